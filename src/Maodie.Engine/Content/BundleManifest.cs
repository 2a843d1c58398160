using System.Text.Json;
using Maodie.Engine.Diagnostics;

namespace Maodie.Engine.Content;

/// <summary>
/// The dependencies of every bundle, kept in the main bundle as the asset "manifest" (the file
/// "manifest.bundles.json": <c>{"bundles":{"ui":["uiitem"],"uiitem":[]}}</c>, each bundle with the
/// bundles it needs directly).
/// </summary>
public sealed class BundleManifest
{
    public const string AssetName = "manifest";
    public const string Ending = ".bundles.json";
    public const string FileName = AssetName + Ending;

    private readonly Dictionary<string, string[]> direct;
    private readonly Dictionary<string, string[]> all = new(StringComparer.Ordinal);

    public BundleManifest(IReadOnlyDictionary<string, IReadOnlyList<string>> dependencies)
    {
        direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (bundle, needs) in dependencies)
        {
            direct[bundle] = [.. needs];
        }

        foreach (var bundle in direct.Keys)
        {
            all[bundle] = Close(bundle);
        }
    }

    /// <summary>The bundles listed, in name order.</summary>
    public IReadOnlyList<string> Bundles => [.. direct.Keys.Order(StringComparer.Ordinal)];

    /// <summary>The bundles <paramref name="bundle"/> needs directly; empty for an unknown bundle.</summary>
    public IReadOnlyList<string> GetDirectDependencies(string bundle) => direct.GetValueOrDefault(bundle) ?? [];

    /// <summary>
    /// Every bundle <paramref name="bundle"/> needs, directly or through others, each once, the needs of a
    /// bundle before the bundle; the bundle itself never (even in a cycle). Empty for an unknown bundle.
    /// </summary>
    public IReadOnlyList<string> GetAllDependencies(string bundle) => all.GetValueOrDefault(bundle) ?? [];

    /// <summary>Makes "manifest.bundles.json" files loadable.</summary>
    public static void Register() => AssetDecoders.Register(Ending, Decode, typeof(BundleManifest));

    /// <exception cref="InvalidDataException">The text is not a manifest.</exception>
    public static BundleManifest Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var document = JsonDocument.Parse(json.ToArray());
            if (JsonText.FindBroken(document.RootElement) is { } broken)
            {
                throw new InvalidDataException($"{broken.Path}: {broken.Problem}");
            }

            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a manifest is an object with a \"bundles\" object");
            }

            var map = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
            foreach (var b in bundles.EnumerateObject())
            {
                if (b.Value.ValueKind != JsonValueKind.Array)
                {
                    throw new InvalidDataException($"the dependencies of '{b.Name}' are not an array");
                }

                var needs = new List<string>();
                foreach (var n in b.Value.EnumerateArray())
                {
                    needs.Add(n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new InvalidDataException($"a dependency of '{b.Name}' is not a string"));
                }

                map[b.Name] = needs;
            }

            return new BundleManifest(map);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not valid JSON: " + e.Message, e);
        }
    }

    public byte[] ToJson()
    {
        var sorted = new SortedDictionary<string, string[]>(direct, StringComparer.Ordinal);
        return JsonSerializer.SerializeToUtf8Bytes(new { bundles = sorted }, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private static object? Decode(string name, byte[] bytes, Func<string, byte[]?> sibling)
    {
        try
        {
            return Parse(bytes);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"{name}: {e.Message}");
            return null;
        }
    }

    private string[] Close(string bundle)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        Visit(bundle);
        return [.. order];

        void Visit(string b)
        {
            foreach (var need in direct.GetValueOrDefault(b) ?? [])
            {
                if (seen.Add(need))
                {
                    Visit(need);
                    order.Add(need);
                }
            }
        }
    }
}
