namespace Maodie.ContentBuild.Tables;

/// <summary>
/// Replaces files in one step (one file through the engine's <see cref="Engine.Storage.AtomicFile"/>), so a
/// reader never sees half a file and a failed write leaves the old one.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, byte[] bytes) => Engine.Storage.AtomicFile.Write(path, bytes);

    /// <summary>
    /// Replaces several files together: every new file is written beside its target first; only when all of
    /// them are on disk are the targets replaced, each old file kept aside until the last is in, and put back
    /// if one cannot be replaced. So a write that fails part way (a full disk, a folder in a file's place)
    /// changes none of them. Returns the files that could not be written, with the reason; empty when all
    /// were replaced.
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
                    var temporary = TemporaryBeside(path);
                    staged.Add((temporary, path));
                    using var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write);
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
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

    private static string TemporaryBeside(string path) => Engine.Storage.AtomicFile.TemporaryBeside(path);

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
            // A leftover temporary file is hidden, and the next export makes new ones.
        }
    }
}
