/*
 * Checks what a frame puts in the draw list and in which order: layers, parents before children,
 * clips around their content, and nothing for what is switched off. Each test builds panels, runs
 * a frame with Host.Step or a touch, then reads Host.LastDrawList, which is why the constructor
 * turns the list on first.
 */
using Maodie.Engine.Rendering;
using Maodie.Engine.UI;

namespace Maodie.Engine.Tests.UI;

public sealed class DrawingTests : UiTest
{
    public DrawingTests()
    {
        Host.BuildsDrawList = true; // these tests read what the frames draw
    }

    /// <summary>
    /// Clip commands have no graphic as their origin and drop out here; the clip test therefore
    /// maps the commands itself.
    /// </summary>
    private string[] DrawnNames() => Host.LastDrawList.Commands.ToArray()
        .Where(c => c.Origin is UiGraphic)
        .Select(c => ((UiGraphic)c.Origin!).Owner.Name)
        .ToArray();

    [Fact]
    public void Layers_draw_in_order_whatever_order_their_panels_were_made_in_and_children_after_parents()
    {
        Panel("top", Layer("Top"), 100f, 100f, 10f, 10f);
        var mid = Panel("middle", Layer("Middle"), 100f, 100f, 10f, 10f);
        // Made before its parent's sibling and expected before it too: a whole branch is drawn
        // before the next sibling starts.
        Panel("middle child", mid, 5f, 5f, 4f, 4f);
        Panel("middle sibling", Layer("Middle"), 100f, 100f, 10f, 10f);
        Panel("system", Layer("System"), 100f, 100f, 10f, 10f);
        Panel("bottom", Layer("Bottom"), 100f, 100f, 10f, 10f);

        Host.Step();

        Assert.Equal(["bottom", "middle", "middle child", "middle sibling", "top", "system"], DrawnNames());
    }

    [Fact]
    public void Inactive_panels_and_disabled_graphics_are_not_drawn()
    {
        Panel("hidden", Layer("Middle"), 100f, 100f, 10f, 10f).SetActive(false);
        // Only the image is disabled; its owner stays active, unlike the panel above.
        Panel("off", Layer("Middle"), 100f, 100f, 10f, 10f).GetComponent<UiImage>()!.Enabled = false;
        Panel("shown", Layer("Middle"), 100f, 100f, 10f, 10f);

        Host.Step();

        Assert.Equal(["shown"], DrawnNames());
    }

    [Fact]
    public void A_clipped_box_brackets_its_descendants_with_its_clip_and_lifts_it_after()
    {
        var view = Panel("view", Layer("Middle"), 500f, 500f, 200f, 100f);
        view.AddComponent<UiClip>();
        // Larger than the 200 by 100 view, so it needs the clip.
        Panel("inside", view, 0f, 0f, 400f, 400f);
        Panel("after", Layer("Middle"), 100f, 100f, 10f, 10f);

        Host.Step();

        var kinds = Host.LastDrawList.Commands.ToArray().Select(c => c.Kind == DrawKind.Clip ? (c.HasClip ? "clip" : "unclip") : ((UiGraphic)c.Origin!).Owner.Name).ToArray();
        Assert.Equal(["view", "clip", "inside", "unclip", "after"], kinds);
        var clip = Host.LastDrawList.Commands.ToArray().First(c => c.Kind == DrawKind.Clip).ClipRect;
        // Canvas y runs up and picture y runs down: the centre 500 becomes 1080 - 500 = 580, and
        // half the height above it gives the top, 530.
        Assert.Equal(new PixelRect(400f, 530f, 200f, 100f), clip);
    }

    [Fact]
    public void A_disabled_canvas_draws_nothing_and_takes_no_presses()
    {
        Panel("panel", Layer("Middle"), 500f, 500f, 200f, 100f);
        Canvas.Enabled = false;

        Touch(500f, 500f, Input.TouchState.Began);

        Assert.Empty(DrawnNames());
        Assert.False(Host.Input.PointerTaken);
    }
}
