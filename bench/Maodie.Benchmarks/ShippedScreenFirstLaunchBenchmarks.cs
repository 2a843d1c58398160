using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Maodie.Game.游戏逻辑.UI面板;

namespace Maodie.Benchmarks;

/// <summary>
/// The same first openings as <see cref="ShippedScreenOpeningBenchmarks"/>, each the first thing measured in a
/// newly started process, so the code that only this opening runs is compiled on the way, as it is for a
/// player who opens the panel for the first time after starting the game. The start menu is the first panel
/// of a run: it is opened in a game installed with its data and nothing else, so everything the interface
/// needs is compiled while it opens. Every other panel is opened after the normal start has put up the start
/// menu. Three processes per panel, one opening each; a job given on the command line does not apply here,
/// as any other job would measure compiled code again.
/// </summary>
[Config(typeof(FirstLaunchConfig))]
public class ShippedScreenFirstLaunchBenchmarks
{
    private ShippedGame? game;

    [ParamsSource(nameof(Panels))]
    public string Panel { get; set; } = nameof(BeginPanel);

    public static IEnumerable<string> Panels => ShippedGame.PanelNames;

    [IterationSetup]
    public void StartedGame()
    {
        game?.Dispose();
        game = new ShippedGame();
        if (Panel == nameof(BeginPanel))
        {
            game.InstallWithData();
        }
        else
        {
            game.BootToStartMenu();
        }

        ShippedGame.Settle();
    }

    [GlobalCleanup]
    public void Cleanup() => game?.Dispose();

    /// <summary>The frames it took.</summary>
    [Benchmark(Description = "first opening of a panel in a new process")]
    public int Open() => game!.Until(game.ShowPanel(Panel), Panel);

    private sealed class FirstLaunchConfig : ManualConfig
    {
        public FirstLaunchConfig()
        {
            UnionRule = ConfigUnionRule.AlwaysUseLocal;
            Add(DefaultConfig.Instance);
            AddJob(Job.Default
                .WithStrategy(RunStrategy.ColdStart)
                .WithLaunchCount(3)
                .WithWarmupCount(0)
                .WithIterationCount(1)
                .WithInvocationCount(1)
                .WithUnrollFactor(1));
        }
    }
}
