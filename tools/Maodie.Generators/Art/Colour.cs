using Maodie.Engine.Rendering;

namespace Maodie.Generators.Art;

/// <summary>A straight (not premultiplied) colour, four floats from 0 to 1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static readonly Colour Transparent = new(0f, 0f, 0f, 0f);
    public static readonly Colour White = new(1f, 1f, 1f);
    public static readonly Colour Black = new(0f, 0f, 0f);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa" (<see cref="Rgba.TryParseHex"/>).</summary>
    public static Colour Hex(string hex) => Rgba.TryParseHex(hex, out var c)
        ? new Colour(c.R, c.G, c.B, c.A)
        : throw new FormatException($"Colour '{hex}' is not #rrggbb or #rrggbbaa.");

    public Colour WithAlpha(float a) => this with { A = a };

    /// <summary>Mixes towards white by t.</summary>
    public Colour Lighter(float t) => Lerp(this, White with { A = A }, t);

    /// <summary>Mixes towards a warm near-black by t, which keeps shading friendlier than pure black.</summary>
    public Colour Darker(float t) => Lerp(this, new Colour(0.18f, 0.09f, 0.12f, A), t);

    public static Colour Lerp(Colour a, Colour b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Colour(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }
}
