/*
 * Runs frames of chosen lengths and compares the number and order of fixed-step calls with the
 * scaled time covered. Time that does not fill a step is carried to the next frame. Within a step,
 * FixedStepStarting comes first and the components' fixed calls follow.
 */
using Maodie.Engine.Loop;

namespace Maodie.Engine.Tests;

/// <summary>The fixed-step accumulator: 0.02 s steps of scaled time, however the frames fall.</summary>
public sealed class FixedStepTests : EngineTest
{
    [Theory]
    [InlineData(1.0 / 60.0, 60, 1f, 50)]
    [InlineData(1.0 / 30.0, 30, 1f, 50)]
    [InlineData(1.0 / 144.0, 144, 1f, 50)]
    [InlineData(0.25, 4, 1f, 50)]
    [InlineData(0.02, 50, 1f, 50)]
    [InlineData(1.0 / 60.0, 600, 1f, 500)]
    [InlineData(1.0 / 60.0, 60, 2f, 100)]
    [InlineData(1.0 / 60.0, 60, 0.5f, 25)]
    [InlineData(1.0 / 60.0, 60, 0f, 0)]
    public void Fixed_steps_follow_scaled_time(double frameSeconds, int frames, float timeScale, int expectedSteps)
    {
        Host.FrameSeconds = frameSeconds;
        Host.Clock.TimeScale = timeScale;
        var p = MakeProbe("p");

        Host.Step(frames);

        // Scaled time divided by 0.02: 60 frames of 1/60 s at scale 2 are 2 s, so 100 steps.
        // Frames of 0.25 s hold 12.5 steps, and four of them give 50 only if the halves are kept.
        Assert.Equal(expectedSteps, p.FixedUpdates);
        Assert.Equal(frames, p.Updates);
    }

    [Fact]
    public void A_long_frame_runs_all_its_fixed_steps_before_the_per_frame_calls()
    {
        var p = MakeProbe("p");
        var steps = 0;
        Host.Loop.FixedStepStarting += () => Probe.Journal.Add("p:physics");
        p.WhenFixed = () => steps++;
        Host.RunFrame(0.1);

        Assert.Equal(5, steps);
        Assert.Equal(
            ["created", "enabled", "started", "physics", "fixed", "physics", "fixed", "physics", "fixed", "physics", "fixed", "physics", "fixed", "update", "late"],
            HooksOf("p", withFixed: true));
    }

    [Fact]
    public void A_component_made_live_in_a_fixed_step_starts_before_its_first_fixed_call()
    {
        var spawner = MakeProbe("spawner");
        Probe? added = null;
        // Made once, in the first of five steps, and it joins from the second, hence four fixed
        // calls below.
        spawner.WhenFixed = () => added ??= MakeProbe("added");

        Host.RunFrame(0.1);

        Assert.NotNull(added);
        Assert.Equal(["created", "enabled", "started", "fixed", "fixed", "fixed", "fixed", "update", "late"], HooksOf("added", withFixed: true));
    }

    [Fact]
    public void A_failing_physics_step_is_logged_and_the_fixed_calls_still_run()
    {
        var p = MakeProbe("p");
        Host.Loop.FixedStepStarting += () => throw new InvalidOperationException("physics broke");
        // 0.04 s is two steps; the handler throws in both, so two errors are expected.
        Host.RunFrame(0.04);

        Assert.Equal(2, p.FixedUpdates);
        Assert.Equal(2, Logs.Errors.Count(e => e.Contains("physics broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_fixed_step_length_is_constant()
    {
        Assert.Equal(0.02f, GameClock.FixedStep);
        // A higher scale gives more steps in a frame, never longer ones.
        Host.Clock.TimeScale = 3f;
        Host.Step();
        Assert.Equal(GameClock.FixedStep, Host.Clock.FixedDeltaTime);
    }
}
