/*
 * Turns marked-up text into a flat list of runs, each with its own colour, size and weight. Parse
 * scans once from left to right, gathering characters in a buffer; when TryTag recognises a tag,
 * the buffer is written out with the current look before the tag changes that look. TryTag only
 * classifies a tag and reads its value, with TryParseColor resolving colours, while the nesting is
 * kept in locals of Parse. Strip joins the texts of the same runs, so it drops exactly the tags
 * that Parse accepts. The colour table is the sole shared state and is only read, so calls do not
 * affect each other.
 */
using System.Globalization;
using Maodie.Engine.Rendering;

namespace Maodie.Engine.UI;

/// <summary>A stretch of text with one look.</summary>
public readonly record struct TextRun(string Text, Rgba Color, float Size, bool Bold);

/// <summary>
/// Reads the tags of rich text: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>, <c>&lt;color=name&gt;</c>,
/// <c>&lt;size=n&gt;</c> and <c>&lt;b&gt;</c>, each closed by its end tag. Tags nest; an end tag closes the
/// latest open tag of its kind. Anything that is not a well-formed known tag is shown as written, and
/// tags left open end with the text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Lookup ignores case, so "Red" matches. Note that "green" is half intensity and "lime" is
    /// full green.
    /// </summary>
    private static readonly Dictionary<string, Rgba> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new Rgba(0f, 0f, 0f),
        ["white"] = new Rgba(1f, 1f, 1f),
        ["red"] = new Rgba(1f, 0f, 0f),
        ["green"] = new Rgba(0f, 0.5f, 0f),
        ["lime"] = new Rgba(0f, 1f, 0f),
        ["blue"] = new Rgba(0f, 0f, 1f),
        ["yellow"] = new Rgba(1f, 0.92f, 0.016f),
        ["orange"] = new Rgba(1f, 0.65f, 0f),
        ["purple"] = new Rgba(0.5f, 0f, 0.5f),
        ["cyan"] = new Rgba(0f, 1f, 1f),
        ["magenta"] = new Rgba(1f, 0f, 1f),
        ["grey"] = new Rgba(0.5f, 0.5f, 0.5f),
        ["gray"] = new Rgba(0.5f, 0.5f, 0.5f),
        ["brown"] = new Rgba(0.65f, 0.16f, 0.16f),
    };

    /// <summary>The runs of <paramref name="text"/>, starting from the label's own colour and size.</summary>
    public static List<TextRun> Parse(string text, Rgba color, float size, bool bold = false, bool richText = true)
    {
        var runs = new List<TextRun>();
        // Null or empty text gives no runs at all, rather than one empty run.
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }

        if (!richText)
        {
            runs.Add(new TextRun(text, color, size, bold));
            return runs;
        }

        // The first entry of each list is the label's own look and is never removed, so reading
        // the last entry always succeeds.
        var colors = new List<Rgba> { color };
        var sizes = new List<float> { size };
        var boldDepth = bold ? 1 : 0;
        var pending = new System.Text.StringBuilder();

        // Must run before the look changes, since it stamps the buffered text with the current
        // one. Skipping an empty buffer keeps adjacent tags such as <b><size=20> from producing
        // empty runs.
        void Flush()
        {
            if (pending.Length > 0)
            {
                runs.Add(new TextRun(pending.ToString(), colors[^1], sizes[^1], boldDepth > 0));
                pending.Clear();
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.AsSpan(i + 1, end - i - 1);
                    // A rejected tag costs only its '<': in "a < b <b>c" the first candidate is "
                    // b <b", which fails, so '<' is kept as text and the scan goes on to find the
                    // real <b>.
                    if (TryTag(tag, out var kind, out var closing, out var value))
                    {
                        Flush();
                        switch (kind)
                        {
                            case 'c' when closing:
                                // An end tag with nothing open changes no look, yet it is still
                                // removed from the text and ends the current run.
                                if (colors.Count > 1)
                                {
                                    colors.RemoveAt(colors.Count - 1);
                                }

                                break;
                            case 'c':
                                colors.Add(value.Color);
                                break;
                            case 's' when closing:
                                if (sizes.Count > 1)
                                {
                                    sizes.RemoveAt(sizes.Count - 1);
                                }

                                break;
                            case 's':
                                sizes.Add(value.Size);
                                break;
                            case 'b' when closing:
                                // A bold label starts at depth 1, and that is its floor, so a
                                // stray </b> cannot turn its own weight off.
                                if (boldDepth > (bold ? 1 : 0))
                                {
                                    boldDepth--;
                                }

                                break;
                            case 'b':
                                boldDepth++;
                                break;
                        }

                        i = end + 1;
                        continue;
                    }
                }
            }

            pending.Append(ch);
            i++;
        }

        // Writes the text after the last tag, with whatever look is still open.
        Flush();
        return runs;
    }

    /// <summary>The text without its tags (what a reader sees).</summary>
    public static string Strip(string text)
    {
        var runs = Parse(text, Rgba.White, 1f);
        return runs.Count switch
        {
            0 => "",
            1 => runs[0].Text,
            _ => string.Concat(runs.Select(r => r.Text)),
        };
    }

    /// <summary>A colour written as #RRGGBB, #RRGGBBAA (<see cref="Rgba.TryParseHex"/>) or a name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Rgba color)
    {
        if (s.Length > 0 && s[0] == '#')
        {
            return Rgba.TryParseHex(s, out color);
        }

        // Quotes around a name are dropped, so "red" in quotes matches too.
        var name = s.ToString().Trim('"');
        return Names.TryGetValue(name, out color);
    }

    /// <summary>
    /// Only the half of the value that belongs to the kind is filled; end tags and bold leave it at
    /// default.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, out char kind, out bool closing, out (Rgba Color, float Size) value)
    {
        kind = '\0';
        value = default;
        closing = tag.Length > 0 && tag[0] == '/';
        if (closing)
        {
            tag = tag[1..];
            kind = tag.Equals("color", StringComparison.OrdinalIgnoreCase) ? 'c'
                : tag.Equals("size", StringComparison.OrdinalIgnoreCase) ? 's'
                : tag.Equals("b", StringComparison.OrdinalIgnoreCase) ? 'b'
                : '\0';
            return kind != '\0';
        }

        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            kind = 'b';
            return true;
        }

        var eq = tag.IndexOf('=');
        // Covers both a missing '=' (-1) and an empty name (0).
        if (eq <= 0)
        {
            return false;
        }

        var name = tag[..eq];
        var arg = tag[(eq + 1)..].Trim();
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) && TryParseColor(arg, out var c))
        {
            kind = 'c';
            value = (c, 0f);
            return true;
        }

        // The invariant culture makes "1.5" read alike on every machine. Zero, negative, NaN and
        // infinite sizes are refused, which leaves the tag visible as text.
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase)
            && float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0 && float.IsFinite(size))
        {
            kind = 's';
            value = (default, size);
            return true;
        }

        return false;
    }
}
