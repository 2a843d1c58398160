namespace Maodie.Engine.Content;

/// <summary>
/// Assets known by name: the resources folder (by path) and bundles (by bundle and asset name).
/// Hosts and tests register what they hold; loaders read from here.
/// </summary>
public sealed class AssetCatalog
{
    private readonly Dictionary<string, object> resources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, object>> bundles = new(StringComparer.Ordinal);

    public void AddResource(string path, object asset) => resources[path] = asset;

    public void AddToBundle(string bundle, string assetName, object asset)
    {
        if (!bundles.TryGetValue(bundle, out var map))
        {
            map = new Dictionary<string, object>(StringComparer.Ordinal);
            bundles.Add(bundle, map);
        }

        map[assetName] = asset;
    }

    /// <summary>The resource at <paramref name="path"/> if it exists and is a <typeparamref name="T"/>.</summary>
    public T? LoadResource<T>(string path)
        where T : class => resources.TryGetValue(path, out var a) ? a as T : null;

    /// <summary>The asset <paramref name="assetName"/> of bundle <paramref name="bundle"/> if it exists and is a <typeparamref name="T"/>.</summary>
    public T? LoadFromBundle<T>(string bundle, string assetName)
        where T : class =>
        bundles.TryGetValue(bundle, out var map) && map.TryGetValue(assetName, out var a) ? a as T : null;

    public bool HasBundle(string bundle) => bundles.ContainsKey(bundle);

    /// <summary>The resource registered at <paramref name="path"/>, of any type.</summary>
    public bool TryGetResource(string path, out object asset) => resources.TryGetValue(path, out asset!);

    /// <summary>The assets registered for <paramref name="bundle"/>, by asset name.</summary>
    public bool TryGetBundle(string bundle, out IReadOnlyDictionary<string, object> assets)
    {
        var found = bundles.TryGetValue(bundle, out var map);
        assets = map!;
        return found;
    }
}
