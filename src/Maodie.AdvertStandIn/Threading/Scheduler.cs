using System.Collections.Concurrent;

namespace Maodie.AdvertStandIn.Threading;

/// <summary>
/// The service's sense of time and threads: jobs that fall due on the host's clock, a worker lane that
/// runs them, and the queue of callbacks the host asked to have on its main thread, run by
/// <see cref="Pump"/>. Jobs fall due only in a pump, so the clock is read on the pumping thread alone.
/// </summary>
internal sealed class Scheduler
{
    private readonly Func<double> clock;
    private readonly bool waitForWorkers;
    private readonly Action<Exception> report;
    private readonly WorkLane lane;
    private readonly ConcurrentQueue<Action> mainThread = new();
    private readonly List<(double Due, long Order, Action Job)> timed = [];
    private readonly List<(double Due, long Order, Action Job)> due = [];
    private readonly Lock gate = new();
    private long order;

    // The count of timed jobs, read without the lock so that a pump with none waiting takes it once only.
    private int timedCount;
    private double now;

    public Scheduler(Func<double> clock, bool waitForWorkers, Action<Exception> report)
    {
        this.clock = clock;
        this.waitForWorkers = waitForWorkers;
        this.report = report;
        lane = new WorkLane(report);
        now = clock();
    }

    /// <summary>The clock as the last pump read it.</summary>
    public double Now
    {
        get
        {
            lock (gate)
            {
                return now;
            }
        }
    }

    /// <summary>Runs <paramref name="job"/> on the worker lane once <paramref name="delay"/> seconds have passed since the last pump.</summary>
    public void After(double delay, Action job)
    {
        lock (gate)
        {
            timed.Add((now + Math.Max(0.0, delay), order++, job));
            Volatile.Write(ref timedCount, timed.Count);
        }
    }

    /// <summary>Calls <paramref name="callback"/> now (on this thread) or, with <paramref name="onMainThread"/>, in the next pump.</summary>
    public void Deliver(bool onMainThread, Action callback)
    {
        if (onMainThread)
        {
            mainThread.Enqueue(callback);
        }
        else
        {
            Run(callback);
        }
    }

    /// <summary>
    /// One pump: the clock is read, <paramref name="beforeDue"/> sees the new time, due jobs go to the
    /// worker lane in due order, then (when the host wants repeatable runs) the lane is waited for, and the
    /// main-thread callbacks queued so far run here.
    /// </summary>
    public void Pump(Action<double>? beforeDue = null)
    {
        var t = clock();
        lock (gate)
        {
            now = Math.Max(now, t);
            t = now;
        }

        beforeDue?.Invoke(t);

        // A job another thread adds after this look waits for the next pump, as one added just after the
        // lock below would.
        if (Volatile.Read(ref timedCount) > 0)
        {
            lock (gate)
            {
                for (var i = timed.Count - 1; i >= 0; i--)
                {
                    if (timed[i].Due <= t + 1e-9)
                    {
                        due.Add(timed[i]);
                        timed.RemoveAt(i);
                    }
                }

                Volatile.Write(ref timedCount, timed.Count);
            }
        }

        if (due.Count > 0)
        {
            due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            foreach (var (_, _, job) in due)
            {
                lane.Post(job);
            }

            due.Clear();

            // Only pumps post to the lane, and a pump that waits leaves it idle: with nothing posted there is
            // nothing to wait for.
            if (waitForWorkers)
            {
                lane.WaitIdle();
            }
        }

        if (mainThread.IsEmpty)
        {
            return;
        }

        // Only what was queued before this point; callbacks queued by these callbacks wait for the next pump.
        var count = mainThread.Count;
        for (var i = 0; i < count && mainThread.TryDequeue(out var callback); i++)
        {
            Run(callback);
        }
    }

    private void Run(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            report(e);
        }
    }
}
