using System.Collections;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Loop;

/// <summary>
/// A running routine; stop it through its host or <see cref="RoutineRunner.Stop"/>. Once its routine has
/// ended, its host may start another on it (<see cref="Component.RestartRoutine"/>).
/// </summary>
public sealed class RoutineHandle
{
    /// <summary>The routine that runs at the next step: the innermost of the nested ones; null once ended.</summary>
    internal IEnumerator? Top;

    /// <summary>The routines beneath <see cref="Top"/>, outermost first, that go on once it ends (made at the first nesting).</summary>
    internal List<IEnumerator>? Outer;
    internal int Generation;
    internal int HostSlot = -1;
    internal long YieldFrame;
    internal AsyncWork? Work;
    internal List<RoutineHandle>? Waiters;

    internal RoutineHandle(Component? host) => Host = host;

    /// <summary>The component hosting the routine.</summary>
    public Component? Host { get; }

    /// <summary>True until the routine finishes or is stopped.</summary>
    public bool IsRunning { get; internal set; }
}

/// <summary>
/// Runs routines: C# iterators yielding wait objects (see Waits.cs).
/// Traps, for whoever changes this class:
/// <list type="bullet">
/// <item>A step may start, stop or finish any routine, its own included; never walk a list that a step can change.
/// Waits yielded during a step go into lists that are not being walked, and a handle's <see cref="RoutineHandle.Generation"/>
/// moves on with every wait and stop, so stale entries are recognised and skipped.</item>
/// <item>Nothing resumes in the frame in which it yielded (a routine started during a frame first resumes in the next).</item>
/// <item>Waits that are not due cost nothing per frame: timed waits sit in heaps and only the top is looked at.</item>
/// <item>A handle may carry one routine after another (<see cref="Restart"/>); its generation is never reset, so what
/// an earlier routine left waiting stays stale for the later ones.</item>
/// </list>
/// </summary>
public sealed class RoutineRunner
{
    private readonly GameClock clock;
    private readonly Dictionary<Component, List<RoutineHandle>> byHost = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<RoutineHandle>> spareHostLists = new();
    private readonly PriorityQueue<TimedWait, WakeKey> scaled = new();
    private readonly PriorityQueue<TimedWait, WakeKey> real = new();
    private readonly List<(TimedWait Wait, bool Real)> freshTimed = [];
    private readonly List<Entry> asyncWaits = [];
    private List<Entry> nextFrame = [];
    private List<Entry> walking = [];
    private long sequence;

    internal RoutineRunner(GameClock clock) => this.clock = clock;

    /// <summary>Routines currently running.</summary>
    public int RunningCount { get; private set; }

    public RoutineHandle Start(Component host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(host);
        Begin(handle, host, routine);
        return handle;
    }

    /// <summary>
    /// Starts <paramref name="routine"/> on <paramref name="handle"/>, whose earlier routine has ended, as
    /// <see cref="Start"/> would start it on a new handle: a routine started again and again by the same host
    /// costs no new handle. Fails on a handle whose routine is still running.
    /// </summary>
    public void Restart(RoutineHandle handle, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(handle);
        ArgumentNullException.ThrowIfNull(routine);
        if (handle.IsRunning)
        {
            throw new InvalidOperationException("The routine on this handle is still running; stop it before starting another on it.");
        }

        if (handle.Host is not { } host)
        {
            throw new InvalidOperationException("The handle has no host to start a routine on.");
        }

        Begin(handle, host, routine);
    }

    private void Begin(RoutineHandle handle, Component host, IEnumerator routine)
    {
        if (host.IsDestroyed || !host.IsLive)
        {
            Log.Error($"Cannot start a routine on \"{host.Owner.Name}\": the object is inactive or destroyed.");
            return;
        }

        handle.IsRunning = true;
        RunningCount++;
        if (!byHost.TryGetValue(host, out var list))
        {
            list = spareHostLists.Count > 0 ? spareHostLists.Pop() : [];
            byHost.Add(host, list);
        }

        handle.HostSlot = list.Count;
        list.Add(handle);
        host.HostedRoutines++;
        handle.Top = routine;
        Resume(handle);
    }

