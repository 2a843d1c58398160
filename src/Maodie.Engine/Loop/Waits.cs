namespace Maodie.Engine.Loop;

// What a routine step can yield, and what each means:
//   null                    — resume next frame;
//   WaitSeconds             — resume once that many seconds of scaled time have passed, as GameClock.HasElapsed
//                             judges it (never in the same frame);
//   WaitRealSeconds         — the same in real time, unaffected by the time scale;
//   AsyncWork               — resume in the first frame after the work reports done;
//   RoutineHandle           — resume in the frame after that routine has ended;
//   IEnumerator             — run it as a nested routine (its first step at once), then go on;
//   anything else           — resume next frame.
// Wait objects hold only their length, so one instance can be yielded again and again.

/// <summary>Wait for seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait for seconds of real time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Work that finishes later (a file read, a load, a request); polled once per frame on the main thread.</summary>
public abstract class AsyncWork
{
    public abstract bool IsDone { get; }

    /// <summary>From 0 to 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;
}

/// <summary>Work that is done as soon as a condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : AsyncWork
{
    public override bool IsDone => condition();
}

/// <summary>Work that finishes with a task; the task may run on any thread.</summary>
public sealed class TaskWork(Task task) : AsyncWork
{
    public Task Task { get; } = task;

    public override bool IsDone => Task.IsCompleted;
}

/// <summary>Work completed by hand (tests, and loads that a host finishes itself).</summary>
public sealed class ManualWork : AsyncWork
{
    private volatile bool done;
    private float progress;

    public override bool IsDone => done;

    public override float Progress => done ? 1f : progress;

    public void SetProgress(float value) => progress = Math.Clamp(value, 0f, 1f);

    public void Complete() => done = true;
}
