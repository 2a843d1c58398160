/*
 * Checks what GameDataMgr writes to and reads from its two save files, the unit list and the
 * player record. A test loads tables, saves through GameDataMgr or puts a prepared record in place
 * with BinaryDataMgr, then changes the values in memory so that a later match can only come from
 * the file. The tables must be loaded before the player record is read, because saved levels are
 * checked against their rows. Swabs are left out of the saved progress in both directions.
 */
using Maodie.Engine.Diagnostics;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.游戏逻辑.数据结构;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;
using static Maodie.Game.Tests.Progress.ProgressTables;

namespace Maodie.Game.Tests.Progress;

/// <summary>The unit list and the player record through the save files of the test's own data folder.</summary>
public sealed class PlayerSaveTests : HostTest
{
    private static GameDataMgr Data => GameDataMgr.Instance;

    private void LoadShippedData()
    {
        LoadShipped(Host);
        Data.LoadRoleData();
        Data.LoadPlayerLevelData();
    }

    [Fact]
    public void The_saved_unit_list_replaces_the_table_rows_with_its_own_copies()
    {
        LoadShippedData();
        Data.playerMaodieList[0].f_num = 42;
        Data.SavePlayerRoleData();
        var tableRow = Data.playerMaodieList[0];
        // The table row is zeroed after saving, so the 42 found below can only have come from the
        // file.
        tableRow.f_num = 0;

        Data.ReadPlayerRoleData();

        Assert.Equal(9, Data.playerMaodieList.Count);
        Assert.Equal(42, Data.playerMaodieList[0].f_num);
        Assert.Equal(tableRow.f_bzid, Data.playerMaodieList[0].f_bzid);
        // After the read the list holds objects of its own, so changes to the table's rows no
        // longer show in it.
        Assert.NotSame(tableRow, Data.playerMaodieList[0]);
        Assert.True(File.Exists(Path.Combine(TempFolder, "Data", "playerMaodieList.qelm")));
        AssertNoErrors();
    }

    [Fact]
    public void Without_saves_the_reads_keep_the_table_values_and_warn()
    {
        LoadShippedData();
        // The list is kept to compare by reference: a read without a file must leave the very same
        // list in place, not an equal new one.
        var units = Data.playerMaodieList;
        Data.playerLevel = 3;

        Data.ReadPlayerRoleData();
        Data.ReadPlayerKeyAndLevelData();

        Assert.Same(units, Data.playerMaodieList);
        Assert.Equal(3, Data.playerLevel);
        // Each of the two reads misses its own file and warns once. A missing save is normal for a
        // new player, so it must not count as an error.
        Assert.Equal(2, Logs.Warnings.Count(w => w.StartsWith("文件不存在: ", StringComparison.Ordinal)));
        AssertNoErrors();
    }

    [Fact]
    public void The_player_record_keeps_level_experience_and_base_but_never_the_swabs()
    {
        LoadShippedData();
        Data.playerLevel = 7;
        Data.playerExp = 1600;
        Data.playerBaseLevel = 4;
        // The 99 is set so that the 0 in the written record shows that saving leaves the swabs
        // out.
        Data.playerKey = 99;
        Data.SavePlayerKeyAndLevelData();

        var written = BinaryDataMgr.Instance.Load<PlayerData>(GameDataMgr.PlayerDataFile)!;
        Assert.Equal((0, 7, 1600, 4), (written.playerKey1, written.playerLevel, written.playerExp, written.playerBaseLevel));

        // Every value is changed before the read; level, experience and base come back from the
        // file, while the swabs keep the 5 set here.
        Data.playerLevel = 1;
        Data.playerExp = 0;
        Data.playerBaseLevel = 0;
        Data.playerKey = 5;
        Data.ReadPlayerKeyAndLevelData();

        Assert.Equal((7, 1600, 4, 5), (Data.playerLevel, Data.playerExp, Data.playerBaseLevel, Data.playerKey));
        AssertNoErrors();
    }

