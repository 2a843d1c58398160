/*
 * Checks that damaged asset files make a decoder return null or an object of the expected type,
 * without throwing. Kinds gives the file names; for each, Sample picks valid bytes and the
 * expected type by the name's ending, and the decoder found for that name gets mutated copies.
 * Siblings serves the files that a controller, atlas or material names beside itself, so the names
 * in the sample texts and its keys must agree. One seeded random drives the damage, which keeps a
 * failing case repeatable.
 */
using System.Text;
using Maodie.Engine.Animation;
using Maodie.Engine.Audio;
using Maodie.Engine.Content;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Tests;
using Xunit.Abstractions;

namespace Maodie.Engine.Tests.Content;

/// <summary>
/// Seeded mutations of a valid file of every asset kind, handed to the decoder the stores use: nothing
/// escapes a decoder, a file it refuses is reported in a line naming the file, and what it makes is of
/// its kind. JSON kinds also get the damage a text editor or a broken export leaves: bytes that are not
/// UTF-8 and escapes that leave half of a surrogate pair inside strings and keys, extreme numbers, values
/// of the wrong kind.
/// </summary>
public sealed class DecoderFuzzTests(ITestOutputHelper output) : HostTest
{
    private const int MutationsPerKind = 1000;

    /// <summary>A decode may allocate this many times its input, plus <see cref="AllocationSlack"/>: a length read from a damaged header must not become an allocation.</summary>
    private const long AllocationPerInputByte = 32;
    /// <summary>
    /// Dominates for small inputs: 200 bytes may allocate 6,400 + 4,194,304 = 4,200,704 bytes.
    /// </summary>
    private const long AllocationSlack = 4 * 1024 * 1024;

    /// <summary>
    /// The child's name and its Gauge are what "target" and "other" point at, so they must change
    /// together. The value 9000000000 lies past the 32-bit limit of 2,147,483,647.
    /// </summary>
    private const string TemplateSample = """
        {
          "name": "篮球耄耋", "tag": "Player", "active": true, "position": [0, 1, 0], "rotation": 15, "scale": [1, 1],
          "components": [
            { "kind": "Gauge", "fields": {
                "count": 3, "speed": 1.5, "ratio": 0.25, "big": 9000000000, "small": 7, "label": "喵", "on": true,
                "mood": "Angry", "offset": [1, 2], "spot": [1, 2, 3], "colour": "#FF8000",
                "target": { "node": "血条" }, "other": { "node": "血条", "component": "Gauge" },
                "list": [1, 2, 3], "names": ["a", "b"], "targets": [{ "node": "" }],
                "picture": { "asset": "图片/耄耋", "sprite": "喵喵" }, "maybe": null, "Level": 2 } }
          ],
          "children": [ { "name": "血条", "position": [0, 1.2], "components": [ { "kind": "Gauge" }, { "kind": "Marker" } ] } ]
        }
        """;

    /// <summary>
    /// Used twice: as the clip under test and, through Siblings, as the controller's
    /// Attack.anim.json. Vectors have two or three numbers and colours are hex text or an array, so
    /// the damage reaches both forms.
    /// </summary>
    private const string ClipSample = """
        {
          "length": 0.6, "loop": false,
          "position": [ { "time": 0, "value": [0, 0] }, { "time": 0.3, "value": [0.2, 0.1, 0] } ],
          "scale": [ { "time": 0, "value": [1, 1, 1] }, { "time": 0.6, "value": [1.5, 1.5, 1] } ],
          "rotation": [ { "time": 0, "value": 0 }, { "time": 0.6, "value": 30 } ],
          "color": [ { "time": 0, "value": "#FFFFFF" }, { "time": 0.6, "value": [1, 1, 1, 0] } ],
          "sprites": [ { "time": 0, "sprite": { "asset": "图片/特效", "sprite": "爆炸1" } }, { "time": 0.2, "sprite": { "asset": "图片/特效" } } ],
          "events": [ { "time": 0.3, "method": "LaunchBasketball" }, { "time": 0.6, "method": "DelayPush2Pool" } ]
        }
        """;

