using System.Diagnostics;
using System.Numerics;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Input;
using Raylib_cs;
using EngineKey = Maodie.Engine.Input.Key;

namespace Maodie.Engine.Desktop;

/// <summary>
/// The desktop host: a resizable window that shows the 16:9 picture letterboxed, feeds mouse and
/// keyboard to the engine and drives the frame loop from real time. F11 toggles fullscreen, F12 saves
/// a screenshot.
/// <para>
/// The window's own key and button state is read once per frame, after its event poll, and a press
/// and release that both arrive within one poll leave no trace in it. Keys therefore come from the
/// window's queue of keys pressed during the poll; mouse buttons also from the platform's button events
/// (<see cref="IMouseButtonEvents"/>, where the platform has them). A tap or click caught only there is
/// fed as a press and its release, which the engine's input shows in two frames.
/// </para>
/// </summary>
public sealed class DesktopHost : EngineHost
{
    public const int PictureWidth = 1920;
    public const int PictureHeight = 1080;

    private static readonly (EngineKey Engine, KeyboardKey Device)[] KeyMap = BuildKeyMap();
    private static readonly EngineKey[] KeyByCode = BuildKeyByCode();
    private static readonly MouseButton[] DeviceButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly string screenshotFolder;
    private readonly Stopwatch realClock = new();
    private List<double>? submitTimes;
    private double frameStart;
    private readonly DrawListRenderer renderer;
    private bool windowOpen;
    private DesktopAudio? audio;
    private readonly IMouseButtonEvents? buttonEvents;
    private readonly int[] buttonPresses = new int[InputState.MouseButtonCount];
    private readonly int[] buttonReleases = new int[InputState.MouseButtonCount];

    public DesktopHost(int seed, string screenshotFolder, string title = "耄耋", int width = 1280, int height = 720)
        : base(seed)
    {
        this.screenshotFolder = screenshotFolder;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(480, 270);
        windowOpen = true;
        buttonEvents = OpenButtonEvents();
        Screen.Resize(PictureWidth, PictureHeight);
        renderer = new DrawListRenderer(() => Path.Combine(Folders.ReadOnlyFolder, "Fonts"));
        TextMetrics = renderer.Metrics;

        Raylib.InitAudioDevice();
        AudioAvailable = Raylib.IsAudioDeviceReady();
        if (!AudioAvailable)
        {
            Log.Warning("No audio device: the game runs silently.");
        }
        else
        {
            Audio = audio = new DesktopAudio();
        }
    }

    public bool AudioAvailable { get; }

    /// <summary>True when the last <see cref="Run"/> ended because the player closed the window.</summary>
    public bool ClosedByPlayer { get; private set; }

    /// <summary>Draws into the picture after the frame's draw list, on top of it.</summary>
    public Action? DrawPicture { get; set; }

    /// <summary>Runs until the window is closed, or for <paramref name="maxFrames"/> frames when positive.</summary>
    public void Run(int maxFrames = 0, string? screenshotAtEnd = null)
    {
        realClock.Start();
        var last = realClock.Elapsed.TotalSeconds;
        var frames = 0;
        var frameTimes = new List<double>();
        submitTimes = [];
        while (!Raylib.WindowShouldClose() && !QuitRequested)
        {
            var now = realClock.Elapsed.TotalSeconds;
            frameStart = now;
            FeedInput();
            RunFrame(now - last);
            frameTimes.Add((realClock.Elapsed.TotalSeconds - now) * 1000.0);
            last = now;
            frames++;
            if (frames == 1)
            {
                ReportStart();
            }

            var lastFrame = maxFrames > 0 && frames >= maxFrames;
            if (lastFrame && screenshotAtEnd is not null)
            {
                SaveScreenshot(screenshotAtEnd);
            }

            if (lastFrame)
            {
                break;
            }
        }

        ClosedByPlayer = Raylib.WindowShouldClose();
        ReportFrameTimes("Frames (update, drawing and presenting)", frameTimes);
        ReportFrameTimes("Frames up to the hand-over of the picture to the GPU (update, draw list, draw calls)", submitTimes);
        submitTimes = null;
    }

