/*
 * Damages one sheet at a time in a temporary copy of the tables and checks the file, row, column
 * and wording of what TableExport.Check reports. Most tests demand a single diagnostic, which also
 * proves that one bad cell or header does not set off follow-on errors in other rules. Tests whose
 * edit can disturb other tables look for the expected entry among several. Three theories skip the
 * files and call CellParser directly to pin down which spellings it accepts. Where a test changes
 * a key, it must look up the row first, because RowOf searches by the first cell.
 */
using Maodie.ContentBuild.Tables;

namespace Maodie.ContentBuild.Tests;

/// <summary>Cell types, headers, row shapes and keys: the checks one sheet makes on its own.</summary>
public sealed class SheetTests : IDisposable
{
    private readonly TableFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The values sit at the edges of each type: 99999999999 is past int's 2147483647, 1e39 is past
    /// float's limit of about 3.4e38, and 1.0 is refused for a whole number even though nothing is
    /// lost. A cell holding only a space counts as empty. A comma inside a value such as 1,5
    /// reaches the parser intact because TableFolder quotes it when writing.
    /// </summary>
    [Theory]
    [InlineData("T_Role", "1001", "f_bzxl", "12.5", "'12.5' is not a whole number")]
    [InlineData("T_Role", "1001", "f_bzxl", "", "empty cell; a whole number is expected")]
    [InlineData("T_Role", "1002", "f_bzgj", "99999999999", "out of range")]
    [InlineData("T_Role", "1003", "f_bzys", "1,5", "use a point as the decimal separator")]
    [InlineData("T_Role", "1003", "f_bzys", "fast", "'fast' is not a finite number")]
    [InlineData("T_Role", "1003", "f_bzgjjg", "NaN", "not a finite number")]
    [InlineData("T_Role", "1003", "f_bzgjjl", "1e39", "not a finite number")]
    [InlineData("T_Role", "1004", "f_bl1", " ", "empty cell; a number is expected")]
    [InlineData("T_Difficulty", "2", "isShow", "yes", "'yes' is not true or false")]
    [InlineData("T_Difficulty", "2", "isDone", "", "empty cell; true or false")]
    [InlineData("T_GameLevel", "1_1", "f_gkzengq", "", "empty cell; a number is expected")]
    [InlineData("T_PlayerLevel", "3", "level", "三", "'三' is not a whole number")]
    [InlineData("T_Reward", "2_2", "f_jlsl", "1.0", "'1.0' is not a whole number")]
    public void A_cell_that_does_not_fit_its_type_is_reported_by_file_row_and_column(string table, string key, string column, string value, string reason)
    {
        folder.SetCell(table, key, column, value);

        // RowOf can still be used after this edit, as the cases leave the first cell of the row
        // alone.
        var diagnostic = Assert.Single(TableExport.Check(folder.Sources));

        Assert.Equal(folder.PathOf(table), diagnostic.File);
        Assert.Equal(folder.RowOf(table, key), diagnostic.Row);
        Assert.Equal(column, diagnostic.Column);
        Assert.Contains(reason, diagnostic.Reason);
        Assert.StartsWith($"{folder.PathOf(table)}({diagnostic.Row},{column}): ", diagnostic.ToString());
    }

    /// <summary>
    /// Names refuse control characters at large, including tab, U+007F and U+0085, whereas the
    /// description column f_miaoshu is shown refusing NUL.
    /// </summary>
    [Theory]
    [InlineData("T_Role", "1001", "f_bzmc", "蜘蛛\0耄耋", "a name holds the control character U+0000")]
    [InlineData("T_Role", "1002", "f_bzmc", "足球耄耋\u001b[31m", "a name holds the control character U+001B")]
    [InlineData("T_Role", "1003", "f_bzmc", "摩托\n耄耋", "a name holds the control character U+000A")]
    [InlineData("T_Difficulty", "2", "f_ndmc", "简单\t", "a name holds the control character U+0009")]
    [InlineData("T_GameLevel", "1_2", "f_gkname", "\u0007入门·第2关", "a name holds the control character U+0007")]
    [InlineData("T_PlayerLevel", "3", "f_djmc", "3级\u007f", "a name holds the control character U+007F")]
    [InlineData("T_Reward", "2_2", "f_jlname", "\u0085", "a name holds the control character U+0085")]
    [InlineData("T_Role", "1004", "f_miaoshu", "热爱篮球\0的耄耋", "a text holds the control character U+0000")]
    public void A_nul_anywhere_or_a_control_character_in_a_name_is_a_cell_error(string table, string key, string column, string value, string reason)
    {
        folder.SetCell(table, key, column, value);

        var diagnostics = TableExport.Check(folder.Sources);

        // Searches the list instead of asking for a single entry, since a changed unit or reward
        // name can also break the rules that link the two tables. The match relies on
        // TableDiagnostic comparing by value, so all four parts must agree.
        Assert.Contains(new TableDiagnostic(folder.PathOf(table), folder.RowOf(table, key), column, reason), diagnostics);
    }

