using System.Runtime.InteropServices;

namespace Maodie.Engine.Desktop;

/// <summary>
/// Mouse button events on Windows: the window's message handler is wrapped by one that counts the button
/// messages and hands every message on to the handler it replaced. The messages arrive on the main thread
/// while the window polls its events, so the counts need no lock.
/// </summary>
internal sealed class WindowsMouseButtonEvents : IMouseButtonEvents
{
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201;
    private const uint WmLButtonUp = 0x0202;
    private const uint WmRButtonDown = 0x0204;
    private const uint WmRButtonUp = 0x0205;
    private const uint WmMButtonDown = 0x0207;
    private const uint WmMButtonUp = 0x0208;

    private readonly int[] presses = new int[3];
    private readonly int[] releases = new int[3];
    private readonly nint window;

    // Held for as long as the window may call it: the window keeps only its address.
    private readonly WindowProcedure handler;
    private readonly nint previous;
    private bool attached;

    private WindowsMouseButtonEvents(nint window)
    {
        this.window = window;
        handler = OnMessage;
        previous = SetHandler(window, Marshal.GetFunctionPointerForDelegate(handler));
        attached = previous != 0;
    }

    private delegate nint WindowProcedure(nint window, uint message, nint wParam, nint lParam);

    public static WindowsMouseButtonEvents? TryOpen(nint window, out string note)
    {
        if (window == 0)
        {
            note = "the window has no handle";
            return null;
        }

        try
        {
            var events = new WindowsMouseButtonEvents(window);
            if (!events.attached)
            {
                note = "the window's messages could not be watched";
                return null;
            }

            note = "the window's button messages";
            return events;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            note = "user32 is not there";
            return null;
        }
    }

    public void Collect(Span<int> presses, Span<int> releases)
    {
        for (var b = 0; b < this.presses.Length && b < presses.Length; b++)
        {
            presses[b] += this.presses[b];
            releases[b] += this.releases[b];
        }

        Array.Clear(this.presses);
        Array.Clear(this.releases);
    }

    public void Dispose()
    {
        if (attached)
        {
            SetHandler(window, previous);
            attached = false;
        }
    }

    private nint OnMessage(nint hwnd, uint message, nint wParam, nint lParam)
    {
        var button = message switch
        {
            WmLButtonDown or WmLButtonUp => 0,
            WmRButtonDown or WmRButtonUp => 1,
            WmMButtonDown or WmMButtonUp => 2,
            _ => -1,
        };
        if (button >= 0)
        {
            if (message is WmLButtonDown or WmRButtonDown or WmMButtonDown)
            {
                presses[button]++;
            }
            else
            {
                releases[button]++;
            }
        }

        return CallWindowProcW(previous, hwnd, message, wParam, lParam);
    }

    private static nint SetHandler(nint window, nint procedure) =>
        Environment.Is64BitProcess
            ? SetWindowLongPtrW(window, GwlpWndProc, procedure)
            : SetWindowLongW(window, GwlpWndProc, (int)procedure);

    [DllImport("user32.dll")]
    private static extern nint SetWindowLongPtrW(nint window, int index, nint value);

    // 32-bit Windows has no SetWindowLongPtrW; there the address fits the plain form.
    [DllImport("user32.dll")]
    private static extern int SetWindowLongW(nint window, int index, int value);

    [DllImport("user32.dll")]
    private static extern nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);
}
