/*
 * Feeds malformed strings and keys to the decoders of templates, clips, controllers, manifests,
 * atlases and materials, then checks the result and the logged message. Most cases go straight to
 * the function that AssetDecoders.For picks by file name, while the last two go through a start
 * scene on disk and a bundle archive in memory. Templates, clips, controllers and manifests log an
 * error, whereas atlases and materials log a warning. Bytes turns the readable test text into the
 * raw input, broken bytes included.
 */
using System.IO.Compression;
using System.Text;
using Maodie.Engine.Content;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests.Content;

/// <summary>
/// Strings and keys that are valid JSON but not text (a lone surrogate escape, a byte that is not UTF-8):
/// every decoder refuses them as its own format fault, naming the file and the place, wherever the file
/// comes from.
/// </summary>
public sealed class BrokenTextTests : ContentFolderTest
{
    /// <summary>
    /// The shared end of the expected messages; the tests put the file and the JSON path in front
    /// of it.
    /// </summary>
    private const string NotText = "not valid text (a byte that is not UTF-8, or half of a surrogate pair)";

    public BrokenTextTests()
    {
        RenderingAssets.Register();
    }

    public static TheoryData<string, string, string> Files() => new()
    {
        { "开始场景.template.json", """{"children": [{"name": "相机"}, {"name": "\ud800"}]}""", "$.children[1].name: " + NotText },
        { "unit.template.json", """{"tag": "Player<FF>"}""", "$.tag: " + NotText },
        { "unit.template.json", """{"components": [{"kind": "Marker", "fields": {"\udfff": 1}}]}""", "$.components[0].fields: key number 1 is " + NotText },
        { "unit.template.json", """{"name": "a", "components": [{"kind": "Marker<C3>"}]}""", "$.components[0].kind: " + NotText },
        { "Attack.anim.json", """{"events": [{"time": 0.3, "method": "Strike\ud800"}]}""", "$.events[0].method: " + NotText },
        { "Attack.anim.json", """{"sprites": [{"time": 0, "sprite": {"asset": "图片/特效", "sprite": "爆<ED><A0><80>"}}]}""", "$.sprites[0].sprite.sprite: " + NotText },
        { "fighter.controller.json", """{"parameters": {"Walk": false, "\ud800x": "trigger"}, "states": [{"name": "Idle"}]}""", "$.parameters: key number 2 is " + NotText },
        { "fighter.controller.json", """{"states": [{"name": "Idle"}], "transitions": [{"from": "Idle", "to": "Idle", "when": ["<FF>"]}]}""", "$.transitions[0].when[0]: " + NotText },
        { BundleManifest.FileName, """{"bundles": {"ui": ["uiitem", "\udc00"], "uiitem": []}}""", "$.bundles.ui[1]: " + NotText },
        { BundleManifest.FileName, """{"bundles": {"<C0><80>": []}}""", "$.bundles: key number 1 is " + NotText },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_with_text_that_is_no_text_is_refused_naming_the_file_and_the_place(string file, string json, string place)
    {
        // The third argument supplies the bytes of other files an asset refers to; answering null
        // is enough here, as the text fault alone must be reported.
        var made = AssetDecoders.For(file)!(file, Bytes(json), _ => null);

        Assert.Null(made);
        Assert.Equal($"{file}: {place}", Assert.Single(Logs.Errors));
    }

    [Fact]
    public void A_clip_of_a_controller_with_broken_text_fails_the_controller_naming_the_clip()
    {
        var controller = Bytes("""{"states": [{"name": "Attack", "clip": "Attack.anim.json"}]}""");
        var clip = Bytes("""{"events": [{"time": 0, "method": "\ud800"}]}""");

        // The controller itself is well formed and the fault lies in the clip it names, so the
        // message must start with the clip's file name.
        var made = AssetDecoders.For("fighter.controller.json")!("fighter.controller.json", controller, f => f == "Attack.anim.json" ? clip : null);

        Assert.Null(made);
        Assert.Equal("Attack.anim.json: $.events[0].method: " + NotText, Assert.Single(Logs.Errors));
    }

    [Fact]
    public void An_atlas_index_with_broken_text_gives_no_atlas_and_a_warning_naming_it()
    {
        // A valid image of 4 by 4 pixels at four bytes each, so that the sprite name is the only
        // thing wrong with the atlas.
        var png = PngEncoder.Encode(4, 4, new byte[4 * 4 * 4]);

        var made = AssetDecoders.For("耄耋.atlas.json")!("耄耋.atlas.json", Bytes("""{"texture": "耄耋.png", "sprites": [{"name": "\ud800", "w": 4, "h": 4}]}"""), _ => png);

        Assert.Null(made);
        Assert.StartsWith("Atlas \"耄耋.atlas.json\" cannot be read", Assert.Single(Logs.Warnings));
    }

    [Theory]
    [InlineData("""{"shader": "太阳光芒.frag", "properties": {"_Wave\ud800": 1.0}}""", "$.properties: key number 1 is ")]
    [InlineData("""{"shader": "太阳<ED><A0><80>.frag"}""", "$.shader: ")]
    public void A_material_with_broken_text_gives_no_material_and_a_warning_naming_it(string json, string place)
    {
        ShaderAssets.Register();

        // Any file asked for gets a valid shader source, which leaves the broken text as the only
        // cause of failure.
        var made = AssetDecoders.For("太阳光芒.material.json")!("太阳光芒.material.json", Bytes(json), _ => Encoding.UTF8.GetBytes("void main() {}"));

        Assert.Null(made);
        Assert.Equal($"Material \"太阳光芒.material.json\" cannot be read: {place}{NotText}.", Assert.Single(Logs.Warnings));
    }

    [Fact]
    public void A_start_scene_with_broken_text_is_not_loaded_and_the_current_scene_stays()
    {
        WriteFile(Path.Combine(ReadOnlyFolder, "Resources", "Scenes", "开始场景.template.json"), """{"children": [{"name": "\ud800"}]}""");
        Host.Scenes.SetBuildList(["开始场景"]);

        Assert.False(Host.Scenes.CanLoad("开始场景"));
        Assert.False(Host.Scenes.Load("开始场景"));

        // Contains leaves open how often the message is logged, since CanLoad and Load both deal
        // with the same file.
        Assert.Contains("Scenes/开始场景.template.json: $.children[0].name: " + NotText, Logs.Errors);
    }

    [Fact]
    public void A_downloaded_bundle_holding_a_template_with_broken_text_gives_nothing_for_it_and_says_so_once()
    {
        using var archive = new MemoryStream();
        // The archive's directory is written when the ZipArchive is disposed, so this block must
        // end before ToArray; leaveOpen keeps the stream usable after that. In Create mode only
        // one entry can be open at a time, hence the inner using blocks.
        using (var zip = new ZipArchive(archive, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var entry = zip.CreateEntry("篮球耄耋.template.json").Open())
            {
                entry.Write(Bytes("""{"components": [{"kind": "Marker"}], "tag": "\ud800"}"""));
            }

            using (var entry = zip.CreateEntry("足球耄耋.template.json").Open())
            {
                entry.Write(Bytes(TemplateText("足球耄耋")));
            }
        }

        var bundle = AssetBundleFile.FromArchive("maodie", archive.ToArray());

        Assert.Null(bundle.Load<Template>("篮球耄耋"));
        // The second request must give null again without logging again, which Single checks
        // below. The sound template beside it must still load.
        Assert.Null(bundle.Load<Template>("篮球耄耋"));
        Assert.NotNull(bundle.Load<Template>("足球耄耋"));
        Assert.Equal("maodie/篮球耄耋.template.json: $.tag: " + NotText, Assert.Single(Logs.Errors));
    }

    /// <summary>The text as UTF-8, with "&lt;FF&gt;"-style marks standing for single raw bytes.</summary>
    private static byte[] Bytes(string json)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < json.Length; i++)
        {
            // A mark is "<", two hex digits and ">": "<FF>" adds the one byte 0xFF. Anything else
            // starting with "<" is kept as ordinary text.
            if (json[i] == '<' && i + 3 < json.Length && json[i + 3] == '>' && Uri.IsHexDigit(json[i + 1]) && Uri.IsHexDigit(json[i + 2]))
            {
                bytes.Add(Convert.ToByte(json.Substring(i + 1, 2), 16));
                // Skips three characters, and the loop's own increment passes the fourth.
                i += 3;
                continue;
            }

            // Characters are encoded one at a time, which suits text whose characters each fit in
            // a single char, as the Chinese names here do.
            bytes.AddRange(Encoding.UTF8.GetBytes(json[i].ToString()));
        }

        return [.. bytes];
    }
}
