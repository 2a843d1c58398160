namespace Maodie.Engine.Loop;

// Opt-in frame hooks. The frame loop looks for them once, when a component is added, and walks
// only the components that have them.

/// <summary>Called once per rendered frame while the component is enabled and its object active.</summary>
public interface IFrameUpdate
{
    void Update();
}

/// <summary>Called once per fixed step of <see cref="GameClock.FixedStep"/> seconds of scaled time.</summary>
public interface IFixedUpdate
{
    void FixedUpdate();
}

/// <summary>Called once per frame after the per-frame calls, delayed calls and routines.</summary>
public interface ILateUpdate
{
    void LateUpdate();
}
