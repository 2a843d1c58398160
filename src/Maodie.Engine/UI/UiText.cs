using System.Numerics;
using Maodie.Engine.Rendering;

namespace Maodie.Engine.UI;

public enum UiVerticalAlignment
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

/// <summary>
/// A text label in its layout box: font size in canvas units, colour, alignment, wrapping at the box's
/// width, and (with <see cref="richText"/>) colour, size and bold tags. The settings may be set at any
/// time; the label lays itself out again when one of them or its box changes (each change marks its
/// branch for the layout pass).
/// </summary>
public class UiText : UiGraphic
{
    private string textValue = "";
    private float fontSizeValue = 32f;
    private TextAlignment alignmentValue = TextAlignment.Left;
    private UiVerticalAlignment verticalAlignmentValue = UiVerticalAlignment.Middle;
    private bool wrapValue = true;
    private bool richTextValue = true;
    private bool boldValue;
    private float lineSpacingValue = 1.2f;
    private int visibleCharactersValue = -1;

    public string text
    {
        get => textValue;
        set => Set(ref textValue, value);
    }

    /// <summary>Line height in canvas units.</summary>
    public float fontSize
    {
        get => fontSizeValue;
        set => Set(ref fontSizeValue, value);
    }

    public TextAlignment alignment
    {
        get => alignmentValue;
        set => Set(ref alignmentValue, value);
    }

    public UiVerticalAlignment verticalAlignment
    {
        get => verticalAlignmentValue;
        set => Set(ref verticalAlignmentValue, value);
    }

    /// <summary>Breaks lines that would run past the box's width (at a space when there is one).</summary>
    public bool wrap
    {
        get => wrapValue;
        set => Set(ref wrapValue, value);
    }

    public bool richText
    {
        get => richTextValue;
        set => Set(ref richTextValue, value);
    }

    public bool bold
    {
        get => boldValue;
        set => Set(ref boldValue, value);
    }

    /// <summary>Distance between lines as a share of the tallest character of each line.</summary>
    public float lineSpacing
    {
        get => lineSpacingValue;
        set => Set(ref lineSpacingValue, value);
    }

    /// <summary>How many characters (tags not counted) are shown; below 0 shows them all.</summary>
    public int visibleCharacters
    {
        get => visibleCharactersValue;
        set => Set(ref visibleCharactersValue, value);
    }

    private readonly List<Segment> segments = [];
    private string? laidText;
    private float laidSize;
    private Rgba laidColor;
    private TextAlignment laidAlignment;
    private UiVerticalAlignment laidVertical;
    private bool laidWrap;
    private bool laidRich;
    private bool laidBold;
    private float laidSpacing;
    // Lines are placed relative to the box, so only its size changes them: a box that moves (a list
    // scrolled, a panel sliding in) keeps its layout.
    private float laidWidth;
    private float laidHeight;
    private int laidVisible = int.MinValue;
    private TextMetrics? laidMetrics;
    private char[] chars = [];
    private int charCount;

    /// <summary>Characters a reader sees (the text without its tags), as of the last layout.</summary>
    public int VisibleLength => charCount;

    /// <summary>Height the laid-out lines take, in canvas units.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Width of the widest laid-out line, in canvas units.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>The lines as laid out: for tests and tools.</summary>
    public int LineCount { get; private set; }

    /// <summary>Lays the text out now if anything changed (the canvas does this before drawing).</summary>
    public void ForceLayout() => Refresh(new CanvasMapping(1f, 0f, 0f, 0f, World.TextMetrics));

    /// <summary>Whether <see cref="Refresh"/> with <paramref name="map"/> would lay the lines out again or show other characters.</summary>
    internal bool NeedsLayout(in CanvasMapping map) => LayoutChanged(map.Metrics) || laidVisible != visibleCharacters;

    protected internal override void Refresh(in CanvasMapping map)
    {
        var metrics = map.Metrics;
        if (LayoutChanged(metrics))
        {
            laidText = text;
            laidSize = fontSize;
            laidColor = color;
            laidAlignment = alignment;
            laidVertical = verticalAlignment;
            laidWrap = wrap;
            laidRich = richText;
            laidBold = bold;
            laidSpacing = lineSpacing;
            laidWidth = Box.Rect.Width;
            laidHeight = Box.Rect.Height;
            laidMetrics = metrics;
            Layout(metrics);
            laidVisible = int.MinValue;
        }

        if (laidVisible != visibleCharacters)
        {
            laidVisible = visibleCharacters;
            ApplyVisible();
        }
    }

    protected override void LookChanged() => MarkBranch(hits: false);