    /// <summary>
    /// The clip names must be keys in Siblings, or the lookup yields null. Walk leaves its clip
    /// out, so that form is mutated too.
    /// </summary>
    private const string ControllerSample = """
        {
          "defaultState": "Idle",
          "parameters": { "Atk": "trigger", "Walk": false },
          "states": [
            { "name": "Idle", "clip": "Idle.anim.json" },
            { "name": "Attack", "clip": "Attack.anim.json", "speed": 1.5 },
            { "name": "Walk" }
          ],
          "transitions": [
            { "from": "Idle", "to": "Attack", "when": ["Atk"] },
            { "from": "Attack", "to": "Idle", "exitTime": 1 },
            { "from": "any", "to": "Walk", "when": ["Walk"] },
            { "from": "Walk", "to": "Idle", "when": ["!Walk"] }
          ]
        }
        """;

    /// <summary>
    /// The rectangles just fit the 16 by 16 Picture: the second spans x from 8 to 8 + 8 = 16 and y
    /// from 0 to 16, so a smaller picture would leave it outside.
    /// </summary>
    private const string AtlasSample = """
        {
          "texture": "耄耋.png",
          "pixelsPerUnit": 100,
          "sprites": [
            { "name": "喵喵", "x": 0, "y": 0, "w": 8, "h": 8, "pivotX": 0.5, "pivotY": 0 },
            { "name": "樱桃", "x": 8, "y": 0, "w": 8, "h": 16 }
          ]
        }
        """;

    private const string MaterialSample = """{ "shader": "太阳光芒.frag", "properties": { "_WaveSpeed": 1.0, "_Count": { "int": 12 }, "_Tint": [1, 0.8, 0.3, 1] } }""";

    private const string ManifestSample = """{"bundles": {"ui": ["uiitem", "common"], "uiitem": ["common"], "common": [], "music": []}}""";

    /// <summary>
    /// A new name needs an arm in Sample, since an ending that matches none falls through to the
    /// manifest text.
    /// </summary>
    public static TheoryData<string> Kinds() =>
    [
        "unit.template.json", "Attack.anim.json", "fighter.controller.json", "耄耋.atlas.json", "耄耋.png", "冰.wav", BundleManifest.FileName, "太阳光芒.material.json",
    ];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Damaged_files_are_refused_with_a_line_naming_them_or_decoded_as_their_kind(string file)
    {
        RenderingAssets.Register();
        ShaderAssets.Register();
        // The template sample names both kinds. A template with an unregistered kind is refused,
        // so without these lines the closing check on decoded files would fail.
        ComponentKinds.Register<Gauge>();
        ComponentKinds.Register<Marker>();
        var (valid, kind) = Sample(file);
        // The seed follows from the name's length, as in 18 * 7919 = 142542 for
        // "unit.template.json". Sibling damage draws from the same sequence, so how often a
        // decoder asks for siblings shifts every later mutation; to replay case #i, run the loop
        // from 0.
        var random = new GameRandom(file.Length * 7919);
        var decoder = AssetDecoders.For(file)!;
        var siblings = Siblings();
        var decoded = 0;
        var refused = 0;

        for (var i = 0; i < MutationsPerKind; i++)
        {
            // PNG and WAV samples are binary; the other kinds get the text damage as well.
            var bytes = FileDamage.Mutate(random, valid, isText: kind != typeof(Texture) && kind != typeof(AudioClip));

            // A controller reads its clips and an atlas its picture beside it: those are damaged too, now and then.
            var damagedSibling = random.Range(0, 4) == 0;
            // The damage is made when the decoder asks, while the choice to damage was drawn once
            // for the turn, so all siblings of one decode are damaged or none is. An unknown name
            // gives null, like a missing file.
            Func<string, byte[]?> sibling = name => siblings.TryGetValue(name, out var good)
                ? damagedSibling ? FileDamage.Mutate(random, good, isText: !name.EndsWith(".png", StringComparison.Ordinal)) : good
                : null;
            Logs.Clear();

            object? made = null;
            // The counter covers this thread only, and includes the sibling copies made during the
            // decode. The failure text is built after the second reading so that its hex dump is
            // not charged to the decoder.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var escaped = Record.Exception(() => made = decoder(file, bytes, sibling));
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            var what = $"{file} #{i}: {Show(bytes)}";
            // Checked first because an exception also leaves made null, which would otherwise show
            // up as a missing log line.
            Assert.True(escaped is null, $"{escaped?.GetType().Name} escaped: {escaped?.Message}\n{what}");
            Assert.True(allocated <= (AllocationPerInputByte * bytes.Length) + AllocationSlack, $"{allocated} bytes allocated for {what}");
            Assert.True(Logs.Entries.Count <= 8, $"{Logs.Entries.Count} lines for {what}");
            if (made is null)
            {
                refused++;
                // Info lines do not count as a report. A sibling's name is accepted in place of
                // the file's own, since a damaged clip or picture can be the reason for the
                // refusal.
                var lines = Logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();
                Assert.True(lines.Exists(m => m.Contains(file, StringComparison.Ordinal) || siblings.Keys.Any(s => m.Contains(s, StringComparison.Ordinal))), $"no line names the file: [{string.Join(" | ", lines)}]\n{what}");
            }
            else
            {
                decoded++;
                Assert.IsAssignableFrom(kind, made);
            }
        }

        output.WriteLine($"{file}: {decoded} decoded, {refused} refused");
        // Guards against an empty pass: a sample that is itself invalid would be refused each time
        // and never reach the type check.
        Assert.True(decoded > 0 && refused > 0, "the mutations should both keep and break files");
    }

