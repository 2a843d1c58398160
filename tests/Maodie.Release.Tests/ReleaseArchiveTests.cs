/*
 * Packs a small made-up release folder with ReleaseArchive.Write and reads the archive back with
 * the platform's own tar and zip classes. The constructor builds the folder, Write packs it beside
 * itself, and the tests compare modes, contents, names and order for both formats. The test
 * framework creates a new instance for each test case, so each has its own scratch folder, which
 * Dispose deletes.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Maodie.Release.Tests;

public sealed class ReleaseArchiveTests : IDisposable
{
    /// <summary>
    /// The three groups are owner, group and others, each as read, write, execute: this is octal
    /// 755, and Plain is octal 644.
    /// </summary>
    private const UnixFileMode Runnable = (UnixFileMode)0b111_101_101;
    private const UnixFileMode Plain = (UnixFileMode)0b110_100_100;

    private readonly string scratch = Directory.CreateTempSubdirectory("maodie-release-archive").FullName;

    public ReleaseArchiveTests()
    {
        // A small release folder, its files written without executable bits, as on a Windows build machine.
        var top = Path.Combine(scratch, "Maodie-9.9.9-test");
        // This also creates Data, so the release holds four folders counting the top one: top,
        // Data, Data/Fonts and empty.
        Directory.CreateDirectory(Path.Combine(top, "Data", "Fonts"));
        Directory.CreateDirectory(Path.Combine(top, "empty"));
        foreach (var file in new[] { "Maodie", "libraylib.so", "libcoreclr.dylib", "Maodie.dll", "README.txt", "Data/Fonts/font.ttf" })
        {
            File.WriteAllText(Path.Combine(top, file), "contents of " + file);
        }

        Folder = top;
    }

    private string Folder { get; }

    /// <summary>
    /// Only the main program is named. The .so and .dylib files are still expected to be runnable
    /// in Modes, so the archive writer has to recognise native libraries without being told.
    /// </summary>
    private static HashSet<string> Executables => ["Maodie"];

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    public static TheoryData<string, UnixFileMode> Modes => new()
    {
        { "Maodie-9.9.9-test/Maodie", Runnable },
        { "Maodie-9.9.9-test/libraylib.so", Runnable },
        { "Maodie-9.9.9-test/libcoreclr.dylib", Runnable },
        { "Maodie-9.9.9-test/Maodie.dll", Plain },
        { "Maodie-9.9.9-test/README.txt", Plain },
        { "Maodie-9.9.9-test/Data/Fonts/font.ttf", Plain },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_tar_gz_runs_the_executable_and_the_native_libraries_whatever_the_disk_said(string name, UnixFileMode mode)
    {
        var entries = ReadTarGz(Write(".tar.gz"));

        Assert.Equal(mode, entries[name].Mode);
        Assert.Equal(TarEntryType.RegularFile, entries[name].Type);
        // The constructor wrote each file's path below the release folder into it, so cutting the
        // name after its first slash gives the expected text, such as "contents of
        // Data/Fonts/font.ttf".
        Assert.Equal("contents of " + name[(name.IndexOf('/') + 1)..], entries[name].Text);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_zip_records_the_same_modes_for_unix_readers(string name, UnixFileMode mode)
    {
        using var zip = ZipFile.OpenRead(Write(".zip"));
        var entry = zip.GetEntry(name);

        Assert.NotNull(entry);
        // The upper 16 bits of the external attributes hold the Unix mode. The mask 0x1FF keeps
        // the nine permission bits, and 0xF000 below keeps the file type.
        Assert.Equal(mode, (UnixFileMode)((entry.ExternalAttributes >> 16) & 0x1FF));
        Assert.Equal(0x8000, (entry.ExternalAttributes >> 16) & 0xF000); // a regular file
    }

    [Theory]
    [InlineData(".tar.gz")]
    [InlineData(".zip")]
    public void Everything_sits_under_the_release_folder_with_its_folders_even_empty_ones(string extension)
    {
        var archive = Write(extension);
        var names = extension == ".zip"
            ? ZipFile.OpenRead(archive).Entries.Select(e => e.FullName).ToList()
            : ReadTarGz(archive).Keys.ToList();

        Assert.All(names, n => Assert.StartsWith("Maodie-9.9.9-test/", n, StringComparison.Ordinal));
        Assert.Contains("Maodie-9.9.9-test/", names);
        Assert.Contains("Maodie-9.9.9-test/empty/", names);
        Assert.Contains("Maodie-9.9.9-test/Data/Fonts/", names);
        // Six files and four folders, each folder having an entry of its own.
        Assert.Equal(10, names.Count);
        // Ordinal order does not depend on the machine's culture, and it puts a folder before its
        // contents because its name is a prefix of theirs.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
    }

    [Fact]
    public void A_zip_unpacked_on_unix_gives_back_a_runnable_executable()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // Windows keeps no executable bit to check
        }

        var into = Path.Combine(scratch, "unpacked");
        ZipFile.ExtractToDirectory(Write(".zip"), into);

        Assert.True(File.GetUnixFileMode(Path.Combine(into, "Maodie-9.9.9-test", "Maodie")).HasFlag(UnixFileMode.UserExecute));
        Assert.False(File.GetUnixFileMode(Path.Combine(into, "Maodie-9.9.9-test", "README.txt")).HasFlag(UnixFileMode.UserExecute));
    }

    [Fact]
    public void An_archive_of_another_kind_is_refused_and_leaves_nothing_behind()
    {
        var archive = Path.Combine(scratch, "release.rar");

        Assert.Throws<ArgumentException>(() => ReleaseArchive.Write(Folder, archive, Executables));
        // GetFiles looks only at the top level of scratch, where the release itself is a folder
        // and does not count, so even a partly written archive would show up here.
        Assert.Empty(Directory.GetFiles(scratch));
    }

    /// <summary>
    /// The archive goes next to the release folder, not into it, so it cannot become part of its
    /// own contents.
    /// </summary>
    private string Write(string extension)
    {
        var archive = Path.Combine(scratch, "release" + extension);
        ReleaseArchive.Write(Folder, archive, Executables);
        return archive;
    }

    private static Dictionary<string, (TarEntryType Type, UnixFileMode Mode, string? Text)> ReadTarGz(string archive)
    {
        var entries = new Dictionary<string, (TarEntryType, UnixFileMode, string?)>();
        using var file = File.OpenRead(archive);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            // Stays null for entries that carry no data, such as folders.
            string? text = null;
            if (entry.DataStream is not null)
            {
                // The text has to be read before the next GetNextEntry call, since the gzip stream
                // underneath cannot seek back.
                using var reader = new StreamReader(entry.DataStream);
                text = reader.ReadToEnd();
            }

            // Add throws on a repeated name, so an archive that lists an entry twice fails the
            // test.
            entries.Add(entry.Name, (entry.EntryType, entry.Mode, text));
        }

        return entries;
    }
}
