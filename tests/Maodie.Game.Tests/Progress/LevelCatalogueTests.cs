/*
 * Drives the level manager through its whole cycle: building the difficulty and level lists from
 * tables, choosing a difficulty, starting, winning or losing levels, and saving the results. A
 * test loads the shipped tables or installs a few rows of its own, chooses a difficulty, sets the
 * level and wave numbers, makes one call and then checks the manager. State is held in singletons,
 * so the order matters: tables before lists, and the chosen difficulty before its levels. Tests
 * about what the player sees open the battle screen before the call and read its texts and the
 * base pool afterwards.
 */
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.Pool;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;
using Maodie.Tests;
using static Maodie.Game.Tests.Progress.ProgressTables;

namespace Maodie.Game.Tests.Progress;

/// <summary>The difficulty and level lists, wave strength, level starts and results, and the difficulty saves.</summary>
public sealed class LevelCatalogueTests : HostTest
{
    /// <summary>
    /// Looked up at each use, so this class keeps no manager of its own from one test to the next.
    /// </summary>
    private static GameLevelMgr Levels => GameLevelMgr.Instance;

    /// <summary>
    /// The tables must be in place first, because the three load calls build their lists from them.
    /// Role data is included since starting a level sets up bases and units from it.
    /// </summary>
    private void LoadShippedLevels()
    {
        LoadShipped(Host);
        Levels.LoadDifficultyData();
        Levels.LoadGameLevelData();
        GameDataMgr.Instance.LoadRoleData();
    }

    /// <summary>The shipped battle screen, shown and loaded.</summary>
    private GamePanel ShowHud()
    {
        // Two frames pass between the request and the lookup so that the panel is loaded when its
        // texts are read.
        UIMgr.Instance.ShowPanel<GamePanel>();
        Host.Step(2);
        return UIMgr.Instance.GetPanel<GamePanel>()!;
    }

    /// <summary>
    /// What a level's start put on the screen and the field, in order: the level label (when it changed from
    /// <paramref name="labelBefore"/>), the announcement, the bases in the order they were set up, and the wave.
    /// </summary>
    private static List<string> Happened(GamePanel hud, string labelBefore)
    {
        // This reads the state left after the call, not a record of events. The sequence label,
        // announcement, bases, wave is fixed by the code below; only the order of the two bases
        // comes from the game, through the order of the pool's used list.
        var seen = new List<string>();
        // A label that was rewritten with the same text goes unnoticed here, so a test that
        // expects a rewrite has to blank the label first.
        if (hud.txt关卡数!.text != labelBefore)
        {
            seen.Add("关卡 " + hud.txt关卡数.text);
        }

        if (hud.txt提示!.Owner.ActiveSelf)
        {
            seen.Add("提示 " + hud.txt提示.text);
        }

        // The pool entry is absent until a base has been taken from it, and then no base is
        // reported. That is how a call that starts nothing is recognised.
        if (PoolMgr.Instance.poolDic.TryGetValue("base" + MaodieFactory.BaseTemplateName, out var bases))
        {
            seen.AddRange(bases.usedList.Select(b => b.GetComponent<BaseMaodie>()!.maodieType == E_MaodieType.Player ? "玩家基地" : "敌人基地"));
        }

        seen.Add(hud.txt波数!.text);
        return seen;
    }

    /// <summary>
    /// Single throws when the id has no row, so ids outside the catalogue must be set directly, not
    /// through this method. The level number is left alone, which lets tests follow it from one
    /// choice to the next.
    /// </summary>
    private void Choose(int difficultyId)
    {
        Levels.nowDifficultyInfo = Levels.difficultyList.Single(d => d.f_ndid == difficultyId);
        Levels.LoadNowLevelInfo();
    }

    // ---- Lists ----

