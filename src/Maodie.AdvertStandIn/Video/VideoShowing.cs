using Maodie.AdvertStandIn.Threading;

namespace Maodie.AdvertStandIn.Video;

public enum DownloadState
{
    NotStarted,
    Downloading,
    Paused,
    Failed,
    Finished,
    Installed,
}

/// <summary>
/// A video on screen, as its surface sees it: how far it has played (on the service's clock, moved by
/// each pump), what the viewer may do now, and the viewer's presses. The first video may lead to one
/// further video (a play-again round) when its play-again controller allows it; that round reports to
/// the video's play-again listener, and its close closes the first video too.
/// <para>
/// Closing after the end means the reward arrived, valid; skipping means it arrived, not valid. Either
/// ends the showing at once; its callbacks follow on the service's workers.
/// </para>
/// </summary>
public sealed class VideoShowing
{
    private readonly AdvertSdk sdk;
    private readonly Scheduler scheduler;
    private readonly StandInSettings settings;
    private readonly Lock gate = new();
    private double now;
    private double roundStart;
    private int round;
    private bool complete;
    private bool over;
    private PlayAgainCondition? offer;
    private DownloadState download;
    private int downloadRun;
    private long downloaded;

    internal VideoShowing(AdvertSdk sdk, RewardVideoAd ad)
    {
        this.sdk = sdk;
        scheduler = sdk.Scheduler;
        settings = sdk.Settings;
        Ad = ad;
    }

    public RewardVideoAd Ad { get; }

    public AdCreative Creative => Ad.Creative;

    /// <summary>Seconds a round plays before it may be closed.</summary>
    public double Length => settings.VideoSeconds;

    /// <summary>0 for the first video, 1 for the play-again video.</summary>
    public int Round
    {
        get
        {
            lock (gate)
            {
                return round;
            }
        }
    }

    /// <summary>Seconds the current round has played, at most <see cref="Length"/>.</summary>
    public double Elapsed
    {
        get
        {
            lock (gate)
            {
                return Math.Clamp(now - roundStart, 0.0, Length);
            }
        }
    }

    public double Remaining => Length - Elapsed;

    /// <summary>The current round has played to its end.</summary>
    public bool IsComplete
    {
        get
        {
            lock (gate)
            {
                return complete;
            }
        }
    }

    /// <summary>Closed or skipped: the surface goes.</summary>
    public bool IsOver
    {
        get
        {
            lock (gate)
            {
                return over;
            }
        }
    }

    /// <summary>Seconds into a round from which it may be skipped; null when the settings allow no skipping.</summary>
    public double? SkipOfferedAfter => settings.AllowSkip ? settings.SkipAfterSeconds : null;

    public bool CanSkip
    {
        get
        {
            lock (gate)
            {
                return settings.AllowSkip && !complete && !over && now - roundStart >= settings.SkipAfterSeconds - 1e-9;
            }
        }
    }

    public bool CanClose
    {
        get
        {
            lock (gate)
            {
                return complete && !over;
            }
        }
    }

    /// <summary>The further video on offer, once the first has played to its end and its controller allowed one.</summary>
    public PlayAgainCondition? PlayAgainOffer
    {
        get
        {
            lock (gate)
            {
                return round == 0 && complete && !over ? offer : null;
            }
        }
    }

    public DownloadState Download
    {
        get
        {
            lock (gate)
            {
                return download;
            }
        }
    }

    /// <summary>The share of the advertised app downloaded so far (0 … 1).</summary>
    public double DownloadProgress
    {
        get
        {
            lock (gate)
            {
                return Creative.DownloadBytes <= 0 ? 0.0 : Math.Clamp((double)downloaded / Creative.DownloadBytes, 0.0, 1.0);
            }
        }
    }

    /// <summary>Closes the showing after the end: the reward arrives, valid. False (nothing happens) before the end.</summary>
    public bool Close()
    {
        int r;
        lock (gate)
        {
            if (!complete || over)
            {
                return false;
            }

            over = true;
            r = round;
        }

        scheduler.After(0, () =>
        {
            Reward(r, valid: true);
            Closed(r);
        });
        return true;
    }

