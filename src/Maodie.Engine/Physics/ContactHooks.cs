namespace Maodie.Engine.Physics;

// Opt-in contact hooks for components on an object with a collider. The collider looks for them among
// its object's components once (again only when the object's components change), and the physics world
// calls them after each fixed step, to live components only.

/// <summary>Called each fixed step while this object's solid collider touches another solid collider.</summary>
public interface ICollisionStay
{
    void OnCollisionStay(Collider other);
}

/// <summary>Called in the first fixed step in which a pair involving a trigger overlaps.</summary>
public interface ITriggerEnter
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Called each fixed step while a pair involving a trigger overlaps (also in the step it began).</summary>
public interface ITriggerStay
{
    void OnTriggerStay(Collider other);
}

/// <summary>
/// Called once when a pair involving a trigger stops overlapping, or stops taking part because one side
/// was switched off, destroyed or made solid again.
/// </summary>
public interface ITriggerExit
{
    void OnTriggerExit(Collider other);
}

/// <summary>The kinds of contact the hooks above hear of.</summary>
internal enum ContactHook
{
    CollisionStay,
    TriggerEnter,
    TriggerStay,
    TriggerExit,
}
