using static Maodie.Generators.Art.Drawings.Ink;

namespace Maodie.Generators.Art.Drawings;

/// <summary>The storm of the planet backdrop: a red oval whirl, read by its full-screen shader as a texture.</summary>
internal static class Planet
{
    public const int SpotSize = 256;

    public static Canvas RedSpot()
    {
        var c = new Canvas(SpotSize, SpotSize);
        var m = SpotSize / 2f;

        // Opaque to the edge, so the shader's own fall-off alone decides where the storm ends.
        c.Fill(Rect(-4, -4, SpotSize + 4, SpotSize + 4, 0), new Whirl(m, m, m));
        return c;
    }

    /// <summary>Bands of rust, brick and cream wound round the centre, tighter towards it, with a pale eye.</summary>
    private sealed class Whirl(float cx, float cy, float radius) : Paint
    {
        private static readonly Colour Deep = Colour.Hex("#9c2f1c");
        private static readonly Colour Brick = Colour.Hex("#cf5a33");
        private static readonly Colour Cream = Colour.Hex("#f2c9a0");

        public override Colour At(float x, float y)
        {
            var dx = (x - cx) / radius;
            var dy = (y - cy) / radius;
            var r = MathF.Sqrt((dx * dx) + (dy * dy));
            var angle = MathF.Atan2(dy, dx);
            var wound = angle + (6f * (1f - MathF.Min(r, 1f)));
            var band = 0.5f + (0.5f * MathF.Sin((wound * 3f) + (r * 14f)));
            var colour = Colour.Lerp(Deep, Brick, band);
            colour = Colour.Lerp(colour, Cream, MathF.Max(0f, 0.35f - r) * 2.2f);
            return Colour.Lerp(colour, Brick.Darker(0.2f), MathF.Max(0f, r - 0.8f) * 2f);
        }
    }
}
