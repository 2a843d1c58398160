/*
 * Tests calls that a component schedules by name to run after a delay, from their timing and order
 * to cancelling, failing and reuse. Tests schedule on the shared Target component, move the host
 * on with Step, Advance or RunFrame, and then read what Target recorded. A call waits in a queue
 * ordered by due time and then by scheduling, and runs in a frame after the one that scheduled it.
 * Delayed destruction is held to the same frame timing as named calls.
 */
using Maodie.Engine.Scene;
using Maodie.Tests;

namespace Maodie.Engine.Tests;

/// <summary>Named calls after a delay of scaled time, and cancelling them.</summary>
public sealed class DelayedCallTests : EngineTest
{
    /// <summary>
    /// Made on first use and kept for the rest of the test, so repeated uses reach one component
    /// and one record of calls. It is not made anew after Destroy, which lets a test schedule on a
    /// destroyed component.
    /// </summary>
    private Plain Target => target ??= Make("target").AddComponent<Plain>();

    private Plain? target;

    /// <summary>
    /// The checks stand on both sides of the delay: 0.45 s is short of 0.5 s and 0.55 s is past it.
    /// Two more seconds show that the call does not repeat.
    /// </summary>
    [Fact]
    public void A_named_call_runs_once_after_its_delay_of_scaled_time()
    {
        Target.ScheduleCall(nameof(Plain.Ping), 0.5f);
        Assert.True(Target.IsCallScheduled(nameof(Plain.Ping)));
        Host.Advance(0.45);
        Assert.Equal(0, Target.Calls);

        Host.Advance(0.1);
        Assert.Equal(1, Target.Calls);
        Assert.False(Target.IsCallScheduled(nameof(Plain.Ping)));

        Host.Advance(2);
        Assert.Equal(1, Target.Calls);
    }

    /// <summary>
    /// Five seconds pass at scale 0 without using up any of the 0.2 s delay. Once the scale is 1
    /// again, 0.25 s is enough to end it.
    /// </summary>
    [Fact]
    public void Time_scale_zero_holds_pending_calls()
    {
        Target.ScheduleCall(nameof(Plain.Ping), 0.2f);
        Host.Clock.TimeScale = 0f;
        Host.Advance(5);
        Assert.Equal(0, Target.Calls);

        Host.Clock.TimeScale = 1f;
        Host.Advance(0.25);
        Assert.Equal(1, Target.Calls);
    }

