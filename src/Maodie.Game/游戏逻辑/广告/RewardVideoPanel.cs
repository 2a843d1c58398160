using System.Globalization;
using System.Numerics;
using Maodie.AdvertStandIn.Video;
using Maodie.Engine;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Engine.Rendering;
using Maodie.Engine.UI;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.Res;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.广告;

/// <summary>
/// The rewarded video as the player watches it, over everything on the System layer: a short animated
/// picture of the game's own cats, the sun and a chest over the meadow, advertising one of the stand-in's
/// made-up apps, with a countdown, a skip button where the service allows skipping, the close button once
/// the video has played to its end, a play-again button when one is offered, and the app's download bar.
/// While it plays the game's scaled time stands still and the music is quieter.
/// </summary>
public sealed class RewardVideoPanel : BasePanel, IFrameUpdate
{
    /// <summary>The share of its volume the music keeps while a video plays.</summary>
    public const float MusicDuck = 0.25f;

    public const string CatAtlasPath = "图片/耄耋";

    /// <summary>The cats that walk through the picture, by the advertised app's theme.</summary>
    private static readonly string[][] CatsByTheme =
    [
        ["足球耄耋", "篮球耄耋", "向日葵耄耋", "拳击耄耋"],
        ["拳击耄耋", "水母耄耋", "摩托耄耋", "樱桃炸弹耄耋"],
        ["向日葵耄耋", "蜘蛛耄耋", "足球耄耋", "核弹耄耋"],
    ];

    public UiText? txt倒计时;
    public UiText? txt跳过;
    public UiText? txt再看一个;
    public UiText? txt应用名;
    public UiText? txt广告语;
    public UiText? txt下载应用名;
    public UiText? txt下载;
    public UiImage? img进度;
    public UiImage? img太阳;
    public UiImage? img宝箱;
    public UiImage? img应用图标;
    public readonly List<UiImage> cats = [];

    private VideoShowing? showing;
    private double shownSince;
    private int shownRound;
    private bool holdsTime;

    /// <summary>The video on screen, or null.</summary>
    public VideoShowing? Showing => showing;

    /// <summary>Whether the panel holds the game's scaled time still.</summary>
    public bool HoldsTime => holdsTime;

    /// <summary>Plays <paramref name="video"/>: its texts and cats are set and the game's time stops.</summary>
    public void Play(VideoShowing video)
    {
        ArgumentNullException.ThrowIfNull(video);
        showing = video;
        shownSince = World.Clock.RealTimeExact;
        shownRound = video.Round;
        if (!holdsTime)
        {
            GameSpeedMgr.Instance.Hold(this);
            holdsTime = true;
        }

        var creative = video.Creative;
        SetText(txt应用名, creative.AppName);
        SetText(txt广告语, creative.Tagline);
        SetText(txt下载应用名, creative.AppName);
        var atlas = ResMgr.Instance.Load<SpriteAtlas>(CatAtlasPath);
        var names = CatsByTheme[Math.Abs(creative.Theme) % CatsByTheme.Length];
        for (var i = 0; i < cats.Count; i++)
        {
            if (atlas?.GetSprite(names[i % names.Length]) is { } sprite)
            {
                cats[i].sprite = sprite;
            }
        }

        if (img应用图标 is not null && atlas?.GetSprite(names[0]) is { } icon)
        {
            img应用图标.sprite = icon;
        }

        Show(video);
    }

    public override void ShowMe()
    {
    }

    /// <summary>Hidden: the game runs again (at the battle speed the player chose, unless another screen still holds it), and the music is back to its volume.</summary>
    public override void HideMe()
    {
        showing = null;
        if (holdsTime)
        {
            GameSpeedMgr.Instance.Release(this);
            holdsTime = false;
        }

        var music = MusicMgr.Instance;
        if (music.bkMusic is { IsDestroyed: false } source)
        {
            source.volume = music.BKMusicVolume;
        }
    }

    /// <summary>Esc skips (where allowed) or closes after the end, Enter closes after the end; no key reaches the screens behind.</summary>
    public override bool PressKey(Key key)
    {
        if (showing is { } video)
        {
            if (key == Key.Escape && video.CanSkip)
            {
                video.Skip();
            }
            else if (key is Key.Escape or Key.Enter && video.CanClose)
            {
                video.Close();
            }
        }

        return true;
    }

    void IFrameUpdate.Update()
    {
        if (showing is not { } video)
        {
            return;
        }

        if (video.IsOver)
        {
            UIMgr.Instance.HidePanel<RewardVideoPanel>();
            return;
        }

        var music = MusicMgr.Instance;
        if (music.bkMusic is { IsDestroyed: false } source)
        {
            source.volume = music.BKMusicVolume * MusicDuck;
        }

        Show(video);
    }

