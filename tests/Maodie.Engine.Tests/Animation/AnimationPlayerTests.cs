/*
 * Plays clips on a scene object and checks where the object, its sprite and the player's state
 * stand after a known number of frames. Tests get their object from Animated, set triggers or
 * bools, and move time with Host.Step, Host.RunFrame or, for the player alone, Advance. The first
 * step already moves the play head, so with 0.1 s frames step n shows a clip at n × 0.1 s. A
 * parameter set between steps is acted on in the next one, and a state entered by a trigger or
 * bool is also advanced in that step. Events reach EventTarget, whose call list or OnStrike hook
 * records them.
 */
using System.Numerics;
using Maodie.Engine.Animation;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Tests;
using static Maodie.Engine.Tests.Animation.AnimationFixtures;

namespace Maodie.Engine.Tests.Animation;

/// <summary>Clips acting on the object, states moving on triggers, bools and exit times, and events.</summary>
public sealed class AnimationPlayerTests : EngineTest
{
    /// <summary>
    /// xUnit builds the class anew for each case, so every test starts from 0.1 s frames; those
    /// that need another length set it in their body.
    /// </summary>
    public AnimationPlayerTests() => Host.FrameSeconds = 0.1;

    [Theory]
    [InlineData(false, 1.2f, 0.6f, 36f)]
    [InlineData(true, -1.2f, 0.6f, -36f)]
    public void A_mirrored_player_turns_rotations_and_x_positions_the_other_way(bool mirrored, float x, float y, float degrees)
    {
        var clip = new AnimationClip("lunge", 1f, loop: false);
        clip.Position.Add(new CurveKey<Vector3>(0f, V(0f, 0f)));
        clip.Position.Add(new CurveKey<Vector3>(1f, V(2f, 1f)));
        clip.Rotation.Add(new CurveKey<float>(0f, 0f));
        clip.Rotation.Add(new CurveKey<float>(1f, 60f));
        clip.Scale.Add(new CurveKey<Vector3>(0f, Vector3.One));
        clip.Scale.Add(new CurveKey<Vector3>(1f, new Vector3(2f, 1f, 1f)));
        var (o, player, _) = Animated(Single(clip.Seal()));
        player.mirrored = mirrored;

        // Six frames reach 0.6 s of a one-second clip: x is 2 × 0.6 = 1.2, y is 0.6, the angle 60
        // × 0.6 = 36 and the x scale 1 + 0.6 = 1.6. Mirroring negates only x and the angle.
        Host.Step(6);

        AssertNear(V(x, y), o.LocalPosition);
        AssertNear(degrees, o.LocalRotation, 1e-3f);
        AssertNear(new Vector3(1.6f, 1f, 1f), o.LocalScale); // a stretch is the same either way
    }

    /// <summary>
    /// With 0.1 s frames, 5 frames are halfway through the clip. The case of 14 frames runs past
    /// its end and must still show the last keys, as the clip does not loop.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 1f)]
    [InlineData(1, 0.2f, 0.4f, 0.9f)]
    [InlineData(5, 1f, 2f, 0.5f)]
    [InlineData(8, 1.6f, 3.2f, 0.2f)]
    [InlineData(10, 2f, 4f, 0f)]
    [InlineData(14, 2f, 4f, 0f)]
    public void A_clip_interpolates_placement_and_colour_and_holds_its_last_keys(int frames, float x, float y, float alpha)
    {
        var clip = new AnimationClip("move", 1f, loop: false);
        clip.Position.Add(new CurveKey<Vector3>(0f, V(0f, 0f)));
        clip.Position.Add(new CurveKey<Vector3>(1f, V(2f, 4f)));
        clip.Color.Add(new CurveKey<Rgba>(0f, Rgba.White));
        clip.Color.Add(new CurveKey<Rgba>(1f, Rgba.White.WithAlpha(0f)));
        var (o, _, sprite) = Animated(Single(clip.Seal()));

        Host.Step(frames);

        AssertNear(V(x, y), o.LocalPosition);
        AssertNear(alpha, sprite.color.A);
        AssertNear(1f, sprite.color.R);
    }

