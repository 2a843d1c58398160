/*
 * Checks how shakes of a layout box and typed-out text run against the host's frame clock: when
 * they end, where they leave their target and what their handle reports. A test builds a panel,
 * starts a tween with Shake or TypeText, moves time on through Host.Step or Host.RunFrame, and
 * then reads the box, the label or the handle. Counters and lists filled by OnComplete tell a
 * completed tween from a killed one. The frame counts rest on a step of one sixtieth of a second.
 */
using System.Numerics;
using Maodie.Engine.Tests.UI;
using Maodie.Engine.Tween;
using Maodie.Engine.UI;
using Maodie.Tests;

namespace Maodie.Engine.Tests.Tween;

public sealed class TweenTests : UiTest
{
    private LayoutBox Card() => Panel("card", Layer("Middle"), 300f, 200f, 100f, 150f).GetComponent<LayoutBox>()!;

    [Theory]
    [InlineData(0.5f, 10, 90f, false, true)]
    [InlineData(0.5f, 10, 90f, true, false)]
    [InlineData(1f, 3, 180f, false, false)]
    public void A_shake_moves_the_box_within_its_strength_and_returns_to_its_start_on_time(float duration, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        var box = Card();
        var start = box.AnchoredPosition;
        var completed = 0;
        var handle = box.Shake(duration, strength: 5f, vibrato, randomness, snapping, fadeOut).OnComplete(() => completed++);
        var moved = false;
        var frames = 0;
        // The cap ends the loop if the handle never stops playing; the frame range below then
        // fails instead of the test hanging.
        while (handle.IsPlaying && frames < 1000)
        {
            Host.Step();
            frames++;
            var offset = box.AnchoredPosition - start;
            // Snapping rounds each axis by up to 0.5, which can lengthen the offset by about 0.71
            // (the diagonal of 0.5 by 0.5), so 0.75 is allowed on top of the strength.
            Assert.True(offset.Length() <= 5f + 0.75f, $"offset {offset}");
            moved |= offset != Vector2.Zero;
            if (snapping)
            {
                Assert.Equal(MathF.Round(box.AnchoredPosition.X), box.AnchoredPosition.X);
            }
        }

        Assert.True(moved);
        Assert.Equal(start, box.AnchoredPosition);
        Assert.Equal(1, completed);
        // A 0.5 s shake has to end after 30 to 32 frames and a 1 s shake after 60 to 62.
        Assert.InRange(frames, (int)(duration * 60f), (int)(duration * 60f) + 2);
    }