    protected override void ClickBtn(string btnName)
    {
        if (showing is not { } video)
        {
            return;
        }

        switch (btnName)
        {
            case "btn跳过":
                video.Skip();
                break;
            case "btn关闭":
                video.Close();
                break;
            case "btn再看一个":
                video.PlayAgain();
                break;
            case "btn下载":
                video.ClickBar();
                break;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        txt倒计时 ??= Control<UiText>("txt倒计时");
        txt跳过 ??= Control<UiText>("txt跳过");
        txt再看一个 ??= Control<UiText>("txt再看一个");
        txt应用名 ??= Control<UiText>("txt应用名");
        txt广告语 ??= Control<UiText>("txt广告语");
        txt下载应用名 ??= Control<UiText>("txt下载应用名");
        txt下载 ??= Control<UiText>("txt下载");
        img进度 ??= Control<UiImage>("img进度");
        img太阳 ??= Control<UiImage>("img太阳");
        img宝箱 ??= Control<UiImage>("img宝箱");
        img应用图标 ??= Control<UiImage>("img应用图标");
        for (var i = 1; Control<UiImage>("img猫" + i.ToString(CultureInfo.InvariantCulture)) is { } cat; i++)
        {
            cats.Add(cat);
        }
    }

    private static void SetText(UiText? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    private static string Seconds(double seconds) => ((int)Math.Ceiling(seconds - GameClock.Tolerance)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The countdown, the buttons of the moment and the picture at the video's time.</summary>
    private void Show(VideoShowing video)
    {
        var complete = video.IsComplete;
        SetText(txt倒计时, complete ? "奖励已到手" : Seconds(video.Remaining) + " 秒后可领取奖励");

        var skipping = video.SkipOfferedAfter is { } after && !complete;
        SetActive("btn跳过", skipping);
        if (skipping)
        {
            var wait = video.SkipOfferedAfter!.Value - video.Elapsed;
            SetText(txt跳过, video.CanSkip ? "跳过" : Seconds(wait) + " 秒后可跳过");
            if (controlDic.GetValueOrDefault("btn跳过") is UiButton skip)
            {
                skip.Interactable = video.CanSkip;
            }
        }

        SetActive("btn关闭", video.CanClose);
        var offer = video.PlayAgainOffer;
        SetActive("btn再看一个", offer is not null);
        if (offer is not null)
        {
            SetText(txt再看一个, "再看一个，再领" + offer.RewardAmount + offer.RewardName);
        }

        SetText(txt下载, video.Download switch
        {
            DownloadState.Downloading => "下载中 " + ((int)(video.DownloadProgress * 100)).ToString(CultureInfo.InvariantCulture) + "%",
            DownloadState.Paused => "继续下载",
            DownloadState.Failed => "重新下载",
            DownloadState.Finished => "安装中",
            DownloadState.Installed => "打开",
            _ => "立即下载",
        });

        if (img进度 is not null)
        {
            img进度.fillAmount = video.Length > 0 ? (float)(video.Elapsed / video.Length) : 1f;
        }

        // The picture goes on moving at the end, when the countdown stands still; a play-again round starts it anew.
        if (video.Round != shownRound)
        {
            shownRound = video.Round;
            shownSince = World.Clock.RealTimeExact;
        }

        Animate((float)(World.Clock.RealTimeExact - shownSince), (float)video.Length, complete);
    }

    /// <summary>
    /// The picture <paramref name="t"/> seconds after it appeared (positions in the picture's own box, 1600 × 900): the cats
    /// walk across the meadow in a loop, hopping; the sun rises and glows; in the last third a chest grows
    /// in the middle and wobbles, and stays once the video has played.
    /// </summary>
    private void Animate(float t, float length, bool complete)
    {
        for (var i = 0; i < cats.Count; i++)
        {
            var x = -160f + ((t * 150f) + (i * 420f)) % 1920f;
            var hop = MathF.Abs(MathF.Sin((t * 5f) + (i * 1.3f))) * 46f;
            Place(cats[i], new Vector2(x, 200f + hop), new Vector2(200f, 236f));
        }

        if (img太阳 is not null)
        {
            var rise = Math.Clamp(t / 4f, 0f, 1f);
            var glow = 300f + (MathF.Sin(t * 3f) * 18f);
            Place(img太阳, new Vector2(1300f, 420f + (rise * 230f)), new Vector2(glow, glow));
        }

        if (img宝箱 is not null)
        {
            var from = length * 0.6f;
            var shown = complete || t >= from;
            img宝箱.Owner.SetActive(shown);
            if (shown)
            {
                var grow = complete ? 1f : Math.Clamp((t - from) / 1.2f, 0f, 1f);
                var wobble = 1f + (MathF.Sin(t * 9f) * 0.04f);
                var size = 260f * grow * wobble;
                Place(img宝箱, new Vector2(800f, 430f), new Vector2(size, size));
            }
        }
    }

    private static void Place(UiImage image, Vector2 position, Vector2 size)
    {
        var box = image.Box;
        box.AnchoredPosition = position;
        box.SizeDelta = size;
    }

    private void SetActive(string name, bool active)
    {
        if (controlDic.GetValueOrDefault(name) is { } widget && widget.Owner.ActiveSelf != active)
        {
            widget.Owner.SetActive(active);
        }
    }
}
