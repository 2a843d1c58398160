using System.Globalization;
using System.Text.Json;
using Maodie.AdvertStandIn.Configuration;
using Maodie.AdvertStandIn.Loading;
using Maodie.AdvertStandIn.Report;
using Maodie.AdvertStandIn.Threading;
using Maodie.AdvertStandIn.Video;

namespace Maodie.AdvertStandIn;

/// <summary>
/// A stand-in rewarded-video service with mediation, shaped like the services a game links in: it is
/// initialised with a configuration and started with a completion callback, loads videos for requests,
/// shows them on the app's <see cref="IVideoSurface"/>, and reports through listeners. It plays no
/// network's adverts and sends nothing anywhere: its fills, prices and made-up apps come from its
/// <see cref="StandInSettings"/> and a seeded random source.
/// <para>
/// Its work runs on worker threads, and so do the callbacks of listeners that did not ask for the main
/// thread; those that did are called from <see cref="Pump"/>, which the app calls once per frame on its
/// main thread. Nothing happens between pumps except on the workers: delays count on the app's clock as
/// the pumps read it.
/// </para>
/// </summary>
public sealed class AdvertSdk
{
    private readonly SdkHost host;
    private readonly Scheduler scheduler;
    private readonly Random random;
    private readonly Lock gate = new();
    private readonly List<VideoShowing> showings = [];
    private readonly List<VideoShowing> pumped = [];
    private Action<double>? advanceShowings;
    private SdkConfiguration? configuration;
    private string? configurationProblem;
    private volatile bool ready;
    private int requests;
    private int creatives;

