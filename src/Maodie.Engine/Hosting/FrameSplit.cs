using System.Globalization;

namespace Maodie.Engine.Hosting;

/// <summary>
/// One frame of a window split into its parts, in milliseconds of real time: the update (input and the
/// frame loop), building the draw list, the draw calls up to the hand-over of the picture, and presenting
/// it (which waits for the display with vertical sync). Also how many draw calls the frame made, how many
/// of them changed the texture, and what the drawing path allocated on the main thread. The CPU parts
/// are the main thread's own processor time in the same three parts (0 where the platform does not say),
/// which other processes on a busy machine stretch far less than the real time.
/// </summary>
public readonly record struct FrameSample(
    double Update,
    double DrawList,
    double DrawCalls,
    double Present,
    int Submissions,
    int TextureSwitches,
    long Allocated,
    double UpdateCpu = 0,
    double DrawListCpu = 0,
    double DrawCallsCpu = 0)
{
    /// <summary>Update, draw list and draw calls: the real time before the picture is handed over.</summary>
    public double HandOver => Update + DrawList + DrawCalls;

    /// <summary>The main thread's processor time before the picture is handed over.</summary>
    public double HandOverCpu => UpdateCpu + DrawListCpu + DrawCallsCpu;

    public double Total => HandOver + Present;
}

/// <summary>Mean and 95th percentile of one part of the frames summarised.</summary>
public readonly record struct SplitFigure(double Mean, double P95);

/// <summary>What <see cref="FrameSplitRecord"/> gives for a run of frames.</summary>
public readonly record struct FrameSplitSummary(
    int Frames,
    SplitFigure Update,
    SplitFigure DrawList,
    SplitFigure DrawCalls,
    SplitFigure Present,
    SplitFigure HandOver,
    SplitFigure Total,
    SplitFigure Submissions,
    SplitFigure TextureSwitches,
    SplitFigure Allocated,
    SplitFigure UpdateCpu,
    SplitFigure DrawListCpu,
    SplitFigure DrawCallsCpu,
    SplitFigure HandOverCpu)
{
    /// <summary>The summary as lines for the log, one per part.</summary>
    public IEnumerable<string> Lines()
    {
        var c = CultureInfo.InvariantCulture;
        yield return string.Create(c, $"Frame split over {Frames} frames, mean / 95th percentile:");
        yield return string.Create(c, $"  update {Update.Mean:F2} / {Update.P95:F2} ms, draw list {DrawList.Mean:F2} / {DrawList.P95:F2} ms, draw calls {DrawCalls.Mean:F2} / {DrawCalls.P95:F2} ms, present {Present.Mean:F2} / {Present.P95:F2} ms");
        yield return string.Create(c, $"  up to the hand-over {HandOver.Mean:F2} / {HandOver.P95:F2} ms, whole frame {Total.Mean:F2} / {Total.P95:F2} ms");
        yield return string.Create(c, $"  main thread's processor time: update {UpdateCpu.Mean:F2} / {UpdateCpu.P95:F2} ms, draw list {DrawListCpu.Mean:F2} / {DrawListCpu.P95:F2} ms, draw calls {DrawCallsCpu.Mean:F2} / {DrawCallsCpu.P95:F2} ms, up to the hand-over {HandOverCpu.Mean:F2} / {HandOverCpu.P95:F2} ms");
        yield return string.Create(c, $"  draw calls per frame {Submissions.Mean:F1} / {Submissions.P95:F0}, texture changes {TextureSwitches.Mean:F1} / {TextureSwitches.P95:F0}, allocated while drawing {Allocated.Mean:F0} / {Allocated.P95:F0} bytes");
    }
}

/// <summary>
/// Keeps the frames of a run for the report at its end, and the last <see cref="RecentFrames"/> for a figure
/// shown while it runs. Adding a frame and summarising the recent ones allocate nothing once the run's
/// storage has grown to its length.
/// </summary>
public sealed class FrameSplitRecord
{
    /// <summary>How many of the latest frames <see cref="SummarizeRecent"/> covers.</summary>
    public const int RecentFrames = 120;

    private readonly List<FrameSample> all;
    private readonly FrameSample[] recent = new FrameSample[RecentFrames];
    private readonly double[] scratch = new double[RecentFrames];
    private int recentCount;
    private int recentNext;

    public FrameSplitRecord(int expectedFrames = 8192) => all = new List<FrameSample>(Math.Max(1, expectedFrames));

    public int Count => all.Count;

    public void Add(in FrameSample sample)
    {
        all.Add(sample);
        recent[recentNext] = sample;
        recentNext = (recentNext + 1) % RecentFrames;
        recentCount = Math.Min(recentCount + 1, RecentFrames);
    }

    /// <summary>The run's frames after the first <paramref name="skip"/> (the warm-up); null when none are left.</summary>
    public FrameSplitSummary? Summarize(int skip)
    {
        if (all.Count <= skip)
        {
            return null;
        }

        var frames = all.GetRange(skip, all.Count - skip).ToArray();
        return Summarize(frames, new double[frames.Length]);
    }

    /// <summary>The latest frames (up to <see cref="RecentFrames"/>); null before the first.</summary>
    public FrameSplitSummary? SummarizeRecent() =>
        recentCount == 0 ? null : Summarize(recent.AsSpan(0, recentCount), scratch.AsSpan(0, recentCount));

    private static FrameSplitSummary Summarize(ReadOnlySpan<FrameSample> frames, Span<double> buffer) => new(
        frames.Length,
        Figure(frames, buffer, static s => s.Update),
        Figure(frames, buffer, static s => s.DrawList),
        Figure(frames, buffer, static s => s.DrawCalls),
        Figure(frames, buffer, static s => s.Present),
        Figure(frames, buffer, static s => s.HandOver),
        Figure(frames, buffer, static s => s.Total),
        Figure(frames, buffer, static s => s.Submissions),
        Figure(frames, buffer, static s => s.TextureSwitches),
        Figure(frames, buffer, static s => s.Allocated),
        Figure(frames, buffer, static s => s.UpdateCpu),
        Figure(frames, buffer, static s => s.DrawListCpu),
        Figure(frames, buffer, static s => s.DrawCallsCpu),
        Figure(frames, buffer, static s => s.HandOverCpu));

    /// <summary>Mean, and the 95th percentile as the value 95 % of the frames do not exceed (nearest rank).</summary>
    private static SplitFigure Figure(ReadOnlySpan<FrameSample> frames, Span<double> buffer, Func<FrameSample, double> part)
    {
        var sum = 0.0;
        for (var i = 0; i < frames.Length; i++)
        {
            buffer[i] = part(frames[i]);
            sum += buffer[i];
        }

        buffer.Sort();
        var rank = (int)Math.Ceiling(0.95 * frames.Length) - 1;
        return new SplitFigure(sum / frames.Length, buffer[Math.Clamp(rank, 0, frames.Length - 1)]);
    }
}
