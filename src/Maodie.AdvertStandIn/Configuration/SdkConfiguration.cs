namespace Maodie.AdvertStandIn.Configuration;

/// <summary>What an app tells the service when it starts it.</summary>
public sealed class SdkConfiguration
{
    /// <summary>The app's identifier with the service; it must not be empty.</summary>
    public string AppId { get; set; } = "";

    public string AppName { get; set; } = "";

    /// <summary>Whether requests go through mediation (several networks bid for each placement).</summary>
    public bool UseMediation { get; set; }

    /// <summary>Whether the service would print its own diagnostics; the stand-in has none to print.</summary>
    public bool Debug { get; set; }

    public MediationConfig? MediationConfig { get; set; }

    public PrivacyConfig? PrivacyConfig { get; set; }

    /// <summary>0 for adults; other values ask for adverts fit for younger audiences.</summary>
    public int AgeGroup { get; set; }

    /// <summary>Whether the app itself is paid for.</summary>
    public bool Paid { get; set; }

    /// <summary>The look of the title bar over a landing page.</summary>
    public int TitleBarTheme { get; set; }

    /// <summary>Words about the app's audience, for matching adverts.</summary>
    public string Keywords { get; set; } = "";
}
