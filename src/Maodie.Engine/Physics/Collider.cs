using System.Numerics;
using Maodie.Engine.Scene;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Maodie.Engine.Physics;

/// <summary>
/// The 2D body of a scene object. A solid collider is pushed out of other solid colliders after each fixed
/// step; a trigger only reports overlaps. The object's position leads: the unit logic moves objects, and
/// the physics only adds the separation its contacts produce. The body is made the first time the
/// collider goes live and kept while it is switched off, so pooled objects coming and going cost nothing.
/// </summary>
public abstract class Collider : Component
{
    private const float Density = 1f;

    /// <summary>Shapes are never smaller than this, so that a zero scale does not make a degenerate body.</summary>
    protected const float MinimumSize = 0.001f;

    private Body? body;
    private Fixture? fixture;
    private bool builtTrigger;
    private int builtLayer = -1;
    private int builtMask;
    private Vector2 builtSize;
    private bool builtImmovable;
    private Component[] receivers = [];
    private int receiversSeenCount = -1;

    /// <summary>When true the collider only reports overlaps and never pushes or is pushed.</summary>
    public bool isTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset;

    /// <summary>Physics layer 0…31; two colliders meet only when each one's mask has the other's layer.</summary>
    public int layer;

    /// <summary>The layers this collider meets, one bit per layer.</summary>
    public int mask = -1;

    /// <summary>An immovable collider pushes solid colliders out of itself but is never pushed.</summary>
    public bool immovable;

    /// <summary>Names the collider in pair keys; given by the physics world when it first goes live.</summary>
    internal int Id { get; set; }

    internal Body? Body => body;

    /// <summary>The trigger flag as it was when this step began, which is what the step's contacts go by.</summary>
    internal bool StepsAsTrigger => builtTrigger;

    /// <summary>Where the body was put before the step, to measure the push the contacts gave it.</summary>
    internal AetherVector2 StepStart { get; set; }

    /// <summary>Index in the physics world's list of live colliders, or −1 while out of it.</summary>
    internal int LiveIndex { get; set; } = -1;

    internal bool InWorld => LiveIndex >= 0;

    /// <summary>The size of the shape in world units (its local size times the object's scale).</summary>
    internal abstract Vector2 WorldSize(Vector3 worldScale);

    internal abstract Fixture CreateFixture(Body target, Vector2 worldSize, AetherVector2 localCentre, float density);

    /// <summary>
    /// Puts the body where the object is, rebuilding the shape when the object's scale, the trigger flag, the
    /// layers or the size changed since the last step.
    /// </summary>
    internal void SyncToBody(World world)
    {
        var owner = Owner;
        var scale = owner.WorldScale;
        var size = WorldSize(scale);
        if (body is null)
        {
            body = world.CreateBody(default, 0f, BodyType.Dynamic);
            body.FixedRotation = true;
            body.SleepingAllowed = false;
            body.IgnoreGravity = true;
            body.Tag = this;
        }

        var bodyType = immovable ? BodyType.Static : BodyType.Dynamic;
        if (body.BodyType != bodyType)
        {
            body.BodyType = bodyType;
            builtImmovable = immovable;
        }

        if (fixture is null || size != builtSize || builtImmovable != immovable)
        {
            if (fixture is not null)
            {
                body.Remove(fixture);
            }

            fixture = CreateFixture(body, size, default, Density);
            fixture.Tag = this;
            fixture.Friction = 0f;
            fixture.Restitution = 0f;
            builtSize = size;
            builtImmovable = immovable;
            builtLayer = -1;
        }

        builtTrigger = isTrigger;

        if (builtLayer != layer || builtMask != mask)
        {
            fixture.CollisionCategories = (Category)(1 << (layer & 31));
            fixture.CollidesWith = (Category)mask;
            builtLayer = layer;
            builtMask = mask;
        }

        if (!body.Enabled)
        {
            body.Enabled = true;
        }

        var centre = offset == Vector2.Zero ? owner.Position : owner.TransformPoint(new Vector3(offset, 0f));
        var at = new AetherVector2(centre.X, centre.Y);
        body.SetTransformIgnoreContacts(ref at, owner.Rotation * (MathF.PI / 180f));
        body.LinearVelocity = AetherVector2.Zero;
        StepStart = at;
    }

    /// <summary>Moves the object by the separation the step gave a solid, movable body.</summary>
    internal void ApplyPush()
    {
        if (body is null || builtTrigger || immovable || !IsLive)
        {
            return;
        }

        var moved = body.Position - StepStart;
        if (moved.X == 0f && moved.Y == 0f)
        {
            return;
        }

        var owner = Owner;
        var p = owner.Position;
        owner.Position = new Vector3(p.X + moved.X, p.Y + moved.Y, p.Z);
    }

    internal void DisableBody()
    {
        if (body is not null && body.Enabled)
        {
            body.Enabled = false;
        }
    }

    internal void RemoveBody(World world)
    {
        if (body is not null)
        {
            world.Remove(body);
            body = null;
            fixture = null;
        }
    }

    /// <summary>The owner's components that have contact hooks, looked up again only when the owner's components changed.</summary>
    internal Component[] Receivers()
    {
        var components = Owner.Components;
        if (components.Count != receiversSeenCount || HasDestroyed(receivers))
        {
            var found = new List<Component>();
            foreach (var c in components)
            {
                if (!c.IsDestroyed && c is ICollisionStay or ITriggerEnter or ITriggerStay or ITriggerExit)
                {
                    found.Add(c);
                }
            }

            receivers = [.. found];
            receiversSeenCount = components.Count;
        }

        return receivers;
    }

    internal bool Overlaps(Vector2 centre, float radius)
    {
        if (fixture is null || body is null || !body.Enabled)
        {
            return false;
        }

        return ShapeOverlapsCircle(body, builtSize, centre, radius);
    }

    /// <summary>Whether the shape, placed as <paramref name="placed"/> is, with its world size overlaps a circle.</summary>
    internal abstract bool ShapeOverlapsCircle(Body placed, Vector2 worldSize, Vector2 centre, float radius);

    protected override void OnEnabled() => Runtime.Physics.Add(this);

    protected override void OnDisabled() => Runtime.Physics.Remove(this);

    protected override void OnDestroyed() => Runtime.Physics.Forget(this);

    private static bool HasDestroyed(Component[] list)
    {
        foreach (var c in list)
        {
            if (c.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }
}