    private static (byte[] Bytes, Type Kind) Sample(string file) => file switch
    {
        _ when file.EndsWith(TemplateJson.Ending, StringComparison.Ordinal) => (Utf8(TemplateSample), typeof(Template)),
        _ when file.EndsWith(AnimationJson.ClipEnding, StringComparison.Ordinal) => (Utf8(ClipSample), typeof(AnimationClip)),
        _ when file.EndsWith(AnimationJson.ControllerEnding, StringComparison.Ordinal) => (Utf8(ControllerSample), typeof(AnimationController)),
        _ when file.EndsWith(RenderingAssets.AtlasEnding, StringComparison.Ordinal) => (Utf8(AtlasSample), typeof(SpriteAtlas)),
        _ when file.EndsWith(RenderingAssets.PngEnding, StringComparison.Ordinal) => (Picture(), typeof(Texture)),
        _ when file.EndsWith(WavDecoder.FileEnding, StringComparison.Ordinal) => (WavDecoder.Encode(new AudioClip("冰", [1, -2, 300, -400, 5, 6, 7, 8], 2, 8000)), typeof(AudioClip)),
        _ when file.EndsWith(ShaderAssets.MaterialEnding, StringComparison.Ordinal) => (Utf8(MaterialSample), typeof(Material)),
        _ => (Utf8(ManifestSample), typeof(BundleManifest)),
    };

    private static Dictionary<string, byte[]> Siblings() => new(StringComparer.Ordinal)
    {
        ["Idle.anim.json"] = Utf8("""{"loop": true, "rotation": [{"time": 0, "value": 0}, {"time": 1, "value": 10}]}"""),
        ["Attack.anim.json"] = Utf8(ClipSample),
        ["耄耋.png"] = Picture(),
        ["太阳光芒.frag"] = Utf8("uniform float _WaveSpeed;\nvoid main() { }\n"),
    };

    private static byte[] Picture() => PngEncoder.Encode(16, 16, new byte[16 * 16 * 4]);

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Hex, because damaged text need not be valid UTF-8; the cap of 600 bytes gives at most 1200
    /// digits and an ellipsis.
    /// </summary>
    private static string Show(byte[] bytes) => bytes.Length <= 600 ? Convert.ToHexString(bytes) : Convert.ToHexString(bytes.AsSpan(0, 600)) + "…";
}
