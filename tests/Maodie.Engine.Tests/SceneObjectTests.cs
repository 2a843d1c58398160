/*
 * Builds small trees of scene objects and checks placement, parenting and lookup right after each
 * change. No test here runs a frame, so re-parenting, moving and destroying must take effect
 * within the call itself. One table of parent placements serves both directions: local to world
 * when reading a child, and world to local when an object is parented without moving. The lookup
 * tests pin down the order of results and when inactive objects are left out.
 */
using System.Numerics;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests;

/// <summary>Scene objects: placement through parents, re-parenting, and finding objects and components.</summary>
public sealed class SceneObjectTests : EngineTest
{
    /// <summary>
    /// A local point is scaled, then rotated counter-clockwise in degrees, then moved. Third row:
    /// (1, 1) times 2 is (2, 2), turned by 180 degrees is (-2, -2), plus (5, 5) is (3, 3). The
    /// fourth row mirrors x: (2, 3) becomes (-2, 3), plus (1, 1) is (-1, 4).
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3, Vector3> ParentCases => new()
    {
        // parent position, parent rotation, parent scale, child local position → child world position
        { new Vector3(10, 0, 0), 0f, Vector3.One, new Vector3(1, 2, 0), new Vector3(11, 2, 0) },
        { Vector3.Zero, 90f, Vector3.One, new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        { new Vector3(5, 5, 0), 180f, new Vector3(2, 2, 1), new Vector3(1, 1, 0), new Vector3(3, 3, 0) },
        { new Vector3(1, 1, 0), 0f, new Vector3(-1, 1, 1), new Vector3(2, 3, 0), new Vector3(-1, 4, 0) },
        { new Vector3(0, 0, 0), -90f, new Vector3(3, 3, 1), new Vector3(0, 1, 0), new Vector3(3, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(ParentCases))]
    public void World_placement_comes_through_the_parent(Vector3 parentPos, float parentRot, Vector3 parentScale, Vector3 local, Vector3 expected)
    {
        var parent = Make("parent");
        parent.Position = parentPos;
        parent.Rotation = parentRot;
        parent.LocalScale = parentScale;
        var child = Make("child", parent);
        child.LocalPosition = local;
        child.LocalRotation = 15f;
        child.LocalScale = new Vector3(2, 2, 1);

        AssertNear(expected, child.Position);
        // World rotation is the plain sum along the parents, and the mirrored parent does not turn
        // its sign; world scale is the product, component by component.
        AssertNear(parentRot + 15f, child.Rotation);
        AssertNear(parentScale * new Vector3(2, 2, 1), child.WorldScale);

        // Setting the world position goes back through the parent to the same local position.
        child.Position = expected;
        AssertNear(local, child.LocalPosition);
        AssertNear(local, parent.InverseTransformPoint(parent.TransformPoint(local)));
    }

    /// <summary>
    /// Compares one call that returns all three values with the three separate properties, for a
    /// root, a middle object and a leaf. The uneven and negative scales make a different order of
    /// the floating-point steps likely to show in the last bits.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, -75f)]
    [InlineData(90f, 12.5f)]
    public void The_world_placement_in_one_walk_is_exactly_what_the_three_properties_give(float rootRotation, float midRotation)
    {
        var root = Make("root");
        root.Position = new Vector3(1.3f, -0.7f, 2f);
        root.Rotation = rootRotation;
        root.LocalScale = new Vector3(1.5f, -0.5f, 1f);
        var mid = Make("mid", root);
        mid.LocalPosition = new Vector3(2.1f, 0.3f, 0f);
        mid.LocalRotation = midRotation;
        mid.LocalScale = new Vector3(0.7f, 1.9f, 1f);
        var leaf = Make("leaf", mid);
        leaf.LocalPosition = new Vector3(-0.9f, 1.7f, 0.25f);
        leaf.LocalRotation = 5f;

        foreach (var o in new[] { root, mid, leaf })
        {
            o.GetWorldPlacement(out var position, out var rotation, out var scale);

            // Bit for bit, so drawing through it puts every corner where it was.
            Assert.Equal(o.Position, position);
            Assert.Equal(o.Rotation, rotation);
            Assert.Equal(o.WorldScale, scale);
        }
    }

    /// <summary>
    /// Root turns mid's (2, 0) into (0, 2), so mid is at (1, 2). For the leaf, (1, 0) is doubled by
    /// mid's scale and turned by 90 + 90 degrees into (-2, 0), which gives (-1, 2).
    /// </summary>
    [Fact]
    public void Placement_chains_through_every_ancestor()
    {
        var root = Make("root");
        root.Position = new Vector3(1, 0, 0);
        root.Rotation = 90f;
        var mid = Make("mid", root);
        mid.LocalPosition = new Vector3(2, 0, 0);
        mid.LocalRotation = 90f;
        mid.LocalScale = new Vector3(2, 2, 1);
        var leaf = Make("leaf", mid);
        leaf.LocalPosition = new Vector3(1, 0, 0);

        AssertNear(new Vector3(1, 2, 0), mid.Position);
        AssertNear(new Vector3(-1, 2, 0), leaf.Position);
        AssertNear(180f, leaf.Rotation);
        AssertNear(new Vector3(2, 2, 1), leaf.WorldScale);

        // Moving an ancestor moves the whole subtree.
        root.Position = new Vector3(11, 0, 0);
        AssertNear(new Vector3(9, 2, 0), leaf.Position);
    }

    /// <summary>
    /// Runs the same table backwards: the object starts at the child's world position, and
    /// parenting must find the table's local position. Rotation and scale are converted too: under
    /// a parent at -90 degrees, a world rotation of 30 needs a local one of 120.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParentCases))]
    public void SetParent_keeping_world_placement_leaves_the_object_where_it_was(Vector3 parentPos, float parentRot, Vector3 parentScale, Vector3 local, Vector3 world)
    {
        var parent = Make("parent");
        parent.Position = parentPos;
        parent.Rotation = parentRot;
        parent.LocalScale = parentScale;
        var obj = Make("obj");
        obj.Position = world;
        obj.Rotation = 30f;
        obj.LocalScale = new Vector3(4, 4, 1);

        obj.SetParent(parent, keepWorldPlacement: true);
        AssertNear(world, obj.Position);
        AssertNear(local, obj.LocalPosition);
        AssertNear(30f, obj.Rotation);
        AssertNear(new Vector3(4, 4, 1), obj.WorldScale);

        // Without a parent, local and world placement are the same, so the local values must now
        // equal the world values held throughout.
        obj.SetParent(null, keepWorldPlacement: true);
        AssertNear(world, obj.LocalPosition);
        AssertNear(30f, obj.LocalRotation);
        AssertNear(new Vector3(4, 4, 1), obj.LocalScale);
    }

    /// <summary>
    /// The local numbers stay and the world ones change: (1, 0) turned by the parent's 90 degrees
    /// is (0, 1), plus (10, 0) is (10, 1), and the rotation becomes 90 + 30 = 120.
    /// </summary>
    [Fact]
    public void SetParent_without_keeping_world_placement_keeps_the_local_placement()
    {
        var parent = Make("parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = 90f;
        var obj = Make("obj");
        obj.Position = new Vector3(1, 0, 0);
        obj.Rotation = 30f;

        obj.SetParent(parent, keepWorldPlacement: false);

        AssertNear(new Vector3(1, 0, 0), obj.LocalPosition);
        AssertNear(30f, obj.LocalRotation);
        AssertNear(new Vector3(10, 1, 0), obj.Position);
        AssertNear(120f, obj.Rotation);
    }

    /// <summary>
    /// An object is listed either under its parent or among the world's roots, not both. Each move
    /// must take it out of the old list as well as add it to the new one.
    /// </summary>
    [Fact]
    public void Moving_between_parents_updates_both_child_lists_and_the_roots()
    {
        var a = Make("a");
        var b = Make("b");
        var obj = Make("obj", a);
        Assert.DoesNotContain(obj, World.Roots);

        obj.SetParent(b);
        Assert.Empty(a.Children);
        Assert.Equal([obj], b.Children);
        Assert.Same(b, obj.Parent);

        obj.SetParent(null);
        Assert.Empty(b.Children);
        Assert.Null(obj.Parent);
        // Exactly one entry: becoming a root again must not list the object twice.
        Assert.Single(World.Roots, r => r == obj);
    }

    /// <summary>
    /// Tries a grandchild, a child and the object itself as the new parent. A loop would leave
    /// walks up the parents or down the children without an end. The checks after the throws show
    /// that the refusal comes before any link is changed.
    /// </summary>
    [Fact]
    public void Parenting_into_a_cycle_is_refused_and_changes_nothing()
    {
        var a = Make("a");
        var b = Make("b", a);
        var c = Make("c", b);

        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => b.SetParent(b));

        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Same(b, c.Parent);
        Assert.Contains(a, World.Roots);
    }

    /// <summary>
    /// Destroy counts at once: the object is refused as a parent right after the call, without a
    /// frame in between.
    /// </summary>
    [Fact]
    public void Parenting_under_a_destroyed_object_is_refused()
    {
        var gone = Make("gone");
        gone.Destroy();
        var obj = Make("obj");

        Assert.Throws<InvalidOperationException>(() => obj.SetParent(gone));
        Assert.Null(obj.Parent);
    }

    /// <summary>
    /// The index is held within the list: -3 acts as 0, and 9 as the last place, 2. The child "c"
    /// starts last, so index 1 puts it between "a" and "b", and index 2 leaves the order as it was.
    /// </summary>
    [Theory]
    [InlineData(0, "cab")]
    [InlineData(1, "acb")]
    [InlineData(2, "abc")]
    [InlineData(9, "abc")]
    [InlineData(-3, "cab")]
    public void A_child_moved_to_a_place_among_its_siblings_keeps_the_others_in_order(int index, string order)
    {
        var parent = new SceneObject(World, "p");
        foreach (var name in new[] { "a", "b", "c" })
        {
            new SceneObject(World, name).SetParent(parent);
        }

        parent.GetChild(2).SetSiblingIndex(index);

        Assert.Equal(order, string.Concat(parent.Children.Select(c => c.Name)));
        Assert.Equal(order.IndexOf('c', StringComparison.Ordinal), parent.Children.Single(c => c.Name == "c").SiblingIndex);
        // An object without a parent has no place among siblings and reports -1, even though the
        // world lists it as a root.
        Assert.Equal(-1, parent.SiblingIndex);
    }

    /// <summary>
    /// FindChild takes one level per name, so "b" alone is not found but "a/b" is. Inactive
    /// children are found as well. FindDescendant searches at any depth but leaves out the object
    /// it is called on.
    /// </summary>
    [Fact]
    public void FindChild_looks_at_direct_children_and_walks_paths()
    {
        var root = Make("root");
        var a = Make("a", root);
        var b = Make("b", a);
        var hidden = Make("hidden", root, active: false);

        Assert.Same(a, root.FindChild("a"));
        Assert.Same(b, root.FindChild("a/b"));
        Assert.Same(hidden, root.FindChild("hidden"));
        Assert.Null(root.FindChild("b"));
        Assert.Null(root.FindChild("a/x"));
        Assert.Same(b, root.FindDescendant("b"));
        Assert.Null(root.FindDescendant("root"));
    }

    /// <summary>
    /// An object counts as active only if its parents are active too, so "under" is left out
    /// although it was not switched off itself. Order follows creation, not depth: "second" is a
    /// child and still comes right after "first".
    /// </summary>
    [Fact]
    public void Tag_finders_see_active_objects_in_creation_order()
    {
        var first = Make("first");
        first.Tag = "Enemy";
        var parent = Make("parent");
        var second = Make("second", parent);
        second.Tag = "Enemy";
        var inactive = Make("inactive", active: false);
        inactive.Tag = "Enemy";
        var underInactive = Make("under", inactive);
        underInactive.Tag = "Enemy";
        Make("other").Tag = "Player";

        Assert.Same(first, World.FindWithTag("Enemy"));
        Assert.Equal([first, second], World.FindAllWithTag("Enemy"));
        Assert.Null(World.FindWithTag("Nobody"));
        Assert.Empty(World.FindAllWithTag("Nobody"));

        // The destroyed object drops out of the finders at once, so the next one in creation order
        // becomes the first match.
        first.Destroy();
        Assert.Same(second, World.FindWithTag("Enemy"));
        Assert.Equal([second], World.FindAllWithTag("Enemy"));
    }

    /// <summary>
    /// Results come depth first with the starting object included: "off" and the "deep" below it
    /// come before "b". An inactive object hides its whole branch unless inactive ones are asked
    /// for.
    /// </summary>
    [Fact]
    public void Components_in_children_skip_inactive_branches_unless_asked()
    {
        var root = Make("root");
        var a = Make("a", root);
        var pa = a.AddComponent<Probe>();
        var off = Make("off", root, active: false);
        var pOff = off.AddComponent<Probe>();
        var deep = Make("deep", off);
        var pDeep = deep.AddComponent<Probe>();
        var b = Make("b", root);
        var pb = b.AddComponent<Probe>();

        Assert.Same(pa, root.GetComponentInChildren<Probe>());
        Assert.Equal([pa, pb], root.GetComponentsInChildren<Probe>());
        Assert.Equal([pa, pOff, pDeep, pb], root.GetComponentsInChildren<Probe>(includeInactive: true));

        // The rule holds for the starting object too: calling it on an inactive object finds
        // nothing, not even that object's own component.
        Assert.Null(off.GetComponentInChildren<Probe>());
        Assert.Same(pOff, off.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Same(pDeep, deep.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<Plain>(includeInactive: true));
    }

    /// <summary>
    /// Single lookups give the first match in the order the components were added, so once p1 is
    /// destroyed the answer is p2. A component's own GetComponent searches the object it sits on.
    /// </summary>
    [Fact]
    public void Component_lookups_by_kind_see_live_components_only()
    {
        var o = Make("o");
        var p1 = o.AddComponent<Probe>();
        var plain = o.AddComponent<Plain>();
        var p2 = o.AddComponent<Probe>();

        Assert.Same(p1, o.GetComponent<Probe>());
        Assert.Same(plain, p1.GetComponent<Plain>());
        Assert.Equal([p1, p2], o.GetComponents<Probe>());
        Assert.Equal(3, o.GetComponents<Component>().Count);

        p1.Destroy();
        Assert.Same(p2, o.GetComponent<Probe>());
        Assert.True(o.TryGetComponent<Probe>(out var found));
        Assert.Same(p2, found);
        Assert.IsType<Plain>(o.AddComponent(typeof(Plain)));
        // The type passed in must be a concrete component: a type that is no component and the
        // base type itself are both refused with an ArgumentException.
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string)));
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(Component)));
    }

    /// <summary>
    /// Find by name has no option here for inactive objects and passes over "off", while
    /// FindComponents leaves its probe out by default and counts it when asked.
    /// </summary>
    [Fact]
    public void World_finds_objects_and_components_by_name_and_kind()
    {
        var a = Make("a");
        a.AddComponent<Probe>();
        var off = Make("off", active: false);
        off.AddComponent<Probe>();

        Assert.Same(a, World.Find("a"));
        Assert.Null(World.Find("off"));
        Assert.Single(World.FindComponents<Probe>());
        Assert.Equal(2, World.FindComponents<Probe>(includeInactive: true).Count);
    }
}
