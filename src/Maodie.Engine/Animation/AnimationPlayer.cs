using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Loop;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimationController"/> on its object in scaled time. It runs in the late-frame
/// phase, so triggers and bools set by the frame's updates, delayed calls and routines act in the same
/// frame. Each frame:
/// <list type="number">
/// <item>a transition whose conditions hold (not waiting for an exit time) moves to its state;</item>
/// <item>the play head moves on, and each event it reaches or passes calls its method, once per play-through
/// (a frame that covers several play-throughs calls it for each);</item>
/// <item>a transition whose exit time has been reached moves to its state, after the state's clip has set the
/// pose the play head reached (so a state without a clip keeps the last keys of the one it follows);</item>
/// <item>the current state's clip sets the object's local placement and the sprite renderer's picture and colour
/// (only what the clip has keys for).</item>
/// </list>
/// Switching the object on again starts the default state from its beginning with the parameters at their
/// starting values, so a pooled object replays its animation on each use.
/// <para>
/// The placement is set every frame: colliders, children and the game read it. The picture and the colour are
/// only drawn, and are handed to the renderer when something reads them (the draw list, or any other reader)
/// instead of every frame: the player keeps the picture it would have set, and the clip and time of the colour,
/// which is worked out then. So a run that builds no draw list never works the colours out, and whoever reads
/// them gets what the frames would have set; setting them on the renderer puts the new value in place of the
/// one kept, as it would have overwritten the one set. One player at a time hands a renderer its values; another
/// player on the same object sets them every frame.
/// </para>
/// </summary>
public sealed class AnimationPlayer : Component, ILateUpdate
{
    // A huge frame on a short looping clip would otherwise call its events without end.
    private const int MaxPlayThroughsPerFrame = 64;

    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action[]> eventTargets = new(StringComparer.Ordinal);
    private readonly HashSet<string> missingReported = new(StringComparer.Ordinal);
    private AnimationController? boundController;
    private ControllerState? state;
    private StateMoves? stateMoves;
    private float time;
    private bool atStateStart;
    private int entries;

    // Counts changes of the parameters and of the state; the transitions taken without an exit time depend on
    // nothing else, so once tried in vain they are not tried again until the count moves on.
    private int parameterChanges;
    private int waitingTriedInVainAt = -1;
    private int eventTargetsSeenCount = -1;
    private SpriteRenderer? renderer;
    private GameClock? clock; // the world's, which an object keeps for its life

    // Whether this player hands the renderer its picture and colour when they are read, and what it keeps for
    // that: the picture set last, and the clip and time of the colour set last (null once handed over).
    private bool handsOver;
    private Sprite? keptSprite;
    private AnimationClip? keptColorClip;
    private float keptColorTime;

    // Whether the renderer tells this player when it is destroyed (it does once it has been created), so that the
    // player need not look at it every frame to see.
    private bool toldOfDestruction;

    /// <summary>Sets the picture and colour on the renderer every frame instead (the tests' measure of handing them over).</summary>
    internal bool setsEveryFrame;

    // The keys each curve of the playing clip was last sampled at, where the next look for a key starts.
    private int positionKey, scaleKey, rotationKey, colorKey, spriteKey;

    /// <summary>The controller played; set from a template or in code.</summary>
    public AnimationController? controller;

    /// <summary>Multiplies the speed of every state.</summary>
    public float speed = 1f;

    /// <summary>
    /// Plays the clips mirrored left to right, for an object drawn facing the other way: rotations turn the
    /// other way and positions change the sign of their x.
    /// </summary>
    public bool mirrored;

    /// <summary>The state playing now, or null before the first frame or without a controller.</summary>
    public ControllerState? CurrentState => EnsureBound() ? state : null;

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => time;

    /// <summary>
    /// How far the current state has played, in play-throughs of its clip: 0.5 is half-way through the first,
    /// 1.5 half-way through the second. A clip that does not loop stops at 1.
    /// </summary>
    public float NormalizedTime
    {
        get
        {
            var clip = CurrentState?.Clip;
            return clip is null || clip.Length <= 0f ? 0f : time / clip.Length;
        }
    }

