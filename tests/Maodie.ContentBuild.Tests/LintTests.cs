/*
 * Pairs two tables by rule name: Breaks holds the edit that violates a rule, and Cases holds the
 * table, row, column and reason text expected in return. The theory applies one edit to this
 * test's own TableFolder, runs TableExport.Check on the edited files and looks for the matching
 * diagnostic. The remaining tests guard the set-up itself: the two lists must name the same rules,
 * the rule classes must be registered, and missing content or a missing table must give exactly
 * the stated messages. Since edits are written to disk, they must come before the check.
 */
using Maodie.ContentBuild.Tables;
using Maodie.ContentBuild.Tables.Lints;

namespace Maodie.ContentBuild.Tests;

/// <summary>The rules across rows and tables, each broken once in an otherwise sound copy of the shipped tables.</summary>
public sealed class LintTests : IDisposable
{
    /// <summary>
    /// The key is the rule's name as Cases spells it. An edit goes through TableFolder, so it
    /// rewrites the CSV file or adds a unit bundle; cells are addressed by row key and column name,
    /// or by index where whole records are changed. Record 0 is the header: in "difficulties out of
    /// order", r[2] and r[3] are therefore difficulties 2 and 3. In "too few base rows" the header
    /// survives because its third cell is a column name, not "1"; clearing the code of 2010 and the
    /// ids starting with 3 leaves 10 base rows.
    /// </summary>
    private static readonly Dictionary<string, Action<TableFolder>> Breaks = new()
    {
        ["level names a missing unit"] = f => f.SetCell("T_GameLevel", "1_3", "f_gkjd", "9999"),
        ["level names a unit that is not a base"] = f => f.SetCell("T_GameLevel", "1_3", "f_gkjd", "1001"),
        ["reward names a missing unit"] = f => f.SetCell("T_Reward", "1_2", "f_jlname", "不存在耄耋"),
        ["reward names a base"] = f => f.SetCell("T_Reward", "1_2", "f_jlname", "伙伴基地1级"),
        ["reward id not n_m"] = f => f.Edit("T_Reward", r => r.Add(["5-1", "蜘蛛耄耋", "1", "0", "0", "0"])),
        ["no advert reward"] = f => f.RemoveRows("T_Reward", r => r[0] == "4_1"),
        ["chest chances do not add up to 1"] = f => f.SetCell("T_Reward", "1_1", "f_jlbl1", "0.5"),
        ["chance below 0"] = f => f.SetCell("T_Reward", "2_1", "f_jlbl2", "-0.2"),
        ["chest without rewards"] = f => f.RemoveRows("T_Reward", r => r[0].StartsWith("3_", StringComparison.Ordinal)),
        ["reward of no units"] = f => f.SetCell("T_Reward", "3_1", "f_jlsl", "0"),
        ["unit without hit points"] = f => f.SetCell("T_Role", "1003", "f_bzxl", "0"),
        ["unit name used twice"] = f => f.SetCell("T_Role", "1003", "f_bzmc", "蜘蛛耄耋"),
        ["base level weaker than the one before"] = f => f.SetCell("T_Role", "2004", "f_bzxl", "100"),
        ["free base upgrade"] = f => f.SetCell("T_Role", "2003", "f_bzshj", "0"),
        ["too few base rows"] = f => f.Edit("T_Role", r => r.ForEach(c => c[2] = c[2] == "1" && (c[0].StartsWith('3') || c[0] == "2010") ? "0" : c[2])),
        ["player levels not ascending"] = f => f.SetCell("T_PlayerLevel", "5", "f_djjy", "100"),
        ["difficulty short of a level"] = f => f.RemoveRows("T_GameLevel", r => r[0] == "3_10"),
        ["level numbered out of file order"] = f => f.SetCell("T_GameLevel", "2_4", "f_gklevel", "5"),
        ["level without a difficulty"] = f => f.SetCell("T_GameLevel", "4_10", "f_gknd", "0"),
        ["level without waves"] = f => f.SetCell("T_GameLevel", "5_5", "f_gkzbc", "0"),
        ["wave strength past the whole-number range"] = f => f.SetCell("T_GameLevel", "11_10", "f_gkzengq", "1.5"),
        ["difficulty 1 locked"] = f => f.SetCell("T_Difficulty", "1", "isShow", "false"),
        ["difficulty missing"] = f => f.RemoveRows("T_Difficulty", r => r[0] == "7"),
        ["difficulties out of order"] = f => f.Edit("T_Difficulty", r => (r[2], r[3]) = (r[3], r[2])),
        ["unit without a template"] = f => f.WriteUnitBundle(without: "水母耄耋"),
        ["unit without a picture"] = f =>
        {
            // The bundle gets a template for the new name, so the template rule is satisfied and
            // only the picture is lacking.
            f.WriteUnitBundle(without: null, "无图耄耋");
            f.SetCell("T_Role", "1006", "f_bzmc", "无图耄耋");
        },
    };

    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so an edit does
    /// not reach another case.
    /// </summary>
    private readonly TableFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Columns are rule, table, row key, column and a fragment of the reason. A null key means the
    /// diagnostic carries no row, as with a total or a missing record, where no single row is at
    /// fault. Some fragments hold derived numbers: setting 1_1 to 0.5 brings chest 1 to 1.2, so its
    /// other rewards add up to 0.7. For the wave rule, growth of 1.5 per wave gives a factor of
    /// 1.5^99, about 2.7e17, by wave 100, while an int ends near 2.1e9.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string> Cases => new()
    {
        { "level names a missing unit", "T_GameLevel", "1_3", "f_gkjd", "no unit with id '9999'" },
        { "level names a unit that is not a base", "T_GameLevel", "1_3", "f_gkjd", "unit '1001' has class code 0; an enemy base needs class code 1" },
        { "reward names a missing unit", "T_Reward", "1_2", "f_jlname", "no placeable unit named '不存在耄耋'" },
        { "reward names a base", "T_Reward", "1_2", "f_jlname", "no placeable unit named '伙伴基地1级'" },
        { "reward id not n_m", "T_Reward", "5-1", "f_jlid", "must read chest number, '_', running number" },
        { "no advert reward", "T_Reward", null, null, "no reward with id 4_1" },
        { "chest chances do not add up to 1", "T_Reward", null, null, "chances f_jlbl1 of chest 1 add up to 1.2" },
        { "chance below 0", "T_Reward", "2_1", "f_jlbl2", "chance -0.2 must lie between 0 and 1" },
        { "chest without rewards", "T_Reward", null, null, "chest 3 has no rewards" },
        { "reward of no units", "T_Reward", "3_1", "f_jlsl", "at least one unit" },
        { "unit without hit points", "T_Role", "1003", "f_bzxl", "hit points must be at least 1" },
        { "unit name used twice", "T_Role", "1003", "f_bzmc", "unit name '蜘蛛耄耋' is already used in row 2" },
        { "base level weaker than the one before", "T_Role", "2004", "f_bzxl", "base level 4 has fewer hit points (100) than base level 3 (820)" },
        { "free base upgrade", "T_Role", "2003", "f_bzshj", "upgrading from base level 3 costs 0" },
        { "too few base rows", "T_Role", null, null, "10 base rows (f_bzlx 1); base levels 0 to 10 need the first 11" },
        { "player levels not ascending", "T_PlayerLevel", "5", "f_djjy", "experience 100 does not rise above the previous row's 270" },
        { "difficulty short of a level", "T_GameLevel", null, null, "difficulty 3 has 9 levels" },
        { "level numbered out of file order", "T_GameLevel", "2_4", "f_gklevel", "level 4 of difficulty 2 in file order, but it is numbered 5" },
        { "level without a difficulty", "T_GameLevel", "4_10", "f_gknd", "difficulty id 0 is not one of 1 to 11" },
        { "level without waves", "T_GameLevel", "5_5", "f_gkzbc", "at least one wave" },
        { "wave strength past the whole-number range", "T_GameLevel", "11_10", "f_gkzengq", "the strength of wave 100" },
        { "difficulty 1 locked", "T_Difficulty", "1", "isShow", "difficulty 1 must be unlocked" },
        { "difficulty missing", "T_Difficulty", null, null, "no difficulty with id 7" },
        { "difficulties out of order", "T_Difficulty", "2", "f_ndid", "difficulty 2 comes after 3" },
        { "unit without a template", "T_Role", "1006", "f_bzmc", "no template '水母耄耋.template.json' in the unit bundle" },
        { "unit without a picture", "T_Role", "1006", "f_bzmc", "no picture '无图耄耋' in the unit atlas 图片/耄耋" },
    };

