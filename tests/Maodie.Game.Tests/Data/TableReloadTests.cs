/*
 * Tests reloading the tables with F5 while the game runs. A test starts the game, edits cells in
 * its own copy of the table sources, presses F5 and reads the report, the rows in use and the
 * texts drawn. Most start through StartLevel, which goes straight into a level and waits for the
 * battle screen; others boot the normal way or without sources. TableReload.Start has to follow
 * the boot and come before the key press. Two helpers tell what changed: Snapshot compares values
 * as bytes, ListsInUse compares which row objects the lists hold.
 */
using System.Globalization;
using Maodie.ContentBuild.Tables;
using Maodie.ContentBuild.Tests;
using Maodie.Engine.Input;
using Maodie.Engine.Rendering;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.ExcelData.Schema;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;

namespace Maodie.Game.Tests.Data;

/// <summary>
/// F5 in a running game: the tables exported afresh from an edited copy of the shipped sources and taken into
/// the rows the game already holds, or, with errors, refused and shown. The game is started as the executable
/// starts it and F5 is pressed through the input, as the player presses it.
/// </summary>
public sealed class TableReloadTests : HostTest
{
    /// <summary>
    /// The test framework makes a new instance of this class per test, so edits to the sources do
    /// not carry over from one test to the next.
    /// </summary>
    private readonly TableFolder sources = new();
    private readonly PlayerHands hands;

    public TableReloadTests()
    {
        Host.BuildsDrawList = true; // these tests read what the frames draw
        hands = new PlayerHands(Host);
    }

    /// <summary>
    /// A property and not a field, so the instance is looked up at each use and not kept from
    /// before the game was started.
    /// </summary>
    private static GameDataMgr Player => GameDataMgr.Instance;

    private static GameLevelMgr Levels => GameLevelMgr.Instance;

    private static GameObjectMgr Battlefield => GameObjectMgr.Instance;

    private static BinaryDataMgr Tables => BinaryDataMgr.Instance;

    public override void Dispose()
    {
        sources.Dispose();
        base.Dispose();
    }

    // ---- the new values in the running game ----

    [Fact]
    public void A_changed_figure_reaches_the_rows_in_use_in_place_and_every_unit_placed_from_then_on()
    {
        // The whole test hangs on object identity: the rows are fetched once here and checked
        // later through the same references.
        StartLevel(2, 1);
        hands.PressKey(Key.Digit1);
        // The digit key has just made a unit the current one, so this must come after the press.
        var row = Battlefield.nowRoleItem!.roleInfo!;
        hands.TapField(0f, 1f);
        var placedBefore = Battlefield.playerMaodies[^1];
        // Copied out as a number, because the reload writes into this very row and the old figure
        // would be gone.
        var attack = row.f_bzgj;
        // Read after the first unit is placed, so the one placed after the reload brings it to
        // exactly one less.
        var stock = row.f_num;
        var level = Levels.nowLevelInfo!;
        // The card, the table and the enemy list must share one object beforehand; otherwise the
        // checks after the reload would prove nothing about updating in place.
        Assert.Same(row, Roles().dataDic[row.f_bzid]);
        Assert.Contains(Player.enemyMaodieList, r => ReferenceEquals(r, row));

        // An offset from the current figure differs from it whatever the shipped table says.
        sources.SetCell("T_Role", row.f_bzid, "f_bzgj", Text(attack + 100));
        sources.SetCell("T_Role", row.f_bzid, "f_bzxl", "999");
        // The stock belongs to the player once the game runs, so this 77 must not arrive; the
        // check below expects the earlier count.
        sources.SetCell("T_Role", row.f_bzid, "f_num", "77");
        sources.SetCell("T_GameLevel", level.f_gkid, "f_gkqd", "500");
        var report = PressF5();

        Assert.Equal(TableReloadOutcome.Reloaded, report.Outcome);
        Assert.Empty(report.Details);
        Assert.Same(row, Player.playerMaodieList.Single(r => r.f_bzid == row.f_bzid));
        Assert.Same(row, Roles().dataDic[row.f_bzid]);
        Assert.Contains(Player.enemyMaodieList, r => ReferenceEquals(r, row));
        Assert.Equal((attack + 100, 999, stock), (row.f_bzgj, row.f_bzxl, row.f_num));
        // The level being played is the table's own row, so its strength changes under the running
        // level without it being fetched again.
        Assert.Same(level, Levels.nowLevelInfo);
        Assert.Same(level, Tables.GetTable<T_GameLevelContainer>()!.dataDic[level.f_gkid]);
        Assert.Equal(500, level.f_gkqd);
        Assert.True(Levels.nowWaveStrength >= 500, "the waves to come are built on the new strength");

        // The unit on the field keeps what it copied; the next one placed takes the new figures.
        Assert.Equal(attack, placedBefore.roleProperty.f_bzgj);
        // Another spot on the field, so that a second unit is placed; NotSame below confirms that
        // one really was.
        hands.TapField(0f, -1f);
        var placedAfter = Battlefield.playerMaodies[^1];
        Assert.NotSame(placedBefore, placedAfter);
        // A new unit starts with its hit points taken from f_bzxl, so both edited figures show in
        // it.
        Assert.Equal((attack + 100, 999), (placedAfter.roleProperty.f_bzgj, placedAfter.hp));
        Assert.Equal(stock - 1, row.f_num);
        AssertNoErrors();
    }