    public void Stop(RoutineHandle handle)
    {
        if (!handle.IsRunning)
        {
            return;
        }

        End(handle);
    }

    /// <summary>Stops every routine hosted by <paramref name="host"/>.</summary>
    public void StopAll(Component host)
    {
        // Most components stop being live with no routine running (the pooled objects' pieces): asked of nothing.
        if (host.HostedRoutines == 0 || !byHost.TryGetValue(host, out var list))
        {
            return;
        }

        while (list.Count > 0)
        {
            End(list[^1]);
        }
    }

    /// <summary>Resumes, in this order, routines waiting for a frame, scaled time, real time and async work.</summary>
    internal void RunPhase()
    {
        var frame = clock.FrameCount;
        FlushTimed(before: frame);

        (walking, nextFrame) = (nextFrame, walking);
        for (var i = 0; i < walking.Count; i++)
        {
            var e = walking[i];
            if (e.IsCurrent)
            {
                if (e.Handle.YieldFrame < frame)
                {
                    Resume(e.Handle);
                }
                else
                {
                    nextFrame.Add(e);
                }
            }
        }

        walking.Clear();

        Drain(scaled, clock.TimeExact);
        Drain(real, clock.RealTimeExact);

        for (var i = 0; i < asyncWaits.Count; i++)
        {
            var e = asyncWaits[i];
            if (!e.IsCurrent)
            {
                RemoveAsyncAt(i--);
                continue;
            }

            if (e.Handle.YieldFrame < frame && e.Handle.Work!.IsDone)
            {
                RemoveAsyncAt(i--);
                e.Handle.Work = null;
                Resume(e.Handle);
            }
        }

        FlushTimed(before: long.MaxValue);
    }

    private void Drain(PriorityQueue<TimedWait, WakeKey> heap, double now)
    {
        while (heap.TryPeek(out var w, out _) && GameClock.HasElapsed(now - w.Start, w.Length))
        {
            heap.Dequeue();
            if (w.Entry.IsCurrent)
            {
                Resume(w.Entry.Handle);
            }
        }
    }

    /// <summary>Moves waits yielded before frame <paramref name="before"/> into the heaps.</summary>
    private void FlushTimed(long before)
    {
        var kept = 0;
        for (var i = 0; i < freshTimed.Count; i++)
        {
            var item = freshTimed[i];
            if (!item.Wait.Entry.IsCurrent)
            {
                continue;
            }

            if (item.Wait.Entry.Handle.YieldFrame < before)
            {
                (item.Real ? real : scaled).Enqueue(item.Wait, new WakeKey(item.Wait.Start + item.Wait.Length, sequence++));
            }
            else
            {
                freshTimed[kept++] = item;
            }
        }

        freshTimed.RemoveRange(kept, freshTimed.Count - kept);
    }

    private void RemoveAsyncAt(int i)
    {
        asyncWaits[i] = asyncWaits[^1];
        asyncWaits.RemoveAt(asyncWaits.Count - 1);
    }

