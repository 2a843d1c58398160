/*
 * Checks how screenshots reach the disk, against real files in the test's temporary folder.
 * ScreenshotFile.SaveInto is given a folder, a time and the bytes, and returns the path it chose
 * or null; ScreenshotFile.Write is given the exact path and returns whether it succeeded. Failures
 * are expected as a return value plus one logged warning, so the tests read the log as well as the
 * files.
 */
using Maodie.Engine.Storage;
using Maodie.Tests;

namespace Maodie.Engine.Tests.Storage;

/// <summary>Screenshot files: a name of its own for each, and folders that cannot be written.</summary>
public sealed class ScreenshotFileTests : HostTest
{
    /// <summary>
    /// Every field after the year differs (1 to 5), so two fields swapped in the file name would
    /// show.
    /// </summary>
    private static readonly DateTime TakenAt = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Local);

    [Fact]
    public void Screenshots_taken_within_one_second_each_keep_their_own_file()
    {
        var folder = Path.Combine(TempFolder, "shots");

        // ToList runs the three saves once and in order; a lazy sequence would save again each
        // time it is read.
        var paths = Enumerable.Range(0, 3).Select(i => ScreenshotFile.SaveInto(folder, TakenAt, [(byte)i])).ToList();

        Assert.Equal(
            new[] { "screenshot-20260102-030405.png", "screenshot-20260102-030405-2.png", "screenshot-20260102-030405-3.png" },
            paths.Select(p => Path.GetFileName(p!)));
        for (var i = 0; i < 3; i++)
        {
            // Each save wrote its own index as its single byte, so this ties each returned path to
            // its own picture.
            Assert.Equal(new[] { (byte)i }, File.ReadAllBytes(paths[i]!));
        }

        Assert.Equal(3, Directory.GetFiles(folder).Length);
        AssertNoErrors();
    }

    [Fact]
    public void A_screenshot_of_an_earlier_run_is_not_overwritten()
    {
        var earlier = Path.Combine(TempFolder, "screenshot-20260102-030405.png");
        File.WriteAllBytes(earlier, [42]);

        var path = ScreenshotFile.SaveInto(TempFolder, TakenAt, [1, 2, 3]);

        Assert.Equal(Path.Combine(TempFolder, "screenshot-20260102-030405-2.png"), path);
        Assert.Equal(new byte[] { 42 }, File.ReadAllBytes(earlier));
    }

    [Fact]
    public void An_unusable_data_folder_gives_no_path_and_a_warning_instead_of_an_exception()
    {
        // A file where the folder should be: nothing can be made inside it.
        var notAFolder = Path.Combine(TempFolder, "data");
        File.WriteAllBytes(notAFolder, [7]);

        var path = ScreenshotFile.SaveInto(Path.Combine(notAFolder, "inner"), TakenAt, [1, 2, 3]);

        Assert.Null(path);
        Assert.Single(Logs.Warnings, w => w.StartsWith("Screenshot could not be saved", StringComparison.Ordinal));
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(notAFolder));
        AssertNoErrors();
    }

    [Fact]
    public void A_named_file_is_replaced_whole_and_its_folder_made()
    {
        var path = Path.Combine(TempFolder, "new", "folder", "last.png");
        Assert.True(ScreenshotFile.Write(path, [1, 2, 3]));

        // Shorter than the first content on purpose: bytes 2 and 3 would remain if the file were
        // only written over from its start.
        Assert.True(ScreenshotFile.Write(path, [9]));

        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_and_says_so()
    {
        var path = Path.Combine(TempFolder, "last.png");
        File.WriteAllBytes(path, [5]);
        // The third argument makes this write fail, while the old file at the path stays readable.
        Assert.False(ScreenshotFile.Write(path, [9], BlockedWrites.FolderInTheWay));

        Assert.Equal(new byte[] { 5 }, File.ReadAllBytes(path));
        Assert.Single(Logs.Warnings, w => w.StartsWith("Screenshot could not be saved to " + path, StringComparison.Ordinal));
    }
}
