namespace Maodie.Engine.Content;

/// <summary>
/// A reference from a template to another asset by name: a resource path, and optionally a part of
/// that asset by kind and name (a sprite of a sprite atlas).
/// </summary>
public sealed record AssetReference(string Path, string? PartKind = null, string? PartName = null)
{
    public override string ToString() => PartKind is null ? Path : $"{Path} ({PartKind} '{PartName}')";
}

/// <summary>Finds the asset a template refers to, as a <paramref name="wanted"/>; null when there is none.</summary>
public delegate object? AssetResolver(AssetReference reference, Type wanted);

/// <summary>
/// The standard way references are resolved: through a resources folder (the one of the world the objects
/// are made in), whose files are decoded once and shared by all references to them
/// (<see cref="ResourceFolder.LoadShared"/>).
/// </summary>
public static class AssetReferences
{
    public static object? ResolveFromResources(ResourceFolder resources, AssetReference reference, Type wanted)
    {
        var assets = resources.LoadShared(reference.Path);
        if (reference.PartKind is null)
        {
            foreach (var asset in assets)
            {
                if (wanted.IsInstanceOfType(asset))
                {
                    return asset;
                }
            }

            return null;
        }

        // The container's own type is not known here: every asset at the path is tried for the part.
        foreach (var container in assets)
        {
            var part = AssetParts.Get(container, reference.PartKind, reference.PartName ?? "");
            if (part is not null && wanted.IsInstanceOfType(part))
            {
                return part;
            }
        }

        return null;
    }
}
