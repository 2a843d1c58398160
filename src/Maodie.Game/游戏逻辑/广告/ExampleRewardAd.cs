using Maodie.AdvertStandIn.Loading;
using Maodie.AdvertStandIn.Video;
using Maodie.Engine.Diagnostics;

namespace Maodie.Game.游戏逻辑.广告;

/// <summary>
/// Loading and showing the rewarded video of the glue, and the listeners of the service's callbacks. Every
/// callback is logged behind <see cref="Example.LogPrefix"/> with whether it ran on the main thread, and
/// shown in the status line when it did.
/// </summary>
public static class ExampleRewardAd
{
    /// <summary>The reward a request names: the texts of the service's own sample, not the game's boosts.</summary>
    public const string RequestRewardName = "这是彩蛋";

    public const int RequestRewardAmount = 999;

    /// <summary>Releases the held video, if any, and requests a new one. <paramref name="flag"/> is not used.</summary>
    public static void LoadReward(Example example, bool flag)
    {
        ArgumentNullException.ThrowIfNull(example);
        _ = flag;
        if (example.rewardAd is not null)
        {
            example.rewardAd.Dispose();
            example.rewardAd = null;
        }

        if (example.Sdk is not { } sdk)
        {
            return;
        }

        sdk.CreateAdLoader().LoadRewardVideoAd(Request(), new RewardVideoAdListener(example), callbackOnMainThread: true);
    }

    /// <summary>Shows the held video with every listener attached; without one it says a video must be loaded first.</summary>
    public static void ShowReward(Example example)
    {
        ArgumentNullException.ThrowIfNull(example);
        if (example.rewardAd is not { } ad)
        {
            Log.Error(Example.LogPrefix + "请先加载广告");
            example.SetStatus("请先加载广告");
            return;
        }

        ad.SetRewardAdInteractionListener(new RewardAdInteractionListener(example), callbackOnMainThread: true);
        ad.SetAgainRewardAdInteractionListener(new RewardAgainAdInteractionListener(example), callbackOnMainThread: true);
        ad.SetDownloadListener(new AppDownloadListener(example), callbackOnMainThread: true);
        ad.SetAdEventListener(new AdEventListener(), callbackOnMainThread: true);
        ad.SetPlayAgainController(new RewardAdPlayAgainController(example), callbackOnMainThread: true);
        ad.ShowRewardVideoAd();
    }

    /// <summary>Logs the held video's mediation report.</summary>
    public static void LogMediationInfo(Example example)
    {
        ArgumentNullException.ThrowIfNull(example);
        if (example.rewardAd is { } ad)
        {
            LogUtils.LogReport(ad.MediationReport);
        }
    }

    /// <summary>The request of every load: the boosts' placement and the service's sample reward.</summary>
    public static AdRequest Request()
    {
        var mediation = new MediationOptions
        {
            ScenarioId = "reward-m-scenarioId",
            BidNotify = true,
            UseSurfaceView = false,
        };
        foreach (var (key, value) in AdvertSettings.RequestExtras)
        {
            mediation.Extra[key] = value;
        }

        return new AdRequest
        {
            PlacementId = AdvertSettings.M_REWARD_VIDEO_V_ID,
            UserId = "user123",
            Orientation = AdOrientation.Vertical,
            RewardName = RequestRewardName,
            RewardAmount = RequestRewardAmount,
            MediaExtra = "media_extra",
            Mediation = mediation,
        };
    }

    private static void Info(string text) => Log.Info(Example.LogPrefix + text);

    private static string Flag => Example.OnMainThreadText;

    /// <summary>The results of a video request.</summary>
    public sealed class RewardVideoAdListener(Example example) : IRewardVideoAdListener
    {
        public Example example = example;

        public void OnError(int code, string message)
        {
            Log.Error(Example.LogPrefix + "OnRewardError:" + message + " on main thread:" + Flag);
            example.SetStatus("OnRewardError: " + message);
        }

        public void OnRewardVideoAdLoad(RewardVideoAd ad)
        {
            Info("OnRewardVideoAdLoad on main thread: " + Flag);
            example.SetStatus("OnRewardVideoAdLoad");
            example.rewardAd = ad;
        }

        public void OnRewardVideoCached()
        {
            Info("OnRewardVideoCached on main thread: " + Flag);
            example.SetStatus("OnRewardVideoCached");
        }

        public void OnRewardVideoCached(RewardVideoAd ad) => Info("OnRewardVideoCached RewardVideoAd ad on main thread: " + Flag);
    }

