/*
 * Runs FileReadWork on real files in the temporary folder and checks its bytes, error and
 * progress. The constructor turns off the host's waiting for background work, so most tests pass
 * their work through Finish, which waits for completion, steps the host and returns the finished
 * work. Two tests turn the waiting on again to check what IsDone does with it. In the failing
 * cases Bytes is null and Error holds the reason.
 */
using Maodie.Engine.Loop;
using Maodie.Engine.Storage;
using Maodie.Tests;

namespace Maodie.Engine.Tests.Storage;

/// <summary>The whole-file read, on the thread pool as in the window.</summary>
public sealed class FileReadWorkTests : HostTest
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(15);

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one and a test may
    /// override it.
    /// </summary>
    public FileReadWorkTests() => Host.WaitsForBackgroundWork = false;

    [Fact]
    public void In_the_headless_default_the_read_is_done_the_first_time_it_is_asked()
    {
        var path = Path.Combine(TempFolder, "now.bin");
        File.WriteAllBytes(path, [1, 2, 3]);
        Host.WaitsForBackgroundWork = true;

        var work = new FileReadWork(path, Long);

        Assert.True(work.IsDone);
        Assert.Equal([1, 2, 3], work.Bytes);
    }

    [Fact]
    public void Once_the_host_has_ended_its_main_thread_no_longer_waits_for_background_work()
    {
        // The gate holds the work open until the asserts are over, so a false IsDone is certain
        // and not a matter of timing.
        var gate = new TaskCompletionSource();
        Host.WaitsForBackgroundWork = true;
        Assert.True(BackgroundWaits.OnThisThread);

        Host.Dispose();
        var work = new BackgroundWork<int>(() =>
        {
            gate.Task.Wait();
            return 1;
        });

        Assert.False(BackgroundWaits.OnThisThread);
        Assert.False(work.IsDone);
        gate.SetResult();
    }

    [Fact]
    public void A_file_is_read_whole()
    {
        var path = Path.Combine(TempFolder, "table.bin");
        // The pattern is i * 7 cut to a byte: index 37 gives 259, stored as 3.
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, bytes);

        var work = Finish(new FileReadWork(path, Long));

        Assert.Equal(bytes, work.Bytes);
        Assert.Null(work.Error);
        Assert.Equal(1f, work.Progress);
    }

    [Theory]
    [InlineData("absent.bin")]
    [InlineData("no-such-folder/absent.bin")]
    public void A_missing_file_reports_so(string name)
    {
        var work = Finish(new FileReadWork(Path.Combine(TempFolder, name), Long));

        Assert.Null(work.Bytes);
        Assert.Equal(FileReadWork.MissingFileError, work.Error);
    }

    [Fact]
    public void A_read_past_its_time_out_reports_the_time_out()
    {
        var path = Path.Combine(TempFolder, "table.bin");
        File.WriteAllBytes(path, [1, 2, 3]);

        var work = Finish(new FileReadWork(path, TimeSpan.Zero));

        Assert.Null(work.Bytes);
        Assert.Equal(FileReadWork.TimeoutError, work.Error);
    }

    [Fact]
    public void A_path_that_is_not_a_readable_file_reports_the_error()
    {
        // The path is the temporary folder itself. Only some error text other than the time-out is
        // required, not a fixed wording.
        var work = Finish(new FileReadWork(TempFolder, Long));

        Assert.Null(work.Bytes);
        Assert.False(string.IsNullOrEmpty(work.Error));
        Assert.NotEqual(FileReadWork.TimeoutError, work.Error);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to the device")]
    public void A_pipe_or_a_device_ends_the_read_with_an_error_at_once(string kind)
    {
        // Where such files cannot be made, the test returns early and counts as passed, not as
        // skipped.
        if (!SpecialFiles.Supported)
        {
            return;
        }

        var path = Path.Combine(TempFolder, "T_Role.qelm");
        SpecialFiles.Make(path, kind);

        // Reading a pipe that has no writer can block, so the error has to come from the kind of
        // file and not from the time-out.
        var work = Finish(new FileReadWork(path, Long, maxBytes: 1 << 20));

        Assert.Null(work.Bytes);
        Assert.Contains("not a regular file", work.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_over_the_limit_is_not_read()
    {
        var path = Path.Combine(TempFolder, "big.bin");
        File.WriteAllBytes(path, new byte[1000]);

        // 1000 bytes against a limit of 999 is the smallest excess, which tests the comparison at
        // its edge.
        var work = Finish(new FileReadWork(path, Long, maxBytes: 999));

        Assert.Null(work.Bytes);
        Assert.Contains("more than the 999", work.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The wait of 60 seconds is longer than the 15 of Long, so a slow read can report its own
    /// time-out before this assert gives up. The host is stepped after completion and before IsDone
    /// is checked.
    /// </summary>
    private FileReadWork Finish(FileReadWork work)
    {
        Assert.True(work.Completion.Wait(TimeSpan.FromSeconds(60)));
        Host.Step();
        Assert.True(work.IsDone);
        return work;
    }
}
