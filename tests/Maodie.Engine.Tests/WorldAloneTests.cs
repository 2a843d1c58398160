/*
 * Checks that a SceneWorld keeps its clock, routines, delayed calls, physics, input, drawing and
 * sound to itself. The first class has no host: its tests advance a clock, step physics or run the
 * world's loop by hand, and the clock must begin a frame before the runner or queue acts on it.
 * The second class steps the shared test host and a second world in turn, and asserts that frames
 * of the one leave the other's state alone.
 */
using System.Collections;
using System.Numerics;
using Maodie.Engine.Audio;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Engine.Physics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.Tests.Physics;
using Maodie.Engine.Tween;
using Maodie.Engine.UI;
using Maodie.Tests;

namespace Maodie.Engine.Tests;

/// <summary>
/// The mechanisms on clocks of their own, without a host: a routine runner and a delayed-call queue each
/// made with a clock, a world's physics stepped by hand, and a world that runs its own frames. Their
/// components reach the services through the world they belong to, so none of this touches a running host.
/// </summary>
public sealed class WorldAloneTests
{
    /// <summary>
    /// Pairs frame patterns with waits in milliseconds. The pattern travels by name, and each test
    /// looks it up again with FrameSweep.Named.
    /// </summary>
    public static TheoryData<string, int> Sweeps
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var (frames, ms) in FrameSweep.With(100, 500, 1250))
            {
                data.Add(frames, ms);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void A_routine_runner_on_its_own_clock_resumes_a_timed_wait_on_the_frame_its_time_is_up(string frames, int milliseconds)
    {
        var sweep = FrameSweep.Named(frames);
        var clock = new GameClock();
        var runner = new RoutineRunner(clock);
        // The routine needs a component as its owner, but that component's world never runs a
        // frame; only the separate clock and runner move the routine on.
        var host = new SceneWorld().Create("host").AddComponent<Plain>();
        var resumed = new List<int>();
        IEnumerator Waits()
        {
            for (var i = 0; i < 3; i++)
            {
                yield return new WaitSeconds(milliseconds / 1000f);
                resumed.Add((int)clock.FrameCount);
            }
        }

        var handle = runner.Start(host, Waits());
        var expected = new List<int>();
        // Each wait counts from the frame that ended the one before, so the rounding up to whole
        // frames adds up. With frames of 40 ms, for instance, waits of 100 ms would end on frames
        // 3, 6 and 9, although frame 8 already covers 300 ms in all.
        for (int i = 0, from = 0; i < 3; i++)
        {
            from = sweep.FirstFrameCovering(from, FrameSweep.Milliseconds(milliseconds));
            expected.Add(from);
        }

        // Frames count from 1, matching the clock after its first BeginFrame. The three frames
        // past the last expected one would reveal a resume too many.
        for (var f = 1; f <= expected[^1] + 3; f++)
        {
            // The clock moves first, because the wait is judged by its time and the routine
            // records its frame number.
            clock.BeginFrame(sweep.Seconds(f));
            runner.RunPhase();
        }

        Assert.Equal(expected, resumed);
        Assert.False(handle.IsRunning);
        // The owner's world has a runner of its own, which must not have taken the routine over.
        Assert.Equal(0, host.World.Loop.Routines.RunningCount);
    }

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void A_delayed_call_queue_on_its_own_clock_runs_a_call_once_on_the_frame_its_delay_has_passed(string frames, int milliseconds)
    {
        var sweep = FrameSweep.Named(frames);
        var clock = new GameClock();
        var calls = new DelayedCalls(clock);
        var target = new SceneWorld().Create("target").AddComponent<Plain>();
        var ran = new List<int>();
        calls.Schedule(target, "ping", milliseconds / 1000f, () => ran.Add((int)clock.FrameCount));
        // Half the delay makes this call due before the other, so a failed Cancel would put -1
        // into the list.
        calls.Schedule(target, "dropped", milliseconds / 2000f, () => ran.Add(-1));
        calls.Cancel(target, "dropped");
        var due = sweep.FirstFrameCovering(FrameSweep.Milliseconds(milliseconds));

        for (var f = 1; f <= due + 3; f++)
        {
            clock.BeginFrame(sweep.Seconds(f));
            calls.Run();
        }

        // A single entry proves both the frame and that the call is not repeated in the three
        // frames after it.
        Assert.Equal([due], ran);
        Assert.Equal(0, calls.PendingCount);
        Assert.Equal(0, target.World.Loop.Delayed.PendingCount);
    }

    [Fact]
    public void A_world_alone_runs_its_frames_hooks_routines_delays_and_destruction_on_its_own_clock()
    {
        var world = new SceneWorld();
        var probe = world.Create("probe").AddComponent<Plain>();
        var doomed = world.Create("doomed");
        var trace = new List<string>();
        probe.WhenUpdate = () => trace.Add("update " + world.Clock.FrameCount);
        // The routine's part before its first yield is done before the routines of frame 1 run, so
        // its first entry reads 1 and not 2.
        probe.StartRoutine(Steps(trace, world.Clock));
        // At 60 frames a second 0.05 seconds is three frames, so the call lands on frame 3. The
        // delayed destruction has the same length and is over by the fourth.
        probe.ScheduleCall("call", 0.05f, () => trace.Add("call " + world.Clock.FrameCount));
        doomed.Destroy(0.05f);

        for (var i = 0; i < 4; i++)
        {
            world.Loop.RunFrame(1.0 / 60.0);
        }

        // Within a frame the update comes before the routine and before the delayed call. The
        // routine has ended by frame 3, so this list does not settle the order of routines and
        // calls.
        Assert.Equal(
            ["update 1", "routine 1", "update 2", "routine 2", "update 3", "call 3", "update 4"],
            trace);
        Assert.True(doomed.IsDestroyed);
        Assert.Equal(4, world.Clock.FrameCount);
    }

    [Fact]
    public void The_physics_of_a_world_alone_meets_its_colliders_and_tells_of_the_trigger_s_enter_stay_and_exit()
    {
        var world = new SceneWorld();
        var (zone, heard) = Circle(world, "zone", Vector3.Zero, trigger: true);
        var (walker, _) = Circle(world, "walker", new Vector3(-3f, 0f, 0f));

        // The walker crosses the zone in small steps; each step the physics is stepped once.
        var steps = new List<string>();
        for (var i = 0; i <= 50; i++)
        {
            walker.Position = new Vector3(-3f + (i * 0.13f), 0f, 0f);
            // The recorder keeps the calls of the whole walk; the count taken here picks out those
            // of this step. AddRange reads the query at once, while i still holds the step's
            // number.
            var before = heard.Calls.Count;
            world.Physics.Step(GameClock.FixedStep);
            steps.AddRange(heard.Calls.Skip(before).Select(c => i + " " + c));
        }

        // The circles touch while their centres are less than 1 apart. In steps of 0.13 from -3
        // that is steps 16 to 30, so the exit is told on step 31.
        var inside = Enumerable.Range(0, 51).Where(i => MathF.Abs(-3f + (i * 0.13f)) < 1f).ToList();
        Assert.Equal(inside[0] + " enter:walker", steps[0]);
        // Stay is told from the step of the enter onwards, after the enter itself, up to the last
        // step inside.
        Assert.Equal(inside.Select(i => i + " tstay:walker"), steps.Where(s => s.Contains("tstay")));
        Assert.Equal((inside[^1] + 1) + " exit:walker", steps[^1]);
        Assert.Equal(1, steps.Count(s => s.Contains("enter")));
        Assert.Equal(0, world.Physics.ContactCount);
        // Being overlapped does not push the trigger away.
        Assert.Equal(Vector3.Zero, zone.Position);

        walker.Destroy();
        zone.Destroy();
        // No physics step comes between, so destroying an object must itself take its collider
        // out.
        Assert.Equal(0, world.Physics.ColliderCount);
    }

    [Fact]
    public void A_world_alone_has_no_shipped_files_and_says_so()
    {
        var world = new SceneWorld();

        // Reading the property is enough to throw; no file has to be asked for.
        Assert.Throws<InvalidOperationException>(() => world.Resources);
        Assert.Throws<InvalidOperationException>(() => world.Bundles);
    }

    /// <summary>
    /// Sets the position before the collider is added and leaves the radius at its default. The
    /// recorder sits on the same object to hear that collider's contacts.
    /// </summary>
    private static (SceneObject Obj, ContactRecorder Recorder) Circle(SceneWorld world, string name, Vector3 at, bool trigger = false)
    {
        var o = world.Create(name);
        o.Position = at;
        o.AddComponent<CircleCollider>().isTrigger = trigger;
        return (o, o.AddComponent<ContactRecorder>());
    }

    private static IEnumerator Steps(List<string> trace, GameClock clock)
    {
        yield return null;
        trace.Add("routine " + clock.FrameCount);
        yield return null;
        trace.Add("routine " + clock.FrameCount);
    }

    /// <summary>
    /// With no WhenUpdate set its update does nothing, so it also serves as a bare owner for
    /// routines and calls.
    /// </summary>
    private sealed class Plain : Component, IFrameUpdate
    {
        public Action? WhenUpdate { get; set; }

        public void Update() => WhenUpdate?.Invoke();
    }
}