    private void Resume(RoutineHandle h)
    {
        while (true)
        {
            var top = h.Top!;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                var name = h.Host?.Owner.Name ?? "?";
                Log.Error($"A routine on \"{name}\" failed: {ex.Message}", ex);
                End(h);
                return;
            }

            if (!h.IsRunning)
            {
                return; // the step stopped its own routine
            }

            if (!more)
            {
                if (h.Outer is not { Count: > 0 } outer)
                {
                    h.Top = null;
                    End(h);
                    return;
                }

                h.Top = outer[^1];
                outer.RemoveAt(outer.Count - 1);
                continue;
            }

            // The common yields first, each told by one comparison: a next frame (null) and a timed wait (a
            // sealed kind, never a nested routine); what may be a nested routine is asked of its interfaces.
            var yielded = top.Current;
            if (yielded is not null && yielded.GetType() != typeof(WaitSeconds) && yielded is IEnumerator nested)
            {
                (h.Outer ??= new(2)).Add(top);
                h.Top = nested;
                continue;
            }

            h.Generation++;
            h.YieldFrame = clock.FrameCount;
            var entry = new Entry(h, h.Generation);
            if (yielded is null)
            {
                nextFrame.Add(entry);
                return;
            }

            switch (yielded)
            {
                case WaitSeconds w:
                    freshTimed.Add((new TimedWait(entry, clock.TimeExact, Seconds(w.Seconds)), false));
                    break;
                case WaitRealSeconds w:
                    freshTimed.Add((new TimedWait(entry, clock.RealTimeExact, Seconds(w.Seconds)), true));
                    break;
                case AsyncWork work:
                    h.Work = work;
                    asyncWaits.Add(entry);
                    break;
                case RoutineHandle other when other.IsRunning && other != h:
                    (other.Waiters ??= []).Add(h);
                    break;
                default:
                    nextFrame.Add(entry);
                    break;
            }

            return;
        }
    }

    // A NaN length would sit at the top of its heap for ever and hold back every wait behind it.
    private static double Seconds(float length) => float.IsNaN(length) ? 0 : length;

    private void End(RoutineHandle h)
    {
        h.IsRunning = false;
        h.Generation++;
        h.Work = null;

        // Iterators cut short get disposed, innermost first, so their finally blocks run; finished ones are already
        // off the handle.
        DisposeCutShort(h, h.Top);
        if (h.Outer is { } outer)
        {
            for (var i = outer.Count - 1; i >= 0; i--)
            {
                DisposeCutShort(h, outer[i]);
            }

            outer.Clear();
        }

        h.Top = null;
        RunningCount--;
        if (h.Host is not null && byHost.TryGetValue(h.Host, out var list) && h.HostSlot >= 0)
        {
            var last = list[^1];
            list[h.HostSlot] = last;
            last.HostSlot = h.HostSlot;
            list.RemoveAt(list.Count - 1);
            h.HostSlot = -1;
            h.Host.HostedRoutines--;
            if (list.Count == 0)
            {
                byHost.Remove(h.Host);
                spareHostLists.Push(list);
            }
        }

        if (h.Waiters is { Count: > 0 } waiters)
        {
            foreach (var w in waiters)
            {
                if (w.IsRunning)
                {
                    // As if it yielded now: an end during the per-frame calls must not resume it in this frame.
                    w.Generation++;
                    w.YieldFrame = clock.FrameCount;
                    nextFrame.Add(new Entry(w, w.Generation));
                }
            }

            waiters.Clear();
        }
    }

    private static void DisposeCutShort(RoutineHandle h, IEnumerator? routine)
    {
        if (routine is IDisposable disposable)
        {
            try
            {
                disposable.Dispose();
            }
            catch (Exception ex)
            {
                Log.Error($"A routine on \"{h.Host?.Owner.Name ?? "?"}\" failed while stopping: {ex.Message}", ex);
            }
        }
    }

    private readonly record struct Entry(RoutineHandle Handle, int Generation)
    {
        public bool IsCurrent => Handle.IsRunning && Handle.Generation == Generation;
    }

    /// <summary>A wait of <see cref="Length"/> seconds from the clock reading <see cref="Start"/>; due once <see cref="GameClock.HasElapsed"/> says so.</summary>
    private readonly record struct TimedWait(Entry Entry, double Start, double Length);

    private readonly record struct WakeKey(double Wake, long Sequence) : IComparable<WakeKey>
    {
        public int CompareTo(WakeKey other)
        {
            var c = Wake.CompareTo(other.Wake);
            return c != 0 ? c : Sequence.CompareTo(other.Sequence);
        }
    }
}
