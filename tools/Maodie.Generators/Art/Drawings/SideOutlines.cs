using static Maodie.Generators.Art.Drawings.Ink;

namespace Maodie.Generators.Art.Drawings;

/// <summary>
/// The side marks of the units: for each cat a band around its whole silhouette, white with a dark rim,
/// which the game tints in the colour of the unit's side (so one picture serves both sides). The band
/// starts a little inside the cat's own outline, so drawn with the cat it leaves no seam, and never
/// covers the cat itself; the ground shadow is left out. Each band is drawn on the cat's canvas grown by
/// <see cref="Margin"/> on every side, so its centre, and with it its pivot, is the cat's.
/// </summary>
internal static class SideOutlines
{
    /// <summary>How far the band reaches out from the cat's edge, in pixels of the cat's picture.</summary>
    public const float Width = 14f;

    /// <summary>The dark rim along the band's outer edge.</summary>
    public const float Rim = 3.5f;

    /// <summary>How far the band reaches in over the cat's own outline.</summary>
    public const float Overlap = 1.5f;

    public const int Margin = 20;

    public static IEnumerable<(string Name, Func<Canvas> Draw)> All() =>
        Cats.Names.Select(n => (n, (Func<Canvas>)(() => Around(Cats.Draw(n)))));

    public static Canvas Around(Canvas picture)
    {
        var grown = new Canvas(picture.Width + (Margin * 2), picture.Height + (Margin * 2));
        grown.Draw(picture, Margin, Margin);
        var body = new SilhouetteShape(grown);
        var c = new Canvas(grown.Width, grown.Height);
        c.Fill(body.Grow(Width) - body.Grow(-Overlap), Colour.White);
        c.Fill(body.Grow(Width) - body.Grow(Width - Rim), Line);
        return c;
    }
}
