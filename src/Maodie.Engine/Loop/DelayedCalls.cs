using System.Collections.Concurrent;
using System.Reflection;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Loop;

/// <summary>
/// One-shot calls after a delay of scaled time: named calls on components (cancellable by name) and
/// delayed destruction of objects. A call is due once its delay has passed as <see cref="GameClock.HasElapsed"/>
/// judges it; due calls run in order of their due time, then of scheduling; a call never runs in the frame
/// in which it was scheduled.
/// <para>
/// The calls wait in a queue ordered by due time, so calls that are not due cost nothing per frame: a
/// frame looks at the front only. A cancelled call is marked and dropped when it reaches the front;
/// components and objects count their waiting calls, so cancelling for one that has none costs nothing.
/// </para>
/// </summary>
public sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly GameClock clock;
    private readonly PriorityQueue<Call, (double Due, long Sequence)> pending = new();
    private readonly List<Call> due = [];
    private readonly List<Call> scheduledThisFrame = [];
    private readonly Stack<Call> spare = [];
    private long sequence;
    private int waiting;

    internal DelayedCalls(GameClock clock) => this.clock = clock;

    /// <summary>Calls scheduled and neither run nor cancelled yet.</summary>
    public int PendingCount => waiting;

    internal void Schedule(Component component, string name, float delay, Action? action)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (action is null && !(component.NamedCalls?.TryGetValue(name, out action) ?? false))
        {
            var method = MethodCache.GetOrAdd((component.GetType(), name), static key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
            if (method is null)
            {
                Log.Error($"\"{component.Owner.Name}\": {component.GetType().Name} has no parameterless method \"{name}\" to call later.");
                return;
            }

            // The call is made once per component and name and kept, so scheduling it again allocates nothing.
            action = CallTo(method, component);
            (component.NamedCalls ??= []).Add(name, action);
        }

        Enqueue(Take().Set(component, null, name, clock.TimeExact, float.IsNaN(delay) ? 0f : Math.Max(0f, delay), clock.FrameCount, sequence++, action));
        component.WaitingCalls++;
    }

    internal void ScheduleDestroy(SceneObject target, float delay)
    {
        if (!target.IsDestroyed)
        {
            Enqueue(Take().Set(null, target, "", clock.TimeExact, delay > 0f ? delay : 0f, clock.FrameCount, sequence++, null));
            target.WaitingDestroys++;
        }
    }

    /// <summary>Drops the pending calls of <paramref name="component"/> named <paramref name="name"/> (all of them when null).</summary>
    internal void Cancel(Component component, string? name)
    {
        if (component.WaitingCalls > 0)
        {
            foreach (var (c, _) in pending.UnorderedItems)
            {
                if (!c.Cancelled && c.Component == component && (name is null || c.Name == name))
                {
                    Drop(c);
                }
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
        if (target.WaitingDestroys > 0)
        {
            foreach (var (c, _) in pending.UnorderedItems)
            {
                if (!c.Cancelled && c.Target == target)
                {
                    Drop(c);
                }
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
        if (component.WaitingCalls == 0)
        {
            return false;
        }

        foreach (var (c, _) in pending.UnorderedItems)
        {
            if (!c.Cancelled && c.Component == component && c.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    internal void Run()
    {
        // The front is the earliest call; once it is not due, nothing behind it is. A call scheduled in this
        // frame (a short delay, due within the tolerance) is set aside so the calls behind it are still seen,
        // and goes back with its place in the order kept.
        var now = clock.TimeExact;
        var frame = clock.FrameCount;
        while (pending.TryPeek(out var c, out _))
        {
            if (c.Cancelled)
            {
                spare.Push(pending.Dequeue());
                continue;
            }

            if (!GameClock.HasElapsed(now - c.Start, c.Delay))
            {
                break;
            }

            pending.Dequeue();
            if (c.Frame >= frame)
            {
                scheduledThisFrame.Add(c);
                continue;
            }

            Forget(c);
            due.Add(c);
        }

        foreach (var c in scheduledThisFrame)
        {
            pending.Enqueue(c, (c.Due, c.Sequence));
        }

        scheduledThisFrame.Clear();

        if (due.Count == 0)
        {
            return;
        }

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

        foreach (var c in due)
        {
            spare.Push(c.Set(null, null, "", 0, 0, 0, 0, null));
        }

        due.Clear();
    }

    private void Enqueue(Call call)
    {
        pending.Enqueue(call, (call.Due, call.Sequence));
        waiting++;
    }

    /// <summary>Cancels a waiting call; it leaves the queue when it reaches the front.</summary>
    private void Drop(Call call)
    {
        call.Cancelled = true;
        Forget(call);
    }

    /// <summary>A call leaves the count of waiting calls, its component's and its object's.</summary>
    private void Forget(Call call)
    {
        waiting--;
        if (call.Component is { } component)
        {
            component.WaitingCalls--;
        }
        else if (call.Target is { } target)
        {
            target.WaitingDestroys--;
        }
    }

    // Its own method: a lambda capturing the caller's parameters would cost an allocation on every call of it.
    private static Action CallTo(MethodInfo method, Component component) =>
        method.ReturnType == typeof(void)
            ? method.CreateDelegate<Action>(component)
            : () => method.Invoke(component, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null); // called for its effect

    private Call Take() => spare.Count > 0 ? spare.Pop() : new Call();

    /// <summary>A waiting call; the records are reused once run or dropped.</summary>
    private sealed class Call
    {
        public Component? Component { get; private set; }

        public SceneObject? Target { get; private set; }

        public string Name { get; private set; } = "";

        /// <summary>The scaled clock's reading when the call was scheduled.</summary>
        public double Start { get; private set; }

        public double Delay { get; private set; }

        public double Due => Start + Delay;

        public long Frame { get; private set; }

        public long Sequence { get; private set; }

        public Action? Action { get; private set; }

        public bool Cancelled { get; set; }

        public Call Set(Component? component, SceneObject? target, string name, double start, double delay, long frame, long sequence, Action? action)
        {
            Component = component;
            Target = target;
            Name = name;
            Start = start;
            Delay = delay;
            Frame = frame;
            Sequence = sequence;
            Action = action;
            Cancelled = false;
            return this;
        }
    }
}
