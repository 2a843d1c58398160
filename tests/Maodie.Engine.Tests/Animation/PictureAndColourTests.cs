using System.Numerics;
using Maodie.Engine.Animation;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Tests;
using static Maodie.Engine.Tests.Animation.AnimationFixtures;

namespace Maodie.Engine.Tests.Animation;

/// <summary>
/// The renderer's picture and colour a clip sets are handed over when read, not set every frame: whatever reads
/// them, whenever drawing is switched on, sees what setting them every frame would have left there.
/// </summary>
public sealed class PictureAndColourTests : EngineTest
{
    private static readonly Rgba Red = new(1f, 0f, 0f);
    private static readonly Rgba Teal = new(0f, 0.5f, 0.5f, 0.75f);

    public PictureAndColourTests() => Make("camera").AddComponent<ViewCamera>();

    /// <summary>
    /// Flash (colour and frames, once) hands over to Plain (placement only, so the colour and picture hold) at its
    /// end; Glow loops a colour while the bool holds; Frames shows pictures, one of them missing (the one before
    /// stays); "Go" flashes from any state.
    /// </summary>
    private static AnimationController Shifting()
    {
        var flash = new AnimationClip("flash", 0.5f, loop: false);
        flash.Color.Add(new CurveKey<Rgba>(0f, Rgba.White));
        flash.Color.Add(new CurveKey<Rgba>(0.2f, Red));
        flash.Color.Add(new CurveKey<Rgba>(0.45f, Teal));
        flash.Sprites.Add(new SpriteFrame(0f, Frame(0)));
        flash.Sprites.Add(new SpriteFrame(0.15f, Frame(1)));
        flash.Sprites.Add(new SpriteFrame(0.3f, Frame(2)));
        flash.Scale.Add(new CurveKey<Vector3>(0f, Vector3.One));
        flash.Scale.Add(new CurveKey<Vector3>(0.5f, new Vector3(1.5f, 0.8f, 1f)));
        var plain = new AnimationClip("plain", 0.4f, loop: true);
        plain.Position.Add(new CurveKey<Vector3>(0f, V(0f, 0f)));
        plain.Position.Add(new CurveKey<Vector3>(0.2f, V(0.5f, 0.1f)));
        plain.Position.Add(new CurveKey<Vector3>(0.4f, V(0f, 0f)));
        var glow = new AnimationClip("glow", 0.3f, loop: true);
        glow.Color.Add(new CurveKey<Rgba>(0f, Teal));
        glow.Color.Add(new CurveKey<Rgba>(0.15f, Rgba.White.WithAlpha(0.2f)));
        glow.Color.Add(new CurveKey<Rgba>(0.3f, Teal));
        var frames = new AnimationClip("frames", 0.6f, loop: true);
        frames.Sprites.Add(new SpriteFrame(0f, Frame(3)));
        frames.Sprites.Add(new SpriteFrame(0.2f, null)); // a picture that is missing: the one before stays
        frames.Sprites.Add(new SpriteFrame(0.4f, Frame(1)));
        frames.Rotation.Add(new CurveKey<float>(0f, 0f));
        frames.Rotation.Add(new CurveKey<float>(0.6f, 30f));
        return new AnimationController(
            "shifting",
            [new ControllerState("Plain", plain.Seal()), new ControllerState("Flash", flash.Seal()), new ControllerState("Glow", glow.Seal()), new ControllerState("Frames", frames.Seal(), speed: 1.3f)],
            [
                new AnimationTransition(null, "Flash", [new AnimationCondition("Go")]),
                new AnimationTransition("Flash", "Plain", [], exitTime: 1f),
                new AnimationTransition("Plain", "Glow", [new AnimationCondition("Glow")]),
                new AnimationTransition("Glow", "Frames", [new AnimationCondition("Glow", false)]),
                new AnimationTransition("Frames", "Plain", [], exitTime: 2.5f),
            ],
            new Dictionary<string, bool> { ["Glow"] = false });
    }

