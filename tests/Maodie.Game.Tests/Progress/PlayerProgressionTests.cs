/*
 * Checks the player's side of the game data manager: the lists it builds from the tables, and the
 * rules for levels, base upgrades, stock, swabs and the advert reward. Tests load the shipped
 * tables or install small ones, run the matching load calls, set the player's fields directly and
 * then call one rule. The lists hold the table rows themselves, so a change of stock made through
 * one list is seen through another. Where a rule also updates a panel, that panel is shown and
 * given two frames before the call.
 */
using System.Globalization;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;
using static Maodie.Game.Tests.Progress.ProgressTables;

namespace Maodie.Game.Tests.Progress;

/// <summary>The player's lists built from the tables and the progression rules on them.</summary>
public sealed class PlayerProgressionTests : HostTest
{
    private static GameDataMgr Data => GameDataMgr.Instance;

    /// <summary>
    /// The shipped tables come first, since the three calls after it fill their lists from them.
    /// </summary>
    private void LoadShippedData()
    {
        LoadShipped(Host);
        Data.LoadRoleData();
        Data.LoadRewardData();
        Data.LoadPlayerLevelData();
    }

    // ---- Lists from the tables ----

    [Fact]
    public void The_shipped_unit_table_splits_into_player_units_enemy_units_and_bases()
    {
        LoadShippedData();

        // Rows with f_bzlx 6 belong to the player alone: the enemy list is the player list without
        // them, in the same order.
        Assert.Equal(["1001", "1002", "1003", "1004", "1005", "1006", "1007", "1008", "1009"], Data.playerMaodieList.Select(r => r.f_bzid));
        Assert.DoesNotContain(Data.enemyMaodieList, r => r.f_bzlx == 6);
        Assert.Equal(Data.playerMaodieList.Where(r => r.f_bzlx != 6), Data.enemyMaodieList);
        Assert.All(Data.BaseCrystalList, r => Assert.Equal(1, r.f_bzlx));
        // The base level is the index into this list, counted from 0, so it needs a row at
        // MaxBaseLevel as well.
        Assert.Equal("2000", Data.BaseCrystalList[0].f_bzid);
        Assert.Equal("2010", Data.BaseCrystalList[GameDataMgr.MaxBaseLevel].f_bzid);

        // The lists share the table's rows, so a stock change shows everywhere.
        Assert.Same(Data.playerMaodieList[0], Data.enemyMaodieList[0]);
        AssertNoErrors();
    }

    [Fact]
    public void Rewards_go_to_the_chest_named_by_the_id_prefix_and_4_1_is_the_advert_reward()
    {
        // The text before the underscore selects the chest. 4_1 is matched as a whole id, so 4_2
        // goes nowhere, and ids with an unknown prefix or no underscore are dropped without an
        // error.
        Install(
            Reward("1_1", "甲", 1),
            Reward("2_1", "乙", 2),
            Reward("3_1", "丙", 3),
            Reward("1_2", "丁", 4),
            Reward("4_1", "戊", 5),
            Reward("4_2", "己", 6),
            Reward("x_1", "坏", 7),
            Reward("", "空", 8),
            Reward("9", "无", 9));

        Data.LoadRewardData();

        Assert.Equal(["1_1", "1_2"], Data.rewardBox1List.Select(r => r.f_jlid));
        Assert.Equal(["2_1"], Data.rewardBox2List.Select(r => r.f_jlid));
        Assert.Equal(["3_1"], Data.rewardBox3List.Select(r => r.f_jlid));
        Assert.Equal("戊", Data.advReward?.f_jlname);
    }

    /// <summary>
    /// Without tables the load calls leave empty lists, not null, so callers can loop over them.
    /// The single-row lookups do return null and have to be checked.
    /// </summary>
    [Fact]
    public void Tables_that_are_not_loaded_leave_every_list_empty()
    {
        Data.LoadRoleData();
        Data.LoadRewardData();
        Data.LoadPlayerLevelData();

        Assert.Empty(Data.playerMaodieList);
        Assert.Empty(Data.BaseCrystalList);
        Assert.Empty(Data.rewardBox1List);
        Assert.Null(Data.advReward);
        Assert.Empty(Data.playerLevelList);
        Assert.Null(Data.playerBaseInfo);
        Assert.Null(Data.nowLevelInfo);
        Assert.Null(Data.nextPlayerLevelInfo);
    }

    // ---- Player-level lookups ----

    [Theory]
    [InlineData(0, 50)]
    [InlineData(1, 55)]
    [InlineData(29, 793)]
    [InlineData(30, 872)]
    [InlineData(31, 872)]
    [InlineData(45, 872)]
    [InlineData(-2, 50)]
    public void The_swab_allowance_is_the_row_at_the_player_level_or_the_nearest_end(int level, int allowance)
    {
        LoadShippedData();
        // The level is clamped when the row is looked up: 31 and 45 give the allowance of level
        // 30, and -2 that of level 0.
        Data.playerLevel = level;

        Data.SetPlayerKey();

        Assert.Equal(allowance, Data.playerKey);
    }

