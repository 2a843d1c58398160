namespace Maodie.ContentBuild.Tables.Lints;

/// <summary>What a rule is given: the tables, what the content holds, and where its findings go.</summary>
/// <param name="Content">The names of the content the tables refer to; null when no content folder was found.</param>
public sealed record LintContext(TableSet Tables, ContentIndex? Content, DiagnosticList Diagnostics);

/// <summary>One rule of the tables; adding a rule is one class in <see cref="TableLints.All"/>.</summary>
public interface ITableLint
{
    /// <summary>The tables the rule reads; it runs only when all of them could be read.</summary>
    IEnumerable<ITableSheet> Reads(TableSet tables);

    /// <summary>Reports every row that breaks the rule; rows with cell errors are left to those errors.</summary>
    void Check(LintContext context);
}
