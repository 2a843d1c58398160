/*
 * Drives probe components through frames with Host.Step and compares the hooks written to
 * Probe.Journal with an expected list. HooksOf picks the lines of one object by its name, so a
 * test that cares only about later calls clears the journal first. Created, enabled, disabled and
 * destroyed are expected as soon as the object or component changes, while started, fixed, update
 * and late come only from a step. The tests with a spawner or switcher change the set of live
 * components from inside a hook, while the engine is walking it.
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
        // The remainder of the first frame carries over. The counts fit a fixed step of 0.02 s:
        // 0.05 s gives two steps and leaves 0.01 s, and 0.06 s then gives three.
        Host.Step();
        Assert.Equal(["fixed", "fixed", "fixed", "update", "late"], HooksOf("o", withFixed: true));

        Probe.Journal.Clear();
        obj.Destroy();
        Assert.Equal(["disabled", "destroyed"], HooksOf("o"));

        // A further frame must add nothing to the journal of a destroyed object.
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
        // Going off and on before any step with the object active adds a disabled and enabled pair
        // but no second created; started still waits for the step below.
        obj.SetActive(true);
        Host.Step();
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
        // Four frames are stepped and the second finds the component disabled, which leaves three
        // updates.
        Assert.Equal(3, p.Updates);
    }

    [Fact]
    public void A_component_disabled_before_creation_is_created_but_not_enabled_or_stepped()
    {
        var obj = Make("o", active: false);
        var p = obj.AddComponent<Probe>();
        // Set before the object was ever active, so the activation below has to create the
        // component and yet skip its enabled hook.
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
        // The spawner updates in both frames; ??= makes the second call a no-op, so only one
        // object is added.
        spawner.WhenUpdate = () => added ??= MakeProbe("added");

        Host.Step();
        Assert.NotNull(added);
        Assert.Equal(["created", "enabled"], HooksOf("added"));

        Host.Step();
        Assert.Equal(["created", "enabled", "started", "update", "late"], HooksOf("added"));
    }

    [Theory]
    [InlineData("fixed")]
    [InlineData("update")]
    [InlineData("late")]
    public void Many_components_added_in_a_walk_wait_for_the_next_one_while_the_walk_goes_on_past_them(string phase)
    {
        // The first probe's hook adds enough components for the walk's list to move to new room several times over
        // and destroys a later probe; the probes after it are still walked, in their order, and the added ones
        // join the next walk of that kind.
        Host.FrameSeconds = 0.02;
        // The making order is the expected walk order: spawner first, so that its hook runs while
        // the three later probes are still to come.
        var spawner = MakeProbe("spawner");
        var later = new[] { MakeProbe("later0"), MakeProbe("later1"), MakeProbe("later2") };
        // Runs before any hook is set, with frames of one fixed step, so each of the four probes
        // starts with a count of 1 for the phase under test. From there later1 must stay at 1 and
        // later2 must reach 3 after two more frames.
        Host.Step();
        var added = new List<Probe>();
        Action spawn = () =>
        {
            // The hook fires again in the second measured frame; without this check it would add
            // another 64 probes there.
            if (added.Count == 0)
            {
                for (var i = 0; i < 64; i++)
                {
                    added.Add(MakeProbe("added" + i));
                }

                // Destroyed from inside the walk before its turn, so the walk has to skip it and
                // still reach later2.
                later[1].Owner.Destroy();
            }
        };
        Func<Probe, int> calls = phase switch
        {
            "fixed" => p => p.FixedUpdates,
            "update" => p => p.Updates,
            _ => p => p.LateUpdates,
        };
        switch (phase)
        {
            case "fixed":
                spawner.WhenFixed = spawn;
                break;
            case "update":
                spawner.WhenUpdate = spawn;
                break;
            default:
                spawner.WhenLate = spawn;
                break;
        }

        Probe.Journal.Clear();
        Host.Step();

        var hook = phase == "fixed" ? "fixed" : phase;
        // Journal lines have the form "object:hook"; the filter keeps the phase under test and the
        // slice keeps the object name. An added probe called too early would show up here as an
        // extra name.
        Assert.Equal(["spawner", "later0", "later2"], Probe.Journal.Where(l => l.EndsWith(":" + hook, StringComparison.Ordinal)).Select(l => l[..l.IndexOf(':')]));
        Assert.All(added, a => Assert.Equal(0, calls(a)));
        Assert.Equal(1, calls(later[1]));

        Host.Step();
        Assert.All(added, a => Assert.Equal(1, calls(a)));
        Assert.Equal(1, calls(later[1]));
        Assert.Equal(3, calls(later[2]));
    }

    [Fact]
    public void A_component_made_live_during_the_update_phase_waits_for_the_next_frame()
    {
        // The late one sits after the switcher in the update walk, so only the lifecycle can keep it out.
        var switcher = MakeProbe("switcher");
        var late = MakeProbe("late");
        // Disabled before the first step, so it has been created but not started; the created,
        // enabled and disabled entries are dropped by the clear below.
        late.Enabled = false;
        // Runs in both frames, but setting Enabled to true a second time must not give a second
        // enabled hook, as the last assertion shows.
        switcher.WhenUpdate = () => late.Enabled = true;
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
        // Neither enabling nor destroying a component again may run a hook once it is destroyed,
        // so the journal keeps its two entries.
        removed.Enabled = true;
        removed.Destroy();
        Assert.Equal(["disabled", "destroyed"], HooksOf("o"));
    }

    [Fact]
    public void A_component_that_was_never_created_gets_no_destroyed_hook()
    {
        var obj = Make("o", active: false);
        obj.AddComponent<Probe>();
        obj.Destroy();
        Assert.Empty(HooksOf("o"));
    }
}
