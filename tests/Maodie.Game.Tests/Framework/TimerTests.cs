/*
 * Drives the timer manager by running host frames by hand and comparing a log of callback names
 * joined to the frame in which they ran. The constructor sets the frame length and then makes the
 * manager, so that its tick loops begin before the first frame and frame numbers can stand for
 * pass numbers. The tests cover rounding to 100 ms passes, scaled and real time, holding,
 * resetting and removing, callbacks that change the timers, and stopping the loops. Several also
 * look into the data pool to see that a finished record comes back once and without its callbacks.
 */
using Maodie.Game.Framework.Pool;
using Maodie.Game.Framework.Timer;
using Maodie.Tests;

namespace Maodie.Game.Tests.Framework;

/// <summary>
/// Every frame here covers 0.1 s, so each frame holds exactly one 0.1 s tick pass of a running loop
/// and pass n is frame n after the manager was made.
/// </summary>
public sealed class TimerTests : HostTest
{
    private readonly List<string> events = [];

    public TimerTests()
    {
        Host.FrameSeconds = 0.1;
        // Reading the property makes the manager and starts its loops. Left to the first use
        // inside a test, the ticks would be counted from a later frame.
        _ = Timers;
    }

    private static TimerMgr Timers => TimerMgr.Instance;

    /// <summary>
    /// Equals the pass number only while a frame lasts 0.1 s; tests with other frame lengths get
    /// plain frame numbers.
    /// </summary>
    private int Pass => (int)Host.Clock.FrameCount;

    /// <summary>The timer records waiting in the data pool.</summary>
    private static Queue<TimerItem> PooledRecords =>
        PoolMgr.Instance.poolObjectDic.TryGetValue("_TimerItem", out var pool) ? ((PoolObject<TimerItem>)pool).poolObjs : new();

    /// <summary>
    /// The frame number is read when the callback runs, not when it is made, so Note("end") called
    /// on frame 3 logs "end3".
    /// </summary>
    private Action Note(string what) => () => events.Add($"{what}{Pass}");

    // ---------------- keys ----------------

    [Fact]
    public void Keys_start_at_one_and_grow_by_one_across_both_kinds_and_are_never_reused()
    {
        var keys = new List<int>
        {
            Timers.CreateTimer(false, 100, () => { }),
            Timers.CreateTimer(true, 100, () => { }),
            Timers.CreateTimer(false, 100, () => { }),
        };
        // Removes the highest key given so far; the next timer still gets 4, not 3 again.
        Timers.RemoveTimer(3);
        Host.Step(1);
        keys.Add(Timers.CreateTimer(true, 100, () => { }));

        Assert.Equal([1, 2, 3, 4], keys);
    }

    // ---------------- counting down ----------------

    [Theory]
    [InlineData(false, 250, 3)]
    [InlineData(true, 250, 3)]
    [InlineData(false, 300, 3)]
    [InlineData(false, 301, 4)]
    [InlineData(true, 100, 1)]
    [InlineData(false, 0, 1)]
    public void A_timer_ends_on_the_pass_of_its_last_hundred_milliseconds(bool isRealTime, int allTime, int pass)
    {
        // The time is rounded up to whole passes: 250 and 300 both end on pass 3, and 301 needs a
        // fourth. A time of 0 still waits for the first pass.
        Timers.CreateTimer(isRealTime, allTime, Note("end"));

        Host.Step(10);

        Assert.Equal([$"end{pass}"], events);
    }

