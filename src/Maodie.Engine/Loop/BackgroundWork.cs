using Maodie.Engine.Diagnostics;

namespace Maodie.Engine.Loop;

/// <summary>
/// Work run on the thread pool whose result a routine takes on the main thread once it is done.
/// An exception thrown by the work is kept as <see cref="Error"/>, never rethrown.
/// </summary>
public sealed class BackgroundWork<T> : AsyncWork
{
    private readonly Task? task;
    private T? result;

    public BackgroundWork(Func<T?> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        task = Task.Run(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                Error = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
                Log.Error("Background work failed: " + Error, e);
            }
        });
    }

    private BackgroundWork(T? value) => result = value;

    public override bool IsDone
    {
        get
        {
            if (task is null || task.IsCompleted)
            {
                return true;
            }

            // A host that wants runs to be repeatable frame for frame has the main thread wait for the work
            // when it is first asked about, so the frame in which the result arrives never depends on timing.
            if (BackgroundWaits.OnThisThread)
            {
                task.Wait();
                return true;
            }

            return false;
        }
    }

    /// <summary>The result; default until done, and default when the work failed.</summary>
    public T? Result => IsDone ? result : default;

    /// <summary>Why the work failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Work that is done already, with <paramref name="value"/> as its result.</summary>
    public static BackgroundWork<T> Done(T? value) => new(value);
}
