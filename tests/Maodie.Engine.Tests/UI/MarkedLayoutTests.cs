/*
 * Checks that laying out only marked branches, and testing the pointer only after a change, ends
 * in the same state as doing everything anew. The constructor builds one shared interface, Apply
 * makes a named change to it, and AssertAsFullLayout compares the result with a full layout and a
 * fresh hit test. The remaining tests cover the check itself, untouched siblings, and a resting
 * pointer that gets something new beneath it. A new kind of change needs both a name in Changes
 * and a case in Apply.
 */
using System.Numerics;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;

namespace Maodie.Engine.Tests.UI;

/// <summary>
/// The layout pass walks only marked branches and the pointer is tested again only after a change: every change
/// the layout or the pointer depends on must leave the interface as a full layout and a new pointer test give it.
/// </summary>
public sealed class MarkedLayoutTests : UiTest
{
    private readonly SceneObject panel;
    private readonly SceneObject list;
    private readonly SceneObject[] items = new SceneObject[3];
    private readonly UiText[] labels = new UiText[3];
    /// <summary>
    /// Has no LayoutBox of its own, so a change to the box inside must be noticed through an object
    /// that takes no part in the layout.
    /// </summary>
    private readonly SceneObject holder;
    private readonly SceneObject viewport;
    private readonly SceneObject other;

    public MarkedLayoutTests()
    {
        // A panel with a list of three items (an image and a label each), a holder without a box around a box,
        // a clipped viewport with content, and a second panel beside it.
        panel = Panel("panel", Layer("Middle"), 500f, 500f, 600f, 700f);
        list = Make("list", panel);
        list.AddComponent<LayoutBox>().Stretch(top: 10f, bottom: 300f);
        // Places the items, so one item's size, order or absence moves the others as well.
        list.AddComponent<VerticalLayout>().spacing = 4f;
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = Make("item" + i, list);
            items[i].AddComponent<LayoutBox>().SizeDelta = new Vector2(500f, 80f);
            items[i].AddComponent<UiImage>();
            var label = Make("label", items[i]);
            label.AddComponent<LayoutBox>().Stretch(left: 8f, right: 8f);
            labels[i] = label.AddComponent<UiText>();
            labels[i].text = "第" + i + "项";
            // Keeps the label out of the hit test, so the pointer finds the item's image behind
            // it.
            labels[i].raycastTarget = false;
        }

