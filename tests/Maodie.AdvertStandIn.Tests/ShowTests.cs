/*
 * Checks what happens from showing a loaded reward video to its close: the state the showing
 * exposes and the order of the listener callbacks. Ready gives a rig with a loaded ad and its
 * listeners set, and Shown starts the video and returns the showing that the rig received as its
 * video surface. The tests then pump the clock and act as the viewer through Skip, PlayAgain and
 * Close. Callbacks arrive during pumps, so a pump follows each such action before the recorded
 * names are compared.
 */
using Maodie.AdvertStandIn.Video;

namespace Maodie.AdvertStandIn.Tests;

public sealed class ShowTests
{
    /// <summary>
    /// Starts the service, loads an ad and attaches a "main" and an "again" listener, so the
    /// recorded names tell the two apart. The settings passed in must let the start and the load
    /// succeed, or the ad is null. A forced show failure or a missing surface is fine here, because
    /// it only matters later.
    /// </summary>
    private static (StandInRig Rig, RewardVideoAd Ad) Ready(StandInSettings? settings = null, bool surface = true, bool playAgain = true, bool allow = true)
    {
        var rig = new StandInRig(settings, surface: surface);
        rig.Started();
        var ad = rig.Loaded()!;
        ad.SetRewardAdInteractionListener(new StandInRig.Interaction(rig, "main"));
        ad.SetAgainRewardAdInteractionListener(new StandInRig.Interaction(rig, "again"));
        if (playAgain)
        {
            ad.SetPlayAgainController(new StandInRig.PlayAgainAnswer(rig, allow));
        }

        // Drops the start and load callbacks so that expected lists begin with the show itself.
        rig.Calls.Clear();
        return (rig, ad);
    }

    /// <summary>
    /// Two pumps are enough for both "surface open" and "main show" to be recorded. Assert.Single
    /// also means this can be used once per rig, since Opened keeps earlier showings.
    /// </summary>
    private static VideoShowing Shown(StandInRig rig, RewardVideoAd ad)
    {
        ad.ShowRewardVideoAd();
        rig.Pump(2);
        return Assert.Single(rig.Opened);
    }

