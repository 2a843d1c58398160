/*
 * Times a step of a headless world whose units each carry a sprite renderer, an animation player
 * and a Striker. Setup builds two clips, joins them in one controller shared by the players, and
 * warms up by calling the benchmark method itself. The frame counter carries on from that warm-up
 * into the measured calls, so the order in which units are triggered is never restarted.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Maodie.Engine.Animation;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Benchmarks;

/// <summary>One frame with many units walking, attacking on a trigger every second and striking by an event.</summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private HeadlessHost host = null!;
    private AnimationPlayer[] players = [];
    private int frame;

    [Params(1_000)]
    public int Units { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost();
        var texture = new Texture("units.png", 64, 16, [0]);
        var walk = new AnimationClip("walk", 0.4f, loop: true);
        walk.Scale.Add(new CurveKey<Vector3>(0f, Vector3.One));
        walk.Scale.Add(new CurveKey<Vector3>(0.2f, new Vector3(1f, 1.05f, 1f)));
        walk.Scale.Add(new CurveKey<Vector3>(0.4f, Vector3.One));
        // Four frames 0.1 s apart cut the 64-pixel texture into 16-pixel cells; the last, i = 3,
        // starts at 0.3 s and x = 48.
        for (var i = 0; i < 4; i++)
        {
            walk.Sprites.Add(new SpriteFrame(i * 0.1f, new Sprite("walk" + i, texture, new PixelRect(i * 16, 0, 16, 16))));
        }

        var attack = new AnimationClip("attack", 0.3f, loop: false);
        attack.Color.Add(new CurveKey<Rgba>(0f, Rgba.White));
        attack.Color.Add(new CurveKey<Rgba>(0.15f, Rgba.Red));
        attack.Color.Add(new CurveKey<Rgba>(0.3f, Rgba.White));
        // The name matches Striker.Strike below, so rename both together.
        attack.Events.Add(new ClipEvent(0.15f, "Strike"));
        // Walk leaves for Attack on the Atk trigger; the way back has no condition, only an exit
        // time, so no second trigger is needed.
        var controller = new AnimationController(
            "unit",
            [new ControllerState("Walk", walk.Seal()), new ControllerState("Attack", attack.Seal())],
            [new AnimationTransition("Walk", "Attack", [new AnimationCondition("Atk")]), new AnimationTransition("Attack", "Walk", [], exitTime: 1f)]);

        players = new AnimationPlayer[Units];
        for (var i = 0; i < Units; i++)
        {
            var o = new SceneObject(host.World, "unit" + i);
            o.AddComponent<SpriteRenderer>();
            o.AddComponent<Striker>();
            players[i] = o.AddComponent<AnimationPlayer>();
            players[i].controller = controller;
        }

        // Two full rounds of 60 frames, so each unit has been triggered twice before measuring.
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "one frame, 1,000 animated units")]
    public void Frame()
    {
        // Each unit attacks once a second, spread over the frames.
        var due = frame++ % 60;
        // With 1,000 units, due = 1 triggers units 1, 61, up to 961: 17 of them; from due = 40 on
        // it is 16.
        for (var i = due; i < players.Length; i += 60)
        {
            players[i].SetTrigger("Atk");
        }

        host.Step();
    }

    private sealed class Striker : Component
    {
        public int Strikes { get; private set; }

        public void Strike() => Strikes++;
    }
}
