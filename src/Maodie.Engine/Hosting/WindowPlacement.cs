using Maodie.Engine.Storage;

namespace Maodie.Engine.Hosting;

/// <summary>
/// The window's size and full-screen state as the player left them, kept in the preferences. The size is
/// the windowed one, also while the window is full screen, so leaving full screen gives it back.
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, bool FullScreen)
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 480;
    public const int MinHeight = 270;

    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string FullScreenKey = "window.fullScreen";

    /// <summary>The first run's window: 1280×720, not full screen.</summary>
    public static WindowPlacement Default => new(DefaultWidth, DefaultHeight, false);

    /// <summary>
    /// The remembered placement: the default where there is none or only half of one (a width without a
    /// height), and never smaller than the minimum size.
    /// </summary>
    public static WindowPlacement Read(Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        var fullScreen = preferences.GetInt(FullScreenKey, 0) != 0;
        var width = preferences.GetInt(WidthKey, 0);
        var height = preferences.GetInt(HeightKey, 0);
        var placement = width == 0 || height == 0
            ? Default with { FullScreen = fullScreen }
            : new WindowPlacement(width, height, fullScreen);
        return placement.FitTo(0, 0);
    }

    /// <summary>Keeps the placement in the preferences; <see cref="Preferences.Save"/> writes it.</summary>
    public void Write(Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.SetInt(WidthKey, Width);
        preferences.SetInt(HeightKey, Height);
        preferences.SetInt(FullScreenKey, FullScreen ? 1 : 0);
    }

    /// <summary>
    /// The size kept within a monitor of <paramref name="monitorWidth"/>×<paramref name="monitorHeight"/>
    /// (0 or less: not known) and never below the minimum size, which wins on a monitor smaller than it.
    /// </summary>
    public WindowPlacement FitTo(int monitorWidth, int monitorHeight) => this with
    {
        Width = Fit(Width, monitorWidth, MinWidth),
        Height = Fit(Height, monitorHeight, MinHeight),
    };

    private static int Fit(int size, int monitor, int min) => Math.Max(monitor > 0 ? Math.Min(size, monitor) : size, min);
}
