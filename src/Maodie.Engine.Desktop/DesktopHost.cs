using System.Diagnostics;
using System.Numerics;
using Maodie.Engine.Content;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Input;
using Maodie.Engine.Storage;
using Raylib_cs;
using EngineKey = Maodie.Engine.Input.Key;

namespace Maodie.Engine.Desktop;

/// <summary>
/// The desktop host: a resizable window that shows the 16:9 picture letterboxed, feeds mouse and
/// keyboard to the engine and drives the frame loop from real time. F11 toggles fullscreen, F12 saves
/// a screenshot into the writable folder and says where in a note over the picture. The window opens
/// with the size and full-screen state it was left with (<see cref="WindowPlacement"/>, in the
/// preferences) and the game's icon.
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

    /// <summary>The window's icon, in the shipped resources.</summary>
    public static readonly string IconPath = Path.Combine(ResourceFolder.FolderName, "图片", "图标.png");

    private const float NoteTextSize = 32f;
    private const float NoteBottomMargin = 40f;

    private readonly Stopwatch realClock = new();
    private readonly ScreenNote note = new();
    private WindowPlacement placement;
    private string? pendingScreenshot;
    private double frameStart;
    private double updateEnd;
    private double frameStartCpu;
    private double updateEndCpu;
    private long allocatedAtDrawList;
    private FrameSplitRecord? split;
    private readonly FrameOverlay overlay = new();
    private readonly string screenshotFolder;
    private readonly DrawListRenderer renderer;
    private bool windowOpen;
    private DesktopAudio? audio;
    private readonly IMouseButtonEvents? buttonEvents;
    private readonly int[] buttonPresses = new int[InputState.MouseButtonCount];
    private readonly int[] buttonReleases = new int[InputState.MouseButtonCount];

    /// <param name="folders">
    /// Where this run reads and writes, set before the window opens: its remembered size and its icon come
    /// from there.
    /// </param>
    /// <param name="beforeWindow">
    /// Run on this thread with the host made and its folders set, just before the window opens: where the game
    /// starts work on the thread pool that the window's opening (the longest step of the start) then hides.
    /// </param>
    public DesktopHost(int seed, DataFolders folders, string title = "耄耋", Action? beforeWindow = null)
        : base(seed, folders: folders)
    {
        StartupSteps.Mark("host");

        // Screenshots go to the player's data folder even when the game later points its saves elsewhere.
        screenshotFolder = folders.WritableFolder;
        placement = WindowPlacement.Read(Preferences);
        StartupSteps.Mark("window size");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);

        // Hidden until the frames begin, so the player never sees it change size or stand empty.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        beforeWindow?.Invoke();
        StartupSteps.Mark("before window");

        // Set in the process's environment before any other thread starts native work that reads it (the
        // sound device's library does): the C library's environment is not safe to change beside readers.
        DriverThread.Request();

        // The icon's picture needs no window, nor does the sound device: both are made ready while the window
        // opens, as are the font files (read from when the renderer's font is made).
        var icon = Task.Run(() => ReadIcon(Path.Combine(Folders.ReadOnlyFolder, IconPath)));
        var sound = Task.Run(OpenSoundDevice);
        renderer = new DrawListRenderer(() => Path.Combine(Folders.ReadOnlyFolder, "Fonts"));
        TextMetrics = renderer.Metrics;
        TextMetrics.Prepare(ScreenNote.Characters);
        TextMetrics.Prepare(FrameOverlay.Characters);
        StartupSteps.Mark("renderer and fonts");
        OpenWindow(placement.Width, placement.Height, title);
        StartupSteps.Mark("window");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        windowOpen = true;
        FitToMonitor();
        SetIcon(icon.GetAwaiter().GetResult());
        if (placement.FullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        StartupSteps.Mark("icon");
        buttonEvents = OpenButtonEvents();
        StartupSteps.Mark("button events");
        Screen.Resize(PictureWidth, PictureHeight);

        AudioAvailable = sound.GetAwaiter().GetResult();
        if (!AudioAvailable)
        {
            Log.Warning("No audio device: the game runs silently.");
        }
        else
        {
            Audio = audio = new DesktopAudio();
        }

        StartupSteps.Mark("sound device");
    }

    public bool AudioAvailable { get; }

    /// <summary>True when the last <see cref="Run"/> ended because the player closed the window.</summary>
    public bool ClosedByPlayer { get; private set; }

    /// <summary>Draws into the picture after the frame's draw list, on top of it.</summary>
    public Action? DrawPicture { get; set; }

    /// <summary>
    /// Runs until the window is closed, or for <paramref name="maxFrames"/> frames when positive; then
    /// remembers the window's size and full-screen state.
    /// </summary>
    public void Run(int maxFrames = 0, string? screenshotAtEnd = null)
    {
        realClock.Start();
        var last = realClock.Elapsed.TotalSeconds;
        var frames = 0;
        split = new FrameSplitRecord(maxFrames > 0 ? maxFrames : 8192);
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow))
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }

        while (!Raylib.WindowShouldClose() && !QuitRequested)
        {
            var now = realClock.Elapsed.TotalSeconds;
            frameStart = now;
            frameStartCpu = ThreadClock.Milliseconds();
            if (Playback is not { IsDone: false })
            {
                FeedInput();
            }

            if (maxFrames > 0 && frames + 1 >= maxFrames)
            {
                pendingScreenshot = screenshotAtEnd;
            }

            if (frames == 0)
            {
                StartupSteps.Mark("first frame's input");
            }

            RunFrame(now - last);
            last = now;
            frames++;
            if (frames == 1)
            {
                ReportStart();
            }

            if (maxFrames > 0 && frames >= maxFrames)
            {
                break;
            }
        }

        ClosedByPlayer = Raylib.WindowShouldClose();
        KeepPlacement();
        ReportFrameTimes(split);
        split = null;
    }

    /// <summary>The frames' split into their parts, past the first second of warming up.</summary>
    private static void ReportFrameTimes(FrameSplitRecord record)
    {
        if (record.Count < 120 || record.Summarize(60) is not { } s)
        {
            return;
        }

        var c = System.Globalization.CultureInfo.InvariantCulture;
        Log.Info(string.Create(c, $"Frames (update, drawing and presenting): {s.Frames} measured, {s.Total.Mean:F2} ms on average, {s.Total.P95:F2} ms at the 95th percentile."));
        Log.Info(string.Create(c, $"Frames up to the hand-over of the picture to the GPU (update, draw list, draw calls): {s.Frames} measured, {s.HandOver.Mean:F2} ms on average, {s.HandOver.P95:F2} ms at the 95th percentile."));
        foreach (var line in s.Lines())
        {
            Log.Info(line);
        }
    }

    /// <summary>How long the start took and how much memory the game holds once its first frame is up.</summary>
    private static void ReportStart()
    {
        using var process = Process.GetCurrentProcess();
        var sinceStart = DateTime.Now - process.StartTime;
        var resident = process.WorkingSet64 / (1024.0 * 1024.0);
        var cpu = ThreadClock.Milliseconds();
        Log.Info(string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"First frame drawn {sinceStart.TotalMilliseconds:F0} ms after the process started, after {cpu:F0} ms of processor time on the main thread; resident memory {resident:F0} MB."));
        Log.Info(StartupSteps.Report(sinceStart.TotalMilliseconds, cpu));
    }

    /// <summary>The picture's pixels are decoded on the thread pool from now, so its first drawing only uploads them.</summary>
    public override void TextureRead(Rendering.Texture texture) => PictureDecoding.Start(texture);

    protected override void DrawListStarting()
    {
        updateEnd = realClock.Elapsed.TotalSeconds;
        updateEndCpu = ThreadClock.Milliseconds();
        allocatedAtDrawList = GC.GetAllocatedBytesForCurrentThread();
        StartupSteps.Mark("first update");
    }

    protected override void AfterFrame()
    {
        // The picture is drawn straight into the window, scaled into its letterbox: every pixel is filled
        // once, at the window's own size, with no picture in between to copy.
        var now = realClock.Elapsed.TotalSeconds;
        var drawListEnd = now;
        var drawListEndCpu = ThreadClock.Milliseconds();
        StartupSteps.Mark("first draw list");
        if (Input.GetKeyDown(EngineKey.F3))
        {
            overlay.Shown = !overlay.Shown;
        }

        renderer.BeginFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var box = PictureBox();
        var scale = box.Width / PictureWidth;
        var bg = Drawing.Background;
        Raylib.DrawRectangleRec(box, new Color(ToByte(bg.R), ToByte(bg.G), ToByte(bg.B), (byte)255));
        Raylib.BeginMode2D(new Camera2D(new Vector2(box.X, box.Y), Vector2.Zero, 0f, scale));
        renderer.Draw(LastDrawList, box, scale);
        var submissions = renderer.Submissions;
        var switches = renderer.TextureSwitches;
        DrawPicture?.Invoke();

        // The frame figures are part of the picture, so a screenshot keeps them.
        if (overlay.Shown && split is not null)
        {
            overlay.Draw(renderer, split);
        }

        // Screenshots are read here, before the note goes over the picture and the picture is presented.
        if (Input.GetKeyDown(EngineKey.F12))
        {
            var png = CapturePng();
            var saved = png is null ? null : ScreenshotFile.SaveInto(screenshotFolder, DateTime.Now, png);
            if (png is null)
            {
                Log.Warning("Screenshot could not be taken: the window's picture could not be read.");
            }

            note.Show(ScreenNote.ForScreenshot(saved), now);
        }

        if (pendingScreenshot is { } path)
        {
            pendingScreenshot = null;
            if (CapturePng() is { } png)
            {
                ScreenshotFile.Write(path, png);
            }
            else
            {
                Log.Warning("Screenshot could not be taken: the window's picture could not be read.");
            }
        }

        DrawNote(now);

        Raylib.EndMode2D();
        renderer.Flush();
        var handOver = realClock.Elapsed.TotalSeconds;
        var handOverCpu = ThreadClock.Milliseconds();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtDrawList;
        StartupSteps.Mark("first draw calls");
        Raylib.EndDrawing();
        var presented = realClock.Elapsed.TotalSeconds;
        split?.Add(new FrameSample(
            (updateEnd - frameStart) * 1000.0,
            (drawListEnd - updateEnd) * 1000.0,
            (handOver - drawListEnd) * 1000.0,
            (presented - handOver) * 1000.0,
            submissions,
            switches,
            allocated,
            updateEndCpu - frameStartCpu,
            drawListEndCpu - updateEndCpu,
            handOverCpu - drawListEndCpu));

        if (Input.GetKeyDown(EngineKey.F11))
        {
            if (!placement.FullScreen)
            {
                // The windowed size is what leaving full screen gives back, and what is remembered.
                TakeWindowedSize();
            }

            Raylib.ToggleBorderlessWindowed();
            placement = placement with { FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) };
            SavePlacement();
        }
    }

    /// <summary>The note over the bottom of the picture, on a dark rounded backing, shrunk to fit a long path.</summary>
    private void DrawNote(double now)
    {
        var opacity = note.Opacity(now);
        if (note.Text is not { } text || !(opacity > 0f))
        {
            return;
        }

        var size = NoteTextSize;
        var width = renderer.MeasureLine(text, size);
        const float maxWidth = PictureWidth - 200f;
        if (width > maxWidth)
        {
            size *= maxWidth / width;
            width = maxWidth;
        }

        var padX = size;
        var padY = size * 0.5f;
        var backing = new Rectangle((PictureWidth - width) / 2f - padX, PictureHeight - NoteBottomMargin - size - (2f * padY), width + (2f * padX), size + (2f * padY));
        Raylib.DrawRectangleRounded(backing, 0.5f, 12, new Color((byte)16, (byte)16, (byte)24, (byte)(200f * opacity)));
        var centre = new Vector2(PictureWidth / 2f, backing.Y + (backing.Height / 2f));
        renderer.DrawTextLine(text, centre, size, new Color((byte)255, (byte)255, (byte)255, (byte)(255f * opacity)));
    }

    /// <summary>The picture in the window's back buffer as PNG bytes, or null when it cannot be read.</summary>
    private static unsafe byte[]? CapturePng()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.IsImageValid(image))
            {
                return null;
            }

            var size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
            {
                data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (data is null)
            {
                return null;
            }

            try
            {
                return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Opens the window. The drawing library writes a capture of its own on F12 (screenshot000.png, …) into
    /// the working directory the window was opened in, which would litter the folder the player started the
    /// game from. So the window is opened from inside an empty folder made for the purpose and removed
    /// right after: the library's capture has nowhere to go and fails quietly, and the working directory is
    /// the player's again before anything else runs. (Asking the library for its working directory would
    /// point its capture at the current one again; nothing here does.)
    /// </summary>
    private static void OpenWindow(int width, int height, string title)
    {
        string? started = null;
        DirectoryInfo? empty = null;
        try
        {
            started = Directory.GetCurrentDirectory();
            empty = Directory.CreateTempSubdirectory("maodie-window-");
            Directory.SetCurrentDirectory(empty.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("The window opens in the working directory (" + e.Message + "); F12 may also leave the drawing library's own capture there.");
            empty = null;
        }

        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            if (empty is not null)
            {
                try
                {
                    Directory.SetCurrentDirectory(started!);
                    empty.Delete();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Info("The empty folder the window was opened in stays behind: " + e.Message);
                }
            }
        }
    }

    /// <summary>
    /// Opens the sound device, on the thread pool while the window opens (the drawing library keeps the window's
    /// state and the sound's apart); true when it is ready.
    /// </summary>
    private static bool OpenSoundDevice()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>Keeps the remembered size within the monitor the window opened on, centred on it again when it shrank.</summary>
    private void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var fitted = placement.FitTo(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (fitted == placement)
        {
            return;
        }

        placement = fitted;
        Raylib.SetWindowSize(fitted.Width, fitted.Height);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition(
            (int)origin.X + ((Raylib.GetMonitorWidth(monitor) - fitted.Width) / 2),
            (int)origin.Y + ((Raylib.GetMonitorHeight(monitor) - fitted.Height) / 2));
    }

    /// <summary>The game's icon on the window and the task bar; without the picture (null), no icon.</summary>
    private static void SetIcon(Image? icon)
    {
        if (icon is { } image)
        {
            Raylib.SetWindowIcon(image);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The icon's picture in 8-bit RGBA, at most 256 pixels a side; null, with one warning, without it.</summary>
    private static Image? ReadIcon(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Warning($"The window has no icon: {path} is missing.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window has no icon: {path} cannot be read ({e.Message}).");
            return null;
        }

        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"The window has no icon: {path} is not a readable PNG picture.");
            return null;
        }

        // The platform wants 8-bit RGBA; a large picture is scaled down, as no task bar shows more.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        const int largest = 256;
        if (image.Width > largest || image.Height > largest)
        {
            var shrink = (float)largest / Math.Max(image.Width, image.Height);
            Raylib.ImageResize(ref image, Math.Max(1, (int)(image.Width * shrink)), Math.Max(1, (int)(image.Height * shrink)));
        }

        return image;
    }

    /// <summary>The window's size while it is windowed and not minimised; otherwise the one remembered.</summary>
    private void TakeWindowedSize()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized())
        {
            return;
        }

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width > 0 && height > 0)
        {
            placement = (placement with { Width = width, Height = height }).FitTo(0, 0);
        }
    }

    /// <summary>Remembers the window as it is now, when the run ends.</summary>
    private void KeepPlacement()
    {
        TakeWindowedSize();
        placement = placement with { FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) };
        SavePlacement();
    }

    private void SavePlacement()
    {
        placement.Write(Preferences);
        Preferences.Save();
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
