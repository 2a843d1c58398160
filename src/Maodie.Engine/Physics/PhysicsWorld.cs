using System.Numerics;
using System.Reflection;
using Maodie.Engine.Diagnostics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Maodie.Engine.Physics;

/// <summary>
/// The host's 2D physics, stepped at the start of every fixed step. One step:
/// <list type="number">
/// <item>every live collider's body is put where its object is (no gravity, no velocity);</item>
/// <item>the world steps, and its contacts push overlapping solid bodies apart;</item>
/// <item>each solid, movable collider's object is moved by the push its body got;</item>
/// <item>this step's touching pairs are compared with the last step's, and the objects' components hear
/// of solid contacts (stay) and of trigger overlaps (enter, stay, exit).</item>
/// </list>
/// A pair that starts to overlap because objects were moved is seen in the same step.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly AetherWorld world = new(AetherVector2.Zero);

    // Bodies start every step at rest, so the velocity pass has nothing to resolve; the position pass
    // does the pushing apart.
    private SolverIterations iterations = new()
    {
        VelocityIterations = 1,
        PositionIterations = 3,
        TOIVelocityIterations = 1,
        TOIPositionIterations = 3,
        AutoClearForces = true,
    };
    private readonly List<Collider> live = [];
    private Dictionary<long, ContactPair> current = [];
    private Dictionary<long, ContactPair> previous = [];
    private int lastId;

    // The world looks for new pairs only at the end of its step, after solving, so bodies moved into each
    // other before it would meet a step late. Its own pair search, run once after the moves, closes that
    // gap; it is not public in the library, and without it pairs are simply seen a step later.
    private readonly Action? findNewPairs;

    public PhysicsWorld()
    {
        var method = typeof(ContactManager).GetMethod("FindNewContacts", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        findNewPairs = method?.CreateDelegate<Action>(world.ContactManager);

        // Triggers are ordinary bodies whose contacts are switched off before solving, so they overlap
        // without pushing. (The library's own sensors would allocate on every overlap test.) The library
        // calls the pre-solve hook only when a begin hook is set as well, and the end hook with it.
        world.ContactManager.BeginContact = static _ => true;
        world.ContactManager.EndContact = static _ => { };
        world.ContactManager.PreSolve = static (Contact contact, ref Manifold _) =>
        {
            if ((contact.FixtureA.Tag is Collider { StepsAsTrigger: true }) || (contact.FixtureB.Tag is Collider { StepsAsTrigger: true }))
            {
                contact.Enabled = false;
            }
        };
    }

    /// <summary>Colliders taking part in the next step.</summary>
    public int ColliderCount => live.Count;

    /// <summary>Pairs found touching in the last step.</summary>
    public int ContactCount => current.Count;

    public void Step(float seconds)
    {
        for (var i = 0; i < live.Count; i++)
        {
            live[i].SyncToBody(world);
        }

        findNewPairs?.Invoke();
        world.Step(seconds, ref iterations);

        for (var i = 0; i < live.Count; i++)
        {
            live[i].ApplyPush();
        }

        CollectPairs();
        Notify();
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

        collider.DisableBody();
    }

    internal void Forget(Collider collider)
    {
        Remove(collider);
        collider.RemoveBody(world);
    }

    private void CollectPairs()
    {
        (previous, current) = (current, previous);
        current.Clear();
        var head = world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || c.FixtureA.Tag is not Collider a || c.FixtureB.Tag is not Collider b || !a.InWorld || !b.InWorld)
            {
                continue;
            }

            if (a.Id > b.Id)
            {
                (a, b) = (b, a);
            }

            current[Key(a, b)] = new ContactPair(a, b, a.StepsAsTrigger || b.StepsAsTrigger);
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
