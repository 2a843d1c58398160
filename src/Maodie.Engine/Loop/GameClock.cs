namespace Maodie.Engine.Loop;

/// <summary>
/// Frame time: the scaled game clock (stops when the time scale is 0) and the real clock. It holds
/// still for the whole of one frame; only the frame loop moves it.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one fixed step in seconds of scaled time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longest real time one frame may cover, so a stall does not become a flood of steps.</summary>
    public const double MaxFrameSeconds = 0.25;

    /// <summary>
    /// Seconds by which a length of time may fall short and still count as passed (see <see cref="HasElapsed"/>).
    /// </summary>
    /// <remarks>
    /// Ten microseconds: a hundred times shorter than a frame at 1,000 frames a second, so no wait ends a frame
    /// early in any real frame rate, yet above the two errors that would make a wait miss the frame it is due in:
    /// a wait's length given as a float and widened (0.1f is 0.1 + 1.5e-9; the widening stays below 8e-6 for
    /// every float length under 256 s) and the rounding the double clocks gather frame by frame (after ten
    /// hours of frames at 144 a second, 3e-6 s; at 1,000 a second, 6e-6 s).
    /// </remarks>
    public const double Tolerance = 1e-5;

    private float timeScale = 1f;

    /// <summary>Scaled seconds since the host started.</summary>
    public double TimeExact { get; private set; }

    public float Time => (float)TimeExact;

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the host started, unaffected by the time scale.</summary>
    public double RealTimeExact { get; private set; }

    public float RealTime => (float)RealTimeExact;

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime => FixedStep;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Factor from real to game time; 0 stops game time, delays and timed waits.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>
    /// True once <paramref name="elapsed"/> seconds cover <paramref name="length"/> seconds, give or take
    /// <see cref="Tolerance"/>: the one rule by which timed waits, delayed calls, timers and fixed steps decide
    /// that their time is up, so a length that is a whole number of frames ends on its frame whatever the
    /// rounding. Never true for a NaN length.
    /// </summary>
    public static bool HasElapsed(double elapsed, double length) => elapsed >= length - Tolerance;

    /// <summary>The clocks as they stand, for <see cref="Resume"/>.</summary>
    internal (double Time, double RealTime, long Frames, float Scale) Reading => (TimeExact, RealTimeExact, FrameCount, timeScale);

    /// <summary>Sets the clocks to a reading taken earlier (a replay begins where its recording began).</summary>
    internal void Resume(double time, double realTime, long frames, float scale)
    {
        TimeExact = time;
        RealTimeExact = realTime;
        FrameCount = frames;
        TimeScale = scale;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
    }

    /// <summary>The real seconds a frame given <paramref name="realSeconds"/> covers: 0 to <see cref="MaxFrameSeconds"/>, 0 for a NaN.</summary>
    public static double FrameLength(double realSeconds) =>
        double.IsFinite(realSeconds) ? Math.Clamp(realSeconds, 0, MaxFrameSeconds) : 0;

    internal void BeginFrame(double realSeconds)
    {
        var real = FrameLength(realSeconds);
        FrameCount++;
        UnscaledDeltaTime = (float)real;
        RealTimeExact += real;
        var scaled = real * timeScale;
        DeltaTime = (float)scaled;
        TimeExact += scaled;
    }
}
