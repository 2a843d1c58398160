using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Simulator.Campaigns;

/// <summary>Puts a <see cref="Progress"/> into the game's managers and reads it back out of them.</summary>
public static class ProgressInGame
{
    /// <summary>
    /// The player's record, swabs, stock and difficulty flags into managers freshly filled from the tables. Coming
    /// from the preparation screen, the player record is the saved one, as the screen reads it back (what a battle
    /// given up before its result earned is gone); the stock is the one held in memory, as the screen keeps it.
    /// </summary>
    public static void Apply(Progress progress, bool fromPreparation)
    {
        var data = GameDataMgr.Instance;
        var record = fromPreparation && progress.Record is { } saved ? saved : new SavedRecord(progress.PlayerLevel, progress.PlayerExp, progress.BaseLevel);
        data.playerLevel = record.PlayerLevel;
        data.playerExp = record.PlayerExp;
        data.playerBaseLevel = record.BaseLevel;
        data.playerKey = progress.Swabs;
        // The preparation screen shows the stock the game holds in memory (it reads the save only when it holds none).
        var stock = progress.Stock ?? progress.SavedStock;
        if (stock is not null)
        {
            foreach (var row in data.playerMaodieList)
            {
                if (stock.TryGetValue(row.f_bzid, out var num))
                {
                    row.f_num = num;
                }
            }
        }

        if (progress.Unlocked is { } unlocked)
        {
            var cleared = progress.Cleared ?? [];
            foreach (var difficulty in GameLevelMgr.Instance.difficultyList)
            {
                difficulty.isShow = unlocked.Contains(difficulty.f_ndid);
                difficulty.isDone = cleared.Contains(difficulty.f_ndid);
            }
        }
    }

    /// <summary>The stock of every unit the player can place, by unit id.</summary>
    public static Dictionary<string, int> Stock()
    {
        var stock = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var row in GameDataMgr.Instance.playerMaodieList)
        {
            stock.TryAdd(row.f_bzid, row.f_num);
        }

        return stock;
    }

    /// <summary>The player record as the game would save it now.</summary>
    public static SavedRecord Record()
    {
        var data = GameDataMgr.Instance;
        return new SavedRecord(data.playerLevel, data.playerExp, data.playerBaseLevel);
    }

    /// <summary>What the game holds now, with what <paramref name="before"/> had saved (the caller books any save since).</summary>
    public static Progress Read(Progress before)
    {
        var data = GameDataMgr.Instance;
        var levels = GameLevelMgr.Instance;
        return new Progress
        {
            PlayerLevel = data.playerLevel,
            PlayerExp = data.playerExp,
            BaseLevel = data.playerBaseLevel,
            Swabs = data.playerKey,
            Stock = Stock(),
            SavedStock = before.SavedStock is null ? null : new Dictionary<string, int>(before.SavedStock, StringComparer.Ordinal),
            Record = before.Record,
            Unlocked = levels.difficultyList.Where(d => d.isShow).Select(d => d.f_ndid).ToList(),
            Cleared = levels.difficultyList.Where(d => d.isDone).Select(d => d.f_ndid).ToList(),
        };
    }
}
