namespace Maodie.AdvertStandIn.Configuration;

/// <summary>What the service may learn about the device and the player.</summary>
public sealed class PrivacyConfig
{
    public bool CanUseLocation { get; set; }

    public bool CanUsePhoneState { get; set; }

    /// <summary>A location the app gives instead of the device's, when it may not use the device's.</summary>
    public double Latitude { get; set; }

    public double Longitude { get; set; }

    /// <summary>Further permissions by name, "1" for allowed and "0" for not.</summary>
    public Dictionary<string, string> CustomPrivacy { get; } = new(StringComparer.Ordinal);

    public MediationPrivacyConfig? MediationPrivacy { get; set; }
}

/// <summary>The privacy settings handed on to the mediated networks.</summary>
public sealed class MediationPrivacyConfig
{
    /// <summary>Whether a device advertising identifier may be used.</summary>
    public bool CanUseOaid { get; set; }

    /// <summary>Whether personalised adverts are to be limited.</summary>
    public bool LimitPersonalAds { get; set; }

    /// <summary>Whether adverts may be picked by programmatic recommendation.</summary>
    public bool ProgrammaticRecommend { get; set; }
}
