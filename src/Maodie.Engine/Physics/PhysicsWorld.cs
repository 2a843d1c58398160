using System.Numerics;
using Maodie.Engine.Diagnostics;

namespace Maodie.Engine.Physics;

/// <summary>
/// The host's 2D physics, stepped at the start of every fixed step. One step:
/// <list type="number">
/// <item>every live collider is placed where its object is;</item>
/// <item>overlapping shapes are found (the colliders sorted along x, each compared with those whose
/// x-extent reaches it);</item>
/// <item>each overlapping solid pair is pushed apart along the line between them, half each, or wholly
/// the movable one when the other is immovable; triggers overlap without pushing;</item>
/// <item>this step's touching pairs are compared with the last step's, and the objects' components hear
/// of solid contacts (stay) and of trigger overlaps (enter, stay, exit).</item>
/// </list>
/// A pair that starts to overlap because objects were moved is seen in the same step. Crowds settle over
/// a few steps rather than in one, which is what a lane full of units needs; the cost grows with the
/// colliders and the pairs that actually touch.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>
    /// How far solid shapes are left overlapping: resting bodies stay in touch, so a unit standing against
    /// another keeps hearing of the contact every step instead of flickering in and out of it.
    /// </summary>
    public const float LinearSlop = 0.005f;

    /// <summary>The share of an overlap corrected in one step: crowds ease apart instead of jumping.</summary>
    public const float Correction = 0.3f;

    /// <summary>The most a pair is moved apart in one step, in world units.</summary>
    public const float MaxCorrection = 0.2f;

    private readonly List<Collider> live = [];
    private Dictionary<long, ContactPair> current = [];
    private Dictionary<long, ContactPair> previous = [];
    private readonly ContactGrid grid = new();
    private int lastId;

    /// <summary>Colliders taking part in the next step.</summary>
    public int ColliderCount => live.Count;

    /// <summary>Pairs found touching in the last step.</summary>
    public int ContactCount => current.Count;

    public void Step(float seconds)
    {
        _ = seconds; // the pushes do not depend on the step's length
        var n = live.Count;
        for (var i = 0; i < n; i++)
        {
            var c = live[i];
            c.Place();
            c.StepIndex = i;
        }

        grid.Fill(live);

        (previous, current) = (current, previous);
        current.Clear();
        for (var i = 0; i < n; i++)
        {
            var a = live[i];
            var ha = a.HalfExtent(a.BuiltSize);
            grid.Cells(a.Centre - ha, a.Centre + ha, out var x0, out var y0, out var x1, out var y1);
            for (var cy = y0; cy <= y1; cy++)
            {
                for (var cx = x0; cx <= x1; cx++)
                {
                    for (var e = grid.First(cx, cy); e >= 0; e = grid.Next(e))
                    {
                        if (!grid.Holds(e, cx, cy))
                        {
                            continue;
                        }

                        var b = live[grid.ColliderOf(e)];
                        if (b.StepIndex <= i)
                        {
                            continue; // each pair once, from its earlier collider
                        }

                        Consider(a, ha, b);
                    }
                }
            }
        }

        for (var i = 0; i < n; i++)
        {
            live[i].ApplyPush();
        }

        Notify();
    }

    private void Consider(Collider a, Vector2 ha, Collider b)
    {
        var hb = b.HalfExtent(b.BuiltSize);
        if (MathF.Abs(a.Centre.X - b.Centre.X) > ha.X + hb.X || MathF.Abs(a.Centre.Y - b.Centre.Y) > ha.Y + hb.Y || !Collides(a, b))
        {
            return;
        }

        var (first, second) = a.Id < b.Id ? (a, b) : (b, a);
        var key = Key(first, second);
        if (current.ContainsKey(key) || !Overlap(a, b, out var normal, out var depth))
        {
            return; // met already in another shared cell, or not touching
        }

        var trigger = a.StepsAsTrigger || b.StepsAsTrigger;
        current[key] = new ContactPair(first, second, trigger);
        if (!trigger && depth > LinearSlop)
        {
            Separate(a, b, normal, MathF.Min((depth - LinearSlop) * Correction, MaxCorrection));
        }
    }

    /// <summary>
    /// Adds to <paramref name="results"/> every live collider whose shape, where it stood after the last step,
    /// overlaps the circle; returns how many were added.
    /// </summary>
    public int OverlapCircle(Vector2 centre, float radius, List<Collider> results, int mask = -1)
    {
        var added = 0;
        foreach (var c in live)
        {
            if ((mask & (1 << (c.layer & 31))) != 0 && c.Overlaps(centre, radius))
            {
                results.Add(c);
                added++;
            }
        }

        return added;
    }

    internal void Add(Collider collider)
    {
        if (collider.Id == 0)
        {
            collider.Id = ++lastId;
        }

        if (!collider.InWorld)
        {
            collider.LiveIndex = live.Count;
            live.Add(collider);
        }
    }

    /// <summary>Takes the collider out of the steps; its pairs end (and exit) at the next step.</summary>
    internal void Remove(Collider collider)
    {
        // Swap with the last: a pool taking back a whole battlefield at once stays linear.
        var i = collider.LiveIndex;
        if (i >= 0)
        {
            var last = live[^1];
            live[i] = last;
            last.LiveIndex = i;
            live.RemoveAt(live.Count - 1);
            collider.LiveIndex = -1;
        }

        collider.Unplace();
    }

    internal void Forget(Collider collider) => Remove(collider);

    private static bool Collides(Collider a, Collider b) =>
        (a.BuiltMask & (1 << (b.BuiltLayer & 31))) != 0 && (b.BuiltMask & (1 << (a.BuiltLayer & 31))) != 0;

    /// <summary>
    /// Whether two placed shapes overlap; <paramref name="normal"/> points from a to b and
    /// <paramref name="depth"/> is how far they must part.
    /// </summary>
    private static bool Overlap(Collider a, Collider b, out Vector2 normal, out float depth)
    {
        switch (a, b)
        {
            case (CircleCollider, CircleCollider):
                return CircleCircle(a.Centre, a.BuiltSize.X, b.Centre, b.BuiltSize.X, a.Id < b.Id, out normal, out depth);
            case (CircleCollider, BoxCollider):
                return CircleBox(a.Centre, a.BuiltSize.X, b.Centre, b.BuiltSize / 2f, out normal, out depth, flip: true);
            case (BoxCollider, CircleCollider):
                return CircleBox(b.Centre, b.BuiltSize.X, a.Centre, a.BuiltSize / 2f, out normal, out depth, flip: false);
            default:
                return BoxBox(a.Centre, a.BuiltSize / 2f, b.Centre, b.BuiltSize / 2f, a.Id < b.Id, out normal, out depth);
        }
    }

    private static bool CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb, bool aFirst, out Vector2 normal, out float depth)
    {
        var d = cb - ca;
        var distanceSquared = d.LengthSquared();
        var reach = ra + rb;
        normal = default;
        depth = 0f;
        if (distanceSquared >= reach * reach)
        {
            return false;
        }

        var distance = MathF.Sqrt(distanceSquared);
        // Two shapes on one spot part along x, the older to the left, so the result does not depend on order.
        normal = distance > 1e-6f ? d / distance : new Vector2(aFirst ? 1f : -1f, 0f);
        depth = reach - distance;
        return true;
    }

    /// <summary>A circle against an axis-aligned box; the normal points from the circle to the box, or the other way with <paramref name="flip"/> false.</summary>
    private static bool CircleBox(Vector2 circle, float radius, Vector2 box, Vector2 half, out Vector2 normal, out float depth, bool flip)
    {
        var local = circle - box;
        var nearest = new Vector2(Math.Clamp(local.X, -half.X, half.X), Math.Clamp(local.Y, -half.Y, half.Y));
        var away = local - nearest;
        var distanceSquared = away.LengthSquared();
        normal = default;
        depth = 0f;
        if (distanceSquared >= radius * radius)
        {
            return false;
        }

        Vector2 boxToCircle;
        if (distanceSquared > 1e-12f)
        {
            var distance = MathF.Sqrt(distanceSquared);
            boxToCircle = away / distance;
            depth = radius - distance;
        }
        else
        {
            // The centre is inside the box: out through the nearest side.
            var outX = half.X - MathF.Abs(local.X);
            var outY = half.Y - MathF.Abs(local.Y);
            if (outX < outY)
            {
                boxToCircle = new Vector2(local.X < 0f ? -1f : 1f, 0f);
                depth = outX + radius;
            }
            else
            {
                boxToCircle = new Vector2(0f, local.Y < 0f ? -1f : 1f);
                depth = outY + radius;
            }
        }

        normal = flip ? -boxToCircle : boxToCircle;
        return true;
    }

    private static bool BoxBox(Vector2 ca, Vector2 ha, Vector2 cb, Vector2 hb, bool aFirst, out Vector2 normal, out float depth)
    {
        var d = cb - ca;
        var overlapX = ha.X + hb.X - MathF.Abs(d.X);
        var overlapY = ha.Y + hb.Y - MathF.Abs(d.Y);
        normal = default;
        depth = 0f;
        if (overlapX <= 0f || overlapY <= 0f)
        {
            return false;
        }

        if (overlapX <= overlapY)
        {
            normal = new Vector2(d.X > 0f || (d.X == 0f && aFirst) ? 1f : -1f, 0f);
            depth = overlapX;
        }
        else
        {
            normal = new Vector2(0f, d.Y > 0f || (d.Y == 0f && aFirst) ? 1f : -1f);
            depth = overlapY;
        }

        return true;
    }

    /// <summary>Parts a solid pair: half each, or all of it for the movable one beside an immovable one.</summary>
    private static void Separate(Collider a, Collider b, Vector2 normal, float depth)
    {
        var aMoves = !a.BuiltImmovable;
        var bMoves = !b.BuiltImmovable;
        if (aMoves && bMoves)
        {
            a.Push -= normal * (depth / 2f);
            b.Push += normal * (depth / 2f);
        }
        else if (aMoves)
        {
            a.Push -= normal * depth;
        }
        else if (bMoves)
        {
            b.Push += normal * depth;
        }
    }

    private void Notify()
    {
        foreach (var (key, pair) in current)
        {
            var had = previous.TryGetValue(key, out var before);
            if (pair.Trigger)
            {
                if (!had || !before.Trigger)
                {
                    Send(pair.A, pair.B, Hook.TriggerEnter);
                    Send(pair.B, pair.A, Hook.TriggerEnter);
                }

                Send(pair.A, pair.B, Hook.TriggerStay);
                Send(pair.B, pair.A, Hook.TriggerStay);
            }
            else
            {
                if (had && before.Trigger)
                {
                    Send(pair.A, pair.B, Hook.TriggerExit);
                    Send(pair.B, pair.A, Hook.TriggerExit);
                }

                Send(pair.A, pair.B, Hook.CollisionStay);
                Send(pair.B, pair.A, Hook.CollisionStay);
            }
        }

        foreach (var (key, before) in previous)
        {
            if (before.Trigger && !current.ContainsKey(key))
            {
                Send(before.A, before.B, Hook.TriggerExit);
                Send(before.B, before.A, Hook.TriggerExit);
            }
        }
    }

    private static void Send(Collider to, Collider other, Hook hook)
    {
        foreach (var c in to.Receivers())
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (hook)
                {
                    case Hook.CollisionStay when c is ICollisionStay stay:
                        stay.OnCollisionStay(other);
                        break;
                    case Hook.TriggerEnter when c is ITriggerEnter enter:
                        enter.OnTriggerEnter(other);
                        break;
                    case Hook.TriggerStay when c is ITriggerStay stay:
                        stay.OnTriggerStay(other);
                        break;
                    case Hook.TriggerExit when c is ITriggerExit exit:
                        exit.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.{hook} of \"{c.Owner.Name}\" failed: {e.Message}", e);
            }
        }
    }

    private static long Key(Collider a, Collider b) => ((long)a.Id << 32) | (uint)b.Id;

    private enum Hook
    {
        CollisionStay,
        TriggerEnter,
        TriggerStay,
        TriggerExit,
    }

    private readonly record struct ContactPair(Collider A, Collider B, bool Trigger);
}
