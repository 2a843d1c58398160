using BenchmarkDotNet.Attributes;
using Maodie.Engine.Audio;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Storage;
using Maodie.Game.游戏逻辑.测试脚本;

namespace Maodie.Benchmarks;

/// <summary>
/// A frame of a level played with the game's own tables, templates, animations and sounds: level 2-1
/// with a crowd of sturdy units of every walking kind on both sides, fighting with their projectiles,
/// effects and hp bars, and the battle interface shown. Headless, so the frame includes building the
/// draw list but not drawing it.
/// </summary>
[MemoryDiagnoser]
public class ShippedBattleBenchmarks
{
    private HeadlessHost host = null!;
    private string writable = "";

    [Params(150)]
    public int UnitsPerSide { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost();
        WavDecoder.Register();
        writable = Path.Combine(Path.GetTempPath(), "maodie-bench-battle-" + Guid.NewGuid().ToString("N"));
        var folders = new DataFolders(ShippedData(), writable, writable);
        if (!DirectLevel.Boot(folders, 2, 1))
        {
            throw new InvalidOperationException("level 2-1 did not start");
        }

        DirectLevel.Crowd(UnitsPerSide);
        host.Step(300); // the crowds meet and the fight settles in
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        if (Directory.Exists(writable))
        {
            Directory.Delete(writable, recursive: true);
        }
    }

    [Benchmark(Description = "one frame of level 2-1 with a crowd")]
    public void Frame() => host.Step();

    /// <summary>The data folder the build put beside the benchmarks (the measuring process runs from a folder below it).</summary>
    private static string ShippedData()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var data = Path.Combine(dir.FullName, "Data");
            if (Directory.Exists(Path.Combine(data, "Binary")) && Directory.Exists(Path.Combine(data, "Bundles")))
            {
                return data;
            }
        }

        throw new DirectoryNotFoundException("no shipped Data folder above " + AppContext.BaseDirectory);
    }
}
