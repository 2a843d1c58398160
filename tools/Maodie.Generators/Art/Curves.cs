/*
 * Samples curves and star outlines into point lists. The curves step their parameter evenly and
 * return steps + 1 points with both ends included, while a star returns its corners once, without
 * repeating the first.
 */
namespace Maodie.Generators.Art;

/// <summary>Bezier curves turned into point lists for strokes and polygons.</summary>
public static class Curves
{
    public static List<(float X, float Y)> Quad((float X, float Y) a, (float X, float Y) c, (float X, float Y) b, int steps = 16)
    {
        var points = new List<(float X, float Y)>(steps + 1);
        for (var i = 0; i <= steps; i++)
        {
            // Runs from exactly 0 to exactly 1, so the list starts on a and ends on b; steps must
            // be at least 1.
            var t = i / (float)steps;
            var u = 1f - t;
            points.Add(((u * u * a.X) + (2 * u * t * c.X) + (t * t * b.X), (u * u * a.Y) + (2 * u * t * c.Y) + (t * t * b.Y)));
        }

        return points;
    }

    public static List<(float X, float Y)> Cubic((float X, float Y) a, (float X, float Y) c1, (float X, float Y) c2, (float X, float Y) b, int steps = 24)
    {
        var points = new List<(float X, float Y)>(steps + 1);
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            var u = 1f - t;
            var w0 = u * u * u;
            var w1 = 3 * u * u * t;
            var w2 = 3 * u * t * t;
            var w3 = t * t * t;
            // The four weights add up to 1; halfway they are 0.125, 0.375, 0.375 and 0.125.
            points.Add(((w0 * a.X) + (w1 * c1.X) + (w2 * c2.X) + (w3 * b.X), (w0 * a.Y) + (w1 * c1.Y) + (w2 * c2.Y) + (w3 * b.Y)));
        }

        return points;
    }

    /// <summary>Points of a regular star or polygon around (cx, cy), starting straight up.</summary>
    public static List<(float X, float Y)> Star(float cx, float cy, float outer, float inner, int tips, float turnDegrees = 0f)
    {
        var points = new List<(float X, float Y)>(tips * 2);
        for (var i = 0; i < tips * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // With y pointing down, -90 degrees is straight up. Five tips turn 36 degrees per
            // point, outer and inner radius alternating.
            var a = ((turnDegrees - 90f) * MathF.PI / 180f) + (i * MathF.PI / tips);
            points.Add((cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a))));
        }

        return points;
    }
}
