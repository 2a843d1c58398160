/*
 * Drives probe components through frames with Host.Step and compares the hooks they journal with
 * the expected order. Probes write to the shared Probe.Journal, and HooksOf picks out the entries
 * of one object by its name, so objects within a test need distinct names. The journal keeps
 * growing until a test clears it, which is why some expected lists span several steps and others
 * just the last one. Creation, enabling and teardown show up at once, while started waits for a
 * frame.
 */
namespace Maodie.Engine.Tests;

/// <summary>The order in which one component's hooks run, from being added to being destroyed.</summary>
public sealed class ComponentLifecycleTests : EngineTest
{
    [Fact]
    public void Hooks_run_in_lifecycle_order()
    {
        // 0.05 s frames: the first frame holds two fixed steps, so started must come before the first fixed call.
        Host.FrameSeconds = 0.05;
        var obj = Make("o");
        obj.AddComponent<Probe>();
        Assert.Equal(["created", "enabled"], HooksOf("o"));

        Host.Step();
        Assert.Equal(["created", "enabled", "started", "fixed", "fixed", "update", "late"], HooksOf("o", withFixed: true));

        Probe.Journal.Clear();
        Host.Step();
        // Two frames of 0.05 s yield five fixed steps, two and then three, so time left over from
        // the first frame carries into the second. With a 0.02 s step, 0.01 s is left and 0.06 s
        // holds three.
        Assert.Equal(["fixed", "fixed", "fixed", "update", "late"], HooksOf("o", withFixed: true));

        Probe.Journal.Clear();
        obj.Destroy();
        Assert.Equal(["disabled", "destroyed"], HooksOf("o"));

        Host.Step();
        Assert.Equal(["disabled", "destroyed"], HooksOf("o"));
    }

    [Fact]
    public void Added_to_an_inactive_object_it_is_created_at_first_activation_only()
    {
        var obj = Make("o", active: false);
        obj.AddComponent<Probe>();
        Host.Step(3);
        Assert.Empty(HooksOf("o"));

        obj.SetActive(true);
        Assert.Equal(["created", "enabled"], HooksOf("o"));

        obj.SetActive(false);
        obj.SetActive(true);
        Host.Step();
        // The object went off and on again before any frame ran, so started is still due and comes
        // after the second enabled.
        Assert.Equal(["created", "enabled", "disabled", "enabled", "started", "update", "late"], HooksOf("o"));
    }

    [Fact]
    public void Started_runs_once_however_often_the_component_comes_back()
    {
        var p = MakeProbe("o");
        Host.Step();
        p.Enabled = false;
        Host.Step();
        p.Enabled = true;
        Host.Step();
        p.Owner.SetActive(false);
        p.Owner.SetActive(true);
        Host.Step();

        Assert.Single(HooksOf("o"), h => h == "started");
        Assert.Single(HooksOf("o"), h => h == "created");
        // Four frames were stepped and one of them passed while the probe was disabled. Switching
        // the owner off and on between frames costs no update.
        Assert.Equal(3, p.Updates);
    }

    [Fact]
    public void A_component_disabled_before_creation_is_created_but_not_enabled_or_stepped()
    {
        var obj = Make("o", active: false);
        var p = obj.AddComponent<Probe>();
        p.Enabled = false;
        obj.SetActive(true);
        Host.Step(2);
        Assert.Equal(["created"], HooksOf("o"));
        Assert.False(p.IsActiveAndEnabled);

        p.Enabled = true;
        Host.Step();
        Assert.Equal(["created", "enabled", "started", "update", "late"], HooksOf("o"));
    }

    [Fact]
    public void A_component_added_during_the_update_phase_is_not_updated_in_that_phase()
    {
        Probe? added = null;
        var spawner = MakeProbe("spawner");
        // The ??= makes the second probe in the first update and leaves it alone in later ones.
        spawner.WhenUpdate = () => added ??= MakeProbe("added");

        Host.Step();
        Assert.NotNull(added);
        // Creation and enabling happen inside the spawner's update, but started, update and late
        // all wait for the next frame.
        Assert.Equal(["created", "enabled"], HooksOf("added"));

        Host.Step();
        Assert.Equal(["created", "enabled", "started", "update", "late"], HooksOf("added"));
    }

    [Fact]
    public void A_component_made_live_during_the_update_phase_waits_for_the_next_frame()
    {
        // The late one sits after the switcher in the update walk, so only the lifecycle can keep it out.
        var switcher = MakeProbe("switcher");
        var late = MakeProbe("late");
        late.Enabled = false;
        switcher.WhenUpdate = () => late.Enabled = true;
        // Drops the hooks from the setup, so the lists below begin with the switch made during the
        // update.
        Probe.Journal.Clear();

        Host.Step();
        Assert.Equal(["enabled"], HooksOf("late"));
        Assert.Equal(0, late.Updates);

        Host.Step();
        Assert.Equal(1, late.Updates);
        Assert.Equal(["enabled", "started", "update", "late"], HooksOf("late"));
    }

    [Fact]
    public void Removing_a_component_tears_it_down_and_leaves_its_object_alive()
    {
        var obj = Make("o");
        var removed = obj.AddComponent<Probe>();
        var kept = obj.AddComponent<Plain>();
        Host.Step();
        Probe.Journal.Clear();

        removed.Destroy();

        Assert.Equal(["disabled", "destroyed"], HooksOf("o"));
        Assert.True(removed.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Same(kept, obj.GetComponent<Plain>());
        Assert.DoesNotContain(removed, obj.Components);

        Host.Step();
        Assert.Equal(1, removed.Updates);
        // Enabling or destroying a component that is already destroyed must add no hooks.
        removed.Enabled = true;
        removed.Destroy();
        Assert.Equal(["disabled", "destroyed"], HooksOf("o"));
    }

    [Fact]
    public void A_component_that_was_never_created_gets_no_destroyed_hook()
    {
        var obj = Make("o", active: false);
        obj.AddComponent<Probe>();
        // The object was never active, so created has not run and there is nothing for destroyed
        // to pair with.
        obj.Destroy();
        Assert.Empty(HooksOf("o"));
    }
}