    [Fact]
    public void The_shipped_tables_give_eleven_difficulties_of_ten_levels_each()
    {
        LoadShippedLevels();

        Assert.Equal(Enumerable.Range(1, 11), Levels.difficultyList.Select(d => d.f_ndid));
        Assert.Equal(110, Levels.gameTotalLevelList.Count);
        for (var id = 1; id <= 11; id++)
        {
            // Each call has to replace the working list. Were it to append, the second pass would
            // already hold twenty levels and fail.
            Levels.TraversalTotalList(id);
            Assert.Equal(Enumerable.Range(1, 10), Levels.nowDifficultyLevelList.Select(l => l.f_gklevel));
            Assert.All(Levels.nowDifficultyLevelList, l => Assert.Equal(id, l.f_gknd));
        }

        AssertNoErrors();
    }

    [Fact]
    public void Entering_another_difficulty_plays_its_levels()
    {
        LoadShippedLevels();

        // Two choices follow each other so that leftovers of the first would show: the count must
        // be 10, not 20, with difficulty 2 in each row.
        Choose(1);
        Choose(2);

        Assert.Equal(10, Levels.nowDifficultyLevelList.Count);
        Assert.All(Levels.nowDifficultyLevelList, l => Assert.Equal(2, l.f_gknd));
        Assert.Equal("2_1", Levels.nowLevelInfo!.f_gkid);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(-1)]
    public void A_difficulty_id_outside_the_catalogue_leaves_the_level_list(int id)
    {
        LoadShippedLevels();
        Choose(3);
        // A copy is taken because the manager could refill the same list object, and comparing
        // that object with itself would prove nothing.
        var before = Levels.nowDifficultyLevelList.ToList();

        // The row is made by hand, as Choose would throw for these ids. An unknown id and then no
        // difficulty at all must both leave the levels of difficulty 3 in place.
        Levels.nowDifficultyInfo = Difficulty(id);
        Levels.LoadNowLevelInfo();
        Levels.nowDifficultyInfo = null;
        Levels.LoadNowLevelInfo();

        Assert.Equal(before, Levels.nowDifficultyLevelList);
    }

    /// <summary>
    /// Level numbers count from 1 and are clamped when the row is looked up: 9 gives the third of
    /// three rows, 0 and -5 the first.
    /// </summary>
    [Theory]
    [InlineData(1, "1_1")]
    [InlineData(2, "1_2")]
    [InlineData(3, "1_3")]
    [InlineData(9, "1_3")]
    [InlineData(0, "1_1")]
    [InlineData(-5, "1_1")]
    public void The_level_for_a_number_off_the_list_is_the_nearest_one(int number, string id)
    {
        Install(Level(1, 1), Level(1, 2), Level(1, 3));
        Levels.LoadGameLevelData();
        Levels.TraversalTotalList(1);
        Levels.nowLevelNum = number;

        Assert.Equal(id, Levels.nowLevelInfo!.f_gkid);
    }

    // ---- Wave strength ----

    [Theory]
    [InlineData(10, 1.5f, 1, 10)]
    [InlineData(10, 1.5f, 2, 15)]
    [InlineData(10, 1.5f, 3, 22)]
    [InlineData(10, 1.5f, 4, 33)]
    [InlineData(37, 1f, 1, 37)]
    [InlineData(37, 1f, 9, 37)]
    [InlineData(100, 0.5f, 3, 25)]
    [InlineData(100, 0.9f, 2, 89)] // 0.9 as a single is a little below 0.9
    [InlineData(100, 0.9f, 3, 80)]
    [InlineData(26, 1.2f, 2, 31)]
    [InlineData(26, 1.2f, 3, 37)]
    [InlineData(1000, 10f, 20, int.MaxValue)]
    public void Wave_strength_grows_geometrically_and_is_truncated(int strength, float growth, int wave, int expected)
    {
        // The strength is the base times the growth to the power of wave - 1, with the fraction
        // cut off. For 10 and 1.5, wave 3 gives 22.5, so 22, and wave 4 gives 33.75, so 33. In the
        // last row 1000 × 10^19 is far beyond an int and stops at int.MaxValue instead of wrapping
        // round.
        Install(Level(1, 1, strength, growth));
        Levels.LoadGameLevelData();
        Levels.TraversalTotalList(1);
        Levels.nowWaveNum = wave;

        Assert.Equal(expected, Levels.nowWaveStrength);
    }

