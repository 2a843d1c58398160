/*
 * Exports the shipped tables once per test and compares the binary files with the CSV text they
 * came from. The constructor does the export and requires it to be free of diagnostics, so the
 * tests can read the output folder straight away. Each test then hands its row type and key field
 * to AssertRowsEqualSource, which converts the source cells by itself through Expected.
 */
using System.Globalization;
using Maodie.ContentBuild.Csv;
using Maodie.ContentBuild.Tables;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.ExcelData.Schema;

namespace Maodie.ContentBuild.Tests;

/// <summary>The shipped sources, exported and read back, give exactly the rows of the CSV files.</summary>
public sealed class RoundTripTests : IDisposable
{
    private readonly TableFolder folder = new();

    public RoundTripTests() => Assert.Empty(TableExport.Run(folder.Sources, folder.Output).Diagnostics);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Units() => AssertRowsEqualSource<T_Role>(KeyFields.Role);

    [Fact]
    public void Levels() => AssertRowsEqualSource<T_GameLevel>(KeyFields.GameLevel);

    [Fact]
    public void Difficulties() => AssertRowsEqualSource<T_Difficulty>(KeyFields.Difficulty);

    [Fact]
    public void Player_levels() => AssertRowsEqualSource<T_PlayerLevel>(KeyFields.PlayerLevel);

    [Fact]
    public void Rewards() => AssertRowsEqualSource<T_Reward>(KeyFields.Reward);

    /// <summary>
    /// The row type's name doubles as the file name. The header must equal the field list in order,
    /// and source record r + 1 pairs with row r because record 0 is the header.
    /// </summary>
    private void AssertRowsEqualSource<TRow>(string keyField)
        where TRow : IRecord<TRow>, new()
    {
        var table = typeof(TRow).Name;
        var source = CsvReader.Parse(File.ReadAllText(folder.PathOf(table))).Records;
        var (key, rows) = BinaryTableReader.Read<TRow>(File.ReadAllBytes(folder.OutputOf(table)));

        Assert.Equal(keyField, key);
        Assert.Equal(TRow.Fields.Select(f => f.Name), source[0].Cells);
        Assert.Equal(source.Count - 1, rows.Count);
        for (var r = 0; r < rows.Count; r++)
        {
            var cells = source[r + 1].Cells;
            var expected = TRow.Fields.Select((f, i) => Expected(f.Type, cells[i])).ToArray();
            Assert.Equal(expected, rows[r]);
        }
    }

    /// <summary>
    /// Values must come back as the same type, so an int cell is compared as an int, not as text.
    /// </summary>
    private static object Expected(TableFieldType type, string cell) => type switch
    {
        TableFieldType.Int => int.Parse(cell, CultureInfo.InvariantCulture),
        TableFieldType.Float => float.Parse(cell, CultureInfo.InvariantCulture),
        TableFieldType.Bool => cell is "true" or "1",
        _ => cell,
    };
}
