/*
 * Plays the two battle boosts from button press to payout and checks stock, enemies, game time and
 * log after each way a showing can go. A boost press stores its reward type and a handler; the
 * payout comes when a watched video is left, and a boost that was not paid stays pending for a
 * later showing. Most tests therefore start the level, wait for a loaded video, press a boost and
 * then work the overlay. The failure tests force the service or the request to fail through the
 * settings instead.
 */
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.广告;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.Tests.Adverts;

/// <summary>The battle screen's two boosts, watched, skipped, pressed too early and pressed twice.</summary>
public sealed class BoostTests : AdvertTest
{
    /// <summary>
    /// Looked up anew on each read, by matching the row's name with the advert reward's. Single
    /// throws unless exactly one row matches, so a missing or doubled row fails the test at once.
    /// </summary>
    private static ExcelData.DataClass.T_Role NuclearRow => Player.playerMaodieList.Single(r => r.f_bzmc == Player.advReward!.f_jlname);

    private static MaodieItem NuclearCard(GamePanel hud) => hud.MaodieItems.Single(c => c.roleInfo == NuclearRow);

    [Fact]
    public void A_watched_video_pays_the_nuclear_bomb_stock_on_the_card_and_a_second_boost_in_the_session_plays_and_pays_again()
    {
        var hud = StartLevel();
        UntilVideoLoaded();
        var reward = Player.advReward!.f_jlsl;
        // With a reward of zero, the stock checks below would pass without any payout.
        Assert.True(reward > 0);
        var stock = NuclearRow.f_num;

        // The expected stock grows by one reward per round. With a stock of 3 and a reward of 5,
        // the second round holds 8 during the video and 13 after the close.
        for (var round = 1; round <= 2; round++)
        {
            Hands.Press<GamePanel>("btn快速充能");
            var overlay = UntilPlaying();
            Assert.Equal(E_RewardType.获取核弹, RewardObtain.rewardType);
            Assert.Equal(0f, TimeScale);
            var gameTime = Runtime.Clock.Time;

            UntilWatched(overlay);
            // The game clock stood still for the whole video, although the host kept stepping and
            // the video ran on.
            Assert.Equal(gameTime, Runtime.Clock.Time);
            // Watching to the end has not paid yet; in this round the payout comes with the close.
            Assert.Equal(stock + ((round - 1) * reward), NuclearRow.f_num);

            PressOnOverlay("btn关闭");
            Assert.False(overlay.Owner.ActiveInHierarchy);
            Assert.Equal(1f, TimeScale);
            Assert.Equal(stock + (round * reward), NuclearRow.f_num);
            Assert.Equal((stock + (round * reward)).ToString(System.Globalization.CultureInfo.InvariantCulture), NuclearCard(hud).txtNum!.text);

            // The video loaded while this one played is released at its close; the next is asked for then.
            Assert.Null(Glue.rewardAd);
            Assert.True(Logs.Contains(LogLevel.Info, Example.LogPrefix + ExampleRewardAd.RewardAdInteractionListener.NextVideoText));
            // The next round needs a loaded video, or its press would end in the "请先加载广告" error
            // that is ruled out below.
            UntilVideoLoaded();
        }

        Assert.DoesNotContain(Example.LogPrefix + "请先加载广告", Logs.Errors);
        AssertNoErrors();
    }

