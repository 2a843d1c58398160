using System.IO.Compression;
using Maodie.Engine.Loop;

namespace Maodie.Engine.Content;

/// <summary>
/// One opened bundle: a zip archive of asset files. Opening reads only the archive's directory; an
/// entry is read when an asset needs it, so a bundle of music costs memory only for the tracks played.
/// An asset is named by its entry path without the registered ending ("篮球耄耋.template.json" is the
/// asset "篮球耄耋"). Decoded assets are kept until the bundle is unloaded; assets already taken stay
/// usable after that.
/// </summary>
public sealed class AssetBundleFile
{
    private readonly Dictionary<string, long> entries;
    private readonly Func<Stream>? openArchive;
    private readonly Dictionary<string, List<string>> filesByAsset = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> decoded = new(StringComparer.Ordinal);
    private readonly IReadOnlyDictionary<string, object>? registered;
    private readonly SharedArchive? shared;
    private readonly Lock gate = new();

    private AssetBundleFile(string name, Dictionary<string, long> entries, Func<Stream>? openArchive, IReadOnlyDictionary<string, object>? registered, SharedArchive? shared = null)
    {
        Name = name;
        this.entries = entries;
        this.shared = shared;
        this.openArchive = openArchive;
        this.registered = registered;
        foreach (var entry in entries.Keys.Order(StringComparer.Ordinal))
        {
            var ending = AssetDecoders.EndingOf(entry);
            if (ending is null || ending.Length == entry.Length)
            {
                continue;
            }

            var asset = entry[..^ending.Length];
            if (!filesByAsset.TryGetValue(asset, out var files))
            {
                files = [];
                filesByAsset.Add(asset, files);
            }

            files.Add(entry);
        }
    }

    public string Name { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>The names of the assets this bundle holds, in name order.</summary>
    public IReadOnlyList<string> AssetNames =>
        [.. filesByAsset.Keys.Concat(registered?.Keys ?? []).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)];

    /// <summary>The largest single asset a bundle archive may hold.</summary>
    public const long MaxAssetBytes = 256L * 1024 * 1024;

    /// <summary>How much of an entry is made room for, at the least, before its bytes show it is larger.</summary>
    private const int FirstReadBytes = 1 << 20;

    /// <summary>Opens a bundle archive held in memory (a download).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a bundle archive.</exception>
    public static AssetBundleFile FromArchive(string name, byte[] archive) =>
        Open(name, () => new MemoryStream(archive, writable: false));

    /// <summary>
    /// Opens a bundle archive file; its entries are read from the file when needed. The directory and the entries
    /// read are kept for the process while the file is unchanged (<see cref="SharedContentFiles"/>), so another host
    /// opening the same file reads neither again; it still decodes its own assets from the bytes.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a bundle archive.</exception>
    public static AssetBundleFile FromFile(string name, string path)
    {
        Stream OpenArchive() => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return SharedContentFiles.Archive(path, () => ReadDirectory(OpenArchive)) is { } shared
            ? new AssetBundleFile(name, new Dictionary<string, long>(shared.Entries, StringComparer.Ordinal), OpenArchive, null, shared)
            : Open(name, OpenArchive);
    }

    private static AssetBundleFile Open(string name, Func<Stream> openArchive) =>
        new(name, ReadDirectory(openArchive), openArchive, null);

    /// <summary>The archive's entries and their claimed lengths.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a bundle archive.</exception>
    private static Dictionary<string, long> ReadDirectory(Func<Stream> openArchive)
    {
        var entries = new Dictionary<string, long>(StringComparer.Ordinal);
        using var zip = new ZipArchive(openArchive(), ZipArchiveMode.Read);
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/'))
            {
                continue;
            }

            var path = entry.FullName.Replace('\\', '/');
            if (!AssetPath.IsSafe(path))
            {
                throw new InvalidDataException($"entry '{entry.FullName}' is not a plain relative path");
            }

            // The sizes in an archive are claims of the file; a bundle that came over the network must
            // not make us reserve or inflate more than an asset can be.
            if (entry.Length is < 0 or > MaxAssetBytes)
            {
                throw new InvalidDataException($"entry '{entry.FullName}' claims {entry.Length} bytes");
            }

            entries[path] = entry.Length;
        }

