using Maodie.AdvertStandIn.Video;

namespace Maodie.AdvertStandIn.Loading;

/// <summary>The results of one video request.</summary>
public interface IRewardVideoAdListener
{
    /// <summary>The request got no video: <paramref name="code"/> is one of <see cref="AdErrorCodes"/>.</summary>
    void OnError(int code, string message);

    /// <summary>The video is there and can be shown.</summary>
    void OnRewardVideoAdLoad(RewardVideoAd ad);

    /// <summary>The video's media are stored on the device.</summary>
    void OnRewardVideoCached();

    /// <summary>The same, naming the video.</summary>
    void OnRewardVideoCached(RewardVideoAd ad);
}