    [Fact]
    public void A_control_character_in_a_key_is_a_cell_error_and_line_breaks_in_descriptions_are_not()
    {
        folder.SetCell("T_Role", "1005", "f_miaoshu", "第一行\n第二行\t缩进");
        // Read before the key is changed: afterwards no first cell equals 1006 and the lookup
        // would throw.
        var row = folder.RowOf("T_Role", "1006");
        folder.SetCell("T_Role", "1006", "f_bzid", "1006\u0001");

        var diagnostics = TableExport.Check(folder.Sources);

        Assert.Contains(new TableDiagnostic(folder.PathOf("T_Role"), row, "f_bzid", "a name holds the control character U+0001"), diagnostics);
        Assert.DoesNotContain(diagnostics, d => d.Column == "f_miaoshu");
    }

    /// <summary>
    /// Surrounding spaces and a leading plus are tolerated here, unlike in keys, where spaces are
    /// an error.
    /// </summary>
    [Theory]
    [InlineData(" 12 ", 12)]
    [InlineData("-3", -3)]
    [InlineData("+4", 4)]
    public void Whole_numbers_accept_signs_and_surrounding_spaces(string cell, int expected)
    {
        Assert.True(CellParser.TryParseInt(cell, out var value, out _));
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData(".5", 0.5f)]
    [InlineData("1e-3", 0.001f)]
    [InlineData(" 2 ", 2f)]
    [InlineData("-0.25", -0.25f)]
    public void Numbers_use_the_invariant_culture(string cell, float expected)
    {
        Assert.True(CellParser.TryParseFloat(cell, out var value, out _));
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData(" False ", false)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void Truth_values_are_words_or_digits(string cell, bool expected)
    {
        Assert.True(CellParser.TryParseBool(cell, out var value, out _));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Columns_out_of_field_order_are_reported_in_the_header()
    {
        // Header and data cells are swapped together, so each value still stands under its own
        // name. The fault is purely one of order, and columns must follow field order even when
        // their names are right.
        folder.Edit("T_Difficulty", records =>
        {
            foreach (var r in records)
            {
                (r[2], r[3]) = (r[3], r[2]);
            }
        });

        var diagnostics = TableExport.Check(folder.Sources);

        // The column given is the field expected at that position, not the one found there: the
        // third position holds isDone but is reported as isShow.
        Assert.Equal(["isShow", "isDone"], diagnostics.Select(d => d.Column));
        Assert.All(diagnostics, d => Assert.Equal((folder.PathOf("T_Difficulty"), 1), (d.File, d.Row!.Value)));
        Assert.Contains("expects isShow here", diagnostics[0].Reason);
    }

    [Fact]
    public void A_missing_column_is_named()
    {
        // Cuts the last cell from the header and the data rows alike. The single diagnostic in row
        // 1 shows that the shortened data rows are not reported again.
        folder.Edit("T_Role", records => records.ForEach(r => r.RemoveAt(r.Count - 1)));

        var diagnostic = Assert.Single(TableExport.Check(folder.Sources));

        Assert.Equal((1, "f_jineng"), (diagnostic.Row, diagnostic.Column));
    }

    [Fact]
    public void An_unknown_column_is_refused_but_empty_trailing_columns_are_not()
    {
        // Adds a blank cell to the header and to each row, as a spreadsheet may do on saving; this
        // must pass. Naming that header cell is then enough to make the column unknown, though the
        // cells below it stay empty.
        folder.Edit("T_PlayerLevel", records => records.ForEach(r => r.Add(string.Empty)));
        Assert.Empty(TableExport.Check(folder.Sources));

        folder.Edit("T_PlayerLevel", records => records[0][^1] = "note");
        var diagnostic = Assert.Single(TableExport.Check(folder.Sources));

        Assert.Equal((1, "note"), (diagnostic.Row, diagnostic.Column));
        Assert.Contains("unknown column", diagnostic.Reason);
    }

    [Fact]
    public void A_short_row_names_its_first_missing_cell()
    {
        // Removes the cells at index 4 and 5, leaving 4 of 6. The first one missing is index 4,
        // f_jlbl2, and the last, f_jlbl3, gets no message of its own.
        folder.Edit("T_Reward", records => records.Single(r => r[0] == "1_3").RemoveRange(4, 2));

        var diagnostic = Assert.Single(TableExport.Check(folder.Sources));

        Assert.Equal((folder.RowOf("T_Reward", "1_3"), "f_jlbl2"), (diagnostic.Row, diagnostic.Column));
        Assert.Contains("4 of 6 cells", diagnostic.Reason);
    }

    [Fact]
    public void A_filled_cell_past_the_last_column_is_reported_for_the_row()
    {
        folder.Edit("T_PlayerLevel", records => records.Single(r => r[0] == "7").Add("多余"));

        var diagnostic = Assert.Single(TableExport.Check(folder.Sources));

        // The extra cell has no header above it, so there is no column to name; the message gives
        // its position instead, 6 in a table of 5 columns.
        Assert.Equal((folder.RowOf("T_PlayerLevel", "7"), (string?)null), (diagnostic.Row, diagnostic.Column));
        Assert.Equal($"{folder.PathOf("T_PlayerLevel")}({diagnostic.Row}): cell 6 lies past the last column (level)", diagnostic.ToString());
    }

    /// <summary>
    /// The row is looked up under the old key before the edit replaces it. Key 1001 is in row 2
    /// because the header takes row 1. Spaces around a key are reported and not trimmed, so ' 1_1'
    /// does not pass for 1_1.
    /// </summary>
    [Theory]
    [InlineData("T_Role", "1002", "1001", "duplicate key '1001' (first used in row 2)")]
    [InlineData("T_PlayerLevel", "4", "", "empty key")]
    [InlineData("T_GameLevel", "1_1", " 1_1", "key ' 1_1' has spaces around it")]
    public void Keys_are_filled_in_and_unique(string table, string key, string value, string reason)
    {
        var row = folder.RowOf(table, key);
        folder.SetCell(table, key, KeyOf(table), value);

        var diagnostic = Assert.Single(TableExport.Check(folder.Sources));

        Assert.Equal((folder.PathOf(table), row, KeyOf(table), reason), (diagnostic.File, diagnostic.Row!.Value, diagnostic.Column, diagnostic.Reason));
    }

    [Fact]
    public void A_repeated_whole_number_key_is_reported_on_the_later_row()
    {
        folder.Edit("T_Difficulty", records => records.Add(["2", "重复", "false", "false"]));

        var diagnostic = Assert.Single(TableExport.Check(folder.Sources));

        // The header and 11 difficulties fill rows 1 to 12, so the added record is row 13, and id
        // 2 was first used in row 3.
        Assert.Equal((13, "f_ndid", "duplicate key '2' (first used in row 3)"), (diagnostic.Row!.Value, diagnostic.Column, diagnostic.Reason));
    }

    /// <summary>
    /// Both faults must appear in one run, so a bad file does not stop the others from being read.
    /// Blank lines alone count as a missing header. Sorting the messages keeps the test free of the
    /// order in which tables are loaded.
    /// </summary>
    [Fact]
    public void A_missing_or_empty_file_is_reported()
    {
        File.Delete(folder.PathOf("T_Reward"));
        File.WriteAllText(folder.PathOf("T_Difficulty"), "\n\n");

        var diagnostics = TableExport.Check(folder.Sources);

        Assert.Equal(
            [$"{folder.PathOf("T_Difficulty")}(1): the first row must be the header: f_ndid,f_ndmc,isShow,isDone", $"{folder.PathOf("T_Reward")}: file not found"],
            diagnostics.Select(d => d.ToString()).Order());
    }

    /// <summary>
    /// T_Reward is the fallback, so a new table used in the key theory needs its own line here.
    /// </summary>
    private static string KeyOf(string table) => table switch
    {
        "T_Role" => KeyFields.Role,
        "T_GameLevel" => KeyFields.GameLevel,
        "T_Difficulty" => KeyFields.Difficulty,
        "T_PlayerLevel" => KeyFields.PlayerLevel,
        _ => KeyFields.Reward,
    };
}
