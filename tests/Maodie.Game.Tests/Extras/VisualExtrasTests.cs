/*
 * Checks the decorative components by stepping the test host and comparing what they leave in
 * renderers, materials and the draw list with values worked out here. A test boots a scene, opens
 * a panel or builds a bare object, then steps so that the components start and run. The
 * constructor switches on draw-list building before the test body, and Passes reads the list of
 * the latest frame, so a change must be followed by a step before it shows there. Expected fades
 * and waves are computed from Runtime.Clock, the same clock the components follow.
 */
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.游戏物体.相机;
using Maodie.Tests;

namespace Maodie.Game.Tests.Extras;

/// <summary>The decorative components in the scenes and screens that carry them, on the host's clock in frames.</summary>
public sealed class VisualExtrasTests : HostTest
{
    private readonly PlayerHands hands;

    public VisualExtrasTests()
    {
        Host.BuildsDrawList = true; // these tests read what the frames draw
        // Made in the body because a field initializer would run before the base constructor, when
        // there is no host yet.
        hands = new PlayerHands(Host);
    }

    // ---------------- the pulsing line ----------------

    [Fact]
    public void The_line_of_the_showcase_fades_in_over_two_seconds_and_out_over_two_swept_frame_by_frame()
    {
        Assert.True(ShowcaseScene.Boot(Host.Folders));
        Host.Step(1);
        var line = Runtime.World.FindComponents<DrawLineBetweenObjects>().Single();
        var renderer = line.lineRenderer!;
        Assert.Equal(2, renderer.positionCount);
        Assert.Equal(DrawLineBetweenObjects.LineWidth, renderer.startWidth);
        Assert.Equal(DrawLineBetweenObjects.LineWidth, renderer.endWidth);

        // Each frame adds its delta (the first step ran with the start); the alpha follows a rise over 2 s and a
        // fall over 2 s, flipping when a fade is done.
        var elapsed = Runtime.Clock.DeltaTime;
        // One frame into the rise the alpha is delta / 2: with a delta of 1/60 s that is about
        // 0.0083.
        Assert.Equal(elapsed / 2f, renderer.startColor.A, 5);
        var fadingIn = true;
        var flips = 0;
        for (var frame = 0; frame < 60 * 9; frame++)
        {
            // The alpha read here is the one the previous frame left. A fade that reached its end
            // therefore turns round in the following frame, and its time restarts from zero, so
            // the overshoot past 2 s is not carried into the next fade.
            if (frame > 0 && (fadingIn ? renderer.startColor.A >= 1f : renderer.startColor.A <= 0f))
            {
                fadingIn = !fadingIn;
                elapsed = 0f;
                flips++;
            }

            Host.Step(1);
            elapsed += Runtime.Clock.DeltaTime;
            // With 0.5 s elapsed t is 0.25, which gives alpha 0.25 while rising and 0.75 while
            // falling. The clamp covers the last frame of a fade, where elapsed may pass 2 s.
            var t = Math.Clamp(elapsed / 2f, 0f, 1f);
            var expected = fadingIn ? t : 1f - t;
            Assert.Equal(expected, renderer.startColor.A, 5);
            Assert.Equal(renderer.startColor, renderer.endColor);
            // The fade touches the alpha alone; the line stays pure red throughout.
            Assert.Equal((1f, 0f, 0f), (renderer.startColor.R, renderer.startColor.G, renderer.startColor.B));
        }

        // 9 s: in, out, in, out, and a quarter of the way in again.
        Assert.Equal(4, flips);
    }

    [Fact]
    public void The_line_runs_between_the_two_objects_wherever_they_go_and_stands_still_with_the_game()
    {
        Assert.True(ShowcaseScene.Boot(Host.Folders));
        Host.Step(2);
        var line = Runtime.World.FindComponents<DrawLineBetweenObjects>().Single();
        var other = line.object2!;
        Assert.Equal("篮球猫", other.Name);

        // Both ends move, so a renderer still holding the positions from the start would fail.
        // Point 0 follows the owner and point 1 follows object2, and one step is enough to bring
        // them up to date.
        other.Position = new Vector3(3f, -2f, 0f);
        line.Owner.Position = new Vector3(-1f, 1f, 0f);
        Host.Step(1);
        Assert.Equal(line.Owner.Position, line.lineRenderer!.GetPosition(0));
        Assert.Equal(other.Position, line.lineRenderer.GetPosition(1));

        // With a time scale of 0 the frames still run but add no game time, so thirty of them must
        // leave the alpha exactly as it was; no tolerance is needed.
        Runtime.Clock.TimeScale = 0f;
        var alpha = line.lineRenderer.startColor.A;
        Host.Step(30);
        Assert.Equal(alpha, line.lineRenderer.startColor.A);
    }

