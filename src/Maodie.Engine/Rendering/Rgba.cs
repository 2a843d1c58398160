using System.Globalization;

namespace Maodie.Engine.Rendering;

/// <summary>A colour as four floats from 0 to 1 (red, green, blue, alpha).</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f);
    public static readonly Rgba Clear = new(0f, 0f, 0f, 0f);
    public static readonly Rgba Red = new(1f, 0f, 0f);
    public static readonly Rgba Green = new(0f, 1f, 0f);
    public static readonly Rgba Blue = new(0f, 0f, 1f);

    /// <summary>What <see cref="TryParseHex"/> reads, for messages about a colour it refused.</summary>
    public const string HexForms = "\"#RRGGBB\" or \"#RRGGBBAA\"";

    public Rgba WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// The one reader of written colours: "#" and six or eight hexadecimal digits (red, green, blue and
    /// optionally alpha; without alpha the colour is opaque). Nothing else is a colour: no spaces, signs,
    /// short forms or missing "#".
    /// </summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Rgba colour)
    {
        colour = default;
        if ((text.Length != 7 && text.Length != 9) || text[0] != '#')
        {
            return false;
        }

        var digits = text[1..];
        foreach (var c in digits)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        var packed = uint.Parse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        if (digits.Length == 6)
        {
            packed = (packed << 8) | 0xFF;
        }

        colour = new Rgba(((packed >> 24) & 0xFF) / 255f, ((packed >> 16) & 0xFF) / 255f, ((packed >> 8) & 0xFF) / 255f, (packed & 0xFF) / 255f);
        return true;
    }

    /// <summary>Straight interpolation from <paramref name="a"/> to <paramref name="b"/>, t clamped to 0…1.</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }
}
