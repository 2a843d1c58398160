using Maodie.Game.ExcelData;

namespace Maodie.ContentBuild.Tables;

/// <summary>
/// The table sources of one folder as the running game's export: the same checks and conversion as the
/// build's, in memory, with the errors naming each file by its name within the folder.
/// </summary>
public sealed class CsvTableSource(string folder) : ITableSource
{
    /// <summary>The file that marks the root of the repository.</summary>
    public const string RepositoryMarker = "Maodie.slnx";

    /// <summary>Where the table sources lie within the repository.</summary>
    public static readonly string RepositoryTables = Path.Combine("content", "tables");

    public string Location { get; } = Path.GetFullPath(folder);

    public TableSourceExport Export()
    {
        var build = TableExport.Build(Location);
        var errors = build.Diagnostics.Select(d => (d with { File = Path.GetRelativePath(Location, d.File) }).ToString()).ToList();
        var tables = build.Tables.ToDictionary(t => t.RowTypeName, t => t.Bytes, StringComparer.Ordinal);
        return new TableSourceExport(errors, tables);
    }

    /// <summary>
    /// The table sources of the repository a development build runs from: the tables folder of the nearest
    /// folder at or above <paramref name="start"/> that holds the repository's marker file. Null when there is
    /// none, as for a shipped game.
    /// </summary>
    public static string? FindInRepository(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            var tables = Path.Combine(dir.FullName, RepositoryTables);
            if (File.Exists(Path.Combine(dir.FullName, RepositoryMarker)) && Directory.Exists(tables))
            {
                return tables;
            }
        }

        return null;
    }
}