    /// <summary>Sets a setting; a change marks the text's branch, so the next layout pass lays it out again.</summary>
    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkBranch(hits: false);
        }
    }

    private bool LayoutChanged(TextMetrics metrics) =>
        !string.Equals(laidText, text, StringComparison.Ordinal) || laidSize != fontSize || laidColor != color
        || laidAlignment != alignment || laidVertical != verticalAlignment || laidWrap != wrap || laidRich != richText
        || laidBold != bold || laidSpacing != lineSpacing || laidWidth != Box.Rect.Width || laidHeight != Box.Rect.Height
        || laidMetrics != metrics;

    protected internal override void AddDrawCommands(DrawList list, in CanvasMapping map)
    {
        var rect = Box.Rect;
        var tint = Tint;
        for (var i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            if (s.Shown.Length == 0)
            {
                continue;
            }

            var c = new Rgba(s.Color.R * tint.R, s.Color.G * tint.G, s.Color.B * tint.B, s.Color.A * tint.A);
            var at = map.ToScreen(new Vector2(rect.X + s.X, rect.YMax - s.Y));
            list.AddText(s.Shown, at, s.Size * map.Scale, c, TextAlignment.Left, origin: this, bold: s.Bold);
        }
    }

    private void Layout(TextMetrics metrics)
    {
        segments.Clear();
        var runs = RichText.Parse(text ?? "", color, fontSize, bold, richText);
        foreach (var r in runs)
        {
            metrics.Prepare(r.Text);
        }

        var total = 0;
        foreach (var r in runs)
        {
            total += r.Text.Length;
        }

        if (chars.Length < total)
        {
            chars = new char[Math.Max(total, chars.Length * 2)];
        }

        var style = new int[total];
        var advance = new float[total];
        var n = 0;
        for (var ri = 0; ri < runs.Count; ri++)
        {
            var r = runs[ri];
            foreach (var ch in r.Text)
            {
                chars[n] = ch;
                style[n] = ri;
                advance[n] = ch is '\n' or '\r' ? 0f : metrics.Advance(ch, r.Size);
                n++;
            }
        }

        charCount = n;
        var maxWidth = Box.Rect.Width;
        var lines = new List<(int Start, int End)>();
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        var i = 0;
        while (i < n)
        {
            var ch = chars[i];
            if (ch == '\n')
            {
                // A line break written as carriage return and line feed ends the line at the return.
                lines.Add((start, i > start && chars[i - 1] == '\r' ? i - 1 : i));
                start = i + 1;
                width = 0f;
                lastSpace = -1;
                i++;
                continue;
            }

            if (wrap && i > start && width + advance[i] > maxWidth + 0.01f && ch != ' ')
            {
                if (lastSpace > start)
                {
                    lines.Add((start, lastSpace));
                    start = lastSpace + 1;
                }
                else
                {
                    lines.Add((start, i));
                    start = i;
                }

                width = 0f;
                for (var k = start; k < i; k++)
                {
                    width += advance[k];
                }

                lastSpace = -1;
                continue;
            }

            if (ch == ' ')
            {
                lastSpace = i;
            }

            width += advance[i];
            i++;
        }

        lines.Add((start, n));

        var heights = new float[lines.Count];
        var widths = new float[lines.Count];
        var totalHeight = 0f;
        var widest = 0f;
        for (var li = 0; li < lines.Count; li++)
        {
            var (s, e) = lines[li];
            while (e > s && chars[e - 1] == ' ')
            {
                e--;
            }

            var tallest = 0f;
            var w = 0f;
            for (var k = s; k < e; k++)
            {
                tallest = MathF.Max(tallest, runs[style[k]].Size);
                w += advance[k];
            }

            if (e > s && runs[style[e - 1]].Bold)
            {
                w += runs[style[e - 1]].Size * TextMetrics.BoldExtra;
            }

            heights[li] = (tallest > 0 ? tallest : fontSize) * lineSpacing;
            widths[li] = w;
            totalHeight += heights[li];
            widest = MathF.Max(widest, w);
        }

        PreferredHeight = totalHeight;
        PreferredWidth = widest;
        LineCount = lines.Count;
        var rect = Box.Rect;
        var y = verticalAlignment switch
        {
            UiVerticalAlignment.Top => 0f,
            UiVerticalAlignment.Bottom => rect.Height - totalHeight,
            _ => (rect.Height - totalHeight) / 2f,
        };

        for (var li = 0; li < lines.Count; li++)
        {
            var (s, e) = lines[li];
            var middle = y + (heights[li] / 2f);
            var x = alignment switch
            {
                TextAlignment.Center => (rect.Width - widths[li]) / 2f,
                TextAlignment.Right => rect.Width - widths[li],
                _ => 0f,
            };
            var k = s;
            while (k < e)
            {
                var st = style[k];
                var segStart = k;
                var segX = x;
                while (k < e && style[k] == st)
                {
                    x += advance[k];
                    k++;
                }

                var r = runs[st];
                if (r.Bold)
                {
                    x += r.Size * TextMetrics.BoldExtra;
                }

                var full = new string(chars, segStart, k - segStart);
                segments.Add(new Segment(full, full, segX, middle, r.Size, r.Color, r.Bold, segStart));
            }

            y += heights[li];
        }
    }

    private void ApplyVisible()
    {
        for (var i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            string shown;
            if (visibleCharacters < 0 || s.FirstChar + s.Full.Length <= visibleCharacters)
            {
                shown = s.Full;
            }
            else if (s.FirstChar >= visibleCharacters)
            {
                shown = "";
            }
            else
            {
                shown = s.Full[..(visibleCharacters - s.FirstChar)];
            }

            segments[i] = s with { Shown = shown };
        }
    }

    private readonly record struct Segment(string Full, string Shown, float X, float Y, float Size, Rgba Color, bool Bold, int FirstChar);
}