    /// <summary>
    /// No tables are loaded here, so the level lookup gives null and the strength falls back to 0
    /// instead of throwing.
    /// </summary>
    [Fact]
    public void Without_a_level_there_is_no_wave_strength()
    {
        Assert.Null(Levels.nowLevelInfo);
        Assert.Equal(0, Levels.nowWaveStrength);
    }

    // ---- Starting and finishing levels ----

    [Fact]
    public void A_level_starts_with_its_announcement_then_both_bases_then_the_first_wave()
    {
        LoadShippedLevels();
        Choose(1);
        Levels.nowLevelNum = 3;
        var hud = ShowHud();
        // Taken after the panel is shown and before the start. CreateFirstWave leaves the label as
        // it is, so the expected list has no 关卡 entry.
        var label = hud.txt关卡数!.text;

        Levels.CreateFirstWave();

        Assert.Equal(["提示 第3关的第一波敌人即将到来", "玩家基地", "敌人基地", $"第1/{Levels.nowLevelInfo!.f_gkzbc}波"], Happened(hud, label));
        Assert.True(GameObjectMgr.Instance.IsLevelRunning);
    }

    [Fact]
    public void Winning_level_9_goes_on_to_level_10_from_its_first_wave()
    {
        LoadShippedLevels();
        Choose(4);
        Levels.nowLevelNum = 9;
        // Any wave other than 1 would do; it makes the return to the first wave visible.
        Levels.nowWaveNum = 5;
        var hud = ShowHud();
        var label = hud.txt关卡数!.text;

        Levels.PlayerLevelWin();

        Assert.Equal(10, Levels.nowLevelNum);
        Assert.Equal(1, Levels.nowWaveNum);
        Assert.Equal("4_10", Levels.nowLevelInfo!.f_gkid);
        Assert.Equal(["关卡 4_10", "提示 第10关的第一波敌人即将到来", "玩家基地", "敌人基地", $"第1/{Levels.nowLevelInfo!.f_gkzbc}波"], Happened(hud, label));
    }

    /// <summary>
    /// The number still moves to 11, but the wave is not reset and no announcement or base appears.
    /// Looking up row 11 falls back to the nearest one, the tenth, so the total number of waves can
    /// still be read.
    /// </summary>
    [Fact]
    public void Going_on_past_the_tenth_level_starts_nothing()
    {
        LoadShippedLevels();
        Choose(2);
        Levels.nowLevelNum = 10;
        Levels.nowWaveNum = 4;
        var hud = ShowHud();
        var label = hud.txt关卡数!.text;

        Levels.PlayerLevelWin();

        Assert.Equal(11, Levels.nowLevelNum);
        Assert.Equal(4, Levels.nowWaveNum);
        Assert.Equal([$"第4/{Levels.nowLevelInfo!.f_gkzbc}波"], Happened(hud, label));
    }

    [Fact]
    public void A_lost_level_is_replayed_from_its_first_wave()
    {
        LoadShippedLevels();
        Choose(2);
        Levels.nowLevelNum = 6;
        Levels.nowWaveNum = 3;
        var hud = ShowHud();
        // The level stays the same, so its label would be rewritten with an equal text. Blanking
        // it first lets Happened see that the loss refreshed it.
        hud.txt关卡数!.text = "";

        Levels.PlayerLevelLose();

        Assert.Equal(6, Levels.nowLevelNum);
        Assert.Equal(1, Levels.nowWaveNum);
        Assert.Equal(["关卡 2_6", "提示 第6关的第一波敌人即将到来", "玩家基地", "敌人基地", $"第1/{Levels.nowLevelInfo!.f_gkzbc}波"], Happened(hud, ""));
    }

