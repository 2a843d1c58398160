using System.Collections;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Loop;

namespace Maodie.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. A component is "live" while it is enabled and its object
/// is active in the hierarchy. The lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item><see cref="OnCreated"/> — once, when the component is added to an object that is active in the
/// hierarchy, or else at the object's first activation; all fields set by a template are in place.</item>
/// <item><see cref="OnEnabled"/> — each time the component becomes live (right after <see cref="OnCreated"/> the first time).</item>
/// <item><see cref="OnStarted"/> — once, at the start of the per-frame phase of the first frame in which it is live.</item>
/// <item>per frame: <see cref="IFixedUpdate.FixedUpdate"/> on each fixed step, then <see cref="IFrameUpdate.Update"/>,
/// then its due delayed calls and routines, then <see cref="ILateUpdate.LateUpdate"/> (see <see cref="FrameLoop"/>).</item>
/// <item><see cref="OnDisabled"/> — each time it stops being live; its routines end then.</item>
/// <item><see cref="OnDestroyed"/> — once, when it or its object is destroyed (after <see cref="OnDisabled"/> if it was live).</item>
/// </list>
/// A component that was never created (its object was never active) gets no <see cref="OnDestroyed"/>.
/// An exception thrown by any of these is logged as an error naming the object, and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>
    /// The world of the owning object: where the component reaches its frame loop, clock, input, physics,
    /// drawing, random source, assets and sound.
    /// </summary>
    public SceneWorld World => Owner.World;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed)
            {
                return;
            }

            enabled = value;
            Owner.RefreshLive(this);
        }
    }

    public bool IsActiveAndEnabled => IsLive;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Name of the owning object.</summary>
    public string Name => Owner.Name;

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsLive { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>Delayed calls of this component waiting to run.</summary>
    internal int WaitingCalls { get; set; }

    /// <summary>Routines this component hosts that are running (in whichever runner started them).</summary>
    internal int HostedRoutines { get; set; }

    /// <summary>The component's methods called later by name, made into calls once.</summary>
    internal Dictionary<string, Action>? NamedCalls { get; set; }

    /// <summary>Called once, as soon as the component has its owner and before any lifecycle call.</summary>
    internal virtual void Attached()
    {
    }

    public T? GetComponent<T>()
        where T : class => Owner.GetComponent<T>();

    /// <summary>
    /// Starts a routine hosted by this component: its first step runs now, inside this call. It ends when
    /// it finishes, when stopped through its handle, or when this component stops being live.
    /// Starting one on a component that is not live logs an error and returns a finished handle.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Loop.Routines.Start(this, routine);

    /// <summary>
    /// Starts <paramref name="routine"/> again on <paramref name="handle"/>, a handle of this component whose
    /// routine has ended, as <see cref="StartRoutine"/> would on a new handle: a routine started over and over
    /// (with an enumerator that is reset and reused) then allocates nothing. Fails on a handle of another
    /// component or one still running.
    /// </summary>
    public void RestartRoutine(RoutineHandle handle, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (handle.Host != this)
        {
            throw new InvalidOperationException($"The routine handle belongs to another component than {GetType().Name} of \"{Owner.Name}\".");
        }

        World.Loop.Routines.Restart(handle, routine);
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is not null)
        {
            World.Loop.Routines.Stop(handle);
        }
    }

    public void StopAllRoutines() => World.Loop.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component once, after <paramref name="delay"/> seconds of scaled time.</summary>
    public void ScheduleCall(string methodName, float delay) => World.Loop.Delayed.Schedule(this, methodName, delay, null);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> scaled seconds, cancellable under <paramref name="name"/>.</summary>
    public void ScheduleCall(string name, float delay, Action action) => World.Loop.Delayed.Schedule(this, name, delay, action);

    /// <summary>Drops every pending delayed call of this component with that name.</summary>
    public void CancelCall(string name) => World.Loop.Delayed.Cancel(this, name);

    /// <summary>Drops every pending delayed call of this component.</summary>
    public void CancelAllCalls() => World.Loop.Delayed.Cancel(this, null);

    public bool IsCallScheduled(string name) => World.Loop.Delayed.IsScheduled(this, name);

    /// <summary>Removes this component (only) from its object.</summary>
    public void Destroy() => Owner.RemoveComponent(this);

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnStarted()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    internal void RunCreated() => Safely(static c => c.OnCreated(), nameof(OnCreated));

    internal void RunEnabled() => Safely(static c => c.OnEnabled(), nameof(OnEnabled));

    internal void RunStarted() => Safely(static c => c.OnStarted(), nameof(OnStarted));

    internal void RunDisabled() => Safely(static c => c.OnDisabled(), nameof(OnDisabled));

    internal void RunDestroyed() => Safely(static c => c.OnDestroyed(), nameof(OnDestroyed));

    private void Safely(Action<Component> call, string what)
    {
        try
        {
            call(this);
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}.{what} of \"{Owner.Name}\" failed: {e.Message}", e);
        }
    }
}
