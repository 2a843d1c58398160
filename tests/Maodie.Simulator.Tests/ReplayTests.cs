using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Storage;
using Maodie.Game.游戏逻辑.回放;
using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Tests;

/// <summary>
/// The bots' battles are recorded like the player's: each one, played back in a game of its own with the input
/// the bot fed, comes out the same, the tutorial, the preparation screen and the boosts included.
/// </summary>
public sealed class ReplayTests : SimulatorTest
{
    /// <summary>From the preparation screen (the tutorial first on difficulty 1) or straight on from a result panel.</summary>
    public static TheoryData<string, int, int, bool, bool> Battles => new()
    {
        { "greedy", 1, 1, false, true },
        { "mixed", 3, 1, false, true },
        { "planner", 2, 5, true, true },
        { "greedy", 2, 3, true, false },
    };

    [Theory]
    [MemberData(nameof(Battles))]
    public void A_bots_battle_plays_back_the_same(string strategy, int difficulty, int level, bool adverts, bool fromPreparation)
    {
        var tables = Tables(ShippedTables);
        var result = Play(tables, new BattleSetup { Difficulty = difficulty, Level = level, Strategy = strategy, Seed = 21, TimeCap = 200, Adverts = adverts, Preparation = fromPreparation ? new() : null });
        Assert.True(result.Outcome is Outcome.Win or Outcome.Loss, result.Outcome + " " + result.Error);
        var replay = Assert.Single(Directory.GetFiles(Scratch, "*" + ReplayMgr.Extension, SearchOption.AllDirectories));

        using var log = Log.Capture();
        using var host = new HeadlessHost(seed: 4);
        var folders = new DataFolders(DataFolder, Path.Combine(Scratch, "playback"), Path.Combine(Scratch, "playback", "config"));
        host.Folders = folders;
        Assert.True(ReplayMgr.Boot(folders, replay));
        host.RunUntil(() => ReplayMgr.Instance.Matched is not null, 100_000);

        Assert.True(ReplayMgr.Instance.Matched, ReplayMgr.Instance.Conclusion);
        Assert.Empty(log.Errors);
    }
}