    /// <summary>
    /// Difficulty 11 continues instead of starting over: the level number stays at 2 and the wave
    /// goes from 7 to 8. There is no announcement, and the enemy base is set up before the
    /// player's, the reverse of an ordinary start.
    /// </summary>
    [Fact]
    public void An_endless_cycle_renews_the_bases_enemy_first_and_goes_on_with_the_waves()
    {
        LoadShippedLevels();
        Choose(11);
        Levels.nowLevelNum = 2;
        Levels.nowWaveNum = 7;
        var hud = ShowHud();
        var label = hud.txt关卡数!.text;

        Levels.NoLimitLevelWin();

        Assert.Equal(["敌人基地", "玩家基地", "第8/100波"], Happened(hud, label));
        Assert.Equal(2, Levels.nowLevelNum);
        Assert.Equal(8, Levels.nowWaveNum);
        Assert.True(GameObjectMgr.Instance.IsLevelRunning);
    }

    [Fact]
    public void The_level_number_carries_over_to_the_next_visit_and_to_other_difficulties()
    {
        LoadShippedLevels();
        Choose(1);
        // Three wins take the number from 1 to 4. Neither clearing the choice nor picking another
        // difficulty resets it; only the ResetLevelNum call further down does.
        Levels.PlayerLevelWin();
        Levels.PlayerLevelWin();
        Levels.PlayerLevelWin();

        // Back to the start screen, the choice cleared, then the same difficulty again.
        Levels.nowDifficultyInfo = null;
        Choose(1);
        Assert.Equal("1_4", Levels.nowLevelInfo!.f_gkid);

        Choose(2);
        Assert.Equal("2_4", Levels.nowLevelInfo!.f_gkid);

        Levels.ResetLevelNum();
        Assert.Equal("2_1", Levels.nowLevelInfo!.f_gkid);
    }

    [Fact]
    public void Clearing_a_difficulty_lets_the_next_one_begin_at_its_first_level()
    {
        LoadShippedLevels();
        Choose(1);
        Levels.nowLevelNum = GameLevelMgr.LevelsPerDifficulty;

        // Despite its name, this call marks the chosen difficulty as cleared and opens the next.
        // It also sets the level number back to 1, which a plain change of difficulty does not do.
        Levels.LockDifficuly();
        Choose(2);

        Assert.Equal(1, Levels.nowLevelNum);
        Assert.Equal("2_1", Levels.nowLevelInfo!.f_gkid);
    }

    [Fact]
    public void A_level_started_on_a_fresh_run_makes_the_battlefield_manager_and_gets_both_bases_and_its_first_wave()
    {
        LoadShippedLevels();
        Choose(1);

        // Nothing of the battle exists yet: the level manager reaches the battlefield, which is made on first use.
        Assert.Null(Engine.Runtime.World.Find(nameof(GameObjectMgr)));
        Levels.CreateFirstWave();
        // The frames give the units time to arrive in the manager's lists before they are counted.
        Host.Step(2);

        var battlefield = GameObjectMgr.Instance;
        Assert.Single(battlefield.playerMaodies, u => u.roleProperty.f_bzlx == 1);
        Assert.Contains(battlefield.enemyMaodies, u => u.roleProperty.f_bzlx == 1);
        // Contains above accounts for the enemy base, so a count above one means that at least one
        // unit of the wave has arrived too.
        Assert.True(battlefield.enemyMaodies.Count > 1, "the first wave comes");
        Assert.Equal(1, Levels.nowWaveNum);
        AssertNoErrors();
    }

