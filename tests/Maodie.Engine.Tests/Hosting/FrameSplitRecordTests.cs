/*
 * Checks the figures FrameSplitRecord works out from samples in which the update is the only
 * duration that varies, so each expected mean and percentile can be computed by hand. The tests
 * cover a summary of the whole run after a skipped start, one of the latest frames while the ring
 * overwrites older ones, and the absence of allocations. Each builds its own record, adds samples
 * through Frame and then asks for a summary.
 */
using Maodie.Engine.Hosting;

namespace Maodie.Engine.Tests.Hosting;

/// <summary>The window's frame figures: means and 95th percentiles of each part, over the run and over the latest frames.</summary>
public sealed class FrameSplitRecordTests
{
    /// <summary>
    /// The three fixed durations add 3.0 to the expected hand-over mean and 13.0 to the expected
    /// total, on top of the update.
    /// </summary>
    private static FrameSample Frame(double update, int switches = 0) => new(update, 1.0, 2.0, 10.0, switches + 1, switches, 0);

    [Fact]
    public void The_run_summary_leaves_out_the_warm_up_and_takes_the_95th_percentile_by_nearest_rank()
    {
        var record = new FrameSplitRecord();
        for (var i = 0; i < 10; i++)
        {
            record.Add(Frame(1000.0)); // warm-up frames, far slower
        }

        // 1 … 100 ms of update, shuffled: the 95th percentile of 100 frames is the 95th smallest.
        var rng = new Random(7);
        foreach (var ms in Enumerable.Range(1, 100).OrderBy(_ => rng.Next()))
        {
            record.Add(Frame(ms, switches: ms % 3));
        }

        var s = record.Summarize(10)!.Value;

        Assert.Equal(100, s.Frames);
        Assert.Equal(50.5, s.Update.Mean, 9);
        Assert.Equal(95.0, s.Update.P95);
        Assert.Equal(1.0, s.DrawList.Mean);
        Assert.Equal(50.5 + 3.0, s.HandOver.Mean, 9);
        Assert.Equal(50.5 + 13.0, s.Total.Mean, 9);
        // For 1 to 100, ms % 3 is 2 for 33 values, so the 95th smallest count of switches is 2.
        Assert.Equal(2.0, s.TextureSwitches.P95);
        // Skipping as many frames as were added, 10 + 100, leaves nothing to summarise, which
        // gives null and not zeros.
        Assert.Null(record.Summarize(110));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(FrameSplitRecord.RecentFrames - 1)]
    [InlineData(FrameSplitRecord.RecentFrames)]
    [InlineData((FrameSplitRecord.RecentFrames * 3) + 17)]
    public void The_recent_summary_covers_only_the_latest_frames_as_the_ring_wraps(int frames)
    {
        var record = new FrameSplitRecord(expectedFrames: 1);
        Assert.Null(record.SummarizeRecent());
        for (var i = 1; i <= frames; i++)
        {
            record.Add(Frame(i));
        }

        var s = record.SummarizeRecent()!.Value;
        var covered = Math.Min(frames, FrameSplitRecord.RecentFrames);
        var first = frames - covered + 1;

        Assert.Equal(covered, s.Frames);
        Assert.Equal((first + frames) / 2.0, s.Update.Mean, 9);
        // Nearest rank again, counted from the oldest frame still held: for a single frame
        // ceil(0.95) is rank 1, so the percentile is that frame's own value.
        Assert.Equal(first + (int)Math.Ceiling(0.95 * covered) - 1, s.Update.P95);
        Assert.Equal(frames, record.Count);
    }

    [Fact]
    public void Adding_frames_and_summarising_the_recent_ones_allocate_nothing_once_warm()
    {
        var record = new FrameSplitRecord(expectedFrames: 1000);
        for (var i = 0; i < 200; i++)
        {
            record.Add(Frame(i));
            record.SummarizeRecent();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++)
        {
            record.Add(Frame(i));
            record.SummarizeRecent();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
