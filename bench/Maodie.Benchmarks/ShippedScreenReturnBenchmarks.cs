using BenchmarkDotNet.Attributes;
using Maodie.Engine;
using Maodie.Game;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.游戏物体.基地;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Benchmarks;

/// <summary>
/// Back from a running battle to the start menu: from the click on the pause menu's "btn返回首页" or the
/// results' "btn返回主界面" until the start scene is in and the start menu is on screen, frames stepped in the
/// headless host, each drawn. Target: at most 200 ms. Each measured return starts from its own game, made
/// by the iteration set-up the way a player gets there: the normal start, the menus, the first level past
/// its tutorial, its first wave out and thirty units a side fighting, then the pause menu or the results open.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[WarmupCount(2)]
[IterationCount(15)]
public class ShippedScreenReturnBenchmarks
{
    private const int UnitsPerSide = 30;

    private ShippedGame? game;

    [IterationSetup(Target = nameof(FromPauseMenu))]
    public void BattleWithPauseMenu()
    {
        var g = Battle();
        ShippedGame.Click<GamePanel>("btn暂停");
        g.Until(ShippedGame.Shown<SettingPanel>, "the pause menu");
        ShippedGame.Settle();
    }

    [IterationSetup(Target = nameof(FromResults))]
    public void BattleWithResults()
    {
        var g = Battle();
        GameObjectMgr.Instance.enemyMaodies.First(u => u is BaseCrystal).Dead();
        g.Until(ShippedGame.Shown<SettlementPanel>, "the results");
        ShippedGame.Settle();
    }

    [GlobalCleanup]
    public void Cleanup() => game?.Dispose();

    /// <summary>The frames it took.</summary>
    [Benchmark(Description = "pause menu, btn返回首页, until the start menu")]
    public int FromPauseMenu()
    {
        ShippedGame.Click<SettingPanel>("btn返回首页");
        return StartMenu();
    }

    /// <summary>The frames it took.</summary>
    [Benchmark(Description = "results, btn返回主界面, until the start menu")]
    public int FromResults()
    {
        ShippedGame.Click<SettlementPanel>("btn返回主界面");
        return StartMenu();
    }

    private int StartMenu() =>
        game!.Until(() => Runtime.World.SceneName == GameStart.StartSceneName && ShippedGame.Shown<BeginPanel>(), "the start menu");

    private ShippedGame Battle()
    {
        game?.Dispose();
        game = new ShippedGame();
        game.BootToStartMenu();
        game.StartMenuToPreparation();
        game.PreparationToBattle();
        DirectLevel.Crowd(UnitsPerSide);
        game.Host.Advance(3);
        return game;
    }
}
