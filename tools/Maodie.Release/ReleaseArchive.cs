using System.Formats.Tar;
using System.IO.Compression;
using Maodie.Engine.Storage;

namespace Maodie.Release;

/// <summary>
/// Packs a laid-out release folder into one archive, the folder itself as the archive's top entry. The
/// executable bits are set from what the files are, not from the building machine's file system, so an
/// archive made on Windows starts on Linux and macOS all the same.
/// </summary>
internal static class ReleaseArchive
{
    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Runnable = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>Writes <paramref name="folder"/> into <paramref name="archive"/> (.tar.gz or .zip by its name).</summary>
    public static void Write(string folder, string archive, IReadOnlySet<string> executables)
    {
        var tarGz = archive.EndsWith(".tar.gz", StringComparison.Ordinal);
        if (!tarGz && !archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            throw new ArgumentException("A release archive is a .tar.gz or a .zip: " + archive, nameof(archive));
        }

        var files = Entries(folder, executables);
        // Written whole or not at all: a run cut short leaves no half archive under the release's name.
        SafeFile.Write(archive, output =>
        {
            if (tarGz)
            {
                WriteTarGz(output, files);
            }
            else
            {
                WriteZip(output, files);
            }
        });
    }

    /// <summary>
    /// Every file and folder under <paramref name="folder"/>, by its path inside the archive ("/"-separated,
    /// starting with the folder's own name), sorted so the same folder makes the same archive.
    /// </summary>
    public static List<ArchiveEntry> Entries(string folder, IReadOnlySet<string> executables)
    {
        var root = Path.GetFullPath(folder);
        var top = Path.GetFileName(root.TrimEnd(Path.DirectorySeparatorChar));
        var parent = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar))!;
        var entries = new List<ArchiveEntry> { new(top + "/", null, Runnable) };
        foreach (var path in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(parent, path).Replace(Path.DirectorySeparatorChar, '/');
            var inside = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            entries.Add(Directory.Exists(path)
                ? new ArchiveEntry(name + "/", null, Runnable)
                : new ArchiveEntry(name, path, IsRunnable(inside, executables) ? Runnable : Plain));
        }

        entries.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return entries;
    }

    /// <summary>The executables by their path inside the folder, and every native library beside them.</summary>
    private static bool IsRunnable(string inside, IReadOnlySet<string> executables) =>
        executables.Contains(inside) || inside.EndsWith(".so", StringComparison.Ordinal) || inside.EndsWith(".dylib", StringComparison.Ordinal);

    private static void WriteTarGz(Stream output, List<ArchiveEntry> files)
    {
        using var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax, leaveOpen: true);
        foreach (var file in files)
        {
            var entry = new PaxTarEntry(file.Source is null ? TarEntryType.Directory : TarEntryType.RegularFile, file.Name)
            {
                Mode = file.Mode,
                ModificationTime = file.Source is null ? DateTimeOffset.UtcNow : File.GetLastWriteTimeUtc(file.Source),
            };
            using var data = file.Source is null ? null : File.OpenRead(file.Source);
            if (data is not null)
            {
                entry.DataStream = data;
            }

            tar.WriteEntry(entry);
        }
    }

    private static void WriteZip(Stream output, List<ArchiveEntry> files)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var file in files)
        {
            var entry = zip.CreateEntry(file.Name, CompressionLevel.SmallestSize);

            // The Unix file type and mode in the high half: macOS's archive tool and unzip restore them.
            const int regularFile = 0x8000;
            const int directory = 0x4000;
            entry.ExternalAttributes = ((file.Source is null ? directory : regularFile) | (int)file.Mode) << 16;
            if (file.Source is null)
            {
                continue;
            }

            entry.LastWriteTime = File.GetLastWriteTime(file.Source);
            using var target = entry.Open();
            using var source = File.OpenRead(file.Source);
            source.CopyTo(target);
        }
    }
}

/// <summary>One entry of a release archive; <see cref="Source"/> is null for a folder.</summary>
internal sealed record ArchiveEntry(string Name, string? Source, UnixFileMode Mode);
