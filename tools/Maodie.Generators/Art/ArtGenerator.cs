using Maodie.Generators.Art.Drawings;

namespace Maodie.Generators.Art;

/// <summary>
/// Draws every picture of the game and writes them as atlases ("图片/耄耋.png" with
/// "图片/耄耋.atlas.json" and so on) under an output folder. The same bytes come out on every run.
/// </summary>
public static class ArtGenerator
{
    public static void Generate(string outFolder)
    {
        var atlases = Build();
        Parallel.ForEach(atlases, a => AtlasWriter.Write(outFolder, a.Path, a.Atlas));
    }

    /// <summary>Every atlas, drawn and packed, by resource path.</summary>
    public static IReadOnlyList<(string Path, PackedAtlas Atlas)> Build()
    {
        var sets = Sets();

        // Each picture draws on its own canvas, so the order they finish in cannot change the result.
        var drawn = sets
            .SelectMany(s => s.Pictures.Select(p => (s.Path, p)))
            .AsParallel()
            .AsOrdered()
            .Select(x => (x.Path, Image: x.p()))
            .ToList();
        return sets
            .AsParallel()
            .AsOrdered()
            .Select(s => (s.Path, AtlasPacker.Pack(drawn.Where(d => d.Path == s.Path).Select(d => d.Image).ToList())))
            .ToList();
    }

    private static List<(string Path, List<Func<SpriteImage>> Pictures)> Sets()
    {
        return
        [
            ("图片/耄耋", Cats.Names.Select(n => (Func<SpriteImage>)(() => new SpriteImage(n, Cats.Draw(n), 0.5f, 0.5f))).ToList()),
        ];
    }
}
