namespace Maodie.AdvertStandIn.Report;

/// <summary>
/// How mediation went for one loaded video: the network whose advert is shown, the best bid, the bids
/// of a multi-network auction, the adverts kept in the cache, and every attempt at a network. The stand-in's
/// entries are made up, though shaped as real ones are.
/// </summary>
public sealed class MediationReport
{
    internal MediationReport(EcpmInfo? showEcpm, EcpmInfo? bestEcpm, IReadOnlyList<EcpmInfo> multiBidding, IReadOnlyList<EcpmInfo> cacheList, IReadOnlyList<AdLoadInfo> loadInfos)
    {
        ShowEcpm = showEcpm;
        BestEcpm = bestEcpm;
        MultiBiddingEcpm = multiBidding;
        CacheList = cacheList;
        AdLoadInfos = loadInfos;
    }

    /// <summary>The advert that is (or will be) shown; null before a network filled the request.</summary>
    public EcpmInfo? ShowEcpm { get; }

    public EcpmInfo? BestEcpm { get; }

    public IReadOnlyList<EcpmInfo> MultiBiddingEcpm { get; }

    public IReadOnlyList<EcpmInfo> CacheList { get; }

    public IReadOnlyList<AdLoadInfo> AdLoadInfos { get; }
}

/// <summary>One network's advert with its price per thousand showings and where it came from.</summary>
public sealed class EcpmInfo
{
    public string SdkName { get; init; } = "";

    public string CustomSdkName { get; init; } = "";

    public string SlotId { get; init; } = "";

    /// <summary>The price tier the advert was bought at.</summary>
    public string LevelTag { get; init; } = "";

    /// <summary>Price per thousand showings, in cents, as text.</summary>
    public string Ecpm { get; init; } = "";

    /// <summary>0 for a fixed-price tier, 1 for a client bid, 2 for a server bid.</summary>
    public int ReqBiddingType { get; init; }

    public string ErrorMsg { get; init; } = "";

    public string RequestId { get; init; } = "";

    public string RitType { get; init; } = "";

    public string SegmentId { get; init; } = "";

    public string Channel { get; init; } = "";

    public string SubChannel { get; init; } = "";

    public string AbTestId { get; init; } = "";

    public string ScenarioId { get; init; } = "";

    public IReadOnlyDictionary<string, string> CustomData { get; init; } = new Dictionary<string, string>();
}

/// <summary>One attempt at a network while filling a request.</summary>
public sealed record AdLoadInfo(string MediationRit, string AdnName, string AdType, int ErrCode, string ErrMsg);
