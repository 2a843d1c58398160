namespace Maodie.Game.ExcelData;

/// <summary>
/// Where a running game can have its tables exported afresh: the table sources a development build is run
/// beside. A shipped game has none. The game only ever asks for the export; how the sources are checked and
/// converted is the source's own business.
/// </summary>
public interface ITableSource
{
    /// <summary>Where the sources are, for the log.</summary>
    string Location { get; }

    /// <summary>
    /// Checks every table source and converts it into the bytes of its binary table file, in memory. Never
    /// throws for a missing, unreadable or faulty source: that is an error of the result.
    /// </summary>
    TableSourceExport Export();
}

/// <summary>
/// What an export gave: every error found, as <c>file(row,column): reason</c>, and the binary table of each
/// table the export could convert, by row type name (<c>T_Role</c>).
/// </summary>
public sealed record TableSourceExport(IReadOnlyList<string> Errors, IReadOnlyDictionary<string, byte[]> Tables);
