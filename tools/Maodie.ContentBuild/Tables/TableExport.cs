using Maodie.Game.ExcelData.Schema;

namespace Maodie.ContentBuild.Tables;

/// <summary>A binary table file the export wrote.</summary>
public sealed record WrittenTable(string Path, int Rows);

/// <summary>What one export run found and wrote.</summary>
public sealed record ExportResult(IReadOnlyList<TableDiagnostic> Diagnostics, IReadOnlyList<WrittenTable> Written);

/// <summary>
/// Exports the table sources of a folder into binary table files. Every table is checked first; a
/// table with any error is not written, so the file from the last good export stays in place.
/// </summary>
public static class TableExport
{
    /// <summary>Checks every table without writing anything.</summary>
    public static IReadOnlyList<TableDiagnostic> Check(string csvFolder)
    {
        var diagnostics = new DiagnosticList();
        var tables = TableSet.Load(csvFolder, diagnostics);
        TableLints.Check(tables, diagnostics);
        return diagnostics.Items;
    }

    public static ExportResult Run(string csvFolder, string outFolder)
    {
        var diagnostics = new DiagnosticList();
        var tables = TableSet.Load(csvFolder, diagnostics);
        TableLints.Check(tables, diagnostics);

        var written = new List<WrittenTable>();
        foreach (var sheet in tables.All)
        {
            if (!sheet.IsRead || diagnostics.HasErrorsIn(sheet.Path))
            {
                continue;
            }

            var path = Path.Combine(outFolder, sheet.RowTypeName + TableFile.Extension);
            try
            {
                AtomicFile.Write(path, sheet.ToBinary());
                written.Add(new WrittenTable(path, sheet.RowCount));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                diagnostics.Add(path, null, null, "cannot write: " + e.Message);
            }
        }

        return new ExportResult(diagnostics.Items, written);
    }
}
