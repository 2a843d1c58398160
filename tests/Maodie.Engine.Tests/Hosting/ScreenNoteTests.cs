/*
 * Checks the texts of the screenshot note and its opacity over time. The tests hand the time to
 * Show and Opacity as plain seconds, so nothing waits on a real clock. A note holds full opacity,
 * fades and is then gone, and a second Show starts this over from its own time.
 */
using Maodie.Engine.Hosting;

namespace Maodie.Engine.Tests.Hosting;

/// <summary>The note over the picture: its texts and how it shows and fades on real time.</summary>
public sealed class ScreenNoteTests
{
    private const double Frame = 1.0 / 60.0;

    [Theory]
    [InlineData("/home/p/.local/share/Maodie/screenshot-20260101-120000.png", "截图已保存：/home/p/.local/share/Maodie/screenshot-20260101-120000.png")]
    [InlineData(null, "截图保存失败")]
    public void A_screenshot_note_says_where_it_went_or_that_it_failed(string? savedPath, string expected)
    {
        var text = ScreenNote.ForScreenshot(savedPath);

        Assert.Equal(expected, text);

        // The font rasterises only the characters it is told of; those of the note beside the path are known up front.
        var fixedPart = savedPath is null ? text : text[..^savedPath.Length];
        Assert.All(fixedPart, c => Assert.Contains(c, ScreenNote.Characters));
    }

    [Fact]
    public void Swept_frame_by_frame_the_note_holds_then_fades_out_and_is_gone_after_three_seconds()
    {
        var note = new ScreenNote();
        const double shownAt = 100.0;
        note.Show("截图保存失败", shownAt);
        var last = 1f;
        var fading = 0;
        // Adding up frames gathers rounding errors, so the 1e-9 keeps out a last sample that lands
        // almost on the end, where the opacity is 0 and the checks for a visible note would fail.
        for (var t = shownAt; t < shownAt + ScreenNote.ShowSeconds - 1e-9; t += Frame)
        {
            var opacity = note.Opacity(t);
            Assert.True(opacity <= last, $"the note grew brighter at {t - shownAt:F3} s");
            Assert.True(opacity > 0f, $"the note was gone at {t - shownAt:F3} s");
            if (t - shownAt < ScreenNote.ShowSeconds - ScreenNote.FadeSeconds)
            {
                Assert.Equal(1f, opacity);
            }
            else if (opacity < 1f)
            {
                fading++;
            }

            Assert.Equal("截图保存失败", note.Text);
            last = opacity;
        }

        // At 60 frames a second, 40 frames are two thirds of a second, so a sudden cut fails here.
        Assert.True(fading >= 40, $"the fade took only {fading} frames");
        Assert.Equal(0f, note.Opacity(shownAt + ScreenNote.ShowSeconds));
        // Text takes no time of its own; it reads null after Opacity has been asked for the end of
        // the note.
        Assert.Null(note.Text);
        Assert.Equal(0f, note.Opacity(shownAt + 10));
    }

    [Fact]
    public void A_new_note_during_the_fade_replaces_the_old_one_at_full_strength()
    {
        var note = new ScreenNote();
        note.Show("截图已保存：/a.png", 0);
        Assert.True(note.Opacity(2.8) < 1f);

        note.Show("截图已保存：/b.png", 2.8);

        Assert.Equal(1f, note.Opacity(2.8 + Frame));
        Assert.Equal("截图已保存：/b.png", note.Text);
        // The first note would have ended at 3.0, so being visible at 5.0 shows that the time
        // counts from the second Show, and the end comes at 2.8 + 3 = 5.8.
        Assert.True(note.Opacity(5.0) > 0f);
        Assert.Equal(0f, note.Opacity(5.8));
    }

    [Fact]
    public void Without_a_note_nothing_shows()
    {
        var note = new ScreenNote();

        Assert.Equal(0f, note.Opacity(0));
        Assert.Null(note.Text);
    }
}