        return entries;
    }

    /// <summary>A bundle made of assets registered in memory (tests, generated content).</summary>
    public static AssetBundleFile FromAssets(string name, IReadOnlyDictionary<string, object> assets) => new(name, [], null, assets);

    /// <summary>The asset <paramref name="assetName"/> as a <paramref name="type"/> (any type when null), or null.</summary>
    public object? Load(string assetName, Type? type = null)
    {
        type ??= typeof(object);
        lock (gate)
        {
            if (IsUnloaded)
            {
                return null;
            }

            if (registered is not null && registered.TryGetValue(assetName, out var asset) && type.IsInstanceOfType(asset))
            {
                return asset;
            }

            if (!filesByAsset.TryGetValue(assetName, out var files))
            {
                return null;
            }

            foreach (var file in files)
            {
                if (!AssetDecoders.MayProduce(file, type))
                {
                    continue;
                }

                if (!decoded.TryGetValue(file, out var made))
                {
                    made = Decode(file);
                    decoded[file] = made;
                }

                if (made is not null && type.IsInstanceOfType(made))
                {
                    return made;
                }
            }

            return null;
        }
    }

    public T? Load<T>(string assetName)
        where T : class => Load(assetName, typeof(T)) as T;

    /// <summary>
    /// The same as <see cref="Load"/>, with the decoding on the thread pool; an asset decoded already comes as
    /// work that is done, with no trip through the thread pool.
    /// </summary>
    public BackgroundWork<object?> LoadAsync(string assetName, Type? type = null) =>
        TryGetDecoded(assetName, type, out var asset) ? BackgroundWork<object?>.Done(asset) : new(() => Load(assetName, type));

    /// <summary>
    /// What <see cref="Load"/> would give without decoding anything: true, with the asset (or null when there is
    /// none), when the answer needs no decoding; false when a file would have to be decoded first.
    /// </summary>
    public bool TryGetDecoded(string assetName, Type? type, out object? asset)
    {
        type ??= typeof(object);
        asset = null;
        lock (gate)
        {
            if (IsUnloaded)
            {
                return true;
            }

            if (registered is not null && registered.TryGetValue(assetName, out var known) && type.IsInstanceOfType(known))
            {
                asset = known;
                return true;
            }

            if (!filesByAsset.TryGetValue(assetName, out var files))
            {
                return true;
            }

            foreach (var file in files)
            {
                if (!AssetDecoders.MayProduce(file, type))
                {
                    continue;
                }

                if (!decoded.TryGetValue(file, out var made))
                {
                    return false;
                }

                if (made is not null && type.IsInstanceOfType(made))
                {
                    asset = made;
                    return true;
                }
            }

            return true;
        }
    }

    /// <summary>Forgets the archive and the decoded assets; later loads from it find nothing.</summary>
    public void Unload()
    {
        lock (gate)
        {
            IsUnloaded = true;
            entries.Clear();
            decoded.Clear();
            filesByAsset.Clear();
        }
    }

    private object? Decode(string file)
    {
        var decoder = AssetDecoders.For(file);
        if (decoder is null)
        {
            return null;
        }

        var bytes = ReadEntry(file);
        return bytes is null ? null : decoder(Name + "/" + file, bytes, relative =>
            AssetPath.Sibling(file, relative) is { } sibling ? ReadEntry(sibling) : null);
    }

    /// <summary>One entry's bytes, or null when the bundle has no such entry or it cannot be read as claimed.</summary>
    private byte[]? ReadEntry(string file)
    {
        if (openArchive is null || !entries.TryGetValue(file, out var length))
        {
            return null;
        }

        if (shared?.TryRead(file) is { } kept)
        {
            return kept;
        }

        try
        {
            using var archive = openArchive();
            using var zip = new ZipArchive(archive, ZipArchiveMode.Read);
            var entry = zip.GetEntry(file) ?? zip.Entries.FirstOrDefault(e => e.FullName.Replace('\\', '/') == file);
            if (entry is null)
            {
                return null;
            }

            // The sizes are the archive's word for them: room is made at first for what the entry's packed bytes
            // (which lie within the archive) or a first read can hold, and grows with what actually comes out, up
            // to the claimed length, so a damaged claim costs no more memory than the entry's real bytes.
            using var stream = entry.Open();
            var packed = Math.Min(entry.CompressedLength, archive.Length);
            var bytes = new byte[Math.Min(length, Math.Max(FirstReadBytes, packed))];
            var filled = 0;
            while (true)
            {
                if (filled == bytes.Length)
                {
                    if (bytes.Length == length)
                    {
                        break;
                    }

                    Array.Resize(ref bytes, (int)Math.Min(length, 2L * bytes.Length));
                }

                var read = stream.Read(bytes, filled, bytes.Length - filled);
                if (read == 0)
                {
                    break;
                }

                filled += read;
            }

            // Fewer bytes than claimed, or more, is a damaged entry.
            if (filled == length && stream.ReadByte() < 0)
            {
                shared?.Keep(file, bytes);
                return bytes;
            }

            Diagnostics.Log.Error($"Bundle \"{Name}\": entry \"{file}\" does not hold the {length} bytes it claims");
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Diagnostics.Log.Error($"Bundle \"{Name}\": entry \"{file}\" cannot be read: {e.Message}");
            return null;
        }
    }
}
