namespace Maodie.Engine.Storage;

/// <summary>
/// The one way files are replaced: the new bytes go to a temporary file of a name of its own beside the
/// target, are flushed to the disk, and the temporary file is then moved over the target in one step. A
/// reader never sees half a file, a write that fails (a full disk, a folder in the way, a crash) leaves the
/// old file whole, and two writers of one folder never share a temporary file. On failure the temporary
/// file is removed and the error thrown to the caller, which decides how to report it.
/// </summary>
/// <remarks>
/// A write cut off by a crash leaves its temporary file behind; the next write of the same target removes
/// such leftovers once they are clearly older than the write itself (so a second writer's file in progress
/// is never taken), together with the "name.tmp" files of the fixed name used before.
/// </remarks>
public static class SafeFile
{
    private const string TemporaryEnding = ".tmp";

    /// <summary>How much older than a new write a leftover temporary file must be to be removed.</summary>
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(10);

    /// <summary>Opens a new temporary file for writing: what every write uses unless a test hands it another opener.</summary>
    public static Stream OpenNew(string temporaryPath) =>
        new FileStream(temporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>, making its folder when missing.</summary>
    /// <exception cref="IOException">The file could not be written; the old one is as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The file could not be written; the old one is as it was.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Func<string, Stream>? open = null)
    {
        var (full, temporary) = Begin(path);
        try
        {
            using (var stream = (open ?? OpenNew)(temporary))
            {
                stream.Write(bytes);
                Flush(stream);
            }

            Finish(full, temporary);
        }
        catch
        {
            DeleteQuietly(temporary);
            throw;
        }
    }

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> writes into the stream it is given.</summary>
    /// <exception cref="IOException">The file could not be written; the old one is as it was.</exception>
    public static void Write(string path, Action<Stream> write, Func<string, Stream>? open = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        var (full, temporary) = Begin(path);
        try
        {
            using (var stream = (open ?? OpenNew)(temporary))
            {
                write(stream);
                Flush(stream);
            }

            Finish(full, temporary);
        }
        catch
        {
            DeleteQuietly(temporary);
            throw;
        }
    }

    /// <summary>
    /// Replaces several files together: every new file is written and flushed beside its target first; only
    /// when all of them are on disk are the targets replaced, each old file kept aside until the last is in,
    /// and put back if one cannot be replaced. So a write that fails part way changes none of them. Returns
    /// the files that could not be written, with the reason; empty when all were replaced.
    /// </summary>
    public static IReadOnlyList<(string Path, string Reason)> WriteAll(IReadOnlyList<(string Path, byte[] Bytes)> files)
    {
        var staged = new List<(string Temporary, string Path)>();
        var kept = new List<(string Old, string Path)>();
        var replaced = new List<string>();
        var failed = new List<(string Path, string Reason)>();
        try
        {
            foreach (var (path, bytes) in files)
            {
                try
                {
                    var (full, temporary) = Begin(path);
                    staged.Add((temporary, full));
                    using var stream = OpenNew(temporary);
                    stream.Write(bytes);
                    Flush(stream);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    failed.Add((path, e.Message));
                }
            }

            if (failed.Count > 0)
            {
                return failed;
            }

            foreach (var (temporary, path) in staged)
            {
                try
                {
                    if (File.Exists(path))
                    {
                        var old = TemporaryBeside(path);
                        File.Move(path, old);
                        kept.Add((old, path));
                    }

                    File.Move(temporary, path);
                    replaced.Add(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    failed.Add((path, e.Message));
                    PutBack(replaced, kept);
                    return failed;
                }
            }

            return failed;
        }
        finally
        {
            foreach (var leftover in staged.Select(s => s.Temporary).Concat(failed.Count == 0 ? kept.Select(k => k.Old) : []))
            {
                DeleteQuietly(leftover);
            }
        }
    }

    /// <summary>A new, hidden name beside <paramref name="path"/> for its temporary file: ".name.&lt;unique&gt;.tmp".</summary>
    public static string TemporaryBeside(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}{TemporaryEnding}");
    }

    private static (string Full, string Temporary) Begin(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return (full, TemporaryBeside(full));
    }

    private static void Flush(Stream stream)
    {
        if (stream is FileStream file)
        {
            file.Flush(flushToDisk: true);
        }
        else
        {
            stream.Flush();
        }
    }

    private static void Finish(string full, string temporary)
    {
        var written = File.GetLastWriteTimeUtc(temporary);
        File.Move(temporary, full, overwrite: true);
        RemoveLeftovers(full, written);
    }

    /// <summary>Removes temporary files of earlier writes of <paramref name="full"/> that a crash left, once clearly older than this write.</summary>
    private static void RemoveLeftovers(string full, DateTime written)
    {
        var folder = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        var prefix = "." + name + ".";
        try
        {
            foreach (var candidate in Directory.EnumerateFiles(folder, "*" + TemporaryEnding))
            {
                var file = Path.GetFileName(candidate);
                var ours = file == name + TemporaryEnding
                    || (file.StartsWith(prefix, StringComparison.Ordinal) && file.Length == prefix.Length + 32 + TemporaryEnding.Length);
                if (ours && File.GetLastWriteTimeUtc(candidate) < written - LeftoverAge)
                {
                    DeleteQuietly(candidate);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new file is in place; a leftover stays until a later write.
        }
    }

    /// <summary>Undoes the replacements made so far: the new files go, the old ones come back.</summary>
    private static void PutBack(List<string> replaced, List<(string Old, string Path)> kept)
    {
        foreach (var path in replaced)
        {
            DeleteQuietly(path);
        }

        foreach (var (old, path) in kept)
        {
            try
            {
                File.Move(old, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The old file stays under its temporary name beside the target: nothing is lost.
            }
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is hidden, and a later write of its target removes it.
        }
    }
}
