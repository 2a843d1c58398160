using Maodie.Engine;
using Maodie.Engine.Scene;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.游戏逻辑.数据结构;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;

namespace Maodie.Game.Tests.Startup;

/// <summary>The start scene's start-up: first and later launches, and entering the scene again.</summary>
public sealed class StartUpTests : HostTest
{
    private string SaveFile(string name) => Path.Combine(TempFolder, "Data", name + ".qelm");

    private static void EnterStartScene() => new SceneObject("初始化").AddComponent<初始化>();

    [Fact]
    public void A_first_launch_sets_the_flag_fills_the_managers_from_the_tables_and_touches_no_save()
    {
        EnterStartScene();
        Host.Step();

        Assert.Contains("这是玩家第一次打开游戏", Logs.Messages(Engine.Diagnostics.LogLevel.Info));
        Assert.Equal(1, Runtime.Preferences.GetInt(初始化.firstLaunchKey));
        Assert.True(File.Exists(Runtime.Preferences.FilePath));
        Assert.Empty(GameDataMgr.Instance.playerMaodieList);

        Host.Advance(1.5);

        Assert.NotEmpty(GameDataMgr.Instance.playerMaodieList);
        Assert.NotEmpty(GameLevelMgr.Instance.difficultyList);
        Assert.False(Directory.Exists(Path.Combine(TempFolder, "Data")));
        AssertNoErrors();
    }

    [Fact]
    public void The_data_waits_a_second_and_for_every_table()
    {
        EnterStartScene();
        Host.Advance(0.9);
        Assert.Empty(GameDataMgr.Instance.playerMaodieList);

        Host.Advance(0.2);
        Assert.NotEmpty(GameDataMgr.Instance.playerMaodieList);
    }

    [Fact]
    public void A_later_launch_reads_the_saves_and_keeps_the_stock_won_before_with_the_tables_figures()
    {
        Runtime.Preferences.SetInt(初始化.firstLaunchKey, 1);
        BinaryDataMgr.Instance.Save(new PlayerData { playerLevel = 3, playerExp = 150, playerBaseLevel = 2 }, GameDataMgr.PlayerDataFile);

        // A list saved by an earlier run: the spider's stock was won then; its figures are older than the table's.
        var earlier = new T_Role { f_bzid = "1001", f_bzmc = "蜘蛛耄耋", f_bzgj = 1, f_num = 99, f_miaoshu = "", f_jineng = "" };
        var gone = new T_Role { f_bzid = "9999", f_bzmc = "旧耄耋", f_num = 5, f_miaoshu = "", f_jineng = "" };
        BinaryDataMgr.Instance.Save(new List<T_Role> { earlier, gone }, GameDataMgr.PlayerRoleFile);

        EnterStartScene();
        Host.Advance(1.5);

        Assert.Contains("玩家不是第一次打开游戏", Logs.Messages(Engine.Diagnostics.LogLevel.Info));
        var data = GameDataMgr.Instance;
        Assert.Equal(3, data.playerLevel);
        Assert.Equal(150, data.playerExp);
        Assert.Equal(2, data.playerBaseLevel);
        var spider = Assert.Single(data.playerMaodieList, r => r.f_bzmc == "蜘蛛耄耋");
        Assert.Equal(99, spider.f_num);
        Assert.Equal(12, spider.f_bzgj);
        Assert.DoesNotContain(data.playerMaodieList, r => r.f_bzid == "9999");
        Assert.Equal(5, data.playerMaodieList.Single(r => r.f_bzmc == "足球耄耋").f_num); // not in the save: the table's stock

        // The list as it is now is saved over the old one.
        var saved = BinaryDataMgr.Instance.Load<List<T_Role>>(GameDataMgr.PlayerRoleFile)!;
        Assert.Equal(data.playerMaodieList.Count, saved.Count);
        Assert.Equal(99, saved.Single(r => r.f_bzid == "1001").f_num);
    }

    [Fact]
    public void Entering_the_start_scene_again_loads_nothing_twice()
    {
        EnterStartScene();
        Host.Advance(1.5);
        var units = GameDataMgr.Instance.playerMaodieList.Count;
        var tableLoads = Logs.Entries.Count(e => e.Message.Contains(" 加载完成: ", StringComparison.Ordinal));

        Runtime.World.ChangeScene("游戏场景", 1);
        Runtime.World.ChangeScene("开始场景", 0);
        EnterStartScene();
        Host.Advance(1.5);

        Assert.Equal(units, GameDataMgr.Instance.playerMaodieList.Count);
        Assert.Equal(tableLoads, Logs.Entries.Count(e => e.Message.Contains(" 加载完成: ", StringComparison.Ordinal)));
        Assert.Contains("玩家不是第一次打开游戏", Logs.Messages(Engine.Diagnostics.LogLevel.Info));
    }
}
