using System.Runtime.InteropServices;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Input;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Loop;

/// <summary>
/// One frame of the game, the same in every host. Components added during a phase join the walks
/// from the next phase on; components destroyed are skipped at once and dropped from the lists at
/// the end of the frame.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>The fixed step as the decimal length it stands for, not its float.</summary>
    private const double FixedStepSeconds = 0.02;

    private readonly SceneWorld world;
    private readonly List<(Component Owner, IFrameUpdate Hook)> updaters = [];
    private readonly List<(Component Owner, IFixedUpdate Hook)> fixedUpdaters = [];
    private readonly List<(Component Owner, ILateUpdate Hook)> lateUpdaters = [];
    private readonly List<Component> startQueue = [];
    private readonly List<Component> starting = [];
    private readonly List<(FramePhase Phase, Action Action)> atPhase = [];
    private long fixedSteps;
    private FrameMark frameStart;
    private bool listsDirty;

    internal FrameLoop(SceneWorld world, GameClock clock, InputState input)
    {
        this.world = world;
        Clock = clock;
        Input = input;
        Routines = new RoutineRunner(clock);
        Delayed = new DelayedCalls(clock);
    }

    public GameClock Clock { get; }

    public InputState Input { get; }

    public RoutineRunner Routines { get; }

    public DelayedCalls Delayed { get; }

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>
    /// Runs once per frame right after this frame's input is taken, before any fixed step or per-frame
    /// call: the interface routes the pointer here, so game code sees which presses it has taken.
    /// </summary>
    public event Action? InputRouting;

    /// <summary>Runs first in every fixed step (the physics world steps here).</summary>
    public event Action? FixedStepStarting;

    /// <summary>
    /// One frame:
    /// <list type="number">
    /// <item>the clocks move on and this frame's input is taken;</item>
    /// <item>work posted from other threads runs;</item>
    /// <item>the interface routes the pointer (<see cref="InputRouting"/>);</item>
    /// <item>fixed steps (0.02 s of scaled time each, as many as the accumulated time holds): <see cref="FixedStepStarting"/>, then fixed-step hooks;</item>
    /// <item>components that became live get <see cref="Component.OnStarted"/>;</item>
    /// <item>per-frame hooks;</item>
    /// <item>due delayed calls and destructions;</item>
    /// <item>routines whose waits are over;</item>
    /// <item>late-frame hooks;</item>
    /// <item>the lists drop what was destroyed.</item>
    /// </list>
    /// Drawing is the host's, after this returns.
    /// </summary>
    public void RunFrame(double realSeconds)
    {
        // A stall longer than a frame may cover counts as the longest frame, on the tape as on the clock.
        realSeconds = GameClock.FrameLength(realSeconds);
        FrameStart = Mark(realSeconds);
        Input.Recording?.CloseGap(realSeconds);
        Clock.BeginFrame(realSeconds);
        Input.BeginFrame();
        Enter(FramePhase.MainThread);
        MainThread.Drain();
        Enter(FramePhase.InputRouting);
        RouteInput();
        Enter(FramePhase.FixedSteps);
        RunFixedSteps();
        Enter(FramePhase.Updates);
        RunStarts();
        RunUpdates();
        Enter(FramePhase.DelayedCalls);
        Delayed.Run();
        Enter(FramePhase.Routines);
        Routines.RunPhase();
        Enter(FramePhase.LateUpdates);
        RunLateUpdates();
        EndFrame();
        Phase = FramePhase.None;
    }

    /// <summary>The part of the frame running now; <see cref="FramePhase.None"/> between frames.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>
    /// The clocks as the frame running now began, and the real seconds it covers; between frames, as they
    /// stand (and 0 seconds). A replay resumes from here (<see cref="Resume"/>) and runs the frame again.
    /// </summary>
    public FrameMark FrameStart
    {
        get => Phase == FramePhase.None ? Mark(0) : frameStart;
        private set => frameStart = value;
    }

    /// <summary>
    /// Between frames: sets the clocks and the count of fixed steps to <paramref name="mark"/>, so the frames
    /// that follow run as they ran after it (time-based rounding, fixed steps and all).
    /// </summary>
    public void Resume(FrameMark mark)
    {
        if (Phase != FramePhase.None)
        {
            throw new InvalidOperationException("The clocks can only be set between frames.");
        }

        Clock.Resume(mark.Time, mark.RealTime, mark.Frames, mark.TimeScale);
        fixedSteps = mark.FixedSteps;
    }

    /// <summary>Runs <paramref name="action"/> once, as the next frame enters <paramref name="phase"/>.</summary>
    public void AtPhase(FramePhase phase, Action action)
    {
        if (phase == FramePhase.None)
        {
            throw new ArgumentOutOfRangeException(nameof(phase), "A phase of the frame is needed.");
        }

        atPhase.Add((phase, action));
    }

    private FrameMark Mark(double realSeconds)
    {
        var (time, real, frames, scale) = Clock.Reading;
        return new FrameMark(time, real, frames, fixedSteps, scale, realSeconds);
    }

    private void Enter(FramePhase phase)
    {
        Phase = phase;
        if (atPhase.Count == 0)
        {
            return;
        }

        for (var i = 0; i < atPhase.Count; i++)
        {
            if (atPhase[i].Phase == phase)
            {
                var action = atPhase[i].Action;
                atPhase.RemoveAt(i--);
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Error("A call at the " + phase + " phase failed: " + e.Message, e);
                }
            }
        }
    }

    internal void Register(Component component)
    {
        if (component is IFrameUpdate u)
        {
            updaters.Add((component, u));
        }

        if (component is IFixedUpdate f)
        {
            fixedUpdaters.Add((component, f));
        }

        if (component is ILateUpdate l)
        {
            lateUpdaters.Add((component, l));
        }
    }

    internal void QueueStart(Component component) => startQueue.Add(component);

    internal void NoteDestroyed() => listsDirty = true;

    private void RouteInput()
    {
        try
        {
            InputRouting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("Input routing failed: " + e.Message, e);
        }
    }

    private void RunFixedSteps()
    {
        // Steps are counted against the scaled clock rather than summed from the frames' float deltas, so
        // they keep pace with it over hours of play, and a step due on a frame runs on that frame.
        while (GameClock.HasElapsed(Clock.TimeExact, (fixedSteps + 1) * FixedStepSeconds))
        {
            fixedSteps++;
            RunStarts();
            try
            {
                FixedStepStarting?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error("Fixed step failed: " + e.Message, e);
            }

            // Entries added by a hook go after these and wait for the next walk, and none is taken out before the
            // frame's end: the entries as they stand now are the walk, also once the list has grown into new room.
            foreach (var (owner, hook) in CollectionsMarshal.AsSpan(fixedUpdaters))
            {
                if (owner.IsLive && owner.IsStarted)
                {
                    try
                    {
                        hook.FixedUpdate();
                    }
                    catch (Exception e)
                    {
                        Report(owner, "FixedUpdate", e);
                    }
                }
            }
        }
    }

    private void RunStarts()
    {
        // Starting may make more components live; they start in this same pass.
        while (startQueue.Count > 0)
        {
            starting.AddRange(startQueue);
            startQueue.Clear();
            foreach (var c in starting)
            {
                c.StartQueued = false;
                if (c.IsLive && !c.IsStarted && !c.IsDestroyed)
                {
                    c.IsStarted = true;
                    c.RunStarted();
                }
            }

            starting.Clear();
        }
    }

    private void RunUpdates()
    {
        // Entries added by a hook go after these and wait for the next walk, and none is taken out before the
        // frame's end: the entries as they stand now are the walk, also once the list has grown into new room.
        foreach (var (owner, hook) in CollectionsMarshal.AsSpan(updaters))
        {
            if (owner.IsLive && owner.IsStarted)
            {
                try
                {
                    hook.Update();
                }
                catch (Exception e)
                {
                    Report(owner, "Update", e);
                }
            }
        }
    }

    private void RunLateUpdates()
    {
        // Entries added by a hook go after these and wait for the next walk, and none is taken out before the
        // frame's end: the entries as they stand now are the walk, also once the list has grown into new room.
        foreach (var (owner, hook) in CollectionsMarshal.AsSpan(lateUpdaters))
        {
            if (owner.IsLive && owner.IsStarted)
            {
                try
                {
                    hook.LateUpdate();
                }
                catch (Exception e)
                {
                    Report(owner, "LateUpdate", e);
                }
            }
        }
    }

    private void EndFrame()
    {
        if (listsDirty)
        {
            listsDirty = false;
            updaters.RemoveAll(static x => x.Owner.IsDestroyed);
            fixedUpdaters.RemoveAll(static x => x.Owner.IsDestroyed);
            lateUpdaters.RemoveAll(static x => x.Owner.IsDestroyed);
        }

        world.Compact();
    }

    private static void Report(Component owner, string what, Exception e) =>
        Log.Error($"{owner.GetType().Name}.{what} of \"{owner.Owner.Name}\" failed: {e.Message}", e);
}

/// <summary>The parts of one frame, in their order (see <see cref="FrameLoop.RunFrame"/>).</summary>
public enum FramePhase : byte
{
    None = 0,
    MainThread = 1,
    InputRouting = 2,
    FixedSteps = 3,
    Updates = 4,
    DelayedCalls = 5,
    Routines = 6,
    LateUpdates = 7,
}

/// <summary>The clocks and the count of fixed steps at a frame's start, and the real seconds the frame covers.</summary>
public readonly record struct FrameMark(double Time, double RealTime, long Frames, long FixedSteps, float TimeScale, double Seconds);