    public AdvertSdk(StandInSettings settings, SdkHost host)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(host);
        Settings = settings;
        this.host = host;
        random = new Random(host.Seed);
        scheduler = new Scheduler(host.Clock, host.WaitForWorkersEachPump, Report);
    }

    public StandInSettings Settings { get; }

    /// <summary>True once a start has completed successfully.</summary>
    public bool IsSdkReady => ready;

    /// <summary>The showings on screen, for the app's diagnostics.</summary>
    public int ShowingCount
    {
        get
        {
            lock (gate)
            {
                return showings.Count;
            }
        }
    }

    internal Scheduler Scheduler => scheduler;

    /// <summary>Takes the configuration the next <see cref="Start"/> starts with. What is wrong with it makes that start fail.</summary>
    public void Init(SdkConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        lock (gate)
        {
            this.configuration = configuration;
            configurationProblem = Check(configuration);
        }
    }

    /// <summary>
    /// Starts the service; after the start delay <paramref name="callback"/> hears whether it worked and why
    /// not, on a worker thread or, with <paramref name="callbackOnMainThread"/>, in a pump.
    /// </summary>
    public void Start(Action<bool, string> callback, bool callbackOnMainThread = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        scheduler.After(Settings.InitDelaySeconds, () =>
        {
            string? problem;
            lock (gate)
            {
                problem = configuration is null ? "未初始化：没有配置" : configurationProblem;
            }

            if (problem is null && Settings.ForcedFailure == ForcedFailure.Init)
            {
                problem = "按设置强制失败：启动";
            }

            ready = problem is null;
            scheduler.Deliver(callbackOnMainThread, () => callback(problem is null, problem ?? "启动完成"));
        });
    }

    public AdLoader CreateAdLoader() => new(this);

    /// <summary>
    /// Called once per frame on the app's main thread: playing videos move on, work that fell due goes to
    /// the workers, and the callbacks waiting for the main thread run.
    /// </summary>
    public void Pump()
    {
        // One delegate made once: the pump runs every frame and must not allocate.
        advanceShowings ??= AdvanceShowings;
        scheduler.Pump(advanceShowings);
    }

    private void AdvanceShowings(double now)
    {
        lock (gate)
        {
            // Most frames show no video: nothing to move on and nothing to drop.
            if (showings.Count == 0)
            {
                return;
            }

            pumped.AddRange(showings);
        }

        foreach (var showing in pumped)
        {
            showing.Advance(now);
        }

        pumped.Clear();
        lock (gate)
        {
            showings.RemoveAll(static s => s.IsOver);
        }
    }

    internal void Load(AdRequest request, Slot<IRewardVideoAdListener> listener)
    {
        scheduler.After(Settings.LoadDelaySeconds, () =>
        {
            // The draws come first and always in the same number, so a failure does not shift later fills.
            var filled = random.NextDouble() < Settings.FillRate;
            var number = ++requests;
            var requestId = "standin-req-" + number.ToString("D4", CultureInfo.InvariantCulture);
            UserInfoForSegment? user;
            lock (gate)
            {
                user = configuration?.MediationConfig?.UserInfoForSegment;
            }

            var report = ReportMaker.Make(random, request, requestId, filled, user);
            var l = listener.Listener!;
            if (!ready)
            {
                scheduler.Deliver(listener.OnMainThread, () => l.OnError(AdErrorCodes.NotReady, "广告服务未启动"));
            }
            else if (string.IsNullOrEmpty(request.PlacementId))
            {
                scheduler.Deliver(listener.OnMainThread, () => l.OnError(AdErrorCodes.BadRequest, "请求缺少广告位"));
            }
            else if (Settings.ForcedFailure == ForcedFailure.Load)
            {
                scheduler.Deliver(listener.OnMainThread, () => l.OnError(AdErrorCodes.Forced, "按设置强制失败：加载"));
            }
            else if (!filled)
            {
                scheduler.Deliver(listener.OnMainThread, () => l.OnError(AdErrorCodes.NoFill, "没有可用的广告填充"));
            }
            else
            {
                var creative = AdCreative.All[creatives++ % AdCreative.All.Count];
                var ad = new RewardVideoAd(this, request, requestId, creative, report);
                scheduler.Deliver(listener.OnMainThread, () => l.OnRewardVideoAdLoad(ad));
                scheduler.Deliver(listener.OnMainThread, l.OnRewardVideoCached);
                scheduler.Deliver(listener.OnMainThread, () => l.OnRewardVideoCached(ad));
            }
        });
    }

    internal void Show(RewardVideoAd ad)
    {
        var surface = host.VideoSurface;
        var problem = ad.IsReleased ? "视频已释放"
            : ad.HasShown ? "视频已播放过"
            : Settings.ForcedFailure == ForcedFailure.Show ? "按设置强制失败：播放"
            : surface is null ? "没有播放视频的画面"
            : null;
        if (problem is not null)
        {
            scheduler.After(0, () =>
            {
                Call(ad.Interaction, static l => l.OnVideoError());
                Event(ad, AdEventCodes.VideoError, 0, problem);
            });
            return;
        }

        ad.HasShown = true;
        var showing = new VideoShowing(this, ad);
        scheduler.Deliver(onMainThread: true, () =>
        {
            lock (gate)
            {
                showings.Add(showing);
            }

            showing.Begin(scheduler.Now);
            surface!.Open(showing);
        });
    }

    /// <summary>Calls a listener of a video as it asked to be called; nothing when none is set.</summary>
    internal void Call<T>(Slot<T> slot, Action<T> call)
        where T : class
    {
        if (slot.Listener is { } listener)
        {
            scheduler.Deliver(slot.OnMainThread, () => call(listener));
        }
    }

    internal void Event(RewardVideoAd ad, int code, int round, string? detail = null)
    {
        var map = new AdEventMap()
            .With("placement", ad.Request.PlacementId)
            .With("request_id", ad.RequestId)
            .With("round", round.ToString(CultureInfo.InvariantCulture));
        if (detail is not null)
        {
            map.With("detail", detail);
        }

        Call(ad.Events, l => l.OnAdEvent(code, map));
    }

    private void Report(Exception e) => host.ReportError?.Invoke(e);

    private static string? Check(SdkConfiguration configuration)
    {
        if (string.IsNullOrWhiteSpace(configuration.AppId))
        {
            return "配置缺少应用 ID";
        }

        if (!configuration.UseMediation)
        {
            return null;
        }

        var local = configuration.MediationConfig?.CustomLocalConfig;
        if (string.IsNullOrEmpty(local))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(local);
            return document.RootElement.ValueKind == JsonValueKind.Object ? null : "本地聚合配置不是 JSON 对象";
        }
        catch (JsonException)
        {
            return "本地聚合配置不是 JSON 对象";
        }
    }
}
