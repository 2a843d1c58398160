namespace Maodie.Generators.Art.Drawings;

/// <summary>The shared look: outline colour and width, shadows and highlights, and short shape builders.</summary>
internal static class Ink
{
    /// <summary>Warm dark outline used on every drawing; softer than black.</summary>
    public static readonly Colour Line = Colour.Hex("#3d2a32");

    public const float LineWidth = 5f;

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);

    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new EllipseShape(cx, cy, rx, ry);

    public static Shape Rect(float x0, float y0, float x1, float y1, float r) => new RoundRectShape(x0, y0, x1, y1, r);

    public static Shape Poly(params (float X, float Y)[] points) => new PolygonShape(points);

    public static Shape Line2(float width, params (float X, float Y)[] points) => new StrokeShape(width, points);

    public static Shape Path(float width, List<(float X, float Y)> points) => new StrokeShape(width, points);

    /// <summary>An outlined part with a soft top-left light: the basic sticker look.</summary>
    public static void Part(Canvas c, Shape shape, Colour fill, float line = LineWidth, bool shade = true)
    {
        c.Fill(shape.Grow(line), Line);
        if (!shade)
        {
            c.Fill(shape, fill);
            return;
        }

        var b = shape.Bounds;
        var w = b.X1 - b.X0;
        var h = b.Y1 - b.Y0;
        c.Fill(shape, new RadialGradient(b.X0 + (w * 0.38f), b.Y0 + (h * 0.3f), MathF.Max(w, h) * 0.85f, fill.Lighter(0.22f), fill.Darker(0.12f)));
    }

    /// <summary>A darker crescent along the lower right edge inside the shape.</summary>
    public static void Shadow(Canvas c, Shape shape, float depth, float opacity = 0.22f)
    {
        c.Fill(shape - shape.Move(-depth * 0.5f, -depth), Line, opacity);
    }

    /// <summary>A small white gloss spot.</summary>
    public static void Gloss(Canvas c, float cx, float cy, float rx, float ry, float opacity = 0.75f)
    {
        c.Fill(Ellipse(cx, cy, rx, ry).Rotate(cx, cy, -30f), Colour.White, opacity);
    }

    /// <summary>The soft oval shadow a drawing casts on the ground.</summary>
    public static void GroundShadow(Canvas c, float cx, float cy, float rx, float ry)
    {
        c.FillSoft(Ellipse(cx, cy, rx, ry), Line, 6f, 0.25f);
    }
}
