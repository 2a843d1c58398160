/*
 * Enters the start scene by adding its start-up component to a new object, advances the host's
 * clock, and checks what reached the managers, the preferences and the save files. The start-up
 * decides at once whether the player is new, and fills the managers from the tables about a second
 * later, so tests advance past that second before reading them. Earlier launches are staged by
 * writing the flag or the saves before the scene is entered. Later tests damage the preferences,
 * the saves or the tables and check that the start still goes through.
 */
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

    private static void EnterStartScene() => new SceneObject(Runtime.World, "初始化").AddComponent<初始化>();

    [Fact]
    public void A_first_launch_sets_the_flag_fills_the_managers_from_the_tables_and_touches_no_save()
    {
        EnterStartScene();
        // One frame is enough for the flag to be set and written to disk, but the tables have not
        // filled the managers yet.
        Host.Step();

        Assert.Contains("这是玩家第一次打开游戏", Logs.Messages(Engine.Diagnostics.LogLevel.Info));
        Assert.Equal(1, Runtime.Preferences.GetInt(初始化.firstLaunchKey));
        Assert.True(File.Exists(Runtime.Preferences.FilePath));
        Assert.Empty(GameDataMgr.Instance.playerMaodieList);

        Host.Advance(1.5);

        Assert.NotEmpty(GameDataMgr.Instance.playerMaodieList);
        Assert.NotEmpty(GameLevelMgr.Instance.difficultyList);
        // The saves' folder itself must not exist, which shows that a first launch writes none.
        Assert.False(Directory.Exists(Path.Combine(TempFolder, "Data")));
        AssertNoErrors();
    }

    [Fact]
    public void The_data_waits_a_second_and_for_every_table()
    {
        EnterStartScene();
        // 0.9 s is short of the one-second wait; the 0.2 s below brings it to 1.1 s.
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
        // The two units cover both sides of the merge: 1001 is still in the tables, 9999 is not.
        BinaryDataMgr.Instance.Save(new List<T_Role> { earlier, gone }, GameDataMgr.PlayerRoleFile);

        EnterStartScene();
        Host.Advance(1.5);

        Assert.Contains("玩家不是第一次打开游戏", Logs.Messages(Engine.Diagnostics.LogLevel.Info));
        var data = GameDataMgr.Instance;
        Assert.Equal(3, data.playerLevel);
        Assert.Equal(150, data.playerExp);
        Assert.Equal(2, data.playerBaseLevel);
        // The merged unit takes its stock from the save (99) and its other figures from the table
        // (14, where the save had 1). Single also proves it was not added once from each source.
        var spider = Assert.Single(data.playerMaodieList, r => r.f_bzmc == "蜘蛛耄耋");
        Assert.Equal(99, spider.f_num);
        Assert.Equal(14, spider.f_bzgj);
        // A saved unit whose id the tables no longer have is dropped.
        Assert.DoesNotContain(data.playerMaodieList, r => r.f_bzid == "9999");
        Assert.Equal(8, data.playerMaodieList.Single(r => r.f_bzmc == "足球耄耋").f_num); // not in the save: the table's stock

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
        // Counts the log lines that report a finished load, to compare with the count after the
        // second entry.
        var tableLoads = Logs.Entries.Count(e => e.Message.Contains(" 加载完成: ", StringComparison.Ordinal));

        // Leaving for another scene and coming back makes this a real second entry within the same
        // running game.
        Runtime.World.ChangeScene("游戏场景", 1);
        Runtime.World.ChangeScene("开始场景", 0);
        EnterStartScene();
        Host.Advance(1.5);

        // An unchanged count shows that the second entry did not append the units to the list
        // again.
        Assert.Equal(units, GameDataMgr.Instance.playerMaodieList.Count);
        Assert.Equal(tableLoads, Logs.Entries.Count(e => e.Message.Contains(" 加载完成: ", StringComparison.Ordinal)));
        // The first entry set the flag, so the second one already takes the player for a returning
        // one.
        Assert.Contains("玩家不是第一次打开游戏", Logs.Messages(Engine.Diagnostics.LogLevel.Info));
    }

    [Fact]
    public async Task The_start_menus_pictures_decoded_while_the_window_opens_are_the_ones_the_start_scene_draws()
    {
        // As the window starts the game: decoding ahead (which installs it), then the boot (which installs it again).
        await GameStart.DecodeStartAhead(Host.Folders);
        var resources = Runtime.Resources;
        var template = resources.Load<Template>(SceneCatalog.ScenePathPrefix + GameStart.StartSceneName)!;
        // ToList makes the loads happen now. Left lazy, the query would run only after the boot
        // and would prove nothing about decoding ahead.
        var ahead = template.AssetReferences.Select(r => resources.LoadShared(r.Path)).ToList();

        Assert.Null(GameStart.Boot(Host.Folders));

        // The second install must keep the same resource store, or the pictures decoded ahead
        // would be lost with the old one.
        Assert.Same(resources, Runtime.Resources);
        // Guards the loop below, which would pass without checking a picture if the template
        // referred to none.
        Assert.NotEmpty(ahead.SelectMany(a => a).OfType<Engine.Rendering.Texture>());
        foreach (var (reference, decoded) in template.AssetReferences.Zip(ahead))
        {
            Assert.Equal(decoded, Runtime.Resources.LoadShared(reference.Path));
        }

        AssertNoErrors();
    }

    // ---- Damaged preferences, lost preferences, missing tables ----

    private string PreferencesFile => Runtime.Preferences.FilePath;

    /// <summary>Plays as a new player did: the flag set, the record saved at a level above the first.</summary>
    private void AnEarlierRun()
    {
        // Writes the player's save but not the launch flag, so the save is what tells the start
        // that this player is known.
        BinaryDataMgr.Instance.Save(new PlayerData { playerLevel = 4, playerExp = 300, playerBaseLevel = 1 }, GameDataMgr.PlayerDataFile);
        // The folder has to exist before a test can put its own preferences file there.
        Directory.CreateDirectory(Path.GetDirectoryName(PreferencesFile)!);
    }

    /// <summary>A start as the next launch makes it: a fresh host on the same folders, the start scene entered.</summary>
    private static void TheNextLaunch(int seconds = 2)
    {
        // Takes whichever host is current. The default of 2 s is well past the start-up's
        // one-second wait.
        var host = (Engine.Hosting.HeadlessHost)Runtime.Host;
        EnterStartScene();
        host.Advance(seconds);
    }

    /// <summary>
    /// Three states of the preferences: a file cut off in the middle, an empty file, and, for null,
    /// no file at all.
    /// </summary>
    [Theory]
    [InlineData("{\"IsFirstLaunch\": {\"int\": 1}, \"音乐音量\": ")]
    [InlineData("")]
    [InlineData(null)]
    public void A_player_whose_saves_exist_is_a_returning_player_whatever_the_preferences_say(string? preferences)
    {
        AnEarlierRun();
        if (preferences is not null)
        {
            File.WriteAllText(PreferencesFile, preferences);
        }

        TheNextLaunch();

        Assert.Contains("玩家不是第一次打开游戏", Logs.Messages(Engine.Diagnostics.LogLevel.Info));
        Assert.DoesNotContain("这是玩家第一次打开游戏", Logs.Messages(Engine.Diagnostics.LogLevel.Info));
        Assert.Equal(4, GameDataMgr.Instance.playerLevel);
        Assert.Equal(300, GameDataMgr.Instance.playerExp);
        // The save on disk must still hold level 4, not the values of a new player.
        Assert.Equal(4, BinaryDataMgr.Instance.Load<PlayerData>(GameDataMgr.PlayerDataFile)!.playerLevel);

        // The flag is back, so the launch after this one needs no saves to know the player.
        Assert.Equal(1, new Engine.Storage.Preferences(() => Path.GetDirectoryName(PreferencesFile)!).GetInt(初始化.firstLaunchKey));
    }

    [Fact]
    public void A_damaged_preferences_file_is_moved_aside_on_a_first_launch_not_overwritten()
    {
        // No save is written here, so the player counts as new although a preferences file exists.
        Directory.CreateDirectory(Path.GetDirectoryName(PreferencesFile)!);
        const string damaged = "{\"音乐音量\": {\"float\": 0.2}, \"音效";
        File.WriteAllText(PreferencesFile, damaged);

        TheNextLaunch();

        Assert.Contains("这是玩家第一次打开游戏", Logs.Messages(Engine.Diagnostics.LogLevel.Info));
        // Exactly one file set aside, with its text unchanged, so that what the player had can
        // still be recovered by hand.
        var moved = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PreferencesFile)!, Engine.Storage.Preferences.FileName + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(moved));
        Assert.Equal(1, Runtime.Preferences.GetInt(初始化.firstLaunchKey));
        Assert.True(File.Exists(PreferencesFile));
    }

    [Fact]
    public void A_returning_player_whose_save_and_preferences_are_pipes_starts_with_what_the_rest_gives()
    {
        // Where such files cannot be made, the test returns early and passes without checking
        // anything.
        if (!SpecialFiles.Supported)
        {
            return;
        }

        // An empty list is enough: this is the only ordinary save, and its presence marks the
        // player as a returning one.
        BinaryDataMgr.Instance.Save(new List<T_Role>(), GameDataMgr.PlayerRoleFile);
        SpecialFiles.Make(SaveFile(GameDataMgr.PlayerDataFile), "pipe");
        SpecialFiles.Make(PreferencesFile, "link to the device");

        TheNextLaunch();

        Assert.Contains("玩家不是第一次打开游戏", Logs.Messages(Engine.Diagnostics.LogLevel.Info));
        Assert.NotEmpty(GameDataMgr.Instance.playerMaodieList);
        // The player's record cannot be read from a pipe, so the level is the starting one, while
        // the units still come from the tables.
        Assert.Equal(1, GameDataMgr.Instance.playerLevel);
        Assert.False(File.Exists(SaveFile(GameDataMgr.PlayerDataFile)));
    }

    /// <summary>
    /// Each row names one table and how it is spoilt: its file deleted, or replaced by three bytes
    /// that are no table.
    /// </summary>
    public static TheoryData<string, string> BrokenTables() => new()
    {
        { "T_GameLevel", "missing" },
        { "T_Role", "missing" },
        { "T_Reward", "garbage" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_table_that_fails_to_load_gives_no_rows_and_the_others_still_fill_the_managers(string table, string damage)
    {
        var shipped = Path.Combine(TempFolder, "shipped");
        // The tables are spoilt in a copy, so the shipped folder that other tests read stays as it
        // is.
        CopyFolder(Host.Folders.ReadOnlyFolder, shipped);
        var file = Path.Combine(shipped, "Binary", table + ".qelm");
        if (damage == "missing")
        {
            File.Delete(file);
        }
        else
        {
            File.WriteAllBytes(file, [1, 2, 3]);
        }

        // Must come before the launch, which then loads its tables from the spoilt copy.
        Host.Folders = new Engine.Storage.DataFolders(shipped, TempFolder, Path.Combine(TempFolder, "config"));

        TheNextLaunch();

        var player = GameDataMgr.Instance;
        var levels = GameLevelMgr.Instance;
        // Comparing two truths checks both directions: the list is empty when its own table is the
        // spoilt one, and filled in the other cases.
        Assert.Equal(table != "T_Role", player.playerMaodieList.Count > 0);
        Assert.Equal(table != "T_GameLevel", levels.gameTotalLevelList.Count > 0);
        // Neither this list nor the next depends on a spoilt table, so both must be filled in
        // every case.
        Assert.NotEmpty(levels.difficultyList);
        Assert.NotEmpty(player.playerLevelList);
        Assert.Equal(table != "T_Reward", player.rewardBox1List.Count > 0);

        // The table's failure is told once; the launch waits for nothing more.
        Assert.Single(Logs.Errors, e => e.Contains(table + ".qelm", StringComparison.Ordinal) || e.StartsWith("处理二进制数据失败: " + table + "Container", StringComparison.Ordinal));
        // A second, separate error: the failed load is reported by the check above, and this one
        // comes from asking for the table afterwards. Each must appear exactly once.
        Assert.Single(Logs.Errors, e => e == "表不存在: " + table + "Container");
    }

    /// <summary>
    /// Creates each file's parent folder as it goes, so empty folders are not copied. File.Copy
    /// throws if the target exists, so the destination must not already hold these files.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
