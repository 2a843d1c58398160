using System.Diagnostics;
using System.Globalization;
using Maodie.Game.游戏逻辑.测试脚本;

namespace Maodie.Benchmarks;

/// <summary>
/// How many times faster than real time a headless battle plays on one core, timed with a stopwatch over whole
/// battles (too long for the benchmark runner's repetitions): <c>speed</c> on the command line.
/// <list type="bullet">
/// <item>level 1-1 from its first wave to its end, played by the simple player of <see cref="ShippedLevel"/>;</item>
/// <item>level 1-1 left to itself for a minute from its first wave (the waves fall to the player's base and the
/// level never ends): what a frame costs with next to nothing on the field;</item>
/// <item>level 1-1 with a crowd of 150 sturdy units of the walking kinds a side, a minute of game time from its first wave.</item>
/// </list>
/// Each is played several times in the same process after warm-up battles that are not counted (arguments:
/// runs, which, warm-ups), and the fastest, median and slowest runs are printed: the machine is shared, so the
/// spread says how far to trust them.
/// </summary>
internal static class BattleSpeed
{
    public static void Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var which = args.Length > 1 ? args[1] : "all";
        warmUps = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 30;
        if (which is "all" or "played")
        {
            Measure("level 1-1, played, first wave to end", runs, warmUps, static () => new ShippedLevel(1, 1), static l => l.PlayToEnd(60 * 600));
        }

        if (which == "allocations")
        {
            // What a held crowd of 500 a side in level 2-1 allocates, as the shipped battle benchmark plays it.
            var bench = new ShippedBattleBenchmarks { UnitsPerSide = runs > 1 ? runs : 500 };
            bench.Setup();
            for (var i = 0; i < 600; i++)
            {
                bench.Frame();
            }

            using var sampler = new AllocationSampler();
            var before = GC.GetAllocatedBytesForCurrentThread();
            sampler.Start();
            for (var i = 0; i < 3000; i++)
            {
                bench.Frame();
            }

            Console.WriteLine($"{(GC.GetAllocatedBytesForCurrentThread() - before) / 3000} B a frame");
            sampler.Report();
            bench.Cleanup();
        }

        if (which == "frame")
        {
            // A held battle frame of level 2-1 with a given crowd (1 a side by default: the frame's fixed cost),
            // timed in batches (15 unless given) within one host warmed for two seconds: steadier than whole
            // battles, each in a fresh host whose code is still being compiled.
            var bench = new ShippedBattleBenchmarks { UnitsPerSide = runs > 0 ? runs : 1 };
            bench.Setup();
            // At least 60,000 frames and two seconds: the runtime compiles hot code further only once no new code
            // has been compiled for a while, and 60,000 frames of an empty field last a tenth of a second.
            var warm = Stopwatch.StartNew();
            for (var i = 0; i < 60000 || warm.Elapsed.TotalSeconds < 2; i++)
            {
                bench.Frame();
            }

            const int batch = 3000;
            var batches = args.Length > 2 ? Math.Max(1, warmUps) : 15;
            var times = new List<double>();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var b = 0; b < batches; b++)
            {
                Profiler("enable");
                var watch = Stopwatch.StartNew();
                for (var i = 0; i < batch; i++)
                {
                    bench.Frame();
                }

                watch.Stop();
                Profiler("disable");
                times.Add(watch.Elapsed.TotalMilliseconds * 1e6 / batch);
            }

            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / ((double)batches * batch);
            bench.Cleanup();
            times.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"level 2-1 held, {bench.UnitsPerSide} a side: {times[times.Count / 2]:F0} ns a frame (median of {times.Count} batches of {batch}; {times[0]:F0} to {times[^1]:F0}), {bytes:F1} B a frame, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        }

