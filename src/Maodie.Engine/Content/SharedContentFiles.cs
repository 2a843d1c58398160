using System.Collections.Concurrent;
using Maodie.Engine.Storage;

namespace Maodie.Engine.Content;

/// <summary>
/// The bytes of content files, read once per process and shared by every host in it: a resources file's bytes, and
/// a bundle archive's directory and inflated entries. Each is kept by the file's full path with the length and last
/// write time it had when it was read, so a file that changed is read again (and what was kept of it before is
/// dropped). Only bytes are kept, never an asset: every host decodes its own sprites, clips, templates and textures
/// from them, and each caller gets its own copy of the bytes, so nothing one host made or might change reaches
/// another. A file or entry above <see cref="MaxKeptBytes"/> (a music track) is read anew each time, so what is kept is
/// the content's pictures, templates, clips and short sounds: about 1.3 MB in a battle of the shipped game, 2.5 MB if
/// every one of them is read. A file reached through a link is read anew each time, and an entry that could not be
/// read is not kept (its next read reports it again).
/// </summary>
internal static class SharedContentFiles
{
    /// <summary>The largest file or entry kept.</summary>
    public const int MaxKeptBytes = 1 << 20;

    private static readonly ConcurrentDictionary<string, KeptFile> Files = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, SharedArchive> Archives = new(StringComparer.Ordinal);

    /// <summary>The whole file, as <see cref="BoundedFile.Read"/> reads it; from the kept bytes while the file is unchanged.</summary>
    public static byte[] Read(string path, long maxBytes)
    {
        var full = Path.GetFullPath(path);
        if (!TryStamp(full, out var stamp))
        {
            return BoundedFile.Read(full, maxBytes);
        }

        if (Files.TryGetValue(full, out var kept) && kept.Stamp == stamp && kept.Bytes.Length <= maxBytes)
        {
            return (byte[])kept.Bytes.Clone();
        }

        var bytes = BoundedFile.Read(full, maxBytes);
        if (bytes.Length == stamp.Length && bytes.Length <= MaxKeptBytes)
        {
            Files[full] = new KeptFile(stamp, (byte[])bytes.Clone());
        }

        return bytes;
    }

    /// <summary>
    /// The archive at <paramref name="path"/> as kept for the process, its directory read by
    /// <paramref name="readDirectory"/> when the file is new or changed; null for a file reached through a link
    /// (the caller reads it itself). Exceptions of <paramref name="readDirectory"/> come through, and nothing is kept.
    /// </summary>
    public static SharedArchive? Archive(string path, Func<Dictionary<string, long>> readDirectory)
    {
        var full = Path.GetFullPath(path);
        if (!TryStamp(full, out var stamp))
        {
            return null;
        }

        if (Archives.TryGetValue(full, out var kept) && kept.Stamp == stamp)
        {
            return kept;
        }

        var archive = new SharedArchive(stamp, readDirectory());
        Archives[full] = archive;
        return archive;
    }

    /// <summary>Forgets everything kept (tests).</summary>
    internal static void Clear()
    {
        Files.Clear();
        Archives.Clear();
    }

    private static bool TryStamp(string full, out FileStamp stamp)
    {
        var info = new FileInfo(full);
        if (!info.Exists || info.LinkTarget is not null)
        {
            stamp = default;
            return false;
        }

        stamp = new FileStamp(info.Length, info.LastWriteTimeUtc);
        return true;
    }

    private sealed record KeptFile(FileStamp Stamp, byte[] Bytes);
}

/// <summary>A file's length and last write time when it was read.</summary>
internal readonly record struct FileStamp(long Length, DateTime Written);

/// <summary>
/// One version of a bundle archive file, shared by the hosts of the process: its directory (entry path → claimed
/// length, never changed after it is made) and the entries inflated so far.
/// </summary>
internal sealed class SharedArchive(FileStamp stamp, Dictionary<string, long> entries)
{
    private readonly ConcurrentDictionary<string, byte[]> inflated = new(StringComparer.Ordinal);

    public FileStamp Stamp { get; } = stamp;

    public IReadOnlyDictionary<string, long> Entries { get; } = entries;

    /// <summary>A copy of the entry's bytes, when they were read already.</summary>
    public byte[]? TryRead(string entry) => inflated.TryGetValue(entry, out var bytes) ? (byte[])bytes.Clone() : null;

    /// <summary>Keeps a copy of the entry's bytes, read whole and as claimed.</summary>
    public void Keep(string entry, byte[] bytes)
    {
        if (bytes.Length <= SharedContentFiles.MaxKeptBytes)
        {
            inflated.TryAdd(entry, (byte[])bytes.Clone());
        }
    }
}
