namespace Maodie.Engine.Hosting;

/// <summary>
/// A short line a host shows over the picture for <see cref="ShowSeconds"/> of real time, fading out over
/// the last <see cref="FadeSeconds"/>: where a screenshot went, or that it could not be written. A new
/// note replaces the one showing.
/// </summary>
public sealed class ScreenNote
{
    public const double ShowSeconds = 3.0;
    public const double FadeSeconds = 0.75;

    public const string SavedPrefix = "截图已保存：";
    public const string FailedText = "截图保存失败";

    /// <summary>The characters of the notes apart from the path, for a font that rasterises glyphs on demand.</summary>
    public const string Characters = SavedPrefix + FailedText;

    private double shownAt;

    /// <summary>The line showing, or null.</summary>
    public string? Text { get; private set; }

    /// <summary>The note for a screenshot: where it was saved, or that saving failed.</summary>
    public static string ForScreenshot(string? savedPath) => savedPath is null ? FailedText : SavedPrefix + savedPath;

    public void Show(string text, double now)
    {
        ArgumentNullException.ThrowIfNull(text);
        Text = text;
        shownAt = now;
    }

    /// <summary>
    /// How opaque the note is at real time <paramref name="now"/>: 1 until the fade, then down to 0 at
    /// <see cref="ShowSeconds"/>, after which the note is gone.
    /// </summary>
    public float Opacity(double now)
    {
        if (Text is null)
        {
            return 0f;
        }

        var left = ShowSeconds - (now - shownAt);
        if (left <= 0)
        {
            Text = null;
            return 0f;
        }

        return (float)Math.Min(1.0, left / FadeSeconds);
    }
}
