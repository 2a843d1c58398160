/*
 * Checks what World.ChangeScene destroys, what it leaves alone and when it raises SceneChanged.
 * Each test builds roots, marks some with KeepAcrossScenes, changes the scene, and then looks at
 * which objects are destroyed and which remain in World.Roots. The first test also counts updates
 * and routine steps on both sides of the change, to show that kept objects go on without a break.
 */
using System.Collections;
using System.Numerics;

namespace Maodie.Engine.Tests;

/// <summary>Changing scenes: the old scene's roots go, roots kept across scenes stay and keep running.</summary>
public sealed class SceneChangeTests : EngineTest
{
    [Fact]
    public void ChangeScene_destroys_unkept_roots_and_keeps_the_kept_ones_running()
    {
        var kept = MakeProbe("kept");
        var keptChild = MakeProbe("kept-child", kept.Owner);
        kept.Owner.KeepAcrossScenes();
        var gone = MakeProbe("gone");
        var goneChild = MakeProbe("gone-child", gone.Owner);
        var keptSteps = 0;
        var goneSteps = 0;
        kept.StartRoutine(Forever(() => keptSteps++));
        gone.StartRoutine(Forever(() => goneSteps++));
        Host.Step();
        // Drops the hooks recorded while the probes were set up, so that those found later come
        // from the scene change alone.
        Probe.Journal.Clear();
        var seenAtEvent = new List<bool>();
        // Notes whether the old root is already destroyed when the event fires; the single true
        // expected below fixes that order.
        World.SceneChanged += _ => seenAtEvent.Add(gone.Owner.IsDestroyed);

        World.ChangeScene("游戏场景", 1);

        Assert.Equal("游戏场景", World.SceneName);
        Assert.Equal(1, World.SceneIndex);
        Assert.Equal([true], seenAtEvent);
        Assert.True(gone.IsDestroyed && goneChild.IsDestroyed);
        Assert.Equal(["disabled", "destroyed"], HooksOf("gone"));
        Assert.False(kept.Owner.IsDestroyed);
        Assert.Empty(HooksOf("kept"));
        Assert.Equal([kept.Owner], World.Roots);

        Host.Step(2);
        Assert.Equal(3, kept.Updates);
        Assert.Equal(3, keptChild.Updates);
        // One step in the start call, one in the frame before the change and two after it make 4.
        // The destroyed host's routine stops at the first 2.
        Assert.Equal(4, keptSteps);
        Assert.Equal(2, goneSteps);
    }

    [Fact]
    public void Keeping_a_child_makes_it_a_root_where_it_stands()
    {
        var parent = Make("parent");
        parent.Position = new Vector3(5, 0, 0);
        var child = Make("child", parent);
        child.LocalPosition = new Vector3(1, 1, 0);

        // The parent is about to be destroyed, so the child must leave it and keep its world
        // position: (5, 0, 0) + (1, 1, 0) = (6, 1, 0).
        child.KeepAcrossScenes();
        World.ChangeScene("next", 1);

        Assert.True(parent.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Null(child.Parent);
        Assert.True(child.SurvivesSceneLoad);
        AssertNear(new Vector3(6, 1, 0), child.Position);
    }

    [Fact]
    public void A_kept_root_put_under_an_unkept_one_goes_with_it()
    {
        var kept = Make("kept");
        kept.KeepAcrossScenes();
        var scene = Make("scene");
        // Keeping belongs to roots. Under a parent that is not kept, the object shares that
        // parent's fate and no longer reports that it survives.
        kept.SetParent(scene);

        World.ChangeScene("next", 1);

        Assert.True(kept.IsDestroyed);
        Assert.False(kept.SurvivesSceneLoad);
    }

    [Fact]
    public void Hooks_that_destroy_other_roots_during_the_change_do_not_upset_it()
    {
        var a = MakeProbe("a");
        var b = MakeProbe("b");
        var c = MakeProbe("c");
        var kept = Make("kept");
        kept.KeepAcrossScenes();
        // This hook destroys roots while the scene change is itself destroying them, so the change
        // must cope with roots that vanish during its walk and with a second Destroy on the same
        // one.
        c.WhenDisabled = () =>
        {
            a.Owner.Destroy();
            b.Owner.Destroy();
        };

        World.ChangeScene("next", 1);

        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed);
        Assert.Equal([kept], World.Roots);
    }

    /// <summary>
    /// Never ends by itself: one call in the start call, then one per frame for as long as the host
    /// lives.
    /// </summary>
    private static IEnumerator Forever(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }
}
