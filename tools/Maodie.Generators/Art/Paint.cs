namespace Maodie.Generators.Art;

/// <summary>What fills a shape: a colour for every point of the canvas.</summary>
public abstract class Paint
{
    public abstract Colour At(float x, float y);

    public static implicit operator Paint(Colour c) => new SolidPaint(c);
}

public sealed class SolidPaint(Colour colour) : Paint
{
    public Colour Colour { get; } = colour;

    public override Colour At(float x, float y) => Colour;
}

/// <summary>Colour changes along the line from (x0, y0) to (x1, y1), clamped past either end.</summary>
public sealed class LinearGradient(float x0, float y0, float x1, float y1, Colour from, Colour to) : Paint
{
    private readonly float dx = x1 - x0;
    private readonly float dy = y1 - y0;
    private readonly float inverseLengthSquared = 1f / MathF.Max(1e-6f, ((x1 - x0) * (x1 - x0)) + ((y1 - y0) * (y1 - y0)));

    public override Colour At(float x, float y)
    {
        var t = (((x - x0) * dx) + ((y - y0) * dy)) * inverseLengthSquared;
        return Colour.Lerp(from, to, t);
    }
}

/// <summary>Colour changes with the distance from the centre, reaching <c>to</c> at the radius.</summary>
public sealed class RadialGradient(float cx, float cy, float radius, Colour from, Colour to) : Paint
{
    public override Colour At(float x, float y)
    {
        var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / radius;
        return Colour.Lerp(from, to, d);
    }
}
