using Maodie.Engine.Audio;
using Maodie.Engine.Content;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.Storage;

namespace Maodie.Engine.Hosting;

/// <summary>
/// Owns one running game: scene, frame loop, input, random source and screen. The desktop host drives
/// <see cref="RunFrame"/> from the window; the headless host from a virtual clock. Making a host
/// installs it as the <see cref="Runtime"/> root.
/// </summary>
public abstract class EngineHost : IDisposable
{
    protected EngineHost(int seed)
    {
        World = new SceneWorld();
        Random = new GameRandom(seed);
        Loop = new FrameLoop(World, new GameClock(), new InputState());
        Scenes = new SceneCatalog(World, Loop.MainThread, () => Assets);
        Preferences = new Preferences(() => Folders.ConfigFolder);
        WavDecoder.Register();
        Runtime.Install(this);
    }

    public SceneWorld World { get; }

    public FrameLoop Loop { get; }

    public GameRandom Random { get; }

    public ScreenInfo Screen { get; } = new();

    /// <summary>
    /// Where this run reads shipped data and writes saves, the log and preferences. Tests point it at a
    /// fresh temporary folder.
    /// </summary>
    public DataFolders Folders { get; set; } = DataFolders.Resolve();

    /// <summary>
    /// When true, file and network work that would run in the background is done at once on the
    /// calling thread and reports done straight away (its waiters still resume a frame later). The
    /// headless host starts with it on, so runs do not depend on thread timing.
    /// </summary>
    public bool FinishAsyncWorkAtOnce { get; set; }

    /// <summary>Assets by name for this run.</summary>
    public AssetCatalog Assets { get; } = new();

    /// <summary>The build list of scenes and their loading.</summary>
    public SceneCatalog Scenes { get; }

    /// <summary>Key-value preferences, kept in the config folder.</summary>
    public Preferences Preferences { get; }

    /// <summary>Where audio sources sound; silent unless the host has a sound device.</summary>
    public IAudioDevice Audio { get; set; } = SilentAudioDevice.Instance;

    public GameClock Clock => Loop.Clock;

    public InputState Input => Loop.Input;

    /// <summary>Makes each frame's draw list from the world and the screen layers.</summary>
    public DrawListBuilder Drawing { get; } = new();

    /// <summary>Character widths for laying out interface texts; a drawing host replaces it with its font's.</summary>
    public TextMetrics TextMetrics { get; set; } = new();

    /// <summary>What the last frame drew (or would have drawn, without a window).</summary>
    public DrawList LastDrawList => Drawing.List;

    /// <summary>
    /// Runs one frame covering <paramref name="realSeconds"/> of real time, makes its draw list, then lets
    /// the host draw it.
    /// </summary>
    public void RunFrame(double realSeconds)
    {
        Loop.RunFrame(realSeconds);
        Drawing.Build();
        AfterFrame();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Drawing and presenting the frame that just ran.</summary>
    protected virtual void AfterFrame()
    {
    }

    protected virtual void Dispose(bool disposing) => Runtime.Uninstall(this);
}