    public void SetTrigger(string name)
    {
        EnsureBound();
        triggers.Add(name);
        parameterChanges++;
    }

    public void ResetTrigger(string name)
    {
        triggers.Remove(name);
        parameterChanges++;
    }

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetBool(string name, bool value)
    {
        EnsureBound();
        bools[name] = value;
        parameterChanges++;
    }

    public bool GetBool(string name)
    {
        EnsureBound();
        return bools.GetValueOrDefault(name);
    }

    /// <summary>Starts <paramref name="stateName"/> at once at <paramref name="normalizedTime"/> play-throughs; an unknown name logs a warning and changes nothing.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!EnsureBound())
        {
            Log.Warning($"AnimationPlayer of \"{Name}\" has no controller to play \"{stateName}\".");
            return;
        }

        var target = boundController!.FindState(stateName);
        if (target is null)
        {
            Log.Warning($"Controller \"{boundController.Name}\" of \"{Name}\" has no state \"{stateName}\".");
            return;
        }

        Enter(target);
        var length = target.Clip?.Length ?? 0f;
        time = Math.Max(0f, normalizedTime) * length;
        atStateStart = time == 0f;
        ApplyPose();
    }

    /// <summary>Moves the animation on by <paramref name="seconds"/> of its own time now (the frame does this with the scaled frame delta).</summary>
    public void Advance(float seconds)
    {
        if (!EnsureBound() || state is null)
        {
            return;
        }

        if (waitingTriedInVainAt != parameterChanges)
        {
            TryTransitions(exitTimeOnly: false);
        }

        MovePlayHead(seconds * speed * state.Speed);
        if (stateMoves!.AtExitTime.Length > 0)
        {
            TryTransitions(exitTimeOnly: true);
        }

        ApplyPose();
    }

    void ILateUpdate.LateUpdate() => Advance((clock ??= World.Clock).DeltaTime);

    // Ends the walk of events when an event switched the object off (a pooled effect going back).
    protected override void OnDisabled() => entries++;

    protected override void OnEnabled()
    {
        ReleaseRenderer();
        boundController = null;
        EnsureBound();
    }

    /// <summary>Gives <paramref name="target"/>, this player's renderer, the picture and colour the clips set last.</summary>
    internal void HandOver(SpriteRenderer target)
    {
        if (keptColorClip is { } clip)
        {
            keptColorClip = null;
            if (clip.Color.Count > 0) // (unless its keys were taken away since)
            {
                target.TakeColor(AnimationClip.Sample(clip.Color, keptColorTime, ref colorKey));
            }
        }

        if (keptSprite is { } sprite)
        {
            keptSprite = null;
            target.TakeSprite(sprite);
        }
    }

    /// <summary>The renderer's picture (or colour) was set: it takes the place of what the clips set before.</summary>
    internal void Overwritten(bool sprite)
    {
        if (sprite)
        {
            keptSprite = null;
        }
        else
        {
            keptColorClip = null;
        }
    }

    /// <summary>The object's sprite renderer, found once and looked for again when it was destroyed; null without one.</summary>
    private SpriteRenderer? Renderer()
    {
        if (renderer is { } found && (toldOfDestruction || !found.IsDestroyed))
        {
            return found;
        }

        ReleaseRenderer();
        found = Owner.GetComponent<SpriteRenderer>();
        if (found is null || setsEveryFrame)
        {
            renderer = found;
            return found;
        }

        // One player at a time keeps a renderer's values; one that kept them before sets them every frame from now on.
        if (found.pose is { } other && other != this)
        {
            other.ReleaseRenderer(keepRenderer: true);
        }

        found.pose = this;
        handsOver = true;
        toldOfDestruction = found.IsCreated;
        renderer = found;
        return found;
    }

    /// <summary>This player's renderer was destroyed: it keeps what the clips set last, and another is looked for.</summary>
    internal void RendererDestroyed(SpriteRenderer destroyed)
    {
        if (destroyed == renderer)
        {
            ReleaseRenderer();
        }
    }

    /// <summary>Hands the renderer what is kept for it and stops keeping its values (and, unless kept, forgets it).</summary>
    private void ReleaseRenderer(bool keepRenderer = false)
    {
        if (renderer is { } r && handsOver)
        {
            HandOver(r);
            if (r.pose == this)
            {
                r.pose = null;
            }
        }

        handsOver = false;
        toldOfDestruction = false;
        if (!keepRenderer)
        {
            renderer = null;
        }
    }

    /// <summary>Takes up a new controller (or the first one): parameters to their starting values, the default state from its beginning.</summary>
    private bool EnsureBound()
    {
        if (controller is null)
        {
            boundController = null;
            state = null;
            return false;
        }

        if (boundController != controller)
        {
            boundController = controller;
            parameterChanges++;
            triggers.Clear();
            bools.Clear();
            foreach (var (name, value) in controller.Bools)
            {
                bools[name] = value;
            }

            state = null;
            if (controller.DefaultState is not null)
            {
                Enter(controller.DefaultState);
            }
        }

        return true;
    }

    private void Enter(ControllerState next)
    {
        state = next;
        stateMoves = boundController!.MovesOf(next.Name);
        time = 0f;
        atStateStart = true;
        entries++;
        parameterChanges++;
    }

    private void TryTransitions(bool exitTimeOnly)
    {
        // The current state's own transitions first, then those from any state; at most one per call.
        if (!exitTimeOnly && waitingTriedInVainAt == parameterChanges)
        {
            return;
        }

        var moves = exitTimeOnly ? stateMoves!.AtExitTime : stateMoves!.Waiting;
        var normalized = 0f;
        var normalizedKnown = false; // the play head does not move while the transitions are tried
        for (var i = 0; i < moves.Length; i++)
        {
            var move = moves[i];
            var t = move.Transition;
            if (t.ExitTime is { } exit)
            {
                if (!normalizedKnown)
                {
                    normalized = NormalizedTime;
                    normalizedKnown = true;
                }

                if (normalized < exit - 1e-6f)
                {
                    continue;
                }
            }

            if (!ConditionsHold(move))
            {
                continue;
            }

            for (var j = 0; j < move.Conditions.Length; j++)
            {
                if (move.AsksTrigger[j])
                {
                    triggers.Remove(move.Conditions[j].Parameter);
                }
            }

            if (exitTimeOnly)
            {
                // The state is left showing the pose its play head reached, not the one of the frame before.
                ApplyPose();
            }

            Enter(boundController!.FindState(t.To)!);
            return;
        }

        if (!exitTimeOnly)
        {
            waitingTriedInVainAt = parameterChanges;
        }
    }

    private bool ConditionsHold(TransitionMove move)
    {
        var conditions = move.Conditions;
        for (var i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            var holds = move.AsksTrigger[i]
                ? triggers.Count > 0 && triggers.Contains(c.Parameter)
                : bools.GetValueOrDefault(c.Parameter) == c.Value;
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private void MovePlayHead(float delta)
    {
        var clip = state!.Clip;
        if (clip is null || !(delta > 0f))
        {
            return;
        }

        var length = clip.Length;
        var entered = entries;
        var from = time;
        var to = time + delta;
        if (!clip.Loop || length <= 0f)
        {
            to = Math.Min(to, length);
            FireEvents(clip, from, to, includeStart: atStateStart);
            if (entries != entered)
            {
                return; // an event moved the player on
            }

            time = to;
            atStateStart = false;
            return;
        }

        // Walk the play-throughs the frame covers, calling each one's events in the part covered.
        var startOfThrough = MathF.Floor(from / length) * length;
        var includeStart = atStateStart;
        for (var n = 0; n < MaxPlayThroughsPerFrame && startOfThrough < to; n++)
        {
            var localFrom = from - startOfThrough;
            var localTo = Math.Min(to - startOfThrough, length);
            FireEvents(clip, localFrom, localTo, includeStart);
            if (entries != entered)
            {
                return; // an event moved the player on
            }

            startOfThrough += length;
            from = startOfThrough;
            includeStart = true;
        }

        time = to;
        atStateStart = false;
    }

    /// <summary>
    /// Calls the events the play head reaches in (from, to], or [from, to] when the play-through starts here, until
    /// one moves the player on or switches it off. An event is reached as <see cref="GameClock.HasElapsed"/> judges
    /// it, so one at a time the frames add up to is not put off to the next frame by the rounding of the sum.
    /// </summary>
    private void FireEvents(AnimationClip clip, float from, float to, bool includeStart)
    {
        if (from == to && !includeStart)
        {
            return; // (from, from] holds no time
        }

        var entered = entries;
        var events = CollectionsMarshal.AsSpan(clip.Events);
        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if ((!GameClock.HasElapsed(from, e.Time) || (includeStart && e.Time >= from)) && GameClock.HasElapsed(to, e.Time))
            {
                Call(e.Method);
                if (entries != entered)
                {
                    return;
                }
            }
        }
    }

    // Kept out of the walk of events, which most frames end without calling any: its exception handling would
    // weigh on every walk.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Call(string method)
    {
        foreach (var target in EventTargets(method))
        {
            try
            {
                target();
            }
            catch (Exception e)
            {
                Log.Error($"Animation event {method} of \"{Name}\" failed: {e.Message}", e);
            }
        }
    }

    /// <summary>The public parameterless methods of that name on the object's components, looked up again only when its components changed.</summary>
    private Action[] EventTargets(string method)
    {
        var components = Owner.Components;
        if (components.Count != eventTargetsSeenCount)
        {
            eventTargets.Clear();
            eventTargetsSeenCount = components.Count;
        }

        if (eventTargets.TryGetValue(method, out var found))
        {
            return found;
        }

        var list = new List<Action>();
        foreach (var c in components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var m = c.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void))
            {
                list.Add(m.CreateDelegate<Action>(c));
            }
        }

        if (list.Count == 0 && missingReported.Add(method))
        {
            Log.Warning($"Animation event {method} of \"{Name}\": no component of the object has a public method {method}().");
        }

        found = [.. list];
        eventTargets[method] = found;
        return found;
    }

    private void ApplyPose()
    {
        var clip = state?.Clip;
        if (clip is null)
        {
            return;
        }

        var t = time;
        if (clip.Loop && clip.Length > 0f && t >= clip.Length)
        {
            t %= clip.Length;
        }

        var owner = Owner;
        if (clip.Position.Count > 0)
        {
            var p = AnimationClip.Sample(clip.Position, t, ref positionKey);
            owner.LocalPosition = mirrored ? new System.Numerics.Vector3(-p.X, p.Y, p.Z) : p;
        }

        if (clip.Scale.Count > 0)
        {
            owner.LocalScale = AnimationClip.Sample(clip.Scale, t, ref scaleKey);
        }

        if (clip.Rotation.Count > 0)
        {
            var r = AnimationClip.Sample(clip.Rotation, t, ref rotationKey);
            owner.LocalRotation = mirrored ? -r : r;
        }

        if (clip.Color.Count == 0 && clip.Sprites.Count == 0)
        {
            return;
        }

        var target = Renderer();
        if (target is null)
        {
            return;
        }

        if (clip.Color.Count > 0)
        {
            if (handsOver)
            {
                keptColorClip = clip;
                keptColorTime = t;
            }
            else
            {
                target.color = AnimationClip.Sample(clip.Color, t, ref colorKey);
            }
        }

        // The picture is looked up now, as a frame shown for the first time finds its sprite (or reports it missing).
        var frame = clip.FrameAt(t, ref spriteKey);
        if (frame?.SpriteIn(World) is { } sprite)
        {
            if (handsOver)
            {
                keptSprite = sprite;
            }
            else
            {
                target.sprite = sprite;
            }
        }
    }
}
