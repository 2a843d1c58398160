using System.Collections.Concurrent;
using Maodie.Engine.Storage;

namespace Maodie.Engine.Content;

/// <summary>
/// The bytes of content files, read once per process and shared by every host in it: a resources file's bytes, and
/// a bundle archive's directory and inflated entries. Each is kept by the file's full path with the length and last
/// write time it had when it was read, so a file that changed is read again (and what was kept of it before is
/// dropped). Only bytes are kept, never an asset: every host decodes its own sprites, clips, templates and textures
/// from them, and each caller gets its own copy of the bytes, so nothing one host made or might change reaches
/// another. At most <see cref="BudgetBytes"/> are kept in all; a file or entry that would go beyond it is read anew
/// each time. A battle of the shipped game keeps 3 to 4 MB: its pictures, templates, clips and sounds (1.3 MB) and
/// its music track (1.5 to 2.6 MB); the tracks the budget has no room for (the shipped music is 20 MB) are read from
/// their bundle whenever they are played, as they would be without this. A file reached through a link is read anew
/// each time, and an entry that could not be read is not kept (its next read reports it again).
/// </summary>
internal static class SharedContentFiles
{
    /// <summary>The most bytes kept in all.</summary>
    public const long BudgetBytes = 8L << 20;

    private static readonly Lock Gate = new();
    private static long keptBytes;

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
        if (bytes.Length == stamp.Length)
        {
            lock (Gate)
            {
                var old = Files.TryGetValue(full, out var before) ? before.Bytes.Length : 0;
                if (keptBytes - old + bytes.Length <= BudgetBytes)
                {
                    Files[full] = new KeptFile(stamp, (byte[])bytes.Clone());
                    keptBytes += bytes.Length - old;
                }
            }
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
        lock (Gate)
        {
            if (Archives.TryGetValue(full, out var before))
            {
                keptBytes -= before.Forget();
            }

            Archives[full] = archive;
        }

        return archive;
    }

    /// <summary>Forgets everything kept (tests).</summary>
    internal static void Clear()
    {
        lock (Gate)
        {
            Files.Clear();
            Archives.Clear();
            keptBytes = 0;
        }
    }

    /// <summary>Keeps a copy of an archive entry's bytes when the budget has room for them.</summary>
    internal static void Keep(SharedArchive archive, ConcurrentDictionary<string, byte[]> entries, string entry, byte[] bytes)
    {
        lock (Gate)
        {
            if (!archive.IsForgotten && keptBytes + bytes.Length <= BudgetBytes && entries.TryAdd(entry, (byte[])bytes.Clone()))
            {
                keptBytes += bytes.Length;
            }
        }
    }

    /// <summary>
    /// The file's length and write time, from one look at it; false for a file that is not there or is a link. A link
    /// shows as a reparse point in what that look found, so only then is its target asked for (on Windows other reparse
    /// points show the same way and are told apart by it): asking every file for one cost a second system call per read.
    /// </summary>
    private static bool TryStamp(string full, out FileStamp stamp)
    {
        var info = new FileInfo(full);
        if (!info.Exists || ((info.Attributes & FileAttributes.ReparsePoint) != 0 && info.LinkTarget is not null))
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
    public void Keep(string entry, byte[] bytes) => SharedContentFiles.Keep(this, inflated, entry, bytes);

    /// <summary>Whether a newer version of the file replaced this one (set under the keeper's lock).</summary>
    public bool IsForgotten { get; private set; }

    /// <summary>
    /// Drops the entries kept (a newer version of the file replaced this one); how many bytes they were. Called under
    /// the keeper's lock.
    /// </summary>
    public long Forget()
    {
        IsForgotten = true;
        var bytes = inflated.Values.Sum(b => (long)b.Length);
        inflated.Clear();
        return bytes;
    }
}
