using Maodie.Engine;

namespace Maodie.Tests;

/// <summary>
/// A run of frame lengths to sweep the clock with. Every length is a whole number of units of 1/36,000 s
/// (a 60th, 30th, 144th and 50th of a second all are), so the frame on which a span of time is first covered
/// is worked out here in whole numbers, free of the rounding of the clock under test.
/// </summary>
public sealed class FrameSweep
{
    public const int UnitsPerSecond = 36_000;

    /// <summary>Units covered by the end of each frame; entry 0 is the start, before frame 1.</summary>
    private readonly long[] ends;

    private FrameSweep(string name, Func<int> nextFrame, int frames)
    {
        Name = name;
        ends = new long[frames + 1];
        for (var i = 1; i <= frames; i++)
        {
            ends[i] = ends[i - 1] + nextFrame();
        }
    }

    /// <summary>The sweeps every timing table runs through: steady rates, and irregular frames from a seeded source.</summary>
    public static IReadOnlyList<string> Names { get; } = ["60 fps", "30 fps", "144 fps", "50 fps", "irregular"];

    public string Name { get; }

    public int FrameCount => ends.Length - 1;

    /// <summary>
    /// Steady frames of 1/60, 1/30, 1/144 or 1/50 s, or irregular ones: mostly whole milliseconds from 4 to 45
    /// (so sums often land exactly on a wait's length), now and then a 144th of a second.
    /// </summary>
    public static FrameSweep Named(string name, int frames = 8_000)
    {
        var random = new GameRandom(20_240_611);
        Func<int> next = name switch
        {
            "60 fps" => () => UnitsPerSecond / 60,
            "30 fps" => () => UnitsPerSecond / 30,
            "144 fps" => () => UnitsPerSecond / 144,
            "50 fps" => () => UnitsPerSecond / 50,
            "irregular" => () => random.Value < 0.2f ? UnitsPerSecond / 144 : Milliseconds(random.Range(4, 46)),
            _ => throw new ArgumentException("No sweep named " + name, nameof(name)),
        };
        return new FrameSweep(name, next, frames);
    }

    /// <summary>Every sweep paired with every one of <paramref name="milliseconds"/>.</summary>
    public static IEnumerable<(string Sweep, int Milliseconds)> With(params int[] milliseconds) =>
        Names.SelectMany(name => milliseconds.Select(ms => (name, ms)));

    public static int Milliseconds(int milliseconds) => milliseconds * (UnitsPerSecond / 1000);

    /// <summary>The length of frame <paramref name="frame"/> (from 1) in seconds, as a host is given it.</summary>
    public double Seconds(int frame) => (ends[frame] - ends[frame - 1]) / (double)UnitsPerSecond;

    /// <summary>Units covered from the start to the end of frame <paramref name="frame"/> (0: none).</summary>
    public long End(int frame) => ends[frame];

    /// <summary>The first frame by whose end <paramref name="units"/> have passed since the start.</summary>
    public int FirstFrameCovering(long units)
    {
        var i = Array.BinarySearch(ends, units);
        if (i < 0)
        {
            i = ~i;
        }

        if (i > FrameCount)
        {
            throw new InvalidOperationException($"The sweep {Name} ends before {units} units.");
        }

        return i;
    }

    /// <summary>The first frame by whose end <paramref name="units"/> have passed since the end of frame <paramref name="frame"/>.</summary>
    public int FirstFrameCovering(int frame, long units) => FirstFrameCovering(End(frame) + units);
}
