/*
 * Checks materials from three sides: the values a Material stores, the commands that image effects
 * and interface graphics record with one, and the decoding of material and shader files. The
 * drawing tests build a small scene, step the host, and compare the kinds and materials in the
 * last draw list. The decoding tests need no scene: they pass bytes and a file lookup to
 * ShaderAssets and read the result and the logged warnings. Tinting stands in for an image effect
 * and can be told to draw nothing.
 */
using System.Numerics;
using System.Text;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;

namespace Maodie.Engine.Tests.Rendering;

public class MaterialTests : EngineTest
{
    /// <summary>
    /// Shared by the materials of the drawing tests, which look at what is recorded and not at what
    /// the shader would show.
    /// </summary>
    private static readonly Shader Program = new("glow", "#version 330\nvoid main() {}\n");
    private static readonly Texture Picture = new("picture", 64, 64, [0]);

    public MaterialTests()
    {
        Host.BuildsDrawList = true; // these tests read what the frames draw
        RenderingAssets.Register();
    }

    [Fact]
    public void A_material_keeps_its_values_in_the_order_first_set_and_counts_only_real_changes()
    {
        var m = new Material(Program);
        m.SetFloat("_A", 1f);
        m.SetInt("_B", 3);
        m.SetVector("_C", new Vector4(1, 2, 3, 4));
        m.SetTexture("_D", Picture);
        var version = m.Version;

        // Setting the value already held must leave the version alone, so anything that compares
        // versions sees only real changes.
        m.SetFloat("_A", 1f);
        Assert.Equal(version, m.Version);
        m.SetFloat("_A", 2f);

        Assert.Equal(version + 1, m.Version);
        // _A was set again last, yet it keeps its first place: a new value does not move a
        // property.
        Assert.Equal(["_A", "_B", "_C", "_D"], m.Properties.Select(p => p.Name));
        Assert.Equal(2f, m.GetFloat("_A"));
        Assert.Equal(MaterialPropertyKind.Int, m.Get("_B")!.Value.Kind);
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_C"));
        Assert.Same(Picture, m.GetTexture("_D"));
        Assert.False(m.HasProperty("_E"));
        // A name that was never set reads as 0 instead of throwing, so HasProperty is needed to
        // tell it from a stored 0.
        Assert.Equal(0f, m.GetFloat("_E"));
    }

    [Fact]
    public void A_live_image_effect_on_the_camera_records_its_pass_after_the_world_and_before_the_interface()
    {
        var camera = Make("camera").AddComponent<ViewCamera>();
        camera.background = new Rgba(0.1f, 0.2f, 0.3f);
        var effect = camera.Owner.AddComponent<Tinting>();
        var sprite = Make("sprite").AddComponent<SpriteRenderer>();
        sprite.sprite = new Sprite("s", Picture, new PixelRect(0, 0, 64, 64));
        Host.Drawing.AddScreenLayer(list => list.AddText("hud", Vector2.Zero, 20f, Rgba.White));
        Host.Step();

        // The order is world, pass, interface: the sprite is under the effect, while the text
        // comes after it and is not changed by it.
        Assert.Equal([DrawKind.Quad, DrawKind.FullScreenPass, DrawKind.Text], Kinds());
        var pass = Host.LastDrawList[1];
        Assert.Same(effect.Material, pass.Material);
        Assert.Same(effect, pass.Origin);
        // The pass carries the camera's background as its colour.
        Assert.Equal(camera.background, pass.Color);

        effect.Enabled = false;
        Host.Step();
        Assert.Equal([DrawKind.Quad, DrawKind.Text], Kinds());
    }

