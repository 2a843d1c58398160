/*
 * Checks the order of work inside a frame and how failures are contained. Hooks, actions and
 * posted work write to the journal or a list, and the tests compare the lines after a known number
 * of frames. Exceptions are thrown on purpose from hooks and posted work; they must end up in
 * Logs.Errors while the rest of the frame goes on. The nested Failing component throws from
 * whichever lifecycle hook its static Which names.
 */
using System.Collections;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests;

/// <summary>One frame's order, and that a failing component costs only its own call.</summary>
public sealed class FrameLoopTests : EngineTest
{
    [Fact]
    public void A_frame_runs_fixed_steps_then_updates_then_delayed_calls_then_routines_then_late_calls()
    {
        var p = MakeProbe("p");
        var plain = p.Owner.AddComponent<Plain>();
        Host.Step(); // the start of the first frame is not what this test is about
        plain.ScheduleCall("delayed", 0f, () => Probe.Journal.Add("p:delayed"));
        // Runs at once up to its first yield, so its journal line is written when the next frame
        // resumes it.
        p.StartRoutine(Routine());
        Probe.Journal.Clear();

        // The first frame left about 0.017 s over; with 0.04 s more that makes 0.057 s, which is
        // two fixed steps.
        Host.RunFrame(0.04);

        Assert.Equal(["fixed", "fixed", "update", "delayed", "routine", "late"], HooksOf("p", withFixed: true));
    }

    [Theory]
    [InlineData("update")]
    [InlineData("fixed")]
    [InlineData("late")]
    public void A_throwing_hook_is_logged_with_the_object_name_and_the_next_component_still_runs(string hook)
    {
        // Made before the good one, so its failure comes first and could stop the other if it were
        // not contained.
        var bad = MakeProbe("bad-one");
        var good = MakeProbe("good-one");
        Action fail = () => throw new InvalidOperationException("hook broke");
        switch (hook)
        {
            case "update":
                bad.WhenUpdate = fail;
                break;
            case "fixed":
                bad.WhenFixed = fail;
                break;
            default:
                bad.WhenLate = fail;
                break;
        }

        // Frames of exactly one fixed step make the three kinds of hook run equally often, so one
        // set of counts serves all cases.
        Host.RunFrame(0.02);
        Host.RunFrame(0.02);

        Assert.Equal(2, good.Updates);
        Assert.Equal(2, good.FixedUpdates);
        Assert.Equal(2, good.LateUpdates);
        // The failing component is not switched off: it is called again in the second frame, which
        // is why two errors are expected.
        Assert.Equal(2, bad.Updates);
        Assert.Equal(2, Logs.Errors.Count());
        Assert.All(Logs.Errors, e =>
        {
            Assert.Contains("\"bad-one\"", e, StringComparison.Ordinal);
            Assert.Contains("hook broke", e, StringComparison.Ordinal);
        });
    }

    [Theory]
    [InlineData(Failing.FailCreated)]
    [InlineData(Failing.FailEnabled)]
    [InlineData(Failing.FailStarted)]
    public void A_throwing_lifecycle_hook_is_logged_and_the_component_carries_on(string which)
    {
        // Must be set before AddComponent, which runs the created and enabled hooks before it
        // returns.
        Failing.Which = which;
        var obj = Make("fragile");
        var f = obj.AddComponent<Failing>();
        Host.Step(2);

        Assert.Equal(2, f.Updates);
        var error = Assert.Single(Logs.Errors);
        Assert.Contains("\"fragile\"", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_throwing_teardown_hook_is_logged_and_the_object_is_still_destroyed()
    {
        Failing.Which = Failing.FailDestroyed;
        var obj = Make("fragile");
        obj.AddComponent<Failing>();
        // A child below the failing object shows that the teardown carries on down the tree after
        // the exception.
        var child = MakeProbe("child", obj);

        obj.Destroy();

        Assert.True(obj.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Contains("fragile", Assert.Single(Logs.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_loop_thread_at_the_start_of_the_next_frame()
    {
        // Managed thread ids are positive, so -1 means the work has not run.
        var ranOn = -1;
        var p = MakeProbe("p");
        p.WhenUpdate = () => Probe.Journal.Add("p:update seen");
        var poster = new Thread(() => Host.Loop.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            Probe.Journal.Add("p:posted");
        }));
        poster.Start();
        // Once the thread has ended the work is surely posted, so the check that follows shows
        // that posting does not run it there and then.
        poster.Join();
        Assert.Equal(-1, ranOn);

        Host.Step();

        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        // "posted" comes before "started": the queue is emptied before new components are started
        // and updated. "created" and "enabled" date from MakeProbe.
        Assert.Equal(["created", "enabled", "posted", "started", "update", "update seen", "late"], HooksOf("p"));
    }

    [Fact]
    public void Posted_work_that_fails_is_logged_and_work_posted_by_work_waits_a_frame()
    {
        var ran = new List<string>();
        // Posted first, so "first" can run only if the failure does not end the pass over the
        // queue.
        Host.Loop.MainThread.Post(() => throw new InvalidOperationException("posted broke"));
        Host.Loop.MainThread.Post(() =>
        {
            ran.Add("first");
            // Waits for the next frame; otherwise work that posts itself again could keep one
            // frame going for ever.
            Host.Loop.MainThread.Post(() => ran.Add("second"));
        });

        Host.Step();
        Assert.Equal(["first"], ran);
        Assert.Contains(Logs.Errors, e => e.Contains("posted broke", StringComparison.Ordinal));
        Host.Step();
        Assert.Equal(["first", "second"], ran);
    }

    private static IEnumerator Routine()
    {
        yield return null;
        Probe.Journal.Add("p:routine");
    }

    private sealed class Failing : Component, Loop.IFrameUpdate
    {
        public const string FailCreated = "created";
        public const string FailEnabled = "enabled";
        public const string FailStarted = "started";
        public const string FailDestroyed = "destroyed";

        /// <summary>
        /// Static because the earliest hooks run inside AddComponent, before a test has an instance
        /// to set up. The value outlives a test, so each test using this component sets it first.
        /// </summary>
        public static string Which { get; set; } = "";

        public int Updates { get; private set; }

        public void Update() => Updates++;

        protected override void OnCreated() => MaybeFail(FailCreated);

        protected override void OnEnabled() => MaybeFail(FailEnabled);

        protected override void OnStarted() => MaybeFail(FailStarted);

        protected override void OnDestroyed() => MaybeFail(FailDestroyed);

        private static void MaybeFail(string hook)
        {
            if (Which == hook)
            {
                throw new InvalidOperationException(hook + " broke");
            }
        }
    }
}
