/*
 * Watches the advert glue from outside, through its log lines, status text, settings and place on
 * the screen, while the game boots, changes scene and shows a video. A settings file has to be in
 * place before the boot, which StartLevel takes care of, and tests about videos then wait in
 * UntilVideoLoaded. Log texts are compared literally, so rewording a message in the game breaks
 * these tests. Only the record format test runs without a booted game.
 */
using Maodie.AdvertStandIn.Report;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.UI;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.广告;

namespace Maodie.Game.Tests.Adverts;

/// <summary>The glue's start, its settings file, its status line and its log records.</summary>
public sealed class AdvertGlueTests : AdvertTest
{
    [Fact]
    public void The_glue_of_the_start_scene_lives_on_in_the_battle_where_the_scenes_own_removes_itself()
    {
        WriteSettings(QuickSettings);
        GameStart.Boot(Host.Folders);
        Host.Advance(3);
        var glue = Glue;
        Assert.NotNull(glue.rewardAd);
        // Counted here and again after the scene change: the total must stay at 1, as a second
        // would mean that the battle scene's glue had started the service once more.
        Assert.Equal(1, Logs.Messages(LogLevel.Info).Count(m => m.StartsWith(Example.LogPrefix + "sdk初始化结束", StringComparison.Ordinal)));

        Runtime.Scenes.Load(GameStart.BattleSceneName);
        Host.Advance(3);

        Assert.Same(glue, Example.Instance);
        Assert.Equal(1, Logs.Messages(LogLevel.Info).Count(m => m.StartsWith(Example.LogPrefix + "sdk初始化结束", StringComparison.Ordinal)));
        // Being the same Instance is not enough; the battle scene's own component must also be
        // gone from the world.
        Assert.Single(Runtime.World.FindComponents<Example>());
        AssertNoErrors();
    }

    [Fact]
    public void The_start_logs_its_result_and_requests_the_first_video_with_the_boosts_placement()
    {
        StartLevel();
        UntilVideoLoaded();

        Assert.True(Logs.Contains(LogLevel.Info, Example.LogPrefix + "sdk初始化结束：success: True, message: 启动完成"));
        Assert.True(Logs.Contains(LogLevel.Info, Example.LogPrefix + "sdk是否初始化成功, IsSdkReady: True"));
        Assert.True(Logs.Contains(LogLevel.Info, Example.LogPrefix + "OnRewardVideoAdLoad on main thread: True"));
        Assert.True(Logs.Contains(LogLevel.Info, Example.LogPrefix + "OnRewardVideoCached RewardVideoAd ad on main thread: True"));
        // The status line keeps the latest callback only, and the cached notice comes after the
        // load notice.
        Assert.Equal("OnRewardVideoCached", Glue.LastStatus);
        // The first load attempt in the report carries the requested placement behind "rit-",
        // which shows which placement was asked for.
        Assert.Equal("rit-" + AdvertSettings.M_REWARD_VIDEO_V_ID, Glue.rewardAd!.MediationReport.AdLoadInfos[0].MediationRit);
    }

