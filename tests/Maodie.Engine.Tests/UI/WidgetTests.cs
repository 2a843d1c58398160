/*
 * Drives the UI widgets the way a player would and checks their state, what their listeners hear
 * and, for clipping, what is drawn. Each test builds its widget from panels on the Middle layer,
 * wires the parts through fields and then, but for the whole-number slider set from code, steps
 * the host before pointer or keyboard input. Tap and Touch step a frame for each touch state, so
 * the asserts after them see input already handled. Positions are canvas points with y up, and the
 * expected values follow from the panel sizes.
 */
using System.Numerics;
using Maodie.Engine.Input;
using Maodie.Engine.Scene;
using Maodie.Engine.Rendering;
using Maodie.Engine.UI;

namespace Maodie.Engine.Tests.UI;

public sealed class WidgetTests : UiTest
{
    public WidgetTests()
    {
        Host.BuildsDrawList = true; // these tests read what the frames draw
    }

    [Fact]
    public void A_toggle_flips_on_click_tells_its_listeners_and_shows_its_check_mark_while_on()
    {
        // Nothing sets the toggle's state, so the first tap turning it off shows that a new toggle
        // starts on.
        var o = Panel("tog音乐", Layer("Middle"), 500f, 500f, 80f, 80f);
        var check = Panel("Checkmark", o, 40f, 40f, 60f, 60f).GetComponent<UiImage>()!;
        // The mark's centre, 40,40 from the toggle's bottom-left corner, is the very point that is
        // tapped. Taking it out of ray casting leaves the press to the toggle beneath.
        check.raycastTarget = false;
        var toggle = o.AddComponent<UiToggle>();
        toggle.graphic = check;
        var heard = new List<bool>();
        toggle.onValueChanged.AddListener(heard.Add);
        Host.Step();

        Tap(500f, 500f);
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        Tap(500f, 500f);

        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        Assert.Equal([false, true], heard);
    }