    [Fact]
    public void A_record_with_swabs_in_it_does_not_restore_them()
    {
        // The record is written directly because SavePlayerKeyAndLevelData stores 0 swabs. No
        // tables are loaded, and the saved level 2 is still taken over unchanged.
        BinaryDataMgr.Instance.Save(new PlayerData { playerKey1 = 500, playerLevel = 2 }, GameDataMgr.PlayerDataFile);
        Data.playerKey = 3;

        Data.ReadPlayerKeyAndLevelData();

        Assert.Equal(3, Data.playerKey);
        Assert.Equal(2, Data.playerLevel);
    }

    /// <summary>
    /// The shipped tables allow player levels 1 to 31 and base levels 0 to 10. Each value brought
    /// back into its range gives its own warning: 50 and 15 become 31 and 10 with two, while 40 and
    /// 3 need only one.
    /// </summary>
    public static TheoryData<int, int, int, int, int> StaleRecords() => new()
    {
        // saved player level, saved base level, expected player level, expected base level, warnings
        { 12, 6, 12, 6, 0 },
        { 31, 10, 31, 10, 0 },
        { 50, 15, 31, 10, 2 },
        { 0, -1, 1, 0, 2 },
        { 40, 3, 31, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(StaleRecords))]
    public void Levels_beyond_the_shipped_tables_are_brought_back_into_them_with_a_warning(
        int savedLevel, int savedBase, int level, int baseLevel, int warnings)
    {
        LoadShippedData();
        BinaryDataMgr.Instance.Save(new PlayerData { playerLevel = savedLevel, playerExp = 10, playerBaseLevel = savedBase }, GameDataMgr.PlayerDataFile);

        Data.ReadPlayerKeyAndLevelData();

        Assert.Equal(level, Data.playerLevel);
        Assert.Equal(baseLevel, Data.playerBaseLevel);
        // Only the levels are adjusted; the experience comes through as saved.
        Assert.Equal(10, Data.playerExp);
        Assert.Equal(warnings, Logs.Warnings.Count(w => w.StartsWith("存档中的", StringComparison.Ordinal)));
        // Both rows must be found after the adjustment, since an adjusted level is only useful if
        // the tables have a row for it.
        Assert.NotNull(Data.playerBaseInfo);
        Assert.NotNull(Data.nowLevelInfo);
    }

    [Fact]
    public void A_saved_base_level_is_held_to_a_short_base_table()
    {
        // The range follows the rows actually loaded. Base level 10 fits the shipped table, but
        // with three rows the highest index is 2.
        Install(Base("b0", 5), Base("b1", 5), Base("b2", 5));
        Data.LoadRoleData();
        BinaryDataMgr.Instance.Save(new PlayerData { playerLevel = 1, playerBaseLevel = 10 }, GameDataMgr.PlayerDataFile);

        Data.ReadPlayerKeyAndLevelData();

        Assert.Equal(2, Data.playerBaseLevel);
        Assert.Contains(new LogEntry(LogLevel.Warning, "存档中的基地等级 10 超出基地表范围 (0~2)，已调整为 2"), Logs.Entries);
    }

    [Fact]
    public void Empty_entries_of_a_saved_unit_list_are_dropped()
    {
        BinaryDataMgr.Instance.Save(new List<T_Role?> { Unit("1", "橘猫", num: 2), null }, GameDataMgr.PlayerRoleFile);

        Data.ReadPlayerRoleData();
        // No unit has this name, so the search runs through the whole list and would meet the null
        // entry if the read had kept it.
        Data.IncreaseMaodieNum("狸花", 1);

        Assert.Equal(["橘猫"], Data.playerMaodieList.Select(r => r.f_bzmc));
        Assert.Contains("存档 playerMaodieList 中有空的数据，已忽略", Logs.Warnings);
    }
}
