namespace Maodie.Engine.Hosting;

/// <summary>
/// The real frame loop without a window: time comes from a virtual clock that moves only when told,
/// so runs are deterministic and as fast as the machine allows. Nothing is drawn, and unless
/// <see cref="EngineHost.BuildsDrawList"/> is switched on no draw list is built either.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    private double frameSeconds;

    public HeadlessHost(int seed = 12345, double frameSeconds = 1.0 / 60.0)
        : base(seed, buildsDrawList: false)
    {
        FrameSeconds = frameSeconds;
        WaitsForBackgroundWork = true;
    }

    /// <summary>
    /// Real seconds one <see cref="Step"/> covers: above 0 and at most one frame's cap, so that
    /// <see cref="Advance"/> covers the time it is asked for and always ends.
    /// </summary>
    public double FrameSeconds
    {
        get => frameSeconds;
        set
        {
            if (!(value > 0) || value > Maodie.Engine.Loop.GameClock.MaxFrameSeconds)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A frame must cover more than 0 and at most the frame cap.");
            }

            frameSeconds = value;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each, fewer if the game asks to quit.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !QuitRequested; i++)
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
