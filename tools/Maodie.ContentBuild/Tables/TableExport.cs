using Maodie.Engine.Storage;
using Maodie.Game.ExcelData.Schema;

namespace Maodie.ContentBuild.Tables;

/// <summary>A binary table file the export wrote.</summary>
public sealed record WrittenTable(string Path, int Rows);

/// <summary>What one export run found and wrote.</summary>
public sealed record ExportResult(IReadOnlyList<TableDiagnostic> Diagnostics, IReadOnlyList<WrittenTable> Written);

/// <summary>One table turned into the bytes of its binary file, named by its row type (<c>T_Role</c>).</summary>
public sealed record BuiltTable(string RowTypeName, byte[] Bytes, int Rows);

/// <summary>What checking and converting the table sources gave, before anything is written.</summary>
public sealed record BuildResult(IReadOnlyList<TableDiagnostic> Diagnostics, IReadOnlyList<BuiltTable> Tables);

/// <summary>
/// Exports the table sources of a folder into binary table files. Every table is checked first, the rules
/// between tables included; when any table has an error, no table is written, so the files of the last good
/// export stay together (an edit of one table that breaks another's reference must not ship the edit with
/// the other's old file).
/// </summary>
public static class TableExport
{
    /// <summary>Checks every table without writing anything.</summary>
    public static IReadOnlyList<TableDiagnostic> Check(string csvFolder, ContentIndex? content = null) => Build(csvFolder, content).Diagnostics;

    /// <summary>
    /// Checks every table and converts those without errors, in memory: the tables in the order of
    /// <see cref="TableSet.All"/>, leaving out each one that was not found, not read or has an error.
    /// The references to content are checked against <paramref name="content"/>, by default the content the
    /// tables belong to (<see cref="ContentIndex.Find"/>).
    /// </summary>
    public static BuildResult Build(string csvFolder, ContentIndex? content = null)
    {
        var diagnostics = new DiagnosticList();
        var tables = TableSet.Load(csvFolder, diagnostics);
        TableLints.Check(tables, content ?? ContentIndex.Find(csvFolder), diagnostics);

        var built = new List<BuiltTable>();
        foreach (var sheet in tables.All)
        {
            if (sheet.IsRead && !diagnostics.HasErrorsIn(sheet.Path))
            {
                built.Add(new BuiltTable(sheet.RowTypeName, sheet.ToBinary(), sheet.RowCount));
            }
        }

        return new BuildResult(diagnostics.Items, built);
    }

    /// <summary>Checks every table and, when none has an error, writes them all together (<see cref="SafeFile.WriteAll"/>).</summary>
    public static ExportResult Run(string csvFolder, string outFolder, ContentIndex? content = null)
    {
        var build = Build(csvFolder, content);
        if (build.Diagnostics.Count > 0)
        {
            return new ExportResult(build.Diagnostics, []);
        }

        var files = build.Tables.Select(t => (Path: Path.Combine(outFolder, t.RowTypeName + TableFile.Extension), t.Bytes)).ToList();
        var failed = SafeFile.WriteAll(files);
        if (failed.Count > 0)
        {
            return new ExportResult([.. failed.Select(f => new TableDiagnostic(f.Path, null, null, "cannot write: " + f.Reason))], []);
        }

        return new ExportResult([], [.. build.Tables.Select((t, i) => new WrittenTable(files[i].Path, t.Rows))]);
    }
}
