/*
 * Builds small object trees, destroys parts of them, and checks three things: the hook lines in
 * the probe journal, what the world can still find, and the loop's counts of pending calls and
 * running routines. Immediate destruction takes effect before Destroy returns, so many tests
 * assert without running a frame. Several hooks call Destroy again from inside a teardown, which
 * checks that walks over children and components stand up to changes made under them.
 */
using System.Collections;

namespace Maodie.Engine.Tests;

/// <summary>Destroying objects at once or after a delay, and removing single components.</summary>
public sealed class DestructionTests : EngineTest
{
    [Fact]
    public void Destroy_tears_down_the_whole_tree_at_once()
    {
        var root = Make("root");
        root.Tag = "Tagged";
        root.AddComponent<Probe>();
        var child = MakeProbe("child", root);
        var grandchild = MakeProbe("grandchild", child.Owner);
        // Inactive before its Probe is added, so that probe never goes live and should have no
        // teardown hooks.
        var offChild = Make("off", root, active: false);
        offChild.AddComponent<Probe>();
        var other = MakeProbe("other");
        Host.Step();
        // Drops the start-up lines so the lists below hold only what the destruction caused.
        Probe.Journal.Clear();
        var before = World.ObjectCount;

        root.Destroy();

        foreach (var name in new[] { "root", "child", "grandchild" })
        {
            Assert.Equal(["disabled", "destroyed"], HooksOf(name));
        }

        Assert.Empty(HooksOf("off"));
        Assert.True(root.IsDestroyed && child.Owner.IsDestroyed && grandchild.Owner.IsDestroyed && offChild.IsDestroyed);
        Assert.True(child.IsDestroyed && grandchild.IsDestroyed);
        Assert.Null(World.Find("root"));
        Assert.Null(World.Find("grandchild"));
        Assert.Null(World.FindWithTag("Tagged"));
        // Inactive ones are included, or a probe left behind under "off" would go unnoticed.
        Assert.Equal([other], World.FindComponents<Probe>(includeInactive: true));
        Assert.DoesNotContain(root, World.Roots);
        // Root, child, grandchild and the inactive "off" leave the count at once.
        Assert.Equal(before - 4, World.ObjectCount);

        // One more frame shows who is still updated: "other" goes from one to two, while
        // grandchild stays at the one from before.
        Host.Step();
        Assert.DoesNotContain(root, World.AllObjects);
        Assert.Equal(2, other.Updates);
        Assert.Equal(1, grandchild.Updates);
    }

    [Fact]
    public void Destroying_a_child_takes_it_out_of_its_parent()
    {
        var parent = Make("parent");
        var a = Make("a", parent);
        var b = Make("b", parent);

        a.Destroy();

        Assert.Equal([b], parent.Children);
        Assert.Null(parent.FindChild("a"));
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void Destroying_ends_routines_and_pending_calls()
    {
        var p = MakeProbe("p");
        var plain = p.Owner.AddComponent<Plain>();
        var steps = 0;
        var handle = p.StartRoutine(Steps(() => steps++));
        plain.ScheduleCall(nameof(Plain.Ping), 0.1f);

        p.Owner.Destroy();
        // Twenty frames are about 0.33 s, well past the call's 0.1 s delay.
        Host.Step(20);

        Assert.False(handle.IsRunning);
        // No frame passes between start and destruction, so this one step is what StartRoutine ran
        // before it returned.
        Assert.Equal(1, steps);
        Assert.Equal(0, plain.Calls);
        Assert.Equal(0, Host.Loop.Delayed.PendingCount);
        Assert.Equal(0, Host.Loop.Routines.RunningCount);
    }

    [Fact]
    public void An_object_destroyed_during_the_update_walk_is_not_updated_afterwards()
    {
        var killer = MakeProbe("killer");
        var victim = MakeProbe("victim");
        Host.Step();
        // The killer was made first and so updates first: in the second frame the victim is gone
        // before its turn, leaving the counts from the first frame.
        killer.WhenUpdate = victim.Owner.Destroy;

        Host.Step();

        Assert.Equal(1, victim.Updates);
        Assert.Equal(1, victim.LateUpdates);
    }

    [Fact]
    public void Destroying_twice_or_touching_a_destroyed_object_is_harmless_or_refused()
    {
        var obj = Make("o");
        obj.AddComponent<Probe>();
        obj.Destroy();
        obj.Destroy();
        // 100 frames are about 1.67 s, so a destruction wrongly queued here would have come due
        // and shown in the journal.
        obj.Destroy(1f);
        obj.SetActive(false);
        Host.Step(100);

        Assert.Equal(["created", "enabled", "disabled", "destroyed"], HooksOf("o"));
        // Repeated teardown calls are ignored, but calls that would give the object new parts, a
        // new parent or a longer life throw.
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Probe>());
        Assert.Throws<InvalidOperationException>(() => obj.SetParent(null));
        Assert.Throws<InvalidOperationException>(obj.KeepAcrossScenes);
    }