    /// <summary>The shown video: its reward pays the pending boost.</summary>
    public sealed class RewardAdInteractionListener(Example example) : IRewardAdInteractionListener
    {
        /// <summary>Logged when a closed video's successor is requested, so that the next boost finds one.</summary>
        public const string NextVideoText = "OnAdClose 请求下一个广告";

        public Example example = example;

        /// <summary>The video shows: its report is logged and the next video is requested while it plays (the held one is released).</summary>
        public void OnAdShow()
        {
            Info("rewardVideoAd show on main thread: " + Flag);
            example.SetStatus("rewardVideoAd show");
            LogMediationInfo(example);
            LoadReward(example, true);
        }

        public void OnAdVideoBarClick()
        {
            Info("rewardVideoAd bar click on main thread: " + Flag);
            example.SetStatus("rewardVideoAd bar click");
        }

        /// <summary>
        /// The video closed: the held video (the one loaded while this one played) is released, and another
        /// is requested at once, so that the next boost press finds a video.
        /// </summary>
        public void OnAdClose()
        {
            Info("rewardVideoAd close on main thread: " + Flag);
            example.SetStatus("rewardVideoAd close");
            example.DisposeAds();
            Info(NextVideoText);
            LoadReward(example, true);
        }

        public void OnVideoComplete()
        {
            Log.Info(Example.LogPrefix + "Example rewardVideoAd complete on main thread: " + Flag);
            example.SetStatus("rewardVideoAd complete");
        }

        public void OnVideoSkip()
        {
            Info("rewardVideoAd skip on main thread: " + Flag);
            example.SetStatus("rewardVideoAd skip");
        }

        public void OnVideoError()
        {
            Log.Error(Example.LogPrefix + "rewardVideoAd error on main thread: " + Flag);
            example.SetStatus("rewardVideoAd error");
        }

        public void OnRewardArrived(bool isRewardValid, int rewardType, RewardBundle extraInfo)
        {
            var text = "OnRewardArrived verify:" + Bool(isRewardValid) + " rewardType:" + Example.Number(rewardType)
                + " extraInfo: " + extraInfo + " on main thread: " + Flag;
            Info(text);
            example.SetStatus(text);
            example.OnRewardArrived(isRewardValid);
        }
    }

    /// <summary>The play-again video a watched one may lead to: logged and shown, never paid.</summary>
    public sealed class RewardAgainAdInteractionListener(Example example) : IRewardAdInteractionListener
    {
        public Example example = example;

        public void OnAdShow()
        {
            Info("again rewardVideoAd show on main thread: " + Flag);
            example.SetStatus(Again("rewardPlayAgain show"));
        }

        public void OnAdVideoBarClick()
        {
            Info("again rewardVideoAd bar click on main thread: " + Flag);
            example.SetStatus(Again("rewardPlayAgain bar click"));
        }

        public void OnAdClose() => Log.Info(Example.LogPrefix + "OnAdClose");

        public void OnVideoComplete()
        {
            Info("again rewardVideoAd complete on main thread: " + Flag);
            example.SetStatus(Again("rewardPlayAgain complete"));
        }

        public void OnVideoSkip()
        {
            Info("again rewardVideoAd skip on main thread: " + Flag);
            example.SetStatus(Again("rewardPlayAgain has OnVideoSkip"));
        }

        public void OnVideoError()
        {
            Info("again rewardVideoAd error on main thread: " + Flag);
            example.SetStatus(Again("rewardPlayAgain error"));
        }

        public void OnRewardArrived(bool isRewardValid, int rewardType, RewardBundle extraInfo)
        {
            var text = "again OnRewardArrived verify:" + Bool(isRewardValid) + " rewardType:" + Example.Number(rewardType)
                + " extraInfo:" + extraInfo + " on main thread: " + Flag;
            Info(text);
            example.SetStatus(text);
        }

        private static string Again(string what) => "Callback --> 第 " + Example.Number(Example.MNowPlayAgainCount) + " 次再看 " + what;
    }

    /// <summary>Answers the service's question whether a further video may be offered: always yes.</summary>
    public sealed class RewardAdPlayAgainController(Example example) : IRewardAdPlayAgainController
    {
        public const string RewardName = "金币";

        public Example example = example;

        public void GetPlayAgainCondition(int nextPlayAgainCount, Action<PlayAgainCondition> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            Log.Info(Example.LogPrefix + "Reward GetPlayAgainCondition");
            Example.MNextPlayAgainCount = nextPlayAgainCount;
            callback(new PlayAgainCondition(true, RewardName, Example.Number(nextPlayAgainCount) + "个"));
        }
    }

    private static string Bool(bool value) => value ? "True" : "False";
}
