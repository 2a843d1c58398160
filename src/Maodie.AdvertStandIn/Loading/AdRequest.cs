namespace Maodie.AdvertStandIn.Loading;

public enum AdOrientation
{
    Vertical = 1,
    Horizontal = 2,
}

/// <summary>A request for one rewarded video at a placement.</summary>
public sealed class AdRequest
{
    /// <summary>The placement the video is for; it must not be empty.</summary>
    public string PlacementId { get; set; } = "";

    /// <summary>The player, as the app knows them; handed back with the reward.</summary>
    public string UserId { get; set; } = "";

    public AdOrientation Orientation { get; set; } = AdOrientation.Vertical;

    /// <summary>What the app pays for a watched video, as it would show it.</summary>
    public string RewardName { get; set; } = "";

    public int RewardAmount { get; set; }

    /// <summary>A text of the app's own, handed back with the reward.</summary>
    public string MediaExtra { get; set; } = "";

    public MediationOptions? Mediation { get; set; }
}

/// <summary>The mediation part of a request.</summary>
public sealed class MediationOptions
{
    /// <summary>Entries handed on to the mediated networks as they are.</summary>
    public Dictionary<string, string> Extra { get; } = new(StringComparer.Ordinal);

    /// <summary>Where in the app the video is shown, for the reports.</summary>
    public string ScenarioId { get; set; } = "";

    /// <summary>Whether the winning network is told of the winning bid.</summary>
    public bool BidNotify { get; set; }

    /// <summary>Whether the video is drawn on a surface of its own rather than in the app's picture.</summary>
    public bool UseSurfaceView { get; set; }
}
