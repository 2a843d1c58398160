using System.Globalization;
using System.Numerics;
using Maodie.AdvertStandIn;
using Maodie.AdvertStandIn.Configuration;
using Maodie.AdvertStandIn.Video;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.Mono;
using Maodie.Game.Framework.Singleton;
using Maodie.Game.Framework.UI;

namespace Maodie.Game.游戏逻辑.广告;

/// <summary>
/// The advert glue: starts the advert service on its first frame, keeps one loaded rewarded video ready,
/// shows it when a boost button asks, logs every callback of the service and shows the last one in a status
/// line in the top left corner of the screen. Placed in the first scene; it lives on across scene changes.
/// The service calls back on its worker threads unless asked otherwise; the glue asks for every callback on
/// the main thread, which the frame hub's per-frame call to <see cref="AdvertSdk.Pump"/> delivers.
/// </summary>
public sealed class Example : SingletonMono<Example>
{
    public const string LogPrefix = "Tarvoq Example ";

    /// <summary>The name of the status line's object on the System layer.</summary>
    public const string StatusName = "txt广告状态";

    /// <summary>Id of the main thread, taken when the glue is created.</summary>
    public static int MainThreadId;

    /// <summary>Shown in the play-again status texts.</summary>
    public static int MNowPlayAgainCount;

    /// <summary>The play-again count the service reported last.</summary>
    public static int MNextPlayAgainCount;

    public static bool useMediation = true;

    /// <summary>The status line; when the scene sets none, the glue makes one.</summary>
    public UiText? information;

    /// <summary>The video ready to show; null while none is loaded.</summary>
    public RewardVideoAd? rewardAd;

    /// <summary>The pending boost's payout; it stays set after it ran, until a boost button replaces it.</summary>
    public Action? onMyRewardArrived;

    private Action? pump;
    private UiImage? statusBacking;

    /// <summary>The advert service, from the glue's first frame on.</summary>
    public AdvertSdk? Sdk { get; private set; }

    /// <summary>The last status, whole (the line may show it cut short); null before the first.</summary>
    public string? LastStatus { get; private set; }

    /// <summary>The settings the service was started with.</summary>
    public StandInSettings? ServiceSettings { get; private set; }

    /// <summary>"True" when the caller runs on the main thread, else "False".</summary>
    public static string OnMainThreadText => IsOnMainThread ? "True" : "False";

    public static bool IsOnMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>A boost button: <paramref name="action"/> becomes the pending payout and the held video is shown.</summary>
    public void WatchTV(Action action)
    {
        onMyRewardArrived = action;
        ExampleRewardAd.ShowReward(this);
    }

    /// <summary>The service's start-up result: on success the first video is requested.</summary>
    public void SdkInitCallback(bool success, string message)
    {
        Log.Info(LogPrefix + "sdk初始化结束：success: " + Text(success) + ", message: " + message);
        Log.Info(LogPrefix + "sdk是否初始化成功, IsSdkReady: " + Text(Sdk?.IsSdkReady ?? false));
        if (success)
        {
            ExampleRewardAd.LoadReward(this, true);
        }
        else
        {
            Log.Error(LogPrefix + "sdk初始化失败: " + message);
        }
    }

    /// <summary>The reward of a shown video arrived: a valid one pays the pending boost.</summary>
    public void OnRewardArrived(bool isRewardValid)
    {
        if (!isRewardValid)
        {
            Log.Info(LogPrefix + "OnRewardArrived reward invalid");
            return;
        }

        onMyRewardArrived?.Invoke();
    }

    public void LoadMediationRewardAd() => ExampleRewardAd.LoadReward(this, true);

    public void ShowMediationRewardAd() => ExampleRewardAd.ShowReward(this);

    /// <summary>Releases and forgets the held video.</summary>
    public void DisposeAds()
    {
        if (rewardAd is not null)
        {
            rewardAd.Dispose();
            rewardAd = null;
        }
    }

    /// <summary>Shows <paramref name="text"/> in the status line, when called on the main thread.</summary>
    public void SetStatus(string text)
    {
        if (!IsOnMainThread || information is null || information.IsDestroyed)
        {
            return;
        }

        LastStatus = text;
        information.text = text;
        StatusRoot()?.SetActive(true);
        FitStatusLine(text);
    }

    /// <summary>Puts the status line in front of what the System layer shows (the video overlay).</summary>
    public void BringStatusToFront()
    {
        if (information is null || information.IsDestroyed || StatusRoot() is not { } root || root.Parent is not { } layer)
        {
            return;
        }

        root.SetParent(null, keepWorldPlacement: false);
        root.SetParent(layer, keepWorldPlacement: false);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDuplicate)
        {
            return;
        }

