using System.Globalization;
using Maodie.AdvertStandIn.Configuration;
using Maodie.AdvertStandIn.Loading;

namespace Maodie.AdvertStandIn.Report;

/// <summary>Makes up the mediation of one request: which of the stand-in's networks bid, failed or won.</summary>
internal static class ReportMaker
{
    /// <summary>The stand-in's own networks; none of them exists anywhere else.</summary>
    public static readonly string[] Networks = ["standin_lantern", "standin_harbor", "standin_orchard", "standin_meadow"];

    private static readonly string[] Failures = ["无填充", "请求超时", "出价低于底价"];

    /// <summary>
    /// The report of a request; <paramref name="filled"/> says whether some network won. Draws from
    /// <paramref name="random"/> in a fixed order, so the same seed gives the same report.
    /// </summary>
    public static MediationReport Make(Random random, AdRequest request, string requestId, bool filled, UserInfoForSegment? user)
    {
        var bids = new List<EcpmInfo>();
        var attempts = new List<AdLoadInfo>();
        var rit = "rit-" + request.PlacementId;
        for (var i = 0; i < Networks.Length; i++)
        {
            var network = Networks[i];
            var bidding = i % 2 == 0;
            var cents = random.Next(800, 6400);

            // Without a fill every network fails; with one, about one network in three still does.
            var failed = !filled || random.Next(3) == 0;
            if (failed)
            {
                var failure = Failures[random.Next(Failures.Length)];
                attempts.Add(new AdLoadInfo(rit, network, "reward_video", 20000 + i + 1, failure));
                continue;
            }

            attempts.Add(new AdLoadInfo(rit, network, "reward_video", 0, ""));
            bids.Add(new EcpmInfo
            {
                SdkName = network,
                CustomSdkName = bidding ? "" : network + "_custom",
                SlotId = network + "-slot-" + (100 + i).ToString(CultureInfo.InvariantCulture),
                LevelTag = bidding ? "bidding" : "P" + (i + 1).ToString(CultureInfo.InvariantCulture),
                Ecpm = cents.ToString(CultureInfo.InvariantCulture),
                ReqBiddingType = bidding ? 1 : 0,
                ErrorMsg = "",
                RequestId = requestId,
                RitType = "7",
                SegmentId = user is null ? "" : "seg-" + user.UserValueGroup,
                Channel = user?.Channel ?? "",
                SubChannel = user?.SubChannel ?? "",
                AbTestId = "ab-" + (random.Next(2) == 0 ? "a" : "b"),
                ScenarioId = request.Mediation?.ScenarioId ?? "",
                CustomData = new Dictionary<string, string>(StringComparer.Ordinal) { ["network_order"] = (i + 1).ToString(CultureInfo.InvariantCulture) },
            });
        }

        if (filled && bids.Count == 0)
        {
            // A fill needs a winner: the last network that was tried bids after all.
            var network = Networks[^1];
            attempts[^1] = new AdLoadInfo(rit, network, "reward_video", 0, "");
            bids.Add(new EcpmInfo { SdkName = network, SlotId = network + "-slot-103", LevelTag = "P4", Ecpm = "800", RequestId = requestId, RitType = "7", ScenarioId = request.Mediation?.ScenarioId ?? "" });
        }

        var best = bids.Count == 0 ? null : bids.MaxBy(b => int.Parse(b.Ecpm, CultureInfo.InvariantCulture));
        var multiBidding = bids.FindAll(b => b.ReqBiddingType == 1);
        var cache = bids.FindAll(b => b != best);
        return new MediationReport(best, best, multiBidding, cache, attempts);
    }
}
