using Maodie.Engine.Loop;

namespace Maodie.Engine.Content;

/// <summary>
/// The resources folder shipped with the game ("Resources" in the read-only data folder). An asset is
/// addressed by its path without ending ("图片/耄耋"): the files at that path with any registered
/// ending ("图片/耄耋.atlas.json") are its candidates, tried in name order. Assets registered in the
/// host's <see cref="AssetCatalog"/> come first. Loads decode the files anew and callers keep what they
/// load; only what references point at is decoded once and shared (<see cref="LoadShared"/>).
/// </summary>
public sealed class ResourceFolder
{
    public const string FolderName = "Resources";

    private readonly AssetCatalog? overlay;
    private readonly Dictionary<string, object[]> shared = new(StringComparer.Ordinal);
    private readonly Lock sharedGate = new();
    private readonly Dictionary<string, string[]> listings = new(StringComparer.Ordinal);
    private readonly Lock listingGate = new();
    private int fileLoads;

    public ResourceFolder(string root, AssetCatalog? overlay = null)
    {
        Root = root;
        this.overlay = overlay;
    }

    public string Root { get; }

    /// <summary>How many files have been decoded so far (from any thread).</summary>
    public int FileLoads => Volatile.Read(ref fileLoads);

    /// <summary>The first asset at <paramref name="path"/> that is a <paramref name="type"/>, or null.</summary>
    public object? Load(string path, Type type)
    {
        if (overlay is not null && overlay.TryGetResource(path, out var registered) && type.IsInstanceOfType(registered))
        {
            return registered;
        }

        foreach (var file in FilesOf(path))
        {
            var asset = AssetDecoders.MayProduce(file, type) ? Decode(file) : null;
            if (asset is not null && type.IsInstanceOfType(asset))
            {
                return asset;
            }
        }

        return null;
    }

    public T? Load<T>(string path)
        where T : class => Load(path, typeof(T)) as T;

    /// <summary>Every asset at <paramref name="path"/>, whatever its type.</summary>
    public IEnumerable<object> LoadAll(string path)
    {
        if (overlay is not null && overlay.TryGetResource(path, out var registered))
        {
            yield return registered;
        }

        foreach (var file in FilesOf(path))
        {
            if (Decode(file) is { } asset)
            {
                yield return asset;
            }
        }
    }

    /// <summary>
    /// Every asset at <paramref name="path"/> (the registered one first), the files decoded once for the whole
    /// run and shared by every caller: what the references of templates and clips point at. Decoded anew for
    /// each reference, one sprite atlas named by every frame of every clip became a picture of its own each
    /// time, and the window uploaded and kept each of them. The files are read-only while the game runs, and
    /// there are as many entries as paths referred to.
    /// </summary>
    public IReadOnlyList<object> LoadShared(string path)
    {
        object[]? files;
        lock (sharedGate)
        {
            shared.TryGetValue(path, out files);
        }

        if (files is null)
        {
            var decoded = new List<object>();
            foreach (var file in ListedFilesOf(path))
            {
                if (Decode(file) is { } asset)
                {
                    decoded.Add(asset);
                }
            }

            lock (sharedGate)
            {
                shared.TryAdd(path, [.. decoded]);
                files = shared[path];
            }
        }

        // The catalogue may change between calls (tests register assets as they go), so it is asked each time.
        return overlay is not null && overlay.TryGetResource(path, out var registered) ? [registered, .. files] : files;
    }

    /// <summary>The same as <see cref="Load"/>, with the file work on the thread pool.</summary>
    public BackgroundWork<object?> LoadAsync(string path, Type type)
    {
        if (overlay is not null && overlay.TryGetResource(path, out var registered) && type.IsInstanceOfType(registered))
        {
            return BackgroundWork<object?>.Done(registered);
        }

        return new BackgroundWork<object?>(() => Load(path, type));
    }

