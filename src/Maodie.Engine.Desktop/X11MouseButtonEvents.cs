using System.Runtime.InteropServices;

namespace Maodie.Engine.Desktop;

/// <summary>
/// Mouse button events on X11: a second connection to the display of its own, on which the root window's
/// XInput2 raw button events are selected. Raw events reach every client that asks for them, beside the
/// window's own button events (which only one client may take), and come from the master pointer, so each
/// press is counted once. They carry the device's button numbers; the pointer's button mapping (read again
/// whenever the display says it changed) turns them into the buttons the window sees, so a left-handed
/// mouse still clicks with the button the window calls left. Read once per frame without waiting; nothing
/// is allocated per event.
/// </summary>
internal sealed unsafe class X11MouseButtonEvents : IMouseButtonEvents
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";

    private const int GenericEvent = 35;
    private const int MappingNotify = 34;
    private const int MappingPointer = 2;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    /// <summary>Engine button of each device button number, −1 for the others (wheel steps, side buttons).</summary>
    private readonly sbyte[] engineButton = new sbyte[256];
    private readonly int opcode;
    private nint display;

    private X11MouseButtonEvents(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        ReadButtonMapping();
    }

    public static X11MouseButtonEvents? TryOpen(out string note)
    {
        nint display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            note = "libX11 is not there";
            return null;
        }

        if (display == 0)
        {
            note = "there is no X display";
            return null;
        }

        try
        {
            int opcode, firstEvent, firstError, found;
            fixed (byte* name = XInputExtensionName)
            {
                found = XQueryExtension(display, name, &opcode, &firstEvent, &firstError);
            }

            if (found == 0)
            {
                note = "the X display has no input extension";
                XCloseDisplay(display);
                return null;
            }

            // 2.1 and later deliver raw events also while another client grabs the pointer.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, &major, &minor) != 0 || major < 2)
            {
                note = "the X display has no XInput2";
                XCloseDisplay(display);
                return null;
            }

            var maskBytes = stackalloc byte[4];
            maskBytes[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            maskBytes[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = maskBytes };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            {
                note = "raw button events could not be selected";
                XCloseDisplay(display);
                return null;
            }

            XFlush(display);
            note = "XInput2 raw button events";
            return new X11MouseButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            note = "libXi is not there";
            XCloseDisplay(display);
            return null;
        }
    }

    public void Collect(Span<int> presses, Span<int> releases)
    {
        if (display == 0)
        {
            return;
        }

        XEvent e;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &e);
            var cookie = (XGenericEventCookie*)&e;
            if (cookie->Type == MappingNotify)
            {
                if (((XMappingEvent*)&e)->Request == MappingPointer)
                {
                    ReadButtonMapping();
                }

                continue;
            }

            if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
            {
                continue;
            }

            if ((cookie->EventType is XIRawButtonPress or XIRawButtonRelease) && cookie->Data != 0)
            {
                var detail = ((XIRawEvent*)cookie->Data)->Detail;
                var button = (uint)detail < (uint)engineButton.Length ? engineButton[detail] : -1;
                if (button >= 0 && button < presses.Length)
                {
                    if (cookie->EventType == XIRawButtonPress)
                    {
                        presses[button]++;
                    }
                    else
                    {
                        releases[button]++;
                    }
                }
            }

            XFreeEventData(display, cookie);
        }
    }

    public void Dispose()
    {
        if (display != 0)
        {
            XCloseDisplay(display);
            display = 0;
        }
    }

    private void ReadButtonMapping()
    {
        var map = stackalloc byte[256];
        var count = Math.Clamp(XGetPointerMapping(display, map, 256), 0, 255);
        engineButton.AsSpan().Fill(-1);
        if (count == 0)
        {
            engineButton[1] = 0;
            engineButton[2] = 2;
            engineButton[3] = 1;
            return;
        }

        for (var device = 1; device <= count; device++)
        {
            engineButton[device] = map[device - 1] switch
            {
                1 => 0,
                2 => 2,
                3 => 1,
                _ => -1,
            };
        }
    }

    private static ReadOnlySpan<byte> XInputExtensionName => "XInputExtension\0"u8;

    // Xlib's structures on this machine's word size: C long and pointers are nint, XID and Time nuint.
    // Any event fits in 24 longs; every kind starts with its type.
    [StructLayout(LayoutKind.Sequential)]
    private struct XEvent
    {
        private fixed long pad[24];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public nint Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XMappingEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public int Request;
        public int FirstKeycode;
        public int Count;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(LibX11)]
    private static extern nint XOpenDisplay(byte* name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(LibX11)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(LibX11)]
    private static extern int XQueryExtension(nint display, byte* name, int* majorOpcode, int* firstEvent, int* firstError);

    [DllImport(LibX11)]
    private static extern int XFlush(nint display);

    [DllImport(LibX11)]
    private static extern int XPending(nint display);

    [DllImport(LibX11)]
    private static extern int XNextEvent(nint display, XEvent* e);

    [DllImport(LibX11)]
    private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);

    [DllImport(LibX11)]
    private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [DllImport(LibX11)]
    private static extern int XGetPointerMapping(nint display, byte* map, int count);

    [DllImport(LibXi)]
    private static extern int XIQueryVersion(nint display, int* major, int* minor);

    [DllImport(LibXi)]
    private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
