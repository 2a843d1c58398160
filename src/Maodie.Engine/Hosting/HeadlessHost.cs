namespace Maodie.Engine.Hosting;

/// <summary>
/// The real frame loop without a window: time comes from a virtual clock that moves only when told,
/// so runs are deterministic and as fast as the machine allows.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(int seed = 12345, double frameSeconds = 1.0 / 60.0)
        : base(seed)
    {
        if (!(frameSeconds > 0) || frameSeconds > Maodie.Engine.Loop.GameClock.MaxFrameSeconds)
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        }

        FrameSeconds = frameSeconds;
    }

    /// <summary>Real seconds one <see cref="Step"/> covers.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            RunFrame(FrameSeconds);
        }
    }

    /// <summary>Runs frames of <see cref="FrameSeconds"/> until <paramref name="seconds"/> of real time have passed (the last frame may be shorter).</summary>
    public void Advance(double seconds)
    {
        var left = seconds;
        while (left > 1e-9)
        {
            var step = Math.Min(FrameSeconds, left);
            RunFrame(step);
            left -= step;
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame(FrameSeconds);
        }

        return condition();
    }
}
