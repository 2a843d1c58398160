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
/// Exports the table sources of a folder into binary table files. Every table is checked first; a
/// table with any error is not written, so the file from the last good export stays in place.
/// </summary>
public static class TableExport
{
    /// <summary>Checks every table without writing anything.</summary>
    public static IReadOnlyList<TableDiagnostic> Check(string csvFolder) => Build(csvFolder).Diagnostics;

    /// <summary>
    /// Checks every table and converts those without errors, in memory: the tables in the order of
    /// <see cref="TableSet.All"/>, leaving out each one that was not found, not read or has an error.
    /// </summary>
    public static BuildResult Build(string csvFolder)
    {
        var diagnostics = new DiagnosticList();
        var tables = TableSet.Load(csvFolder, diagnostics);
        TableLints.Check(tables, diagnostics);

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

    public static ExportResult Run(string csvFolder, string outFolder)
    {
        var build = Build(csvFolder);
        var diagnostics = build.Diagnostics.ToList();
        var written = new List<WrittenTable>();
        foreach (var table in build.Tables)
        {
            var path = Path.Combine(outFolder, table.RowTypeName + TableFile.Extension);
            try
            {
                AtomicFile.Write(path, table.Bytes);
                written.Add(new WrittenTable(path, table.Rows));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                diagnostics.Add(new TableDiagnostic(path, null, null, "cannot write: " + e.Message));
            }
        }

        return new ExportResult(diagnostics, written);
    }
}