/// <summary>
/// A world made beside the running host keeps its own services: its time, pointer, picture, random source
/// and sound; neither runs, draws or moves the other's work.
/// </summary>
public sealed class WorldBesideHostTests : EngineTest
{
    public WorldBesideHostTests()
    {
        Host.BuildsDrawList = true; // these tests read what the host's frames draw beside the second world's
    }

    [Fact]
    public void Calls_and_routines_of_a_second_world_wait_for_that_world_s_frames_not_the_host_s()
    {
        var other = new SceneWorld();
        var there = other.Create("there").AddComponent<Probe>();
        var here = MakeProbe("here");
        var ran = new List<string>();
        // Both calls share a name and a delay shorter than one frame of 1/60 second, so each is
        // due on the first frame of its own world.
        there.ScheduleCall("x", 0.01f, () => ran.Add("there"));
        here.ScheduleCall("x", 0.01f, () => ran.Add("here"));
        there.StartRoutine(Once(ran, "there routine"));

        Host.Step(5);
        Assert.Equal(["here"], ran);
        Assert.Equal(1, there.World.Loop.Delayed.PendingCount);
        Assert.Equal(0, there.Updates);

        other.Loop.RunFrame(1.0 / 60.0);
        // Both fall due in the same frame of the second world, and the delayed call runs before
        // the routine.
        Assert.Equal(["here", "there", "there routine"], ran);
        Assert.Equal(1, there.Updates);
        Assert.Equal(5, here.Updates);
    }

