using Maodie.Generators.Art.Drawings;

namespace Maodie.Generators.Art;

/// <summary>
/// Draws every picture of the game and writes them under an output folder: the sprites as atlases
/// ("图片/耄耋.png" with "图片/耄耋.atlas.json" and so on) and the pictures that stand alone, such as the
/// window icon, as plain PNG files ("图片/图标.png"). The same bytes come out on every run.
/// </summary>
public static class ArtGenerator
{
    /// <summary>The window icon, 256 × 256, read by the desktop host from the shipped resources.</summary>
    public const string IconPath = "图片/图标";

    /// <summary>The same icon at 64 × 64, for places that show a small one.</summary>
    public const string SmallIconPath = "图片/图标64";

    public static void Generate(string outFolder)
    {
        var atlases = Build();
        Parallel.ForEach(atlases, a => AtlasWriter.Write(outFolder, a.Path, a.Atlas));
        Parallel.ForEach(Pictures(), p => AtlasWriter.WritePicture(outFolder, p.Path, p.Draw()));
    }

    /// <summary>The pictures written on their own rather than into an atlas, by resource path.</summary>
    public static IReadOnlyList<(string Path, Func<Canvas> Draw)> Pictures() =>
    [
        (IconPath, () => Icon.Draw(Icon.Size)),
        (SmallIconPath, () => Icon.Draw(64)),
    ];

    /// <summary>Every atlas, drawn and packed, by resource path.</summary>
    public static IReadOnlyList<(string Path, PackedAtlas Atlas)> Build()
    {
        var sets = Sets();

        // Each picture draws on its own canvas, so the order they finish in cannot change the result.
        var drawn = sets
            .SelectMany(s => s.Pictures.Select(p => (s.Path, p.Draw)))
            .AsParallel()
            .AsOrdered()
            .Select(x => (x.Path, Image: x.Draw()))
            .ToList();
        return sets
            .AsParallel()
            .AsOrdered()
            .Select(s => (s.Path, AtlasPacker.Pack(drawn.Where(d => d.Path == s.Path).Select(d => d.Image).ToList())))
            .ToList();
    }

    /// <summary>The names of the sprites of the atlas at <paramref name="atlasPath"/>, without drawing them; null when there is no such atlas.</summary>
    public static IReadOnlyList<string>? SpriteNames(string atlasPath) =>
        Sets().Find(s => s.Path == atlasPath).Pictures?.Select(p => p.Name).ToList();

    private static List<(string Path, List<(string Name, Func<SpriteImage> Draw)> Pictures)> Sets()
    {
        static List<(string Name, Func<SpriteImage> Draw)> Of(IEnumerable<(string Name, Func<Canvas> Draw)> pictures) =>
            pictures.Select(p => (p.Name, (Func<SpriteImage>)(() => new SpriteImage(p.Name, p.Draw())))).ToList();

        return
        [
            ("图片/耄耋", Of(Cats.Names.Select(n => (n, (Func<Canvas>)(() => Cats.Draw(n)))))),
            ("图片/阵营描边", Of(SideOutlines.All())),
            ("图片/血条", Interface.HpBars().Select(b => (b.Name, (Func<SpriteImage>)(() => new SpriteImage(b.Name, b.Draw(), b.PivotX)))).ToList()),
            ("图片/宝箱", Of(Interface.Chests())),
            ("图片/界面", Of(Interface.Widgets())),
            ("图片/基地", Of(Bases.All())),
            ("图片/子弹", Of(Projectiles.All())),
            ("图片/特效", Of(Effects.All())),
            ("图片/开始背景", Of([("开始背景", Backgrounds.Start)])),
            ("图片/战斗背景", Of([("战斗背景", Backgrounds.Battle)])),
            ("图片/红斑", Of([("红斑", Planet.RedSpot)])),
        ];
    }
}
