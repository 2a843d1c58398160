using System.Collections.Concurrent;
using System.Reflection;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Loop;

/// <summary>
/// One-shot calls after a delay of scaled time: named calls on components (cancellable by name) and
/// delayed destruction of objects. Due calls run in order of their due time, then of scheduling;
/// a call never runs in the frame in which it was scheduled.
/// </summary>
public sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly GameClock clock;
    private readonly List<Call> pending = [];
    private readonly List<Call> due = [];
    private long sequence;

    internal DelayedCalls(GameClock clock) => this.clock = clock;

    public int PendingCount => pending.Count;

    internal void Schedule(Component component, string name, float delay, Action? action)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (action is null)
        {
            var method = MethodCache.GetOrAdd((component.GetType(), name), static key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
            if (method is null)
            {
                Log.Error($"\"{component.Owner.Name}\": {component.GetType().Name} has no parameterless method \"{name}\" to call later.");
                return;
            }

            // A method that returns something is still called for its effect.
            action = method.ReturnType == typeof(void)
                ? method.CreateDelegate<Action>(component)
                : () => method.Invoke(component, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
        }

        pending.Add(new Call(component, null, name, clock.TimeExact + (float.IsNaN(delay) ? 0f : Math.Max(0f, delay)), clock.FrameCount, sequence++, action));
    }

    internal void ScheduleDestroy(SceneObject target, float delay)
    {
        if (!target.IsDestroyed)
        {
            pending.Add(new Call(null, target, "", clock.TimeExact + delay, clock.FrameCount, sequence++, null));
        }
    }

    /// <summary>Drops the pending calls of <paramref name="component"/> named <paramref name="name"/> (all of them when null).</summary>
    internal void Cancel(Component component, string? name)
    {
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            var c = pending[i];
            if (c.Component == component && (name is null || c.Name == name))
            {
                c.Cancelled = true;
                pending.RemoveAt(i);
            }
        }

        // Calls already taken out as due this frame, which an earlier due call may be cancelling.
        foreach (var c in due)
        {
            if (c.Component == component && (name is null || c.Name == name))
            {
                c.Cancelled = true;
            }
        }
    }

    internal void CancelDestroy(SceneObject target)
    {
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].Target == target)
            {
                pending[i].Cancelled = true;
                pending.RemoveAt(i);
            }
        }

        foreach (var c in due)
        {
            if (c.Target == target)
            {
                c.Cancelled = true;
            }
        }
    }

    internal bool IsScheduled(Component component, string name)
    {
        foreach (var c in pending)
        {
            if (c.Component == component && c.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    internal void Run()
    {
        if (pending.Count == 0)
        {
            return;
        }

        var now = clock.TimeExact;
        var frame = clock.FrameCount;
        for (var i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (c.Due <= now && c.Frame < frame)
            {
                due.Add(c);
            }
        }

        if (due.Count == 0)
        {
            return;
        }

        foreach (var c in due)
        {
            pending.Remove(c);
        }

        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var c in due)
        {
            if (c.Cancelled)
            {
                continue;
            }

            if (c.Target is not null)
            {
                c.Target.Destroy();
            }
            else if (c.Component is { IsDestroyed: false } component)
            {
                try
                {
                    c.Action!();
                }
                catch (Exception e)
                {
                    Log.Error($"Delayed call \"{c.Name}\" of \"{component.Owner.Name}\" failed: {e.Message}", e);
                }
            }
        }

        due.Clear();
    }

    private sealed class Call(Component? component, SceneObject? target, string name, double due, long frame, long sequence, Action? action)
    {
        public Component? Component { get; } = component;

        public SceneObject? Target { get; } = target;

        public string Name { get; } = name;

        public double Due { get; } = due;

        public long Frame { get; } = frame;

        public long Sequence { get; } = sequence;

        public Action? Action { get; } = action;

        public bool Cancelled { get; set; }
    }
}
