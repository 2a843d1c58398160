using Maodie.AdvertStandIn.Threading;

namespace Maodie.AdvertStandIn.Tests;

/// <summary>
/// The scheduler's pump on a clock moved a frame at a time, its workers waited for at each pump: a pump with
/// nothing waiting skips the timed jobs' lock, so jobs added between pumps, from the pumping thread or from a
/// worker, must still fall due in the first pump past their delay, and callbacks queued for the main thread by a
/// worker must still run in the next pump.
/// </summary>
public sealed class SchedulerTests
{
    private const double Frame = 1.0 / 60.0;

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    [InlineData(0.5)]
    public void A_job_added_by_a_worker_job_runs_in_the_first_pump_past_its_delay(double delay)
    {
        var clock = 0.0;
        var errors = new List<Exception>();
        var scheduler = new Scheduler(() => clock, waitForWorkers: true, errors.Add);
        var ran = new List<(string What, double At)>();
        scheduler.After(0.1, () =>
        {
            lock (ran)
            {
                ran.Add(("first", scheduler.Now));
            }

            scheduler.After(delay, () =>
            {
                lock (ran)
                {
                    ran.Add(("second", scheduler.Now));
                }
            });
        });

        // Idle pumps before the first job falls due, and after the second.
        for (var frame = 1; frame <= 60; frame++)
        {
            clock = frame * Frame;
            scheduler.Pump();
        }

        Assert.Empty(errors);
        Assert.Equal(["first", "second"], ran.Select(r => r.What));
        var first = ran[0].At;
        Assert.InRange(first, 0.1 - 1e-9, 0.1 + Frame);

        // The second job was added while the first ran on the worker, after that pump's look at the timed jobs.
        var firstPumpPast = Math.Max(first + Frame, Math.Ceiling(((first + delay) / Frame) - 1e-6) * Frame);
        Assert.Equal(firstPumpPast, ran[1].At, 6);
    }

    [Fact]
    public void A_callback_a_worker_job_queues_for_the_main_thread_runs_in_the_pump_that_waited_for_it()
    {
        var clock = 0.0;
        var scheduler = new Scheduler(() => clock, waitForWorkers: true, _ => { });
        var mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(int Pump, bool OnMain)>();
        var pump = 0;
        scheduler.After(0.0, () => scheduler.Deliver(true, () => calls.Add((pump, Environment.CurrentManagedThreadId == mainThread))));

        for (pump = 1; pump <= 4; pump++)
        {
            clock = pump * Frame;
            scheduler.Pump();
        }

        // The job runs on the worker in pump 1, and the pump waits for it before it looks at the queue: the
        // callback runs in that pump, once, on the pumping thread.
        Assert.Equal([(1, true)], calls);
    }
}
