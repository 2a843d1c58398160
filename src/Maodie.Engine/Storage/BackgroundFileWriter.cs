using Maodie.Engine.Diagnostics;

namespace Maodie.Engine.Storage;

/// <summary>
/// The process's one background writer: file writes handed to it (a battle's replay at the battle's end) run on a
/// thread of its own, one at a time, in the order they were handed over, so a later write of a file never lands
/// before an earlier one and the frame that hands a write over does not wait for the disk. Each write reports its
/// own failure as it would on the calling thread (a logged warning or error); anything else one throws is logged as
/// an error naming the writer. <see cref="WaitForAll"/> is the point where what was handed over is on disk: before a
/// folder the writes go to is read, and when a host closes (<see cref="Hosting.EngineHost.Dispose()"/>); the
/// process's exit waits too.
/// </summary>
public static class BackgroundFileWriter
{
    private static readonly Queue<Action> Waiting = new();
    private static readonly object Gate = new();
    private static Thread? writer;
    private static long handed;
    private static long written;

    /// <summary>Hands <paramref name="write"/> to the writer: it runs after everything handed over before it.</summary>
    public static void Post(Action write)
    {
        ArgumentNullException.ThrowIfNull(write);
        lock (Gate)
        {
            Waiting.Enqueue(write);
            handed++;
            if (writer is null)
            {
                writer = new Thread(Run) { IsBackground = true, Name = "File writer" };
                writer.Start();
                AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForAll();
            }

            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>
    /// Returns once every write handed over before the call has run (at once on the writer's own thread, where those
    /// before the running one are done).
    /// </summary>
    public static void WaitForAll()
    {
        if (Thread.CurrentThread == writer)
        {
            return;
        }

        lock (Gate)
        {
            var target = handed;
            while (written < target)
            {
                Monitor.Wait(Gate);
            }
        }
    }

    private static void Run()
    {
        while (true)
        {
            Action write;
            lock (Gate)
            {
                while (Waiting.Count == 0)
                {
                    Monitor.Wait(Gate);
                }

                write = Waiting.Dequeue();
            }

            try
            {
                write();
            }
            catch (Exception e)
            {
                Log.Error("A background file write failed: " + e);
            }

            lock (Gate)
            {
                written++;
                Monitor.PulseAll(Gate);
            }
        }
    }
}