    [Fact]
    public void After_a_normal_start_the_rows_read_back_from_the_save_take_the_new_values_and_the_players_own_fields_stay()
    {
        GameStart.Boot(Host.Folders);
        TableReload.Start(new CsvTableSource(sources.Sources));
        // Gives the start time to read the table files; the lists are filled only after that.
        Host.Advance(1.5);
        Assert.NotEmpty(Player.playerMaodieList);

        // The preparation screen reads the units back from the save: the list's rows are then not the table's.
        Player.SavePlayerRoleData();
        Player.ReadPlayerRoleData();
        var unit = Player.playerMaodieList[0];
        // Confirms that reading the save made separate rows, so the reload now has two objects of
        // one id to update.
        Assert.NotSame(unit, Roles().dataDic[unit.f_bzid]);
        // Changes the count in the player's row only, so the two rows can be told apart after the
        // reload.
        unit.f_num = 7;
        var tableUnit = Roles().dataDic[unit.f_bzid];
        var tableStock = tableUnit.f_num;
        var easy = Levels.difficultyList.Single(d => d.f_ndid == 2);
        (easy.isShow, easy.isDone) = (true, true);
        Levels.nowDifficultyInfo = easy;
        (Player.playerLevel, Player.playerExp, Player.playerKey, Player.playerBaseLevel) = (3, 150, 42, 2);
        var allowance = Player.nowLevelInfo!;

        sources.SetCell("T_Role", unit.f_bzid, "f_bzgj", "321");
        // 99 must reach neither row: the player's keeps 7 and the table's keeps the stock it had.
        sources.SetCell("T_Role", unit.f_bzid, "f_num", "99");
        sources.SetCell("T_Difficulty", "2", "f_ndmc", "简单（改）");
        sources.SetCell("T_PlayerLevel", allowance.f_djid, "f_yaoshi1", "66");
        var report = PressF5();

        Assert.Equal(TableReloadOutcome.Reloaded, report.Outcome);
        Assert.Same(unit, Player.playerMaodieList[0]);
        Assert.Equal((321, 7), (unit.f_bzgj, unit.f_num));
        // The row in the table takes the new attack as well as the player's copy, while its own
        // stock stays.
        Assert.Equal((321, tableStock), (tableUnit.f_bzgj, tableUnit.f_num));
        Assert.Same(easy, Levels.nowDifficultyInfo);
        // One row mixes both kinds of field: the name follows the table, the two flags stay as the
        // player has them.
        Assert.Equal(("简单（改）", true, true), (easy.f_ndmc, easy.isShow, easy.isDone));
        Assert.Equal((3, 150, 42, 2), (Player.playerLevel, Player.playerExp, Player.playerKey, Player.playerBaseLevel));
        Assert.Same(allowance, Player.nowLevelInfo);
        Assert.Equal(66, allowance.f_yaoshi1);
        AssertNoErrors();
    }

    [Fact]
    public void F5_while_the_start_is_still_reading_the_table_files_reloads_once_they_are_in()
    {
        // The edit is in the copied sources and not in the files the start reads, so 77 can only
        // arrive through the reload.
        sources.SetCell("T_Role", "1001", "f_bzgj", "77");
        GameStart.Boot(Host.Folders);
        TableReload.Start(new CsvTableSource(sources.Sources));

        // Pressed straight after the boot, with no time advanced. It bypasses the PressF5 helper,
        // which demands a report at once, while here the report comes only when the tables are in.
        hands.PressKey(Key.F5);
        Host.Advance(1.5);

        Assert.Equal(TableReloadOutcome.Reloaded, TableReload.Instance.LastReport?.Outcome);
        Assert.Equal(77, Roles().dataDic["1001"].f_bzgj);
        // The list and the table must hold the same object, so the late reload did not replace
        // rows that the start had handed out.
        Assert.Same(Roles().dataDic["1001"], Player.playerMaodieList.Single(r => r.f_bzid == "1001"));
        AssertNoErrors();
    }