    /// <summary>
    /// The name pattern matched by the runtime itself rather than handed to the system: the Windows build run
    /// under Wine finds no file with a Chinese name through the system's wildcard matching. Nothing is skipped,
    /// as with the plain overload.
    /// </summary>
    private static readonly EnumerationOptions StemMatch = new() { MatchType = MatchType.Simple, AttributesToSkip = 0, IgnoreInaccessible = false };

    /// <summary>The files that may hold the asset at <paramref name="path"/>, relative to the root with "/", in name order.</summary>
    public IReadOnlyList<string> FilesOf(string path)
    {
        if (!AssetPath.IsSafe(path))
        {
            return [];
        }

        var (folder, stem) = Split(path);
        var directory = Path.Combine(Root, folder);
        if (!Directory.Exists(directory))
        {
            return [];
        }

        var found = new List<string>();
        foreach (var full in Directory.EnumerateFiles(directory, stem + ".*", StemMatch))
        {
            AddIfHolds(found, folder, stem, Path.GetFileName(full));
        }

        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>
    /// The same as <see cref="FilesOf"/>, from the folder's listing taken the first time one of its paths was
    /// shared (<see cref="LoadShared"/>), kept for this folder: each folder is listed once instead of once per path
    /// referred to. What is shared is decoded once anyway, and the shipped files do not change while the game runs.
    /// </summary>
    internal List<string> ListedFilesOf(string path)
    {
        var found = new List<string>();
        if (!AssetPath.IsSafe(path))
        {
            return found;
        }

        var (folder, stem) = Split(path);
        var names = Listing(folder);
        var prefix = stem + ".";

        // The names are in ordinal order, so those that begin with the stem and a dot stand together from the
        // first at or after it, in the order FilesOf sorts them into.
        var i = Array.BinarySearch(names, prefix, StringComparer.Ordinal);
        for (i = i < 0 ? ~i : i; i < names.Length && names[i].StartsWith(prefix, StringComparison.Ordinal); i++)
        {
            AddIfHolds(found, folder, stem, names[i]);
        }

        return found;
    }

    /// <summary>An asset path's folder (relative to the root, "" for the root) and the file name without its ending.</summary>
    private static (string Folder, string Stem) Split(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? ("", path) : (path[..slash], path[(slash + 1)..]);
    }

    /// <summary>Adds the file <paramref name="name"/> of <paramref name="folder"/> when it is the stem with one ending a decoder reads.</summary>
    private static void AddIfHolds(List<string> found, string folder, string stem, string name)
    {
        var ending = AssetDecoders.EndingOf(name);
        if (ending is not null && name.Length == stem.Length + ending.Length && name.StartsWith(stem, StringComparison.Ordinal))
        {
            found.Add(folder.Length == 0 ? name : folder + "/" + name);
        }
    }

    /// <summary>The names of the files in <paramref name="folder"/> (relative to the root), in ordinal order; listed once.</summary>
    private string[] Listing(string folder)
    {
        lock (listingGate)
        {
            if (!listings.TryGetValue(folder, out var names))
            {
                var directory = Path.Combine(Root, folder);
                names = Directory.Exists(directory)
                    ? [.. Directory.EnumerateFiles(directory, "*", StemMatch).Select(Path.GetFileName).OfType<string>()]
                    : [];
                Array.Sort(names, StringComparer.Ordinal);
                listings.Add(folder, names);
            }

            return names;
        }
    }

    private object? Decode(string file)
    {
        var decoder = AssetDecoders.For(file);
        var bytes = Read(file);
        if (decoder is null || bytes is null)
        {
            return null;
        }

        Interlocked.Increment(ref fileLoads);
        return decoder(file, bytes, relative => AssetPath.Sibling(file, relative) is { } sibling ? Read(sibling) : null);
    }

    private byte[]? Read(string relative)
    {
        try
        {
            return SharedContentFiles.Read(Path.Combine(Root, relative), AssetBundleFile.MaxAssetBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }
}