    [Fact]
    public void A_second_world_draws_its_own_sprites_through_its_own_camera_at_its_own_picture_size()
    {
        // Both worlds draw the same texture with the same rectangle, so only a command's Origin
        // tells whose sprite it is.
        var picture = new Texture("picture", 128, 128, [0]);
        Host.World.Create("camera").AddComponent<ViewCamera>().HalfHeight = 5f;
        Host.World.Create("here").AddComponent<SpriteRenderer>().sprite = new Sprite("here", picture, new PixelRect(0, 0, 100, 100));
        var other = new SceneWorld();
        other.Screen.Resize(960, 540);
        other.Create("camera").AddComponent<ViewCamera>().HalfHeight = 5f;
        var thereObject = other.Create("there");
        thereObject.Position = new Vector3(1f, 0f, 0f);
        var there = thereObject.AddComponent<SpriteRenderer>();
        there.sprite = new Sprite("there", picture, new PixelRect(0, 0, 100, 100));

        for (var i = 0; i < 3; i++)
        {
            Host.Step();
            other.Loop.RunFrame(1.0 / 60.0);
            // The second world's list is built by this call after its frame, whereas the host
            // builds its own during Step. Repeating the round three times shows that neither list
            // gathers commands from earlier frames or from the other world.
            other.Drawing.Build();

            var here = Assert.Single(Host.LastDrawList.Commands.ToArray());
            Assert.Equal("here", ((Component)here.Origin!).Owner.Name);
            var q = Assert.Single(other.Drawing.List.Commands.ToArray());
            Assert.Same(there, q.Origin);

            // 540 pixels for ten units: 54 a unit, the one-unit sprite one unit right of the picture's centre.
            AssertNear(new Vector2(480f + 54f - 27f, 270f - 27f), q.TopLeft);
            AssertNear(new Vector2(480f + 54f + 27f, 270f + 27f), q.BottomRight);
        }
    }

    [Fact]
    public void A_shake_in_a_second_world_runs_on_that_world_s_clock_and_draws_from_its_random_source()
    {
        // Two worlds alike but for their seed, and the host's: each shake follows its own world's source.
        var paths = new List<List<Vector2>>();
        foreach (var seed in new[] { 7, 7, 8 })
        {
            var other = new SceneWorld(new StandaloneServices(seed));
            var box = other.Create("box").AddComponent<LayoutBox>();
            var shake = box.Shake(0.5f, strength: 10f);
            var path = new List<Vector2>();
            // A second of host time is twice the shake's length, so a tween tied to the host's
            // clock would be over by now.
            Host.Step(60);
            Assert.True(shake.IsPlaying, "the host's frames moved another world's tween");
            Assert.Equal(Vector2.Zero, box.AnchoredPosition);
            // Forty frames are about 0.67 seconds, enough for the half-second shake to finish and
            // put the box back.
            for (var f = 0; f < 40; f++)
            {
                other.Loop.RunFrame(1.0 / 60.0);
                path.Add(box.AnchoredPosition);
            }

            Assert.True(shake.IsComplete);
            Assert.Equal(Vector2.Zero, box.AnchoredPosition);
            paths.Add(path);
        }

        Assert.Equal(paths[0], paths[1]);
        Assert.NotEqual(paths[0], paths[2]);
        // At least one offset must be clearly visible, so that the paths are not compared while
        // hardly moving.
        Assert.Contains(paths[0], p => p.Length() > 1f);
        // The host's source must still give the first number of its seed, which shows that no
        // shake drew from it.
        Assert.Equal(new GameRandom(12345).NextUInt(), Host.Random.NextUInt());
    }