    /// <summary>Skips the current round: the reward arrives, not valid, and the showing closes. False when skipping is not offered now.</summary>
    public bool Skip()
    {
        int r;
        lock (gate)
        {
            if (!settings.AllowSkip || complete || over || now - roundStart < settings.SkipAfterSeconds - 1e-9)
            {
                return false;
            }

            over = true;
            r = round;
        }

        scheduler.After(0, () =>
        {
            sdk.Call(RoundListener(r), static l => l.OnVideoSkip());
            sdk.Event(Ad, AdEventCodes.Skip, r);
            Reward(r, valid: false);
            Closed(r);
        });
        return true;
    }

    /// <summary>Takes the further video on offer: the first video's reward arrives, valid, and the play-again round begins.</summary>
    public bool PlayAgain()
    {
        lock (gate)
        {
            if (round != 0 || !complete || over || offer is null)
            {
                return false;
            }

            round = 1;
            complete = false;
            offer = null;
            roundStart = now;
        }

        scheduler.After(0, () =>
        {
            Reward(0, valid: true);
            sdk.Call(Ad.AgainInteraction, static l => l.OnAdShow());
            sdk.Event(Ad, AdEventCodes.Show, 1);
        });
        return true;
    }

    /// <summary>
    /// A press on the bar that leads to the advertised app: it is reported, and starts its download, pauses
    /// a running one, resumes a paused one or tries a failed one again.
    /// </summary>
    public bool ClickBar()
    {
        int r;
        DownloadState next;
        int run;
        bool resumed;
        lock (gate)
        {
            if (over)
            {
                return false;
            }

            r = round;
            next = download switch
            {
                DownloadState.NotStarted or DownloadState.Failed => DownloadState.Downloading,
                DownloadState.Downloading => DownloadState.Paused,
                DownloadState.Paused => DownloadState.Downloading,
                _ => download,
            };
            resumed = download == DownloadState.Paused;
            if (download is DownloadState.NotStarted or DownloadState.Failed)
            {
                downloaded = 0;
            }

            if (next != download)
            {
                downloadRun++;
            }

            download = next;
            run = downloadRun;
        }

        scheduler.After(0, () =>
        {
            sdk.Call(RoundListener(r), static l => l.OnAdVideoBarClick());
            sdk.Event(Ad, AdEventCodes.BarClick, r);
        });
        if (next == DownloadState.Downloading)
        {
            scheduler.After(0, () => DownloadRunning(run, fromStart: !resumed));
        }
        else if (next == DownloadState.Paused)
        {
            scheduler.After(0, () => Downloading(run, static (l, total, current, file, app) => l.OnDownloadPaused(total, current, file, app)));
        }

        return true;
    }

    internal void Begin(double at)
    {
        lock (gate)
        {
            now = at;
            roundStart = at;
        }

        scheduler.After(0, () =>
        {
            sdk.Call(Ad.Interaction, static l => l.OnAdShow());
            sdk.Event(Ad, AdEventCodes.Show, 0);
        });
    }

    /// <summary>The pump's time: a round that has played its length is complete, and may ask for a further video.</summary>
    internal void Advance(double at)
    {
        int r;
        lock (gate)
        {
            now = Math.Max(now, at);
            if (complete || over || now - roundStart < Length - 1e-9)
            {
                return;
            }

            complete = true;
            r = round;
        }

        scheduler.After(0, () =>
        {
            sdk.Call(RoundListener(r), static l => l.OnVideoComplete());
            sdk.Event(Ad, AdEventCodes.Complete, r);
            if (r == 0 && settings.PlayAgain)
            {
                sdk.Call(Ad.PlayAgain, c => c.GetPlayAgainCondition(1, Offered));
            }
        });
    }

