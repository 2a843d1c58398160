namespace Maodie.Engine.Storage;

/// <summary>
/// Replaces a file in one step: the bytes go to a temporary file beside it, which is then moved over
/// the target, so a reader never sees half a file and a failed write leaves the old one.
/// </summary>
public static class AtomicFile
{
    /// <exception cref="IOException">The file could not be written; the old one, if any, is left as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temporary = TemporaryBeside(path);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>A fresh hidden temporary name in the folder of <paramref name="path"/>, the folder made if need be.</summary>
    public static string TemporaryBeside(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
    }
}
