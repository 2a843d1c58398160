using Maodie.AdvertStandIn.Video;

namespace Maodie.AdvertStandIn.Loading;

/// <summary>Loads videos for requests, through the service that made it.</summary>
public sealed class AdLoader
{
    private readonly AdvertSdk sdk;

    internal AdLoader(AdvertSdk sdk) => this.sdk = sdk;

    /// <summary>
    /// Requests a rewarded video. The result comes to <paramref name="listener"/> after the load delay,
    /// on a worker thread, or in a pump on the app's main thread with <paramref name="callbackOnMainThread"/>.
    /// </summary>
    public void LoadRewardVideoAd(AdRequest request, IRewardVideoAdListener listener, bool callbackOnMainThread = true)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(listener);
        sdk.Load(request, new Slot<IRewardVideoAdListener>(listener, callbackOnMainThread));
    }
}
