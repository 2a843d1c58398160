namespace Maodie.ContentBuild.Csv;

/// <summary>One record of a CSV file. <see cref="Row"/> counts records from 1 (the header is row 1), the way a spreadsheet numbers its rows.</summary>
public sealed record CsvRecord(int Row, IReadOnlyList<string> Cells);

/// <summary>A malformed spot in a CSV file: the record and the 0-based cell where it was found.</summary>
public sealed record CsvProblem(int Row, int Cell, string Reason);

/// <summary>The records of a CSV file, blank records left out, and whatever was malformed.</summary>
public sealed class CsvDocument
{
    public CsvDocument(IReadOnlyList<CsvRecord> records, IReadOnlyList<CsvProblem> problems)
    {
        Records = records;
        Problems = problems;
    }

    public IReadOnlyList<CsvRecord> Records { get; }

    public IReadOnlyList<CsvProblem> Problems { get; }
}