    [Theory]
    [InlineData("60 fps", false)]
    [InlineData("50 fps", false)]
    [InlineData("144 fps", false)]
    [InlineData("irregular", false)]
    [InlineData("60 fps", true)]
    [InlineData("50 fps", true)]
    public void Events_are_called_on_the_first_frame_by_which_the_play_head_reaches_them(string frames, bool loop)
    {
        // A one-second clip with events at 0.1, 0.25, 0.5 and 1 s, played from the first frame; looped, the
        // second play-through calls them again a second later.
        var sweep = FrameSweep.Named(frames);
        var clip = Clip("timed", 1f, loop, (0.1f, "Strike"), (0.25f, "Strike"), (0.5f, "Strike"), (1f, "Strike"));
        var (o, _, _) = Animated(new AnimationController("c", [new ControllerState("Timed", clip)], []));
        // Holds the frame number of each call, so a call that is late, missing or made twice shows
        // up as a different list.
        var called = new List<int>();
        o.AddComponent<EventTarget>().OnStrike = () => called.Add((int)Host.Clock.FrameCount);
        int[] times = loop ? [100, 250, 500, 1000, 1100, 1250, 1500, 2000] : [100, 250, 500, 1000];
        // An event between two frames belongs to the later one: at 50 fps, 0.25 s lies between
        // frame 12 (0.24 s) and frame 13 (0.26 s), so 13 is expected.
        var expected = times.Select(ms => sweep.FirstFrameCovering(0, FrameSweep.Milliseconds(ms))).ToList();

        // Three frames more than needed, so that a repeated call after the last expected one is
        // caught. For the looped cases that is at most 0.06 s, too short to reach the next event
        // due at 2.1 s.
        for (var f = 1; f <= expected[^1] + 3; f++)
        {
            Host.RunFrame(sweep.Seconds(f));
        }

        Assert.Equal(expected, called);
    }

    [Fact]
    public void Scale_and_rotation_follow_their_keys_and_a_looping_clip_wraps()
    {
        var clip = new AnimationClip("spin", 1f, loop: true);
        clip.Rotation.Add(new CurveKey<float>(0f, 0f));
        clip.Rotation.Add(new CurveKey<float>(1f, 360f));
        clip.Scale.Add(new CurveKey<Vector3>(0f, Vector3.One));
        clip.Scale.Add(new CurveKey<Vector3>(0.5f, new Vector3(2f, 2f, 1f)));
        var (o, player, _) = Animated(Single(clip.Seal()));
        o.LocalPosition = V(3f, 1f);

        // 13 frames are 1.3 s, which wraps to 0.3 s: the angle is 360 × 0.3 = 108, and the scale
        // is 0.6 of the way to its key at 0.5 s, so 1.6. NormalizedTime does not wrap and keeps
        // the whole play-through in its 1.3.
        Host.Step(13);

        AssertNear(108f, o.LocalRotation, 1e-2f);
        AssertNear(new Vector3(1.6f, 1.6f, 1f), o.LocalScale);
        // The clip has no position keys, so the player must leave alone the position set by hand.
        AssertNear(V(3f, 1f), o.LocalPosition);
        AssertNear(1.3f, player.NormalizedTime);
    }

    /// <summary>
    /// A picture due between two frames appears on the later one: 0.25 s shows on frame 3 and 0.55
    /// s on frame 6. After 20 frames the clip is long over and its last picture stays.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(20, 2)]
    public void Sprite_frames_switch_when_their_time_comes(int frames, int expected)
    {
        var clip = new AnimationClip("frames", 0.8f, loop: false);
        clip.Sprites.Add(new SpriteFrame(0f, Frame(0)));
        clip.Sprites.Add(new SpriteFrame(0.25f, Frame(1)));
        clip.Sprites.Add(new SpriteFrame(0.55f, Frame(2)));
        var (_, _, sprite) = Animated(Single(clip.Seal()));

        Host.Step(frames);

        Assert.Equal("f" + expected, sprite.sprite?.Name);
    }

