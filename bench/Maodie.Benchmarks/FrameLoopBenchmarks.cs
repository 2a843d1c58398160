/*
 * Three benchmarks of the frame loop share one pattern: Setup fills a fresh headless world and
 * steps it twice, Frame steps it once more, and Cleanup disposes the host. They differ in what the
 * world holds: components updated every frame, routines that stay waiting, or routines that resume
 * each frame. The loads never finish by themselves, so each measured frame meets the same amount
 * of work.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Loop;
using Maodie.Engine.Scene;

namespace Maodie.Benchmarks;

/// <summary>One frame of the loop with many live per-frame components.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost host = null!;

    [Params(10_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost();
        for (var i = 0; i < Components; i++)
        {
            new SceneObject(host.World, "unit" + i).AddComponent<Counter>();
        }

        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "one frame, 10,000 per-frame components")]
    public void Frame() => host.Step();

    private sealed class Counter : Component, IFrameUpdate
    {
        /// <summary>
        /// Gives each update a write to its own object, and little else to time.
        /// </summary>
        private int frames;

        public void Update() => frames++;
    }
}

/// <summary>One frame while many routines wait on scaled seconds that are not yet due.</summary>
[MemoryDiagnoser]
public class RoutineBenchmarks
{
    private HeadlessHost host = null!;

    [Params(100_000)]
    public int Routines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost();
        var hub = new SceneObject(host.World, "hub").AddComponent<Hub>();
        // One wait object is shared by all the routines, so they add no wait of their own; a
        // million seconds is over eleven days of game time, so none comes due while measuring.
        var wait = new WaitSeconds(1_000_000f);
        for (var i = 0; i < Routines; i++)
        {
            hub.StartRoutine(Waiter(wait));
        }

        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "one frame, 100,000 routines waiting on scaled seconds")]
    public void Frame() => host.Step();

    private static IEnumerator Waiter(WaitSeconds wait)
    {
        // Endless, so a routine that did resume would go back to waiting instead of leaving the
        // load.
        while (true)
        {
            yield return wait;
        }
    }

    /// <summary>
    /// Empty on purpose: it is only the component the routines are started on.
    /// </summary>
    private sealed class Hub : Component
    {
    }
}

/// <summary>
/// One frame while routines on many objects resume every frame, as the battle units' pass-ending routines do in a
/// crowd (about 280 a frame with 150 units a side), beside a few compiler-made ones.
/// </summary>
[MemoryDiagnoser]
public class NextFrameRoutineBenchmarks
{
    private HeadlessHost host = null!;

    [Params(300)]
    public int Routines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost();
        // Each routine gets an object of its own, unlike the single hub of RoutineBenchmarks.
        for (var i = 0; i < Routines; i++)
        {
            var hub = new SceneObject(host.World, "unit" + i).AddComponent<Hub>();
            hub.StartRoutine(new EveryFrame());
            // At 300 this holds for i = 0, 100 and 200, so 303 routines run in all.
            if (i % 100 == 0)
            {
                hub.StartRoutine(Made());
            }
        }

        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "one frame, 300 routines resuming every frame")]
    public void Frame() => host.Step();

    private static IEnumerator Made()
    {
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>
    /// A hand-written enumerator that acts like Made: Current is null at each step and MoveNext
    /// never returns false, so the routine does not end.
    /// </summary>
    private sealed class EveryFrame : IEnumerator
    {
        private long steps;

        public object? Current => null;

        public bool MoveNext()
        {
            steps++;
            return true;
        }

        public void Reset() => steps = 0;
    }

    private sealed class Hub : Component
    {
    }
}
