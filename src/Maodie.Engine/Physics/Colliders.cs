using System.Numerics;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Physics;

/// <summary>A 2D body shape; a trigger reports overlaps instead of pushing.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

public sealed class BoxCollider : Collider
{
    public Vector2 size = Vector2.One;

    public Vector2 offset;
}

public sealed class CircleCollider : Collider
{
    public float radius = 0.5f;
}

/// <summary>Told every physics step while the object's solid collider touches another one.</summary>
public interface ICollisionStay
{
    void OnCollisionStay(Collider other);
}

/// <summary>Told when another collider stops overlapping the object's trigger.</summary>
public interface ITriggerExit
{
    void OnTriggerExit(Collider other);
}