    [Fact]
    public void A_skipped_video_pays_nothing_logs_the_invalid_reward_and_leaves_the_boost_pending()
    {
        StartLevel();
        UntilVideoLoaded();
        // The enemy base is in this list too, so more than one entry means at least one unit is on
        // the field to be spared.
        Assert.True(Host.RunUntil(() => GameObjectMgr.Instance.enemyMaodies.Count > 1, 600));
        Hands.Press<GamePanel>("btn召唤太阳");
        var overlay = UntilPlaying();
        var enemies = GameObjectMgr.Instance.enemyMaodies.Select(u => new LifeRef<BaseMaodie>(u)).ToList();

        // The skip button only counts once the video allows skipping, which the quick settings put
        // at one second.
        Assert.True(Host.RunUntil(() => overlay.Showing!.CanSkip, 120));
        PressOnOverlay("btn跳过");
        // Gives a wrongly paid boost time to show its effect before the enemies are checked.
        Host.Step(30);

        Assert.True(Logs.Contains(LogLevel.Info, Example.LogPrefix + "rewardVideoAd skip on main thread: True"));
        Assert.True(Logs.Contains(LogLevel.Info, Example.LogPrefix + "OnRewardArrived reward invalid"));
        // A skipped video still delivers the reward callback, but with verify:False; the glue has
        // to look at that flag.
        Assert.Contains(Logs.Messages(LogLevel.Info), m => m.StartsWith(Example.LogPrefix + "OnRewardArrived verify:False rewardType:0 extraInfo: {reward_name=这是彩蛋", StringComparison.Ordinal));
        Assert.All(enemies, e => Assert.True(e.IsLive));
        Assert.Null(UIMgr.Instance.GetPanel<SunPanel>());
        Assert.Equal(E_RewardType.召唤太阳, RewardObtain.rewardType);
        // The handler is kept, so a later showing that is watched to the end could still pay this
        // boost.
        Assert.NotNull(Glue.onMyRewardArrived);
        Assert.Equal(1f, TimeScale);
    }

    [Fact]
    public void A_watched_sun_boost_kills_every_enemy_unit_on_the_field_and_leaves_the_enemy_base()
    {
        StartLevel();
        UntilVideoLoaded();
        // Entries whose f_bzlx is 1 are the base and are left out, so this waits for two real
        // units.
        Assert.True(Host.RunUntil(() => GameObjectMgr.Instance.enemyMaodies.Count(u => u.roleProperty.f_bzlx != 1) >= 2, 600));
        Hands.Press<GamePanel>("btn召唤太阳");
        var overlay = UntilPlaying();
        var roster = GameObjectMgr.Instance.enemyMaodies;
        // Copied into a list of its own, since the roster changes as units die and could not be
        // asked about them afterwards.
        var units = roster.Where(u => u.roleProperty.f_bzlx != 1).Select(u => new LifeRef<BaseMaodie>(u)).ToList();
        var enemyBase = roster.Single(u => u.roleProperty.f_bzlx == 1);
        UntilWatched(overlay);
        Assert.All(units, u => Assert.True(u.IsLive, "no unit dies while the video plays"));

        PressOnOverlay("btn关闭", settle: 1);
        // The kills need not fall in one frame, so the limit grows with the number of units, ten
        // for each.
        Assert.True(Host.RunUntil(() => units.All(u => !u.IsLive), 10 * units.Count));

        Assert.True(enemyBase.hp > 0);
        // The base must still be listed as well as have health left.
        Assert.Contains(enemyBase, GameObjectMgr.Instance.enemyMaodies);
        Assert.True(Logs.Contains(LogLevel.Info, Example.LogPrefix + "rewardVideoAd close on main thread: True"));
    }

    [Fact]
    public void A_boost_pressed_before_any_video_loaded_says_so_pays_nothing_and_is_paid_by_a_later_showing()
    {
        StartLevel();
        // Relies on the level being up before the first request is answered, so this test must not
        // wait for a video before its press.
        Assert.Null(Glue.rewardAd);
        var stock = NuclearRow.f_num;

        Hands.Press<GamePanel>("btn快速充能");
        Host.Step(3);

        Assert.Contains(Example.LogPrefix + "请先加载广告", Logs.Errors);
        Assert.Equal("请先加载广告", Glue.LastStatus);
        Assert.Null(Overlay);
        Assert.Equal(E_RewardType.获取核弹, RewardObtain.rewardType);
        Assert.NotNull(Glue.onMyRewardArrived);
        Assert.Equal(stock, NuclearRow.f_num);

        // A showing started elsewhere later pays the boost still pending.
        UntilVideoLoaded();
        // Shows a video without a boost button, so the type and handler stored by the earlier
        // press are the ones that get paid.
        Glue.ShowMediationRewardAd();
        var overlay = UntilPlaying();
        UntilWatched(overlay);
        PressOnOverlay("btn关闭");
        Assert.Equal(stock + Player.advReward!.f_jlsl, NuclearRow.f_num);
    }

