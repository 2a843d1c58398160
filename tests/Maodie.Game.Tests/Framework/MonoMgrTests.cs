/*
 * Checks the hub that passes the host's frame, late and fixed steps on to listeners and runs
 * routines and delayed calls. Tests register callbacks or routines on MonoMgr.Instance, step the
 * host, and then compare a call log or counters with what those frames should have produced. Scene
 * changes and the destruction of the hub's object are mixed in to show what survives them. Small
 * helper routines and a counting class provide work with a known number of runs.
 */
using System.Collections;
using Maodie.Engine;
using Maodie.Game.Framework.Mono;
using Maodie.Tests;

namespace Maodie.Game.Tests.Framework;

/// <summary>The frame hub: its one kept object, its listener lists, and the routines it hosts.</summary>
public sealed class MonoMgrTests : HostTest
{
    private readonly List<string> calls = [];

    /// <summary>
    /// Asks for the instance on each use, so after the hub's object is destroyed the next use gets
    /// the new hub and not a stale reference.
    /// </summary>
    private static MonoMgr Hub => MonoMgr.Instance;

    [Fact]
    public void The_first_request_makes_one_kept_object_named_MonoMgr()
    {
        var hub = MonoMgr.Instance;

        Assert.Same(hub, MonoMgr.Instance);
        Assert.Equal("MonoMgr", hub.Owner.Name);
        Assert.Single(Runtime.World.AllObjects, o => o.Name == "MonoMgr");

        // An ordinary object for contrast: the scene change must clear it away and leave the hub's
        // object as the sole root.
        Runtime.World.Create("scenery");
        Runtime.World.ChangeScene("游戏场景", 1);

        Assert.False(hub.Owner.IsDestroyed);
        Assert.Same(hub, MonoMgr.Instance);
        Assert.Equal([hub.Owner], Runtime.World.Roots);
    }

    [Fact]
    public void A_destroyed_hub_is_remade_empty()
    {
        var old = Hub;
        // Gives the old hub both a listener and an endless routine, so anything carried over would
        // show up in the call log or in the new hub's routine table.
        old.AddUpdateListener(() => calls.Add("old"));
        old.StartNamedRoutine(Forever(), "A");
        old.Owner.Destroy();

        var fresh = Hub;
        Host.Step(2);

        Assert.NotSame(old, fresh);
        Assert.Empty(calls);
        Assert.Empty(fresh.routineDict);
        Assert.Single(Runtime.World.AllObjects, o => o.Name == "MonoMgr");
    }

    [Fact]
    public void A_listener_added_twice_runs_twice_and_one_removal_leaves_one()
    {
        var counter = new Counter();
        // The counter goes to 2 in the first frame, to 3 after one removal, and stays at 3 once
        // the second entry is gone.
        Hub.AddUpdateListener(counter.Tick);
        Hub.AddUpdateListener(counter.Tick);
        Host.Step();
        Assert.Equal(2, counter.Ticks);

        Hub.RemoveUpdateListener(counter.Tick); // a fresh callable of the same method and object
        Host.Step();
        Assert.Equal(3, counter.Ticks);

        Hub.RemoveUpdateListener(counter.Tick);
        Host.Step();
        Assert.Equal(3, counter.Ticks);
    }

    [Fact]
    public void Removal_takes_out_the_last_equal_entry()
    {
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        Hub.AddLateUpdateListener(a);
        Hub.AddLateUpdateListener(b);
        Hub.AddLateUpdateListener(a);

        // The list is a, b, a. Taking out the last a leaves a, b; taking out the first would leave
        // b, a and fail the check.
        Hub.RemoveLateUpdateListener(a);
        Host.Step();

        Assert.Equal(["a", "b"], calls);
    }

