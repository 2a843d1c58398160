namespace Maodie.Engine.Tests;

/// <summary>Named calls after a delay of scaled time, and cancelling them.</summary>
public sealed class DelayedCallTests : EngineTest
{
    private Plain Target => target ??= Make("target").AddComponent<Plain>();

    private Plain? target;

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

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_call_never_runs_in_the_frame_it_was_scheduled_in(float delay)
    {
        var scheduler = MakeProbe("scheduler");
        var scheduled = false;
        scheduler.WhenUpdate = () =>
        {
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

    [Fact]
    public void A_call_cancelled_by_another_due_in_the_same_frame_does_not_run()
    {
        Target.ScheduleCall("canceller", 0.1f, () => Target.CancelCall(nameof(Plain.Ping)));
        Target.ScheduleCall(nameof(Plain.Ping), 0.1f);

        Host.Advance(0.2);

        Assert.Equal(0, Target.Calls);
    }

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
        Host.RunFrame(0.25);
        Assert.Equal(["first", "second", "third"], Target.Called);
        Host.RunFrame(0.25);
        Assert.Equal(["first", "second", "third", "later"], Target.Called);
    }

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
}
