/*
 * Checks where LayoutBox ends up: the rectangle computed from anchors, pivot, position and size,
 * how nested and reparented boxes follow, and how the canvas maps onto a picture of another shape.
 * Most tests change a box, call Canvas.Layout and read Rect; only the scaling test needs a drawn
 * frame. Canvas units span 1920 by 1080 with y running up, and a LayoutRect names its lower left
 * corner and size.
 */
using System.Numerics;
using Maodie.Engine.UI;

namespace Maodie.Engine.Tests.UI;

public sealed class LayoutTests : UiTest
{
    public LayoutTests()
    {
        Host.BuildsDrawList = true; // these tests read what the frames draw
    }

    /// <summary>
    /// Each row holds anchor min, anchor max, pivot, position, size delta and the expected
    /// rectangle. The size is the anchored area plus the size delta, and the pivot point lands on
    /// the anchor point plus the position. In the stretched row 1920 - 100 = 1820 wide, centred at
    /// 960, starts at 960 - 910 = 50.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, LayoutRect> Cases => new()
    {
        // point anchors at the centre, centred pivot
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10f, 20f), new(100f, 50f), new LayoutRect(960f - 50f + 10f, 540f - 25f + 20f, 100f, 50f) },
        // top-left point, pivot at the box's top left
        { new(0f, 1f), new(0f, 1f), new(0f, 1f), new(30f, -40f), new(200f, 100f), new LayoutRect(30f, 1080f - 40f - 100f, 200f, 100f) },
        // stretched, inset by the size delta
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, new(-100f, -80f), new LayoutRect(50f, 40f, 1820f, 1000f) },
        // stretched across the bottom edge, fixed height, pivot at the bottom
        { new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 10f), new(0f, 120f), new LayoutRect(0f, 10f, 1920f, 120f) },
        // pivot at the right: the position names the box's right edge
        { new(1f, 0.5f), new(1f, 0.5f), new(1f, 0.5f), new(-20f, 0f), new(300f, 60f), new LayoutRect(1920f - 20f - 300f, 510f, 300f, 60f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_box_takes_its_place_from_anchors_pivot_position_and_size(Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, LayoutRect expected)
    {
        var box = Make("box", Layer("Middle")).AddComponent<LayoutBox>();
        box.AnchorMin = min;
        box.AnchorMax = max;
        box.Pivot = pivot;
        box.AnchoredPosition = position;
        box.SizeDelta = size;

        Canvas.Layout();

        Assert.Equal(expected, box.Rect);
    }

    [Fact]
    public void A_nested_box_follows_its_parent_when_the_parent_moves()
    {
        var parent = Panel("parent", Layer("Middle"), 400f, 300f, 200f, 100f);
        var child = Make("child", parent).AddComponent<LayoutBox>();
        // The parent covers x 300 to 500 and y 250 to 350. The insets leave 200 - 30 = 170 by 100
        // - 20 = 80, starting at 310 and, counted up from the bottom, 265.
        child.Stretch(left: 10f, right: 20f, top: 5f, bottom: 15f);
        Canvas.Layout();
        Assert.Equal(new LayoutRect(310f, 265f, 170f, 80f), child.Rect);

        parent.GetComponent<LayoutBox>()!.AnchoredPosition = new Vector2(500f, 300f);
        Canvas.Layout();

        Assert.Equal(new LayoutRect(410f, 265f, 170f, 80f), child.Rect);
    }

    [Fact]
    public void An_unchanged_tree_keeps_its_rectangles_and_a_reparented_box_is_laid_out_again()
    {
        var a = Panel("a", Layer("Middle"), 100f, 100f, 100f, 100f);
        var b = Panel("b", Layer("Middle"), 1000f, 500f, 400f, 400f);
        var child = Panel("child", a, 0f, 0f, 10f, 10f);
        var box = child.GetComponent<LayoutBox>()!;
        Canvas.Layout();
        // The version must stand still over a second layout without changes.
        var version = box.Version;
        Canvas.Layout();
        Assert.Equal(version, box.Version);

        // The child keeps its anchored position (0, 0), now counted from b's lower left corner
        // (800, 300); its centred pivot takes off half its size, 5.
        child.SetParent(b, keepWorldPlacement: false);
        Canvas.Layout();

        Assert.Equal(new LayoutRect(800f - 5f, 300f - 5f, 10f, 10f), box.Rect);
    }

    [Fact]
    public void The_canvas_scales_its_reference_layout_whole_and_centred_onto_the_picture()
    {
        // The scale is the smaller of 960 / 1920 = 0.5 and 720 / 1080 = 0.67, so the whole layout
        // fits. The picture then needs 540 of the 720 rows, leaving 90 above and below.
        Host.Screen.Resize(960, 720);
        var box = Panel("box", Layer("Middle"), 960f, 540f, 1920f, 1080f).GetComponent<LayoutBox>()!;
        Host.Step();

        var quad = Assert.Single(Host.LastDrawList.Commands.ToArray(), c => c.Origin is UiImage);
        AssertNear(0f, quad.TopLeft.X);
        AssertNear((720f - 540f) / 2f, quad.TopLeft.Y);
        AssertNear(960f, quad.BottomRight.X);
        _ = box;
    }

    [Fact]
    public void The_four_layers_exist_under_the_canvas_in_order()
    {
        Assert.Equal(UiCanvas.LayerNames, Canvas.Owner.Children.Select(c => c.Name));
        // Indices run from 0 to 3; one past the end gives null, not an exception.
        Assert.Null(Canvas.GetLayer(4));
        Assert.Same(Layer("Top"), Canvas.GetLayer(2));
    }
}
