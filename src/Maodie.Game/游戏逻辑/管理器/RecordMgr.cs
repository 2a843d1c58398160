using System.Globalization;
using Maodie.Engine;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.游戏逻辑.管理器;

/// <summary>
/// The player's records, kept in the preferences: how many levels of each difficulty have been cleared, and
/// the endless mode's best run (the most cycles won in one run, and the longest run in game time). A record
/// changes only when it is beaten. A run of the endless mode begins when its level starts (a replay after a
/// loss begins a new one) and goes on through every cycle won. A record beaten at a battle's end is written by the
/// background writer (<see cref="Maodie.Engine.Storage.Preferences.SaveInBackground"/>), so that frame does not wait for the disk.
/// </summary>
public sealed class RecordMgr : BaseManager<RecordMgr>
{
    public const string BestCyclesKey = "EndlessBestCycles";
    public const string BestSecondsKey = "EndlessBestSeconds";
    public const string LevelsClearedKeyPrefix = "LevelsCleared.";

    /// <summary>
    /// Whether the records are written to the preferences. A level started directly (for trying a level out)
    /// keeps its records for the run only, so the player's own are left alone, as its saves are.
    /// </summary>
    public bool keepRecords = true;

    private RecordMgr()
    {
        var preferences = Runtime.Preferences;
        BestCycles = Math.Max(0, preferences.GetInt(BestCyclesKey));
        var seconds = preferences.GetFloat(BestSecondsKey);
        BestSeconds = float.IsFinite(seconds) ? Math.Max(0d, seconds) : 0d;
    }

    /// <summary>The most endless cycles won in one run.</summary>
    public int BestCycles { get; private set; }

    /// <summary>The longest endless run, in seconds of game time.</summary>
    public double BestSeconds { get; private set; }

    /// <summary>The cycles won in the endless run that was last decided, and its length in seconds.</summary>
    public int LastCycles { get; private set; }

    public double LastSeconds { get; private set; }

    /// <summary>Whether the last decided endless run beat the cycles record, and the time record.</summary>
    public bool LastBeatCycles { get; private set; }

    public bool LastBeatSeconds { get; private set; }

    /// <summary>A run's length as the screens write it: minutes and seconds ("03:07"), with hours past the hour ("1:02:09").</summary>
    public static string Duration(double seconds)
    {
        var whole = (long)Math.Floor(Math.Max(0d, seconds));
        var h = whole / 3600;
        var m = whole / 60 % 60;
        var s = whole % 60;
        return h > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", h, m, s)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", m, s);
    }

    /// <summary>What the screens show while no endless run has been decided yet.</summary>
    public const string NoRecordText = "暂无纪录";

    /// <summary>The endless record as the screens write it, e.g. "最佳 5轮 · 03:07"; before any run, <see cref="NoRecordText"/>.</summary>
    public string BestText() =>
        BestCycles == 0 && BestSeconds <= 0d
            ? NoRecordText
            : "最佳 " + BestCycles.ToString(CultureInfo.InvariantCulture) + "轮 · " + Duration(BestSeconds);

    /// <summary>Levels of <paramref name="difficulty"/> cleared: all of them once the difficulty is cleared.</summary>
    public int LevelsCleared(T_Difficulty difficulty) =>
        difficulty.isDone
            ? GameLevelMgr.LevelsPerDifficulty
            : Math.Clamp(Runtime.Preferences.GetInt(LevelsClearedKeyPrefix + difficulty.f_ndid.ToString(CultureInfo.InvariantCulture)), 0, GameLevelMgr.LevelsPerDifficulty);

    /// <summary>
    /// A level of the chosen difficulty has just been decided (its base fell; <paramref name="won"/> whether the
    /// enemy's): a won level counts as cleared, and in the endless mode the run so far is set against the record.
    /// </summary>
    public void LevelDecided(bool won)
    {
        var levels = GameLevelMgr.Instance;
        if (levels.nowDifficultyInfo is not { } difficulty)
        {
            return;
        }

        if (levels.IsEndless)
        {
            EndlessRun(won ? levels.nowCycleNum : levels.nowCycleNum - 1, levels.RunSeconds);
        }
        else if (won)
        {
            LevelCleared(difficulty.f_ndid, levels.nowLevelNum);
        }
    }

    /// <summary>Level <paramref name="level"/> of difficulty <paramref name="id"/> was won.</summary>
    public void LevelCleared(int id, int level)
    {
        var key = LevelsClearedKeyPrefix + id.ToString(CultureInfo.InvariantCulture);
        var preferences = Runtime.Preferences;
        if (keepRecords && level > preferences.GetInt(key))
        {
            preferences.SetInt(key, Math.Min(level, GameLevelMgr.LevelsPerDifficulty));
            preferences.SaveInBackground();
        }
    }

    /// <summary>An endless run stands at <paramref name="cycles"/> cycles won after <paramref name="seconds"/> of game time.</summary>
    public void EndlessRun(int cycles, double seconds)
    {
        LastCycles = Math.Max(0, cycles);
        LastSeconds = Math.Max(0d, seconds);
        LastBeatCycles = LastCycles > BestCycles;
        LastBeatSeconds = LastSeconds > BestSeconds;
        if (!LastBeatCycles && !LastBeatSeconds)
        {
            return;
        }

        var preferences = Runtime.Preferences;
        if (LastBeatCycles)
        {
            BestCycles = LastCycles;
            if (keepRecords)
            {
                preferences.SetInt(BestCyclesKey, BestCycles);
            }
        }

        if (LastBeatSeconds)
        {
            BestSeconds = (float)LastSeconds;
            if (keepRecords)
            {
                preferences.SetFloat(BestSecondsKey, (float)LastSeconds);
            }
        }

        if (keepRecords)
        {
            preferences.SaveInBackground();
        }
    }
}
