/*
 * Drives the physics world with small scenes and checks both where the colliders end up and which
 * contact hooks were called. Circle builds a named object with a collider and a ContactRecorder,
 * whose Calls list holds entries such as "stay:b" or "enter:a"; "stay" is a solid contact and
 * "tstay" a stay in a trigger. Tests advance time either by whole frames through Host.Step or by
 * exactly one fixed step through Host.Physics.Step, the latter where the order of single calls
 * matters. Private receivers near the tests that use them check the order of calls, overriding,
 * failures and allocations.
 */
using System.Numerics;
using Maodie.Engine.Physics;
using Maodie.Engine.Scene;
using Maodie.Tests;

namespace Maodie.Engine.Tests.Physics;

/// <summary>Solid colliders pushing each other apart and the contact hooks of solids and triggers.</summary>
public sealed class ColliderTests : EngineTest
{
    // Six frames of 1/60 s hold five fixed steps.
    private const int FiveSteps = 6;

    [Fact]
    public void Overlapping_solid_circles_are_pushed_apart_symmetrically_and_hear_of_it_each_step()
    {
        // The centres start 0.6 apart and the circles touch up to a distance of 1, so they overlap
        // by 0.4.
        var (a, ra) = Circle("a", new Vector3(-0.3f, 0f, 0f));
        var (b, rb) = Circle("b", new Vector3(0.3f, 0f, 0f));

        // 24 frames hold 20 fixed steps, because the push is spread over several steps and a
        // single one need not part the two.
        Host.Step(FiveSteps * 4);

        var gap = b.Position.X - a.Position.X;
        Assert.True(gap > 0.95f, $"still overlapping: centres {gap} apart");
        // Equal shares of the push keep the midpoint at 0.
        AssertNear(0f, a.Position.X + b.Position.X, 1e-3f);
        AssertNear(0f, a.Position.Y, 1e-4f);
        Assert.True(ra.Count("stay") >= 5, string.Join(",", ra.Calls));
        Assert.Equal(ra.Count("stay"), rb.Count("stay"));
        Assert.All(ra.Calls, c => Assert.Equal("stay:b", c));
        Assert.Equal(0, ra.Count("enter") + ra.Count("exit"));
    }

    [Fact]
    public void Objects_moved_into_each_other_meet_in_the_step_after_the_move()
    {
        var (t, rt) = Circle("t", Vector3.Zero, trigger: true);
        var (a, _) = Circle("a", new Vector3(-5f, 0f, 0f));
        var (b, _) = Circle("b", new Vector3(5f, 0f, 0f));
        // One step with everything apart, so the physics has already placed the shapes at their
        // old positions when the objects move.
        Host.Physics.Step(0.02f);

        a.Position = new Vector3(-0.3f, 0f, 0f);
        b.Position = new Vector3(0.3f, 0f, 0f);
        Host.Physics.Step(0.02f);

        // Sorted, because the order of the two pairs is not part of the promise. The first stay in
        // a trigger comes in the same step as the enter.
        Assert.Equal(["enter:a", "enter:b", "tstay:a", "tstay:b"], rt.Calls.Order());
        Assert.True(b.Position.X - a.Position.X > 0.6f, "pushed apart in that step");
    }

    [Fact]
    public void Separated_solids_get_no_more_stays()
    {
        var (a, ra) = Circle("a", new Vector3(-0.3f, 0f, 0f));
        Circle("b", new Vector3(0.3f, 0f, 0f));
        Host.Step(FiveSteps);
        // A pair still counts as a contact here, which makes the 0 after the move meaningful.
        Assert.Equal(1, Host.Physics.ContactCount);
        a.Position = new Vector3(-10f, 0f, 0f);
        Host.Step(FiveSteps);
        Assert.Equal(0, Host.Physics.ContactCount);
        // Counted only after the pair has ended, so any stay in the steps that follow would show
        // up as a difference.
        var before = ra.Count("stay");

        Host.Step(FiveSteps);

        Assert.Equal(before, ra.Count("stay"));
    }

