namespace Maodie.AdvertStandIn.Configuration;

/// <summary>The mediation part of the configuration.</summary>
public sealed class MediationConfig
{
    /// <summary>
    /// The app's local mediation configuration, a JSON object whose payload only the service reads. It is
    /// passed on as the app received it; a text that is not a JSON object makes the start fail.
    /// </summary>
    public string? CustomLocalConfig { get; set; }

    public UserInfoForSegment? UserInfoForSegment { get; set; }
}

/// <summary>Who the player is, for splitting audiences into segments.</summary>
public sealed class UserInfoForSegment
{
    public string UserId { get; set; } = "";

    public string Channel { get; set; } = "";

    public string SubChannel { get; set; } = "";

    public string UserValueGroup { get; set; } = "";

    public int Age { get; set; }

    public string Gender { get; set; } = "";

    public Dictionary<string, string> CustomInfos { get; } = new(StringComparer.Ordinal);
}
