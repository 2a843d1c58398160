/*
 * Checks BoundedFile's whole-file reads, synchronous and asynchronous, against real entries in the
 * test's temporary folder. Something other than a regular file, or a file longer than the given
 * limit, must end in InvalidDataException, and a missing one in FileNotFoundException. The parts
 * that need pipes or devices run only where SpecialFiles.Supported is true.
 */
using Maodie.Engine.Storage;
using Maodie.Tests;

namespace Maodie.Engine.Tests.Storage;

/// <summary>
/// Whole-file reads of the engine's stores (preferences, table files, local addresses): only a regular file
/// within its kind's size is opened, and at most its reported length is read.
/// </summary>
public sealed class BoundedFileTests : HostTest
{
    public static TheoryData<string> Kinds() => [.. SpecialFiles.Kinds];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_pipe_a_device_or_an_empty_file_is_refused_without_being_read(string kind)
    {
        if (!SpecialFiles.Supported)
        {
            return;
        }

        var path = Path.Combine(TempFolder, "file.bin");
        SpecialFiles.Make(path, kind);

        // Opening a pipe that has no writer can block, so the read goes through the helper and is
        // not called directly.
        var refused = SpecialFiles.Within(() => Record.Exception(() => BoundedFile.Read(path, 1 << 20)));

        Assert.IsType<InvalidDataException>(refused);
        Assert.Contains("not a regular file", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_and_one_at_the_limit_is_read_whole()
    {
        var path = Path.Combine(TempFolder, "file.bin");
        // One byte more than the first limit of 4096 and exactly the second of 4097, so the limit
        // itself is still allowed.
        var bytes = Enumerable.Range(0, 4097).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);

        Assert.IsType<InvalidDataException>(Record.Exception(() => BoundedFile.Read(path, 4096)));
        Assert.Equal(bytes, BoundedFile.Read(path, 4097));
    }

    [Fact]
    public void A_link_to_a_regular_file_is_followed()
    {
        var target = Path.Combine(TempFolder, "real.bin");
        File.WriteAllBytes(target, [1, 2, 3]);
        var link = Path.Combine(TempFolder, "link.bin");
        File.CreateSymbolicLink(link, target);

        // The limit of 3 fits the target's length, while the link's own path is longer: the
        // target's size is what counts.
        Assert.Equal([1, 2, 3], BoundedFile.Read(link, 3));
    }

    [Theory]
    [InlineData("absent.bin")]
    [InlineData("no-such-folder/absent.bin")]
    [InlineData("")]
    public void A_missing_file_or_a_folder_is_not_found(string name)
    {
        Assert.IsType<FileNotFoundException>(Record.Exception(() => BoundedFile.Read(Path.Combine(TempFolder, name), 100)));
    }

    [Fact]
    public async Task The_asynchronous_read_refuses_the_same_and_reads_the_same()
    {
        var path = Path.Combine(TempFolder, "file.bin");
        File.WriteAllBytes(path, [9, 8, 7]);
        Assert.Equal([9, 8, 7], await BoundedFile.ReadAsync(path, 3, CancellationToken.None));

        if (SpecialFiles.Supported)
        {
            SpecialFiles.Make(path, "pipe");
            var read = BoundedFile.ReadAsync(path, 3, CancellationToken.None);
            // If the read hung on the pipe, the wait would end in a TimeoutException and fail the
            // test instead of blocking the run.
            await Assert.ThrowsAsync<InvalidDataException>(() => read.WaitAsync(TimeSpan.FromMinutes(1)));
        }
    }
}