    [Fact]
    public void A_play_again_video_is_logged_and_shown_but_only_the_first_video_pays()
    {
        StartLevel();
        UntilVideoLoaded();
        var stock = NuclearRow.f_num;
        Hands.Press<GamePanel>("btn快速充能");
        var overlay = UntilPlaying();
        UntilWatched(overlay);
        // The offer to play again comes a little after the end of the first video; the extra step
        // lets the overlay put up its text.
        Assert.True(Host.RunUntil(() => overlay.Showing!.PlayAgainOffer is not null, 10));
        Host.Step(1);
        Assert.Equal("再看一个，再领1个金币", overlay.txt再看一个!.text);
        Assert.Equal(1, Example.MNextPlayAgainCount);

        Assert.True(overlay.img宝箱!.Owner.ActiveSelf);
        PressOnOverlay("btn再看一个");
        Assert.Equal(1, overlay.Showing!.Round);
        Assert.False(overlay.img宝箱.Owner.ActiveSelf, "the second video starts its picture anew");
        // Going on to the second video pays for the first at once, without waiting for the close.
        Assert.Equal(stock + Player.advReward!.f_jlsl, NuclearRow.f_num);
        Assert.Equal("Callback --> 第 0 次再看 rewardPlayAgain show", Glue.LastStatus);
        UntilWatched(overlay);
        PressOnOverlay("btn关闭");

        // The same total as before: the second video was watched in full and added nothing.
        Assert.Equal(stock + Player.advReward.f_jlsl, NuclearRow.f_num);
        Assert.True(Logs.Contains(LogLevel.Info, Example.LogPrefix + "Reward GetPlayAgainCondition"));
        Assert.True(Logs.Contains(LogLevel.Info, Example.LogPrefix + "again rewardVideoAd complete on main thread: True"));
        Assert.Contains(Logs.Messages(LogLevel.Info), m => m.StartsWith(Example.LogPrefix + "again OnRewardArrived verify:True rewardType:0 extraInfo:{", StringComparison.Ordinal));
        Assert.True(Logs.Contains(LogLevel.Info, Example.LogPrefix + "OnAdClose"));
        Assert.True(Logs.Contains(LogLevel.Info, Example.LogPrefix + "rewardVideoAd close on main thread: True"));
        Assert.Equal(1f, TimeScale);
    }

    [Fact]
    public void Without_the_advert_service_running_every_boost_says_to_load_first_and_pays_nothing()
    {
        var hud = StartLevel("""{ "forcedFailure": "init" }""");
        // Takes the stock of every row, so a payout to the wrong row would show too.
        var stock = Player.playerMaodieList.Select(r => r.f_num).ToList();
        Host.Advance(5);

        Assert.Contains(Logs.Messages(LogLevel.Info), m => m == Example.LogPrefix + "sdk初始化结束：success: False, message: 按设置强制失败：启动");
        Assert.True(Logs.Contains(LogLevel.Info, Example.LogPrefix + "sdk是否初始化成功, IsSdkReady: False"));
        Assert.Contains(Example.LogPrefix + "sdk初始化失败: 按设置强制失败：启动", Logs.Errors);
        // Neither a load nor a load error is logged, which means that no video was requested after
        // the failed start.
        Assert.DoesNotContain(Logs.Messages(LogLevel.Info), m => m.Contains("OnRewardVideoAdLoad", StringComparison.Ordinal) || m.Contains("OnRewardError", StringComparison.Ordinal));

        Hands.Press<GamePanel>("btn快速充能");
        Hands.Press<GamePanel>("btn召唤太阳");
        Host.Step(3);
        // One error for each press, so the second boost is refused in its own right.
        Assert.Equal(2, Logs.Errors.Count(e => e == Example.LogPrefix + "请先加载广告"));
        Assert.Null(Overlay);
        Assert.Equal(stock, Player.playerMaodieList.Select(r => r.f_num));
        Assert.Null(UIMgr.Instance.GetPanel<SunPanel>());
        Assert.True(hud.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void A_request_that_fails_is_logged_as_an_error_with_its_message_and_leaves_no_video()
    {
        // The service starts here and only the request fails, unlike the forced failure at the
        // start.
        StartLevel("""{ "forcedFailure": "load" }""");
        Host.Advance(3);

        Assert.Contains(Example.LogPrefix + "OnRewardError:按设置强制失败：加载 on main thread:True", Logs.Errors);
        // The status line has its own wording, with a space after the colon and no note about the
        // thread.
        Assert.Equal("OnRewardError: 按设置强制失败：加载", Glue.LastStatus);
        Assert.Null(Glue.rewardAd);
    }
}
