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

    internal void BeginFrame(double realSeconds)
    {
        var real = double.IsFinite(realSeconds) ? Math.Clamp(realSeconds, 0, MaxFrameSeconds) : 0;
        FrameCount++;
        UnscaledDeltaTime = (float)real;
        RealTimeExact += real;
        var scaled = real * timeScale;
        DeltaTime = (float)scaled;
        TimeExact += scaled;
    }
}