    [Fact]
    public void Destroy_after_a_delay_counts_scaled_time()
    {
        var obj = Make("o");
        obj.AddComponent<Probe>();

        obj.Destroy(0.5f);
        Host.Advance(0.45);
        Assert.False(obj.IsDestroyed);

        Host.Clock.TimeScale = 0f;
        // Ten frozen seconds must not use up the 0.05 s that remain; the 0.1 s after the scale is
        // restored does.
        Host.Advance(10);
        Assert.False(obj.IsDestroyed);

        Host.Clock.TimeScale = 1f;
        Host.Advance(0.1);
        Assert.True(obj.IsDestroyed);
        // The number of per-frame lines depends on the frame rate, so they are left out and only
        // the order of the lifecycle hooks is compared.
        Assert.Equal(["created", "enabled", "started", "disabled", "destroyed"], HooksOf("o").Where(h => h is not ("update" or "late")));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Destroy_with_no_delay_destroys_at_once(float delay)
    {
        var obj = Make("o");
        // No frame is run: unlike a named call with no delay, which waits for a later frame, this
        // acts within the call.
        obj.Destroy(delay);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Destroying_now_drops_a_pending_delayed_destruction()
    {
        var obj = Make("o");
        obj.Destroy(1f);
        // A delayed destruction waits in the same queue as named calls and is counted with them.
        Assert.Equal(1, Host.Loop.Delayed.PendingCount);
        obj.Destroy();
        Assert.Equal(0, Host.Loop.Delayed.PendingCount);
    }

    [Fact]
    public void A_component_removing_itself_while_disabled_is_destroyed_once()
    {
        var obj = Make("o");
        var p = obj.AddComponent<Probe>();
        // Destroy raises the disabled hook, which calls Destroy again; the inner call must not
        // start a second teardown.
        p.WhenDisabled = p.Destroy;
        Probe.Journal.Clear();

        p.Destroy();

        Assert.Equal(["disabled", "destroyed"], HooksOf("o"));
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void A_component_removing_itself_while_its_object_is_destroyed_does_not_spare_its_neighbour()
    {
        var obj = Make("o");
        var first = obj.AddComponent<Probe>();
        var second = obj.AddComponent<Probe>();
        // Removes the first component while the object's components are being torn down. A walk
        // thrown off by that would skip the second one.
        first.WhenDisabled = first.Destroy;
        var steps = 0;
        second.StartRoutine(Steps(() => steps++));
        Probe.Journal.Clear();

        obj.Destroy();
        Host.Step(3);

        // Both probes journal under the object's name, so two full pairs mean both were torn down,
        // one after the other.
        Assert.Equal(["disabled", "destroyed", "disabled", "destroyed"], HooksOf("o"));
        Assert.True(second.IsDestroyed);
        Assert.False(second.IsActiveAndEnabled);
        Assert.Equal(1, steps);
    }

    [Fact]
    public void Hooks_may_destroy_siblings_while_a_parent_is_torn_down()
    {
        var parent = Make("parent");
        var a = MakeProbe("a", parent);
        var b = MakeProbe("b", parent);
        var c = MakeProbe("c", parent);
        // With the next line this makes a chain: c takes a with it, and a takes b. Whichever child
        // the parent tears down first, a sibling goes during the walk, yet each may be destroyed
        // only once.
        c.WhenDisabled = a.Owner.Destroy;
        a.WhenDisabled = b.Owner.Destroy;

        parent.Destroy();

        Assert.All(new[] { a, b, c }, p => Assert.True(p.IsDestroyed));
        Assert.All(new[] { "a", "b", "c" }, n => Assert.Single(HooksOf(n), h => h == "destroyed"));
    }

    /// <summary>
    /// Never ends by itself, so a count that stops growing means the routine was stopped from
    /// outside.
    /// </summary>
    private static IEnumerator Steps(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }
}
