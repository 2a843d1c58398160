namespace Maodie.AdvertStandIn.Video;

/// <summary>The codes of the events a shown video reports to its event listener.</summary>
public static class AdEventCodes
{
    public const int Show = 1001;
    public const int BarClick = 1002;
    public const int Complete = 1003;
    public const int Skip = 1004;
    public const int RewardArrived = 1005;
    public const int Close = 1006;
    public const int VideoError = 1007;
    public const int PlayAgainOffered = 1008;
    public const int DownloadChanged = 1009;
}
