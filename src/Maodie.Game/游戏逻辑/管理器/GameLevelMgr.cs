using System.Globalization;
using Maodie.Engine;
using Maodie.Engine.Scene;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.Pool;
using Maodie.Game.Framework.Singleton;
using Maodie.Game.Framework.UI;
using Maodie.Game.Framework.Util;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.回放;
using Maodie.Game.游戏逻辑.统计;

namespace Maodie.Game.游戏逻辑.管理器;

/// <summary>
/// The difficulties and their levels, the chosen difficulty, the level and wave being played and how
/// the last level ended; starts a level, the next one, a replay or the next endless cycle.
/// </summary>
public sealed class GameLevelMgr : SingletonAutoMono<GameLevelMgr>
{
    public const string DifficultyFile = "difficultyList";
    public const string GameLevelFile = "gameLevelList";

    /// <summary>Levels per difficulty; winning the last one ends on the win panel.</summary>
    public const int LevelsPerDifficulty = 10;

    /// <summary>The highest difficulty id, the endless mode.</summary>
    public const int EndlessDifficultyId = 11;

    /// <summary>The difficulty chosen on the level-choice screen; one of the rows of <see cref="difficultyList"/>.</summary>
    public T_Difficulty? nowDifficultyInfo;

    /// <summary>All levels, in level-table order.</summary>
    public List<T_GameLevel> gameTotalLevelList = [];

    /// <summary>The levels of the difficulty being played; entry n − 1 is level n.</summary>
    public List<T_GameLevel> nowDifficultyLevelList = [];

    /// <summary>All difficulties with their unlock and cleared flags, the only level progress that is saved.</summary>
    public List<T_Difficulty> difficultyList = new(EndlessDifficultyId);

    /// <summary>The difficulty card selected on the level-choice screen.</summary>
    public UI物件.LevelItem? nowSelectLevelItem;

    public int nowWaveNum = 1;

    /// <summary>The level within the difficulty, 1 to 10. Not saved: it carries over between visits and difficulties.</summary>
    public int nowLevelNum = 1;

    /// <summary>Whether the last finished level was won.</summary>
    public bool isWin;

    /// <summary>The cycle of the endless mode being fought, from 1; a level started afresh begins at 1.</summary>
    public int nowCycleNum = 1;

    /// <summary>When (scaled game time, seconds) the level or endless run being fought began.</summary>
    public double runStartTime;

    /// <summary>Whether the chosen difficulty is the endless mode.</summary>
    public bool IsEndless => nowDifficultyInfo?.f_ndid == EndlessDifficultyId;

    /// <summary>Seconds of game time since the level or endless run began.</summary>
    public double RunSeconds => Math.Max(0d, Runtime.Clock.TimeExact - runStartTime);

    /// <summary>The level being played; a level number off either end of the list gives the nearest level.</summary>
    public T_GameLevel? nowLevelInfo => TableLists.Nearest(nowDifficultyLevelList, nowLevelNum - 1);

    /// <summary>The strength budget of the current wave (<see cref="WaveStrength"/> of <see cref="nowWaveNum"/>).</summary>
    public int nowWaveStrength => WaveStrength(nowWaveNum);

    /// <summary>The number of waves of the level being played; 0 without a level.</summary>
    public int nowWaveCount => nowLevelInfo?.f_gkzbc ?? 0;

    /// <summary>
    /// The strength budget of wave <paramref name="wave"/> of the level being played: the level's base strength
    /// times its growth to the power of the waves before that one, in double precision and truncated; 0
    /// without a level.
    /// </summary>
    public int WaveStrength(int wave)
    {
        if (nowLevelInfo is not { } level)
        {
            return 0;
        }

        // An endless run can outgrow an int; the budget then stays at the largest one rather than wrapping.
        var strength = MathUtil.CalculateNthTerm(level.f_gkqd, (double)level.f_gkzengq, wave);
        return strength >= int.MaxValue ? int.MaxValue : (int)strength;
    }

    // ---- Loading and saving ----

    public void LoadDifficultyData()
    {
        difficultyList.AddRange(TableLists.Rows<T_DifficultyContainer, int, T_Difficulty>());
    }

    public void LoadGameLevelData()
    {
        gameTotalLevelList.AddRange(TableLists.Rows<T_GameLevelContainer, string, T_GameLevel>());
    }

    /// <summary>Every difficulty row in use, the chosen one included, for a reload of the tables to update in place.</summary>
    public IEnumerable<T_Difficulty> DifficultyRowsInUse() =>
        nowDifficultyInfo is { } chosen ? difficultyList.Append(chosen) : difficultyList;

    /// <summary>Every level row in use: all levels and those of the difficulty being played.</summary>
    public IEnumerable<T_GameLevel> LevelRowsInUse() => gameTotalLevelList.Concat(nowDifficultyLevelList);

    public void SaveDifficultyData()
    {
        BinaryDataMgr.Instance.Save(difficultyList, DifficultyFile);
    }