    /// <summary>
    /// An animated object as the game makes one; <paramref name="setEveryFrame"/> has its players set the picture and
    /// colour on the renderer every frame, as they did before handing them over when read. A second controller
    /// puts a second player on the object.
    /// </summary>
    private (SceneObject Obj, AnimationPlayer Player, SpriteRenderer Renderer) Animated(string name, AnimationController controller, bool setEveryFrame, AnimationController? second = null)
    {
        var o = Make(name);
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.sprite = Frame(0);
        var player = o.AddComponent<AnimationPlayer>();
        player.controller = controller;
        player.setsEveryFrame = setEveryFrame;
        if (second is not null)
        {
            var other = o.AddComponent<AnimationPlayer>();
            other.controller = second;
            other.setsEveryFrame = setEveryFrame;
        }

        return (o, player, renderer);
    }

    private static (Texture? Texture, PixelRect Source, Rgba Color) Drawn(DrawList list, SpriteRenderer renderer)
    {
        foreach (var c in list.Commands)
        {
            if (c.Origin == renderer)
            {
                return (c.Texture, c.Source, c.Color);
            }
        }

        throw new InvalidOperationException($"{renderer.Owner.Name} is not drawn");
    }

    /// <summary>A second player on the object: a slow pulse of colour and a picture now and then, looping.</summary>
    private static AnimationController Pulse()
    {
        var pulse = new AnimationClip("pulse", 1.7f, loop: true);
        pulse.Color.Add(new CurveKey<Rgba>(0.5f, Rgba.White));
        pulse.Color.Add(new CurveKey<Rgba>(1.2f, Red.WithAlpha(0.6f)));
        pulse.Sprites.Add(new SpriteFrame(0.9f, Frame(3)));
        return Single(pulse.Seal());
    }

    [Theory]
    [InlineData("irregular", 1, false)]
    [InlineData("144 fps", 2, false)]
    [InlineData("60 fps", 3, false)]
    [InlineData("irregular", 4, false)]
    [InlineData("irregular", 5, true)]
    [InlineData("50 fps", 6, true)]
    public void Drawing_switched_on_at_any_frame_draws_what_setting_the_picture_and_colour_every_frame_draws(string frames, int seed, bool twoPlayers)
    {
        var sweep = FrameSweep.Named(frames, 3_000);
        var script = new GameRandom(seed);
        var controller = Shifting();
        var second = twoPlayers ? Pulse() : null;
        var (expectedObj, expected, expectedRenderer) = Animated("every frame", controller, setEveryFrame: true, second);
        var (obj, player, renderer) = Animated("handed over", controller, setEveryFrame: false, second);
        var objects = new[] { expectedObj, obj };

        // The game's own code sets the colour now and then, in the frame's updates and in a late hook after the players.
        var paintEarly = false;
        var paintLate = false;
        foreach (var o in objects)
        {
            var r = o.GetComponent<SpriteRenderer>()!;
            var painter = o.AddComponent<Probe>();
            painter.WhenUpdate = () =>
            {
                if (paintEarly)
                {
                    r.color = Red.WithAlpha(0.5f);
                }
            };
            painter.WhenLate = () =>
            {
                if (paintLate)
                {
                    r.color = Teal.WithAlpha(0.3f);
                    r.sprite = Frame(2);
                }
            };
        }

        var compared = 0;
        var drawingOn = false;
        for (var f = 1; f <= sweep.FrameCount; f++)
        {
            var roll = script.Value;
            paintEarly = roll < 0.03f;
            paintLate = roll > 0.97f;
            foreach (var p in new[] { expected, player })
            {
                if (roll is > 0.05f and < 0.08f)
                {
                    p.SetTrigger("Go");
                }
                else if (roll is > 0.1f and < 0.115f)
                {
                    p.SetBool("Glow", !p.GetBool("Glow"));
                }
                else if (roll is > 0.2f and < 0.203f)
                {
                    p.Play("Frames", 0.4f);
                }
                else if (roll is > 0.3f and < 0.302f)
                {
                    p.Owner.SetActive(false); // back to its pool and out again, as the game reuses its objects
                    p.Owner.SetActive(true);
                }
            }

            // Drawing comes on for a frame or a run of frames at random, and goes off again.
            var drawRoll = script.Value;
            if (drawRoll < (drawingOn ? 0.5f : 0.1f))
            {
                drawingOn = !drawingOn;
                Host.BuildsDrawList = drawingOn;
            }

            Host.RunFrame(sweep.Seconds(f));

            Assert.Equal(expectedObj.LocalPosition, obj.LocalPosition);
            Assert.Equal(expectedObj.LocalScale, obj.LocalScale);
            Assert.Equal(expectedObj.LocalRotation, obj.LocalRotation);
            Assert.Equal(expected.CurrentStateName, player.CurrentStateName);
            if (drawingOn)
            {
                Assert.Equal(Drawn(Host.LastDrawList, expectedRenderer), Drawn(Host.LastDrawList, renderer));
                compared++;
            }
        }

        Assert.True(compared > 300, $"drawn on only {compared} frames");

        // A reader other than the drawing gets the same too.
        Host.BuildsDrawList = false;
        Host.Step(7);
        Assert.Equal(expectedRenderer.color, renderer.color);
        Assert.Equal(expectedRenderer.sprite?.Source, renderer.sprite?.Source);
        AssertNoErrors();
    }