    private void Offered(PlayAgainCondition condition)
    {
        lock (gate)
        {
            if (!condition.IsAllowed || over || round != 0)
            {
                return;
            }

            offer = condition;
        }

        scheduler.After(0, () => sdk.Event(Ad, AdEventCodes.PlayAgainOffered, 0));
    }

    private Slot<IRewardAdInteractionListener> RoundListener(int r) => r == 0 ? Ad.Interaction : Ad.AgainInteraction;

    private void Reward(int r, bool valid)
    {
        var request = Ad.Request;
        var extra = new RewardBundle()
            .With("reward_name", request.RewardName)
            .With("reward_amount", request.RewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .With("user_id", request.UserId)
            .With("media_extra", request.MediaExtra)
            .With("request_id", Ad.RequestId);
        sdk.Call(RoundListener(r), l => l.OnRewardArrived(valid, 0, extra));
        sdk.Event(Ad, AdEventCodes.RewardArrived, r);
    }

    private void Closed(int r)
    {
        if (r == 1)
        {
            sdk.Call(Ad.AgainInteraction, static l => l.OnAdClose());
        }

        sdk.Call(Ad.Interaction, static l => l.OnAdClose());
        sdk.Event(Ad, AdEventCodes.Close, r);
    }

    /// <summary>A download started (from nothing: it was idle) or resumed, and its next step.</summary>
    private void DownloadRunning(int run, bool fromStart)
    {
        if (fromStart)
        {
            sdk.Call(Ad.Download, static l => l.OnIdle());
        }

        Downloading(run, static (l, total, current, file, app) => l.OnDownloadActive(total, current, file, app));
        scheduler.After(settings.DownloadStepSeconds, () => DownloadStep(run));
    }

    /// <summary>One step of a running download: a third more of the app, then the end and the install; a forced failure stops it two thirds in.</summary>
    private void DownloadStep(int run)
    {
        long current;
        DownloadState state;
        lock (gate)
        {
            if (run != downloadRun || download != DownloadState.Downloading)
            {
                return;
            }

            var total = Creative.DownloadBytes;
            downloaded = Math.Min(total, downloaded + ((total + 2) / 3));
            current = downloaded;
            if (settings.ForcedFailure == ForcedFailure.Download && current * 3 >= total * 2)
            {
                download = DownloadState.Failed;
            }
            else if (current >= total)
            {
                download = DownloadState.Finished;
            }

            state = download;
        }

        switch (state)
        {
            case DownloadState.Failed:
                Downloading(run, static (l, total, current, file, app) => l.OnDownloadFailed(total, current, file, app));
                break;
            case DownloadState.Finished:
                sdk.Call(Ad.Download, l => l.OnDownloadFinished(Creative.DownloadBytes, Creative.FileName, Creative.AppName));
                scheduler.After(settings.DownloadStepSeconds, () => Installed(run));
                break;
            default:
                Downloading(run, static (l, total, current, file, app) => l.OnDownloadActive(total, current, file, app));
                scheduler.After(settings.DownloadStepSeconds, () => DownloadStep(run));
                break;
        }

        sdk.Event(Ad, AdEventCodes.DownloadChanged, Round, state.ToString());
    }

    private void Installed(int run)
    {
        lock (gate)
        {
            if (run != downloadRun || download != DownloadState.Finished)
            {
                return;
            }

            download = DownloadState.Installed;
        }

        sdk.Call(Ad.Download, l => l.OnInstalled(Creative.FileName, Creative.AppName));
        sdk.Event(Ad, AdEventCodes.DownloadChanged, Round, nameof(DownloadState.Installed));
    }

    private void Downloading(int run, Action<IAppDownloadListener, long, long, string, string> call)
    {
        long current;
        lock (gate)
        {
            if (run != downloadRun)
            {
                return;
            }

            current = downloaded;
        }

        sdk.Call(Ad.Download, l => call(l, Creative.DownloadBytes, current, Creative.FileName, Creative.AppName));
    }
}