    [Fact]
    public void A_play_head_swept_in_small_steps_through_wraps_jumps_and_restarts_shows_the_keys_of_its_time()
    {
        // Two keys at one time (a jump), a key and a frame beyond the length, a frame before time 0's next.
        var clip = new AnimationClip("sweep", 1f, loop: true);
        clip.Position.Add(new CurveKey<Vector3>(0f, V(0f, 0f)));
        clip.Position.Add(new CurveKey<Vector3>(0.3f, V(3f, 0f)));
        clip.Position.Add(new CurveKey<Vector3>(0.3f, V(-3f, 1f)));
        clip.Position.Add(new CurveKey<Vector3>(0.7f, V(1f, 2f)));
        clip.Position.Add(new CurveKey<Vector3>(1.2f, V(5f, 5f)));
        clip.Rotation.Add(new CurveKey<float>(0.1f, 10f));
        clip.Rotation.Add(new CurveKey<float>(0.9f, 90f));
        clip.Color.Add(new CurveKey<Rgba>(0.5f, Rgba.White));
        clip.Sprites.Add(new SpriteFrame(0.05f, Frame(0)));
        clip.Sprites.Add(new SpriteFrame(0.3f, Frame(1)));
        clip.Sprites.Add(new SpriteFrame(0.3f, Frame(2)));
        clip.Sprites.Add(new SpriteFrame(0.8f, Frame(3)));
        var (o, player, sprite) = Animated(Single(clip.Seal()));
        Host.FrameSeconds = 1.0 / 60;

        // Compares the object with a fresh lookup at the same time after each frame, exactly and
        // without tolerance. Whatever the player remembers of the keys it showed last must
        // therefore never change the result.
        void Check(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Host.Step();
                var t = player.StateTime % clip.Length;
                Assert.Equal(AnimationClip.Sample(clip.Position, t), o.LocalPosition);
                Assert.Equal(AnimationClip.Sample(clip.Rotation, t), o.LocalRotation);
                Assert.Equal(clip.FrameAt(t)!.SpriteIn(World), sprite.sprite);
            }
        }