    [Fact]
    public void A_canvas_in_a_second_world_takes_that_world_s_pointer_and_draws_into_its_list_at_its_picture_size()
    {
        var other = new SceneWorld();
        other.Screen.Resize(960, 540);
        var canvas = other.Create("Canvas").AddComponent<UiCanvas>();
        var button = other.Create("button");
        button.SetParent(canvas.GetLayer("Middle")!, keepWorldPlacement: false);
        // The picture has half the canvas's size each way. The centre 960,540 falls on pixel
        // 480,270 and the 200 by 100 box covers 100 by 50 pixels, hence the corners expected
        // below.
        button.AddComponent<LayoutBox>().SetPoint(Vector2.Zero, new Vector2(960f, 540f), new Vector2(200f, 100f), new Vector2(0.5f, 0.5f));
        button.AddComponent<UiImage>();
        var clicks = 0;
        button.AddComponent<UiButton>().onClick.AddListener(() => clicks++);
        // Gives the press and the release a frame each, run by whichever world's frame action is
        // passed in.
        void Tap(InputState input, Action frame, Vector2 at)
        {
            input.SetTouches([new TouchPoint(0, at, TouchState.Began)]);
            frame();
            input.SetTouches([new TouchPoint(0, at, TouchState.Ended)]);
            frame();
        }

        // The host is tapped at the button's pixel in the second picture and then at its canvas
        // point, so neither reading of the position reaches it.
        Tap(Host.Input, () => Host.Step(), new Vector2(480f, 270f));
        Tap(Host.Input, () => Host.Step(), new Vector2(960f, 540f));
        Assert.Equal(0, clicks);

        Tap(other.Input, () => other.Loop.RunFrame(1.0 / 60.0), new Vector2(480f, 270f));
        Assert.Equal(1, clicks);

        other.Drawing.Build();
        var quad = Assert.Single(other.Drawing.List.Commands.ToArray(), c => c.Kind == DrawKind.Quad);
        AssertNear(new Vector2(430f, 245f), quad.TopLeft);
        AssertNear(new Vector2(530f, 295f), quad.BottomRight);
        Assert.Equal(0, Host.LastDrawList.Count);
    }

    [Fact]
    public void A_sound_source_in_a_second_world_sounds_on_that_world_s_device_and_keeps_time_by_its_clock()
    {
        var device = new CountingDevice();
        var other = new SceneWorld(new StandaloneServices { Audio = device });
        var source = other.Create("speaker").AddComponent<AudioSource>();
        // 44,100 samples at 44,100 a second last one second, so the source is still playing after
        // the half second run below.
        source.clip = new AudioClip("tone", new short[44_100], 1, 44_100);
        source.Play();

        Host.Step(30);
        // The voice comes from the device given to the second world, and thirty host frames do not
        // advance the source's time.
        Assert.Equal(1, device.Voices);
        Assert.Equal(0f, source.time);

        for (var f = 0; f < 30; f++)
        {
            other.Loop.RunFrame(1.0 / 60.0);
        }

        Assert.True(MathF.Abs(source.time - 0.5f) < 1e-3f, $"at {source.time}");
        Assert.True(source.isPlaying);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Counts the voices asked for and leaves their behaviour to the silent device.
    /// </summary>
    private sealed class CountingDevice : IAudioDevice
    {
        public int Voices { get; private set; }

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            Voices++;
            return SilentAudioDevice.Instance.CreateVoice(clip);
        }
    }

    [Fact]
    public void An_object_cannot_be_parented_into_another_world_and_stays_where_it_was()
    {
        var other = new SceneWorld();
        var there = other.Create("there");
        var here = World.Create("here");

        Assert.Throws<InvalidOperationException>(() => here.SetParent(there));
        Assert.Throws<InvalidOperationException>(() => there.SetParent(here));
        // The refusal must come before anything changes: both objects are still roots of their own
        // worlds.
        Assert.Null(here.Parent);
        Assert.Contains(here, World.Roots);
        Assert.Contains(there, other.Roots);
        Assert.Empty(there.Children);
    }

    /// <summary>
    /// Waits one frame before it reports, so the entry shows that a frame of its world has run.
    /// </summary>
    private static IEnumerator Once(List<string> ran, string what)
    {
        yield return null;
        ran.Add(what);
    }
}