    /// <summary>
    /// Pairs each frame pattern and duration from FrameSweep with both kinds of tween: false runs a
    /// shake, true runs typing. The pattern travels by name and is looked up again in the test.
    /// </summary>
    public static TheoryData<string, int, bool> TweenSweeps
    {
        get
        {
            var data = new TheoryData<string, int, bool>();
            foreach (var (frames, ms) in FrameSweep.With(250, 1000, 2500))
            {
                data.Add(frames, ms, false);
                data.Add(frames, ms, true);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(TweenSweeps))]
    public void A_tween_completes_on_the_first_frame_by_which_its_duration_has_passed(string frames, int milliseconds, bool typing)
    {
        var sweep = FrameSweep.Named(frames);
        var box = Card();
        var label = box.Owner.AddComponent<UiText>();
        var completed = new List<long>();
        var duration = milliseconds / 1000f;
        var handle = typing ? label.TypeText("耄耋来了", duration) : box.Shake(duration);
        handle.OnComplete(() => completed.Add(Host.Clock.FrameCount));
        // The expected frame comes from the sweep's own frame times, counted from zero, so it
        // holds for uneven frames too. The clock's FrameCount must agree with f below, so no frame
        // may be run before the loop.
        var expected = sweep.FirstFrameCovering(0, FrameSweep.Milliseconds(milliseconds));

        // Three frames beyond the expected one give a late or repeated completion the chance to
        // show up in the list.
        for (var f = 1; f <= expected + 3; f++)
        {
            Host.RunFrame(sweep.Seconds(f));
        }

        Assert.Equal([expected], completed);
    }

    [Fact]
    public void A_shake_holds_still_while_the_time_scale_is_zero()
    {
        var box = Card();
        var handle = box.Shake(0.5f);
        Host.Clock.TimeScale = 0f;
        // 120 steps are 2 s of unscaled time, four times the shake's length, so a tween that
        // ignored the time scale would have ended. The 40 steps after the scale is restored are
        // about 0.67 s, enough for the full 0.5 s.
        Host.Step(120);
        Assert.True(handle.IsPlaying);

        Host.Clock.TimeScale = 1f;
        Host.Step(40);
        Assert.True(handle.IsComplete);
    }

    [Fact]
    public void Two_runs_with_one_seed_shake_the_same_way()
    {
        var box = Card();
        var start = box.AnchoredPosition;
        Host.Random.Seed(7);
        box.Shake(0.3f);
        Host.Step(5);
        var first = box.AnchoredPosition;
        // The 0.3 s shake lasts about 18 frames, so 35 steps in total bring the box back to its
        // start. Without this the second run would begin from a displaced box and could not match
        // the first.
        Host.Step(30);

        Host.Random.Seed(7);
        box.Shake(0.3f);
        Host.Step(5);

        Assert.Equal(first, box.AnchoredPosition);
        Assert.NotEqual(start, first);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_ends_without_completing_when_its_object_is_destroyed_or_deactivated(bool destroy)
    {
        var box = Card();
        var completed = 0;
        var handle = box.Shake(0.5f).OnComplete(() => completed++);
        Host.Step(3);

        if (destroy)
        {
            box.Owner.Destroy();
        }
        else
        {
            box.Owner.SetActive(false);
        }

        // One second is well past the 0.5 s shake, so a tween that had merely gone on unseen would
        // have completed by now and raised the count.
        Host.Step(60);
        Assert.False(handle.IsPlaying);
        Assert.True(handle.IsKilled);
        Assert.Equal(0, completed);
        AssertNoErrors();
    }

    [Fact]
    public void Kill_stops_a_tween_where_it_is_and_kill_with_complete_puts_it_at_its_end()
    {
        var box = Card();
        var start = box.AnchoredPosition;
        var completed = 0;
        var handle = box.Shake(1f, strength: 20f).OnComplete(() => completed++);
        Host.Step(7);
        handle.Kill();
        var stopped = box.AnchoredPosition;
        Host.Step(10);
        Assert.Equal(stopped, box.AnchoredPosition);
        Assert.Equal(0, completed);

        var second = box.Shake(1f, strength: 20f).OnComplete(() => completed++);
        Host.Step(7);
        // The result is the number of tweens ended on this box: 1, because the first was already
        // killed by its handle. Completing also runs the OnComplete callback, which a plain Kill
        // does not.
        Assert.Equal(1, Tweens.Kill(box, complete: true));
        Assert.Equal(stopped, box.AnchoredPosition); // its own start was where the first one stopped
        Assert.Equal(1, completed);
        Assert.True(second.IsComplete);
        _ = start;
    }

    [Fact]
    public void Typing_shows_characters_at_an_even_pace_and_skips_the_tags()
    {
        var label = Panel("txtTips1", Layer("Middle"), 500f, 500f, 800f, 200f, image: false).AddComponent<UiText>();
        Host.Step();
        var done = 0;
        const string target = "<color=#FF0000>小心</color>敌人<b>来了</b>";

        // Six readable characters over 0.6 s: one more every 0.1 s (six frames).
        label.TypeText(target, 0.6f).OnComplete(() => done++);
        Assert.Equal(target, label.text);
        var seen = new List<int>();
        for (var i = 0; i < 36; i++)
        {
            seen.Add(label.visibleCharacters);
            Host.Step();
        }

        // A sample is taken before its step, so sample 6 follows six steps and is the first to
        // show one character, and sample 12 shows two. The last sample follows 35 steps, just
        // short of the sixth character.
        Assert.Equal([0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 1, 2], seen.Take(13));
        Assert.Equal(5, seen[^1]);
        Host.Step();
        // -1 stands for no limit on the shown characters; a finished tween leaves that rather than
        // the count 6.
        Assert.Equal(-1, label.visibleCharacters);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Typing_an_empty_text_or_with_no_time_completes_at_once()
    {
        var label = Panel("txt", Layer("Middle"), 500f, 500f, 800f, 200f, image: false).AddComponent<UiText>();
        Host.Step();

        var a = label.TypeText("", 1f);
        var b = label.TypeText("耄耋", 0f);

        Assert.True(a.IsComplete);
        Assert.True(b.IsComplete);
        Assert.Equal(-1, label.visibleCharacters);
    }

    /// <summary>
    /// The handle is already killed when Shake returns, so no frame is needed before the checks.
    /// </summary>
    [Fact]
    public void A_tween_on_an_inactive_object_does_not_run()
    {
        var box = Card();
        box.Owner.SetActive(false);

        var handle = box.Shake(0.5f);

        Assert.False(handle.IsPlaying);
        Assert.True(handle.IsKilled);
        AssertNoErrors();
    }
}
