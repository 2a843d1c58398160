using BenchmarkDotNet.Attributes;
using Maodie.Engine.Audio;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Storage;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Game.游戏逻辑.测试脚本;

namespace Maodie.Benchmarks;

/// <summary>
/// A frame of a level played with the game's own tables, templates, animations and sounds: level 2-1 with a
/// crowd of sturdy units of every walking kind in turn on both sides (so units of different kinds meet and
/// pass through each other all the time), fighting with their projectiles, effects and hp bars, and the battle
/// interface shown. The crowd is held at its size: every frame every unit and both bases get their hit points
/// back (a base under a crowd would fall within a second), so nobody falls, no new wave comes and the level
/// never ends however long the measurement runs. Headless, with the host's draw list switched off as a headless run that nobody watches
/// has it (<see cref="BuildsDrawList"/> true measures it built as well).
/// </summary>
[MemoryDiagnoser]
public class ShippedBattleBenchmarks
{
    private HeadlessHost host = null!;
    private string writable = "";

    [Params(150, 500)]
    public int UnitsPerSide { get; set; }

    [Params(false, true)]
    public bool BuildsDrawList { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost();
        WavDecoder.Register();
        writable = Path.Combine(Path.GetTempPath(), "maodie-bench-battle-" + Guid.NewGuid().ToString("N"));
        var folders = new DataFolders(ShippedData.Folder(), writable, writable);
        if (!DirectLevel.Boot(folders, 2, 1))
        {
            throw new InvalidOperationException("level 2-1 did not start");
        }

        DirectLevel.Crowd(UnitsPerSide);
        host.Step(300); // the crowds meet and the fight settles in
        var units = Units();
        if (units < 2 * UnitsPerSide)
        {
            throw new InvalidOperationException($"the crowd is {units} units, not {2 * UnitsPerSide}");
        }

        host.BuildsDrawList = BuildsDrawList;
        host.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var units = Units();
        host.Dispose();
        if (Directory.Exists(writable))
        {
            Directory.Delete(writable, recursive: true);
        }

        if (units < 2 * UnitsPerSide)
        {
            throw new InvalidOperationException($"the crowd fell to {units} units during the measurement");
        }
    }

    [Benchmark(Description = "one frame of level 2-1 with a crowd")]
    public void Frame()
    {
        Heal(GameObjectMgr.Instance.playerMaodies);
        Heal(GameObjectMgr.Instance.enemyMaodies);
        host.Step();
    }

    private static int Units() => GameObjectMgr.Instance.playerMaodies.Count + GameObjectMgr.Instance.enemyMaodies.Count;

    private static void Heal(MaodieRoster roster)
    {
        for (var i = 0; i < roster.Count; i++)
        {
            roster[i].hp = roster[i].roleProperty.f_bzxl;
        }
    }
}
