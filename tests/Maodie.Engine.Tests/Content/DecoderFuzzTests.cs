/*
 * Runs a thousand damaged versions of each sample file through its decoder and checks the outcome
 * of every one. For a file name from Kinds, Sample supplies the valid bytes and the expected type,
 * Mutate damages them through DamageText or DamageBytes, and the decoder gets the result along
 * with a lookup for the files beside it. One GameRandom drives all choices within a run, so adding
 * or removing a draw changes every mutation after it. A run must end with some files decoded and
 * some refused, so the samples have to be valid to begin with.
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

    /// <summary>
    /// The doubled backslashes put JSON escapes into the file as text, and the decoder is what
    /// turns them into characters.
    /// </summary>
    private static readonly string[] TextDamage =
    [
        "\\ud800", "\\udfff", "\\ud800\\u0041", "\\udc00\\ud800", "\\u0000", "\\\\", "\\\"",
    ];

    /// <summary>
    /// A row is inserted whole and raw. Building it from a string through Utf8 would yield valid
    /// text instead.
    /// </summary>
    private static readonly byte[][] ByteDamage =
    [
        [0xFF], [0xC3], [0xE4, 0xB8], [0xED, 0xA0, 0x80], [0xC0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0x80], [0xEF, 0xBB, 0xBF],
    ];

    /// <summary>
    /// Each entry is well-formed JSON by itself, so the file still parses and the decoder's own
    /// checks meet the value. 2147483648 is one above the largest int, -2147483649 one below the
    /// smallest, 1e39 is too large for a float and 1e400 for a double.
    /// </summary>
    private static readonly string[] ValueDamage =
    [
        "1e400", "-1e400", "1e-400", "-0", "99999999999999999999999", "2147483648", "-2147483649", "0.5", "null",
        "[]", "{}", "true", "\"\"", "\"#GGGGGG\"", "[1e39, 0]", "{\"node\": \"\"}", "{\"asset\": \"\"}", "{\"asset\": \"../x\"}",
    ];

    /// <summary>
    /// The fields cover many value shapes, among them 9000000000, which does not fit 32 bits. The
    /// references to 血条 point at the child declared at the end, so the two names have to stay
    /// equal.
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
    /// Used twice: as the sample of the clip kind and as the Attack.anim.json that the controller
    /// sample reads, so a change here affects both runs.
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
    /// The clip names must be keys in Siblings, or the undamaged controller would refer to files
    /// that are not there.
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
    /// Both rectangles fit the 16 x 16 image from Picture: the second spans x from 8 to 16 and the
    /// full height. A smaller picture would leave them outside it.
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

    /// <summary>
    /// Each dependency is itself a key, so the undamaged manifest names no unknown bundle.
    /// </summary>
    private const string ManifestSample = """{"bundles": {"ui": ["uiitem", "common"], "uiitem": ["common"], "common": [], "music": []}}""";

    /// <summary>
    /// The ending of a name selects the decoder and the sample, and its length sets the random
    /// seed.
    /// </summary>
    public static TheoryData<string> Kinds() =>
    [
        "unit.template.json", "Attack.anim.json", "fighter.controller.json", "耄耋.atlas.json", "耄耋.png", "冰.wav", BundleManifest.FileName,
    ];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Damaged_files_are_refused_with_a_line_naming_them_or_decoded_as_their_kind(string file)
    {
        // The registrations come before the decoder is fetched and used, since the samples name
        // these component kinds.
        RenderingAssets.Register();
        ComponentKinds.Register<Gauge>();
        ComponentKinds.Register<Marker>();
        var (valid, kind) = Sample(file);
        // The seed depends on the name's length alone, so a run can be repeated: "冰.wav" has 5
        // characters and gives 5 * 7919 = 39595. To reach mutation i, those before it must run
        // too.
        var random = new GameRandom(file.Length * 7919);
        var decoder = AssetDecoders.For(file)!;
        var siblings = Siblings();
        var decoded = 0;
        var refused = 0;

        for (var i = 0; i < MutationsPerKind; i++)
        {
            // Pictures and sounds get byte damage only, as there are no strings or numbers in them
            // to aim at.
            var bytes = Mutate(random, valid, isText: kind != typeof(Texture) && kind != typeof(AudioClip));

            // A controller reads its clips and an atlas its picture beside it: those are damaged too, now and then.
            var damagedSibling = random.Range(0, 4) == 0;
            // In one round out of four the siblings are damaged. The damage is done anew at each
            // request, so a decoder that asks twice for a name gets two different versions; names
            // outside the table give null.
            Func<string, byte[]?> sibling = name => siblings.TryGetValue(name, out var good)
                ? damagedSibling ? Mutate(random, good, isText: !name.EndsWith(".png", StringComparison.Ordinal)) : good
                : null;
            // Cleared for each mutation, so the line count and the search for a name below see
            // just this file's messages.
            Logs.Clear();

            object? made = null;
            // Catching the exception here lets the failure message carry the mutation number and
            // the bytes.
            var escaped = Record.Exception(() => made = decoder(file, bytes, sibling));

            var what = $"{file} #{i}: {Show(bytes)}";
            Assert.True(escaped is null, $"{escaped?.GetType().Name} escaped: {escaped?.Message}\n{what}");
            // One damaged file may log at most 8 lines, so a repeated fault cannot flood the log.
            Assert.True(Logs.Entries.Count <= 8, $"{Logs.Entries.Count} lines for {what}");
            if (made is null)
            {
                refused++;
                var lines = Logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();
                // Naming a sibling is enough, because a controller can fail through one of its
                // clips. Info lines do not count as a report.
                Assert.True(lines.Exists(m => m.Contains(file, StringComparison.Ordinal) || siblings.Keys.Any(s => m.Contains(s, StringComparison.Ordinal))), $"no line names the file: [{string.Join(" | ", lines)}]\n{what}");
            }
            else
            {
                decoded++;
                // A mutation may leave a file valid, so decoding is a proper outcome and just the
                // type is checked.
                Assert.IsAssignableFrom(kind, made);
            }
        }

        output.WriteLine($"{file}: {decoded} decoded, {refused} refused");
        // If nothing decoded, the damage would be too heavy to reach the deeper checks; if nothing
        // was refused, it would be too light to test refusal.
        Assert.True(decoded > 0 && refused > 0, "the mutations should both keep and break files");
    }

    /// <summary>
    /// The last arm takes any name that matched no ending, so a new kind needs an arm of its own or
    /// it is tested with the manifest sample.
    /// </summary>
    private static (byte[] Bytes, Type Kind) Sample(string file) => file switch
    {
        _ when file.EndsWith(TemplateJson.Ending, StringComparison.Ordinal) => (Utf8(TemplateSample), typeof(Template)),
        _ when file.EndsWith(AnimationJson.ClipEnding, StringComparison.Ordinal) => (Utf8(ClipSample), typeof(AnimationClip)),
        _ when file.EndsWith(AnimationJson.ControllerEnding, StringComparison.Ordinal) => (Utf8(ControllerSample), typeof(AnimationController)),
        _ when file.EndsWith(RenderingAssets.AtlasEnding, StringComparison.Ordinal) => (Utf8(AtlasSample), typeof(SpriteAtlas)),
        _ when file.EndsWith(RenderingAssets.PngEnding, StringComparison.Ordinal) => (Picture(), typeof(Texture)),
        _ when file.EndsWith(WavDecoder.FileEnding, StringComparison.Ordinal) => (WavDecoder.Encode(new AudioClip("冰", [1, -2, 300, -400, 5, 6, 7, 8], 2, 8000)), typeof(AudioClip)),
        _ => (Utf8(ManifestSample), typeof(BundleManifest)),
    };

    private static Dictionary<string, byte[]> Siblings() => new(StringComparer.Ordinal)
    {
        ["Idle.anim.json"] = Utf8("""{"loop": true, "rotation": [{"time": 0, "value": 0}, {"time": 1, "value": 10}]}"""),
        ["Attack.anim.json"] = Utf8(ClipSample),
        ["耄耋.png"] = Picture(),
    };

    private static byte[] Picture() => PngEncoder.Encode(16, 16, new byte[16 * 16 * 4]);

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Failure messages show at most the first 600 bytes, as 1200 hex digits, with an ellipsis for
    /// the rest.
    /// </summary>
    private static string Show(byte[] bytes) => bytes.Length <= 600 ? Convert.ToHexString(bytes) : Convert.ToHexString(bytes.AsSpan(0, 600)) + "…";

    /// <summary>
    /// Applies one to three rounds of damage, each on the result of the one before. Text files get
    /// DamageText in two rounds out of three on average. Both helpers return a new array, so the
    /// sample in valid stays intact for the next mutation.
    /// </summary>
    private static byte[] Mutate(GameRandom random, byte[] valid, bool isText)
    {
        var bytes = valid;
        for (var rounds = random.Range(1, 4); rounds > 0; rounds--)
        {
            bytes = isText && random.Range(0, 3) > 0 ? DamageText(random, bytes) : DamageBytes(random, bytes);
        }

        return bytes;
    }

    /// <summary>Damage that keeps most of a JSON file readable, so the decoder's own checks are reached.</summary>
    private static byte[] DamageText(GameRandom random, byte[] source)
    {
        // Quote offsets include closing and escaped quotes, so an insertion after one can also
        // land outside a string and break the syntax. They are collected afresh each time, as an
        // earlier round may have moved them.
        var quotes = new List<int>();
        var numbers = new List<int>();
        for (var i = 0; i < source.Length; i++)
        {
            if (source[i] == (byte)'"')
            {
                quotes.Add(i);
            }
            else if (source[i] is >= (byte)'0' and <= (byte)'9' && i > 0 && source[i - 1] is (byte)' ' or (byte)'[' or (byte)':')
            {
                // A number counts where a digit follows a space, '[' or ':', so its later digits
                // are not taken as starts: "[0, 1.2]" gives the offsets of 0 and 1. Negative
                // numbers are passed over, since their first digit follows the minus sign.
                numbers.Add(i);
            }
        }

        // When the chosen case has no quote or number to work on, its guard fails and the default
        // case runs instead.
        switch (random.Range(0, 4))
        {
            case 0 when quotes.Count > 0: // an escape that is no text, just inside a string or key
                return Insert(source, quotes[random.Range(0, quotes.Count)] + 1, Utf8(TextDamage[random.Range(0, TextDamage.Length)]));
            case 1 when quotes.Count > 0: // bytes that are not UTF-8, just inside a string or key
                return Insert(source, quotes[random.Range(0, quotes.Count)] + 1, ByteDamage[random.Range(0, ByteDamage.Length)]);
            case 2 when numbers.Count > 0: // a number or value of the wrong kind in place of a number
                var at = numbers[random.Range(0, numbers.Count)];
                var end = at;
                // Walks to the end of the number so that the whole of it is replaced: for 0.25 the
                // end lies four bytes on, and inserting null leaves no stray digits.
                while (end < source.Length && source[end] is (byte)'.' or (byte)'-' or (byte)'e' or (>= (byte)'0' and <= (byte)'9'))
                {
                    end++;
                }

                return [.. source.AsSpan(0, at), .. Utf8(ValueDamage[random.Range(0, ValueDamage.Length)]), .. source.AsSpan(end)];
            default: // a stretch of the file repeated elsewhere (keys twice, lists longer, nesting deeper)
                var from = random.Range(0, source.Length);
                // The stretch is up to 79 bytes long and is cut at the end of the file.
                var length = Math.Min(random.Range(1, 80), source.Length - from);
                return Insert(source, random.Range(0, source.Length + 1), source.AsSpan(from, length).ToArray());
        }
    }

    private static byte[] DamageBytes(GameRandom random, byte[] source)
    {
        // Bit flips and the 32-bit overwrite work in place, so they need a copy; the source may be
        // the shared sample.
        var bytes = (byte[])source.Clone();
        var n = bytes.Length;
        switch (random.Range(0, 6))
        {
            case 0: // bit flips
                // One to eight flips. Two can hit the same bit and cancel out, and an empty file
                // is left alone.
                for (var k = random.Range(1, 9); k > 0 && n > 0; k--)
                {
                    bytes[random.Range(0, n)] ^= (byte)(1 << random.Range(0, 8));
                }

                return bytes;
            case 1: // cut short
                // The upper bound n + 1 lets the cut keep anything from no bytes to all of them.
                return bytes[..random.Range(0, n + 1)];
            case 2: // random bytes inserted
                var inserted = new byte[random.Range(1, 17)];
                for (var k = 0; k < inserted.Length; k++)
                {
                    inserted[k] = (byte)random.NextUInt();
                }

                return Insert(bytes, random.Range(0, n + 1), inserted);
            case 3: // bytes deleted
                if (n == 0)
                {
                    return bytes;
                }

                var start = random.Range(0, n);
                // Up to 16 bytes go, fewer when the file ends sooner.
                var count = Math.Min(random.Range(1, 17), n - start);
                return [.. bytes.AsSpan(0, start), .. bytes.AsSpan(start + count)];
            case 4: // an extreme 32-bit value anywhere (sizes and lengths of binary kinds)
                // A file shorter than four bytes has no room for the value and comes back
                // unchanged.
                if (n >= 4)
                {
                    uint[] extremes = [0, 1, 0x7FFF_FFFF, 0x8000_0000, 0xFFFF_FFFF, 0xFFFF_FFF0, 0x0001_0000];
                    var value = extremes[random.Range(0, extremes.Length)];
                    // The largest offset drawn is n - 4, which puts the fourth byte on the last
                    // one of the file. The value is written low byte first, the order WAV uses;
                    // PNG reads the other way round, so 0x00010000 appears there as 256.
                    var at = random.Range(0, n - 3);
                    bytes[at] = (byte)value;
                    bytes[at + 1] = (byte)(value >> 8);
                    bytes[at + 2] = (byte)(value >> 16);
                    bytes[at + 3] = (byte)(value >> 24);
                }

                return bytes;
            default: // nothing but garbage
                // Zero to 64 bytes, so an empty file is among the cases.
                var garbage = new byte[random.Range(0, 65)];
                for (var k = 0; k < garbage.Length; k++)
                {
                    garbage[k] = (byte)random.NextUInt();
                }

                return garbage;
        }
    }

    /// <summary>
    /// Builds a new array and leaves the source alone. The offset may equal the length, which
    /// appends.
    /// </summary>
    private static byte[] Insert(byte[] source, int at, ReadOnlySpan<byte> inserted) => [.. source.AsSpan(0, at), .. inserted, .. source.AsSpan(at)];
}