        // 150 frames at 60 a second are 2.5 s, so the play head wraps twice and stops halfway
        // through a play-through. The jump to 0.2 that follows thus goes backwards.
        Check(150);
        player.Play("sweep", 0.2f); // back, behind the keys shown last
        Check(40);
        // Each frame now covers 7 / 60, about 0.117 s, so the pictures at 0.05 s and at 0.3 s can
        // both be passed in few frames, along with the double key at 0.3 s.
        player.speed = 7f; // several keys a frame
        Check(40);
        o.SetActive(false);
        o.SetActive(true);
        Check(30);
    }

    [Theory]
    [InlineData("exit time")]
    [InlineData("play")]
    [InlineData("new controller")]
    public void A_move_whose_condition_already_holds_is_taken_however_its_state_was_reached(string how)
    {
        // "Go" holds from the start, but only B moves on it; A, the default, leaves at its exit time only.
        static AnimationController Gate(bool startInB) => new(
            "gate",
            startInB
                ? [new ControllerState("B", Clip("B", 1f, loop: true)), new ControllerState("C", Clip("C", 1f, loop: true))]
                : [new ControllerState("A", Clip("A", 0.3f, loop: false)), new ControllerState("B", Clip("B", 1f, loop: true)), new ControllerState("C", Clip("C", 1f, loop: true))],
            startInB
                ? [new AnimationTransition("B", "C", [new AnimationCondition("Go")])]
                : [new AnimationTransition("A", "B", [], exitTime: 1f), new AnimationTransition("B", "C", [new AnimationCondition("Go")])],
            new Dictionary<string, bool> { ["Go"] = true });
        var (_, player, _) = Animated(Gate(startInB: false));
        Host.Step();
        Assert.Equal("A", player.CurrentStateName);

        switch (how)
        {
            case "exit time":
                // These two frames bring A to its 0.3 s. B must still be current afterwards,
                // although "Go" already holds: the move on to C waits for the next frame.
                Host.Step(2); // A ends on this frame's step and hands over to B
                Assert.Equal("B", player.CurrentStateName);
                break;
            case "play":
                player.Play("B");
                break;
            case "new controller":
                player.controller = Gate(startInB: true);
                break;
        }

        // Whichever way B was reached, one frame must be enough to leave it. A player that looked
        // at its conditions only when a parameter changes would stay in B, as "Go" is never set
        // here.
        Host.Step();
        Assert.Equal("C", player.CurrentStateName);
    }

    [Fact]
    public void A_trigger_starts_the_attack_is_used_up_and_the_exit_time_returns_to_the_default_state()
    {
        var (_, player, _) = Animated(Fighter());
        Host.Step();
        Assert.Equal("Idle", player.CurrentStateName);

        player.SetTrigger("Atk");
        Host.Step();

        Assert.Equal("Attack", player.CurrentStateName);
        Assert.False(player.IsTriggerSet("Atk"));
        // The frame that takes the transition also plays the new state: 0.1 s of a 0.5 s clip is
        // 0.2.
        AssertNear(0.2f, player.NormalizedTime);

        // Three more frames make 0.4 s, still short of the end; the fourth reaches 0.5 s and is
        // back in Idle within the same frame.
        Host.Step(3);
        Assert.Equal("Attack", player.CurrentStateName);

        Host.Step();
        Assert.Equal("Idle", player.CurrentStateName);
    }

    [Fact]
    public void A_clip_left_at_its_exit_time_for_a_state_without_a_clip_leaves_the_object_on_its_last_keys()
    {
        // The end of the clip falls between two frames, so the frame that reaches it also leaves the state.
        var lean = new AnimationClip("lean", 0.45f, loop: false);
        lean.Rotation.Add(new CurveKey<float>(0f, 0f));
        lean.Rotation.Add(new CurveKey<float>(0.2f, 10f));
        lean.Rotation.Add(new CurveKey<float>(0.45f, 0f));
        lean.Scale.Add(new CurveKey<Vector3>(0f, Vector3.One));
        lean.Scale.Add(new CurveKey<Vector3>(0.2f, new Vector3(1.5f, 0.5f, 1f)));
        lean.Scale.Add(new CurveKey<Vector3>(0.45f, Vector3.One));
        var controller = new AnimationController(
            "leaner",
            [new ControllerState("Idle", null), new ControllerState("Lean", lean.Seal())],
            [new AnimationTransition(null, "Lean", [new AnimationCondition("Atk")]), new AnimationTransition("Lean", "Idle", [], exitTime: 1f)]);
        var (o, player, _) = Animated(controller);
        player.SetTrigger("Atk");

        // Lean is entered on frame 1 and stands at 0.4 s after frame 4, where the angle is 2 and
        // the scale (1.1, 0.9). Frame 5 passes 0.45 s and leaves for Idle, which has no clip to
        // put the object straight, so the last keys have to be applied before the move.
        Host.Step(5);

        Assert.Equal("Idle", player.CurrentStateName);
        AssertNear(0f, o.LocalRotation);
        AssertNear(Vector3.One, o.LocalScale);
    }

    [Fact]
    public void A_trigger_set_where_no_transition_wants_it_waits_until_one_does_or_it_is_reset()
    {
        var (_, player, _) = Animated(Fighter());
        player.SetBool("Walk", true);
        Host.Step();
        Assert.Equal("Walk", player.CurrentStateName);

        // Walk has no transition on "Atk", so the trigger must survive these frames unused.
        player.SetTrigger("Atk");
        Host.Step(3);
        Assert.True(player.IsTriggerSet("Atk"));

        player.SetBool("Walk", false);
        // One frame takes one move: Walk to Idle first, and only on the next frame does Idle use
        // up the waiting trigger.
        Host.Step();
        Assert.Equal("Idle", player.CurrentStateName);
        Host.Step();
        Assert.Equal("Attack", player.CurrentStateName);

        // Ten frames are enough for the attack to end and return to Idle, so the reset trigger is
        // tried in a state that would have taken it.
        Host.Step(10);
        player.SetTrigger("Atk");
        player.ResetTrigger("Atk");
        Host.Step();
        Assert.Equal("Idle", player.CurrentStateName);
    }

    [Fact]
    public void A_bool_moves_from_any_state_without_restarting_its_own()
    {
        var (_, player, _) = Animated(Fighter());
        player.SetTrigger("Atk");
        Host.Step();
        Assert.Equal("Attack", player.CurrentStateName);

        player.SetBool("Walk", true);
        // The transition from any state to Walk still holds while Walk plays. If it were taken
        // again on each frame, StateTime would stay at 0.1 instead of reaching 0.3.
        Host.Step(3);

        Assert.Equal("Walk", player.CurrentStateName);
        Assert.True(player.GetBool("Walk"));
        AssertNear(0.3f, player.StateTime);
    }

    /// <summary>
    /// At 0.25 s a frame, four frames play 1 s: the first lands on the event, and the third goes
    /// from 0.5 to 0.75 s and steps over the one at 0.65 s, giving 2 calls.
    /// </summary>
    [Theory]
    [InlineData(0.1, 10, 2)]
    [InlineData(0.2, 10, 5)]
    [InlineData(0.25, 4, 2)]
    [InlineData(0.15, 2, 1)]
    public void A_looping_event_is_called_once_per_play_through_also_when_a_frame_steps_over_it(double frameSeconds, int frames, int expectedCalls)
    {
        // 0.4 s loop with the event at 0.25 s: it is passed at 0.25, 0.65, 1.05, 1.45, 1.85 s of play.
        Host.FrameSeconds = frameSeconds;
        var (o, _, _) = Animated(Single(Clip("loop", 0.4f, loop: true, (0.25f, "Strike"))));
        var target = o.AddComponent<EventTarget>();

        Host.Step(frames);

        Assert.Equal(expectedCalls, target.Calls.Count);
    }

    [Fact]
    public void One_step_over_several_play_throughs_calls_the_event_for_each()
    {
        var (o, player, _) = Animated(Single(Clip("loop", 0.4f, loop: true, (0.25f, "Strike"))));
        var target = o.AddComponent<EventTarget>();

        // A single advance of 2.3 s passes the event at 0.25, 0.65, 1.05, 1.45, 1.85 and 2.25 s,
        // so six calls are due.
        player.Advance(2.3f);

        Assert.Equal(6, target.Calls.Count);
        AssertNear(2.3f / 0.4f, player.NormalizedTime);
    }

    [Fact]
    public void Events_at_the_start_and_at_the_end_of_a_clip_that_plays_once_are_called_once()
    {
        var (o, _, _) = Animated(Single(Clip("once", 0.5f, loop: false, (0f, "Strike"), (0.5f, "Finish"))));
        var target = o.AddComponent<EventTarget>();

        // Two seconds of frames on a 0.5 s clip. The event at 0 must not be lost, though the first
        // frame already ends at 0.1 s, and the one at the end must not repeat while the clip
        // holds.
        Host.Step(20);

        Assert.Equal(["Strike", "Finish"], target.Calls);
    }

    [Fact]
    public void The_attack_event_strikes_once_per_attack()
    {
        var (o, player, _) = Animated(Fighter());
        var target = o.AddComponent<EventTarget>();
        for (var i = 0; i < 3; i++)
        {
            player.SetTrigger("Atk");
            // An attack takes five of these frames, so the player is back in Idle before the next
            // trigger is set.
            Host.Step(8);
        }

        Assert.Equal(3, target.Calls.Count);
    }

    [Fact]
    public void An_event_that_no_component_answers_is_reported_once()
    {
        // EventTarget has no LaunchFootball, and its NeedsArgument takes an int, so neither event
        // can be called. In 10 frames the clip plays five times, yet each name may be reported
        // only once.
        var (o, _, _) = Animated(Single(Clip("loop", 0.2f, loop: true, (0.1f, "LaunchFootball"), (0.15f, "NeedsArgument"))));
        o.AddComponent<EventTarget>();

        Host.Step(10);

        Assert.Single(Logs.Warnings, w => w.Contains("LaunchFootball", StringComparison.Ordinal));
        Assert.Single(Logs.Warnings, w => w.Contains("NeedsArgument", StringComparison.Ordinal));
        AssertNoErrors();
    }

    [Fact]
    public void An_event_that_returns_the_object_to_its_pool_ends_that_frame_s_events()
    {
        var (o, player, _) = Animated(Single(Clip("effect", 0.3f, loop: false, (0.3f, "Finish"))));
        var target = o.AddComponent<EventTarget>();
        target.OnStrike = () => o.SetActive(false);
        // Replaces the first controller before any frame has run, so its "Finish" is never due.
        // Both strikes fall into the first frame, from 0 to 0.1 s, and the first one switches the
        // object off; the second must then not be called.
        player.controller = Single(Clip("effect", 0.3f, loop: false, (0.05f, "Strike"), (0.1f, "Strike")));

        Host.Step(5);

        Assert.Equal(["Strike"], target.Calls);
        Assert.False(o.ActiveSelf);
        AssertNoErrors();
    }

    [Fact]
    public void Switching_the_object_on_again_replays_the_default_state_from_its_start()
    {
        var (o, player, _) = Animated(Fighter());
        var target = o.AddComponent<EventTarget>();
        player.SetBool("Walk", true);
        Host.Step(2);
        Assert.Equal("Walk", player.CurrentStateName);

        // No frame runs between this and the checks, so switching on must itself restart the
        // player. The bool goes back to the value the controller gives it, otherwise the next
        // frame would move to Walk again.
        o.SetActive(false);
        o.SetActive(true);

        Assert.Equal("Idle", player.CurrentStateName);
        Assert.False(player.GetBool("Walk"));
        Assert.Equal(0f, player.StateTime);
        Assert.Empty(target.Calls);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_animation_and_its_events()
    {
        var clip = Clip("move", 1f, loop: true, (0.5f, "Strike"));
        clip.Position.Add(new CurveKey<Vector3>(0f, V(0f, 0f)));
        clip.Position.Add(new CurveKey<Vector3>(1f, V(1f, 0f)));
        var (o, player, _) = Animated(Single(clip));
        var target = o.AddComponent<EventTarget>();
        // Stops at 0.3 s, before the event at 0.5 s. At normal speed two of the 30 frames that
        // follow would reach it.
        Host.Step(3);

        Host.Clock.TimeScale = 0f;
        Host.Step(30);

        AssertNear(V(0.3f, 0f), o.LocalPosition);
        AssertNear(0.3f, player.NormalizedTime);
        Assert.Empty(target.Calls);
    }

    [Fact]
    public void Play_starts_a_state_at_once_and_an_unknown_state_changes_nothing()
    {
        var (_, player, _) = Animated(Fighter());

        // The second argument counts in play-throughs, not seconds: 0.5 of the 0.4 s Walk clip.
        // The state changes in the call itself, with no frame needed.
        player.Play("Walk", 0.5f);
        Assert.Equal("Walk", player.CurrentStateName);
        AssertNear(0.5f, player.NormalizedTime);

        player.Play("Fly");
        Assert.Equal("Walk", player.CurrentStateName);
        Assert.Single(Logs.Warnings, w => w.Contains("Fly", StringComparison.Ordinal));
    }

    [Fact]
    public void Playing_allocates_nothing_once_every_event_has_been_looked_up()
    {
        var clip = Clip("walk", 0.4f, loop: true, (0.1f, "Ping"));
        clip.Position.Add(new CurveKey<Vector3>(0f, V(0f, 0f)));
        clip.Position.Add(new CurveKey<Vector3>(0.4f, V(1f, 0f)));
        clip.Sprites.Add(new SpriteFrame(0f, Frame(0)));
        clip.Sprites.Add(new SpriteFrame(0.2f, Frame(1)));
        var controller = new AnimationController(
            "c",
            [new ControllerState("Walk", clip), new ControllerState("Idle", Clip("idle", 0.3f, loop: false))],
            [new AnimationTransition("Walk", "Idle", [new AnimationCondition("Stop")]), new AnimationTransition("Idle", "Walk", [], exitTime: 1f)]);
        var (o, player, _) = Animated(controller);
        o.AddComponent<EventTarget>();
        // One second of play passes the "Ping" event, so its method is looked up here, before
        // anything is measured.
        for (var i = 0; i < 20; i++)
        {
            player.Advance(0.05f);
        }

        // Going to Idle uses the trigger up, so Cycle sets it again after its first advance. That
        // way the measured runs cover both transitions and not just a looping clip.
        player.SetTrigger("Stop");
        void Cycle()
        {
            for (var i = 0; i < 20; i++)
            {
                player.Advance(0.05f);
                if (i == 0)
                {
                    player.SetTrigger("Stop");
                }
            }
        }

        Assert.Equal(0, Allocations.Fewest(Cycle, warmUps: 1, runs: 10));
        // Makes sure the event was really being called; a run without events could pass the
        // allocation check for nothing.
        Assert.True(o.GetComponent<EventTarget>()!.Pings > 10);
    }

    /// <summary>
    /// Puts a renderer and a player on a new object without running a frame, so a test can still
    /// add an EventTarget or set parameters before the clip starts to move.
    /// </summary>
    private (SceneObject Obj, AnimationPlayer Player, SpriteRenderer Sprite) Animated(AnimationController controller)
    {
        var o = Make("animated");
        var sprite = o.AddComponent<SpriteRenderer>();
        var player = o.AddComponent<AnimationPlayer>();
        player.controller = controller;
        return (o, player, sprite);
    }
}