        if (which == "played-allocations")
        {
            // What the played level allocates from its first wave to its end, by kind.
            for (var i = 0; i < 30; i++)
            {
                using var warm = new ShippedLevel(1, 1);
                warm.PlayToEnd(60 * 600);
            }

            using var sampler = new AllocationSampler();
            long bytes = 0, frames = 0;
            for (var i = 0; i < Math.Max(runs, 1); i++)
            {
                using var level = new ShippedLevel(1, 1);
                var before = GC.GetAllocatedBytesForCurrentThread();
                sampler.Start();
                frames += level.PlayToEnd(60 * 600);
                sampler.Stop();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Console.WriteLine($"{bytes / Math.Max(1, frames)} B a frame");
            sampler.Report(25);
        }

        if (which == "openings")
        {
            // First openings of two panels, each in a fresh host, as the screen opening benchmark makes them.
            foreach (var panel in new[] { "BeginPanel", "GamePanel" })
            {
                var times = new List<double>();
                var opened = 0;
                long allocated = 0;
                var bench = new ShippedScreenOpeningBenchmarks { Panel = panel };
                for (var i = 0; i < runs + 10; i++)
                {
                    bench.FreshGame();
                    Profiler(i >= 10 ? "enable" : null);
                    var bytes = GC.GetAllocatedBytesForCurrentThread();
                    var watch = Stopwatch.StartNew();
                    opened = bench.Open();
                    watch.Stop();
                    allocated += i >= 10 ? GC.GetAllocatedBytesForCurrentThread() - bytes : 0;
                    Profiler(i >= 10 ? "disable" : null);
                    if (i >= 10)
                    {
                        times.Add(watch.Elapsed.TotalMilliseconds);
                    }
                }

                bench.Cleanup();
                times.Sort();
                Console.WriteLine(FormattableString.Invariant($"{panel}: median {times[times.Count / 2]:F2} ms ({times[0]:F2} to {times[^1]:F2}), {opened} frames, {allocated / Math.Max(1, runs) / 1024} KB allocated"));
            }
        }

        if (which == "screen-allocations")
        {
            var bench = new ShippedScreenFrameBenchmarks();
            bench.Setup();
            for (var i = 0; i < 300; i++)
            {
                bench.FrameWithPointer();
            }

            using var sampler = new AllocationSampler();
            var before = GC.GetAllocatedBytesForCurrentThread();
            sampler.Start();
            for (var i = 0; i < 20000; i++)
            {
                bench.FrameWithPointer();
            }

            Console.WriteLine($"{(GC.GetAllocatedBytesForCurrentThread() - before) / 20000} B a frame");
            sampler.Report();
            bench.Cleanup();
        }

        if (which == "field-allocations")
        {
            // What the plain battlefield of BattleBenchmarks allocates at a given crowd.
            var bench = new BattleBenchmarks { UnitsPerSide = runs > 1 ? runs : 1000 };
            bench.Setup();
            for (var i = 0; i < 300; i++)
            {
                bench.Frame();
            }

            using var sampler = new AllocationSampler();
            var before = GC.GetAllocatedBytesForCurrentThread();
            sampler.Start();
            for (var i = 0; i < 300; i++)
            {
                bench.Frame();
            }

            Console.WriteLine($"{(GC.GetAllocatedBytesForCurrentThread() - before) / 300} B a frame");
            sampler.Report();
            bench.Cleanup();
        }

        if (which == "trace")
        {
            // A fingerprint of the battle, frame by frame: the same game gives the same numbers on any build.
            using (var played = new ShippedLevel(1, 1))
            {
                var hash = 17L;
                var frames = 0;
                while (played.Running && frames < 60 * 600)
                {
                    played.Frame();
                    hash = Fingerprint(hash);
                    frames++;
                }

                Console.WriteLine(FormattableString.Invariant($"played 1-1: {frames} frames, fingerprint {hash:X16}"));
            }

            using (var crowd = new ShippedLevel(1, 1) { Plays = false })
            {
                DirectLevel.Crowd(150);
                var hash = 17L;
                for (var i = 0; i < 1800; i++)
                {
                    crowd.Frame();
                    hash = Fingerprint(hash);
                }

                Console.WriteLine(FormattableString.Invariant($"crowd 1-1: {crowd.Units} units, fingerprint {hash:X16}"));
            }
        }

        if (which is "all" or "idle")
        {
            // As many warm-ups as asked for: what runs once a battle (making the units from their bundles, writing
            // the record and the replay) is compiled at its first tier until some thirty battles have run it.
            Measure("level 1-1 left to itself (its waves fall to the base), 60 s from the first wave", runs, warmUps, static () => new ShippedLevel(1, 1) { Plays = false }, static l => l.PlayToEnd(3600));
        }

        if (which is "all" or "crowd")
        {
            Measure("level 1-1, 150 a side, 60 s from the first wave", runs, Math.Min(warmUps, 3), static () =>
            {
                var level = new ShippedLevel(1, 1) { Plays = false };
                DirectLevel.Crowd(150);
                level.Host.Step(2);
                return level;
            }, static l =>
            {
                for (var i = 0; i < 3600; i++)
                {
                    l.Frame();
                }

                return 3600;
            });
        }
    }