    [Fact]
    public void Toggles_of_a_group_are_exclusive()
    {
        var group = Make("group", Layer("Middle")).AddComponent<UiToggleGroup>();
        // ToList builds the three toggles once; a lazy sequence would create new panels each time
        // it is read below. Their centres lie at x 200, 400 and 600.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = Panel("tog" + i, Layer("Middle"), 200f + (i * 200f), 500f, 80f, 80f).AddComponent<UiToggle>();
            t.group = group;
            // Toggles start on, so this turns the second and third off and leaves only the first
            // on before any tap.
            t.SetIsOnWithoutNotify(i == 0);
            return t;
        }).ToList();
        Host.Step();

        Tap(600f, 500f);

        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Tap(600f, 500f);
        Assert.True(toggles[2].IsOn); // the one that is on cannot be clicked off
    }

    [Fact]
    public void A_slider_follows_a_press_and_a_drag_within_its_range()
    {
        // The slider spans x 300 to 700. A press at 400 gives 100 / 400 of 10, which is 2.5; 600
        // gives 7.5, and 900 is clamped to 10.
        var o = Panel("slider", Layer("Middle"), 500f, 500f, 400f, 40f);
        var fill = Panel("Fill", o, 0f, 0f, 0f, 0f).GetComponent<LayoutBox>()!;
        var slider = o.AddComponent<UiSlider>();
        slider.minValue = 0f;
        slider.maxValue = 10f;
        slider.fillBox = fill;
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        Host.Step();

        Touch(400f, 500f, TouchState.Began); // a quarter along
        Assert.Equal(2.5f, slider.Value, 3);
        Touch(600f, 500f, TouchState.Moved);
        Touch(900f, 500f, TouchState.Moved); // past the end
        Touch(900f, 500f, TouchState.Ended);

        Assert.Equal(10f, slider.Value);
        // The slider sizes its fill by the anchors: the fill began with no size, and at the full
        // value its upper anchor reaches the far corner.
        Assert.Equal(new Vector2(1f, 1f), fill.AnchorMax);
        Assert.Equal(10f, heard[^1]);
    }

    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(4.4f, 4f)]
    [InlineData(99f, 5f)]
    public void A_whole_number_slider_rounds_and_clamps_its_value(float set, float expected)
    {
        // The minimum is left at its default, which the -3 row shows to be 0. No frame is stepped,
        // so the setter itself must round and clamp: 4.4 becomes 4 and 99 becomes 5.
        var slider = Panel("slider", Layer("Middle"), 500f, 500f, 400f, 40f).AddComponent<UiSlider>();
        slider.maxValue = 5f;
        slider.wholeNumbers = true;

        slider.Value = set;

        Assert.Equal(expected, slider.Value);
    }

    /// <summary>
    /// Builds a view covering x 350 to 650 and y 300 to 700, with items 100 high stacked from the
    /// top. Ten items make 1000 of content and so 600 of travel; two make 200 and fit. The closing
    /// step lets the layout run before a test reads positions.
    /// </summary>
    private (UiScrollView View, SceneObject Content, List<UiButton> Items, List<string> Clicks) ScrollList(int count)
    {
        var view = Panel("sv奖励提示", Layer("Middle"), 500f, 500f, 300f, 400f);
        var port = Make("Viewport", view);
        port.AddComponent<LayoutBox>().Stretch();
        var content = Make("Content", port);
        var cb = content.AddComponent<LayoutBox>();
        // Anchors and pivot at the top left hang the content from the viewport's top edge. An
        // AnchoredPosition.Y of 0 is then the resting place, and a larger one moves the content up
        // to show lower items.
        cb.AnchorMin = cb.AnchorMax = new Vector2(0f, 1f);
        cb.Pivot = new Vector2(0f, 1f);
        cb.SizeDelta = new Vector2(300f, 0f);
        content.AddComponent<VerticalLayout>();
        var clicks = new List<string>();
        var items = new List<UiButton>();
        for (var i = 0; i < count; i++)
        {
            // Declared inside the loop so that each listener captures its own name; capturing i
            // would make them all report the final count.
            var name = "item" + i;
            var b = Panel(name, content, 0f, 0f, 300f, 100f).AddComponent<UiButton>();
            b.onClick.AddListener(() => clicks.Add(name));
            items.Add(b);
        }

        var sv = view.AddComponent<UiScrollView>();
        sv.viewport = port.GetComponent<LayoutBox>();
        sv.content = cb;
        Host.Step();
        return (sv, content, items, clicks);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_and_hits_outside_the_viewport_miss_the_items()
    {
        var (_, _, items, clicks) = ScrollList(10);

        // Clip commands that carry no clip are left out, so this counts only those that set one.
        var clipsDrawn = Host.LastDrawList.Commands.ToArray().Count(c => c.Kind == DrawKind.Clip && c.HasClip);
        Assert.Equal(1, clipsDrawn);

        // Item 5 lies below the viewport (which shows items 0 to 3).
        var hidden = items[5].GetComponent<LayoutBox>()!.Rect.Center;
        // Item 5 starts 500 below the content's top at y 700, so its centre is at y 150, under the
        // viewport's lower edge at 300.
        Tap(hidden.X, hidden.Y);
        Assert.Empty(clicks);
        Tap(500f, 650f);
        Assert.Equal(["item0"], clicks);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_within_bounds_and_does_not_click_the_item_under_the_finger()
    {
        var (view, content, _, clicks) = ScrollList(10);
        var box = content.GetComponent<LayoutBox>()!;

        Touch(500f, 500f, TouchState.Began);
        Touch(500f, 550f, TouchState.Moved);
        Touch(500f, 700f, TouchState.Moved);
        Touch(500f, 700f, TouchState.Ended);
        // The content moved along with the finger, so press and release are over the same item; it
        // is the drag that withholds the click.
        Assert.Empty(clicks);
        // The finger rose from 500 to 700 and the content followed the whole 200, with nothing
        // lost to telling a drag from a click.
        Assert.Equal(200f, box.AnchoredPosition.Y);

        view.MoveBy(new Vector2(0f, 5000f));
        Assert.Equal(1000f - 400f, box.AnchoredPosition.Y);
        view.MoveBy(new Vector2(0f, -5000f));
        Assert.Equal(0f, box.AnchoredPosition.Y);
    }

    [Fact]
    public void The_wheel_over_a_scroll_view_scrolls_it_and_short_content_stays_put()
    {
        var (view, content, _, _) = ScrollList(10);
        view.scrollSensitivity = 50f;
        Host.Input.SetMousePosition(Screen(500f, 500f));
        // Position and wheel are set before one shared step. Two notches down at a sensitivity of
        // 50 move the content up by 100, well inside its 600 of travel.
        Host.Input.AddScroll(-2f);
        Host.Step();
        Assert.Equal(100f, content.GetComponent<LayoutBox>()!.AnchoredPosition.Y);

        var (shortView, shortContent, _, _) = ScrollList(2);
        // Two items are 200 high in a viewport of 400, so there is no travel and the move is
        // clamped to 0.
        shortView.MoveBy(new Vector2(0f, 300f));
        Assert.Equal(0f, shortContent.GetComponent<LayoutBox>()!.AnchoredPosition.Y);
    }

    [Fact]
    public void A_drop_down_opens_on_click_chooses_an_option_and_closes()
    {
        var o = Panel("dd", Layer("Middle"), 500f, 500f, 300f, 60f);
        var caption = Panel("Label", o, 150f, 30f, 300f, 60f, image: false).AddComponent<UiText>();
        var dd = o.AddComponent<UiDropdown>();
        dd.options = ["简单", "普通", "困难"];
        dd.captionText = caption;
        dd.itemHeight = 50f;
        var heard = new List<int>();
        dd.onValueChanged.AddListener(heard.Add);
        // Puts the chosen option into the caption after the fields are assigned. It tells no
        // listener, since the first value heard below is the 1 from the tap.
        dd.RefreshShownValue();
        Host.Step();
        Assert.Equal("简单", caption.text);

        Tap(500f, 500f);
        Assert.True(dd.IsExpanded);
        Host.Step();
        // The face's lower edge is at y 470 and rows are 50 high, so the second row runs from 420
        // down to 370 and its middle is at 395.
        Tap(500f, 470f - 75f); // the second row under the face
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.Value);
        Assert.Equal("普通", caption.text);
        Assert.Equal([1], heard);

        Tap(500f, 500f);
        Host.Step();
        Tap(1500f, 900f); // a press elsewhere closes it without a choice
        Assert.False(dd.IsExpanded);
        Assert.Equal([1], heard);

        dd.Show(); // opened by code, before any layout of its list
        Tap(1500f, 900f);
        Assert.False(dd.IsExpanded);
    }

    [Fact]
    public void An_input_field_takes_typed_characters_while_focused_and_reports_the_end_of_editing()
    {
        var o = Panel("input", Layer("Middle"), 500f, 500f, 400f, 60f);
        var label = Panel("Text", o, 200f, 30f, 400f, 60f, image: false).AddComponent<UiText>();
        var field = o.AddComponent<UiInputField>();
        field.textComponent = label;
        field.characterLimit = 5;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        Host.Step();

        Host.Input.TypeCharacter('x');
        Host.Step();
        Assert.Equal("", field.Text); // not focused yet

        Tap(500f, 500f);
        foreach (var c in "耄耋ab")
        {
            Host.Input.TypeCharacter(c);
        }

        Host.Step();
        // Backspace takes the b off, leaving three characters. Of the five typed next only c and d
        // fit the limit of 5; e, f and g are dropped.
        Host.Input.PressKey(Key.Backspace);
        Host.Step();
        Host.Input.ReleaseKey(Key.Backspace);
        foreach (var c in "cdefg")
        {
            Host.Input.TypeCharacter(c);
        }

        Host.Step();
        Assert.Equal("耄耋acd", field.Text);
        // Only the start is compared while the field has focus; once focus is gone the label must
        // equal the text exactly.
        Assert.StartsWith("耄耋acd", label.text);

        Tap(1500f, 900f);
        Assert.False(field.IsFocused);
        Assert.Equal(["耄耋acd"], ended);
        Assert.Equal("耄耋acd", label.text);
    }
}