    [Fact]
    public void Two_reloads_add_nothing_twice_and_what_changes_the_lists_waits_for_the_next_start()
    {
        StartLevel(1, 1);
        // These are copies of the lists, so a row added to a running list later shows up as a
        // difference.
        var lists = ListsInUse();
        var basketball = Player.playerMaodieList.Single(r => r.f_bzmc == "篮球耄耋");
        sources.Edit("T_PlayerLevel", records => records.Add(["32", "32级", "99999", "900", "32"]));
        // This column decides which list a unit belongs to, so the reload reports the change and
        // leaves the value alone; f_bzgj in the same row is taken at once.
        sources.SetCell("T_Role", basketball.f_bzid, "f_bzlx", "2");
        sources.SetCell("T_Role", basketball.f_bzid, "f_bzgj", "55");

        var first = PressF5();
        // Nothing was edited in between, so whatever this press adds would be a repetition of the
        // first.
        var second = PressF5();

        Assert.Equal(TableReloadOutcome.Reloaded, first.Outcome);
        Assert.Contains("T_PlayerLevel.csv: 新增 1 行、删除 0 行，列表在下次启动时更新", first.Details);
        Assert.Contains("T_Role.csv: 篮球耄耋 的类别 f_bzlx 的改动下次启动时生效", first.Details);
        // The first reload already put row 32 into the table, so the second finds nothing new
        // there to report.
        Assert.DoesNotContain(second.Details, d => d.StartsWith("T_PlayerLevel.csv", StringComparison.Ordinal));
        Assert.Equal(TableReloadOutcome.Reloaded, second.Outcome);
        foreach (var (name, rows) in lists)
        {
            // Compares by reference and in order: rows replaced by equal copies would fail here.
            Assert.True(rows.SequenceEqual(ListsInUse()[name], ReferenceEqualityComparer.Instance), name + " holds the same rows as before");
        }

        // The new row is in the table, 32 in all, while the list that the game filled at its start
        // stays at 31.
        Assert.Equal(32, Tables.GetTable<T_PlayerLevelContainer>()!.Count);
        Assert.Equal(31, Player.playerLevelList.Count);
        // f_bzlx keeps its old value 0 although the source says 2, while the attack has become 55.
        Assert.Equal((0, 55), (basketball.f_bzlx, basketball.f_bzgj));
        AssertNoErrors();
    }

    // ---- errors ----

    public static TheoryData<string, string, string, string> BrokenCells => new()
    {
        { "T_Role", "1001", "f_bzgj", "很强" },
        { "T_GameLevel", "2_1", "f_gkjd", "1001" },
        { "T_Difficulty", "1", "isShow", "false" },
        { "T_Reward", "1_1", "f_jlbl1", "0,3" },
    };

