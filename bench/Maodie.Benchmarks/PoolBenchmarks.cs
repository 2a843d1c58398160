/*
 * Times one take and return through the shared pool manager, using a small template with one child
 * that Setup registers in memory.
 */
using BenchmarkDotNet.Attributes;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Pool;

namespace Maodie.Benchmarks;

/// <summary>Taking a pooled scene object and returning it.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost();
        Runtime.Assets.AddToBundle("bullet", "足球", new Template(
            new TemplateNode("足球").With<PoolObj>(p => p.maxNum = 20).Child(new TemplateNode("影子"))));
        // Makes the first object and hands it back before measuring, so that the benchmark's takes
        // can reuse it instead of building one from the template.
        PoolMgr.Instance.PushObj(PoolMgr.Instance.GetObj("bullet", "足球"));
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "pool take + return of a scene object")]
    public void TakeAndReturn()
    {
        var pool = PoolMgr.Instance;
        pool.PushObj(pool.GetObj("bullet", "足球"));
    }
}