    [Fact]
    public void An_immovable_solid_pushes_the_other_out_and_stays_put()
    {
        var (wall, _) = Circle("wall", Vector3.Zero);
        wall.GetComponent<CircleCollider>()!.immovable = true;
        var (unit, _) = Circle("unit", new Vector3(0.5f, 0f, 0f));

        Host.Step(FiveSteps * 6);

        AssertNear(Vector3.Zero, wall.Position);
        // The wall takes no share, so the unit alone has to cover the way from 0.5 to about 1.
        Assert.True(unit.Position.X > 0.95f, $"unit at {unit.Position}");
    }

    [Fact]
    public void A_trigger_is_entered_stayed_in_and_left_once_and_pushes_nobody()
    {
        var (t, rt) = Circle("t", Vector3.Zero, trigger: true);
        var (s, rs) = Circle("s", new Vector3(0.5f, 0f, 0f));

        Host.Step(FiveSteps);

        AssertNear(new Vector3(0.5f, 0f, 0f), s.Position);
        AssertNear(Vector3.Zero, t.Position);
        Assert.Equal(1, rt.Count("enter"));
        Assert.Equal(1, rs.Count("enter"));
        Assert.True(rs.Count("tstay") >= 3);
        // The circle s is solid, but a pair with one trigger in it counts as a trigger pair and
        // brings no solid contacts.
        Assert.Equal(0, rs.Count("stay"));

        s.Position = new Vector3(5f, 0f, 0f);
        Host.Step(FiveSteps);

        Assert.Equal(1, rt.Count("exit"));
        Assert.Equal(1, rs.Count("exit"));
        // The exit is the last call on both sides: no stay may follow it.
        Assert.Equal("exit:s", rt.Calls[^1]);
        Assert.Equal("exit:t", rs.Calls[^1]);
    }

    [Fact]
    public void Units_sweeping_back_and_forth_through_a_trigger_enter_and_leave_it_in_turn_every_time()
    {
        // Some are made before the trigger and some after, so either side of a pair may be the older one; they
        // swing at different speeds, in small steps, so pairs end and begin again while others go on. They meet
        // the trigger only, not each other.
        var swingers = new List<(SceneObject Obj, ContactRecorder Recorder, float Speed)>();
        void Swinger(string name, float y, float speed)
        {
            var (o, r) = Circle(name, new Vector3(0f, y, 0f));
            var c = o.GetComponent<CircleCollider>()!;
            // layer is a number and mask a set of bits, so a mask of 1 admits layer 0 only. The
            // swingers sit on layer 1 and therefore ignore one another but still meet the trigger.
            c.layer = 1;
            c.mask = 1;
            swingers.Add((o, r, speed));
        }

        for (var i = 0; i < 3; i++)
        {
            Swinger("early" + i, i * 0.1f, 0.9f + (i * 0.37f));
        }

        var (_, rt) = Circle("t", Vector3.Zero, trigger: true);
        for (var i = 0; i < 3; i++)
        {
            Swinger("late" + i, -i * 0.1f, 1.3f + (i * 0.29f));
        }

        for (var frame = 0; frame < 600; frame++)
        {
            foreach (var (o, _, speed) in swingers)
            {
                // The fastest speed, 1.88, moves at most 3 * 3 * 1.88 / 60 = 0.28 a frame, far
                // less than the 2 units over which the circles touch, so no pass is jumped over.
                // At frame 0 the sine is 0, so all start inside.
                o.Position = new Vector3(3f * MathF.Sin(frame / 60f * speed * 3f), o.Position.Y, 0f);
            }

            Host.Step();
        }

        Host.Step(FiveSteps); // standing still, so the last step saw where they are
        foreach (var (o, r, _) in swingers)
        {
            // Only enters and exits of this one swinger are kept; stays and the other units' calls
            // are dropped so that the alternation can be checked by index.
            var seen = rt.Calls.Where(c => c == "enter:" + o.Name || c == "exit:" + o.Name).ToList();
            Assert.True(seen.Count >= 4, $"{o.Name} passed the trigger only {seen.Count / 2} times");
            for (var i = 0; i < seen.Count; i++)
            {
                Assert.Equal((i % 2 == 0 ? "enter:" : "exit:") + o.Name, seen[i]);
            }

            var heard = r.Calls.Where(c => c is "enter:t" or "exit:t").ToList();
            // The swinger must have heard the same sequence as the trigger, with the partner's
            // name exchanged.
            Assert.Equal(seen.Select(c => c.Split(':')[0] + ":t"), heard);
            // An odd number of calls means the last was an enter. That must agree with the
            // distance: closer than 1, the sum of the two radii, is inside.
            Assert.Equal(new Vector2(o.Position.X, o.Position.Y).Length() < 1f, seen.Count % 2 == 1);
        }
    }

