using BenchmarkDotNet.Attributes;
using Maodie.Game.游戏逻辑.UI面板;

namespace Maodie.Benchmarks;

/// <summary>
/// Opening each of the game's ten panels for the first time, from the shipped "ui" bundle: from
/// <c>UIMgr.ShowPanel</c> until the panel is on screen with its contents (the difficulty cards, the gallery
/// and the chests, the battle cards), frames stepped in the headless host, each drawn. Target: at most 30 ms.
/// Every measured opening is the first in its host: the iteration set-up makes a fresh host, installs the
/// game, reads the tables and fills the managers as the start-up does and makes the interface root; no
/// bundle is open yet, so the opening includes opening the "ui" bundle (and "uiitem" for the list items),
/// decoding the panel's template and making it. The code is compiled by then (warm-up iterations).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[WarmupCount(3)]
[IterationCount(20)]
public class ShippedScreenOpeningBenchmarks
{
    private ShippedGame? game;

    [ParamsSource(nameof(Panels))]
    public string Panel { get; set; } = nameof(BeginPanel);

    public static IEnumerable<string> Panels => ShippedGame.PanelNames;

    [IterationSetup]
    public void FreshGame()
    {
        game?.Dispose();
        game = new ShippedGame();
        game.InstallWithData();
        ShippedGame.Settle();
    }

    [GlobalCleanup]
    public void Cleanup() => game?.Dispose();

    /// <summary>The frames it took.</summary>
    [Benchmark(Description = "first opening of a panel from its bundle")]
    public int Open() => game!.Until(game.ShowPanel(Panel), Panel);
}