    public static TheoryData<string, int> TimerSweeps
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var (frames, ms) in FrameSweep.With(100, 250, 500, 1000, 2500))
            {
                // The frame pattern travels by name, and the test looks it up again with
                // FrameSweep.Named.
                data.Add(frames, ms);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(TimerSweeps))]
    public void A_timer_ends_on_the_first_frame_by_which_its_ticks_are_due(string frames, int allTime)
    {
        // Tick n is due n × 0.1 s after the manager was made, whatever the frames. The first timer is made
        // between frames 7 and 8, so its first tick is the next one due; each next timer is made by the end
        // callback of the last one, so it is first counted at the tick after.
        var sweep = FrameSweep.Named(frames);
        for (var f = 1; f <= 7; f++)
        {
            Host.RunFrame(sweep.Seconds(f));
        }

        var ended = new List<int>();
        // Chains four timers: an end callback notes its frame and makes the next timer until four
        // ends are recorded.
        void Next() => Timers.CreateTimer(false, allTime, () =>
        {
            ended.Add(Pass);
            if (ended.Count < 4)
            {
                Next();
            }
        });
        Next();
        var tick = FrameSweep.Milliseconds(100);
        // Rounds up to whole ticks: 250 gives (250 + 99) / 100 = 3, while 500 gives exactly 5.
        var ticksEach = (allTime + 99) / 100;
        var lastTickBefore = sweep.End(7) / tick;
        // Timer n ends n × ticksEach ticks after those already gone by the end of frame 7; for 250
        // ms that is 3, 6, 9 and 12 ticks later.
        var expected = Enumerable.Range(1, 4).Select(n => sweep.FirstFrameCovering((lastTickBefore + (n * ticksEach)) * tick)).ToList();

        // Five frames beyond the last expected end let a late timer still be recorded, so a
        // failure shows its real frame.
        for (var f = 8; f <= expected[^1] + 5; f++)
        {
            Host.RunFrame(sweep.Seconds(f));
        }

        Assert.Equal(expected, ended);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_timer_of_a_second_made_with_the_manager_ends_at_one_second_at_60_fps(bool isRealTime)
    {
        // Six frames of 1/60 s make one tick, so the tenth tick falls on frame 60. A rounding slip
        // in the summed frame times would show as a call one frame late.
        Host.FrameSeconds = 1.0 / 60.0;
        Timers.CreateTimer(isRealTime, 1000, Note("end"), 100, Note("i"));

        Host.Step(70);

        Assert.Equal("i6 i12 i18 i24 i30 i36 i42 i48 i54 i60 end60", string.Join(' ', events));
    }

    [Fact]
    public void A_frame_that_covers_several_ticks_runs_a_pass_for_each_in_order()
    {
        Timers.CreateTimer(false, 300, Note("end"), 100, Note("i"));
        Timers.CreateTimer(false, 200, Note("other"));

        // 0.25 s holds the ticks at 0.1 and 0.2 s, so two passes run in frame 1. The 0.05 s left
        // over joins the next frame's 0.05 s to reach the tick at 0.3 s in frame 2.
        Host.RunFrame(0.25);
        Host.RunFrame(0.05);

        Assert.Equal(["i1", "i1", "other1", "i2", "end2"], events);
    }

    [Fact]
    public void Loops_stopped_by_a_callback_run_no_further_pass_in_that_frame()
    {
        Timers.CreateTimer(false, 100, () =>
        {
            events.Add("stop");
            Timers.Stop();
        });
        Timers.CreateTimer(false, 200, Note("end"));

        // Two ticks are due in this frame. The first pass stops the loops, so the second, in which
        // the 200 ms timer would end, must not run.
        Host.RunFrame(0.25);
        Host.Step(5);

        Assert.Equal(["stop"], events);
        AssertNoErrors();
    }

    [Fact]
    public void A_timer_created_between_passes_is_first_counted_at_the_next_pass()
    {
        Host.Step(2);
        // Made after pass 2, so it is counted on passes 3, 4 and 5.
        Timers.CreateTimer(false, 250, Note("end"));

        Host.Step(10);

        Assert.Equal(["end5"], events);
    }

    [Fact]
    public void Scaled_timers_stand_still_at_time_scale_zero_and_real_time_timers_do_not()
    {
        Timers.CreateTimer(false, 250, Note("scaled"));
        Timers.CreateTimer(true, 250, Note("real"));
        Host.Clock.TimeScale = 0f;

        Host.Step(5);
        Assert.Equal(["real3"], events);

        Host.Clock.TimeScale = 1f;
        Host.Step(5);
        // The five frozen frames gave the scaled timer no tick, so it needs frames 6, 7 and 8.
        Assert.Equal(["real3", "scaled8"], events);
    }

    [Theory]
    [InlineData(1000, 300, "i3 i6 i9 end10")]
    [InlineData(1000, 500, "i5 i10 end10")]
    [InlineData(300, 0, "i1 i2 i3 end3")]
    public void Interval_calls_come_every_interval_and_before_the_end_call_on_the_last_pass(int allTime, int interval, string expected)
    {
        // An interval that does not fit leaves a rest without a call: 300 in 1000 gives passes 3,
        // 6 and 9, then the end on 10. Interval 0 calls on each pass.
        Timers.CreateTimer(false, allTime, Note("end"), interval, Note("i"));

        Host.Step(15);

        Assert.Equal(expected, string.Join(' ', events));
    }

    // ---------------- holding, resetting, removing ----------------

    [Fact]
    public void A_held_timer_keeps_its_remaining_time_and_goes_on_from_there()
    {
        var key = Timers.CreateTimer(false, 1000, Note("end"));
        Host.Step(4);

        // Four passes have used 400 ms. The remaining 600 ms wait through frames 5 to 14 and run
        // out on frames 15 to 20.
        Timers.StopTimer(key);
        Host.Step(10);
        Assert.Empty(events);

        Timers.StartTimer(key);
        Host.Step(10);
        Assert.Equal(["end20"], events);
    }

    [Fact]
    public void Resetting_a_half_done_or_held_timer_gives_it_its_full_times_again_running()
    {
        var key = Timers.CreateTimer(false, 1000, Note("end"), 300, Note("i"));
        Host.Step(5);
        Timers.StopTimer(key);
        Host.Step(2);

        // Called after frame 7 on a held timer, and also sets it running: intervals fall on 10, 13
        // and 16, and the full 1000 ms end on 17.
        Timers.ResetTimer(key);
        Host.Step(20);

        Assert.Equal("i3 i10 i13 i16 end17", string.Join(' ', events));
    }

    [Fact]
    public void A_removed_timer_calls_nothing_and_its_record_goes_back_to_the_pool_without_callbacks()
    {
        var key = Timers.CreateTimer(true, 300, Note("end"), 0, Note("i"));
        Host.Step(1);

        Timers.RemoveTimer(key);
        Host.Step(5);

        Assert.Equal(["i1"], events);
        var record = Assert.Single(PooledRecords);
        // A pooled record that kept its callbacks would keep whatever they capture alive.
        Assert.Null(record.overCallBack);
        Assert.Null(record.callBack);
    }

    [Fact]
    public void Keys_that_no_table_holds_are_ignored()
    {
        var ended = Timers.CreateTimer(false, 100, Note("end"));
        Host.Step(1);

        // Covers a key whose timer has ended, one below the first key and one not given out yet.
        foreach (var key in new[] { ended, 0, 99 })
        {
            Timers.RemoveTimer(key);
            Timers.ResetTimer(key);
            Timers.StartTimer(key);
            Timers.StopTimer(key);
        }

        Host.Step(5);
        Assert.Equal(["end1"], events);
        // A second record here would mean that removing the ended key had pooled it again.
        Assert.Single(PooledRecords);
        AssertNoErrors();
    }

    [Fact]
    public void Ended_records_are_reused_for_new_timers()
    {
        Timers.CreateTimer(false, 100, () => { });
        Host.Step(1);
        // Keeps a reference to the pooled record, so that its new key can be read once it is in
        // use again.
        var record = Assert.Single(PooledRecords);

        Timers.CreateTimer(false, 100, Note("end"));

        Assert.Empty(PooledRecords);
        Assert.Equal(2, record.keyID);
        Host.Step(1);
        Assert.Equal(["end2"], events);
    }

    // ---------------- callbacks that change the timers ----------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_timer_created_by_a_callback_is_first_counted_at_the_next_pass(bool isRealTime)
    {
        // The additions happen while the pass is still working through its timers. Adding to a
        // dictionary during a plain enumeration throws, and twenty entries are enough to make a
        // small table grow.
        Timers.CreateTimer(isRealTime, 100, () =>
        {
            for (var i = 0; i < 20; i++)
            {
                Timers.CreateTimer(isRealTime, 100, Note("made"));
            }
        });

        Host.Step(3);

        Assert.Equal(20, events.Count);
        Assert.All(events, e => Assert.Equal("made2", e));
        AssertNoErrors();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_timer_removed_by_a_callback_is_not_called_again_in_that_pass(bool isRealTime)
    {
        // Declared before the timers because each callback captures the other's key variable and
        // reads it only when it runs, after both are assigned.
        var a = 0;
        var b = 0;
        a = Timers.CreateTimer(isRealTime, 100, () =>
        {
            events.Add("a");
            Timers.RemoveTimer(b);
        });
        b = Timers.CreateTimer(isRealTime, 100, () =>
        {
            events.Add("b");
            Timers.RemoveTimer(a);
        });

        Host.Step(3);

        // Both timers are due in the same pass, and whichever runs first removes the other. The
        // check accepts either order.
        Assert.Single(events);
        Assert.Equal(2, PooledRecords.Count);
        // The same record queued twice would later be handed to two timers at once, so the entries
        // must be distinct.
        Assert.Equal(2, PooledRecords.Distinct().Count());
        AssertNoErrors();
    }

    [Fact]
    public void A_timer_that_removes_itself_from_a_callback_goes_back_to_the_pool_once()
    {
        var fromInterval = 0;
        fromInterval = Timers.CreateTimer(false, 200, Note("end"), 0, () => Timers.RemoveTimer(fromInterval));
        var fromEnd = 0;
        // Removes a timer that is already ending, so the end of the pass and the removal both have
        // a reason to return its record; only one may do so.
        fromEnd = Timers.CreateTimer(false, 100, () => Timers.RemoveTimer(fromEnd));

        Host.Step(5);

        Assert.Empty(events);
        Assert.Equal(2, PooledRecords.Count);
        Assert.Equal(2, PooledRecords.Distinct().Count());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_timers_keep_counting()
    {
        Timers.CreateTimer(false, 100, () => throw new InvalidOperationException("boom"));
        Timers.CreateTimer(false, 200, Note("end"));

        Host.Step(2);
        // Made after the failure, to show that the loop itself survived the exception and still
        // counts new timers.
        Timers.CreateTimer(false, 100, Note("later"));
        Host.Step(1);

        Assert.Equal(["end2", "later3"], events);
        Assert.Contains(Logs.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_timer_needs_an_end_callback()
    {
        // Refused when the timer is made, not on the later pass that would call it.
        Assert.Throws<ArgumentNullException>(() => Timers.CreateTimer(false, 100, null!));
    }

    // ---------------- the tick loops ----------------

    [Fact]
    public void Stop_halts_both_loops_and_Start_runs_fresh_ones()
    {
        Timers.CreateTimer(false, 250, Note("scaled"));
        Timers.CreateTimer(true, 250, Note("real"));
        Host.Step(1);

        Timers.Stop();
        Host.Step(5);
        Assert.Empty(events);

        Timers.Start();
        Host.Step(5);
        // One pass before the stop left 150 ms, and the stopped frames 2 to 6 took nothing, so
        // passes 7 and 8 end both timers.
        Assert.Equal(["scaled8", "real8"], events);
    }

    [Fact]
    public void Starting_twice_does_not_count_twice_and_one_Stop_still_halts_everything()
    {
        // The loops already run since the constructor made the manager. A second pair counting
        // beside them would use up 250 ms by frame 2 instead of 3.
        Timers.Start();
        Timers.CreateTimer(false, 250, Note("end"));

        Host.Step(5);
        Assert.Equal(["end3"], events);

        Timers.Start();
        Timers.CreateTimer(true, 250, Note("stopped"));
        Timers.Stop();
        Host.Step(5);
        Assert.Equal(["end3"], events);
    }
}