    [Fact]
    public void Without_a_settings_file_in_the_config_folder_the_shipped_one_is_read()
    {
        // Boots directly, because StartLevel would write a settings file into the config folder.
        Assert.True(游戏逻辑.测试脚本.DirectLevel.Boot(Host.Folders, 2, 1));
        Host.Step(2);

        Assert.True(Logs.Contains(LogLevel.Info, "广告服务设置: " + StandInSettingsFile.ShippedPath));
        // The shipped file must give the same values as a freshly made StandInSettings, so a
        // default changed in one place has to be changed in the other too.
        Assert.Equal(new AdvertStandIn.StandInSettings(), Glue.ServiceSettings);
        Assert.DoesNotContain(Logs.Warnings, w => w.Contains("广告服务设置", StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_file_with_faults_is_logged_and_its_good_values_kept()
    {
        // One good value, one of the wrong type and one unknown name. Each of the two faults gives
        // one warning, and the fill rate falls back to 1.
        StartLevel("""{ "videoSeconds": 6, "fillRate": "all", "$type": "x" }""");

        Assert.Equal(6.0, Glue.ServiceSettings!.VideoSeconds);
        Assert.Equal(1.0, Glue.ServiceSettings.FillRate);
        Assert.Equal(2, Logs.Warnings.Count(w => w.StartsWith("广告服务设置 " + StandInSettingsFile.ConfigPath, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_status_line_sits_in_the_top_left_corner_clear_of_every_widget_of_the_battle_screen_even_with_the_longest_text()
    {
        var hud = StartLevel();
        UntilVideoLoaded();
        Glue.SetStatus("OnRewardArrived verify:True rewardType:0 extraInfo: {reward_name=这是彩蛋, reward_amount=999, user_id=user123, media_extra=media_extra, request_id=standin-req-0001} on main thread: True");
        // Lays the canvas out at once, without running a frame, so that the boxes measured below
        // belong to the long text just set.
        UIMgr.Instance.Canvas.Layout();

        // Measures the parent of the text, the box that surrounds the whole status line.
        var status = Glue.information!.Owner.Parent!.GetComponent<LayoutBox>()!.Rect;
        Assert.True(status.Width <= Example.StatusMaxWidth + 0.01f);
        // The text property itself is shortened to end in an ellipsis, so the message is cut and
        // not merely clipped when drawn.
        Assert.EndsWith("…", Glue.information.text, StringComparison.Ordinal);
        Assert.True(status.X < 40f && status.YMax > 1080f - 160f, "the top left corner");
        Assert.True(status.Y > 900f, "above the lane");
        foreach (var graphic in hud.Owner.GetComponentsInChildren<UiGraphic>())
        {
            var r = graphic.Box.Rect;
            // Two boxes overlap when they do so on both axes. The comparisons are strict, so boxes
            // that only share an edge pass.
            var overlaps = r.X < status.XMax && status.X < r.XMax && r.Y < status.YMax && status.Y < r.YMax;
            Assert.False(overlaps, $"the status line covers {graphic.Owner.Name}");
        }
    }

    [Fact]
    public void A_mediation_record_is_written_field_by_field_behind_its_label()
    {
        // Nearly every field has a value of its own, so two fields written in the wrong order
        // would show. The empty error message checks that its label is written even so.
        var info = new EcpmInfo
        {
            SdkName = "standin_lantern", CustomSdkName = "c", SlotId = "s", LevelTag = "P1", Ecpm = "1200", ReqBiddingType = 1,
            ErrorMsg = "", RequestId = "r", RitType = "7", SegmentId = "g", Channel = "ch", SubChannel = "sub", AbTestId = "ab",
            ScenarioId = "sc", CustomData = new Dictionary<string, string> { ["k1"] = "v1", ["k2"] = "v2" },
        };

        // Fields are separated by a comma and a line feed, with no comma after the last. Each
        // custom pair is followed by a space, so the record ends in one.
        Assert.Equal(
            "Tarvoq Example GetShowEcpm,\nsdkName: standin_lantern,\ncustomSdkNam: c,\nslotId: s,\nlevelTag: P1,\necpm: 1200,\nreqBiddingType: 1,\nerrorMsg: ,\nrequestId: r,\nritType: 7,\nsegmentId: g,\nchannel: ch,\nsubChannel: sub,\nabTestId: ab,\nscenarioId: sc,\ncustomData: k1: v1 k2: v2 ",
            LogUtils.Format("GetShowEcpm", info));
        // This form takes no label from the caller; the method supplies "GetAdLoadInfo" itself.
        Assert.Equal(
            "Tarvoq Example GetAdLoadInfo,\nmediationRit: rit-x,\nadnName: standin_harbor,\nadType: reward_video,\nerrCode: 20002,\nerrMsg: 无填充",
            LogUtils.Format(new AdLoadInfo("rit-x", "standin_harbor", "reward_video", 20002, "无填充")));
    }

    [Fact]
    public void Each_showing_logs_the_held_videos_report_shown_best_bids_cache_then_every_attempt()
    {
        StartLevel();
        UntilVideoLoaded();
        // Taken before the press, because the glue lets go of its video in the course of a
        // showing.
        var report = Glue.rewardAd!.MediationReport;
        // Drops the records of the start and the loading, so that only those of this showing are
        // counted.
        Logs.Clear();

        Hands.Press<GamePanel>("btn快速充能");
        UntilPlaying();

        // Cuts each record down to its label, the part between the prefix and the first comma:
        // "GetShowEcpm, ..." becomes "GetShowEcpm".
        var records = Logs.Messages(LogLevel.Info).Where(m => m.StartsWith(Example.LogPrefix + "Get", StringComparison.Ordinal)).Select(m => m[Example.LogPrefix.Length..m.IndexOf(',', StringComparison.Ordinal)]).ToList();
        var expected = new List<string> { "GetShowEcpm", "GetBestEcpm" };
        // The expected list grows with the report itself, one label per entry, so an empty list in
        // the report adds none.
        expected.AddRange(report.MultiBiddingEcpm.Select(_ => "GetMultiBiddingEcpm"));
        expected.AddRange(report.CacheList.Select(_ => "GetCacheList"));
        expected.AddRange(report.AdLoadInfos.Select(_ => "GetAdLoadInfo"));
        Assert.Equal(expected, records);
        Assert.Contains(Logs.Messages(LogLevel.Info), m => m.StartsWith("TarvoqExample , --==-- OnAdEvent, code: 1001, map: {placement=" + AdvertSettings.M_REWARD_VIDEO_V_ID, StringComparison.Ordinal));
    }
}
