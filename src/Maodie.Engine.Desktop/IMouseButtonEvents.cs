using Maodie.Engine.Diagnostics;

namespace Maodie.Engine.Desktop;

/// <summary>
/// Presses and releases of the mouse buttons caught from the platform as they arrive, so that a click
/// pressed and released within one event poll of the window (a touchpad tap, a quick click) leaves a trace:
/// the window's own button state only tells whether a button is down at the poll. Buttons are numbered
/// as the engine numbers them: 0 left, 1 right, 2 middle.
/// </summary>
internal interface IMouseButtonEvents : IDisposable
{
    /// <summary>Adds the presses and releases that arrived since the last call to the counts, without waiting.</summary>
    void Collect(Span<int> presses, Span<int> releases);

    /// <summary>
    /// The facility of this platform for <paramref name="window"/> (the native window handle), or null when
    /// there is none here, which leaves the buttons read once per frame; either way one line in the log says which.
    /// </summary>
    static IMouseButtonEvents? Open(nint window)
    {
        IMouseButtonEvents? events = null;
        string note;
        if (OperatingSystem.IsWindows())
        {
            events = WindowsMouseButtonEvents.TryOpen(window, out note);
        }
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            events = X11MouseButtonEvents.TryOpen(out note);
        }
        else
        {
            note = "no button events are read on this platform";
        }

        Log.Info(events is not null
            ? "Quick clicks are caught through " + note + "."
            : "Quick clicks may be missed (" + note + "): the mouse buttons are read once per frame.");
        return events;
    }
}
