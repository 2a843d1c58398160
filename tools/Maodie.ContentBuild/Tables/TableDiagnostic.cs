namespace Maodie.ContentBuild.Tables;

/// <summary>
/// One error in a table source, printed as <c>file(row,column): reason</c>. Rows count from 1 with the
/// header as row 1; the column is the field's name. Errors about a whole row or a whole file leave the
/// column or both out.
/// </summary>
public sealed record TableDiagnostic(string File, int? Row, string? Column, string Reason)
{
    public override string ToString() => (Row, Column) switch
    {
        (null, _) => $"{File}: {Reason}",
        (_, null) => $"{File}({Row}): {Reason}",
        _ => $"{File}({Row},{Column}): {Reason}",
    };
}

/// <summary>The errors found so far, in the order they were found.</summary>
public sealed class DiagnosticList
{
    private readonly List<TableDiagnostic> items = [];

    public IReadOnlyList<TableDiagnostic> Items => items;

    public void Add(string file, int? row, string? column, string reason) => items.Add(new TableDiagnostic(file, row, column, reason));

    public bool HasErrorsIn(string file) => items.Any(d => d.File == file);
}
