using System.Numerics;

namespace Maodie.Engine.Physics;

/// <summary>A rectangular collider, turned with its object; its size grows with the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full width and height in the object's local units.</summary>
    public Vector2 size = Vector2.One;

    public BoxCollider()
        : base(round: false)
    {
    }

    /// <summary>The size of the shape in world units (its local size times the object's scale).</summary>
    internal Vector2 WorldSize(Vector3 worldScale) =>
        new(MathF.Max(MathF.Abs(size.X * worldScale.X), MinimumSize), MathF.Max(MathF.Abs(size.Y * worldScale.Y), MinimumSize));

    /// <summary>Half the extent of the shape along x and y (its bounding box).</summary>
    internal static Vector2 HalfExtent(Vector2 worldSize) => worldSize / 2f;

    internal override bool ShapeOverlapsCircle(Vector2 p, Vector2 worldSize, Vector2 centre, float r)
    {
        // The nearest point of the box to the circle's centre.
        var hx = worldSize.X / 2f;
        var hy = worldSize.Y / 2f;
        var dx = centre.X - p.X;
        var dy = centre.Y - p.Y;
        var nx = dx - Math.Clamp(dx, -hx, hx);
        var ny = dy - Math.Clamp(dy, -hy, hy);
        return (nx * nx) + (ny * ny) <= r * r;
    }
}
