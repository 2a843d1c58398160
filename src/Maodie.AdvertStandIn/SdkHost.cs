using Maodie.AdvertStandIn.Video;

namespace Maodie.AdvertStandIn;

/// <summary>What the app lends the service: its clock, how it wants the worker threads handled, and where a video is drawn.</summary>
public sealed class SdkHost
{
    /// <summary>
    /// Seconds on a clock that only moves forward; every delay of the service counts on it. It is read by
    /// <see cref="AdvertSdk.Pump"/> only, on the thread that pumps.
    /// </summary>
    public required Func<double> Clock { get; init; }

    /// <summary>
    /// When true, each pump waits for the work it handed to the worker threads, so callbacks arrive in the
    /// same pump whatever the machine's speed (for hosts whose runs must repeat exactly).
    /// </summary>
    public bool WaitForWorkersEachPump { get; init; }

    /// <summary>Seed of the service's random choices (fill, networks, prices).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Told of an exception thrown by an app's listener or callback; the service goes on.</summary>
    public Action<Exception>? ReportError { get; init; }

    /// <summary>Where videos are played; a video shown without one reports an error.</summary>
    public IVideoSurface? VideoSurface { get; set; }
}