    /// <summary>
    /// The goal is normally the row at the player's own level. Exactly 30 is a special case that
    /// jumps to the last row, 39; 31 uses its own row again, and 60 is clamped to the end.
    /// </summary>
    [Theory]
    [InlineData(29, 29)]
    [InlineData(30, 39)]
    [InlineData(31, 31)]
    [InlineData(60, 39)]
    public void At_level_30_the_experience_goal_is_the_last_row(int level, int goalLevel)
    {
        Install(PlayerLevels(0, 39));
        Data.LoadPlayerLevelData();
        Data.playerLevel = level;

        Assert.Equal(goalLevel, Data.nextPlayerLevelInfo!.level);
    }

    [Fact]
    public void Without_player_level_rows_the_allowance_stays()
    {
        // A value other than zero shows that the call leaves the field alone instead of clearing
        // it.
        Data.playerKey = 7;

        Data.SetPlayerKey();

        Assert.Equal(7, Data.playerKey);
    }

    // ---- Level-up ----

    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(1, 19, 1)]
    [InlineData(1, 20, 2)]
    [InlineData(1, 1500, 7)]
    [InlineData(5, 100, 3)]
    [InlineData(29, 90_600, 31)]
    [InlineData(30, 1_000_000, 30)]
    [InlineData(31, 0, 31)]
    public void Level_up_lands_on_the_last_threshold_the_experience_reaches(int level, int exp, int expected)
    {
        // The level is set from the experience, not raised step by step: 1500 lifts level 1
        // straight to 7, and 100 lowers level 5 to 3. Level 30 itself is left alone, yet 90,600
        // carries level 29 past it to 31. Experience is compared and not spent.
        LoadShippedData();
        Data.playerLevel = level;
        Data.playerExp = exp;

        Data.PlayerUpgrade();

        Assert.Equal(expected, Data.playerLevel);
        Assert.Equal(exp, Data.playerExp);
    }

    [Fact]
    public void After_passing_level_30_further_experience_raises_nothing()
    {
        LoadShippedData();
        Data.playerLevel = 29;
        Data.playerExp = 90_600;
        Data.PlayerUpgrade();
        // The upgrade above went to 31, so the level is put back to exactly 30, where not even the
        // largest experience has an effect.
        Data.playerLevel = 30;

        Data.playerExp = int.MaxValue;
        Data.PlayerUpgrade();

        Assert.Equal(30, Data.playerLevel);
    }

    [Fact]
    public void Level_up_follows_list_order_not_the_highest_threshold()
    {
        // 600 reaches both thresholds, and the later row wins although its threshold is lower. The
        // table therefore has to be sorted by rising experience.
        Install(
            new T_PlayerLevel { f_djid = "a", f_djmc = "", f_djjy = 500, level = 9 },
            new T_PlayerLevel { f_djid = "b", f_djmc = "", f_djjy = 100, level = 4 });
        Data.LoadPlayerLevelData();
        Data.playerExp = 600;

        Data.PlayerUpgrade();

        Assert.Equal(4, Data.playerLevel);
    }

    // ---- Base upgrade ----

    [Theory]
    [InlineData(0, 15, 1, 0)]
    [InlineData(0, 14, 0, 14)]
    [InlineData(0, 20, 1, 5)]
    [InlineData(9, 280, 10, 0)]
    [InlineData(9, 279, 9, 279)]
    [InlineData(10, 100_000, 10, 100_000)]
    public void Base_upgrade_costs_the_price_on_the_row_being_left(int baseLevel, int swabs, int expectedLevel, int expectedSwabs)
    {
        LoadShippedData();
        UIMgr.Instance.ShowPanel<ReadyPanel>();
        Host.Step(2);
        var ready = UIMgr.Instance.GetPanel<ReadyPanel>()!;
        Data.playerBaseLevel = baseLevel;
        Data.playerKey = swabs;
        // Blanked so that a refreshed panel can be told from an untouched one: a refused upgrade
        // must leave the text empty.
        ready.txt基地等级!.text = "";

        Data.PlayerBaseUpgrade();

        Assert.Equal(expectedLevel, Data.playerBaseLevel);
        Assert.Equal(expectedSwabs, Data.playerKey);
        var upgraded = expectedLevel != baseLevel;
        var next = Data.BaseCrystalList[expectedLevel];
        var shown = (ready.txt基地等级.text, ready.txt基地血量!.text, ready.txt升级棉签!.text, ready.txt剩余棉签!.text);
        // Levels are stored from 0 but shown from 1. Health and price come from the row just
        // reached, so the price shown is that of the next upgrade, not the one paid.
        var expected = ("等级:" + (expectedLevel + 1), "血量:" + next.f_bzxl, next.f_bzshj.ToString(CultureInfo.InvariantCulture), expectedSwabs.ToString(CultureInfo.InvariantCulture));
        if (upgraded)
        {
            Assert.Equal(expected, shown);
        }
        else
        {
            Assert.Equal("", ready.txt基地等级.text);
        }
        // The save is written only when the upgrade went through.
        Assert.Equal(upgraded, File.Exists(SaveFile(GameDataMgr.PlayerDataFile)));
        AssertNoErrors();
    }

    [Fact]
    public void An_upgrade_the_tables_have_no_next_base_for_is_refused()
    {
        // Level 2 is the last of three rows, and 50 swabs would cover the price of 5. The refusal
        // therefore comes from the missing next row and not from a lack of swabs.
        Install(Base("b0", 5), Base("b1", 5), Base("b2", 5));
        Data.LoadRoleData();
        Data.playerBaseLevel = 2;
        Data.playerKey = 50;

        Data.PlayerBaseUpgrade();

        Assert.Equal(2, Data.playerBaseLevel);
        Assert.Equal(50, Data.playerKey);
    }

    /// <summary>
    /// Levels below zero give the first base and levels past the end give the last.
    /// </summary>
    [Theory]
    [InlineData(-1, "b0")]
    [InlineData(2, "b2")]
    [InlineData(7, "b2")]
    public void The_base_row_for_a_level_off_the_list_is_the_nearest_one(int level, string id)
    {
        Install(Base("b0", 5), Base("b1", 5), Base("b2", 5));
        Data.LoadRoleData();
        Data.playerBaseLevel = level;

        Assert.Equal(id, Data.playerBaseInfo!.f_bzid);
    }

    // ---- Stock and swabs ----

    [Theory]
    [InlineData("橘猫", new[] { 5, 0, 2 })]
    [InlineData("狸花", new[] { 2, 3, 2 })]
    [InlineData("无名", new[] { 2, 0, 2 })]
    public void Stock_goes_to_the_first_unit_of_the_name(string name, int[] stock)
    {
        // Two rows share a name, and only the first receives the 3, going from 2 to 5. An unknown
        // name changes nothing and does not throw.
        Install(Unit("1", "橘猫", num: 2), Unit("2", "狸花"), Unit("3", "橘猫", num: 2));
        Data.LoadRoleData();

        Data.IncreaseMaodieNum(name, 3);

        Assert.Equal(stock, Data.playerMaodieList.Select(r => r.f_num));
    }

    [Fact]
    public void Added_swabs_refresh_the_battle_count_at_once()
    {
        UIMgr.Instance.ShowPanel<GamePanel>();
        Host.Step(2);
        var hud = UIMgr.Instance.GetPanel<GamePanel>()!;

        // No frame is stepped between the call and the check, so the count has to be written
        // within the call. Without an argument it adds one.
        Data.AddPlayerKey1(4);
        Assert.Equal("4", hud.txt绿钥匙数量!.text);
        Data.AddPlayerKey1();

        Assert.Equal(5, Data.playerKey);
        Assert.Equal("5", hud.txt绿钥匙数量.text);
    }

    // ---- Advert reward ----

    [Fact]
    public void The_advert_reward_adds_its_stock_then_announces_the_row_then_shakes_the_card()
    {
        LoadShippedData();
        var heard = new List<string>();
        var bomb = Data.playerMaodieList.Single(r => r.f_bzmc == "核弹耄耋");
        var before = bomb.f_num;
        // The stock is read at the moment the event arrives, so the recorded number proves that it
        // was raised first. Both listeners write to one list, which fixes the order of the two
        // events as well.
        EventCenter.Instance.AddEventListener<T_Reward>(E_EventType.添加奖励物件, r => heard.Add("奖励 " + r.f_jlid + " " + bomb.f_num));
        EventCenter.Instance.AddEventListener<string, int>(E_EventType.耄耋物件抖动, (n, c) => heard.Add("抖动 " + n + " " + c));

        Data.AdvGiveNuclearBomb();

        Assert.Equal(before + 5, bomb.f_num);
        Assert.Equal(["奖励 4_1 " + (before + 5), "抖动 核弹耄耋 5"], heard);
        AssertNoErrors();
    }

    [Fact]
    public void Without_the_advert_reward_row_the_advert_grants_and_announces_nothing()
    {
        Install(Unit("1", "核弹耄耋", num: 1));
        // 4_2 names the same unit but is not the advert row, so nothing may be granted in its
        // place.
        Install(Reward("1_1", "核弹耄耋", 3), Reward("4_2", "核弹耄耋", 5));
        Data.LoadRoleData();
        Data.LoadRewardData();
        var heard = 0;
        EventCenter.Instance.AddEventListener<T_Reward>(E_EventType.添加奖励物件, _ => heard++);

        Data.AdvGiveNuclearBomb();

        Assert.Null(Data.advReward);
        Assert.Equal(1, Data.playerMaodieList[0].f_num);
        Assert.Equal(0, heard);
    }

    /// <summary>
    /// The file name constants carry no extension; this adds the folder and ending used on disk.
    /// </summary>
    private string SaveFile(string name) => Path.Combine(TempFolder, "Data", name + ".qelm");
}