        MainThreadId = Environment.CurrentManagedThreadId;
        MNowPlayAgainCount = 0;
        MNextPlayAgainCount = 0;
        useMediation = true;
    }

    protected override void OnStarted()
    {
        information ??= MakeStatusLine();
        ServiceSettings = StandInSettingsFile.Read();
        var clock = World.Clock;
        Sdk = new AdvertSdk(ServiceSettings, new SdkHost
        {
            Clock = () => clock.RealTimeExact,
            WaitForWorkersEachPump = Runtime.Host.WaitsForBackgroundWork,
            Seed = AdvertSettings.StandInSeed,
            ReportError = static e => Log.Error("广告服务的回调出错: " + e.Message, e),
            VideoSurface = new PanelSurface(),
        });
        pump = Sdk.Pump;
        MonoMgr.Instance.AddUpdateListener(pump);
        Sdk.Init(Configuration());
        Sdk.Start(SdkInitCallback, callbackOnMainThread: true);
    }

    protected override void OnDestroyed()
    {
        if (pump is not null)
        {
            MonoMgr.Instance.RemoveUpdateListener(pump);
            pump = null;
            DisposeAds();
        }
    }

    /// <summary>The service configuration: the game's ids, mediation with the local configuration and the segment, privacy, audience.</summary>
    public static SdkConfiguration Configuration()
    {
        var user = new UserInfoForSegment
        {
            UserId = AdvertSettings.USER_ID,
            Channel = AdvertSettings.CHANNEL,
            SubChannel = AdvertSettings.SUB_CHANNEL,
            UserValueGroup = AdvertSettings.USER_VALUE_GROUP,
            Age = 18,
            Gender = "male",
        };
        user.CustomInfos["customKey"] = "customValue";
        var privacy = new PrivacyConfig
        {
            CanUseLocation = false,
            CanUsePhoneState = false,
            Latitude = 39.4,
            Longitude = 115.7,
            MediationPrivacy = new MediationPrivacyConfig { CanUseOaid = false, LimitPersonalAds = false, ProgrammaticRecommend = false },
        };
        privacy.CustomPrivacy["motion_info"] = "1";
        privacy.CustomPrivacy["bum_limit_personal_cpus"] = "0";
        privacy.CustomPrivacy["installUninstallListen"] = "1";
        return new SdkConfiguration
        {
            AppId = AdvertSettings.APP_ID,
            AppName = AdvertSettings.APP_NAME,
            UseMediation = useMediation,
            Debug = false,
            MediationConfig = new MediationConfig { CustomLocalConfig = MediationLocalConfig.CONFIG_JSON_STR, UserInfoForSegment = user },
            PrivacyConfig = privacy,
            AgeGroup = 0,
            Paid = false,
            TitleBarTheme = 0,
            Keywords = "",
        };
    }

    private static string Text(bool value) => value ? "True" : "False";

    /// <summary>
    /// A small status line at the top left, under the battle screen's top bar and left of its announcement
    /// line, where the battle screen has no widget: white text on a dark backing that fits the text.
    /// </summary>
    private UiText MakeStatusLine()
    {
        var layer = UIMgr.Instance.GetLayerFather(E_UILayer.System)!;
        var root = new SceneObject(World, StatusName);
        root.SetParent(layer, keepWorldPlacement: false);
        var box = root.AddComponent<LayoutBox>();
        box.AnchorMin = new Vector2(0f, 1f);
        box.AnchorMax = new Vector2(0f, 1f);
        box.Pivot = new Vector2(0f, 1f);
        box.AnchoredPosition = new Vector2(StatusLeft, StatusTop - 1080f);
        box.SizeDelta = new Vector2(StatusMaxWidth, StatusHeight);
        statusBacking = root.AddComponent<UiImage>();
        statusBacking.color = new Rgba(0.06f, 0.05f, 0.08f, 0.62f);
        statusBacking.raycastTarget = false;

        var textObject = new SceneObject(World, "Text");
        textObject.SetParent(root, keepWorldPlacement: false);
        textObject.AddComponent<LayoutBox>().Stretch(left: 10f, right: 10f);
        var label = textObject.AddComponent<UiText>();
        label.fontSize = 17f;
        label.color = Rgba.White;
        label.wrap = false;
        label.richText = false;
        label.raycastTarget = false;
        root.SetActive(false);
        return label;
    }

    /// <summary>The widest the status line gets: it ends before the battle screen's announcement line begins (x 540).</summary>
    public const float StatusMaxWidth = 520f;

    /// <summary>
    /// The status line's top edge, in canvas units from the bottom: below the battle screen's top bar (990) and
    /// the home buttons of the difficulty and preparation screens (down to about 931) with a gap beside their
    /// shadow, and with its height
    /// above the lane (900).
    /// </summary>
    public const float StatusTop = 923f;

    public const float StatusHeight = 22f;

    private const float StatusLeft = 16f;

    private const float StatusPadding = 20f;

    private SceneObject? StatusRoot() => information is null ? null : statusBacking is not null ? statusBacking.Owner : information.Owner;

    /// <summary>The backing fits the text; a text too long for the line is cut short with an ellipsis (the log has it whole).</summary>
    private void FitStatusLine(string text)
    {
        if (statusBacking is null || information is null)
        {
            return;
        }

        information.ForceLayout();
        if (information.PreferredWidth + StatusPadding > StatusMaxWidth)
        {
            var low = 0;
            var high = text.Length;
            while (low < high)
            {
                var mid = (low + high + 1) / 2;
                information.text = text[..mid] + "…";
                information.ForceLayout();
                if (information.PreferredWidth + StatusPadding <= StatusMaxWidth)
                {
                    low = mid;
                }
                else
                {
                    high = mid - 1;
                }
            }

            information.text = text[..low] + "…";
            information.ForceLayout();
        }

        var width = Math.Min(StatusMaxWidth, information.PreferredWidth + StatusPadding);
        statusBacking.Box.SizeDelta = new Vector2(width, statusBacking.Box.SizeDelta.Y);
    }

    /// <summary>Videos play on the game's own overlay, on the System layer.</summary>
    private sealed class PanelSurface : IVideoSurface
    {
        public void Open(VideoShowing showing) =>
            UIMgr.Instance.ShowPanel<RewardVideoPanel>(E_UILayer.System, panel =>
            {
                panel.Play(showing);
                Instance?.BringStatusToFront();
            });
    }

    internal static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
