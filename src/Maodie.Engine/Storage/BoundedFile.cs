namespace Maodie.Engine.Storage;

/// <summary>
/// Reads whole files whose name may lie about what they are: a named pipe (opening it waits for a writer
/// for ever), a device or a link to one (<c>/dev/zero</c> never ends), or a file far larger than its kind
/// can be. The platform reports a length of 0 for pipes and devices, so a file is read only when it (or the
/// file a link leads to) reports a length above 0 and within the caller's limit, and then at most that many
/// bytes are read: nothing else is ever opened. An empty regular file is refused the same way; no file kind
/// read through here is valid empty.
/// </summary>
public static class BoundedFile
{
    /// <summary>The whole file, at most <paramref name="maxBytes"/> long.</summary>
    /// <exception cref="FileNotFoundException">There is no file at <paramref name="path"/> (or only a folder, or a link leading nowhere).</exception>
    /// <exception cref="InvalidDataException">The file is empty, not a regular file or longer than <paramref name="maxBytes"/>; it was not opened.</exception>
    /// <exception cref="IOException">Reading failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[] Read(string path, long maxBytes)
    {
        var length = CheckedLength(path, maxBytes);
        using var stream = Open(path);
        var bytes = new byte[length];
        var filled = 0;
        int read;
        while (filled < bytes.Length && (read = stream.Read(bytes, filled, bytes.Length - filled)) > 0)
        {
            filled += read;
        }

        return filled == bytes.Length ? bytes : bytes[..filled];
    }

    /// <summary>The same as <see cref="Read"/>, reading asynchronously.</summary>
    public static async Task<byte[]> ReadAsync(string path, long maxBytes, CancellationToken cancel)
    {
        var length = CheckedLength(path, maxBytes);
        var stream = Open(path);
        await using (stream.ConfigureAwait(false))
        {
            var bytes = new byte[length];
            var filled = 0;
            int read;
            while (filled < bytes.Length && (read = await stream.ReadAsync(bytes.AsMemory(filled), cancel).ConfigureAwait(false)) > 0)
            {
                filled += read;
            }

            return filled == bytes.Length ? bytes : bytes[..filled];
        }
    }

    /// <summary>The length the file reports, when it may be read; see <see cref="Read"/> for the exceptions.</summary>
    private static int CheckedLength(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileSystemInfo info = new FileInfo(path);

        // A link's own length is that of the path it holds; what is read is the file it leads to. A link shows as a
        // reparse point in the look Exists took, so other files are not asked for a target (a system call each).
        if (info.Exists && (info.Attributes & FileAttributes.ReparsePoint) != 0 && info.LinkTarget is not null)
        {
            info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        }

        if (info is not FileInfo file || !file.Exists)
        {
            throw new FileNotFoundException("文件不存在", path);
        }

        var limit = Math.Min(maxBytes, Array.MaxLength);
        if (file.Length == 0)
        {
            throw new InvalidDataException($"\"{path}\" is empty or not a regular file (a pipe or a device); it is not read");
        }

        if (file.Length > limit)
        {
            throw new InvalidDataException($"\"{path}\" holds {file.Length} bytes, more than the {limit} such a file can have; it is not read");
        }

        return (int)file.Length;
    }

    private static FileStream Open(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
}
