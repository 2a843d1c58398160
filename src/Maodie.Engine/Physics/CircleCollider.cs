using System.Numerics;

namespace Maodie.Engine.Physics;

/// <summary>A round collider; its radius grows with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider : Collider
{
    public float radius = 0.5f;

    public CircleCollider()
        : base(round: true)
    {
    }

    /// <summary>The size of the shape in world units (its local size times the object's scale).</summary>
    internal Vector2 WorldSize(Vector3 worldScale)
    {
        var r = MathF.Max(radius * MathF.Max(MathF.Abs(worldScale.X), MathF.Abs(worldScale.Y)), MinimumSize);
        return new Vector2(r, r);
    }

    /// <summary>Half the extent of the shape along x and y (its bounding box).</summary>
    internal static Vector2 HalfExtent(Vector2 worldSize) => worldSize;

    internal override bool ShapeOverlapsCircle(Vector2 p, Vector2 worldSize, Vector2 centre, float r)
    {
        var d = new Vector2(p.X - centre.X, p.Y - centre.Y);
        var reach = worldSize.X + r;
        return d.LengthSquared() <= reach * reach;
    }
}
