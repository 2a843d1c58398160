/*
 * Drives routines on a probe component frame by frame and checks in which frame each step runs.
 * Most tests build an enumerator with Mark, start it through HostProbe, push time on with
 * Host.Step or Host.Advance, and compare the shared trace list with the expected labels. Because a
 * start runs the first step at once, the trace already holds entries before any frame has run.
 * Later tests stop, fail or deactivate routines, then reuse their handles through RestartRoutine
 * to show that nothing of the earlier routine is left over.
 */
using System.Collections;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Loop;
using Maodie.Tests;

namespace Maodie.Engine.Tests;

/// <summary>Routines: when each kind of wait resumes, nesting, stopping, and how routines end.</summary>
public sealed class RoutineTests : EngineTest
{
    /// <summary>
    /// Labels in the order the steps ran. xUnit makes a new instance of the class for each test, so
    /// it starts empty unless a test clears it midway.
    /// </summary>
    private readonly List<string> trace = [];

    /// <summary>
    /// Made on first use and then kept, so a test's routines share one component. Its object is
    /// named "host", which the exception test looks for in the log.
    /// </summary>
    private Probe HostProbe => hostProbe ??= MakeProbe("host");

    private Probe? hostProbe;

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var handle = HostProbe.StartRoutine(Mark("a", null, "b"));

