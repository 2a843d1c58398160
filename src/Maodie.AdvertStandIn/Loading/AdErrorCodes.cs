namespace Maodie.AdvertStandIn.Loading;

/// <summary>The error codes the service reports.</summary>
public static class AdErrorCodes
{
    /// <summary>No network had a video for the request.</summary>
    public const int NoFill = 20001;

    /// <summary>The service has not started (or failed to).</summary>
    public const int NotReady = 40000;

    /// <summary>The request lacks its placement.</summary>
    public const int BadRequest = 40001;

    /// <summary>The failure the settings asked for.</summary>
    public const int Forced = 49999;
}
