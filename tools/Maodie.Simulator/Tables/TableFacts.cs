using Maodie.Engine.Hosting;
using Maodie.Engine.Storage;
using Maodie.Game;
using Maodie.Game.ExcelData;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Simulator.Tables;

/// <summary>What the run and the report need to know of a table set: its difficulties, levels, unit kinds and top values.</summary>
public sealed class TableFacts
{
    public List<DifficultyFact> Difficulties { get; init; } = [];

    /// <summary>Every level as "D-L", in table order.</summary>
    public List<string> Levels { get; init; } = [];

    public List<KindFact> Kinds { get; init; } = [];

    public int TopPlayerLevel { get; init; }

    public int TopPlayerExp { get; init; }

    public int TopBaseLevel { get; init; }

    /// <summary>Reads the facts off the tables as the game's own managers see them, in a game of their own.</summary>
    public static TableFacts Read(TableSource tables, string dataFolder, string scratchFolder)
    {
        using var host = new HeadlessHost(1)
        {
            Folders = new DataFolders(dataFolder, scratchFolder, Path.Combine(scratchFolder, "config")),
        };
        GameStart.Install(host.Folders);
        tables.LoadInto(BinaryDataMgr.Instance);
        GameStart.FillManagersFromTables();
        var levels = GameLevelMgr.Instance;
        var data = GameDataMgr.Instance;
        var top = data.playerLevelList.Count > 0 ? data.playerLevelList[^1] : null;
        return new TableFacts
        {
            Difficulties = levels.difficultyList.Select(d => new DifficultyFact(d.f_ndid, d.f_ndmc, d.isShow, d.isDone)).ToList(),
            Levels = levels.gameTotalLevelList.Select(l => l.f_gknd + "-" + l.f_gklevel).ToList(),
            Kinds = data.playerMaodieList.Select(r => new KindFact(r.f_bzid, r.f_bzmc, r.f_bzlx, r.f_bzqd)).ToList(),
            TopPlayerLevel = top?.level ?? 1,
            TopPlayerExp = top?.f_djjy ?? 0,
            TopBaseLevel = Math.Clamp(data.BaseCrystalList.Count - 1, 0, GameDataMgr.MaxBaseLevel),
        };
    }
}

public sealed record DifficultyFact(int Id, string Name, bool Open, bool Cleared);

public sealed record KindFact(string Id, string Name, int ClassCode, int Strength);
