/*
 * Tests LifeRef, which holds a component together with the life its object was in when the
 * reference was made. A reference is taken, the object is then switched, destroyed or given a new
 * life, and the test asks whether the component still reads as live. Being inactive hides it only
 * for a time, while a new life or destruction ends it for that holder.
 */
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests;

/// <summary>A component held by one life of its object reads as gone once that life is over, and only then.</summary>
public sealed class LifeRefTests : EngineTest
{
    [Theory]
    [InlineData("", true)]
    [InlineData("off", false)]
    [InlineData("off on", true)]
    [InlineData("parent-off", false)]
    [InlineData("parent-off parent-on", true)]
    [InlineData("disable", true)]
    [InlineData("next-life", false)]
    [InlineData("off next-life on", false)]
    [InlineData("destroy", false)]
    [InlineData("parent-destroy", false)]
    [InlineData("remove", false)]
    public void What_happens_to_the_object_after_the_component_was_taken_decides_whether_it_reads_as_live(string steps, bool live)
    {
        var parent = Make("parent");
        var probe = MakeProbe("unit", parent);
        // The conversion from the component takes note of the current life, so it has to happen
        // before the steps run.
        LifeRef<Probe> held = probe;

        // The empty script yields no steps at all, since empty entries are dropped, and so checks
        // an untouched object.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "off": probe.Owner.SetActive(false); break;
                case "on": probe.Owner.SetActive(true); break;
                case "parent-off": parent.SetActive(false); break;
                case "parent-on": parent.SetActive(true); break;
                // Disabling the component alone leaves it live: the state of the object counts,
                // not that of the component.
                case "disable": probe.Enabled = false; break;
                case "next-life": probe.Owner.BeginLife(); break;
                case "destroy": probe.Owner.Destroy(); break;
                case "parent-destroy": parent.Destroy(); break;
                case "remove": probe.Destroy(); break;
                default: throw new ArgumentException(step);
            }
        }

        Assert.Equal(live ? probe : null, held.Live);
        Assert.Equal(live, held.IsLive);
        // Held gives the component back even when Live is null, so a holder can still tell what it
        // held.
        Assert.Same(probe, held.Held);
    }

    [Fact]
    public void A_pooled_object_reused_again_and_again_is_live_only_for_the_holders_of_its_current_life()
    {
        // As a pool does: taken while inactive, then shown; put back by switching it off; taken again with a new life.
        var obj = Make("pooled", active: false);
        var probe = obj.AddComponent<Probe>();
        var held = new List<LifeRef<Probe>>();
        for (var use = 0; use < 5; use++)
        {
            obj.BeginLife();
            held.Add(probe);
            obj.SetActive(true);
            Host.Step();
            // The references of earlier uses stay dead although their object is active again, so
            // only the newest of them counts.
            Assert.Equal(1, held.Count(h => h.IsLive));
            Assert.True(held[^1].IsLive);
            obj.SetActive(false);
            Assert.All(held, h => Assert.False(h.IsLive));
        }

        // Switched on without BeginLife, the object is still in its last life, so the newest
        // reference is live once more.
        obj.SetActive(true);
        Assert.True(held[^1].IsLive);
        obj.Destroy();
        Assert.False(held[^1].IsLive);
    }

    [Fact]
    public void While_its_object_is_being_destroyed_the_component_already_reads_as_gone()
    {
        var probe = MakeProbe("unit");
        LifeRef<Probe> held = probe;
        // Starts as the probe and not as null, so the final check also fails if the hook never
        // ran.
        Probe? seen = probe;
        probe.WhenDisabled = () => seen = held.Live;

        probe.Owner.Destroy();

        Assert.Null(seen);
    }

    [Fact]
    public void A_held_nothing_is_never_live() => Assert.False(new LifeRef<Probe>(null).IsLive);
}
