using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Maodie.Engine.Physics;

/// <summary>A round collider; its radius grows with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider : Collider
{
    public float radius = 0.5f;

    internal override Vector2 WorldSize(Vector3 worldScale)
    {
        var r = MathF.Max(radius * MathF.Max(MathF.Abs(worldScale.X), MathF.Abs(worldScale.Y)), MinimumSize);
        return new Vector2(r, r);
    }

    internal override Fixture CreateFixture(Body target, Vector2 worldSize, AetherVector2 localCentre, float density) =>
        target.CreateCircle(worldSize.X, density, localCentre);

    internal override bool ShapeOverlapsCircle(Body placed, Vector2 worldSize, Vector2 centre, float r)
    {
        var p = placed.Position;
        var d = new Vector2(p.X - centre.X, p.Y - centre.Y);
        var reach = worldSize.X + r;
        return d.LengthSquared() <= reach * reach;
    }
}
