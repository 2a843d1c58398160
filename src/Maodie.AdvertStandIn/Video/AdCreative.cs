namespace Maodie.AdvertStandIn.Video;

/// <summary>
/// What a stand-in video advertises: one of a few made-up apps. <see cref="Theme"/> lets the surface that
/// draws the video vary its picture.
/// </summary>
public sealed record AdCreative(int Theme, string AppName, string Tagline, string FileName, long DownloadBytes)
{
    /// <summary>The made-up apps, in the order requests take them.</summary>
    public static IReadOnlyList<AdCreative> All { get; } =
    [
        new(0, "毛线球大冒险", "滚起毛线球，和猫咪一起闯关！", "maoxianqiu.pkg", 48_000_000),
        new(1, "猫爪面包房", "烤出一炉香喷喷的猫爪面包", "maozhua-bakery.pkg", 36_500_000),
        new(2, "晒太阳的猫", "找个暖和的地方，一起晒太阳", "shaitaiyang.pkg", 22_000_000),
    ];
}