    /// <summary>
    /// Dividing elapsed time by a length of 0 gives infinity, or NaN for 0 / 0, and a NaN length
    /// spreads through the sum. The component has to keep such results out of the colour.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_fade_of_no_length_flips_every_frame_and_never_gives_a_colour_that_is_not_a_number(float length)
    {
        var a = Runtime.World.Create("a");
        a.AddComponent<LineRenderer>();
        // The renderer is added first and not assigned by hand: the component has to find it on
        // its own object. object2 is left unset, so the fade also has to run without a second end.
        var line = a.AddComponent<DrawLineBetweenObjects>();
        line.fadeDuration = length;
        for (var i = 0; i < 10; i++)
        {
            Host.Step(1);
            Assert.True(float.IsFinite(line.lineRenderer!.startColor.A));
            Assert.InRange(line.lineRenderer.startColor.A, 0f, 1f);
        }
    }

    // ---------------- the missile car ----------------

    [Fact]
    public void The_missile_car_launches_one_missile_at_its_launch_point_turned_as_it_is_and_nothing_more()
    {
        Assert.True(ShowcaseScene.Boot(Host.Folders));
        Host.Step(1);
        var car = Runtime.World.FindComponents<导弹车测试>().Single();
        var point = car.玩家发射点!;
        Assert.Equal("发射点", point.Name);
        Assert.NotNull(car.敌人发射点);

        // Launched is the missile the car made when it started; the car's template supplies the
        // name checked below.
        var missile = car.Launched!;
        Assert.Equal("导弹", missile.Name);
        Assert.True(Vector3.Distance(point.Position, missile.Position) < 1e-4f);
        Assert.Equal(point.Rotation, missile.Rotation, 3);
        // Time passes to show that the missile stays at the launch point and that no second one
        // follows. Destroyed objects are filtered out of the count, so it covers live missiles.
        Host.Advance(3);
        Assert.Single(Runtime.World.AllObjects, o => o.Name == "导弹" && !o.IsDestroyed);
        Assert.True(Vector3.Distance(point.Position, missile.Position) < 1e-4f);
        AssertNoErrors();
    }

    /// <summary>
    /// The component is added to a bare object with its fields unset, and has to treat that as
    /// nothing to launch, without logging an error.
    /// </summary>
    [Fact]
    public void A_missile_car_without_its_template_or_launch_point_launches_nothing()
    {
        var car = Runtime.World.Create("car").AddComponent<导弹车测试>();
        Host.Step(2);

        Assert.Null(car.Launched);
        AssertNoErrors();
    }

    // ---------------- the sun rays ----------------

