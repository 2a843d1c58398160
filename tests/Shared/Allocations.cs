namespace Maodie.Tests;

/// <summary>
/// What a piece of code allocates on the calling thread, measured so that the runtime's own one-off work
/// cannot fail a check. While methods are being promoted to optimised code (tiered compilation, loops moved
/// to optimised code mid-run) the runtime may allocate on the thread that runs them, a little and once; on an
/// idle machine that happens during the warm-up, on a busy one it can fall into a measured run. So the code
/// is measured several times, each run alone, and the fewest bytes count: an allocation of the code itself
/// shows in every run, a one-off of the runtime in one at most.
/// </summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="action"/> <paramref name="warmUps"/> times unmeasured, then <paramref name="runs"/>
    /// times measured one by one, and returns the fewest bytes allocated on this thread by one measured run.
    /// <paramref name="prepare"/>, when given, runs unmeasured before every run (to put a file back, say).
    /// </summary>
    public static long Fewest(Action action, int warmUps = 2, int runs = 5, Action? prepare = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentOutOfRangeException.ThrowIfNegative(warmUps);
        ArgumentOutOfRangeException.ThrowIfLessThan(runs, 1);
        for (var i = 0; i < warmUps; i++)
        {
            prepare?.Invoke();
            action();
        }

        var fewest = long.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            prepare?.Invoke();
            var before = GC.GetAllocatedBytesForCurrentThread();
            action();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return fewest;
    }
}
