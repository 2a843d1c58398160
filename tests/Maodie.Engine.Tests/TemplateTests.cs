/*
 * Checks how World.Instantiate turns a tree of TemplateNodes into live scene objects. The objects
 * and their fields are all set up first, with callbacks that can look up other objects of the same
 * instance through a context, and only then do the created hooks run, on active objects. Linked
 * records what its hook could see, and HooksOf tells which hooks Probe components received. The
 * remaining tests cover placement, inactive parts, separate instances and the frame loop.
 */
using System.Numerics;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests;

/// <summary>Making scene object trees from templates.</summary>
public sealed class TemplateTests : EngineTest
{
    [Fact]
    public void The_whole_tree_and_its_fields_are_in_place_before_any_created_hook()
    {
        var template = new Template(
            new TemplateNode("unit")
                .With<Linked>((c, ctx) =>
                {
                    c.Value = 7;
                    // The path is looked up during instantiation, not while the template is put
                    // together, so it may name nodes that are added further down.
                    c.Target = ctx.Resolve("body/bar");
                })
                .Child(new TemplateNode("body")
                    .With<Linked>(c => c.Value = 3)
                    .Child(new TemplateNode("bar").With<Linked>(c => c.Value = 5))));

        var root = World.Instantiate(template);

        var rootPart = root.GetComponent<Linked>()!;
        var bar = root.FindChild("body/bar")!;
        Assert.Same(bar, rootPart.Target);
        // Reads as value 7, target bar, one child, and 3 in that child. The last number shows that
        // the body's field was set before the root's hook ran.
        Assert.Equal("7 bar 1 3", rootPart.SeenAtCreation);
        Assert.Equal("3 - 1 5", root.FindChild("body")!.GetComponent<Linked>()!.SeenAtCreation);
        Assert.Equal("5 - 0 0", bar.GetComponent<Linked>()!.SeenAtCreation);
    }

    [Fact]
    public void Nodes_keep_names_tags_placement_and_active_flags()
    {
        // "inside" is active itself and only held back by its parent, so switching the parent on
        // must be enough to create it.
        var hiddenNode = new TemplateNode("hidden") { Active = false }.With<Probe>().Child(new TemplateNode("inside").With<Probe>());
        var template = new Template(
            new TemplateNode("root") { Tag = "Enemy", LocalPosition = new Vector3(1, 2, 0), LocalRotation = 45f }
                .With<Probe>()
                .Child(new TemplateNode("arm") { LocalPosition = new Vector3(3, 0, 0), LocalScale = new Vector3(2, 2, 1) })
                .Child(hiddenNode),
            "units/root");

        var root = World.Instantiate(template);

        Assert.Equal("units/root", template.Name);
        Assert.Equal("root", root.Name);
        Assert.Equal("Enemy", root.Tag);
        Assert.Contains(root, World.Roots);
        AssertNear(new Vector3(1, 2, 0), root.Position);
        AssertNear(45f, root.Rotation);
        AssertNear(new Vector3(2, 2, 1), root.FindChild("arm")!.LocalScale);

        var hidden = root.FindChild("hidden")!;
        Assert.False(hidden.ActiveSelf);
        Assert.False(hidden.FindChild("inside")!.ActiveInHierarchy);
        Assert.Equal(["created", "enabled"], HooksOf("root"));
        // The component is there, but its created hook waits until the object first becomes
        // active.
        Assert.Empty(HooksOf("hidden"));
        Assert.Empty(HooksOf("inside"));

        hidden.SetActive(true);
        Assert.Equal(["created", "enabled"], HooksOf("inside"));
    }

    [Fact]
    public void An_inactive_root_makes_an_inactive_tree_with_nothing_created()
    {
        var template = new Template(new TemplateNode("root") { Active = false }.With<Probe>().Child(new TemplateNode("kid").With<Probe>()));

        var root = World.Instantiate(template);

        Assert.False(root.ActiveSelf);
        // The journal belongs to the Probe type and not to one instance, so this covers root and
        // kid at once.
        Assert.Empty(Probe.Journal);
        root.SetActive(true);
        Assert.Equal(["created", "enabled"], HooksOf("root"));
        Assert.Equal(["created", "enabled"], HooksOf("kid"));
    }

    [Fact]
    public void Instantiating_under_a_parent_keeps_local_or_world_placement_as_asked()
    {
        var parent = Make("parent");
        parent.Position = new Vector3(10, 0, 0);
        var template = new Template(new TemplateNode("t") { LocalPosition = new Vector3(1, 0, 0) });

        // The template's position counts as local here: 10 + 1 gives 11 in the world. With
        // keepWorldPlacement it counts as the world position and stays 1.
        var local = World.Instantiate(template, parent);
        var world = World.Instantiate(template, parent, keepWorldPlacement: true);

        Assert.Same(parent, local.Parent);
        AssertNear(new Vector3(11, 0, 0), local.Position);
        AssertNear(new Vector3(1, 0, 0), world.Position);
        Assert.Equal(2, parent.ChildCount);
    }

    [Fact]
    public void Each_instance_is_its_own_tree_and_resolves_to_its_own_objects()
    {
        var barNode = new TemplateNode("bar");
        // Set anew by the callback at each instantiation, so it holds the bar of the latest
        // instance.
        SceneObject? fromNode = null;
        var template = new Template(new TemplateNode("unit")
            .With<Linked>((c, ctx) =>
            {
                c.Target = ctx.Resolve("bar");
                // Looks up by the node itself instead of by a path, and must reach the same
                // object.
                fromNode = ctx.ObjectOf(barNode);
                Assert.Same(ctx.Root, ctx.Resolve(""));
                // An unknown path gives null and does not throw.
                Assert.Null(ctx.Resolve("missing"));
            })
            .Child(barNode));

        var first = World.Instantiate(template);
        // Kept before the second instantiation overwrites fromNode.
        var firstBar = fromNode;
        var second = World.Instantiate(template);

        Assert.NotSame(first, second);
        Assert.Same(first.FindChild("bar"), first.GetComponent<Linked>()!.Target);
        Assert.Same(first.FindChild("bar"), firstBar);
        Assert.Same(second.FindChild("bar"), second.GetComponent<Linked>()!.Target);
        Assert.Same(second.FindChild("bar"), fromNode);
    }

    [Fact]
    public void Template_components_go_through_the_frame_loop_like_any_other()
    {
        var root = World.Instantiate(new Template(new TemplateNode("t").With<Probe>()));
        // One step must bring exactly one update, even for a component made from a template.
        Host.Step();
        Assert.Equal(1, root.GetComponent<Probe>()!.Updates);
    }

    /// <summary>Writes at creation what it saw: its value, its target's name, its child count, and its first child's value.</summary>
    private sealed class Linked : Component
    {
        public int Value { get; set; }

        public SceneObject? Target { get; set; }

        public string SeenAtCreation { get; private set; } = "";

        /// <summary>
        /// Stores the findings as text at once, so later changes to the tree cannot alter them.
        /// </summary>
        protected override void OnCreated()
        {
            // Gives 0 without children, -1 when the first child has no Linked, and otherwise that
            // child's Value.
            var firstChildValue = Owner.ChildCount > 0 ? Owner.GetChild(0).GetComponent<Linked>()?.Value ?? -1 : 0;
            SeenAtCreation = $"{Value} {Target?.Name ?? "-"} {Owner.ChildCount} {firstChildValue}";
        }
    }
}
