using Maodie.AdvertStandIn.Loading;
using Maodie.AdvertStandIn.Report;

namespace Maodie.AdvertStandIn.Video;

/// <summary>
/// A loaded rewarded video: its listeners are set before it is shown, and it is shown at most once.
/// Released (<see cref="Dispose"/>), it can no longer be shown; a showing already on screen plays to its
/// end and still reports to its listeners.
/// </summary>
public sealed class RewardVideoAd : IDisposable
{
    private readonly AdvertSdk sdk;
    private readonly Lock gate = new();
    private Slot<IRewardAdInteractionListener> interaction;
    private Slot<IRewardAdInteractionListener> againInteraction;
    private Slot<IAppDownloadListener> download;
    private Slot<IAdEventListener> events;
    private Slot<IRewardAdPlayAgainController> playAgain;
    private volatile bool released;
    private volatile bool shown;

    internal RewardVideoAd(AdvertSdk sdk, AdRequest request, string requestId, AdCreative creative, MediationReport report)
    {
        this.sdk = sdk;
        Request = request;
        RequestId = requestId;
        Creative = creative;
        MediationReport = report;
    }

    public string RequestId { get; }

    public AdCreative Creative { get; }

    public MediationReport MediationReport { get; }

    public bool IsReleased => released;

    public bool HasShown
    {
        get => shown;
        internal set => shown = value;
    }

    internal AdRequest Request { get; }

    internal Slot<IRewardAdInteractionListener> Interaction => Read(ref interaction);

    internal Slot<IRewardAdInteractionListener> AgainInteraction => Read(ref againInteraction);

    internal Slot<IAppDownloadListener> Download => Read(ref download);

    internal Slot<IAdEventListener> Events => Read(ref events);

    internal Slot<IRewardAdPlayAgainController> PlayAgain => Read(ref playAgain);

    public void SetRewardAdInteractionListener(IRewardAdInteractionListener listener, bool callbackOnMainThread = true) =>
        Write(ref interaction, listener, callbackOnMainThread);

    /// <summary>The listener of the further video a play-again offer leads to.</summary>
    public void SetAgainRewardAdInteractionListener(IRewardAdInteractionListener listener, bool callbackOnMainThread = true) =>
        Write(ref againInteraction, listener, callbackOnMainThread);

    public void SetDownloadListener(IAppDownloadListener listener, bool callbackOnMainThread = true) =>
        Write(ref download, listener, callbackOnMainThread);

    public void SetAdEventListener(IAdEventListener listener, bool callbackOnMainThread = true) =>
        Write(ref events, listener, callbackOnMainThread);

    public void SetPlayAgainController(IRewardAdPlayAgainController controller, bool callbackOnMainThread = true) =>
        Write(ref playAgain, controller, callbackOnMainThread);

    /// <summary>Plays the video on the app's surface; a released or already shown video reports a video error instead.</summary>
    public void ShowRewardVideoAd() => sdk.Show(this);

    /// <summary>Releases the video.</summary>
    public void Dispose() => released = true;

    private Slot<T> Read<T>(ref Slot<T> slot)
        where T : class
    {
        lock (gate)
        {
            return slot;
        }
    }

    private void Write<T>(ref Slot<T> slot, T listener, bool onMainThread)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (gate)
        {
            slot = new Slot<T>(listener, onMainThread);
        }
    }
}