    public static TheoryData<string> WaysToLeave => ["deactivate", "destroy", "disable collider", "destroy collider"];

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void The_other_side_hears_one_exit_when_a_trigger_partner_is_switched_off_or_destroyed(string way)
    {
        var (t, _) = Circle("t", Vector3.Zero, trigger: true);
        var (s, rs) = Circle("s", new Vector3(0.5f, 0f, 0f));
        // The pair must exist before the trigger goes, as an exit is owed only to a partner that
        // has entered.
        Host.Step(FiveSteps);
        Assert.Equal(1, rs.Count("enter"));

        var collider = t.GetComponent<CircleCollider>()!;
        switch (way)
        {
            case "deactivate":
                t.SetActive(false);
                break;
            case "destroy":
                t.Destroy();
                break;
            case "disable collider":
                collider.Enabled = false;
                break;
            // Stands for "destroy collider": the object itself lives on without it.
            default:
                collider.Destroy();
                break;
        }

        // Twice the usual time, so an exit that was repeated in later steps would be caught too.
        Host.Step(FiveSteps * 2);

        Assert.Equal(1, rs.Count("exit"));
        Assert.Equal("exit:t", rs.Calls[^1]);
    }

    [Fact]
    public void A_switched_off_object_gets_no_hooks_and_rejoins_when_switched_on()
    {
        var (t, rt) = Circle("t", Vector3.Zero, trigger: true);
        var (s, rs) = Circle("s", new Vector3(0.5f, 0f, 0f));
        Host.Step(FiveSteps);
        s.SetActive(false);
        Host.Step(FiveSteps);
        // Taken after the steps in which the pair ended, so from here on the list must not grow at
        // all.
        var seen = rs.Calls.Count;

        Host.Step(FiveSteps);

        Assert.Equal(seen, rs.Calls.Count);
        Assert.Equal(1, rt.Count("exit"));

        s.SetActive(true);
        Host.Step(FiveSteps);

        // Coming back counts as a new contact, so both sides hear a second enter although neither
        // object moved.
        Assert.Equal(2, rt.Count("enter"));
        Assert.Equal(2, rs.Count("enter"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Colliders_that_start_switched_off_take_no_part(bool inactiveObject, bool disabledCollider)
    {
        var (a, ra) = Circle("a", new Vector3(-0.3f, 0f, 0f));
        var b = Make("b", active: !inactiveObject);
        b.Position = new Vector3(0.3f, 0f, 0f);
        var cb = b.AddComponent<CircleCollider>();
        cb.Enabled = !disabledCollider;
        // True only in the first case, where nothing is off. It is the control that shows the same
        // arrangement does meet otherwise.
        var shouldMeet = !inactiveObject && !disabledCollider;

        Host.Step(FiveSteps);

        Assert.Equal(shouldMeet, ra.Count("stay") > 0);
        // Without a push a stays at -0.3, so a position beyond -0.31 shows that it was really
        // moved.
        Assert.Equal(shouldMeet, a.Position.X < -0.31f);
    }

    [Fact]
    public void A_collider_switched_to_trigger_and_back_changes_its_pair_kind()
    {
        var (a, ra) = Circle("a", new Vector3(-0.3f, 0f, 0f));
        var (b, rb) = Circle("b", new Vector3(0.3f, 0f, 0f));
        // Two frames last 0.033 s, enough for a fixed step of 0.02 s, yet short enough to leave
        // the circles overlapping for the change of kind below.
        Host.Step(2);
        Assert.True(ra.Count("stay") > 0);
        var collider = a.GetComponent<CircleCollider>()!;

        collider.isTrigger = true;
        var where = b.Position;
        Host.Step(FiveSteps);

        // To the other side the change looks like entering a trigger, and the pushing stops while
        // it lasts.
        Assert.Equal(1, rb.Count("enter"));
        Assert.Equal(0, rb.Count("exit"));
        AssertNear(where, b.Position);
        var staysWhileTrigger = ra.Count("stay");

        collider.isTrigger = false;
        Host.Step(FiveSteps);

        // The way back ends the trigger contact with an exit, after which solid stays and pushing
        // begin again.
        Assert.Equal(1, rb.Count("exit"));
        Assert.True(ra.Count("stay") > staysWhileTrigger);
        Assert.True(b.Position.X > where.X, "solid again, it pushes");
    }

    [Fact]
    public void A_hook_may_switch_the_collider_to_trigger_during_the_notifications()
    {
        var (a, ra) = Circle("a", new Vector3(-0.3f, 0f, 0f));
        var (b, rb) = Circle("b", new Vector3(0.3f, 0f, 0f));
        var collider = a.GetComponent<CircleCollider>()!;
        // Changes the kind of the pair while its own stay is being reported. That step still
        // finishes as a solid contact, and the later steps treat the pair as a trigger, hence one
        // stay and one enter.
        ra.WhenStay = _ => collider.isTrigger = true;

        Host.Step(FiveSteps);

        Assert.Equal(1, ra.Count("stay"));
        Assert.Equal(1, ra.Count("enter"));
        Assert.Equal(1, rb.Count("enter"));
        AssertNoErrors();
    }

    [Fact]
    public void Receivers_added_or_removed_during_contacts_hear_only_their_own_kinds_in_the_objects_order()
    {
        var log = new List<string>();
        var (a, ra) = Circle("a", new Vector3(-0.3f, 0f, 0f));
        var (b, _) = Circle("b", new Vector3(0.3f, 0f, 0f));
        ra.WhenStay = _ => log.Add("recorder");
        // Single fixed steps from here on, so each entry in the log can be assigned to one step.
        Host.Physics.Step(0.02f);
        Assert.Equal(["recorder"], log);

        // Added while the pair goes on: it hears only of solid contacts, after the receiver before it on the object.
        var late = a.AddComponent<StayOnly>();
        late.Log = log;
        var collider = b.GetComponent<CircleCollider>()!;
        // This step brings an enter and a trigger stay, neither of which StayOnly implements, so
        // the log gains nothing.
        collider.isTrigger = true;
        Host.Physics.Step(0.02f);
        collider.isTrigger = false;
        Host.Physics.Step(0.02f);
        late.Destroy();
        Host.Physics.Step(0.02f);

        // Step by step: recorder; nothing as a trigger; recorder then late once solid again;
        // recorder alone after late is destroyed.
        Assert.Equal(["recorder", "recorder", "late", "recorder"], log);
        Assert.Equal(["stay:b", "enter:b", "tstay:b", "exit:b", "stay:b", "stay:b"], ra.Calls);
        AssertNoErrors();
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_receivers_after_it_and_on_the_other_side_still_hear()
    {
        // The handlers are bound to the components as the receivers are found: an override in a kind of a
        // receiver is the one called, and a throw leaves the rest of the step's calls as they were.
        var log = new List<string>();
        var (a, _) = Circle("a", new Vector3(-0.3f, 0f, 0f));
        // Added before StayOnly on the same object, so its exception falls between receivers that
        // must still be called.
        a.AddComponent<FailingStay>().Log = log;
        a.AddComponent<StayOnly>().Log = log;
        var (b, _) = Circle("b", new Vector3(0.3f, 0f, 0f));
        b.AddComponent<LoudStay>().Log = log;

        Host.Physics.Step(0.02f);
        Host.Physics.Step(0.02f);

        // Both steps give the same sequence, so a receiver that threw is called again in the next
        // step and is not dropped.
        Assert.Equal(["failing", "late", "loud", "failing", "late", "loud"], log);
        // One error for each of the two steps. The message names the actual type, the hook and the
        // object, which is how a maintainer finds the culprit.
        Assert.Equal(2, Logs.Errors.Count());
        Assert.All(Logs.Errors, e => Assert.Contains("FailingStay.CollisionStay of \"a\" failed", e));
    }

    /// <summary>Hears of solid contacts through a handler its kinds may override.</summary>
    private class QuietStay : Component, ICollisionStay
    {
        public List<string> Log { get; set; } = [];

        /// <summary>
        /// The text "quiet" would appear in the log if the call were bound to this base method and
        /// not to the override.
        /// </summary>
        public virtual void OnCollisionStay(Collider other) => Log.Add("quiet");
    }

    private sealed class LoudStay : QuietStay
    {
        public override void OnCollisionStay(Collider other) => Log.Add("loud");
    }

    private sealed class FailingStay : QuietStay
    {
        public override void OnCollisionStay(Collider other)
        {
            // Logged before the throw, so the list proves that the handler was reached.
            Log.Add("failing");
            throw new InvalidOperationException("broken");
        }
    }

    /// <summary>Hears of solid contacts only.</summary>
    private sealed class StayOnly : Component, ICollisionStay
    {
        public List<string> Log { get; set; } = [];

        public void OnCollisionStay(Collider other) => Log.Add("late");
    }

    [Fact]
    public void Layers_outside_a_mask_do_not_meet()
    {
        var (a, ra) = Circle("a", new Vector3(-0.3f, 0f, 0f));
        var (b, _) = Circle("b", new Vector3(0.3f, 0f, 0f));
        // Only the mask of a leaves out layer 3 while the mask of b is untouched: a refusal by one
        // side is enough to keep the pair apart.
        b.GetComponent<CircleCollider>()!.layer = 3;
        a.GetComponent<CircleCollider>()!.mask = ~(1 << 3);

        Host.Step(FiveSteps);

        Assert.Empty(ra.Calls);
        AssertNear(new Vector3(-0.3f, 0f, 0f), a.Position);
    }

    [Fact]
    public void A_box_and_a_scaled_circle_meet_with_their_world_sizes()
    {
        var box = Make("box");
        // Half the box's width is 1. At scale 2 the circle's radius is 1, and 1 + 1 reaches past
        // the distance of 1.8; at scale 1 it is 0.5, and 1.5 falls short.
        box.AddComponent<BoxCollider>().size = new Vector2(2f, 1f);
        var rbox = box.AddComponent<ContactRecorder>();
        var (c, _) = Circle("c", new Vector3(1.8f, 0f, 0f), trigger: true);
        c.LocalScale = new Vector3(2f, 2f, 1f);

        Host.Step(FiveSteps);

        Assert.Equal(1, rbox.Count("enter"));

        // Only the scale changes, not the position, so the exit shows that sizes are taken anew
        // while a contact is going on.
        c.LocalScale = Vector3.One;
        Host.Step(FiveSteps);

        Assert.Equal(1, rbox.Count("exit"));
    }

    [Fact]
    public void Every_step_places_each_live_shape_where_its_object_now_is_with_its_world_size()
    {
        // Objects are moved, rescaled, re-parented under turned and scaled parents, switched off and on and
        // destroyed between steps, a little at a time; after each step every live collider stands at its object's
        // point of its offset with its size times the world scale, and one that is not live is found by nobody.
        var random = new GameRandom(3);
        var parents = new List<SceneObject>();
        for (var p = 0; p < 3; p++)
        {
            var parent = Make($"parent{p}");
            parent.Position = new Vector3(p * 2f, -1f, 0f);
            // The three parents range from unscaled and unturned to a scale of 2 by 0.5 turned by
            // 60 degrees, so children get uneven scales and rotations.
            parent.LocalScale = new Vector3(1f + (0.5f * p), 1f - (0.25f * p), 1f);
            parent.LocalRotation = 30f * p;
            parents.Add(parent);
        }

        var colliders = new List<Collider>();
        var made = 0;
        Collider MakeOne()
        {
            var o = Make($"o{made++}");
            o.Position = new Vector3(random.Range(-4f, 4f), random.Range(-2f, 2f), 0f);
            Collider c = random.Value < 0.5f
                ? o.AddComponent<CircleCollider>()
                : o.AddComponent<BoxCollider>();
            if (c is CircleCollider circle)
            {
                circle.radius = random.Range(0.2f, 0.8f);
            }
            else
            {
                ((BoxCollider)c).size = new Vector2(random.Range(0.2f, 1.5f), random.Range(0.2f, 1.5f));
            }

            c.offset = random.Value < 0.5f ? Vector2.Zero : new Vector2(random.Range(-0.5f, 0.5f), random.Range(-0.5f, 0.5f));
            c.isTrigger = true; // nothing pushes, so the places are the objects' own
            return c;
        }

        for (var i = 0; i < 16; i++)
        {
            colliders.Add(MakeOne());
        }

        var found = new List<Collider>();
        for (var step = 0; step < 600; step++)
        {
            // One random change is made before each step, so most shapes stay as they were and a
            // change that went unnoticed is not covered up by others.
            var c = colliders[random.Range(0, colliders.Count)];
            var o = c.Owner;
            switch (random.Range(0, 7))
            {
                case 0:
                    o.Position += new Vector3(random.Range(-0.1f, 0.1f), random.Range(-0.1f, 0.1f), 0f);
                    break;
                case 1:
                    // The x scale may be negative, which mirrors the object, and y may come close
                    // to 0. The expected sizes below therefore use absolute values and a lower
                    // limit.
                    o.LocalScale = new Vector3(random.Range(-2f, 2f), random.Range(0f, 2f), 1f);
                    break;
                case 2:
                    // Half the time the object keeps its local values, so the change of parent
                    // itself moves and rescales it.
                    o.SetParent(random.Value < 0.3f ? null : parents[random.Range(0, parents.Count)], keepWorldPlacement: random.Value < 0.5f);
                    break;
                case 3:
                    c.Enabled = !c.Enabled;
                    break;
                case 4:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 5:
                    var parent = parents[random.Range(0, parents.Count)];
                    // Touches a parent only: its children's own values stay the same while their
                    // places and sizes in the world change.
                    parent.LocalScale *= new Vector3(random.Range(0.9f, 1.1f), random.Range(0.9f, 1.1f), 1f);
                    parent.LocalRotation += random.Range(-5f, 5f);
                    break;
                default:
                    o.Destroy();
                    // The destroyed collider gives its slot to a new one, so the list stays at 16.
                    colliders[colliders.IndexOf(c)] = MakeOne();
                    break;
            }

            Host.Physics.Step(0.02f);

            foreach (var each in colliders)
            {
                var owner = each.Owner;
                var at = owner.TransformPoint(new Vector3(each.offset, 0f));
                var centre = new Vector2(at.X, at.Y);
                var scale = owner.WorldScale;
                // A circle stays round by taking the larger of the two scales: radius 0.5 at scale
                // (-2, 1) gives 1. A box scales each axis on its own and is halved, and neither
                // may fall below a full measure of 0.001.
                var half = each is CircleCollider circle
                    ? new Vector2(MathF.Max(circle.radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), 0.001f))
                    : new Vector2(MathF.Max(MathF.Abs(((BoxCollider)each).size.X * scale.X), 0.001f) / 2f,
                        MathF.Max(MathF.Abs(((BoxCollider)each).size.Y * scale.Y), 0.001f) / 2f);
                var live = each.Enabled && owner.ActiveInHierarchy && !owner.IsDestroyed;
                found.Clear();
                // A tiny probe at the expected centre. Other colliders may lie there too, so the
                // check is whether this one is among those found.
                Host.Physics.OverlapCircle(centre, 0.0001f, found);
                Assert.True(live == found.Contains(each), $"step {step}, {owner.Name}: live {live}");
                if (!live)
                {
                    continue;
                }

                AssertNear(centre.X, each.Centre.X, 1e-4f);
                AssertNear(centre.Y, each.Centre.Y, 1e-4f);
                var across = new Vector2(half.X, 0f);
                // Two probes, 0.01 inside and 0.01 outside the right edge, pin down the width. The
                // edge is taken along the world's x axis, so boxes are expected to stay upright
                // even under turned parents.
                Assert.True(each.Overlaps(centre + across - new Vector2(0.01f, 0f), 0.001f), $"step {step}, {owner.Name}: short of its edge");
                Assert.False(each.Overlaps(centre + across + new Vector2(0.01f, 0f), 0.001f), $"step {step}, {owner.Name}: past its edge");
                Assert.False(each.Overlaps(centre + new Vector2(0f, half.Y + 0.01f), 0.001f), $"step {step}, {owner.Name}: past its top");
            }
        }

        AssertNoErrors();
    }

    [Fact]
    public void Overlap_circle_finds_the_colliders_it_touches()
    {
        Circle("near", new Vector3(1f, 0f, 0f));
        Circle("far", new Vector3(5f, 0f, 0f));
        var box = Make("box");
        box.Position = new Vector3(0f, 2f, 0f);
        box.AddComponent<BoxCollider>();
        // Two frames hold at least one fixed step, so the physics has run with the new objects
        // before the query.
        Host.Step(2);
        var found = new List<Collider>();

        // With a radius of 1.6 the box is touched although its centre is 2 away, so shapes count
        // and not just centres; "far" begins at 4.5 and is missed.
        var count = Host.Physics.OverlapCircle(Vector2.Zero, 1.6f, found);

        Assert.Equal(2, count);
        Assert.Equal(["box", "near"], found.Select(f => f.Name).Order());
    }

    [Fact]
    public void A_pooled_object_switching_on_and_off_allocates_nothing_in_the_physics()
    {
        // Overlapping the whole time: a trigger and a solid pair that begin and end on every switch.
        var a = Make("a");
        a.AddComponent<CircleCollider>().isTrigger = true;
        a.AddComponent<Quiet>();
        var b = Make("b");
        b.Position = new Vector3(0.5f, 0f, 0f);
        b.AddComponent<CircleCollider>();
        b.AddComponent<Quiet>();
        var c = Make("c");
        c.Position = new Vector3(-0.5f, 0f, 0f);
        c.AddComponent<CircleCollider>();
        // Each round has one step that ends the pairs of a and one that begins them again, so the
        // paths for enter, stay and exit all run in the measured code.
        void FourSwitches()
        {
            for (var i = 0; i < 4; i++)
            {
                a.SetActive(false);
                Host.Physics.Step(0.02f);
                a.SetActive(true);
                Host.Physics.Step(0.02f);
            }
        }

        // The warm-up lets lists and pools grow first, and the lowest of five runs is used, so a
        // stray allocation in one run does not fail the test.
        Assert.Equal(0, Allocations.Fewest(FourSwitches, warmUps: 1, runs: 5));
        // Shows that hooks were really called; zero allocations would mean little if no contact
        // had come about.
        Assert.True(b.GetComponent<Quiet>()!.Calls > 20);
    }

    /// <summary>
    /// Takes the place of ContactRecorder where allocations are measured, as it only raises a
    /// number and builds no text.
    /// </summary>
    private sealed class Quiet : Component, ITriggerEnter, ITriggerStay, ITriggerExit, ICollisionStay
    {
        public int Calls { get; private set; }

        public void OnTriggerEnter(Collider other) => Calls++;

        public void OnTriggerStay(Collider other) => Calls++;

        public void OnTriggerExit(Collider other) => Calls++;

        public void OnCollisionStay(Collider other) => Calls++;
    }

    /// <summary>
    /// The recorder is added after the collider and ahead of any receiver a test adds later, and
    /// hooks run in that order on an object.
    /// </summary>
    private (SceneObject Obj, ContactRecorder Recorder) Circle(string name, Vector3 at, bool trigger = false)
    {
        var o = Make(name);
        o.Position = at;
        var c = o.AddComponent<CircleCollider>();
        c.isTrigger = trigger;
        return (o, o.AddComponent<ContactRecorder>());
    }
}
