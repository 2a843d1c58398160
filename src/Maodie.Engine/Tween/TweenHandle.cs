using Maodie.Engine.Loop;

namespace Maodie.Engine.Tween;

/// <summary>
/// A running tween. It runs as a routine of a small host component on its target's object, so it stops
/// by itself when that object is deactivated or destroyed (without calling <see cref="OnComplete"/>).
/// </summary>
public sealed class TweenHandle
{
    private readonly List<Action> completed = [];

    internal TweenHandle(object target) => Target = target;

    /// <summary>The box or label the tween moves.</summary>
    public object Target { get; }

    internal RoutineHandle? Routine { get; set; }

    internal TweenHost? Host { get; set; }

    /// <summary>True until it completes or is killed.</summary>
    public bool IsPlaying => !IsComplete && !IsKilled && Routine is { IsRunning: true };

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Adds a callback run once when the tween reaches its end (not when it is killed).</summary>
    public TweenHandle OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        completed.Add(callback);
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end and completes instead.</summary>
    public void Kill(bool complete = false)
    {
        if (IsComplete || IsKilled)
        {
            return;
        }

        if (complete)
        {
            Finish?.Invoke();
            Host?.StopRoutine(Routine);
            Complete();
            return;
        }

        IsKilled = true;
        Host?.StopRoutine(Routine);
        Host?.Forget(this);
    }

    /// <summary>Puts the target at the tween's end (set by the tween that made the handle).</summary>
    internal Action? Finish { get; set; }

    internal void Complete()
    {
        if (IsComplete || IsKilled)
        {
            return;
        }

        IsComplete = true;
        Host?.Forget(this);
        foreach (var c in completed.ToArray())
        {
            try
            {
                c();
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error("A tween's completion callback failed: " + e.Message, e);
            }
        }
    }

    internal void MarkKilled() => IsKilled = true;
}