    /// <summary>
    /// Asks only that the expected diagnostic is among those returned, because one edit may upset a
    /// second rule: a chance of -0.2 also changes the sum of its chest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_rule_is_reported_where_it_is_broken(string rule, string table, string? key, string? column, string reason)
    {
        Breaks[rule](folder);

        var diagnostics = TableExport.Check(folder.Sources);

        // Looked up after the edit, since the edit may add or move the row: key 5-1 exists only
        // once the break has run, and difficulty 2 sits one row lower after the swap.
        int? row = key is null ? null : folder.RowOf(table, key);
        Assert.Contains(diagnostics, d => d.File == folder.PathOf(table) && d.Row == row && d.Column == column && d.Reason.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// Both sides are sorted, so the order of entries is free. A break without a case, a case
    /// without a break, or a rule listed twice in Cases makes the sequences differ.
    /// </summary>
    [Fact]
    public void Every_rule_has_a_case() => Assert.Equal(Breaks.Keys.Order(), Cases.Select(c => (string)c[0]).Order());

    /// <summary>
    /// The theory above would accept repeated or knock-on messages; the exact count here does not.
    /// Removing 3_10 moves up the levels that follow it in the file, yet they must not be reported
    /// as misnumbered.
    /// </summary>
    [Fact]
    public void A_rule_broken_in_one_row_is_reported_once()
    {
        // One level that names a unit which is no base, and one difficulty that lost a level.
        Breaks["level names a unit that is not a base"](folder);
        Breaks["difficulty short of a level"](folder);

        var diagnostics = TableExport.Check(folder.Sources);

        Assert.Equal(2, diagnostics.Count);
        Assert.All(diagnostics, d => Assert.Equal(folder.PathOf("T_GameLevel"), d.File));
    }

    /// <summary>
    /// Finds the concrete ITableLint classes by reflection and compares their names with
    /// TableLints.All. A new rule class that is not added to that list fails here, as does one
    /// listed twice.
    /// </summary>
    [Fact]
    public void Every_rule_written_is_in_the_list_that_runs()
    {
        var classes = typeof(ITableLint).Assembly.GetTypes().Where(t => t.IsClass && !t.IsAbstract && typeof(ITableLint).IsAssignableFrom(t));

        Assert.Equal(classes.Select(t => t.Name).Order(), TableLints.All.Select(l => l.GetType().Name).Order());
    }

    [Fact]
    public void A_unit_without_its_template_and_picture_is_reported_in_its_name_cell_only()
    {
        // With no arguments this writes a template for each unit template known to the repository,
        // so the renamed unit is the one left without.
        folder.WriteUnitBundle();
        folder.SetCell("T_Role", "1003", "f_bzmc", "新耄耋");

        var diagnostics = TableExport.Check(folder.Sources);

        var row = folder.RowOf("T_Role", "1003");
        // Compares whole messages in order, template before picture. The filter on T_Role is
        // needed because a reward that still uses the old name is reported against T_Reward.
        Assert.Equal(
            [
                $"{folder.PathOf("T_Role")}({row},f_bzmc): no template '新耄耋.template.json' in the unit bundle ({Path.Combine(folder.Root, "bundles", "maodie")})",
                $"{folder.PathOf("T_Role")}({row},f_bzmc): no picture '新耄耋' in the unit atlas 图片/耄耋",
            ],
            diagnostics.Where(d => d.File == folder.PathOf("T_Role")).Select(d => d.ToString()));
    }

    [Fact]
    public void Without_the_content_the_content_rules_fail_loudly_instead_of_passing()
    {
        var diagnostics = new DiagnosticList();
        // Calls the lints directly to pass null content, which the Check call used elsewhere gives
        // no way to do. The sources are intact, so the two messages about unchecked templates and
        // pictures are the whole result, and they name the file without a row.
        TableLints.Check(TableSet.Load(folder.Sources, diagnostics), content: null, diagnostics);

        Assert.Equal(
            [$"{folder.PathOf("T_Role")}: the units' templates cannot be checked: {ContentIndex.NotFound}", $"{folder.PathOf("T_Role")}: the units' pictures cannot be checked: {ContentIndex.NotFound}"],
            diagnostics.Items.Select(d => d.ToString()));
    }

    /// <summary>
    /// Levels and rewards refer to units, so without T_Role their references could not be resolved.
    /// One "file not found" must stand alone, not be followed by an error for each reference.
    /// </summary>
    [Fact]
    public void Rules_that_need_a_missing_table_are_left_out()
    {
        File.Delete(folder.PathOf("T_Role"));

        var diagnostic = Assert.Single(TableExport.Check(folder.Sources));

        Assert.Equal($"{folder.PathOf("T_Role")}: file not found", diagnostic.ToString());
    }
}
