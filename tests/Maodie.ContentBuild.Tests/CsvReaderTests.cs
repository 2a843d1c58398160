/*
 * Checks the CSV reader in its two steps: Decode turns UTF-8 bytes into text or gives a reason for
 * refusing, and Parse splits text into records and problems. Each record carries its row number
 * beside its cells, so that later errors can point into the source. Malformed quoting is reported
 * as a problem with its place and does not throw.
 */
using System.Text;
using Maodie.ContentBuild.Csv;

namespace Maodie.ContentBuild.Tests;

public class CsvReaderTests
{
    public static TheoryData<string, string, (int Row, string[] Cells)[]> WellFormed => new()
    {
        { "plain, LF", "a,b,c\n1,2,3\n", [(1, ["a", "b", "c"]), (2, ["1", "2", "3"])] },
        { "CRLF", "a,b\r\n1,2\r\n", [(1, ["a", "b"]), (2, ["1", "2"])] },
        { "lone CR", "a,b\r1,2\r", [(1, ["a", "b"]), (2, ["1", "2"])] },
        { "no final line break", "a,b\n1,2", [(1, ["a", "b"]), (2, ["1", "2"])] },
        { "comma in quotes", "a,\"x,y\"\n", [(1, ["a", "x,y"])] },
        { "doubled quotes", "\"say \"\"hi\"\"\",b", [(1, ["say \"hi\"", "b"])] },
        { "line break in quotes is one row", "\"line1\nline2\",b\r\nc,d", [(1, ["line1\nline2", "b"]), (2, ["c", "d"])] },
        { "CRLF in quotes kept", "\"x\r\ny\",z", [(1, ["x\r\ny", "z"])] },
        { "empty cells", "a,,c\n1,,", [(1, ["a", "", "c"]), (2, ["1", "", ""])] },
        { "trailing comma at the end", "a,b,", [(1, ["a", "b", ""])] },
        { "empty quoted cell", "\"\",x", [(1, ["", "x"])] },
        { "blank records dropped, still counted", "a\n\n,,\n  \nb\n", [(1, ["a"]), (5, ["b"])] },
        { "full-width comma is text", "蜘蛛耄耋,便宜，耐打", [(1, ["蜘蛛耄耋", "便宜，耐打"])] },
        { "byte order mark in text", "\uFEFFf_ndid,f_ndmc\n1,入门", [(1, ["f_ndid", "f_ndmc"]), (2, ["1", "入门"])] },
    };

    [Theory]
    [MemberData(nameof(WellFormed))]
    public void Reads_records_and_their_rows(string name, string text, (int Row, string[] Cells)[] expected)
    {
        var document = CsvReader.Parse(text);

        Assert.True(document.Problems.Count == 0, name);
        Assert.Equal(expected.Select(e => e.Row), document.Records.Select(r => r.Row));
        Assert.Equal(expected.Select(e => e.Cells), document.Records.Select(r => r.Cells.ToArray()));
    }

    /// <summary>
    /// Rows count from 1 but cells from 0, so the open quote in "a,\"open" is row 1, cell 1. In the
    /// last case the doubled quote stands for a literal quote, so the cell stays open to the end of
    /// the text.
    /// </summary>
    [Theory]
    [InlineData("a,\"open\nb,c\n", 1, 1, "never closed")]
    [InlineData("a,\"x\"y,b", 1, 1, "after the closing quote")]
    [InlineData("a,b\nc,d\"e", 2, 1, "quote inside an unquoted cell")]
    [InlineData("a\nb\n\"c\"\"\n", 3, 0, "never closed")]
    public void Reports_malformed_quoting_where_it_is(string text, int row, int cell, string reason)
    {
        var problem = Assert.Single(CsvReader.Parse(text).Problems);

        Assert.Equal(row, problem.Row);
        Assert.Equal(cell, problem.Cell);
        Assert.Contains(reason, problem.Reason);
    }

    [Fact]
    public void Decoding_skips_the_byte_order_mark()
    {
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("f_ndid,f_ndmc")).ToArray();

        Assert.Equal("f_ndid,f_ndmc", CsvReader.Decode(bytes, out var reason));
        Assert.Null(reason);
    }

    [Fact]
    public void Decoding_refuses_bytes_that_are_not_utf8_and_names_the_line()
    {
        var bytes = Encoding.UTF8.GetBytes("a,b\n1,").Concat(new byte[] { 0xB0, 0xA1 }).ToArray();

        Assert.Null(CsvReader.Decode(bytes, out var reason));
        Assert.Contains("line 2", reason);
    }
}
