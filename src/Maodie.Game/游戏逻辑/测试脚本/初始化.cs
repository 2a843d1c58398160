using System.Collections;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Loop;
using Maodie.Engine.Scene;
using Maodie.Game.ExcelData;
using Maodie.Game.Framework.Mono;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.测试脚本;

/// <summary>
/// The start scene's start-up: the start menu and its music every time the scene is entered, and
/// once per launch the table load and, a second later, the managers filled from the tables and, for a
/// returning player, from the save files.
/// </summary>
public sealed class 初始化 : Component
{
    public const string firstLaunchKey = "IsFirstLaunch";

    /// <summary>How long after start-up the data is filled in, in seconds of game time.</summary>
    public const float LoadDelay = 1f;

    public void LoadData()
    {
        GameDataMgr.Instance.progressLoaded = true;
        GameStart.FillManagersFromTables();
    }

    /// <summary>
    /// The returning player's progress: the difficulties' flags, the levels, the player record, and the stock
    /// of every unit (kept from run to run, so what was won stays won).
    /// </summary>
    public void ReadData()
    {
        GameLevelMgr.Instance.ReadDifficultyData();
        GameLevelMgr.Instance.ReadGameLevelData();
        GameDataMgr.Instance.ReadPlayerKeyAndLevelData();
        GameDataMgr.Instance.ReadPlayerRoleStock();
    }

    public void SaveData() => GameDataMgr.Instance.SavePlayerRoleData();

    public void LoadAndReadData()
    {
        LoadData();
        ReadData();
    }

    protected override void OnStarted()
    {
        UIMgr.Instance.ShowPanel<UI面板.BeginPanel>(E_UILayer.Middle);
        MusicMgr.Instance.PlayBKMusic("冰");

        var data = GameDataMgr.Instance;
        if (!data.isload)
        {
            BinaryDataMgr.Instance.InitData();
        }

        // A player with saves has played before, also when the preferences were lost (a damaged file is moved
        // aside): taking them for a new player would leave the saves unread and let the next save overwrite them.
        var preferences = Runtime.Preferences;
        if (preferences.HasKey(firstLaunchKey) || HasSaves())
        {
            Log.Info("玩家不是第一次打开游戏");
            if (!preferences.HasKey(firstLaunchKey))
            {
                preferences.SetInt(firstLaunchKey, 1);
                preferences.Save();
            }

            if (data.isload)
            {
                return;
            }

            Later(() =>
            {
                LoadAndReadData();
                SaveData();
            });
            data.isload = true;
        }
        else
        {
            Log.Info("这是玩家第一次打开游戏");
            preferences.SetInt(firstLaunchKey, 1);
            preferences.Save();
            if (data.isload)
            {
                return;
            }

            Later(LoadData);
            data.isload = true;
        }
    }

    /// <summary>Whether any of the player's save files is there.</summary>
    private static bool HasSaves()
    {
        var saves = BinaryDataMgr.Instance;
        return saves.HasSavedData(GameDataMgr.PlayerDataFile) || saves.HasSavedData(GameDataMgr.PlayerRoleFile)
            || saves.HasSavedData(GameLevelMgr.DifficultyFile) || saves.HasSavedData(GameLevelMgr.GameLevelFile);
    }

    /// <summary>
    /// Runs <paramref name="step"/> once, <see cref="LoadDelay"/> seconds from now and not before the table
    /// loads have ended. A table that failed to load (logged by its load) gives no rows, and the rest still fill
    /// the managers. The wait is hosted by the frame hub, so leaving the start scene early does not lose it.
    /// </summary>
    private static void Later(Action step) => MonoMgr.Instance.StartRoutine(AfterTables(step));

    private static IEnumerator AfterTables(Action step)
    {
        yield return new WaitSeconds(LoadDelay);
        while (BinaryDataMgr.Instance.IsLoadingTables)
        {
            yield return null;
        }

        step();
    }
}