    public void ReadDifficultyData()
    {
        if (BinaryDataMgr.Instance.Load<List<T_Difficulty>>(DifficultyFile) is { } saved)
        {
            difficultyList = TableLists.WithoutEmptyEntries(saved, DifficultyFile);
        }
    }

    public void SaveGameLevelData()
    {
        BinaryDataMgr.Instance.Save(gameTotalLevelList, GameLevelFile);
    }

    public void ReadGameLevelData()
    {
        if (BinaryDataMgr.Instance.Load<List<T_GameLevel>>(GameLevelFile) is { } saved)
        {
            gameTotalLevelList = TableLists.WithoutEmptyEntries(saved, GameLevelFile);
        }
    }

    // ---- Level operations ----

    /// <summary>Fills the level list of the chosen difficulty; an id outside the known difficulties leaves it as it was.</summary>
    public void LoadNowLevelInfo()
    {
        if (nowDifficultyInfo is { f_ndid: >= 1 and <= EndlessDifficultyId } difficulty)
        {
            TraversalTotalList(difficulty.f_ndid);
        }
    }

    public void TraversalTotalList(int id)
    {
        nowDifficultyLevelList.Clear();
        foreach (var level in gameTotalLevelList)
        {
            if (level.f_gknd == id)
            {
                nowDifficultyLevelList.Add(level);
            }
        }
    }

    /// <summary>Starts the current level: the announcement, both bases, then the first wave.</summary>
    public void CreateFirstWave()
    {
        BattleBegins(BattleStart.FirstWave);
        if (nowLevelInfo is { } level)
        {
            var tips = "第" + level.f_gklevel.ToString(CultureInfo.InvariantCulture) + "关的第一波敌人即将到来";
            UIMgr.Instance.GetPanel<GamePanel>(p => p.ChangeTips(tips));
        }

        nowCycleNum = 1;
        runStartTime = Runtime.Clock.TimeExact;
        UIMgr.Instance.GetPanel<GamePanel>(static p => p.ChangeCycleNum(1));
        var battlefield = GameObjectMgr.Instance;
        battlefield.CreatePlayerBase();
        battlefield.CreateEnemyBase();
        battlefield.CreateFirstWaveEnemy();
    }

    /// <summary>Goes on to the next level; past the tenth nothing more happens.</summary>
    public void PlayerLevelWin()
    {
        nowLevelNum += 1;
        if (nowLevelNum > LevelsPerDifficulty)
        {
            return;
        }

        StartLevelAgain();
    }

    /// <summary>Replays the current level from its first wave.</summary>
    public void PlayerLevelLose()
    {
        StartLevelAgain();
    }

    /// <summary>The next endless cycle: new bases and the next wave; level and wave numbers go on.</summary>
    public void NoLimitLevelWin()
    {
        nowCycleNum += 1;
        BattleBegins(BattleStart.EndlessCycle);
        var battlefield = GameObjectMgr.Instance;
        battlefield.CreateEnemyBase();
        battlefield.CreatePlayerBase();
        battlefield.ResumeLevel();
        battlefield.CreateNowWaveEnemy();
        var cycle = nowCycleNum;
        UIMgr.Instance.GetPanel<GamePanel>(p => p.ChangeCycleNum(cycle));
    }

    /// <summary>Marks the chosen difficulty cleared, unlocks the next one (the last unlocks itself) and saves.</summary>
    public void LockDifficuly()
    {
        if (nowDifficultyInfo is not { } difficulty)
        {
            return;
        }

        difficulty.isDone = true;
        var i = difficultyList.IndexOf(difficulty);
        if (i < 0)
        {
            // The list was read back from the save after the choice: its row of the same id carries the flags.
            i = difficultyList.FindIndex(d => d.f_ndid == difficulty.f_ndid);
            if (i >= 0)
            {
                difficultyList[i].isDone = true;
            }
        }

        if (difficultyList.Count > 0)
        {
            difficultyList[Math.Min(i + 1, difficultyList.Count - 1)].isShow = true;
        }

        // The next difficulty (or this one played again) begins at its first level, not at the tenth.
        ResetLevelNum();
        SaveDifficultyData();
    }

    /// <summary>
    /// The battle's figures and its replay begin with the level (or cycle), before anything is on the field. The
    /// units, shots and effects of earlier battles parked in the pools are let go: the objects of this battle are
    /// made as they come onto the field, so they take their turns in each frame in that order, whatever was fought
    /// before (a battle played back in a fresh game takes the same turns).
    /// </summary>
    private static void BattleBegins(BattleStart how)
    {
        PoolMgr.Instance.DestroyParked();
        BattleStatsMgr.Instance.Begin();
        ReplayMgr.Instance.BattleBegins(how);
    }

    public void ResetLevelNum()
    {
        nowLevelNum = 1;
    }

    private void StartLevelAgain()
    {
        if (nowDifficultyInfo is { } difficulty)
        {
            var id = difficulty.f_ndid;
            var level = nowLevelNum;
            UIMgr.Instance.GetPanel<GamePanel>(p => p.ChangeLevelNum(id, level));
        }

        nowWaveNum = 1;
        CreateFirstWave();
    }
}