        holder = Make("holder", panel);
        Panel("held", holder, 100f, 100f, 80f, 80f);
        viewport = Panel("viewport", panel, 450f, 150f, 200f, 200f);
        viewport.AddComponent<UiClip>();
        // Twice as wide and high as the viewport and centred in it, so it sticks out by 100 on
        // each side and is cut by the clip.
        Panel("content", viewport, 100f, 100f, 400f, 400f);
        other = Panel("other", Layer("Middle"), 1400f, 500f, 400f, 400f);
        Make("note", other).AddComponent<UiText>().text = "另一块";
    }

    /// <summary>
    /// Each name must match a case in Apply exactly; one without a case throws there and fails its
    /// test.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "a box moved", "an item resized", "an item switched off", "an item switched on again", "an item destroyed",
        "an item added", "an item moved to the front", "an item moved under the other panel", "a label's text",
        "a label's size", "a label's colour", "a label's shown characters", "an image switched off", "a hit target turned off",
        "a clip switched off", "a holder without a box switched off", "a group's spacing", "a group switched off",
        "a panel switched off and on", "a graphic added",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_each_change_the_next_frame_leaves_the_interface_as_a_full_layout_gives_it(string change)
    {
        // The pointer rests over the first item, so the frames keep their pointer test.
        var over = items[0].GetComponent<LayoutBox>()!;
        // The first frame lays the tree out; before it, over.Rect could not be used to aim the
        // mouse.
        Host.Step();
        // 20 units in from the item's left edge and 20 below its top, as YMax is the upper edge.
        MoveMouse(over.Rect.X + 20f, over.Rect.YMax - 20f);
        Host.Step(3);
        // The state before the change must already pass, or a failure below could not be blamed on
        // the change.
        AssertAsFullLayout();

        Apply(change);
        Host.Step();
        // Lays out whatever the frame itself marked after its own layout, so the comparison sees
        // settled rectangles.
        Canvas.Layout();
        AssertAsFullLayout();

        // And once more after the frame the change settled in, with the pointer still.
        Host.Step();
        Canvas.Layout();
        AssertAsFullLayout();
    }

    /// <summary>
    /// Guards the other tests: an empty LayoutLeftovers proves something only if it is not empty
    /// when a box is out of date.
    /// </summary>
    [Fact]
    public void The_check_finds_a_box_left_behind()
    {
        Host.Step();
        // Neither a frame nor a layout follows, so the box still has its old rectangle when it is
        // checked.
        items[1].GetComponent<LayoutBox>()!.SizeDelta = new Vector2(500f, 200f);

        Assert.NotEmpty(Canvas.LayoutLeftovers());
    }

    [Fact]
    public void A_box_changed_between_frames_alone_is_laid_out_and_its_unchanged_siblings_keep_their_place()
    {
        Host.Step();
        var before = other.GetComponent<LayoutBox>()!.Rect;
        var moved = viewport.GetComponent<LayoutBox>()!;
        moved.AnchoredPosition += new Vector2(30f, 0f);

        Host.Step();

        Assert.Equal(before, other.GetComponent<LayoutBox>()!.Rect);
        // The viewport is 200 wide with its pivot in the centre, so its left edge is the panel's
        // 200 + 450 - 100 + 30 = 580.
        Assert.Equal(panel.GetComponent<LayoutBox>()!.Rect.X + 450f - 100f + 30f, moved.Rect.X);
        // The content was not changed itself and must follow its parent: 580 + 100 - 200 = 480.
        Assert.Equal(moved.Rect.X + 100f - 200f, viewport.FindChild("content")!.GetComponent<LayoutBox>()!.Rect.X);
    }

    [Fact]
    public void The_pointer_finds_what_a_change_put_under_it_without_moving()
    {
        var target = other.GetComponent<LayoutBox>()!;
        Host.Step();
        // This is the point (1460, 560). The cover starts far to the left and ends over x 1250 to
        // 1550 and y 350 to 650, which includes it.
        MoveMouse(target.Rect.X + 260f, target.Rect.Y + 260f);
        Assert.Same(other.GetComponent<UiImage>(), Canvas.Input.Hovered);

        // A panel of the top layer slides over the resting pointer: the pointer's next test finds it.
        var cover = Panel("cover", Layer("Top"), 200f, 500f, 300f, 300f);
        Host.Step();
        cover.GetComponent<LayoutBox>()!.AnchoredPosition = new Vector2(1400f, 500f);
        Host.Step();

        Assert.Same(cover.GetComponent<UiImage>(), Canvas.Input.Hovered);
    }

    [Fact]
    public void A_sibling_brought_to_the_front_takes_the_resting_pointer()
    {
        var back = Panel("back", Layer("Top"), 960f, 540f, 300f, 300f);
        var front = Panel("front", Layer("Top"), 1000f, 540f, 300f, 300f);
        Host.Step();
        // Both panels cover this point: back spans x 810 to 1110 and front 850 to 1150. The later
        // sibling lies on top, so front is found first.
        MoveMouse(980f, 540f);
        Assert.Same(front.GetComponent<UiImage>(), Canvas.Input.Hovered);

        // Index 1 is the last place in this layer, which puts back on top without moving a
        // rectangle.
        back.SetSiblingIndex(1);
        Host.Step();

        Assert.Same(back.GetComponent<UiImage>(), Canvas.Input.Hovered);
    }

    /// <summary>
    /// Makes one change and leaves the final frame to the caller. Cases that switch something off
    /// and on run frames of their own in between, so that the interface really passes through the
    /// state in which it is off.
    /// </summary>
    private void Apply(string change)
    {
        switch (change)
        {
            case "a box moved":
                panel.GetComponent<LayoutBox>()!.AnchoredPosition += new Vector2(40f, -25f);
                break;
            case "an item resized":
                items[1].GetComponent<LayoutBox>()!.SizeDelta = new Vector2(500f, 140f);
                break;
            case "an item switched off":
                // The pointer rests on this item, so what it hovers must change along with the
                // places of the items left in the list.
                items[0].SetActive(false);
                break;
            case "an item switched on again":
                items[1].SetActive(false);
                Host.Step();
                // Resized while the item is off: the item misses this layout and must catch up
                // when it is switched on.
                panel.GetComponent<LayoutBox>()!.SizeDelta = new Vector2(640f, 720f);
                Host.Step();
                items[1].SetActive(true);
                break;
            case "an item destroyed":
                items[0].Destroy();
                break;
            case "an item added":
                var added = Make("item3", list);
                added.AddComponent<LayoutBox>().SizeDelta = new Vector2(500f, 60f);
                added.AddComponent<UiImage>();
                break;
            case "an item moved to the front":
                items[2].SetSiblingIndex(0);
                break;
            case "an item moved under the other panel":
                // Leaves a list that places its items for a panel that does not, so both the old
                // and the new parent are affected.
                items[0].SetParent(other, keepWorldPlacement: false);
                break;
            case "a label's text":
                labels[0].text = "一段很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长的文字";
                break;
            case "a label's size":
                labels[1].fontSize = 60f;
                break;
            case "a label's colour":
                labels[2].color = new Engine.Rendering.Rgba(1f, 0f, 0f, 1f);
                break;
            case "a label's shown characters":
                labels[0].visibleCharacters = 1;
                break;
            case "an image switched off":
                items[0].GetComponent<UiImage>()!.Enabled = false;
                break;
            case "a hit target turned off":
                // Moves no rectangle; only what the pointer can find changes, so it is the hover
                // comparison that tests this case.
                items[0].GetComponent<UiImage>()!.raycastTarget = false;
                break;
            case "a clip switched off":
                viewport.GetComponent<UiClip>()!.Enabled = false;
                break;
            case "a holder without a box switched off":
                holder.SetActive(false);
                break;
            case "a group's spacing":
                list.GetComponent<VerticalLayout>()!.spacing = 30f;
                break;
            case "a group switched off":
                list.GetComponent<VerticalLayout>()!.Enabled = false;
                // With the group off nothing places the item any more, so this position has to
                // take effect.
                items[0].GetComponent<LayoutBox>()!.AnchoredPosition = new Vector2(0f, 300f);
                break;
            case "a panel switched off and on":
                panel.SetActive(false);
                Host.Step();
                // Moves the left edge of the panel's parent while the panel is off. The panel
                // itself is unchanged, yet its rectangle is out of date once it is back on.
                Layer("Middle").GetComponent<LayoutBox>()!.Stretch(left: 100f);
                Host.Step();
                panel.SetActive(true);
                break;
            case "a graphic added":
                holder.FindChild("held")!.AddComponent<UiText>().text = "新";
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    /// <summary>
    /// Compares both results with a fresh answer: no box may differ from a full layout, and the
    /// hovered graphic must be the very one a hit test finds now. The mouse position is in picture
    /// units and goes through Mapping first. Two nulls also match, for a pointer over nothing.
    /// </summary>
    private void AssertAsFullLayout()
    {
        Assert.Empty(Canvas.LayoutLeftovers());
        Assert.Same(Canvas.HitTest(Canvas.Mapping.ToCanvas(Host.Input.MousePosition)), Canvas.Input.Hovered);
    }
}
