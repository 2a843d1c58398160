namespace Maodie.Engine.Rendering;

/// <summary>
/// How wide characters are, so that the engine can wrap, align and place texts before a host draws
/// them. Without a window the widths are estimates (wide characters one line height, others about half);
/// a drawing host installs the widths of the font it draws with.
/// </summary>
public class TextMetrics
{
    /// <summary>Extra width a bold run takes, as a share of its size (bold is drawn twice, slightly apart).</summary>
    public const float BoldExtra = 1f / 24f;

    /// <summary>Tells the metrics that <paramref name="text"/> will be measured soon, so glyphs can be prepared in one go.</summary>
    public virtual void Prepare(string text)
    {
    }

    /// <summary>The advance of one character drawn with a line height of <paramref name="size"/> pixels.</summary>
    public virtual float Advance(int codepoint, float size)
    {
        if (codepoint == ' ')
        {
            return size * 0.3f;
        }

        return IsWide(codepoint) ? size : size * 0.55f;
    }

    /// <summary>The width of <paramref name="text"/> drawn at <paramref name="size"/>.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += Advance(rune.Value, size);
        }

        return bold && width > 0f ? width + (size * BoldExtra) : width;
    }

    /// <summary>East Asian characters and full-width forms, which take a full square.</summary>
    public static bool IsWide(int codepoint) =>
        codepoint is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7A3) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFF60) or (>= 0x20000 and <= 0x3FFFF);
}
