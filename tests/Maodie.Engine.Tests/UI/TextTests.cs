/*
 * Checks text from markup to draw commands. The first tests call RichText directly for tags and
 * colours; the others build a label, run a frame and read the text commands, which hold one entry
 * per run of equal look on each line. They cover wrapping, line breaks, alignment and the visible
 * prefix. The last two check that an unchanged or merely moved label keeps its layout.
 */
using System.Numerics;
using Maodie.Engine.Rendering;
using Maodie.Engine.UI;
using Maodie.Tests;

namespace Maodie.Engine.Tests.UI;

public sealed class TextTests : UiTest
{
    public TextTests()
    {
        Host.BuildsDrawList = true; // these tests read what the frames draw
    }

    /// <summary>
    /// Unlike any colour used in the tags, so a run that falls back to it is recognised.
    /// </summary>
    private static readonly Rgba Base = new(0.1f, 0.2f, 0.3f);

    /// <summary>
    /// Known tags vanish and split the text into runs; unknown tags and tags with unreadable values
    /// stay as text. The end tag after color=nosuch is still swallowed, though its start tag is
    /// shown. A tag left open is accepted, and empty text gives no runs.
    /// </summary>
    public static TheoryData<string, string[]> Strips => new()
    {
        { "<color=#FF0000>红</color>色", ["红", "色"] },
        { "<b>粗</b><size=40>大</size>", ["粗", "大"] },
        { "a < b > c", ["a < b > c"] },
        { "<color=nosuch>x</color>", ["<color=nosuch>x"] },
        { "<size=abc>x", ["<size=abc>x"] },
        { "<i>x</i>", ["<i>x</i>"] },
        { "<color=red>open", ["open"] },
        { "", new string[0] },
    };

    [Theory]
    [MemberData(nameof(Strips))]
    public void Rich_text_reads_known_tags_and_shows_anything_else_as_written(string text, string[] runs)
    {
        Assert.Equal(runs, RichText.Parse(text, Base, 30f).Select(r => r.Text));
    }

    [Fact]
    public void Rich_text_tags_nest_and_each_end_tag_restores_the_look_before_it()
    {
        // Tags nest three deep. The text d follows the end of the bold tag but is still inside the
        // size tag, so it must be 50 and not bold, and e returns to the base look entirely. The
        // colour's last two digits are its alpha: hex 80 is 128 of 255.
        var runs = RichText.Parse("a<color=#00FF0080>b<size=50><b>c</b>d</size></color>e", Base, 30f);

        Assert.Equal(["a", "b", "c", "d", "e"], runs.Select(r => r.Text));
        Assert.Equal(Base, runs[0].Color);
        Assert.Equal(new Rgba(0f, 1f, 0f, 128f / 255f), runs[1].Color);
        Assert.Equal((50f, true), (runs[2].Size, runs[2].Bold));
        Assert.Equal((50f, false), (runs[3].Size, runs[3].Bold));
        Assert.Equal((Base, 30f), (runs[4].Color, runs[4].Size));
    }

