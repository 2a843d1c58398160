using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Maodie.Engine.Physics;

/// <summary>A rectangular collider, turned with its object; its size grows with the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full width and height in the object's local units.</summary>
    public Vector2 size = Vector2.One;

    internal override Vector2 WorldSize(Vector3 worldScale) =>
        new(MathF.Max(MathF.Abs(size.X * worldScale.X), MinimumSize), MathF.Max(MathF.Abs(size.Y * worldScale.Y), MinimumSize));

    internal override Fixture CreateFixture(Body target, Vector2 worldSize, AetherVector2 localCentre, float density) =>
        target.CreateRectangle(worldSize.X, worldSize.Y, density, localCentre);

    internal override bool ShapeOverlapsCircle(Body placed, Vector2 worldSize, Vector2 centre, float r)
    {
        // The circle's centre in the box's own frame, then the nearest point of the box to it.
        var p = placed.Position;
        var (sin, cos) = MathF.SinCos(-placed.Rotation);
        var dx = centre.X - p.X;
        var dy = centre.Y - p.Y;
        var lx = (dx * cos) - (dy * sin);
        var ly = (dx * sin) + (dy * cos);
        var hx = worldSize.X / 2f;
        var hy = worldSize.Y / 2f;
        var nx = lx - Math.Clamp(lx, -hx, hx);
        var ny = ly - Math.Clamp(ly, -hy, hy);
        return (nx * nx) + (ny * ny) <= r * r;
    }
}