    /// <summary>
    /// Crosses the frame patterns and delays with both ways of waiting: false for a named call,
    /// true for a delayed destruction.
    /// </summary>
    public static TheoryData<string, int, bool> DelaySweeps
    {
        get
        {
            var data = new TheoryData<string, int, bool>();
            foreach (var (frames, ms) in FrameSweep.With(100, 250, 500, 1000, 2500))
            {
                data.Add(frames, ms, false);
                data.Add(frames, ms, true);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(DelaySweeps))]
    public void A_delay_ends_on_the_first_frame_by_which_it_has_passed(string frames, int milliseconds, bool destruction)
    {
        // Delays one after another: the first scheduled from a per-frame call in frame 7, each next one as the
        // last one ends (a named call schedules itself again; a destruction is followed by one of a new object).
        var sweep = FrameSweep.Named(frames);
        var delay = milliseconds / 1000f;
        var ended = new List<int>();
        SceneObject? doomed = null;
        // Starts one delay. A named call records its own end and starts the next from its
        // callback; a destruction has no callback here, so the frame loop below watches for it.
        void Next()
        {
            if (destruction)
            {
                doomed = Make("doomed");
                doomed.Destroy(delay);
            }
            else
            {
                Target.ScheduleCall("next", delay, () =>
                {
                    ended.Add((int)Host.Clock.FrameCount);
                    // Stops the chain after four ends, the number that expected holds.
                    if (ended.Count < 4)
                    {
                        Next();
                    }
                });
            }
        }

        var scheduler = MakeProbe("scheduler");
        scheduler.WhenUpdate = () =>
        {
            if (Host.Clock.FrameCount == 7)
            {
                Next();
            }
        };
        // Each end is the starting point of the next delay, so the expected frames build on one
        // another from frame 7, and rounding up to a whole frame adds up over the chain.
        var expected = new List<int>();
        for (int i = 0, from = 7; i < 4; i++)
        {
            from = sweep.FirstFrameCovering(from, FrameSweep.Milliseconds(milliseconds));
            expected.Add(from);
        }

        // The five extra frames leave room for an end that comes late, so it appears in the
        // comparison as a wrong frame number and not only as a missing one.
        for (var f = 1; f <= expected[^1] + 5; f++)
        {
            Host.RunFrame(sweep.Seconds(f));
            // Looked at after the frame has run, so f is the frame in which the object went.
            // Setting doomed to null keeps that end from being counted twice.
            if (doomed is { IsDestroyed: true })
            {
                ended.Add(f);
                doomed = null;
                if (ended.Count < 4)
                {
                    Next();
                }
            }
        }

        Assert.Equal(expected, ended);
    }

    [Fact]
    public void A_call_scheduled_in_this_frame_does_not_hold_back_an_earlier_one_due_now()
    {
        // 0.1f is a hair over 0.1 s, due at the sixth frame; the call of no delay made in that frame comes
        // before it in the queue and must wait for the next frame without holding the earlier one back.
        Target.ScheduleCall("due", 0.1f, () => Target.Called.Add("due" + Host.Clock.FrameCount));
        var scheduler = MakeProbe("scheduler");
        scheduler.WhenUpdate = () =>
        {
            if (Host.Clock.FrameCount == 6)
            {
                // The frame number is part of the recorded text, so one comparison checks both the
                // order and the frame in which each call ran.
                Target.ScheduleCall("fresh", 0f, () => Target.Called.Add("fresh" + Host.Clock.FrameCount));
            }
        };

        Host.Step(8);

        Assert.Equal(["due6", "fresh7"], Target.Called);
    }

    /// <summary>
    /// A zero, negative or tiny delay must still wait for the next frame, even though its due time
    /// has come at once or almost at once.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(1e-6f)]
    public void A_call_never_runs_in_the_frame_it_was_scheduled_in(float delay)
    {
        var scheduler = MakeProbe("scheduler");
        var scheduled = false;
        scheduler.WhenUpdate = () =>
        {
            // Update runs in both steps; without this flag the second step would schedule another
            // call.
            if (!scheduled)
            {
                scheduled = true;
                Target.ScheduleCall(nameof(Plain.Ping), delay);
            }
        };

        Host.Step();
        Assert.Equal(0, Target.Calls);
        Host.Step();
        Assert.Equal(1, Target.Calls);
    }

    /// <summary>
    /// The running call pings once itself and schedules a second ping without delay. That one must
    /// wait, or a call that keeps rescheduling itself with no delay would never let the frame end.
    /// </summary>
    [Fact]
    public void A_call_scheduled_by_a_due_call_waits_for_a_later_frame()
    {
        Target.ScheduleCall("again", 0f, () =>
        {
            Target.Ping();
            Target.ScheduleCall(nameof(Plain.Ping), 0f);
        });

        Host.Step();
        Assert.Equal(1, Target.Calls);
        Host.Step();
        Assert.Equal(2, Target.Calls);
    }

    /// <summary>
    /// Cancelling matches both the component and the name: the two Pings of Target go despite their
    /// different delays, while its Pong and the other component's Ping still run.
    /// </summary>
    [Fact]
    public void Cancelling_by_name_drops_every_pending_call_of_that_name_only()
    {
        Target.ScheduleCall(nameof(Plain.Ping), 0.1f);
        Target.ScheduleCall(nameof(Plain.Ping), 0.2f);
        Target.ScheduleCall(nameof(Plain.Pong), 0.1f);
        var other = Make("other").AddComponent<Plain>();
        other.ScheduleCall(nameof(Plain.Ping), 0.1f);

        Target.CancelCall(nameof(Plain.Ping));
        Host.Advance(1);

        Assert.Equal([nameof(Plain.Pong)], Target.Called);
        Assert.Equal(1, other.Calls);
    }

    /// <summary>
    /// Both fall due together and the canceller, scheduled first, runs first. Cancelling must
    /// therefore still work on a call whose time has already come.
    /// </summary>
    [Fact]
    public void A_call_cancelled_by_another_due_in_the_same_frame_does_not_run()
    {
        Target.ScheduleCall("canceller", 0.1f, () => Target.CancelCall(nameof(Plain.Ping)));
        Target.ScheduleCall(nameof(Plain.Ping), 0.1f);

        Host.Advance(0.2);

        Assert.Equal(0, Target.Calls);
    }

    /// <summary>
    /// Covers both forms of scheduling, a method found by its name and an action passed in.
    /// </summary>
    [Fact]
    public void CancelAllCalls_drops_every_call_of_the_component()
    {
        Target.ScheduleCall(nameof(Plain.Ping), 0.1f);
        Target.ScheduleCall("action", 0.1f, Target.Pong);
        Target.CancelAllCalls();
        Host.Advance(1);
        Assert.Empty(Target.Called);
    }

    [Fact]
    public void Due_calls_run_in_order_of_due_time_then_of_scheduling()
    {
        Target.ScheduleCall("second", 0.2f, () => Target.Called.Add("second"));
        Target.ScheduleCall("first", 0.1f, () => Target.Called.Add("first"));
        Target.ScheduleCall("third", 0.2f, () => Target.Called.Add("third"));
        Target.ScheduleCall("later", 0.3f, () => Target.Called.Add("later"));

        // One long frame makes the first three due together.
        Host.Step();
        // This long frame passes 0.1 and 0.2 s but not 0.3 s. "first" leads by due time although
        // it was scheduled second; "second" and "third" tie at 0.2 s and keep their scheduling
        // order.
        Host.RunFrame(0.25);
        Assert.Equal(["first", "second", "third"], Target.Called);
        Host.RunFrame(0.25);
        Assert.Equal(["first", "second", "third", "later"], Target.Called);
    }

    /// <summary>
    /// The lookup happens on scheduling, so the error is there before any frame runs. It names both
    /// the method and the object, and nothing is left in the queue.
    /// </summary>
    [Fact]
    public void A_missing_method_is_logged_and_nothing_is_scheduled()
    {
        Target.ScheduleCall("NoSuchMethod", 0.1f);

        Assert.Contains(Logs.Errors, e => e.Contains("NoSuchMethod", StringComparison.Ordinal) && e.Contains("\"target\"", StringComparison.Ordinal));
        Assert.Equal(0, Host.Loop.Delayed.PendingCount);
    }

    [Theory]
    [InlineData("Hidden")]
    [InlineData(nameof(Plain.Answer))]
    public void Any_parameterless_method_can_be_called_by_name(string method)
    {
        Target.ScheduleCall(method, 0.1f);
        Host.Advance(0.2);

        Assert.Equal([method], Target.Called);
        AssertNoErrors();
    }

    /// <summary>
    /// Fail comes first in the queue, so Ping runs only if the exception is caught around the
    /// single call and not around the whole queue.
    /// </summary>
    [Fact]
    public void A_failing_call_is_logged_with_the_object_name_and_the_others_still_run()
    {
        Target.ScheduleCall(nameof(Plain.Fail), 0.1f);
        Target.ScheduleCall(nameof(Plain.Ping), 0.1f);
        Host.Advance(0.2);

        Assert.Equal(1, Target.Calls);
        var error = Assert.Single(Logs.Errors);
        Assert.Contains("\"target\"", error, StringComparison.Ordinal);
        Assert.Contains("boom", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers a call already waiting when its component is destroyed and one scheduled afterwards;
    /// neither may run or stay counted as pending.
    /// </summary>
    [Fact]
    public void Calls_of_a_destroyed_component_are_dropped()
    {
        Target.ScheduleCall(nameof(Plain.Ping), 0.1f);
        Target.Destroy();
        Target.ScheduleCall(nameof(Plain.Ping), 0.1f);
        Host.Advance(1);

        Assert.Equal(0, Target.Calls);
        Assert.Equal(0, Host.Loop.Delayed.PendingCount);
    }

    [Fact]
    public void A_cancelled_call_stays_cancelled_while_later_calls_reuse_its_record()
    {
        Target.ScheduleCall("dropped", 0.1f, () => Target.Called.Add("dropped"));
        Target.ScheduleCall("kept", 0.3f, () => Target.Called.Add("kept"));
        Target.CancelCall("dropped");
        // A cancelled call stops counting at once, though its record leaves the queue only when it
        // reaches the front.
        Assert.Equal(1, Host.Loop.Delayed.PendingCount);
        Assert.False(Target.IsCallScheduled("dropped"));

        Host.Advance(0.2); // the cancelled call reaches the front and leaves
        // Starting near 0.2 s, the three rounds fall due at about 0.25, 0.35 and 0.45 s. "kept" is
        // due at 0.3 s and so lands between the first and the second.
        for (var i = 0; i < 3; i++)
        {
            Target.ScheduleCall("again", 0.05f, () => Target.Called.Add("again"));
            Host.Advance(0.1);
        }

        Host.Advance(0.2);
        Assert.Equal(["again", "kept", "again", "again"], Target.Called);
        Assert.Equal(0, Host.Loop.Delayed.PendingCount);
    }

    [Fact]
    public void Many_waiting_calls_run_in_order_whatever_the_order_they_were_scheduled_in()
    {
        var random = new GameRandom(5);
        var expected = new List<(float Due, int Order)>();
        for (var i = 0; i < 200; i++)
        {
            var delay = random.Range(0, 20) / 10f; // many calls share a due time
            // A copy made in each pass is needed because the lambda runs later: capturing i itself
            // would make each call record 200.
            var order = i;
            Target.ScheduleCall("c" + i, delay, () => Target.Called.Add(order.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            expected.Add((delay, order));
        }

        // Cancels numbers 0, 7, 14 and so on up to 196, which is 29 of the 200 calls. The filter
        // on Order % 7 below must match this step.
        for (var i = 0; i < 200; i += 7)
        {
            Target.CancelCall("c" + i);
        }

        // Longer than the largest delay of 2 s, so what was not cancelled has run.
        Host.Advance(3);

        var order2 = expected.Where(e => e.Order % 7 != 0).OrderBy(e => e.Due).ThenBy(e => e.Order).Select(e => e.Order.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(order2, Target.Called);
    }

    [Fact]
    public void Calls_scheduled_frame_after_frame_with_recurring_and_odd_delays_run_in_order_of_due_time()
    {
        // Two delays recur every frame, the others are drawn at random (none of them falls due at the same
        // moment as another scheduled in another frame); some calls are cancelled on the way.
        var random = new GameRandom(11);
        var expected = new List<(double Due, int Order)>();
        var cancelled = new HashSet<int>();
        var n = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            foreach (var delay in new[] { 0.5f, 1.01f, 0.3f + (random.Range(1, 997) / 997f) })
            {
                var order = n++;
                Target.ScheduleCall("c" + order, delay, () => Target.Called.Add(order.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                // The due time is worked out as a double from the exact clock, so calls scheduled
                // in different frames can be sorted against each other without float rounding
                // changing their order.
                expected.Add((Host.Clock.TimeExact + delay, order));
            }

            // Runs on 24 of the 120 frames and picks among the calls scheduled so far, so the
            // victim may already have run or been cancelled, and cancelling it then changes
            // nothing.
            if (frame % 5 == 0)
            {
                var victim = random.Range(0, n);
                Target.CancelCall("c" + victim);
                cancelled.Add(victim);
            }

            Host.Step();
        }

        Host.Advance(3);

        // A cancelled number stays in the expectation if its call ran before the cancelling. The
        // query is evaluated only in the assertion below, after the last frames, when Called is
        // complete.
        var order2 = expected.Where(e => !cancelled.Contains(e.Order) || Ran(e.Order)).OrderBy(e => e.Due).ThenBy(e => e.Order)
            .Select(e => e.Order.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(order2, Target.Called);
        Assert.Equal(0, Host.Loop.Delayed.PendingCount);

        // A call may have run before its cancelling came.
        bool Ran(int order) => Target.Called.Contains(order.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Scheduling_the_same_named_call_again_allocates_nothing()
    {
        // Does the same frames with or without scheduling, so the two measurements differ only by
        // what ScheduleCall and the running of its call allocate.
        void Rounds(bool schedule)
        {
            for (var i = 0; i < 20; i++)
            {
                if (schedule)
                {
                    Target.ScheduleCall(nameof(Plain.Ping), 0.01f);
                }

                // Two steps outlast the 0.01 s delay, so each call has run and its record is free
                // again before the next pass.
                Host.Step(2);
            }
        }

        Target.Called.Capacity = 200; // the probe's own list of calls must not grow while measured
        Rounds(schedule: true); // the call is made once and a record kept for reuse
        var frames = Allocations.Fewest(() => Rounds(schedule: false), warmUps: 1, runs: 3);
        var withCalls = Allocations.Fewest(() => Rounds(schedule: true), warmUps: 0, runs: 5);

        // Frames may allocate something themselves, so the measure is compared with that of bare
        // frames and not with zero.
        Assert.Equal(frames, withCalls);
        // Proves that the measured calls really ran: one round beforehand and five measured ones,
        // with 20 calls each, make 120, which also fits the capacity of 200 set above.
        Assert.Equal(20 * 6, Target.Calls);
    }
}