    [Theory]
    [InlineData("update")]
    [InlineData("fixed")]
    [InlineData("late")]
    public void Removing_a_listener_that_was_never_added_changes_nothing(string list)
    {
        var kept = new Counter();
        // Has the same method as the kept counter but another object, so a removal that compared
        // methods alone would take out the wrong entry.
        var stranger = new Counter();
        switch (list)
        {
            case "update":
                Hub.AddUpdateListener(kept.Tick);
                Hub.RemoveUpdateListener(stranger.Tick);
                Hub.RemoveUpdateListener(() => { });
                break;
            case "fixed":
                Hub.AddFixedUpdateListener(kept.Tick);
                Hub.RemoveFixedUpdateListener(stranger.Tick);
                Hub.RemoveFixedUpdateListener(() => { });
                break;
            default:
                Hub.AddLateUpdateListener(kept.Tick);
                Hub.RemoveLateUpdateListener(stranger.Tick);
                Hub.RemoveLateUpdateListener(() => { });
                break;
        }

        // Fixed steps are rarer than frames, so three frames are run to be sure of at least one.
        // The counts differ by list, hence the check for more than zero.
        Host.Step(3);

        Assert.True(kept.Ticks > 0);
        Assert.Equal(0, stranger.Ticks);
    }

    [Fact]
    public void Removing_from_an_empty_list_is_harmless()
    {
        var c = new Counter();
        Hub.RemoveUpdateListener(c.Tick);
        Hub.RemoveFixedUpdateListener(c.Tick);
        Hub.RemoveLateUpdateListener(c.Tick);
        Host.Step();
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Update_listeners_run_before_late_listeners_every_frame()
    {
        // The late listener is added first, so the expected order cannot come from the order of
        // adding.
        Hub.AddLateUpdateListener(() => calls.Add("late"));
        Hub.AddUpdateListener(() => calls.Add("update"));

        Host.Step(2);

        Assert.Equal(["update", "late", "update", "late"], calls);
    }

    [Fact]
    public void Fixed_listeners_run_once_per_fixed_step()
    {
        var perStep = new Counter();
        var perFrame = new Counter();
        Hub.AddFixedUpdateListener(perStep.Tick);
        Hub.AddUpdateListener(perFrame.Tick);

        // Fixed steps follow game time, not frames: 60 frames hold 50 of them, or five for every
        // six frames.
        Host.Step(60);

        Assert.Equal(50, perStep.Ticks);
        Assert.Equal(60, perFrame.Ticks);
    }

    [Fact]
    public void A_listener_added_by_a_listener_joins_from_the_next_frame()
    {
        // The flag limits the adding to one time. Frame 1 logs just "first", because the new entry
        // must not join the pass already under way, and frame 2 logs both.
        var added = false;
        Hub.AddUpdateListener(() =>
        {
            calls.Add("first");
            if (!added)
            {
                added = true;
                Hub.AddUpdateListener(() => calls.Add("second"));
            }
        });

        Host.Step(2);

        Assert.Equal(["first", "first", "second"], calls);
    }

    [Theory]
    [InlineData("update")]
    [InlineData("fixed")]
    [InlineData("late")]
    public void A_throwing_listener_is_logged_and_the_listeners_after_it_still_run(string list)
    {
        var ticks = 0;
        var after = new Counter();
        Action broken = () =>
        {
            // Counted before the throw, so the total is the number of times the broken listener
            // ran. The listener after it must have run as often, and each throw must have logged
            // one error.
            ticks++;
            throw new InvalidOperationException("listener broke");
        };
        switch (list)
        {
            case "update":
                Hub.AddUpdateListener(broken);
                Hub.AddUpdateListener(after.Tick);
                break;
            case "fixed":
                Hub.AddFixedUpdateListener(broken);
                Hub.AddFixedUpdateListener(after.Tick);
                break;
            default:
                Hub.AddLateUpdateListener(broken);
                Hub.AddLateUpdateListener(after.Tick);
                break;
        }

        Host.Step(3);

        Assert.True(ticks > 0);
        Assert.Equal(ticks, after.Ticks);
        Assert.Equal(ticks, Logs.Errors.Count());
        Assert.All(Logs.Errors, e =>
        {
            Assert.Contains("\"MonoMgr\"", e, StringComparison.Ordinal);
            Assert.Contains("listener broke", e, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void Named_routines_get_unique_keys_that_stay_after_they_end()
    {
        var a = Hub.StartNamedRoutine(Forever(), "A");
        // This routine ends as soon as it starts but keeps the key A_1. The next A therefore
        // becomes A_2, and asking for A_1 by name later gives A_1_1.
        var a1 = Hub.StartNamedRoutine(Finished(), "A");
        var a2 = Hub.StartNamedRoutine(Forever(), "A");
        var b = Hub.StartNamedRoutine(Forever(), "B");
        var a11 = Hub.StartNamedRoutine(Forever(), "A_1");

        Assert.Equal(["A", "A_1", "A_2", "B", "A_1_1"], Hub.routineDict.Keys);
        Assert.Same(a, Hub.routineDict["A"]);
        Assert.Same(a1, Hub.routineDict["A_1"]);
        Assert.Same(a2, Hub.routineDict["A_2"]);
        Assert.Same(b, Hub.routineDict["B"]);
        Assert.Same(a11, Hub.routineDict["A_1_1"]);
        Assert.False(a1.IsRunning);

        // Stopping a routine does not free its key either: the next A gets A_3, not A again.
        Hub.StopRoutine(a);
        Assert.Same(Hub, Hub.StartNamedRoutine(Forever(), "A").Host);
        Assert.Contains("A_3", Hub.routineDict.Keys);
    }

    [Fact]
    public void Hub_routines_start_at_once_and_survive_scene_changes()
    {
        var steps = 0;
        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        // The routine runs up to its first yield inside the call, so the count is 1 before any
        // frame. Five frames bring it to 6, where it stays after the stop.
        var handle = Hub.StartRoutine(Counting());
        Assert.Equal(1, steps);

        Runtime.World.ChangeScene("游戏场景", 1);
        Host.Step(5);
        Assert.Equal(6, steps);
        Assert.True(handle.IsRunning);

        Hub.StopRoutine(handle);
        Host.Step(5);
        Assert.Equal(6, steps);
    }

    [Fact]
    public void Listeners_keep_running_across_scene_changes()
    {
        var c = new Counter();
        Hub.AddUpdateListener(c.Tick);
        Runtime.World.ChangeScene("游戏场景", 1);
        Runtime.World.ChangeScene("开始场景", 0);
        Host.Step(2);
        Assert.Equal(2, c.Ticks);
    }

    [Fact]
    public void Named_calls_on_the_hub_run_after_their_delay_unless_cancelled()
    {
        // Both calls have the same delay, so the cancellation by name is what separates them. The
        // scene changes before they fall due, and 0.6 seconds carries the clock past the 0.5 mark.
        Hub.ScheduleCall("kept", 0.5f, () => calls.Add("kept"));
        Hub.ScheduleCall("dropped", 0.5f, () => calls.Add("dropped"));
        Hub.CancelCall("dropped");
        Runtime.World.ChangeScene("游戏场景", 1);

        Host.Advance(0.6);

        Assert.Equal(["kept"], calls);
    }

    /// <summary>
    /// Yields once per frame without end, so a routine made from it runs until it is stopped or its
    /// hub is destroyed.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>
    /// The yield break makes this an iterator with no steps, so a routine made from it is over at
    /// its first advance.
    /// </summary>
    private static IEnumerator Finished()
    {
        yield break;
    }

    /// <summary>
    /// Each mention of Tick on an instance creates a delegate that equals any other with the same
    /// object and method. The removal tests rely on this to remove an entry without keeping the
    /// delegate they added.
    /// </summary>
    private sealed class Counter
    {
        public int Ticks { get; private set; }

        public void Tick() => Ticks++;
    }
}
