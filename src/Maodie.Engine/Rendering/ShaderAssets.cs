/*
 * Turns the bytes of shader and material files into engine objects. Register gives AssetDecoders
 * one decoder for each of the two file endings. The material decoder parses its JSON, fetches the
 * shader's bytes through the sibling callback, runs them through DecodeShader and then lets
 * SetValue copy the properties one by one. A broken file ends in a logged warning and null, while
 * a bad property costs only itself.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Maodie.Engine.Content;
using Maodie.Engine.Diagnostics;

namespace Maodie.Engine.Rendering;

/// <summary>
/// The shader file kinds: ".frag" is a <see cref="Shader"/> (its text is the program), ".material.json" a
/// <see cref="Material"/> naming its shader file (relative to its own folder) and its starting values
/// (format in docs/formats.md). Every load makes a new material, so changing one changes no other.
/// </summary>
public static class ShaderAssets
{
    public const string ShaderEnding = ".frag";
    public const string MaterialEnding = ".material.json";

    /// <summary>
    /// Nesting deeper than 16 levels makes the parse throw a JsonException, which DecodeMaterial
    /// turns into a warning and null.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 };

    public static void Register()
    {
        AssetDecoders.Register(ShaderEnding, static (name, bytes, _) => DecodeShader(name, bytes), typeof(Shader));
        AssetDecoders.Register(MaterialEnding, static (name, bytes, sibling) => DecodeMaterial(name, bytes, sibling), typeof(Material));
    }

    public static Shader? DecodeShader(string name, byte[] bytes)
    {
        string text;
        try
        {
            // Strict decoding makes invalid bytes throw instead of turning into replacement
            // characters. GetString keeps a leading byte order mark, so it is trimmed here to stay
            // out of the program text.
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            Log.Warning($"Shader \"{name}\" is not UTF-8 text.");
            return null;
        }

        return new Shader(StripEnding(name, ShaderEnding), text);
    }

    /// <summary>A material from its file; null (with a warning) when the file or its shader is broken.</summary>
    public static Material? DecodeMaterial(string name, byte[] bytes, Func<string, byte[]?> sibling)
    {
        try
        {
            // The document is disposed on return, so only strings and numbers read out of it may
            // go into the material, not a JsonElement.
            using var document = JsonDocument.Parse(bytes, Options);
            var root = document.RootElement;
            if (JsonText.FindBroken(root) is { } broken)
            {
                Log.Warning($"Material \"{name}\" cannot be read: {broken.Path}: {broken.Problem}.");
                return null;
            }

            // The kind is tested first because TryGetProperty throws InvalidOperationException on
            // anything but an object, and the catch below takes only JsonException.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out var shaderValue) || shaderValue.ValueKind != JsonValueKind.String)
            {
                Log.Warning($"Material \"{name}\" names no shader.");
                return null;
            }

            var shaderFile = shaderValue.GetString()!;
            if (sibling(shaderFile) is not { } shaderBytes || DecodeShader(shaderFile, shaderBytes) is not { } shader)
            {
                Log.Warning($"Material \"{name}\": its shader \"{shaderFile}\" is missing.");
                return null;
            }

            var material = new Material(shader, StripEnding(name, MaterialEnding));
            // Without a "properties" object the material is still returned, with no values set
            // from the file.
            if (root.TryGetProperty("properties", out var values) && values.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in values.EnumerateObject())
                {
                    if (!SetValue(material, p))
                    {
                        Log.Warning($"Material \"{name}\": property \"{p.Name}\" must be a number, an {{\"int\": n}} or an array of 1 to 4 numbers; left out.");
                    }
                }
            }

            return material;
        }
        catch (JsonException e)
        {
            Log.Warning($"Material \"{name}\" cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Returns false without touching the material when the value has no accepted form. The finite
    /// checks matter because a valid JSON number such as 1e39 overflows a float to infinity.
    /// </summary>
    private static bool SetValue(Material material, JsonProperty p)
    {
        var v = p.Value;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number when v.TryGetSingle(out var f) && float.IsFinite(f):
                material.SetFloat(p.Name, f);
                return true;
            // A plain 3 sets a float; {"int": 3} sets an integer. {"int": 2.5} fails TryGetInt32
            // and ends in the default case.
            case JsonValueKind.Object when v.TryGetProperty("int", out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var i):
                material.SetInt(p.Name, i);
                return true;
            case JsonValueKind.Array when v.GetArrayLength() is >= 1 and <= 4:
                // Components not given stay 0, so [1, 0.5] becomes (1, 0.5, 0, 0). The vector is
                // set only after the whole array has passed.
                Span<float> c = [0f, 0f, 0f, 0f];
                var k = 0;
                foreach (var item in v.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var x) || !float.IsFinite(x))
                    {
                        return false;
                    }

                    c[k++] = x;
                }

                material.SetVector(p.Name, new Vector4(c[0], c[1], c[2], c[3]));
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Letter case is ignored, so "Glow.FRAG" gives "Glow"; a name without the ending comes back
    /// unchanged.
    /// </summary>
    private static string StripEnding(string name, string ending) =>
        name.EndsWith(ending, StringComparison.OrdinalIgnoreCase) ? name[..^ending.Length] : name;
}
