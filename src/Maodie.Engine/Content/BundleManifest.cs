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

    /// <summary>Reads a manifest: an object with a "bundles" object naming each bundle once with the array of the bundles it needs.</summary>
    /// <exception cref="ContentFormatException">The text is not a manifest (read by <see cref="JsonFields"/>).</exception>
    public static BundleManifest Parse(ReadOnlySpan<byte> json, string file = "manifest" + Ending)
    {
        var fields = new JsonFields(file);
        using var document = fields.Parse(json);
        var root = document.RootElement;
        fields.Expect(root, JsonValueKind.Object, "$", "a manifest object");
        var bundles = fields.Required(root, "$", "bundles");
        fields.Expect(bundles, JsonValueKind.Object, "$.bundles", "an object of bundles");

        var map = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var b in bundles.EnumerateObject())
        {
            var path = JsonFields.Key("$.bundles", b.Name);
            if (map.ContainsKey(b.Name))
            {
                throw fields.Fault(path, "the key appears twice");
            }

            fields.Expect(b.Value, JsonValueKind.Array, path, "an array of the bundles it needs");
            var needs = new List<string>();
            var i = 0;
            foreach (var n in b.Value.EnumerateArray())
            {
                needs.Add(fields.String(n, JsonFields.Index(path, i++)));
            }

            map[b.Name] = needs;
        }

        return new BundleManifest(map);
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
            return Parse(bytes, name);
        }
        catch (ContentFormatException e)
        {
            Log.Error(e.Message);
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
