using System.Diagnostics;
using System.Numerics;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Raylib_cs;
using EngineKey = Maodie.Engine.Input.Key;

namespace Maodie.Engine.Desktop;

/// <summary>
/// The desktop host: a resizable window that shows the 16:9 picture letterboxed, feeds mouse and
/// keyboard to the engine and drives the frame loop from real time. F11 toggles fullscreen, F12 saves
/// a screenshot.
/// </summary>
public sealed class DesktopHost : EngineHost
{
    public const int PictureWidth = 1920;
    public const int PictureHeight = 1080;

    private static readonly (EngineKey Engine, KeyboardKey Device)[] KeyMap = BuildKeyMap();

    private readonly string screenshotFolder;
    private readonly Stopwatch realClock = new();
    private List<double>? submitTimes;
    private double frameStart;
    private readonly DrawListRenderer renderer;
    private bool windowOpen;
    private DesktopAudio? audio;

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

        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            var name = "screenshot-" + Clock.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
            SaveScreenshot(Path.Combine(screenshotFolder, name));
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (windowOpen)
        {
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

    private void FeedInput()
    {
        var input = Input;
        if (!Raylib.IsWindowFocused())
        {
            input.ReleaseAll();
        }

        foreach (var (engineKey, deviceKey) in KeyMap)
        {
            if (Raylib.IsKeyPressed(deviceKey))
            {
                input.PressKey(engineKey);
            }

            if (Raylib.IsKeyReleased(deviceKey))
            {
                input.ReleaseKey(engineKey);
            }
        }

        input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));

        var box = PictureBox();
        var mouse = Raylib.GetMousePosition();
        var inPicture = new Vector2((mouse.X - box.X) / box.Width * PictureWidth, (mouse.Y - box.Y) / box.Height * PictureHeight);
        input.SetMousePosition(inPicture);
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
