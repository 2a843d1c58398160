using Maodie.Engine.Hosting;
using Maodie.Engine.Storage;
using Maodie.Game;
using Maodie.Game.ExcelData;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Simulator.Tables;

namespace Maodie.Simulator.Campaigns;

/// <summary>Where a run's players start: a new player, a maxed player, or a player's own saves.</summary>
public static class ProgressSources
{
    /// <summary>The stock of every unit of a maxed player.</summary>
    public const int MaxedStock = 100;

    /// <summary>A new player: nothing saved, the difficulties opened as the tables open them.</summary>
    public static Progress NewPlayer(TableFacts facts) => new()
    {
        Unlocked = facts.Difficulties.Where(d => d.Open).Select(d => d.Id).ToList(),
        Cleared = facts.Difficulties.Where(d => d.Cleared).Select(d => d.Id).ToList(),
    };

    /// <summary>A maxed player: the highest player and base level, every difficulty open and cleared, <see cref="MaxedStock"/> of every unit.</summary>
    public static Progress Maxed(TableFacts facts) => new()
    {
        PlayerLevel = facts.TopPlayerLevel,
        PlayerExp = facts.TopPlayerExp,
        BaseLevel = facts.TopBaseLevel,
        Stock = facts.Kinds.ToDictionary(k => k.Id, _ => MaxedStock, StringComparer.Ordinal),
        SavedStock = facts.Kinds.ToDictionary(k => k.Id, _ => MaxedStock, StringComparer.Ordinal),
        Unlocked = facts.Difficulties.Select(d => d.Id).ToList(),
        Cleared = facts.Difficulties.Select(d => d.Id).ToList(),
        Record = new SavedRecord(facts.TopPlayerLevel, facts.TopPlayerExp, facts.TopBaseLevel),
    };

    /// <summary>
    /// A new player who holds the same designer strength of every placeable kind: <paramref name="strength"/> ÷ the
    /// kind's <c>f_bzqd</c> units of it (at least one), saved as well, so that the preparation screen reads it back.
    /// </summary>
    public static Progress EqualStrength(TableFacts facts, int strength)
    {
        var stock = facts.Kinds.ToDictionary(k => k.Id, k => Math.Max(1, strength / Math.Max(1, k.Strength)), StringComparer.Ordinal);
        var progress = NewPlayer(facts);
        progress.Stock = stock;
        progress.SavedStock = new Dictionary<string, int>(stock, StringComparer.Ordinal);
        return progress;
    }

    /// <summary>
    /// A player's saved progress, read by the game's own readers as a returning player's start reads it (the
    /// difficulties' flags, the player record, the stock of every unit). The saves are copied first, so that
    /// nothing, not even the setting aside of a damaged file, touches the player's folder.
    /// </summary>
    public static Progress FromSave(string folder, TableSource tables, string dataFolder, string scratchFolder)
    {
        var saves = Directory.Exists(Path.Combine(folder, "Data")) ? Path.Combine(folder, "Data") : folder;
        if (!File.Exists(Path.Combine(saves, GameDataMgr.PlayerDataFile + ".qelm"))
            && !File.Exists(Path.Combine(saves, GameDataMgr.PlayerRoleFile + ".qelm")))
        {
            throw new ArgumentException("no saves in " + folder + " (looked for " + GameDataMgr.PlayerDataFile + ".qelm)");
        }

        var copy = Path.Combine(scratchFolder, "saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(copy, "Data"));
        foreach (var file in Directory.EnumerateFiles(saves, "*.qelm"))
        {
            File.Copy(file, Path.Combine(copy, "Data", Path.GetFileName(file)));
        }

        try
        {
            using var host = new HeadlessHost(1)
            {
                Folders = new DataFolders(dataFolder, copy, Path.Combine(copy, "config")),
            };
            GameStart.Install(host.Folders);
            tables.LoadInto(BinaryDataMgr.Instance);
            GameStart.FillManagersFromTables();
            var levels = GameLevelMgr.Instance;
            var data = GameDataMgr.Instance;
            levels.ReadDifficultyData();
            data.ReadPlayerKeyAndLevelData();
            data.ReadPlayerRoleStock();
            var progress = ProgressInGame.Read(new Progress());
            progress.Swabs = 0;
            progress.Record = BinaryDataMgr.Instance.HasSavedData(GameDataMgr.PlayerDataFile) ? ProgressInGame.Record() : null;
            progress.SavedStock = progress.Stock is null ? null : new Dictionary<string, int>(progress.Stock, StringComparer.Ordinal);
            return progress;
        }
        finally
        {
            try
            {
                Directory.Delete(copy, recursive: true);
            }
            catch (IOException)
            {
                // Left for the scratch folder's own clean-up.
            }
        }
    }
}
