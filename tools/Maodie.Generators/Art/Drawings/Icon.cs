using static Maodie.Generators.Art.Drawings.Ink;

namespace Maodie.Generators.Art.Drawings;

/// <summary>
/// The game's icon: the blue cat of the player's house, its head on a warm rounded tile. Drawn on a
/// 256 × 256 canvas; smaller sizes are averaged down from it, so thin lines stay smooth.
/// </summary>
internal static class Icon
{
    public const int Size = 256;

    private static readonly Colour Fur = Colour.Hex("#4ea3f0");
    private static readonly Colour Pink = Colour.Hex("#ff8fa3");
    private static readonly Colour Eye = Colour.Hex("#2e2030");

    /// <summary>The icon at <paramref name="size"/> pixels square (at most <see cref="Size"/>).</summary>
    public static Canvas Draw(int size)
    {
        var c = Draw();
        return size >= Size ? c : c.Scaled(size / (float)Size);
    }

    private static Canvas Draw()
    {
        var c = new Canvas(Size, Size);

        // The tile: warm yellow with a soft light from the top left and the game's outline.
        var tile = Rect(10, 10, 246, 246, 54);
        c.Fill(tile.Grow(LineWidth), Line);
        c.Fill(tile, new RadialGradient(92, 70, 230, Colour.Hex("#fff2b8"), Colour.Hex("#ffbe4a")));
        c.Fill(tile & Rect(34, 22, 222, 44, 11), Colour.White, 0.35f);

        // Ears, then the head over their base.
        var leftEar = Poly((50, 118), (44, 34), (110, 78)).Grow(7);
        var rightEar = Poly((146, 78), (212, 34), (206, 118)).Grow(7);
        Part(c, leftEar, Fur);
        Part(c, rightEar, Fur);
        c.Fill(Poly((60, 106), (56, 56), (96, 82)).Grow(3), Pink, 0.85f);
        c.Fill(Poly((160, 82), (200, 56), (196, 106)).Grow(3), Pink, 0.85f);

        var head = Ellipse(128, 148, 98, 78);
        Part(c, head, Fur);
        Shadow(c, head, 12);
        c.Fill(head & Ellipse(128, 186, 54, 34), Fur.Lighter(0.55f), 0.9f);

        // Big round eyes with two highlights each.
        foreach (var ex in new[] { 92f, 164f })
        {
            c.Fill(Ellipse(ex, 146, 17, 22), Eye);
            c.Fill(Circle(ex + 5, 136, 7.5f), Colour.White);
            c.Fill(Circle(ex - 5, 156, 3.4f), Colour.White, 0.9f);
        }

        // Blush, nose, a small "w" mouth and whiskers.
        c.FillSoft(Ellipse(62, 178, 16, 9), Pink, 4f, 0.75f);
        c.FillSoft(Ellipse(194, 178, 16, 9), Pink, 4f, 0.75f);
        c.Fill(Poly((119, 168), (137, 168), (128, 178)).Grow(3), Pink.Darker(0.15f));
        c.Fill(Path(4.5f, Curves.Quad((112, 182), (120, 193), (128, 182))), Line);
        c.Fill(Path(4.5f, Curves.Quad((128, 182), (136, 193), (144, 182))), Line);
        foreach (var (y0, y1) in new[] { (166f, 160f), (178f, 181f) })
        {
            c.Fill(Line2(3.5f, (40, y0), (16, y1)), Line, 0.85f);
            c.Fill(Line2(3.5f, (216, y0), (240, y1)), Line, 0.85f);
        }

        Gloss(c, 76, 104, 16, 7, 0.55f);
        return c;
    }
}