    /// <summary>
    /// The broken cells cover four tables, and each case also edits T_PlayerLevel soundly. Nothing
    /// may be taken over table by table: one error holds back the good edit too.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenCells))]
    public void A_table_with_an_error_leaves_every_running_table_as_it_was_and_its_error_is_on_screen(string table, string key, string column, string value)
    {
        StartLevel(2, 1);
        // Both measures are needed: the bytes would miss rows swapped for equal copies, the lists
        // would miss a value changed in place.
        var before = Snapshot();
        var inUse = ListsInUse();
        sources.SetCell("T_PlayerLevel", "2", "f_djmc", "二级"); // sound, but it must wait for the broken table
        sources.SetCell(table, key, column, value);

        var report = PressF5();

        Assert.Equal(TableReloadOutcome.HadErrors, report.Outcome);
        // An error begins with file, row and column, in the form "T_Role.csv(row,f_bzgj): ", so
        // the cell can be found in the source.
        var prefix = string.Format(CultureInfo.InvariantCulture, "{0}.csv({1},{2}): ", table, sources.RowOf(table, key), column);
        var error = report.Details[0];
        Assert.StartsWith(prefix, error, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
        foreach (var (name, rows) in inUse)
        {
            Assert.True(rows.SequenceEqual(ListsInUse()[name], ReferenceEqualityComparer.Instance), name);
        }

        var note = TableReload.Instance.Note;
        Assert.Contains("未重新加载", note.Title);
        // Holds because there are few errors; beyond TableReloadNote.MaxLines the note is
        // shortened, as the next test shows.
        Assert.Equal(report.Details, note.Lines);
        Assert.Contains(TextsDrawn(), t => t == error);
        Assert.Contains(Logs.Warnings, w => w.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void Of_many_errors_the_screen_lists_ten_and_counts_the_rest_and_a_missing_file_is_one_of_them()
    {
        StartLevel(2, 1);
        var before = Snapshot();
        // Eleven broken cells and the deleted file below make 12 errors, two more than the note
        // lists.
        foreach (var id in new[] { "1001", "1002", "1003", "1004", "1005", "1006", "1007", "1008", "1009", "2000", "2001" })
        {
            sources.SetCell("T_Role", id, "f_bzxl", "x");
        }

        File.Delete(sources.PathOf("T_Reward"));

        var report = PressF5();

        Assert.Equal(TableReloadOutcome.HadErrors, report.Outcome);
        Assert.Equal(12, report.Details.Count);
        // A missing file is gathered with the cell errors and does not cut the report short.
        Assert.Contains("T_Reward.csv: file not found", report.Details);
        var note = TableReload.Instance.Note;
        // Ten errors and one closing line: 12 - 10 = 2 is the number that line has to give.
        Assert.Equal(TableReloadNote.MaxLines + 1, note.Lines.Count);
        Assert.Equal(report.Details.Take(TableReloadNote.MaxLines), note.Lines.Take(TableReloadNote.MaxLines));
        Assert.Equal("… 另有 2 条 (2 more)", note.Lines[^1]);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Fixing_the_error_and_pressing_again_reloads()
    {
        StartLevel(2, 1);
        // Held from before the failed reload, so the last value check also shows that the row
        // outlived both presses.
        var spider = Roles().dataDic["1001"];
        sources.SetCell("T_Role", "1001", "f_bzgj", "很强");
        // The failed press must come first: it shows that a refused reload does not block the next
        // one.
        Assert.Equal(TableReloadOutcome.HadErrors, PressF5().Outcome);

        sources.SetCell("T_Role", "1001", "f_bzgj", "40");

        Assert.Equal(TableReloadOutcome.Reloaded, PressF5().Outcome);
        Assert.Equal(40, spider.f_bzgj);
        Assert.Contains(TextsDrawn(), t => t.StartsWith("表格已重新加载", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_table_sources_F5_says_there_is_nothing_to_reload_and_changes_nothing()
    {
        // Boots without StartLevel, which would hand over the table sources that this test needs
        // to be absent.
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        TableReload.Start(null);
        var before = Snapshot();

        var report = PressF5();

        Assert.Equal(TableReloadOutcome.NoSources, report.Outcome);
        Assert.Contains(TextsDrawn(), t => t == report.Title);
        // Having no sources is logged as information and not as a warning, unlike a table with
        // errors.
        Assert.Contains(Logs.Messages(Engine.Diagnostics.LogLevel.Info), l => l.Contains("没有可重新加载的表格", StringComparison.Ordinal));
        Assert.Equal(before, Snapshot());
        AssertNoErrors();
    }

    // ---- the note ----

    [Theory]
    [InlineData(false, TableReloadNote.ShowSeconds)]
    [InlineData(true, TableReloadNote.ErrorSeconds)]
    public void The_note_is_drawn_over_the_battle_screen_for_its_time_and_then_leaves_the_picture(bool broken, double seconds)
    {
        StartLevel(2, 1);
        if (broken)
        {
            sources.SetCell("T_Role", "1001", "f_bzgj", "很强");
        }

        var title = PressF5().Title;
        // Seconds the note has been visible, starting at two frames of 1/60 s, about 0.033, to
        // cover the key press.
        var shown = 2.0 / 60.0;

        // A pause stops game time, not the note, which runs on real time.
        Host.Clock.TimeScale = 0f;
        // Ends at the first checked frame without the title. If it was never drawn, the loop does
        // not run and the range check below sees only 0.033.
        while (TextsDrawn().Contains(title))
        {
            // Also keeps a note that never goes away from looping forever.
            Assert.True(shown < seconds + 0.1, "the note outstays its time");
            var last = LastIndexOfText(title);
            // Later commands are painted over earlier ones, so a higher index means that the note
            // lies on top.
            Assert.True(last > LastIndexOfPanelText(), "the note is drawn after the battle screen");
            // Six frames at 60 per second are the 0.1 s added below; the two have to be changed
            // together.
            Host.Step(6);
            shown += 0.1;
        }

        // The tolerance is one step of the loop, since the end is only noticed at the next look.
        Assert.InRange(shown, seconds - 0.1, seconds + 0.1);
        Assert.Null(TableReload.Instance.Note.Title);
    }

    // ---- helpers ----

    private void StartLevel(int difficulty, int level)
    {
        Assert.True(DirectLevel.Boot(Host.Folders, difficulty, level));
        TableReload.Start(new CsvTableSource(sources.Sources));
        // Waits up to 120 frames for the panel to be active and to hold its units; keys and taps
        // sent earlier would find nothing to act on.
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<GamePanel>() is { MaodieItems.Count: > 0 } p && p.Owner.ActiveSelf, maxFrames: 120));
        Host.Step(1);
    }

    private TableReloadReport PressF5()
    {
        // Remembers the previous report, so that NotSame can prove this press made a new one and
        // no test reads a stale result. It expects the reload to finish within the key press,
        // which needs the tables to be loaded already.
        var before = TableReload.Instance.LastReport;
        hands.PressKey(Key.F5);
        var report = TableReload.Instance.LastReport;
        Assert.NotNull(report);
        Assert.NotSame(before, report);
        return report;
    }

    private static T_RoleContainer Roles() => Tables.GetTable<T_RoleContainer>()!;

    /// <summary>
    /// Culture-invariant, so the digits and sign written to the source do not depend on the
    /// machine's settings.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every running table's rows as the bytes of a table file, so any changed value shows.</summary>
    private static List<byte[]> Snapshot() =>
    [
        TableFile.Write("f_bzid", Roles().dataDic.Values),
        TableFile.Write("f_gkid", Tables.GetTable<T_GameLevelContainer>()!.dataDic.Values),
        TableFile.Write("f_ndid", Tables.GetTable<T_DifficultyContainer>()!.dataDic.Values),
        TableFile.Write("f_djid", Tables.GetTable<T_PlayerLevelContainer>()!.dataDic.Values),
        TableFile.Write("f_jlid", Tables.GetTable<T_RewardContainer>()!.dataDic.Values),
    ];

    /// <summary>
    /// Copies the lists, keeping the row objects themselves. The three reward boxes are joined in
    /// order, so a row moving between them usually shows. "tables" leaves out the player level
    /// table, because the test with two reloads adds a row to it and the comparison would then
    /// fail.
    /// </summary>
    private static Dictionary<string, List<object>> ListsInUse() => new()
    {
        ["playerMaodieList"] = [.. Player.playerMaodieList],
        ["enemyMaodieList"] = [.. Player.enemyMaodieList],
        ["BaseCrystalList"] = [.. Player.BaseCrystalList],
        ["rewardBoxLists"] = [.. Player.rewardBox1List, .. Player.rewardBox2List, .. Player.rewardBox3List],
        ["playerLevelList"] = [.. Player.playerLevelList],
        ["difficultyList"] = [.. Levels.difficultyList],
        ["gameTotalLevelList"] = [.. Levels.gameTotalLevelList],
        ["nowDifficultyLevelList"] = [.. Levels.nowDifficultyLevelList],
        ["tables"] = [.. Roles().dataDic.Values, .. Tables.GetTable<T_GameLevelContainer>()!.dataDic.Values, .. Tables.GetTable<T_DifficultyContainer>()!.dataDic.Values, .. Tables.GetTable<T_RewardContainer>()!.dataDic.Values],
    };

    /// <summary>
    /// Reads the last finished frame only, so a change appears here once another frame has been
    /// drawn; the host must be building draw lists, as the constructor asks.
    /// </summary>
    private List<string> TextsDrawn()
    {
        var texts = new List<string>();
        foreach (var command in Host.LastDrawList.Commands)
        {
            if (command.Kind == DrawKind.Text && command.Text is { } text)
            {
                texts.Add(text);
            }
        }

        return texts;
    }

    /// <summary>
    /// Searches from the end, because a text may be drawn more than once and its topmost copy
    /// decides what covers what. Gives -1 when the text is not in the frame.
    /// </summary>
    private int LastIndexOfText(string text)
    {
        var commands = Host.LastDrawList.Commands;
        for (var i = commands.Length - 1; i >= 0; i--)
        {
            if (commands[i].Kind == DrawKind.Text && commands[i].Text == text)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The last command the battle screen drew (its wave label is one of its texts).</summary>
    private int LastIndexOfPanelText() => LastIndexOfText(UIMgr.Instance.GetPanel<GamePanel>()!.txt波数!.text);
}
