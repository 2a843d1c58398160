using System.Globalization;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Storage;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.Mono;
using Maodie.Game.Framework.Pool;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.测试脚本;

/// <summary>
/// Straight into one level, without the menus: the tables are read at once, the managers filled from them
/// (no save file is read or written and no record kept, so every run starts alike and the player's progress
/// is left alone),
/// every unit kind gets a starting stock, and the battle scene begins the chosen level as the preparation
/// screen would. The number keys choose the unit kind a tap places.
/// </summary>
public static class DirectLevel
{
    /// <summary>Stock of each unit kind at the start.</summary>
    public const int StartingStock = 20;

    /// <summary>How many times their table hit points the units of a crowd get, so the crowd holds while it is watched.</summary>
    public const int CrowdHpFactor = 1000;

    /// <summary>Reads "D-L" (difficulty D of 1 … 11, level L of 1 … 10).</summary>
    public static bool TryParse(string? text, out int difficulty, out int level)
    {
        difficulty = 0;
        level = 0;
        var parts = text?.Split('-');
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out difficulty)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out level)
            && difficulty is >= 1 and <= GameLevelMgr.EndlessDifficultyId
            && level is >= 1 and <= GameLevelMgr.LevelsPerDifficulty;
    }

    /// <summary>The folder, inside the writable one, that takes what a level started directly saves.</summary>
    public const string ScratchFolderName = "直接关卡";

    /// <summary>
    /// Puts the game into a freshly made host and starts level <paramref name="level"/> of difficulty
    /// <paramref name="difficulty"/>. Whatever the level's end saves (the player record on the result panels, a
    /// cleared difficulty) goes into a scratch folder of its own, so the player's progress is never touched by it.
    /// </summary>
    public static bool Boot(DataFolders folders, int difficulty, int level)
    {
        GameStart.Install(new DataFolders(folders.ReadOnlyFolder, Path.Combine(folders.WritableFolder, ScratchFolderName), folders.ConfigFolder));
        return Start(difficulty, level);
    }

    /// <summary>
    /// The level's set-up once the game is installed; false (logged) when the tables or the level are missing.
    /// The battle then begins as it does from the preparation screen, with the tutorial on the first difficulty.
    /// </summary>
    public static bool Start(int difficulty, int level)
    {
        LoadTables();
        var levels = GameLevelMgr.Instance;
        var data = GameDataMgr.Instance;
        RecordMgr.Instance.keepRecords = false;
        foreach (var role in data.playerMaodieList)
        {
            role.f_num = Math.Max(role.f_num, StartingStock);
        }

        var chosen = levels.difficultyList.Find(d => d.f_ndid == difficulty);
        if (chosen is null)
        {
            Log.Error("难度 " + difficulty.ToString(CultureInfo.InvariantCulture) + " 不在难度表中");
            return false;
        }

        levels.nowDifficultyInfo = chosen;
        levels.nowLevelNum = level;
        levels.LoadNowLevelInfo();
        if (levels.nowLevelInfo is not { } info || info.f_gklevel != level)
        {
            Log.Error("难度 " + difficulty.ToString(CultureInfo.InvariantCulture) + " 没有第 " + level.ToString(CultureInfo.InvariantCulture) + " 关");
            return false;
        }

        if (!Runtime.Scenes.Load(GameStart.BattleSceneName))
        {
            return false;
        }

        Log.Info("直接进入关卡 " + info.f_gkid + " " + info.f_gkname);
        UI面板.ReadyPanel.BeginLoadedLevel();
        return true;
    }

    /// <summary>
    /// Reads the five tables at once and fills the managers from them, as the start-up fills them but without any
    /// save file; false (logged by the reads) when the unit or level table could not be read.
    /// </summary>
    public static bool LoadTables()
    {
        var tables = BinaryDataMgr.Instance;
        tables.LoadTableDesktop<T_RoleContainer, T_Role>();
        tables.LoadTableDesktop<T_GameLevelContainer, T_GameLevel>();
        tables.LoadTableDesktop<T_DifficultyContainer, T_Difficulty>();
        tables.LoadTableDesktop<T_PlayerLevelContainer, T_PlayerLevel>();
        tables.LoadTableDesktop<T_RewardContainer, T_Reward>();

        var data = GameDataMgr.Instance;
        if (!data.isload)
        {
            GameStart.FillManagersFromTables();
            data.isload = true;
        }

        return tables.GetTable<T_RoleContainer>() is not null && tables.GetTable<T_GameLevelContainer>() is not null;
    }

    /// <summary>
    /// Fills the lane with <paramref name="perSide"/> units of each side, of the walking kinds in turn and
    /// far sturdier than their table makes them, one frame after the level started: a crowd for watching
    /// the battle's frame rate.
    /// </summary>
    public static void Crowd(int perSide)
    {
        MonoMgr.Instance.StartRoutine(PlaceCrowd(perSide));
    }

    private static System.Collections.IEnumerator PlaceCrowd(int perSide)
    {
        yield return null;
        var kinds = GameDataMgr.Instance.playerMaodieList.FindAll(r => r.f_bzlx == 0 && r.f_bzys > 0f);
        if (kinds.Count == 0)
        {
            Log.Warning("人群: 没有可用的耄耋");
            yield break;
        }

        // Both sides take their units from the pool of their kind, whose bound is set for ordinary battles:
        // each kind's pool makes room for its share of the crowd on both sides, on top of the waves.
        var perKind = (perSide + kinds.Count - 1) / kinds.Count;
        foreach (var kind in kinds)
        {
            PoolMgr.Instance.RaiseBound(设计模式优化.实现类.MaodieFactory.UnitBundle, kind.f_bzmc, 2 * perKind);
        }

        var random = Runtime.Random;
        for (var i = 0; i < perSide; i++)
        {
            var role = Sturdy(kinds[i % kinds.Count]);
            设计模式优化.实现类.MaodieFactory.CreateMaodie(role, 游戏物体.耄耋.E_MaodieType.Player, null,
                new System.Numerics.Vector3(random.Range(-13f, -3f), random.Range(-3.5f, 4.5f), 0f));
            设计模式优化.实现类.MaodieFactory.CreateMaodie(role, 游戏物体.耄耋.E_MaodieType.Enemy, null,
                new System.Numerics.Vector3(random.Range(3f, 13f), random.Range(-3.5f, 4.5f), 0f));
        }

        Log.Info("人群: 每方 " + perSide.ToString(CultureInfo.InvariantCulture) + " 个耄耋");
    }

    private static T_Role Sturdy(T_Role role)
    {
        var copy = role.Copy();
        copy.f_bzxl = (int)Math.Min((long)role.f_bzxl * CrowdHpFactor, int.MaxValue);
        return copy;
    }
}
