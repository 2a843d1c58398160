using System.Globalization;
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Rendering;

namespace Maodie.Game.ExcelData;

/// <summary>
/// The report of a table reload over the top of the picture, above everything else: its title and up to
/// <see cref="MaxLines"/> of its lines on a dark backing, for a few seconds of real time (errors longer, so
/// they can be read and fixed), fading out at the end. A new report replaces the one showing.
/// </summary>
public sealed class TableReloadNote
{
    public const int MaxLines = 10;
    public const double ShowSeconds = 4.0;
    public const double ErrorSeconds = 20.0;
    public const double FadeSeconds = 0.75;
    public const float TitleSize = 34f;
    public const float LineSize = 26f;

    private const float PictureWidth = 1920f;
    // Below the battle screen's top bar, so the level and the wave stay readable while errors show.
    private const float Top = 130f;
    private const float Padding = 22f;
    private const float LineGap = 1.4f;

    private static readonly Rgba Backing = new(0.07f, 0.07f, 0.1f, 0.88f);
    private static readonly Rgba LineColour = new(0.95f, 0.95f, 0.95f);
    private static readonly Rgba ReloadedColour = new(0.55f, 0.95f, 0.55f);
    private static readonly Rgba ErrorColour = new(1f, 0.52f, 0.45f);
    private static readonly Rgba NothingColour = new(1f, 0.85f, 0.4f);

    private readonly List<string> lines = [];
    private Action<DrawList>? layer;
    private double shownAt;
    private double showFor;
    private Rgba titleColour;

    /// <summary>The title showing, or null when no note is up.</summary>
    public string? Title { get; private set; }

    /// <summary>The lines under the title: the report's first ones and, when there are more, how many more.</summary>
    public IReadOnlyList<string> Lines => lines;

    public void Show(TableReloadReport report, double now)
    {
        ArgumentNullException.ThrowIfNull(report);
        Title = report.Title;
        titleColour = report.Outcome switch
        {
            TableReloadOutcome.Reloaded => ReloadedColour,
            TableReloadOutcome.HadErrors => ErrorColour,
            _ => NothingColour,
        };
        showFor = report.Outcome == TableReloadOutcome.HadErrors ? ErrorSeconds : ShowSeconds;
        shownAt = now;
        lines.Clear();
        lines.AddRange(report.Details.Take(MaxLines));
        if (report.Details.Count > MaxLines)
        {
            lines.Add(string.Format(CultureInfo.InvariantCulture, "… 另有 {0} 条 ({0} more)", report.Details.Count - MaxLines));
        }

        // Drawn after the layers there are now (the interface among them), so the note is on top.
        var drawing = Runtime.Host.Drawing;
        layer ??= Draw;
        drawing.RemoveScreenLayer(layer);
        drawing.AddScreenLayer(layer);
    }

    /// <summary>Takes the note off the screen for good.</summary>
    public void Hide()
    {
        Title = null;
        if (layer is not null && Runtime.HasHost)
        {
            Runtime.Host.Drawing.RemoveScreenLayer(layer);
        }
    }

    /// <summary>How opaque the note is at real time <paramref name="now"/>; 0 once it is over.</summary>
    public float Opacity(double now)
    {
        if (Title is null)
        {
            return 0f;
        }

        var left = showFor - (now - shownAt);
        if (left <= 0)
        {
            Title = null;
            return 0f;
        }

        return (float)Math.Min(1.0, left / FadeSeconds);
    }

    private void Draw(DrawList list)
    {
        var opacity = Opacity(Runtime.Clock.RealTimeExact);
        if (Title is not { } title || !(opacity > 0f))
        {
            return;
        }

        // Shrunk as a whole when the longest line would not fit across the picture.
        var metrics = Runtime.Host.TextMetrics;
        var width = metrics.Measure(title, TitleSize);
        foreach (var line in lines)
        {
            width = Math.Max(width, metrics.Measure(line, LineSize));
        }

        var scale = Math.Min(1f, (PictureWidth - (4f * Padding)) / Math.Max(1f, width));
        var titleSize = TitleSize * scale;
        var lineSize = LineSize * scale;
        width *= scale;
        var height = (titleSize * LineGap) + (lines.Count * lineSize * LineGap);
        var left = (PictureWidth - width) / 2f;
        list.AddScreenQuad(new PixelRect(left - Padding, Top, width + (2f * Padding), height + (2f * Padding)), Backing.WithAlpha(Backing.A * opacity));

        var y = Top + Padding + (titleSize * LineGap / 2f);
        list.AddText(title, new Vector2(left, y), titleSize, titleColour.WithAlpha(opacity), TextAlignment.Left, bold: true);
        y += (titleSize * LineGap / 2f) + (lineSize * LineGap / 2f);
        foreach (var line in lines)
        {
            list.AddText(line, new Vector2(left, y), lineSize, LineColour.WithAlpha(opacity));
            y += lineSize * LineGap;
        }
    }
}
