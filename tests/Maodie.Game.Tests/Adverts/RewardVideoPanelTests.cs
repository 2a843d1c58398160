/*
 * Checks the advert overlay from the player's side: its layer, countdown, skip button, keys and
 * download bar, and its hold on time and music. Each test enters through Playing, which starts a
 * level with the given advert settings and returns the overlay once the video is running. From
 * there the tests step frames, press buttons or keys, and read the overlay's own texts, the log
 * and the state of the game behind it.
 */
using Maodie.Engine;
using Maodie.Engine.Input;
using Maodie.Engine.UI;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.广告;

namespace Maodie.Game.Tests.Adverts;

/// <summary>The overlay the player watches: what it shows when, and what it does to the game behind it.</summary>
public sealed class RewardVideoPanelTests : AdvertTest
{
    /// <summary>
    /// The settings go in with the level's start, and the button is pressed only once a video has
    /// loaded, so the press leads straight to a playing overlay.
    /// </summary>
    private RewardVideoPanel Playing(string settings = QuickSettings)
    {
        StartLevel(settings);
        UntilVideoLoaded();
        Hands.Press<GamePanel>("btn快速充能");
        return UntilPlaying();
    }

    [Fact]
    public void It_covers_the_screen_on_the_system_layer_stops_game_time_and_quietens_the_music_until_it_goes()
    {
        var music = MusicMgr.Instance;
        // Music has to be running before the overlay opens: the volume checks read bkMusic, and
        // the three frames give it time to exist.
        music.bkMusicOn = true;
        music.PlayBKMusic("多分风");
        Host.Step(3);
        var overlay = Playing();

        Assert.Same(UIMgr.Instance.GetLayerFather(E_UILayer.System), overlay.Owner.Parent);
        Assert.True(overlay.HoldsTime);
        Assert.Equal(0f, TimeScale);
        Assert.Equal(music.bkMusicValue * RewardVideoPanel.MusicDuck, music.bkMusic!.volume, 5);

        // The battle behind it takes no taps: the overlay's backdrop catches them.
        var placed = GameObjectMgrPlayerCount();
        Hands.TapField(-5f, 0.5f);
        Assert.Equal(placed, GameObjectMgrPlayerCount());

        UntilWatched(overlay);
        PressOnOverlay("btn关闭");
        Assert.False(overlay.HoldsTime);
        Assert.Equal(1f, TimeScale);
        // Back to the full bkMusicValue, without the MusicDuck factor that applied while the
        // overlay was up.
        Assert.Equal(music.bkMusicValue, music.bkMusic!.volume, 5);
    }

    [Fact]
    public void The_countdown_runs_down_in_whole_seconds_and_the_skip_button_counts_to_its_time()
    {
        var overlay = Playing("""{ "videoSeconds": 4, "skipAfterSeconds": 2 }""");
        var skip = Button(overlay, "btn跳过");
        var seen = new List<string>();
        // Samples the overlay once a frame until skipping opens. With a 4 second video and
        // skipping after 2, the texts seen are those for 4 and 3; the loop ends before a 2 is
        // recorded.
        while (!overlay.Showing!.CanSkip)
        {
            Assert.True(skip.Owner.ActiveInHierarchy);
            Assert.False(skip.Interactable);
            Assert.EndsWith(" 秒后可跳过", overlay.txt跳过!.text, StringComparison.Ordinal);
            seen.Add(overlay.txt倒计时!.text);
            Host.Step(1);
        }

        // CanSkip has turned true, but the button and its label are read only after one more frame
        // has let them follow.
        Host.Step(1);
        Assert.True(skip.Interactable);
        Assert.Equal("跳过", overlay.txt跳过!.text);
        // The same text is recorded on many frames; Distinct keeps the first of each in the order
        // seen.
        Assert.Equal(["4 秒后可领取奖励", "3 秒后可领取奖励"], seen.Distinct());
        UntilWatched(overlay);
        Assert.False(skip.Owner.ActiveInHierarchy);
        Assert.Equal("奖励已到手", overlay.txt倒计时!.text);
    }

    [Fact]
    public void Where_the_service_allows_no_skipping_there_is_no_skip_button_and_Esc_does_not_end_the_video()
    {
        var overlay = Playing("""{ "videoSeconds": 3, "allowSkip": false }""");
        Assert.False(Button(overlay, "btn跳过").Owner.ActiveInHierarchy);

        Hands.PressKey(Key.Escape);
        Assert.True(overlay.Owner.ActiveInHierarchy);
        // No settings panel means the key did not reach the battle behind the overlay either.
        Assert.Null(UIMgr.Instance.GetPanel<SettingPanel>());

        UntilWatched(overlay);
        // Once the video has been watched, a key does close the overlay, so only the running video
        // held it open.
        Hands.PressKey(Key.Enter);
        Host.Step(2);
        Assert.False(overlay.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void Esc_skips_where_skipping_is_offered_and_pauses_nothing_behind()
    {
        var overlay = Playing();
        Assert.True(Host.RunUntil(() => overlay.Showing!.CanSkip, 120));

        Hands.PressKey(Key.Escape);
        Host.Step(2);

        Assert.False(overlay.Owner.ActiveInHierarchy);
        Assert.Null(UIMgr.Instance.GetPanel<SettingPanel>());
        Assert.Equal(1f, TimeScale);
        // Skipping ends the advert through the reward callback as well, with the reward marked
        // invalid.
        Assert.True(Logs.Contains(Engine.Diagnostics.LogLevel.Info, Example.LogPrefix + "OnRewardArrived reward invalid"));
    }

    [Fact]
    public void The_download_bar_reports_its_press_and_the_apps_download_step_by_step()
    {
        var overlay = Playing("""{ "videoSeconds": 10, "downloadStepSeconds": 0.5 }""");
        PressOnOverlay("btn下载");
        // Installed is the last status of the chain, so once it shows, the messages of the earlier
        // steps are in the log too.
        Assert.True(Host.RunUntil(() => Glue.LastStatus == "安装完成，点击下载区域打开", 300));

        Assert.True(Logs.Contains(Engine.Diagnostics.LogLevel.Info, Example.LogPrefix + "rewardVideoAd bar click on main thread: True"));
        Assert.True(Logs.Contains(Engine.Diagnostics.LogLevel.Info, Example.LogPrefix + "OnIdle 下载未开始 on main thread: True"));
        // The two blanks before "on" belong to the logged text here and in the next two messages;
        // the idle message has one.
        Assert.True(Logs.Contains(Engine.Diagnostics.LogLevel.Info, Example.LogPrefix + "OnDownloadActive 下载中，点击下载区域暂停  on main thread: True"));
        Assert.True(Logs.Contains(Engine.Diagnostics.LogLevel.Info, Example.LogPrefix + "OnDownloadFinished 下载完成  on main thread: True"));
        Assert.True(Logs.Contains(Engine.Diagnostics.LogLevel.Info, Example.LogPrefix + "OnInstalled 安装完成，点击下载区域打开  on main thread: True"));
        Host.Step(1);
        Assert.Equal("打开", overlay.txt下载!.text);
    }

    /// <summary>
    /// Size of the player's roster. A unit placed by a tap would be listed there, so an equal count
    /// before and after means the tap placed nothing.
    /// </summary>
    private static int GameObjectMgrPlayerCount() => 游戏逻辑.管理器.GameObjectMgr.Instance.playerMaodies.Count;
}
