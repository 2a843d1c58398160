namespace Maodie.AdvertStandIn.Threading;

/// <summary>
/// Jobs run one after the other, in the order posted, on thread-pool threads (never the caller's).
/// A job that throws is reported and the lane goes on with the next.
/// </summary>
internal sealed class WorkLane(Action<Exception> report)
{
    private readonly Queue<Action> jobs = new();
    private readonly Lock gate = new();
    private readonly ManualResetEventSlim idle = new(initialState: true);
    private bool draining;

    public void Post(Action job)
    {
        lock (gate)
        {
            jobs.Enqueue(job);
            idle.Reset();
            if (draining)
            {
                return;
            }

            draining = true;
        }

        ThreadPool.QueueUserWorkItem(static lane => lane.Drain(), this, preferLocal: false);
    }

    /// <summary>
    /// Blocks until every job posted so far has run. Waiting on the event rather than on a task means the
    /// jobs are never run inline on the waiting thread.
    /// </summary>
    public void WaitIdle() => idle.Wait();

    private void Drain()
    {
        while (true)
        {
            Action job;
            lock (gate)
            {
                if (jobs.Count == 0)
                {
                    draining = false;
                    idle.Set();
                    return;
                }

                job = jobs.Dequeue();
            }

            try
            {
                job();
            }
            catch (Exception e)
            {
                report(e);
            }
        }
    }
}
