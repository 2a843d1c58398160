namespace Maodie.Game.游戏逻辑.广告;

/// <summary>
/// The game's identifiers with the advert service and the fixed texts its requests carry. The service is
/// the stand-in that ships with the game: the identifiers are plain made-up names, and none is a secret.
/// </summary>
public static class AdvertSettings
{
    /// <summary>The game's app id with the advert service.</summary>
    public const string APP_ID = "maodie-standin-app";

    /// <summary>The app name the service configuration carries.</summary>
    public const string APP_NAME = "耄耋";

    /// <summary>The rewarded-video placement of the three boosts.</summary>
    public const string M_REWARD_VIDEO_V_ID = "maodie-reward-video";

    // Placeholder user information for segmenting audiences.
    public const string USER_ID = "maodie-player";
    public const string CHANNEL = "maodie-desktop";
    public const string SUB_CHANNEL = "maodie-desktop-default";
    public const string USER_VALUE_GROUP = "maodie-group-a";

    /// <summary>The two extra entries every video request hands on to the mediated networks.</summary>
    public static readonly (string Key, string Value)[] RequestExtras =
    [
        ("standin_extra_game", "maodie"),
        ("standin_extra_scene", "boost"),
    ];

    /// <summary>The settings file of the stand-in service, looked for in the config folder first, then among the shipped resources.</summary>
    public const string StandInSettingsFile = "advert-stand-in.json";

    /// <summary>The folder of the shipped resources that holds the stand-in's default settings.</summary>
    public const string StandInSettingsFolder = "广告";

    /// <summary>Seed of the stand-in's random choices, fixed so that runs repeat.</summary>
    public const int StandInSeed = 20260101;
}