    // ---- Clearing a difficulty ----

    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    [InlineData(10, 11)]
    [InlineData(11, 11)]
    public void Clearing_a_difficulty_marks_it_done_unlocks_the_next_and_saves(int cleared, int unlocked)
    {
        LoadShippedLevels();
        Levels.nowDifficultyInfo = Levels.difficultyList.Single(d => d.f_ndid == cleared);

        Levels.LockDifficuly();

        // Reading the file back, not the list in memory, proves that the call saved. Difficulty 11
        // has no successor, so that row expects 11 itself to be shown next to difficulty 1.
        var saved = BinaryDataMgr.Instance.Load<List<T_Difficulty>>(GameLevelMgr.DifficultyFile)!;
        Assert.Equal([cleared], saved.Where(d => d.isDone).Select(d => d.f_ndid));
        Assert.True(saved.Single(d => d.f_ndid == unlocked).isShow);
        Assert.Equal(new[] { 1, unlocked }.Distinct().Order(), saved.Where(d => d.isShow).Select(d => d.f_ndid).Order());
        AssertNoErrors();
    }

    /// <summary>
    /// Reading the save back fills the list with new row objects, while the choice still points at
    /// an old one. Clearing must find its row by id: index 2 is difficulty 3, and index 3 is the
    /// one it unlocks.
    /// </summary>
    [Fact]
    public void A_difficulty_chosen_before_the_list_was_read_back_still_clears_its_saved_row()
    {
        LoadShippedLevels();
        var chosen = Levels.difficultyList[2];
        Levels.SaveDifficultyData();
        Levels.ReadDifficultyData();
        Levels.nowDifficultyInfo = chosen;

        Levels.LockDifficuly();

        Assert.DoesNotContain(chosen, Levels.difficultyList);
        Assert.True(Levels.difficultyList[2].isDone);
        Assert.True(Levels.difficultyList[3].isShow);
    }

    [Fact]
    public void Clearing_without_a_chosen_difficulty_or_with_an_empty_list_changes_nothing()
    {
        Levels.LockDifficuly();
        Assert.False(BinaryDataMgr.Instance.HasSavedData(GameLevelMgr.DifficultyFile));

        // This row is in no list. It still gets its done mark, and the save is written with an
        // empty list, whereas the call with nothing chosen writes no file.
        var alone = Difficulty(3);
        Levels.nowDifficultyInfo = alone;
        Levels.LockDifficuly();

        Assert.True(alone.isDone);
        Assert.Empty(BinaryDataMgr.Instance.Load<List<T_Difficulty>>(GameLevelMgr.DifficultyFile)!);
        AssertNoErrors();
    }

    // ---- Saves ----

    [Fact]
    public void The_difficulty_flags_come_back_from_their_save()
    {
        LoadShippedLevels();
        Levels.difficultyList[4].isShow = true;
        Levels.difficultyList[3].isDone = true;
        Levels.SaveDifficultyData();

        // Emptied so that whatever is found afterwards can only come from the file.
        Levels.difficultyList = [];
        Levels.ReadDifficultyData();

        Assert.Equal(11, Levels.difficultyList.Count);
        Assert.True(Levels.difficultyList[4].isShow);
        Assert.True(Levels.difficultyList[3].isDone);
        Assert.False(Levels.difficultyList[5].isShow);
    }

    [Fact]
    public void The_level_list_is_read_back_only_when_it_was_saved()
    {
        LoadShippedLevels();
        var shipped = Levels.gameTotalLevelList;

        // Nothing has been saved yet, so the read logs a warning and keeps the very same list
        // object.
        Levels.ReadGameLevelData();
        Assert.Same(shipped, Levels.gameTotalLevelList);
        Assert.Contains(Logs.Warnings, w => w.StartsWith("文件不存在: ", StringComparison.Ordinal) && w.EndsWith("gameLevelList.qelm", StringComparison.Ordinal));

        Levels.SaveGameLevelData();
        Levels.ReadGameLevelData();
        // The rows read back are new objects, so three of their fields are compared as tuples, in
        // list order.
        Assert.Equal(shipped.Select(l => (l.f_gkid, l.f_gkqd, l.f_gkzengq)), Levels.gameTotalLevelList.Select(l => (l.f_gkid, l.f_gkqd, l.f_gkzengq)));
        AssertNoErrors();
    }

}
