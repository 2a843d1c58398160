/*
 * Builds small trees of scene objects, switches them or their components on and off, and checks
 * both the resulting flags and the hooks that ran. Probe components write their hooks to the
 * static Probe.Journal, and HooksOf picks out the entries for one object name. A test that cares
 * only about later hooks clears the journal once its setup is done; the others expect the setup's
 * "created" and "enabled" at the head of the list. Host.Step is needed only where per-frame work
 * such as updates or routines matters, because flags and activation hooks are checked straight
 * after the call that changes them.
 */
using System.Collections;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests;

/// <summary>Active flags, activity in the hierarchy, and what (de)activation does to the components below.</summary>
public sealed class ActivationTests : EngineTest
{
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, false, false)]
    public void An_object_is_active_in_the_hierarchy_only_when_it_and_every_ancestor_are(bool rootActive, bool midActive, bool leafActive, bool expected)
    {
        var root = Make("root");
        var mid = Make("mid", root);
        var leaf = Make("leaf", mid);
        // The flags are set after the tree is linked, from the root down. In the second row mid is
        // off, so leaf ends with ActiveSelf true but ActiveInHierarchy false.
        root.SetActive(rootActive);
        mid.SetActive(midActive);
        leaf.SetActive(leafActive);

        Assert.Equal(expected, leaf.ActiveInHierarchy);
        Assert.Equal(leafActive, leaf.ActiveSelf);
        Assert.Equal(rootActive && midActive, mid.ActiveInHierarchy);
    }

    [Fact]
    public void Deactivating_a_parent_disables_everything_below_and_reactivating_enables_it_again()
    {
        var root = Make("root");
        root.AddComponent<Probe>();
        MakeProbe("child", root);
        MakeProbe("grandchild", Make("between", root));
        // This probe is disabled by its own flag, so toggling the root must not produce a single
        // hook for it, in either direction.
        var off = MakeProbe("switched-off", root);
        off.Enabled = false;
        // One frame runs before the journal is cleared, so that setup and first-frame entries are
        // gone and the lists below hold only what the toggling causes.
        Host.Step();
        Probe.Journal.Clear();

        root.SetActive(false);
        Assert.Equal(["disabled"], HooksOf("root"));
        Assert.Equal(["disabled"], HooksOf("child"));
        Assert.Equal(["disabled"], HooksOf("grandchild"));
        Assert.Empty(HooksOf("switched-off"));
        // This frame runs while the root is off; without it the missing updates would prove
        // nothing.
        Host.Step();
        Assert.DoesNotContain(Probe.Journal, l => l.EndsWith(":update", StringComparison.Ordinal));

        root.SetActive(true);
        Host.Step();
        // The journal was not cleared after the deactivation, so its "disabled" still heads the
        // list, followed by the reactivation and one frame.
        Assert.Equal(["disabled", "enabled", "update", "late"], HooksOf("root"));
        Assert.Equal(["disabled", "enabled", "update", "late"], HooksOf("grandchild"));
        Assert.Empty(HooksOf("switched-off"));
    }

    [Fact]
    public void A_child_switched_off_itself_stays_off_when_its_parent_comes_back()
    {
        var root = Make("root");
        var child = MakeProbe("child", root);
        // The child is switched off before its parent, which logs the one "disabled". The parent's
        // own off and on must then add nothing, so a fourth entry would mean they had reached the
        // child.
        child.Owner.SetActive(false);
        root.SetActive(false);
        root.SetActive(true);

        Assert.False(child.Owner.ActiveInHierarchy);
        Assert.Equal(["created", "enabled", "disabled"], HooksOf("child"));
    }

    [Fact]
    public void Reparenting_follows_the_new_parents_activity()
    {
        var off = Make("off", active: false);
        var on = Make("on");
        var p = MakeProbe("p");

        // The probe's own flags never change here; moving it between parents alone must fire the
        // hooks, once for each change of effective activity.
        p.Owner.SetParent(off);
        Assert.False(p.IsActiveAndEnabled);
        p.Owner.SetParent(on);
        Assert.True(p.IsActiveAndEnabled);
        Assert.Equal(["created", "enabled", "disabled", "enabled"], HooksOf("p"));
    }

    [Fact]
    public void Creation_waits_for_activation_through_the_parent()
    {
        var off = Make("off", active: false);
        var p = MakeProbe("p", off);
        // Under an inactive parent even "created" is held back, not just "enabled".
        Assert.Empty(HooksOf("p"));

        off.SetActive(true);
        Assert.Equal(["created", "enabled"], HooksOf("p"));
        Assert.True(p.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData("disable component")]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    public void Stopping_being_live_ends_the_components_routines(string how)
    {
        var parent = Make("parent");
        var p = MakeProbe("p", parent);
        var steps = 0;
        var handle = p.StartRoutine(Forever(() => steps++));
        Host.Step(2);
        // Three passes after two frames: the routine runs up to its first yield when it is
        // started, then once in each frame.
        Assert.Equal(3, steps);

        switch (how)
        {
            case "disable component":
                p.Enabled = false;
                break;
            case "deactivate object":
                p.Owner.SetActive(false);
                break;
            default:
                parent.SetActive(false);
                break;
        }

        // The handle must report the end at once, with no frame in between.
        Assert.False(handle.IsRunning);
        // All three switches are turned back on whichever one the case used. The count staying at
        // 3 then shows that the routine was ended, not merely paused until the component came
        // back.
        p.Owner.SetActive(true);
        parent.SetActive(true);
        p.Enabled = true;
        Host.Step(3);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void A_component_removing_itself_while_its_object_wakes_does_not_hide_the_next_one()
    {
        var obj = Make("o", active: false);
        // Added while the object is inactive, so OnCreated runs only inside the SetActive below.
        // The component then leaves the list while the object is working through it, and the probe
        // behind it must still get its turn.
        obj.AddComponent<RemovesItselfWhenCreated>();
        obj.AddComponent<Probe>();

        obj.SetActive(true);

        Assert.Equal(["created", "enabled"], HooksOf("o"));
        Assert.Single(obj.Components);
    }

    [Fact]
    public void A_component_removing_itself_while_its_object_sleeps_still_disables_the_next_one()
    {
        var obj = Make("o");
        var remover = obj.AddComponent<Probe>();
        var next = obj.AddComponent<Probe>();
        // The removal happens inside the "disabled" hook, so the component list shrinks in the
        // middle of the deactivation.
        remover.WhenDisabled = remover.Destroy;
        Probe.Journal.Clear();

        obj.SetActive(false);

        Assert.True(remover.IsDestroyed);
        Assert.False(next.IsActiveAndEnabled);
        // Both probes sit on "o" and share its entries: the first two come from the remover, the
        // last from the next probe.
        Assert.Equal(["disabled", "destroyed", "disabled"], HooksOf("o"));
    }

    [Fact]
    public void Hooks_that_flip_activity_again_leave_a_consistent_state()
    {
        var obj = Make("o");
        var p = obj.AddComponent<Probe>();
        var child = MakeProbe("child", obj);
        // The hook calls SetActive(true) while SetActive(false) is still running. The inner call
        // is the later wish, so object, component and child must all end up active; the order of
        // hooks is left unchecked.
        p.WhenDisabled = () => obj.SetActive(true);

        obj.SetActive(false);

        Assert.True(obj.ActiveSelf);
        Assert.True(obj.ActiveInHierarchy);
        Assert.True(p.IsActiveAndEnabled);
        Assert.True(child.IsActiveAndEnabled);
    }

    /// <summary>
    /// The step runs before the yield, so the count equals the number of times the routine was
    /// resumed or started. It has no end of its own, so only the engine can stop it.
    /// </summary>
    private static IEnumerator Forever(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    private sealed class RemovesItselfWhenCreated : Component
    {
        /// <summary>
        /// Destroys the component from within its own creation hook, the earliest point at which it
        /// can remove itself.
        /// </summary>
        protected override void OnCreated() => Destroy();
    }
}
