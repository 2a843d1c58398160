/*
 * Gives the tests an SDK whose time moves only when they say so. The rig's clock feeds the SDK
 * through its host, and Run and Pump advance it before each Sdk.Pump call. A test usually calls
 * Started, then Loaded, then acts on the returned ad; the order matters because a load is refused
 * until the service has started. The nested listeners write each callback through Note into Calls,
 * which the tests read back through Names, and the rig itself serves as the video surface.
 */
using Maodie.AdvertStandIn.Configuration;
using Maodie.AdvertStandIn.Loading;
using Maodie.AdvertStandIn.Video;

namespace Maodie.AdvertStandIn.Tests;

/// <summary>
/// A service on a clock the test moves, pumped as a frame loop would pump it (every 1/60 s), with its
/// workers waited for at each pump so callbacks arrive in a known pump. Records every callback in order,
/// with the thread it ran on.
/// </summary>
internal sealed class StandInRig : IVideoSurface
{
    public const double Frame = 1.0 / 60.0;

    private double clock;

    /// <summary>
    /// The host is filled in completely before the SDK is built on it. Without a surface the host's
    /// VideoSurface is left unset, which the tests use to make a show fail.
    /// </summary>
    public StandInRig(StandInSettings? settings = null, int seed = 7, bool surface = true)
    {
        Host = new SdkHost
        {
            Clock = () => clock,
            WaitForWorkersEachPump = true,
            Seed = seed,
            ReportError = e => Errors.Add(e),
        };
        if (surface)
        {
            Host.VideoSurface = this;
        }

        Sdk = new AdvertSdk(settings ?? new StandInSettings(), Host);
    }

    public SdkHost Host { get; }

    public AdvertSdk Sdk { get; }

    public double Now => clock;

    /// <summary>
    /// Taken when the rig is built, so the rig must be built on the thread that pumps it; otherwise
    /// OnMain would be wrong for each callback.
    /// </summary>
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public List<Exception> Errors { get; } = [];

    /// <summary>Every callback: what it was and whether it ran on this (the pumping) thread.</summary>
    public List<(string What, bool OnMain)> Calls { get; } = [];

    public List<VideoShowing> Opened { get; } = [];

    /// <summary>
    /// Evaluated afresh at each enumeration, so it reflects Calls at that moment, including a
    /// Clear.
    /// </summary>
    public IEnumerable<string> Names => Calls.Select(c => c.What);

    /// <summary>
    /// Keeps the showing for the test to drive; nothing is played or drawn.
    /// </summary>
    public void Open(VideoShowing showing)
    {
        Note("surface open");
        Opened.Add(showing);
    }

    public void Note(string what)
    {
        // Callbacks asked for off the main thread can arrive on a worker, so adding to the list is
        // guarded.
        lock (Calls)
        {
            Calls.Add((what, Environment.CurrentManagedThreadId == MainThreadId));
        }
    }

    /// <summary>Pumps once per frame until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds)
    {
        var end = clock + seconds;
        while (clock < end - 1e-9)
        {
            // The last step is cut short to land exactly on the end: from 0, Run(0.11) makes six
            // full frames and one step of 0.01 s. The 1e-9 in the loop condition prevents an extra
            // pump for a leftover of rounding.
            clock = Math.Min(end, clock + Frame);
            Sdk.Pump();
        }
    }

