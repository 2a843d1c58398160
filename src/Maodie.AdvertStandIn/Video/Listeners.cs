namespace Maodie.AdvertStandIn.Video;

/// <summary>What happens to a shown video (or to its play-again video, with the listener set for that).</summary>
public interface IRewardAdInteractionListener
{
    void OnAdShow();

    /// <summary>The viewer pressed the bar that leads to the advertised app.</summary>
    void OnAdVideoBarClick();

    void OnAdClose();

    /// <summary>The video played to its end.</summary>
    void OnVideoComplete();

    /// <summary>The viewer skipped the video before its end.</summary>
    void OnVideoSkip();

    /// <summary>The video could not be played.</summary>
    void OnVideoError();

    /// <summary>
    /// The viewer is done with the video: <paramref name="isRewardValid"/> is true when it was watched to its
    /// end. <paramref name="rewardType"/> is 0 for the reward the request named.
    /// </summary>
    void OnRewardArrived(bool isRewardValid, int rewardType, RewardBundle extraInfo);
}

/// <summary>The download of the app a video advertises, started from its bar.</summary>
public interface IAppDownloadListener
{
    void OnIdle();

    void OnDownloadActive(long totalBytes, long currentBytes, string fileName, string appName);

    void OnDownloadPaused(long totalBytes, long currentBytes, string fileName, string appName);

    void OnDownloadFailed(long totalBytes, long currentBytes, string fileName, string appName);

    void OnDownloadFinished(long totalBytes, string fileName, string appName);

    void OnInstalled(string fileName, string appName);
}

/// <summary>Every event of a shown video as a code (<see cref="AdEventCodes"/>) with its details.</summary>
public interface IAdEventListener
{
    void OnAdEvent(int code, AdEventMap map);
}

/// <summary>Asked, when a video has played to its end, whether a further video may be offered.</summary>
public interface IRewardAdPlayAgainController
{
    /// <summary>
    /// <paramref name="nextPlayAgainCount"/> counts the further videos (1 for the first); the answer goes to
    /// <paramref name="callback"/>, from any thread, at once or later.
    /// </summary>
    void GetPlayAgainCondition(int nextPlayAgainCount, Action<PlayAgainCondition> callback);
}

/// <summary>Whether a further video is offered, and what the app says it pays.</summary>
public sealed record PlayAgainCondition(bool IsAllowed, string RewardName, string RewardAmount);