    [Fact]
    public void Two_image_effects_pass_in_the_order_of_the_cameras_components_and_one_that_draws_nothing_leaves_the_picture()
    {
        var camera = Make("camera").AddComponent<ViewCamera>();
        var first = camera.Owner.AddComponent<Tinting>();
        // Sits between the other two, so a skipped effect must not stop the ones that follow.
        camera.Owner.AddComponent<Tinting>().Skip = true;
        var third = camera.Owner.AddComponent<Tinting>();
        Host.Step();

        // Both effects use the same shader, but each has its own Material, so the list shows which
        // pass came from which.
        Assert.Equal([first.Material, third.Material], Host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.FullScreenPass).Select(c => c.Material));
    }

    [Fact]
    public void An_effect_without_a_camera_or_away_from_the_main_camera_passes_nothing()
    {
        // An enabled effect whose object has no camera; the main camera is on another object, so
        // neither gives a pass.
        Make("loose").AddComponent<Tinting>();
        Make("camera").AddComponent<ViewCamera>();
        Host.Step();

        Assert.DoesNotContain(DrawKind.FullScreenPass, Kinds());
    }

    [Fact]
    public void An_interface_graphic_with_a_material_is_drawn_between_the_material_and_the_return_to_plain_drawing()
    {
        var canvas = World.Create("Canvas").AddComponent<UiCanvas>();
        var plain = Box("plain", canvas.GetLayer("Middle")!);
        var glowing = Box("glowing", canvas.GetLayer("Middle")!);
        var material = new Material(Program);
        glowing.material = material;
        Host.Step();

        var commands = Host.LastDrawList.Commands.ToArray();
        // The plain graphic needs no material command. The other is enclosed by two: one sets the
        // material and one, with null, ends it, so that graphics drawn later do not take it over.
        Assert.Equal([DrawKind.Quad, DrawKind.Material, DrawKind.Quad, DrawKind.Material], commands.Select(c => c.Kind));
        Assert.Same(plain, commands[0].Origin);
        Assert.Same(material, commands[1].Material);
        Assert.Same(glowing, commands[2].Origin);
        Assert.Null(commands[3].Material);
    }

    [Fact]
    public void A_material_file_names_its_shader_beside_it_and_sets_its_starting_values()
    {
        // The key is the bare file name, so the decoder must ask for the shader as the material
        // file writes it, without the folder. The text starts with a byte order mark, which must
        // not reach the shader source.
        var files = new Dictionary<string, byte[]> { ["光晕.frag"] = Encoding.UTF8.GetBytes("\uFEFF#version 330\n") };
        // Starts with a comment line, which the decoder must accept. A bare number is a float, an
        // object with "int" an integer and an array a vector.
        var json = """
            // a glow
            { "shader": "光晕.frag", "properties": { "_Speed": 2.5, "_Count": { "int": 12 }, "_Tint": [1, 0.5, 0.25], "_Bad": "red" } }
            """;

        var material = ShaderAssets.DecodeMaterial("Shaders/光晕.material.json", Encoding.UTF8.GetBytes(json), name => files.GetValueOrDefault(name));

        Assert.NotNull(material);
        // The name is the path without ".material.json".
        Assert.Equal("Shaders/光晕", material.Name);
        Assert.Equal("#version 330\n", material.Shader.FragmentSource);
        Assert.Equal(2.5f, material.GetFloat("_Speed"));
        Assert.Equal(12, material.GetInt("_Count"));
        // Three numbers fill x, y and z, and w stays 0.
        Assert.Equal(new Vector4(1f, 0.5f, 0.25f, 0f), material.GetVector("_Tint"));
        // Text is not a kind of value a property can have, so it is left out and the warning names
        // it.
        Assert.False(material.HasProperty("_Bad"));
        Assert.Contains(Logs.Warnings, w => w.Contains("_Bad", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are an "int" that is an object, a string or too large for an int; an array with a
    /// non-number in it; five numbers where a vector holds four; and a number beyond the range of a
    /// float.
    /// </summary>
    [Theory]
    [InlineData("""{ "int": {"node": ""} }""")]
    [InlineData("""{ "int": "12" }""")]
    [InlineData("""{ "int": 1e40 }""")]
    [InlineData("""[1, "x"]""")]
    [InlineData("""[1, 2, 3, 4, 5]""")]
    [InlineData("""1e40""")]
    public void A_property_of_the_wrong_kind_is_left_out_with_a_warning_and_the_rest_is_kept(string value)
    {
        // The odd property comes before _Speed, so finding _Speed shows that reading went on after
        // it. With two dollar signs only the doubled braces insert a value, and single ones stay
        // JSON.
        var json = $$"""{ "shader": "光晕.frag", "properties": { "_Odd": {{value}}, "_Speed": 2.5 } }""";

        var material = ShaderAssets.DecodeMaterial("m.material.json", Encoding.UTF8.GetBytes(json), _ => Encoding.UTF8.GetBytes("void main() {}"));

        Assert.NotNull(material);
        Assert.False(material.HasProperty("_Odd"));
        Assert.Equal(2.5f, material.GetFloat("_Speed"));
        Assert.Contains(Logs.Warnings, w => w.Contains("_Odd", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "properties": {} }""")]
    [InlineData("""{ "shader": "missing.frag" }""")]
    [InlineData("""not json""")]
    public void A_material_file_without_a_usable_shader_gives_no_material_and_a_warning(string json)
    {
        // The lookup finds no file, so the second case fails on the missing shader, while the
        // others fail on the JSON itself. Each gives null and a warning naming the material file,
        // not an exception.
        Assert.Null(ShaderAssets.DecodeMaterial("m.material.json", Encoding.UTF8.GetBytes(json), _ => null));
        Assert.Contains(Logs.Warnings, w => w.Contains("m.material.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_shader_file_that_is_not_utf8_text_gives_no_shader()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one, so the text is
        // rejected and not patched with replacement characters.
        Assert.Null(ShaderAssets.DecodeShader("x.frag", [0xC3, 0x28]));
        Assert.NotNull(ShaderAssets.DecodeShader("y.frag", Encoding.UTF8.GetBytes("void main() {}")));
    }

    private List<DrawKind> Kinds() => Host.LastDrawList.Commands.ToArray().Select(c => c.Kind).ToList();

    private UiImage Box(string name, SceneObject layer)
    {
        var o = Make(name, layer);
        o.AddComponent<LayoutBox>().SetPoint(Vector2.Zero, new Vector2(100, 100), new Vector2(50, 50));
        // No picture is set on the image, and it still records a quad, which the test counts on.
        return o.AddComponent<UiImage>();
    }

    private sealed class Tinting : Component, IImageEffect
    {
        /// <summary>
        /// One per effect, so a recorded pass can be traced back to the effect that made it.
        /// </summary>
        public Material Material { get; } = new(Program);

        public bool Skip { get; set; }

        public void RenderImage(CameraImage image)
        {
            if (!Skip)
            {
                // Passes itself as the origin, which the pass then reports; when this call is
                // skipped no pass is recorded.
                image.DrawThrough(Material, this);
            }
        }
    }
}
