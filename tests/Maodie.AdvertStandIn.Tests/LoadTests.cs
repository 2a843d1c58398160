/*
 * Checks how a reward video request is answered: when and on which thread the callbacks run, which
 * errors replace them, and what the bidding report holds. Tests start a rig, clear the calls left
 * by starting, make a request and compare the recorded names. The later tests load repeatedly from
 * a seeded rig, so that random fills and bids can be repeated.
 */
using Maodie.AdvertStandIn.Video;

namespace Maodie.AdvertStandIn.Tests;

public sealed class LoadTests
{
    [Fact]
    public void A_request_is_answered_in_the_first_pump_past_its_delay_with_load_then_both_cached_calls()
    {
        var rig = new StandInRig();
        rig.Started();
        rig.Calls.Clear();
        var asked = rig.Now;
        RewardVideoAd? ad = null;
        rig.Sdk.CreateAdLoader().LoadRewardVideoAd(StandInRig.Request(), new StandInRig.LoadListener(rig, a => ad = a));

        // Pumps while the next frame would still end before the delay is over, expecting silence
        // each time. The 1e-9 absorbs rounding in the summed frame times, so a frame landing on
        // the deadline is left to the pump after the loop.
        while (rig.Now + StandInRig.Frame < asked + rig.Sdk.Settings.LoadDelaySeconds - 1e-9)
        {
            rig.Pump();
            Assert.Empty(rig.Calls);
        }

        rig.Pump();
        Assert.Equal(["loaded", "cached", "cached ad"], rig.Names);
        Assert.All(rig.Calls, c => Assert.True(c.OnMain));
        Assert.NotNull(ad);
        Assert.False(ad.IsReleased);
        Assert.False(ad.HasShown);
    }

    [Fact]
    public void Callbacks_not_asked_for_on_the_main_thread_run_on_a_worker_thread_and_the_others_in_the_pump()
    {
        var rig = new StandInRig();
        rig.Started();
        rig.Calls.Clear();

        rig.Loaded(onMainThread: false);
        Assert.Equal(3, rig.Calls.Count);
        Assert.All(rig.Calls, c => Assert.False(c.OnMain));

        rig.Calls.Clear();
        rig.Loaded(onMainThread: true);
        Assert.Equal(3, rig.Calls.Count);
        Assert.All(rig.Calls, c => Assert.True(c.OnMain));
    }

    /// <summary>
    /// The first case fails through a fill rate of zero; the second keeps a full rate, so its error
    /// can come only from the forced failure.
    /// </summary>
    [Theory]
    [InlineData(0.0, ForcedFailure.None, "load error 20001 没有可用的广告填充")]
    [InlineData(1.0, ForcedFailure.Load, "load error 49999 按设置强制失败：加载")]
    public void An_unfilled_or_forced_request_ends_in_its_error(double fillRate, ForcedFailure failure, string expected)
    {
        var rig = new StandInRig(new StandInSettings { FillRate = fillRate, ForcedFailure = failure });
        rig.Started();
        rig.Calls.Clear();

        Assert.Null(rig.Loaded());
        Assert.Equal([expected], rig.Names);
    }

    [Fact]
    public void A_request_without_a_placement_is_refused()
    {
        var rig = new StandInRig();
        rig.Started();
        rig.Calls.Clear();
        var request = StandInRig.Request();
        request.PlacementId = "";
        rig.Sdk.CreateAdLoader().LoadRewardVideoAd(request, new StandInRig.LoadListener(rig));
        rig.Run(2.0);

        Assert.Equal(["load error 40001 请求缺少广告位"], rig.Names);
    }

    [Fact]
    public void The_same_seed_gives_the_same_fills_and_reports_and_the_fill_rate_holds_roughly()
    {
        // Each call builds a new rig, so a run depends on the seed alone and not on earlier loads.
        // An unfilled request is noted as "none", a filled one as its network and price joined by
        // a colon.
        static List<string> Outcomes(int seed)
        {
            var rig = new StandInRig(new StandInSettings { FillRate = 0.5 }, seed);
            rig.Started();
            var outcomes = new List<string>();
            for (var i = 0; i < 40; i++)
            {
                var ad = rig.Loaded();
                outcomes.Add(ad is null ? "none" : ad.MediationReport.ShowEcpm!.SdkName + ":" + ad.MediationReport.ShowEcpm.Ecpm);
            }

            return outcomes;
        }

        var first = Outcomes(3);
        Assert.Equal(first, Outcomes(3));
        Assert.NotEqual(first, Outcomes(4));
        // At a rate of 0.5, about 20 of 40 requests should go unfilled. The wide range allows for
        // chance, and the fixed seed keeps the count the same on every run.
        Assert.InRange(first.Count(o => o == "none"), 8, 32);
    }

    [Fact]
    public void A_report_names_only_the_stand_ins_networks_shows_the_best_bid_and_caches_the_rest()
    {
        var rig = new StandInRig(seed: 11);
        rig.Started();
        for (var i = 0; i < 10; i++)
        {
            var report = rig.Loaded()!.MediationReport;

            Assert.Equal(4, report.AdLoadInfos.Count);
            Assert.All(report.AdLoadInfos, a => Assert.StartsWith("standin_", a.AdnName, StringComparison.Ordinal));
            var shown = Assert.IsType<Report.EcpmInfo>(report.ShowEcpm);
            // The shown bid must be the very object reported as best, not just an equal one.
            Assert.Same(shown, report.BestEcpm);
            Assert.DoesNotContain(shown, report.CacheList);
            var bids = report.CacheList.Append(shown).ToList();
            // Each network that answered without an error accounts for one bid: if one of the four
            // failed, there would be the shown bid and two cached ones.
            Assert.Equal(report.AdLoadInfos.Count(a => a.ErrCode == 0), bids.Count);
            // Prices are text, so they are parsed before comparing; as strings, "90" would rank
            // above "100".
            Assert.All(bids, b => Assert.True(int.Parse(b.Ecpm, System.Globalization.CultureInfo.InvariantCulture) <= int.Parse(shown.Ecpm, System.Globalization.CultureInfo.InvariantCulture)));
            Assert.All(report.MultiBiddingEcpm, b => Assert.Equal(1, b.ReqBiddingType));
        }
    }
}