    /// <summary>
    /// Moves by whole frames, unlike Run, which may end on a shorter step.
    /// </summary>
    public void Pump(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            clock += Frame;
            Sdk.Pump();
        }
    }

    /// <summary>
    /// Runs one frame beyond the initial delay so that the start has been reported on return. The
    /// report is itself recorded in Calls.
    /// </summary>
    public void Started(bool onMainThread = true)
    {
        Sdk.Init(Configuration());
        Sdk.Start((ok, message) => Note($"start {ok} {message}"), onMainThread);
        Run(Sdk.Settings.InitDelaySeconds + Frame);
    }

    /// <summary>
    /// Requests a video and pumps past the load delay. The listener sets the local during that run,
    /// so it can be returned only afterwards; it stays null when the load fails.
    /// </summary>
    public RewardVideoAd? Loaded(bool onMainThread = true)
    {
        RewardVideoAd? ad = null;
        Sdk.CreateAdLoader().LoadRewardVideoAd(Request(), new LoadListener(this, a => ad = a), onMainThread);
        Run(Sdk.Settings.LoadDelaySeconds + Frame);
        return ad;
    }

    /// <summary>
    /// Builds a new object at each call, so one test cannot alter another's. The local
    /// configuration is a JSON object because a start with mediation on refuses anything else.
    /// </summary>
    public static SdkConfiguration Configuration() => new()
    {
        AppId = "test-app",
        AppName = "测试",
        UseMediation = true,
        MediationConfig = new MediationConfig
        {
            CustomLocalConfig = """{"version":1,"payload":"AAAA"}""",
            UserInfoForSegment = new UserInfoForSegment { UserId = "u", Channel = "c", SubChannel = "s", UserValueGroup = "g" },
        },
    };

    public static AdRequest Request() => new()
    {
        PlacementId = "placement-1",
        UserId = "user123",
        RewardName = "这是彩蛋",
        RewardAmount = 999,
        MediaExtra = "media_extra",
        Mediation = new MediationOptions { ScenarioId = "scene" },
    };

    /// <summary>
    /// Records load results and hands the ad on if an action was given. The two cached callbacks
    /// get different names so that a test can tell which overload was called.
    /// </summary>
    public sealed class LoadListener(StandInRig rig, Action<RewardVideoAd>? loaded = null) : IRewardVideoAdListener
    {
        public void OnError(int code, string message) => rig.Note($"load error {code} {message}");

        public void OnRewardVideoAdLoad(RewardVideoAd ad)
        {
            rig.Note("loaded");
            loaded?.Invoke(ad);
        }

        public void OnRewardVideoCached() => rig.Note("cached");

        public void OnRewardVideoCached(RewardVideoAd ad) => rig.Note("cached ad");
    }

    /// <summary>
    /// The name goes in front of each record, which lets one rig follow the main and the play-again
    /// listener side by side.
    /// </summary>
    public sealed class Interaction(StandInRig rig, string name) : IRewardAdInteractionListener
    {
        public void OnAdShow() => rig.Note(name + " show");

        public void OnAdVideoBarClick() => rig.Note(name + " bar");

        public void OnAdClose() => rig.Note(name + " close");

        public void OnVideoComplete() => rig.Note(name + " complete");

        public void OnVideoSkip() => rig.Note(name + " skip");

        public void OnVideoError() => rig.Note(name + " error");

        /// <summary>
        /// Reading the reward name from the bundle also checks that the request's value was carried
        /// through to the callback.
        /// </summary>
        public void OnRewardArrived(bool isRewardValid, int rewardType, RewardBundle extraInfo) =>
            rig.Note($"{name} reward {isRewardValid} {extraInfo["reward_name"]}");
    }

    public sealed class Downloads(StandInRig rig) : IAppDownloadListener
    {
        public void OnIdle() => rig.Note("idle");

        /// <summary>
        /// Progress is noted in whole thirds. Multiplying before the integer division keeps the
        /// fraction: 60 of 90 bytes gives 180 / 90 = 2, whereas 60 / 90 would already be 0. A total
        /// of zero would throw.
        /// </summary>
        public void OnDownloadActive(long totalBytes, long currentBytes, string fileName, string appName) => rig.Note($"active {currentBytes * 3 / totalBytes}/3");

        public void OnDownloadPaused(long totalBytes, long currentBytes, string fileName, string appName) => rig.Note($"paused {currentBytes * 3 / totalBytes}/3");

        public void OnDownloadFailed(long totalBytes, long currentBytes, string fileName, string appName) => rig.Note("failed");

        public void OnDownloadFinished(long totalBytes, string fileName, string appName) => rig.Note("finished");

        public void OnInstalled(string fileName, string appName) => rig.Note("installed");
    }

    /// <summary>
    /// Answers at once, inside the call, with the fixed allow value. The count goes into both the
    /// record and the amount text, so a test can see which round was asked about.
    /// </summary>
    public sealed class PlayAgainAnswer(StandInRig rig, bool allow) : IRewardAdPlayAgainController
    {
        public void GetPlayAgainCondition(int nextPlayAgainCount, Action<PlayAgainCondition> callback)
        {
            rig.Note("asked " + nextPlayAgainCount);
            callback(new PlayAgainCondition(allow, "金币", nextPlayAgainCount + "个"));
        }
    }
}
