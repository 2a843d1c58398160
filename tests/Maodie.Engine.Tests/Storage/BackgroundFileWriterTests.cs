/*
 * Posts small writes to the static background writer and checks, once they are finished, what is
 * on disk and what was logged. The tests share that one writer, so each waits for it before
 * asserting, either through WaitForAll or by disposing a host. Values set inside posted actions
 * are likewise read only after the wait.
 */
using Maodie.Engine.Hosting;
using Maodie.Engine.Storage;
using Maodie.Tests;

namespace Maodie.Engine.Tests.Storage;

/// <summary>Writes handed to the background writer: in the order handed over, on disk at the wait point, failures told.</summary>
public sealed class BackgroundFileWriterTests : HostTest
{
    private string Target => Path.Combine(TempFolder, "回放", "battle.replay");

    [Fact]
    public void Writes_of_one_file_land_in_the_order_they_were_handed_over_and_are_there_after_the_wait()
    {
        var landed = new List<int>();
        for (var i = 1; i <= 60; i++)
        {
            var bytes = BitConverter.GetBytes(i);
            // A for loop has one i that the closures would share. Without this copy, an action
            // that runs late could add 61, the value i has when the loop ends.
            var number = i;
            BackgroundFileWriter.Post(() =>
            {
                SafeFile.Write(Target, bytes);
                landed.Add(number);
            });
        }

        BackgroundFileWriter.WaitForAll();
        Assert.Equal(Enumerable.Range(1, 60), landed);
        Assert.Equal(60, BitConverter.ToInt32(File.ReadAllBytes(Target)));
        Assert.Equal([Target], Directory.GetFiles(Path.GetDirectoryName(Target)!));
    }

    [Fact]
    public void A_write_that_throws_is_logged_as_an_error_and_the_later_ones_still_run()
    {
        BackgroundFileWriter.Post(() => throw new InvalidOperationException("坏了"));
        BackgroundFileWriter.Post(() => SafeFile.Write(Target, [7]));
        BackgroundFileWriter.WaitForAll();

        Assert.Contains(Logs.Errors, e => e.StartsWith("A background file write failed: System.InvalidOperationException: 坏了", StringComparison.Ordinal));
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(Target));
    }

    [Fact]
    public void A_write_that_waits_for_the_writer_itself_does_not_wait_for_ever()
    {
        var ran = false;
        BackgroundFileWriter.Post(() =>
        {
            // This runs inside a posted action, so a plain wait for the queue to empty would
            // include waiting for this very action. The call has to return for ran to become true.
            BackgroundFileWriter.WaitForAll();
            ran = true;
        });
        BackgroundFileWriter.WaitForAll();
        Assert.True(ran);
    }

    [Fact]
    public void A_host_closes_only_once_the_writes_handed_over_are_on_disk()
    {
        using var release = new ManualResetEventSlim();
        var host = new HeadlessHost(3) { Folders = Host.Folders };
        BackgroundFileWriter.Post(() =>
        {
            release.Wait();
            SafeFile.Write(Target, [1, 2]);
        });

        // The write is held until another thread lets it go, about when the host begins to close.
        var releaser = new Thread(release.Set);
        releaser.Start();
        host.Dispose();
        // Joining makes sure Set has returned before release is disposed at the end of the method.
        releaser.Join();
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(Target));
    }
}