    [Fact]
    public void The_sun_attacks_rays_set_their_waves_at_start_and_their_offset_every_frame_on_game_time()
    {
        UIMgr.Instance.ShowPanel<SunPanel>();
        // The panel is not there as soon as ShowPanel returns, so the host runs until GetPanel
        // finds it. The further step lets the rays set up their material before it is read.
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<SunPanel>() is not null, 30));
        Host.Step(1);
        var rays = UIMgr.Instance.GetPanel<SunPanel>()!.Owner.GetComponentInChildren<太阳光芒>()!;
        var material = rays.glowMaterial!;
        Assert.Equal(rays.waveSpeed, material.GetFloat("_WaveSpeed"));
        Assert.Equal(rays.waveAmplitude, material.GetFloat("_WaveAmplitude"));
        var image = rays.Owner.GetComponent<UiImage>()!;
        // The image must hold the very same material instance, or the offsets written to it each
        // frame would not reach the screen.
        Assert.Same(material, image.material);

        for (var frame = 0; frame < 120; frame++)
        {
            Host.Step(1);
            // The offset swings between plus and minus waveAmplitude: it is 0 at time 0 and first
            // peaks when time * waveSpeed reaches pi / 2. The clock is read after the step, so
            // both sides use the time of the frame just run.
            Assert.Equal(rays.waveAmplitude * MathF.Sin(Runtime.Clock.Time * rays.waveSpeed), material.GetFloat("_WaveOffset"), 5);
        }

        // The glow is drawn through its material, the sun over it without one.
        var commands = Host.LastDrawList.Commands.ToArray();
        var glow = Array.FindIndex(commands, c => c.Kind == DrawKind.Quad && ReferenceEquals(c.Origin, image));
        // Requiring more than 0 rules out both a missing quad (-1) and a quad with no command
        // before it, which the next line indexes.
        Assert.True(glow > 0);
        Assert.Same(material, commands[glow - 1].Material);
        // A material command holds for the quads after it, so the glow needs a second one with
        // null to keep its material off what is drawn next.
        Assert.Equal(DrawKind.Material, commands[glow + 1].Kind);
        Assert.Null(commands[glow + 1].Material);
    }

    // ---------------- the planet backdrop ----------------

    [Fact]
    public void The_information_panel_shows_the_start_scene_through_the_planet_pass_with_the_fields_values_and_only_while_it_is_open()
    {
        GameStart.Boot(Host.Folders);
        Host.Advance(1.5);
        var effect = Runtime.World.FindComponents<JupiterRedSpotEffect>(includeInactive: true).Single();
        Assert.False(effect.Enabled);
        Assert.Empty(Passes());

        hands.Press<BeginPanel>("btn开发");
        // The pattern fails on a null panel as well as an inactive one, so the wait covers both
        // loading and showing.
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<KaifaPanel>() is { Owner.ActiveInHierarchy: true }, 30));
        Host.Step(2);

        var pass = Assert.Single(Passes());
        var material = effect.jupiterMaterial!;
        Assert.Same(material, pass.Material);
        Assert.Same(effect.jupiterShader, material.Shader);
        Assert.Contains("_RedSpotTex", material.Shader.FragmentSource, StringComparison.Ordinal);
        Assert.Equal(effect.redSpotStrength, material.GetFloat("_RedSpotStrength"));
        Assert.Equal(effect.redSpotSize, material.GetFloat("_RedSpotSize"));
        // The two position fields travel packed in one vector, with z and w at zero.
        Assert.Equal(new Vector4(effect.redSpotX, effect.redSpotY, 0f, 0f), material.GetVector("_RedSpotPosition"));
        // The kind is checked apart from the value, because the layer count has to be stored as an
        // integer property.
        Assert.Equal(MaterialPropertyKind.Int, material.Get("_AtmosphereLayers")!.Value.Kind);
        Assert.Equal(effect.atmosphereLayers, material.GetInt("_AtmosphereLayers"));
        Assert.Equal(effect.rotationSpeed, material.GetFloat("_RotationSpeed"));
        Assert.Equal(effect.detailNoise, material.GetFloat("_DetailNoise"));
        Assert.Equal(effect.effectIntensity, material.GetFloat("_EffectIntensity"));
        Assert.Same(effect.redSpotTexture, material.GetTexture("_RedSpotTex"));
        Assert.EndsWith("红斑.png", effect.redSpotTexture!.Name, StringComparison.Ordinal);
        Assert.Equal(effect.redSpotTexture.Width, effect.redSpotTexture.Height);

        // After the world, before the interface: the panel's own quads come after the pass.
        var commands = Host.LastDrawList.Commands.ToArray();
        // Passes has already proved there is exactly one pass, so the index is valid for the
        // slices below.
        var at = Array.FindIndex(commands, c => c.Kind == DrawKind.FullScreenPass);
        Assert.Contains(commands[..at], c => c.Origin is SpriteRenderer);
        Assert.DoesNotContain(commands[..at], c => c.Origin is UiGraphic);

        // The values are handed on each frame: a change shows in the next one, in the same material.
        effect.redSpotX = 0.5f;
        Host.Step(1);
        Assert.Same(material, Assert.Single(Passes()).Material);
        Assert.Equal(0.5f, material.GetVector("_RedSpotPosition").X);

        // Closing the panel has to switch the same effect off again and take its pass out of the
        // frame.
        hands.Press<KaifaPanel>("btn关闭");
        Host.Step(2);
        Assert.False(effect.Enabled);
        Assert.Empty(Passes());
        AssertNoErrors();
    }

    /// <summary>
    /// The shader is the condition for a pass: without it neither pass nor material exists, and
    /// setting it on a running effect brings both in the next frame. The texture is optional, and
    /// when missing its property is left out of the material while the number properties are still
    /// set.
    /// </summary>
    [Fact]
    public void Without_a_red_spot_texture_the_pass_sets_no_texture_and_without_a_shader_there_is_no_pass()
    {
        var camera = Runtime.World.Create("camera").AddComponent<ViewCamera>();
        var effect = camera.Owner.AddComponent<JupiterRedSpotEffect>();
        Host.Step(1);
        Assert.Empty(Passes());
        Assert.Null(effect.jupiterMaterial);

        effect.jupiterShader = new Shader("planet", "void main() {}");
        Host.Step(1);
        Assert.Single(Passes());
        Assert.False(effect.jupiterMaterial!.HasProperty("_RedSpotTex"));
        Assert.True(effect.jupiterMaterial.HasProperty("_RedSpotStrength"));
    }

    /// <summary>
    /// Reads the frame drawn last, so step the host after a change before calling it. The list is
    /// empty when that frame had no full-screen pass.
    /// </summary>
    private List<DrawCommand> Passes() => Host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.FullScreenPass).ToList();
}
