using Maodie.Engine.Loop;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests;

/// <summary>
/// A component that writes every hook the engine calls on it into one journal shared by all probes of
/// a test, as "object:hook", and runs optional test code from its per-frame hooks.
/// </summary>
public class Probe : Component, IFrameUpdate, IFixedUpdate, ILateUpdate
{
    public static readonly List<string> Journal = [];

    public Action? WhenEnabled { get; set; }

    public Action? WhenFixed { get; set; }

    public Action? WhenUpdate { get; set; }

    public Action? WhenLate { get; set; }

    public Action? WhenDisabled { get; set; }

    public int Updates { get; private set; }

    public int FixedUpdates { get; private set; }

    public int LateUpdates { get; private set; }

    public void FixedUpdate()
    {
        FixedUpdates++;
        Note("fixed");
        WhenFixed?.Invoke();
    }

    public void Update()
    {
        Updates++;
        Note("update");
        WhenUpdate?.Invoke();
    }

    public void LateUpdate()
    {
        LateUpdates++;
        Note("late");
        WhenLate?.Invoke();
    }

    protected override void OnCreated() => Note("created");

    protected override void OnEnabled()
    {
        Note("enabled");
        WhenEnabled?.Invoke();
    }

    protected override void OnStarted() => Note("started");

    protected override void OnDisabled()
    {
        Note("disabled");
        WhenDisabled?.Invoke();
    }

    protected override void OnDestroyed() => Note("destroyed");

    protected void Note(string hook) => Journal.Add(Owner.Name + ":" + hook);
}

/// <summary>A component with no hooks, to host routines and delayed calls.</summary>
public sealed class Plain : Component
{
    public int Calls { get; private set; }

    public List<string> Called { get; } = [];

    public void Ping()
    {
        Calls++;
        Called.Add(nameof(Ping));
    }

    public void Pong() => Called.Add(nameof(Pong));

    public int Answer()
    {
        Called.Add(nameof(Answer));
        return 42;
    }

    public void Fail() => throw new InvalidOperationException("boom");

    private void Hidden() => Called.Add(nameof(Hidden));
}
