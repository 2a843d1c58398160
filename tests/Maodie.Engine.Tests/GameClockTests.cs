/*
 * Checks the clock through the host, and once on its own for a very long run. A frame's length is
 * capped first, then added to real time as it is and to scaled time multiplied by TimeScale.
 * Readings are fixed at the start of a frame, so code within it sees one time and one delta. The
 * last tests cover the host's own helpers, Advance, FrameSeconds and RunUntil, on which other
 * tests rely for exact timing.
 */
using Maodie.Engine.Loop;

namespace Maodie.Engine.Tests;

/// <summary>Scaled and real time, the time scale, and the cap on one frame's length.</summary>
public sealed class GameClockTests : EngineTest
{
    [Fact]
    public void Time_scale_zero_stops_scaled_time_but_not_real_time()
    {
        Host.Advance(1);
        Host.Clock.TimeScale = 0f;
        Host.Advance(2);

        // Only the first second counts as scaled time; real time has all three, and the unscaled
        // delta goes on at 1/60 s.
        AssertNear(1f, Host.Clock.Time);
        Assert.Equal(0f, Host.Clock.DeltaTime);
        AssertNear(3f, Host.Clock.RealTime);
        AssertNear(1f / 60f, Host.Clock.UnscaledDeltaTime);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(10f)]
    public void Scaled_time_runs_at_the_time_scale(float scale)
    {
        Host.Clock.TimeScale = scale;
        Host.Advance(1);

        AssertNear(scale, Host.Clock.Time, 1e-3f);
        AssertNear(scale / 60f, Host.Clock.DeltaTime);
        AssertNear(1f, Host.Clock.RealTime);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_unusable_time_scale_stops_time(float scale)
    {
        Host.Clock.TimeScale = scale;
        // The setter turns a negative, NaN or infinite scale into 0 rather than throwing, so time
        // stops instead of running backwards or becoming NaN.
        Assert.Equal(0f, Host.Clock.TimeScale);
        Host.Step(10);
        Assert.Equal(0f, Host.Clock.Time);
    }

    [Theory]
    [InlineData(1.0, GameClock.MaxFrameSeconds)]
    [InlineData(1e9, GameClock.MaxFrameSeconds)]
    [InlineData(double.PositiveInfinity, 0.0)]
    [InlineData(double.NaN, 0.0)]
    [InlineData(-1.0, 0.0)]
    [InlineData(0.1, 0.1)]
    public void One_frame_never_covers_more_than_the_cap(double frame, double covered)
    {
        // Finite lengths over the cap are cut to it, while infinite, NaN and negative ones count
        // as no time. Real time is cut as well, not just scaled time.
        Host.RunFrame(frame);

        AssertNear((float)covered, Host.Clock.RealTime);
        AssertNear((float)covered, Host.Clock.Time);
        AssertNear((float)covered, Host.Clock.UnscaledDeltaTime);
    }

    [Fact]
    public void The_clock_holds_still_for_the_whole_frame()
    {
        var p = MakeProbe("p");
        var seen = new List<(long Frame, float Time)>();
        // Noted in update and again in the late call, so entries 0 and 1 belong to the first frame
        // and 2 and 3 to the second.
        p.WhenUpdate = () => seen.Add((Host.Clock.FrameCount, Host.Clock.Time));
        p.WhenLate = () => seen.Add((Host.Clock.FrameCount, Host.Clock.Time));

        Host.Step(2);

        Assert.Equal(4, seen.Count);
        Assert.Equal(seen[0], seen[1]);
        Assert.Equal(seen[2], seen[3]);
        Assert.Equal(seen[0].Frame + 1, seen[2].Frame);
        Assert.True(seen[2].Time > seen[0].Time);
    }

    [Fact]
    public void A_new_time_scale_applies_from_the_next_frame()
    {
        var p = MakeProbe("p");
        // Set in the middle of the first frame, whose delta is already fixed at 1/60 s; the second
        // frame is the first to have none.
        p.WhenUpdate = () => Host.Clock.TimeScale = 0f;
        Host.Step();
        AssertNear(1f / 60f, Host.Clock.DeltaTime);
        Host.Step();
        Assert.Equal(0f, Host.Clock.DeltaTime);
    }

    [Fact]
    public void Advance_covers_exactly_the_time_asked_for()
    {
        // 1.005 s is 60 full frames and a last one of 0.005 s, 61 in all.
        Host.Advance(1.005);
        Assert.Equal(1.005, Host.Clock.RealTimeExact, 9);
        Assert.Equal(61, Host.Clock.FrameCount);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.1)]
    [InlineData(double.NaN)]
    [InlineData(0.5)]
    public void The_headless_frame_length_refuses_what_the_clock_would_not_cover(double seconds)
    {
        // 0 would make Advance spin for ever; more than the cap would make it cover less time than asked.
        Assert.Throws<ArgumentOutOfRangeException>(() => Host.FrameSeconds = seconds);
        // A refused value leaves the old length in place. The cap itself is allowed, as the next
        // line shows.
        Assert.Equal(1.0 / 60.0, Host.FrameSeconds);
        Host.FrameSeconds = GameClock.MaxFrameSeconds;
        Host.Advance(1);
        Assert.Equal(1.0, Host.Clock.RealTimeExact, 9);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(1000)]
    public void After_ten_hours_of_frames_a_wait_still_ends_on_its_frame(int fps)
    {
        // The clock alone, so ten hours of frames take a moment: by then its reading has gathered the rounding
        // of millions of sums, and each length must still end on the frame that covers it, not one late or early.
        var clock = new GameClock();
        // At 60 frames a second this is 2,160,000 frames, at 1000 it is 36 million. The 10L keeps
        // the product in 64 bits.
        var frames = 10L * 3600 * fps;
        for (var i = 0L; i < frames; i++)
        {
            clock.BeginFrame(1.0 / fps);
        }

        Assert.True(Math.Abs(clock.TimeExact - (frames / (double)fps)) < GameClock.Tolerance, $"the clock drifted to {clock.TimeExact:R}");
        foreach (var ms in new[] { 100, 250, 500, 1000, 2500 })
        {
            var length = ms / 1000f;
            var start = clock.TimeExact;
            var waited = 0;
            // Counts frames until the length has passed, with the clock moved before the check, so
            // a wait takes at least one frame.
            do
            {
                clock.BeginFrame(1.0 / fps);
                waited++;
            }
            while (!GameClock.HasElapsed(clock.TimeExact - start, length));

            // Whole-number division rounded up: 100 ms at 144 frames a second is 14.4 frames, and
            // (14400 + 999) / 1000 gives 15.
            Assert.Equal(((ms * fps) + 999) / 1000, waited);
        }
    }

    [Fact]
    public void RunUntil_stops_as_soon_as_the_condition_holds()
    {
        Assert.True(Host.RunUntil(() => Host.Clock.FrameCount == 5));
        Assert.Equal(5, Host.Clock.FrameCount);
        // A condition that never holds gives false after the limit of 3 frames, which moves the
        // count from 5 to 8.
        Assert.False(Host.RunUntil(() => false, maxFrames: 3));
        Assert.Equal(8, Host.Clock.FrameCount);
    }
}