    /// <summary>
    /// Six digits mean full opacity; eight carry the alpha at the end.
    /// </summary>
    [Theory]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData("#0080FF", 0f, 128f / 255f, 1f, 1f)]
    [InlineData("#FFFFFF00", 1f, 1f, 1f, 0f)]
    public void Colours_are_read_from_hex_and_names(string written, float r, float g, float b, float a)
    {
        Assert.True(RichText.TryParseColor(written, out var c));
        Assert.Equal(new Rgba(r, g, b, a), c);
    }

    /// <summary>
    /// Besides a wrong length, wrong digits and an unknown name, these hold a space, a sign or a 0x
    /// prefix, which lenient number parsing might let through.
    /// </summary>
    [Theory]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData("chartreuse-ish")]
    [InlineData("#0080FF ")]
    [InlineData("# 080FF")]
    [InlineData("#+080FF")]
    [InlineData("#0x80FF")]
    public void Bad_colours_are_refused(string written) => Assert.False(RichText.TryParseColor(written, out _));

    /// <summary>
    /// The box is centred at x 500, so a width of 400 spans 300 to 700. It has no image, and the
    /// font size of 20 sets the character widths the tests count with.
    /// </summary>
    private UiText Label(string text, float width, TextAlignment alignment = TextAlignment.Left)
    {
        var o = Panel("txt", Layer("Middle"), 500f, 500f, width, 200f, image: false);
        var t = o.AddComponent<UiText>();
        t.text = text;
        t.fontSize = 20f;
        t.alignment = alignment;
        return t;
    }

    private DrawCommand[] Texts() => Host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToArray();

    [Fact]
    public void A_long_line_wraps_at_the_box_width_breaking_at_spaces_or_between_wide_characters()
    {
        // Without a window, wide characters are one line height wide: five fit in 100 units.
        var chinese = Label("一二三四五六七", 100f);
        Host.Step();
        // 100 / 20 = 5 characters fit, so seven make lines of five and two.
        Assert.Equal(2, chinese.LineCount);
        Assert.Equal(["一二三四五", "六七"], Texts().Select(c => c.Text));

        chinese.text = "ab cd ef";
        // Text and width both change after a finished layout, so both must cause a new one. Just
        // one word fits in 30 units, and the space at each break is not drawn.
        chinese.Box.SizeDelta = new(30f, 200f);
        Host.Step();
        Assert.Equal(["ab", "cd", "ef"], Texts().Select(c => c.Text));
    }

    [Theory]
    [InlineData("获取核弹\r\n召唤太阳")]
    [InlineData("获取核弹\n召唤太阳")]
    public void A_carriage_return_before_a_line_feed_breaks_the_line_and_is_not_drawn(string text)
    {
        var t = Label(text, 400f);
        Host.Step();

        Assert.Equal(2, t.LineCount);
        // A carriage return left in the first line would make this comparison fail.
        Assert.Equal(["获取核弹", "召唤太阳"], Texts().Select(c => c.Text));
    }

    [Fact]
    public void A_line_is_placed_by_its_alignment_and_runs_of_one_line_follow_each_other()
    {
        var t = Label("<color=red>左</color>右", 400f, TextAlignment.Right);
        Host.Step();

        var texts = Texts();
        Assert.Equal(2, texts.Length);
        // The line is two characters of 20 and ends at the right edge, 700: the first run starts
        // at 660 and the second follows at 680.
        AssertNear(700f - 40f, texts[0].Position.X);
        AssertNear(700f - 20f, texts[1].Position.X);
        Assert.Equal(Rgba.Red, texts[0].Color);
        // The middle of the box, turned from canvas y to picture y.
        Assert.Equal(1080f - 500f, texts[0].Position.Y);
        _ = t;
    }

    [Fact]
    public void Visible_characters_show_a_prefix_without_counting_tags()
    {
        var t = Label("<b>ab</b>cd", 400f);
        // Three characters are a, b and c; the letters of the tags do not count. VisibleLength
        // still gives all four, not the length of the prefix.
        t.visibleCharacters = 3;
        Host.Step();

        var texts = Texts();
        Assert.Equal(["ab", "c"], texts.Select(c => c.Text));
        Assert.True(texts[0].Bold);
        Assert.Equal(4, t.VisibleLength);
    }

    [Fact]
    public void An_unchanged_label_is_not_laid_out_again()
    {
        var t = Label("耄耋", 400f);
        Host.Step();
        var first = Texts()[0].Text;
        Host.Step();

        // Compares the string instance; equal letters alone would not pass.
        Assert.Same(first, Texts()[0].Text);
        _ = t;
    }

    [Fact]
    public void A_label_that_only_moves_keeps_its_layout_so_scrolling_a_list_of_labels_allocates_nothing()
    {
        var view = Panel("sv图鉴", Layer("Middle"), 500f, 500f, 300f, 400f);
        var port = Make("Viewport", view);
        port.AddComponent<LayoutBox>().Stretch();
        port.AddComponent<UiClip>();
        var content = Make("Content", port);
        var box = content.AddComponent<LayoutBox>();
        // Anchor and pivot at the top left make the content hang from the viewport's top edge,
        // where the list starts.
        box.AnchorMin = box.AnchorMax = new Vector2(0f, 1f);
        box.Pivot = new Vector2(0f, 1f);
        box.SizeDelta = new Vector2(300f, 0f);
        content.AddComponent<VerticalLayout>();
        // Ten rows of 100 are far taller than the viewport's 400, which leaves room to scroll.
        for (var i = 0; i < 10; i++)
        {
            var row = Panel("item" + i, content, 0f, 0f, 300f, 100f);
            var label = Panel("txt" + i, row, 150f, 50f, 280f, 80f, image: false).AddComponent<UiText>();
            label.text = "<color=red>耄耋</color> 第 " + i + " 号，一只会写很长说明的耄耋";
            label.fontSize = 24f;
        }

        var scroll = view.AddComponent<UiScrollView>();
        scroll.viewport = port.GetComponent<LayoutBox>();
        scroll.content = box;
        // The wheel acts on what lies under the pointer, so the pointer is put at the centre of
        // the view.
        Host.Input.SetMousePosition(Screen(500f, 500f));
        Host.Step();
        var before = Texts()[0];

        Host.Input.AddScroll(-1f);
        Host.Step();
        var after = Texts()[0];
        // One notch down moves the rows up the picture, hence the smaller y.
        Assert.Equal(before.Position.Y - scroll.scrollSensitivity, after.Position.Y);
        Assert.Equal(before.Position.X, after.Position.X);
        Assert.Same(before.Text, after.Text);

        // The wheel turns one notch back, then forth: the list moves every frame.
        var back = true;
        var allocated = Allocations.Fewest(() =>
        {
            // Alternating directions keeps the list moving in each run; scrolling one way only
            // would reach the end, where nothing moves and nothing is measured.
            Host.Input.AddScroll(back ? 1f : -1f);
            back = !back;
            Host.Step();
        }, warmUps: 2, runs: 6);

        Assert.Equal(0, allocated);
        // The flag tells which way the last notch went: true means it was down, leaving the list
        // where after was taken, otherwise it is back at before. This shows the measured frames
        // really scrolled, however many there were.
        Assert.Equal(back ? after.Position.Y : before.Position.Y, Texts()[0].Position.Y);
    }
}