    [Theory]
    [InlineData("read every frame")]
    [InlineData("read at the end")]
    public void A_colour_set_by_other_code_stands_until_the_clip_sets_one_again(string reading)
    {
        // The clip sets the colour every frame of its one play-through, then holds it; Plain sets none.
        var clip = new AnimationClip("fade", 0.3f, loop: false);
        clip.Color.Add(new CurveKey<Rgba>(0f, Rgba.White));
        clip.Color.Add(new CurveKey<Rgba>(0.3f, Red));
        var controller = new AnimationController(
            "fader",
            [new ControllerState("Fade", clip.Seal()), new ControllerState("Plain", null)],
            [new AnimationTransition("Fade", "Plain", [new AnimationCondition("Stop")])]);
        var (_, player, renderer) = Animated("faded", controller, setEveryFrame: false);
        Host.FrameSeconds = 0.1;

        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                Host.Step();
                if (reading == "read every frame")
                {
                    _ = renderer.color;
                }
            }
        }

        Frames(1);
        renderer.color = Teal; // between frames: the clip's next frame sets its own again
        Frames(1);
        AssertNear(1f / 3f, renderer.color.G, 1e-4f);

        player.SetTrigger("Stop");
        Frames(1);
        AssertNear(1f / 3f, renderer.color.G, 1e-4f); // the state is left before its clip moves on
        renderer.color = Teal; // and now nothing sets one again
        Frames(3);
        Assert.Equal(Teal, renderer.color);
    }

    [Fact]
    public void A_renderer_put_in_place_of_a_destroyed_one_gets_the_colours_and_the_old_one_keeps_its_last()
    {
        var clip = new AnimationClip("pulse", 1f, loop: true);
        clip.Color.Add(new CurveKey<Rgba>(0f, Rgba.White));
        clip.Color.Add(new CurveKey<Rgba>(1f, Red.WithAlpha(0f)));
        var (o, _, first) = Animated("pulsing", Single(clip.Seal()), setEveryFrame: false);
        Host.FrameSeconds = 0.1;
        Host.Step(3);

        first.Destroy();
        var second = o.AddComponent<SpriteRenderer>();
        Host.Step(2);

        AssertNear(0.7f, first.color.A, 1e-4f);
        AssertNear(0.5f, second.color.A, 1e-4f);
    }
}
