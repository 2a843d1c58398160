using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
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
/// frame looks at the front only (see <see cref="DueQueue"/>). A cancelled call is marked and dropped when it reaches the front;
/// components and objects count their waiting calls, so cancelling for one that has none costs nothing.
/// </para>
/// </summary>
public sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly GameClock clock;
    private readonly DueQueue pending = new();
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
            foreach (var c in pending)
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
            foreach (var c in pending)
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

        foreach (var c in pending)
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
        while (pending.TryPeek(out var c))
        {
            if (c.Cancelled)
            {
                pending.Dequeue();
                spare.Push(c);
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
            pending.PutBack(c);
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
        pending.Add(call);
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

    /// <summary>
    /// The waiting calls in order of due time, then of scheduling. Most calls share a few delays (a unit's
    /// two-second pass, say) and, the clock never running back, calls of one delay fall due in the order they
    /// were scheduled: those wait in a first-in-first-out lane per delay, a few lanes at most, and the rest in a
    /// heap. The front is the earliest of the lanes' fronts and the heap's, so the order is the heap's alone
    /// would be, while a crowd's thousands of calls cost a lane's push and pop instead of a deep heap's.
    /// </summary>
    private sealed class DueQueue
    {
        private const int MaxLanes = 8;

        private readonly PriorityQueue<Call, (double Due, long Sequence)> heap = new();
        private readonly Lane[] lanes = new Lane[MaxLanes];
        private int laneCount;
        private int peeked = -1;

        public void Add(Call call)
        {
            for (var i = 0; i < laneCount; i++)
            {
                var lane = lanes[i];
                if (lane.Delay == call.Delay)
                {
                    if (lane.Calls.Count > 0 && Before(call, lane.Last!))
                    {
                        break; // the clock ran back: the lane would lose its order
                    }

                    lane.Add(call);
                    return;
                }
            }

            if (FreeLane() is { } free)
            {
                free.Delay = call.Delay;
                free.Add(call);
                return;
            }

            PutBack(call);
        }

        /// <summary>Puts a call taken from the front back in its place.</summary>
        public void PutBack(Call call) => heap.Enqueue(call, (call.Due, call.Sequence));

        public bool TryPeek(out Call call)
        {
            var found = heap.TryPeek(out call!, out _);
            peeked = -1;
            for (var i = 0; i < laneCount; i++)
            {
                var front = lanes[i].Front;
                if (front is not null && (!found || Before(front, call)))
                {
                    call = front;
                    found = true;
                    peeked = i;
                }
            }

            return found;
        }

        /// <summary>Takes out the call the last <see cref="TryPeek"/> gave.</summary>
        public void Dequeue()
        {
            if (peeked >= 0)
            {
                lanes[peeked].TakeFront();
            }
            else
            {
                heap.Dequeue();
            }
        }

        /// <summary>The waiting calls in no particular order (nothing may be added or taken out meanwhile).</summary>
        public Enumerator GetEnumerator() => new(this);

        public struct Enumerator
        {
            private readonly DueQueue queue;
            private PriorityQueue<Call, (double Due, long Sequence)>.UnorderedItemsCollection.Enumerator inHeap;
            private Queue<Call>.Enumerator inLane;
            private int lane;

            public Enumerator(DueQueue queue)
            {
                this.queue = queue;
                inHeap = queue.heap.UnorderedItems.GetEnumerator();
                lane = -1;
                Current = null!;
            }

            public Call Current { get; private set; }

            public bool MoveNext()
            {
                if (lane < 0)
                {
                    if (inHeap.MoveNext())
                    {
                        Current = inHeap.Current.Element;
                        return true;
                    }

                    lane = 0;
                    if (queue.laneCount == 0)
                    {
                        return false;
                    }

                    inLane = queue.lanes[0].Calls.GetEnumerator();
                }

                while (true)
                {
                    if (inLane.MoveNext())
                    {
                        Current = inLane.Current;
                        return true;
                    }

                    if (++lane >= queue.laneCount)
                    {
                        return false;
                    }

                    inLane = queue.lanes[lane].Calls.GetEnumerator();
                }
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool Before(Call a, Call b) => a.Due < b.Due || (a.Due == b.Due && a.Sequence < b.Sequence);

        private Lane? FreeLane()
        {
            for (var i = 0; i < laneCount; i++)
            {
                if (lanes[i].Calls.Count == 0)
                {
                    return lanes[i];
                }
            }

            return laneCount < MaxLanes ? lanes[laneCount++] = new Lane() : null;
        }

        /// <summary>The calls of one delay in order; the front is kept beside the queue, so a look at it is one load.</summary>
        private sealed class Lane
        {
            public Queue<Call> Calls { get; } = new();

            public double Delay { get; set; }

            public Call? Last { get; private set; }

            /// <summary>The earliest call of the lane, null when it is empty.</summary>
            public Call? Front { get; private set; }

            public void Add(Call call)
            {
                Calls.Enqueue(call);
                Front ??= call;
                Last = call;
            }

            public void TakeFront()
            {
                Calls.Dequeue();
                Front = Calls.TryPeek(out var next) ? next : null;
            }
        }
    }

    /// <summary>A waiting call; the records are reused once run or dropped.</summary>
    private sealed class Call
    {
        public Component? Component { get; private set; }

        public SceneObject? Target { get; private set; }

        public string Name { get; private set; } = "";

        /// <summary>The scaled clock's reading when the call was scheduled.</summary>
        public double Start { get; private set; }

        public double Delay { get; private set; }

        /// <summary>When the call falls due: <see cref="Start"/> plus <see cref="Delay"/>, added once.</summary>
        public double Due { get; private set; }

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
            Due = start + delay;
            Frame = frame;
            Sequence = sequence;
            Action = action;
            Cancelled = false;
            return this;
        }
    }
}
