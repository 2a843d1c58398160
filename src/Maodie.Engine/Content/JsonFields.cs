using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Maodie.Engine.Rendering;

namespace Maodie.Engine.Content;

/// <summary>
/// The one reader of values in JSON content files (templates, clips, controllers): parsing, keys, and the
/// plain values, each with one rule and one message, every fault a <see cref="ContentFormatException"/>
/// naming the file and the JSON path.
/// </summary>
public readonly struct JsonFields(string file)
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    public string File { get; } = file;

    /// <summary>
    /// Parses a content file: a byte-order mark is skipped (editors on some systems write one), comments and
    /// trailing commas are allowed, and every string and key must be text (<see cref="JsonText"/>).
    /// </summary>
    public JsonDocument Parse(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json.ToArray(), Options);
        }
        catch (JsonException e)
        {
            throw Fault("$", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}): {FirstSentence(e.Message)}");
        }

        if (JsonText.FindBroken(document.RootElement) is { } broken)
        {
            document.Dispose();
            throw Fault(broken.Path, broken.Problem);
        }

        return document;
    }

    /// <summary>A JSON path step to the member <paramref name="key"/> (<see cref="JsonText.Member"/>).</summary>
    public static string Key(string path, string key) => JsonText.Member(path, key);

    public static string Index(string path, int i) => path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";

    public ContentFormatException Fault(string path, string problem) => new(File, path, problem);

    public void Expect(JsonElement v, JsonValueKind kind, string path, string what)
    {
        if (v.ValueKind != kind)
        {
            throw Fault(path, "expected " + what);
        }
    }

    /// <summary>Every key of the object is one of <paramref name="allowed"/> and appears once.</summary>
    public void CheckKeys(JsonElement element, string path, IReadOnlySet<string> allowed)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
        {
            if (!seen.Add(p.Name))
            {
                throw Fault(Key(path, p.Name), "the key appears twice");
            }

            if (!allowed.Contains(p.Name))
            {
                throw Fault(Key(path, p.Name), $"unknown key '{p.Name}'");
            }
        }
    }

    public JsonElement Required(JsonElement element, string path, string key) =>
        element.TryGetProperty(key, out var v) ? v : throw Fault(path, $"missing \"{key}\"");

    public string String(JsonElement v, string path) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fault(path, "expected a string");

    public bool Bool(JsonElement v, string path) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fault(path, "expected true or false"),
    };

    /// <summary>A number that fits a float (1e39 does not).</summary>
    public float Float(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            throw Fault(path, "expected a number");
        }

        var f = (float)v.GetDouble();
        return float.IsFinite(f) ? f : throw Fault(path, $"{v.GetRawText()} is out of range for a number");
    }

    /// <summary>An array of <paramref name="min"/> to <paramref name="max"/> numbers.</summary>
    public float[] Floats(JsonElement v, string path, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
        {
            throw Fault(path, min == max ? $"expected an array of {min} numbers" : $"expected an array of {min} to {max} numbers");
        }

        var values = new float[v.GetArrayLength()];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            values[i] = Float(item, Index(path, i));
            i++;
        }

        return values;
    }

    /// <summary>[x, y] or [x, y, z]; a missing z is <paramref name="missingZ"/>.</summary>
    public Vector3 Vector(JsonElement v, string path, float missingZ)
    {
        var values = Floats(v, path, 2, 3);
        return new Vector3(values[0], values[1], values.Length > 2 ? values[2] : missingZ);
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" (<see cref="Rgba.TryParseHex"/>), or [r, g, b] / [r, g, b, a] from 0 to 1.</summary>
    public Rgba Colour(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            return Rgba.TryParseHex(text, out var colour) ? colour : throw Fault(path, $"'{text}' is not a colour ({Rgba.HexForms})");
        }

        var c = Floats(v, path, 3, 4);
        return new Rgba(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }
}