        Assert.Equal(["a"], trace);
        Assert.True(handle.IsRunning);
        Assert.Same(HostProbe, handle.Host);
    }

    /// <summary>
    /// With no yield, the enumerator runs to its end inside the start call, so the handle comes
    /// back already finished and the running count is zero without a frame having passed.
    /// </summary>
    [Fact]
    public void A_routine_that_never_waits_is_over_before_the_start_call_returns()
    {
        var handle = HostProbe.StartRoutine(Mark("a", "b"));

        Assert.Equal(["a", "b"], trace);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, Host.Loop.Routines.RunningCount);
    }

    [Fact]
    public void Yield_null_resumes_once_per_frame()
    {
        HostProbe.StartRoutine(Mark("0", null, "1", null, "2", null, "3"));
        Host.Step();
        Assert.Equal(["0", "1"], trace);
        Host.Step();
        Assert.Equal(["0", "1", "2"], trace);
        // Five frames for one remaining step: the surplus frames show that an ended routine adds
        // nothing more.
        Host.Step(5);
        Assert.Equal(["0", "1", "2", "3"], trace);
    }

    /// <summary>
    /// Starts a routine from three places inside a frame: an update call, a late call and another
    /// routine's step. In each, "first" runs at once and "second" must wait for frame 2, even if
    /// routines are still being resumed in frame 1 after the start.
    /// </summary>
    [Theory]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("routine")]
    public void A_routine_started_during_a_frame_resumes_in_the_next_frame_not_the_same(string phase)
    {
        var started = false;
        void Start()
        {
            // The probe's callbacks run every frame, so without this flag frame 2 would start a
            // second routine and add another "first" to the trace.
            if (!started)
            {
                started = true;
                HostProbe.StartRoutine(Mark("first", null, "second", null, "third"));
            }
        }

        switch (phase)
        {
            case "update":
                HostProbe.WhenUpdate = Start;
                break;
            case "late":
                HostProbe.WhenLate = Start;
                break;
            default:
                // Starter waits one frame before calling Start, so the new routine begins while
                // frame 1 is resuming routines, not in this setup code.
                HostProbe.StartRoutine(Starter(Start));
                break;
        }

        Host.Step();
        Assert.Equal(["first"], trace);
        Host.Step();
        Assert.Equal(["first", "second"], trace);
    }

    /// <summary>
    /// The 0.5 s wait gets 0.45 s of game time, then 5 s at scale zero that must count for nothing,
    /// then 0.1 s more. Only the sum of 0.55 s passes the length, so a wait on real time would end
    /// in the middle part.
    /// </summary>
    [Fact]
    public void WaitSeconds_counts_scaled_time_and_holds_at_time_scale_zero()
    {
        HostProbe.StartRoutine(Mark("start", new WaitSeconds(0.5f), "done"));
        Host.Advance(0.45);
        Assert.Equal(["start"], trace);

        Host.Clock.TimeScale = 0f;
        Host.Advance(5);
        Assert.Equal(["start"], trace);

        Host.Clock.TimeScale = 1f;
        Host.Advance(0.1);
        Assert.Equal(["start", "done"], trace);
    }

    /// <summary>
    /// At scale 2, 0.45 s of real time is 0.9 s of game time, short of the 1 s wait; another 0.1 s
    /// brings it to 1.1 s and the wait ends.
    /// </summary>
    [Fact]
    public void WaitSeconds_runs_at_double_speed_under_time_scale_two()
    {
        Host.Clock.TimeScale = 2f;
        HostProbe.StartRoutine(Mark("start", new WaitSeconds(1f), "done"));
        Host.Advance(0.45);
        Assert.Equal(["start"], trace);
        Host.Advance(0.1);
        Assert.Equal(["start", "done"], trace);
    }

    /// <summary>
    /// Game time stands still for the whole test, so only a wait that follows real time can end at
    /// all: not at 0.45 s, but by 0.55 s.
    /// </summary>
    [Fact]
    public void WaitRealSeconds_counts_real_time_whatever_the_time_scale()
    {
        Host.Clock.TimeScale = 0f;
        HostProbe.StartRoutine(Mark("start", new WaitRealSeconds(0.5f), "done"));
        Host.Advance(0.45);
        Assert.Equal(["start"], trace);
        Host.Advance(0.1);
        Assert.Equal(["start", "done"], trace);
    }

    /// <summary>
    /// Pairs each frame pattern and length from the sweep with both kinds of wait: false for game
    /// time, true for real time.
    /// </summary>
    public static TheoryData<string, int, bool> TimedWaitSweeps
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

    /// <summary>
    /// Checks the engine against frame numbers worked out separately from the sweep. Each wait is
    /// measured from the frame in which it began, so a resume that is one frame off also moves the
    /// waits that follow it.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimedWaitSweeps))]
    public void A_timed_wait_ends_on_the_first_frame_by_which_its_length_has_passed(string frames, int milliseconds, bool realTime)
    {
        // Waits one after another, the first started from a per-frame call in frame 7, each next one from the
        // step the last one resumed; the real-time kind runs at half speed so it cannot pass by following game time.
        var sweep = FrameSweep.Named(frames);
        // At half speed a real-time wait that wrongly followed game time would take twice as long
        // and land on later frames than expected.
        Host.Clock.TimeScale = realTime ? 0.5f : 1f;
        var length = milliseconds / 1000f;
        var resumed = new List<int>();
        IEnumerator Waits()
        {
            for (var i = 0; i < 4; i++)
            {
                yield return realTime ? new WaitRealSeconds(length) : new WaitSeconds(length);
                // Recorded right after the yield, so this is the frame that resumed the wait and
                // also the one in which the next wait starts.
                resumed.Add((int)Host.Clock.FrameCount);
            }
        }

        HostProbe.WhenUpdate = () =>
        {
            // Starting in frame 7 and not before the first frame puts the start inside a running
            // frame, after some time has already been counted.
            if (Host.Clock.FrameCount == 7)
            {
                HostProbe.StartRoutine(Waits());
            }
        };
        var expected = new List<int>();
        for (int i = 0, from = 7; i < 4; i++)
        {
            // The end of one wait is the start of the next, so the expected frames are chained
            // just as the routine chains its waits.
            from = sweep.FirstFrameCovering(from, FrameSweep.Milliseconds(milliseconds));
            expected.Add(from);
        }

        // Five frames past the last expected one, so a wait that ends slightly late is recorded
        // with its wrong frame and not merely missing.
        for (var f = 1; f <= expected[^1] + 5; f++)
        {
            Host.RunFrame(sweep.Seconds(f));
        }

        Assert.Equal(expected, resumed);
    }

    /// <summary>
    /// Six frames of 1/60 s make 0.1 s, but neither number is exact in binary. If rounding made one
    /// wait take a seventh frame, that wait and those after it would slip, and the tenth would end
    /// after frame 60.
    /// </summary>
    [Fact]
    public void Ten_waits_of_a_tenth_of_a_second_end_at_one_second_at_60_fps()
    {
        var step = new WaitSeconds(0.1f);
        var resumed = new List<long>();
        IEnumerator TenSteps()
        {
            for (var i = 0; i < 10; i++)
            {
                // The same wait object is yielded ten times, so its length must be counted anew
                // from each yield.
                yield return step;
                resumed.Add(Host.Clock.FrameCount);
            }
        }

        HostProbe.StartRoutine(TenSteps());
        Host.Step(70);

        Assert.Equal([6, 12, 18, 24, 30, 36, 42, 48, 54, 60], resumed);
    }

    /// <summary>
    /// A microsecond is so short that the wait could count as over the moment it starts. It must
    /// still cost one frame: "a" in frame 1, "b" in frame 2, "c" in frame 3, for both kinds of
    /// wait.
    /// </summary>
    [Fact]
    public void A_wait_shorter_than_the_tolerance_still_resumes_in_the_next_frame_not_the_same()
    {
        HostProbe.WhenUpdate = () =>
        {
            if (Host.Clock.FrameCount == 1)
            {
                HostProbe.StartRoutine(Mark("a", new WaitSeconds(1e-6f), "b", new WaitRealSeconds(1e-6f), "c"));
            }
        };

        Host.Step();
        Assert.Equal(["a"], trace);
        Host.Step();
        Assert.Equal(["a", "b"], trace);
        Host.Step();
        Assert.Equal(["a", "b", "c"], trace);
    }

    /// <summary>
    /// Zero seconds acts like a yield of null: one frame per wait, so a loop of zero waits cannot
    /// spin inside a single frame.
    /// </summary>
    [Fact]
    public void A_zero_wait_still_resumes_in_the_next_frame()
    {
        HostProbe.StartRoutine(Mark("a", new WaitSeconds(0f), "b", new WaitRealSeconds(0f), "c"));
        Assert.Equal(["a"], trace);
        Host.Step();
        Assert.Equal(["a", "b"], trace);
        Host.Step();
        Assert.Equal(["a", "b", "c"], trace);
    }

    /// <summary>
    /// Completing the work does not run the routine there and then. The trace is unchanged right
    /// after Complete, and the step runs only within the next frame.
    /// </summary>
    [Fact]
    public void Async_work_resumes_the_routine_in_the_frame_after_it_is_done()
    {
        var work = new ManualWork();
        HostProbe.StartRoutine(Mark("start", work, "done"));
        Host.Step(10);
        Assert.Equal(["start"], trace);

        work.Complete();
        Assert.Equal(["start"], trace);
        Host.Step();
        Assert.Equal(["start", "done"], trace);
    }

    /// <summary>
    /// Work that is done before it is yielded gets no shortcut: the start call still returns at the
    /// yield, and "done" comes with the next frame.
    /// </summary>
    [Fact]
    public void Async_work_already_done_still_waits_for_the_next_frame()
    {
        var work = new ManualWork();
        work.Complete();
        HostProbe.StartRoutine(Mark("start", work, "done"));
        Assert.Equal(["start"], trace);
        Host.Step();
        Assert.Equal(["start", "done"], trace);
    }

    /// <summary>
    /// A yielded enumerator becomes part of the same routine, with no frame lost on entering or
    /// leaving it. One step therefore runs "inner 2", "outer 2", the whole of the nested routine
    /// that never waits, and "outer 3".
    /// </summary>
    [Fact]
    public void A_nested_routine_runs_inline_and_the_outer_one_goes_on_when_it_ends()
    {
        IEnumerator Outer()
        {
            trace.Add("outer 1");
            yield return Mark("inner 1", null, "inner 2");
            trace.Add("outer 2");
            yield return Mark("inline only");
            trace.Add("outer 3");
        }

        var handle = HostProbe.StartRoutine(Outer());
        Assert.Equal(["outer 1", "inner 1"], trace);

        Host.Step();
        Assert.Equal(["outer 1", "inner 1", "inner 2", "outer 2", "inline only", "outer 3"], trace);
        Assert.False(handle.IsRunning);
    }

    /// <summary>
    /// Yielding a handle, unlike yielding an enumerator, costs a frame after the other routine's
    /// end. The other one has two null waits, so it ends in frame 2 and the waiter goes on in frame
    /// 3.
    /// </summary>
    [Fact]
    public void Waiting_on_another_routine_resumes_in_the_frame_after_it_ends()
    {
        var other = HostProbe.StartRoutine(Mark("other 1", null, null, "other 3"));
        HostProbe.StartRoutine(WaitFor(other));

        Host.Step();
        Assert.DoesNotContain("after", trace);
        Host.Step();
        Assert.Equal(["other 1", "other 3"], trace.Where(t => t != "after"));
        Assert.DoesNotContain("after", trace);
        Host.Step();
        Assert.Equal(["other 1", "other 3", "after"], trace);
    }

    /// <summary>
    /// Being stopped counts as an end for those who wait on the handle. The stop comes from an
    /// update call in frame 1, before null waits are resumed, so "never" does not run; the waiter
    /// follows in frame 2.
    /// </summary>
    [Fact]
    public void Waiting_on_a_routine_that_is_stopped_mid_frame_resumes_in_the_next_frame()
    {
        var other = HostProbe.StartRoutine(Mark("other", null, "never"));
        HostProbe.StartRoutine(WaitFor(other));
        var stopper = MakeProbe("stopper");
        stopper.WhenUpdate = () => Host.Loop.Routines.Stop(other);

        Host.Step();
        Assert.False(other.IsRunning);
        Assert.DoesNotContain("after", trace);
        Host.Step();
        Assert.Equal(["other", "after"], trace);
    }

    /// <summary>
    /// The handle has ended before it is yielded, so no later end can wake the waiter; it must
    /// resume from the handle's finished state, one frame on.
    /// </summary>
    [Fact]
    public void Waiting_on_a_finished_routine_resumes_next_frame()
    {
        var done = HostProbe.StartRoutine(Mark("done"));
        HostProbe.StartRoutine(WaitFor(done));
        Assert.Equal(["done"], trace);
        Host.Step();
        Assert.Equal(["done", "after"], trace);
    }

    [Fact]
    public void Stopping_by_handle_ends_the_routine_at_its_wait()
    {
        var handle = HostProbe.StartRoutine(Mark("a", new WaitSeconds(0.1f), "b"));
        HostProbe.StopRoutine(handle);
        // Stopping an ended routine, or null, does nothing, so callers can stop a handle without
        // checking it first.
        HostProbe.StopRoutine(handle);
        HostProbe.StopRoutine(null);
        Host.Advance(1);

        Assert.Equal(["a"], trace);
        Assert.False(handle.IsRunning);
    }

    /// <summary>
    /// A stop cannot break off code that is already running. The step goes on to its next yield and
    /// the routine is not resumed after that.
    /// </summary>
    [Fact]
    public void A_routine_can_stop_itself_from_inside_its_own_step()
    {
        RoutineHandle? self = null;
        IEnumerator StopsItself()
        {
            trace.Add("before");
            // The start call must return before self is assigned, and the first step runs inside
            // that call, so the stop has to wait for a later step.
            yield return null;
            HostProbe.StopRoutine(self);
            trace.Add("rest of the step");
            yield return null;
            trace.Add("never");
        }

        self = HostProbe.StartRoutine(StopsItself());
        Host.Step(3);

        Assert.Equal(["before", "rest of the step"], trace);
        Assert.False(self.IsRunning);
        Assert.Equal(0, Host.Loop.Routines.RunningCount);
    }

    /// <summary>
    /// Both routines are due in frame 1 and the first started goes first. It stops the second while
    /// that one is already due, so the stop must count even within the frame's own round of
    /// resumes.
    /// </summary>
    [Fact]
    public void A_step_that_stops_another_routine_due_in_the_same_frame_keeps_it_from_running()
    {
        RoutineHandle? second = null;
        IEnumerator First()
        {
            yield return null;
            HostProbe.StopRoutine(second);
        }

        HostProbe.StartRoutine(First());
        second = HostProbe.StartRoutine(Mark("second", null, "never"));
        Host.Step(2);

        Assert.Equal(["second"], trace);
    }

    /// <summary>
    /// One routine is held by each kind of wait: next frame, timed, and async work. The five ways
    /// of ending the host must clear all three, whichever wait holds them.
    /// </summary>
    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy object")]
    [InlineData("remove component")]
    [InlineData("stop all")]
    public void Routines_end_with_their_host(string how)
    {
        var a = HostProbe.StartRoutine(Mark("a", null, "a2"));
        var b = HostProbe.StartRoutine(Mark("b", new WaitSeconds(0.05f), "b2"));
        var c = HostProbe.StartRoutine(Mark("c", new ManualWork(), "c2"));
        switch (how)
        {
            case "disable":
                HostProbe.Enabled = false;
                break;
            case "deactivate":
                HostProbe.Owner.SetActive(false);
                break;
            case "destroy object":
                HostProbe.Owner.Destroy();
                break;
            case "remove component":
                HostProbe.Destroy();
                break;
            default:
                HostProbe.StopAllRoutines();
                break;
        }

        // One second is far beyond both the one-frame wait and the 0.05 s wait, so a routine that
        // had survived would add its second label here.
        Host.Advance(1);
        Assert.Equal(["a", "b", "c"], trace);
        Assert.All(new[] { a, b, c }, h => Assert.False(h.IsRunning));
        Assert.Equal(0, Host.Loop.Routines.RunningCount);
    }

    /// <summary>
    /// A refused start gives back a handle that is not running, not null and not an exception. The
    /// first step does not run, and the logged error names the object so the caller can be found.
    /// </summary>
    [Fact]
    public void A_routine_started_on_a_component_that_is_not_live_is_refused_with_an_error()
    {
        var obj = Make("sleeping", active: false);
        var p = obj.AddComponent<Probe>();
        var handle = p.StartRoutine(Mark("never"));

        Assert.False(handle.IsRunning);
        Assert.Empty(trace);
        Assert.Contains(Logs.Errors, e => e.Contains("sleeping", StringComparison.Ordinal));
    }

    /// <summary>
    /// The failing routine is started first, so the healthy one also shows that the rest of that
    /// frame's routines still run. Three updates in three frames show that the component itself
    /// stays enabled.
    /// </summary>
    [Fact]
    public void An_exception_in_a_step_is_logged_with_the_object_name_and_ends_only_that_routine()
    {
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("step broke");
        }

        var broken = HostProbe.StartRoutine(Throws());
        var healthy = HostProbe.StartRoutine(Mark("h1", null, "h2", null, "h3"));
        Host.Step(3);

        Assert.False(broken.IsRunning);
        Assert.False(healthy.IsRunning);
        Assert.Equal(["h1", "h2", "h3"], trace);
        var error = Assert.Single(Logs.Errors);
        Assert.Contains("\"host\"", error, StringComparison.Ordinal);
        Assert.Contains("step broke", error, StringComparison.Ordinal);
        Assert.Equal(3, HostProbe.Updates);
    }

    /// <summary>
    /// The first step runs inside StartRoutine, so its exception could reach the caller. It is
    /// logged instead, and the caller gets a handle that has ended.
    /// </summary>
    [Fact]
    public void An_exception_in_the_first_step_is_logged_and_the_start_call_returns()
    {
        IEnumerator ThrowsAtOnce()
        {
            throw new InvalidOperationException("at once");
#pragma warning disable CS0162 // the iterator needs a yield to be one
            yield break;
#pragma warning restore CS0162
        }

        var handle = HostProbe.StartRoutine(ThrowsAtOnce());

        Assert.False(handle.IsRunning);
        Assert.Contains(Logs.Errors, e => e.Contains("at once", StringComparison.Ordinal));
    }

    [Fact]
    public void One_wait_object_can_be_yielded_again_and_again()
    {
        var wait = new WaitSeconds(0.1f);
        var count = 0;
        IEnumerator Repeats()
        {
            while (true)
            {
                count++;
                yield return wait;
            }
        }

        HostProbe.StartRoutine(Repeats());
        Host.Advance(1.05);
        // One count comes from the start and up to ten from the 0.1 s waits in 1.05 s, which makes
        // 11; 10 is accepted in case the last wait falls just past the end.
        Assert.InRange(count, 10, 11);
    }

    /// <summary>
    /// Ends a routine nested three deep by a stop, an exception or deactivation. The finally blocks
    /// must run from the inside out, as in ordinary nested calls, and no outer level may continue
    /// as if its inner one had finished normally.
    /// </summary>
    [Theory]
    [InlineData("stop")]
    [InlineData("fail")]
    [InlineData("deactivate")]
    public void A_routine_cut_short_three_deep_runs_every_finally_block_innermost_first_and_its_handle_starts_afresh(string how)
    {
        var fail = false;
        IEnumerator Level(string name, IEnumerator? inner)
        {
            try
            {
                trace.Add(name);
                if (inner is not null)
                {
                    yield return inner;
                    // Reached only when the inner enumerator ends by itself. The expected trace
                    // has no such entry, so a cut-short level must not resume the one around it.
                    trace.Add(name + " after");
                }

                while (true)
                {
                    if (fail)
                    {
                        throw new InvalidOperationException("broke");
                    }

                    yield return null;
                }
            }
            finally
            {
                trace.Add(name + " finally");
            }
        }

        var handle = HostProbe.StartRoutine(Level("outer", Level("middle", Level("inner", null))));
        Host.Step(3);
        switch (how)
        {
            case "stop":
                HostProbe.StopRoutine(handle);
                break;
            case "fail":
                // Only the innermost level is being stepped, so it is the one that throws in the
                // next frame; the outer two are left through their finally blocks.
                fail = true;
                Host.Step();
                break;
            default:
                HostProbe.Owner.SetActive(false);
                // Switched on again because a routine can only be started on a live component, and
                // the same host restarts the handle below. Switching it on does not bring the old
                // routine back.
                HostProbe.Owner.SetActive(true);
                break;
        }

        Assert.Equal(["outer", "middle", "inner", "inner finally", "middle finally", "outer finally"], trace);
        Assert.False(handle.IsRunning);
        Assert.Equal(how == "fail" ? 1 : 0, Logs.Errors.Count());

        // The handle carries nothing of the routine it had: a new one nested once runs and ends as it should.
        trace.Clear();
        fail = false;
        HostProbe.RestartRoutine(handle, Mark("again", Mark("nested", null, "nested 2"), "again 2"));
        Host.Step(2);
        Assert.Equal(["again", "nested", "nested 2", "again 2"], trace);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_host_switched_off_and_on_again_and_again_stops_what_it_runs_each_time_and_only_that()
    {
        // As a pooled object is used: each use starts none, one or two routines (one of them ending by itself), and
        // going back to the pool stops whatever still runs.
        var handles = new List<RoutineHandle>();
        for (var use = 0; use < 6; use++)
        {
            HostProbe.Owner.SetActive(true);
            handles.Clear();
            for (var i = 0; i < use % 3; i++)
            {
                // With use % 3 at 0, 1 or 2 this starts nothing, the endless Guarded alone, or
                // Guarded and a routine that ends by itself in the first frame. After two frames
                // at most one is still running.
                handles.Add(HostProbe.StartRoutine(i == 0 ? Guarded() : Mark("short", null)));
            }

            Host.Step(2);
            Assert.Equal(use % 3 == 0 ? 0 : 1, Host.Loop.Routines.RunningCount);

            // Cleared just before switching off, so the list then shows only what the stop itself
            // caused: one "finally" if Guarded was running, otherwise nothing.
            trace.Clear();
            HostProbe.Owner.SetActive(false);
            Assert.All(handles, h => Assert.False(h.IsRunning));
            Assert.Equal(0, Host.Loop.Routines.RunningCount);
            Assert.Equal(use % 3 == 0 ? [] : ["finally"], trace);
        }
    }

    [Fact]
    public void A_stopped_routine_runs_its_finally_blocks()
    {
        var handle = HostProbe.StartRoutine(Guarded());
        Host.Step();

        HostProbe.StopRoutine(handle);

        Assert.Equal(["in", "finally"], trace);
    }

    /// <summary>
    /// NaN compares false with every number, so a due time made from it has no place in an order of
    /// times. The wait must end early and leave the 0.1 s wait, started after it, to end on time.
    /// </summary>
    [Fact]
    public void A_wait_of_nan_seconds_does_not_hold_back_the_other_waits()
    {
        HostProbe.StartRoutine(Mark(new WaitSeconds(float.NaN), "nan"));
        HostProbe.StartRoutine(Mark(new WaitSeconds(0.1f), "later"));

        Host.Advance(0.5);

        Assert.Equal(["nan", "later"], trace);
    }

    // ---------------- a handle carrying one routine after another ----------------

    [Fact]
    public void A_restarted_handle_runs_its_new_routine_as_a_new_start_would()
    {
        var handle = HostProbe.StartRoutine(Mark("a", new WaitSeconds(0.5f), "b"));
        Host.Advance(0.6);
        Assert.False(handle.IsRunning);

        HostProbe.RestartRoutine(handle, Mark("c", new WaitSeconds(0.5f), "d"));

        Assert.True(handle.IsRunning);
        Assert.Equal(["a", "b", "c"], trace);
        Host.Advance(0.45);
        Assert.Equal(["a", "b", "c"], trace);
        Host.Advance(0.1);
        Assert.Equal(["a", "b", "c", "d"], trace);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, Host.Loop.Routines.RunningCount);
    }

    [Fact]
    public void A_wait_left_by_a_stopped_routine_never_resumes_the_routine_started_on_its_handle_after_it()
    {
        // Stopped at its 1 s wait; the next routine on the handle waits 2 s from 0.5 s: the old wait, due at 1 s,
        // must not cut the new one short. Swept in single frames.
        var handle = HostProbe.StartRoutine(Mark(new WaitSeconds(1f), "old"));
        Host.Advance(0.5);
        HostProbe.StopRoutine(handle);
        HostProbe.RestartRoutine(handle, Mark("new", new WaitSeconds(2f), "new done"));

        // Stays at -1 if the routine does not finish within the 200 frames, a little over 3 s, and
        // the check below then fails.
        var doneAt = -1.0;
        for (var frame = 0; frame < 200 && doneAt < 0; frame++)
        {
            Host.Step();
            if (trace.Contains("new done"))
            {
                doneAt = Host.Clock.TimeExact;
            }
        }

        Assert.DoesNotContain("old", trace);
        // Restarted at 0.5 s with a 2 s wait gives 2.5 s. A leftover of the old wait would have
        // ended it at about 1 s.
        Assert.Equal(2.5, doneAt, 2);
    }

    /// <summary>
    /// A handle can be restarted only once its routine has ended, and only by the component it
    /// belongs to. Both calls throw before a step of the new enumerator runs, so neither "c" nor
    /// "d" is traced.
    /// </summary>
    [Fact]
    public void Restarting_a_running_handle_or_another_components_handle_fails()
    {
        var running = HostProbe.StartRoutine(Mark(null, "a"));
        var other = MakeProbe("other");
        var ended = other.StartRoutine(Mark("b"));

        Assert.Throws<InvalidOperationException>(() => HostProbe.RestartRoutine(running, Mark("c")));
        Assert.Throws<InvalidOperationException>(() => HostProbe.RestartRoutine(ended, Mark("d")));
        Assert.Equal(["b"], trace);
    }

    /// <summary>
    /// The wait, the enumerator, the handle and the delegate are all made before measuring, so any
    /// allocation counted comes from restarting, resuming or stepping.
    /// </summary>
    [Fact]
    public void A_routine_restarted_again_and_again_with_its_enumerator_reused_allocates_nothing()
    {
        var host = Make("quiet").AddComponent<Quiet>(); // a probe would journal every frame
        var wait = new WaitSeconds(0.05f);
        var steps = new Steps(wait);
        var handle = host.StartRoutine(steps);
        void Second()
        {
            for (var i = 0; i < 60; i++)
            {
                if (!handle.IsRunning)
                {
                    // After its run the enumerator stands past its end. Without the reset, the
                    // restarted routine would end at once without waiting.
                    steps.Reset();
                    host.RestartRoutine(handle, steps);
                }

                Host.Step();
            }
        }

        Assert.Equal(0, Allocations.Fewest(Second, warmUps: 2, runs: 5));
        // Guards against a zero that only means nothing ran. A 0.05 s wait is three frames, so one
        // pass of 60 frames ends about 20 routines, and more than 30 needs several passes.
        Assert.True(steps.Runs > 30);
    }

    private sealed class Quiet : Scene.Component
    {
    }

    /// <summary>A routine of one wait, as a reusable enumerator.</summary>
    private sealed class Steps(object wait) : IEnumerator
    {
        /// <summary>
        /// 0 before the first MoveNext, 1 while at the wait, 2 once ended; Reset brings it back to
        /// 0.
        /// </summary>
        private int step;

        public int Runs { get; private set; }

        public object? Current => step == 1 ? wait : null;

        /// <summary>
        /// The first call moves to the wait and returns true; the second counts a finished run and
        /// returns false. Written by hand because a compiler-made iterator does not support Reset.
        /// </summary>
        public bool MoveNext()
        {
            if (step++ == 0)
            {
                return true;
            }

            Runs++;
            return false;
        }

        public void Reset() => step = 0;
    }

    /// <summary>
    /// Has no end of its own, so "finally" appears in the trace only when the routine is stopped
    /// from outside.
    /// </summary>
    private IEnumerator Guarded()
    {
        try
        {
            trace.Add("in");
            while (true)
            {
                yield return null;
            }
        }
        finally
        {
            trace.Add("finally");
        }
    }

    /// <summary>
    /// Builds a routine from a list: a string is traced, anything else, null included, is yielded
    /// as a wait. Mark("a", null, "b") traces "a" in the start call and "b" one frame later. As an
    /// iterator it runs nothing until first stepped, so a refused routine leaves no trace.
    /// </summary>
    private IEnumerator Mark(params object?[] steps)
    {
        foreach (var step in steps)
        {
            if (step is string label)
            {
                trace.Add(label);
            }
            else
            {
                yield return step;
            }
        }
    }

    /// <summary>
    /// Yields the handle itself, not an enumerator, so it waits for a routine that runs on its own.
    /// </summary>
    private IEnumerator WaitFor(RoutineHandle other)
    {
        yield return other;
        trace.Add("after");
    }

    /// <summary>
    /// Delays the action by one frame, so that it runs from inside a routine's step.
    /// </summary>
    private IEnumerator Starter(Action start)
    {
        yield return null;
        start();
    }
}