    /// <summary>Time from the start of a frame to the end of its drawing, past the first second of warming up.</summary>
    private static void ReportFrameTimes(string what, List<double> frameTimes)
    {
        if (frameTimes.Count < 120)
        {
            return;
        }

        var settled = frameTimes.Skip(60).Order().ToArray();
        var mean = settled.Average();
        var p95 = settled[(int)(settled.Length * 0.95)];
        Log.Info(string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"{what}: {settled.Length} measured, {mean:F2} ms on average, {p95:F2} ms at the 95th percentile."));
    }

    /// <summary>How long the start took and how much memory the game holds once its first frame is up.</summary>
    private static void ReportStart()
    {
        using var process = Process.GetCurrentProcess();
        var sinceStart = DateTime.Now - process.StartTime;
        var resident = process.WorkingSet64 / (1024.0 * 1024.0);
        Log.Info(string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"First frame drawn {sinceStart.TotalMilliseconds:F0} ms after the process started; resident memory {resident:F0} MB."));
    }

    /// <summary>Writes the current window contents as PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok)
        {
            Log.Info("Screenshot saved: " + path);
        }
        else
        {
            Log.Warning("Screenshot could not be saved: " + path);
        }
    }

    protected override void AfterFrame()
    {
        // The picture is drawn straight into the window, scaled into its letterbox: every pixel is filled
        // once, at the window's own size, with no picture in between to copy.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var box = PictureBox();
        var scale = box.Width / PictureWidth;
        var bg = Drawing.Background;
        Raylib.DrawRectangleRec(box, new Color(ToByte(bg.R), ToByte(bg.G), ToByte(bg.B), (byte)255));
        Raylib.BeginMode2D(new Camera2D(new Vector2(box.X, box.Y), Vector2.Zero, 0f, scale));
        renderer.Draw(LastDrawList, box, scale);
        DrawPicture?.Invoke();
        Raylib.EndMode2D();
        submitTimes?.Add((realClock.Elapsed.TotalSeconds - frameStart) * 1000.0);
        Raylib.EndDrawing();

        if (Input.GetKeyDown(EngineKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (Input.GetKeyDown(EngineKey.F12))
        {
            var name = "screenshot-" + Clock.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
            SaveScreenshot(Path.Combine(screenshotFolder, name));
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (windowOpen)
        {
            // The window's message handler is given back before the window goes.
            buttonEvents?.Dispose();
            renderer.Dispose();
            if (AudioAvailable)
            {
                audio?.Dispose();
                Raylib.CloseAudioDevice();
            }

            Raylib.CloseWindow();
            windowOpen = false;
        }

        base.Dispose(disposing);
    }

    private static byte ToByte(float channel) => (byte)((Math.Clamp(channel, 0f, 1f) * 255f) + 0.5f);

    private static Rectangle PictureBox()
    {
        float w = Raylib.GetScreenWidth();
        float h = Raylib.GetScreenHeight();
        var scale = MathF.Min(w / PictureWidth, h / PictureHeight);
        var bw = PictureWidth * scale;
        var bh = PictureHeight * scale;
        return new Rectangle((w - bw) / 2f, (h - bh) / 2f, bw, bh);
    }

    private static unsafe IMouseButtonEvents? OpenButtonEvents()
    {
        try
        {
            return IMouseButtonEvents.Open((nint)Raylib.GetWindowHandle());
        }
        catch (Exception e)
        {
            // Catching quick clicks is a help, never a reason for the window not to run.
            Log.Info("Quick clicks may be missed (" + e.Message + "): the mouse buttons are read once per frame.");
            return null;
        }
    }

    private void FeedInput()
    {
        var input = Input;
        var box = PictureBox();
        var mouse = Raylib.GetMousePosition();
        var focused = Raylib.IsWindowFocused();
        if (focused)
        {
            FeedKeys(input);
        }
        else
        {
            input.ReleaseAll();
        }

        var inPicture = mouse.X >= box.X && mouse.Y >= box.Y && mouse.X < box.X + box.Width && mouse.Y < box.Y + box.Height;
        FeedMouseButtons(input, focused, inPicture);

        input.SetMousePosition(new Vector2((mouse.X - box.X) / box.Width * PictureWidth, (mouse.Y - box.Y) / box.Height * PictureHeight));
        input.AddScroll(Raylib.GetMouseWheelMove());
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000)
            {
                input.TypeCharacter((char)c);
            }
            else
            {
                foreach (var unit in char.ConvertFromUtf32(c))
                {
                    input.TypeCharacter(unit);
                }
            }
        }
    }

    /// <summary>
    /// Presses from the window's queue of keys pressed during its poll, which keeps a key tapped within one
    /// poll: down no more, it is fed as a press and its release. Releases from the key state.
    /// </summary>
    private static void FeedKeys(InputState input)
    {
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (uint)code < (uint)KeyByCode.Length ? KeyByCode[code] : EngineKey.None;
            if (key == EngineKey.None)
            {
                continue;
            }

            var device = (KeyboardKey)code;
            if (Raylib.IsKeyDown(device) && !Raylib.IsKeyPressed(device))
            {
                // Down at both polls yet pressed in between: it was let go and pressed again.
                input.ReleaseKey(key);
            }

            input.PressKey(key);
            if (!Raylib.IsKeyDown(device))
            {
                input.ReleaseKey(key);
            }
        }

        foreach (var (engineKey, deviceKey) in KeyMap)
        {
            if (Raylib.IsKeyReleased(deviceKey))
            {
                input.ReleaseKey(engineKey);
            }
        }
    }

    /// <summary>
    /// The buttons' state at the poll, and a click that the platform's button events saw but the state
    /// cannot show (pressed and released within the poll, or let go and pressed again). Events count only
    /// while the window has the focus and the pointer is over the picture; a press whose release has not
    /// come yet waits for it.
    /// </summary>
    private void FeedMouseButtons(InputState input, bool focused, bool inPicture)
    {
        buttonEvents?.Collect(buttonPresses, buttonReleases);
        for (var b = 0; b < DeviceButtons.Length; b++)
        {
            var held = focused && Raylib.IsMouseButtonDown(DeviceButtons[b]);
            var counted = focused && inPicture;
            if (counted && buttonPresses[b] > 0 && buttonReleases[b] > 0 && !Raylib.IsMouseButtonPressed(DeviceButtons[b]))
            {
                input.SetMouseButton(b, true);
                input.SetMouseButton(b, false);
            }

            if (!counted || held || buttonReleases[b] > 0)
            {
                buttonPresses[b] = 0;
                buttonReleases[b] = 0;
            }

            input.SetMouseButton(b, held);
        }
    }

    private static EngineKey[] BuildKeyByCode()
    {
        var byCode = new EngineKey[KeyMap.Max(k => (int)k.Device) + 1];
        foreach (var (engineKey, deviceKey) in KeyMap)
        {
            byCode[(int)deviceKey] = engineKey;
        }

        return byCode;
    }

    private static (EngineKey, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(EngineKey, KeyboardKey)>
        {
            (EngineKey.Backspace, KeyboardKey.Backspace), (EngineKey.Tab, KeyboardKey.Tab), (EngineKey.Enter, KeyboardKey.Enter),
            (EngineKey.Escape, KeyboardKey.Escape), (EngineKey.Space, KeyboardKey.Space), (EngineKey.Apostrophe, KeyboardKey.Apostrophe),
            (EngineKey.Comma, KeyboardKey.Comma), (EngineKey.Minus, KeyboardKey.Minus), (EngineKey.Period, KeyboardKey.Period),
            (EngineKey.Slash, KeyboardKey.Slash), (EngineKey.Semicolon, KeyboardKey.Semicolon), (EngineKey.Equal, KeyboardKey.Equal),
            (EngineKey.LeftBracket, KeyboardKey.LeftBracket), (EngineKey.Backslash, KeyboardKey.Backslash),
            (EngineKey.RightBracket, KeyboardKey.RightBracket), (EngineKey.Grave, KeyboardKey.Grave),
            (EngineKey.Delete, KeyboardKey.Delete), (EngineKey.Insert, KeyboardKey.Insert), (EngineKey.Home, KeyboardKey.Home),
            (EngineKey.End, KeyboardKey.End), (EngineKey.PageUp, KeyboardKey.PageUp), (EngineKey.PageDown, KeyboardKey.PageDown),
            (EngineKey.Up, KeyboardKey.Up), (EngineKey.Down, KeyboardKey.Down), (EngineKey.Right, KeyboardKey.Right), (EngineKey.Left, KeyboardKey.Left),
            (EngineKey.LeftShift, KeyboardKey.LeftShift), (EngineKey.RightShift, KeyboardKey.RightShift),
            (EngineKey.LeftControl, KeyboardKey.LeftControl), (EngineKey.RightControl, KeyboardKey.RightControl),
            (EngineKey.LeftAlt, KeyboardKey.LeftAlt), (EngineKey.RightAlt, KeyboardKey.RightAlt),
            (EngineKey.CapsLock, KeyboardKey.CapsLock), (EngineKey.Pause, KeyboardKey.Pause),
        };
        for (var i = 0; i <= 9; i++)
        {
            map.Add((EngineKey.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 26; i++)
        {
            map.Add((EngineKey.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 12; i++)
        {
            map.Add((EngineKey.F1 + i, KeyboardKey.F1 + i));
        }

        return [.. map];
    }
}