    [Fact]
    public void A_video_watched_to_its_end_completes_in_the_first_pump_past_its_length_and_its_close_pays_a_valid_reward()
    {
        var (rig, ad) = Ready(new StandInSettings { PlayAgain = false });
        var showing = Shown(rig, ad);
        Assert.Equal(["surface open", "main show"], rig.Names);

        // Shown pumped twice, so one frame back is the clock of the first of those pumps, which
        // the test takes as the video's start.
        var started = rig.Now - StandInRig.Frame;
        // Stops one frame short of the end, so the pump after the loop is the first to reach the
        // video's length. Until then the video can neither be closed nor count as complete.
        while (rig.Now + StandInRig.Frame < started + showing.Length - 1e-9)
        {
            rig.Pump();
            Assert.False(showing.IsComplete);
            Assert.False(showing.CanClose);
            Assert.False(showing.Close());
            Assert.InRange(showing.Remaining, 0.0, showing.Length);
        }

        rig.Pump();
        Assert.True(showing.IsComplete);
        Assert.Equal(0.0, showing.Remaining, 6);
        // The showing's state is already complete; one more pump lets the listener's callback
        // arrive before it is checked.
        rig.Pump();
        Assert.Equal("main complete", rig.Names.Last());
        Assert.False(showing.CanSkip);
        Assert.False(showing.Skip());

        // Close succeeds once. The second call returns false and must not pay again, which the
        // exact list below confirms with its single reward and close.
        Assert.True(showing.Close());
        Assert.True(showing.IsOver);
        Assert.False(showing.Close());
        rig.Pump(2);

        Assert.Equal(["surface open", "main show", "main complete", "main reward True 这是彩蛋", "main close"], rig.Names);
        Assert.All(rig.Calls, c => Assert.True(c.OnMain));
        Assert.Equal(0, rig.Sdk.ShowingCount);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Skipping_is_offered_from_its_time_on_and_pays_a_reward_that_is_not_valid()
    {
        var (rig, ad) = Ready(new StandInSettings { SkipAfterSeconds = 3 });
        var showing = Shown(rig, ad);
        Assert.Equal(3.0, showing.SkipOfferedAfter);

        // Skipping is refused while the elapsed time is at least a frame short of 3 s. The frame
        // around the limit itself is left unchecked, and two further pumps then carry the clock
        // safely past it.
        while (showing.Elapsed < 3.0 - StandInRig.Frame - 1e-9)
        {
            Assert.False(showing.CanSkip);
            Assert.False(showing.Skip());
            rig.Pump();
        }

        rig.Pump(2);
        Assert.True(showing.CanSkip);
        Assert.True(showing.Skip());
        Assert.True(showing.IsOver);
        rig.Pump(2);

        Assert.Equal(["surface open", "main show", "main skip", "main reward False 这是彩蛋", "main close"], rig.Names);
    }

    [Fact]
    public void Without_skipping_allowed_a_video_can_only_be_watched_to_its_end()
    {
        var (rig, ad) = Ready(new StandInSettings { AllowSkip = false, VideoSeconds = 4 });
        var showing = Shown(rig, ad);

        Assert.Null(showing.SkipOfferedAfter);
        // The 300 frames are 5 s, longer than the 4 s video, so a video that never completes ends
        // the loop and fails at Close instead of hanging the test.
        for (var i = 0; i < 300 && !showing.IsComplete; i++)
        {
            Assert.False(showing.Skip());
            rig.Pump();
        }

        Assert.True(showing.Close());
        rig.Pump(2);
        Assert.Contains("main reward True 这是彩蛋", rig.Names);
        Assert.DoesNotContain("main skip", rig.Names);
    }

    [Fact]
    public void A_play_again_round_pays_the_first_reward_once_and_reports_its_own_to_the_play_again_listener()
    {
        var (rig, ad) = Ready(new StandInSettings { VideoSeconds = 2 });
        var showing = Shown(rig, ad);
        rig.Run(2.1);

        // The offer comes from the rig's PlayAgainAnswer, which is asked about round 1 and so
        // answers with "1个".
        Assert.Equal(new PlayAgainCondition(true, "金币", "1个"), showing.PlayAgainOffer);
        Assert.True(showing.PlayAgain());
        // Accepting uses up the offer, so a second PlayAgain is refused until a further one is
        // made.
        Assert.Null(showing.PlayAgainOffer);
        Assert.False(showing.PlayAgain());
        Assert.Equal(1, showing.Round);
        Assert.False(showing.IsComplete);
        rig.Run(2.1);
        Assert.True(showing.Close());
        rig.Pump(2);

        // The first reward is paid when the second round begins, not at the close. The main
        // listener hears of the close last, after the play-again listener has had its own.
        Assert.Equal(
            ["surface open", "main show", "main complete", "asked 1", "main reward True 这是彩蛋", "again show", "again complete", "again reward True 这是彩蛋", "again close", "main close"],
            rig.Names);
    }

    [Fact]
    public void A_skipped_play_again_round_reports_an_invalid_reward_to_its_own_listener_only()
    {
        // With a skip time of 0 the second round can be skipped as soon as it has begun.
        var (rig, ad) = Ready(new StandInSettings { VideoSeconds = 2, SkipAfterSeconds = 0 });
        var showing = Shown(rig, ad);
        rig.Run(2.1);
        showing.PlayAgain();
        rig.Pump(2);

        Assert.True(showing.Skip());
        rig.Pump(2);

        // The four names passed over are "surface open", "main show", "main complete" and "asked
        // 1".
        Assert.Equal(["main reward True 这是彩蛋", "again show", "again skip", "again reward False 这是彩蛋", "again close", "main close"], rig.Names.Skip(4));
    }

    /// <summary>
    /// The first row has a controller that refuses. The second has none at all, so its allow value
    /// is never used.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void No_further_video_is_offered_when_the_controller_says_no_or_there_is_none(bool controller, bool allow)
    {
        var (rig, ad) = Ready(new StandInSettings { VideoSeconds = 2 }, playAgain: controller, allow: allow);
        var showing = Shown(rig, ad);
        rig.Run(3);

        Assert.Null(showing.PlayAgainOffer);
        Assert.False(showing.PlayAgain());
        Assert.True(showing.CanClose);
    }

    [Fact]
    public void A_video_released_while_it_plays_still_plays_to_its_close_and_cannot_be_shown_again()
    {
        var (rig, ad) = Ready(new StandInSettings { VideoSeconds = 2, PlayAgain = false });
        var showing = Shown(rig, ad);
        // Disposing the ad does not end the showing that is already open: its callbacks still come
        // through to the close.
        ad.Dispose();
        rig.Run(2.1);
        showing.Close();
        rig.Pump(2);
        Assert.Equal(["surface open", "main show", "main complete", "main reward True 这是彩蛋", "main close"], rig.Names);

        rig.Calls.Clear();
        ad.ShowRewardVideoAd();
        rig.Pump(2);
        Assert.Equal(["main error"], rig.Names);
        // Still the one showing from before, so the refused second show never reached the surface.
        Assert.Single(rig.Opened);
    }

    /// <summary>
    /// The text labels the row in a failure message. The last two values say whether the rig has a
    /// surface and whether the ad is disposed before it is shown.
    /// </summary>
    public static TheoryData<string, StandInSettings, bool, bool> Unplayable => new()
    {
        { "released", new StandInSettings(), true, true },
        { "forced", new StandInSettings { ForcedFailure = ForcedFailure.Show }, true, false },
        { "no surface", new StandInSettings(), false, false },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_video_that_cannot_play_reports_a_video_error_and_opens_nothing(string why, StandInSettings settings, bool surface, bool release)
    {
        var (rig, ad) = Ready(settings, surface);
        if (release)
        {
            ad.Dispose();
        }

        ad.ShowRewardVideoAd();
        rig.Run(1);

        Assert.True(rig.Names.SequenceEqual(["main error"]), why);
        Assert.Empty(rig.Opened);
    }

    [Fact]
    public void A_throwing_listener_is_reported_and_the_callbacks_after_it_still_come()
    {
        var (rig, ad) = Ready(new StandInSettings { VideoSeconds = 1, PlayAgain = false });
        // Replaces the "main" listener set by Ready, so the names recorded below carry no prefix.
        ad.SetRewardAdInteractionListener(new Throwing(rig));
        var showing = Shown(rig, ad);
        rig.Run(1.1);
        showing.Close();
        rig.Pump(2);

        Assert.Equal(["surface open", "reward", "close"], rig.Names);
        Assert.NotEmpty(rig.Errors);
    }

    /// <summary>
    /// Throws from the show and complete callbacks without noting them, so they are missing from
    /// the recorded names, while the reward and close that follow are noted.
    /// </summary>
    private sealed class Throwing(StandInRig rig) : IRewardAdInteractionListener
    {
        public void OnAdShow() => throw new InvalidOperationException("show");

        public void OnAdVideoBarClick()
        {
        }

        public void OnAdClose() => rig.Note("close");

        public void OnVideoComplete() => throw new InvalidOperationException("complete");

        public void OnVideoSkip()
        {
        }

        public void OnVideoError()
        {
        }

        public void OnRewardArrived(bool isRewardValid, int rewardType, RewardBundle extraInfo) => rig.Note("reward");
    }
}