    /// <summary>
    /// Whole battles played first and not counted: the runtime compiles the battle's code in tiers, and a
    /// process reaches its steady speed (the one the simulator's workers play at) only after a few dozen.
    /// </summary>
    private static int warmUps;

    private static long Fingerprint(long hash)
    {
        foreach (var roster in new[] { Maodie.Game.游戏逻辑.管理器.GameObjectMgr.Instance.playerMaodies, Maodie.Game.游戏逻辑.管理器.GameObjectMgr.Instance.enemyMaodies })
        {
            foreach (var u in roster)
            {
                var p = u.Owner.Position;
                hash = (hash * 31) + BitConverter.SingleToInt32Bits(p.X);
                hash = (hash * 31) + BitConverter.SingleToInt32Bits(p.Y);
                hash = (hash * 31) + u.hp;
                hash = (hash * 31) + (u.collider1 is { isTrigger: true } ? 1 : 0);
            }
        }

        return hash;
    }

    /// <summary>
    /// Tells a sampling profiler started with a control pipe (<c>perf record --control fifo:CTL,ACK -D -1</c>, the
    /// pipes named in <c>MAODIE_PROFILER_CONTROL</c> and <c>MAODIE_PROFILER_ACK</c>) to sample only the measured
    /// battles, not their start-up.
    /// </summary>
    private static void Profiler(string? command)
    {
        if (command is null || Environment.GetEnvironmentVariable("MAODIE_PROFILER_CONTROL") is not { Length: > 0 } control)
        {
            return;
        }

        File.WriteAllText(control, command + "\n");
        if (Environment.GetEnvironmentVariable("MAODIE_PROFILER_ACK") is { Length: > 0 } ack)
        {
            using var reader = new StreamReader(ack);
            reader.ReadLine();
        }
    }

    private static void Measure(string what, int runs, int warmUps, Func<ShippedLevel> start, Func<ShippedLevel, int> play)
    {
        var ratios = new List<double>();
        var frames = 0;
        var units = 0;
        for (var run = 1 - warmUps; run <= runs; run++)
        {
            using var level = start();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            Profiler(run > 0 ? "enable" : null);
            var watch = Stopwatch.StartNew();
            frames = play(level);
            watch.Stop();
            Profiler(run > 0 ? "disable" : null);
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            units = level.Units;
            var ratio = frames / 60.0 / watch.Elapsed.TotalSeconds;
            if (run > 0)
            {
                ratios.Add(ratio);
            }
            else if (run < 0)
            {
                continue;
            }

            Console.WriteLine(FormattableString.Invariant(
                $"  {what}: run {run}{(run == 0 ? " (last warm-up)" : "")}: {frames} frames ({frames / 60.0:F1} s) in {watch.Elapsed.TotalMilliseconds:F1} ms = {ratio:F0}x real time, {allocated / Math.Max(1, frames)} B a frame, {units} units at the end"));
        }

        ratios.Sort();
        Console.WriteLine(FormattableString.Invariant(
            $"{what}: {ratios[ratios.Count / 2]:F0}x real time (median of {ratios.Count}; {ratios[0]:F0} to {ratios[^1]:F0}), load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
    }
}
