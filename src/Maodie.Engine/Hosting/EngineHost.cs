using Maodie.Engine.Animation;
using Maodie.Engine.Audio;
using Maodie.Engine.Content;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Engine.Physics;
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
    private DataFolders folders = DataFolders.Resolve();
    private ResourceFolder? resources;
    private BundleFolder? bundles;

    protected EngineHost(int seed)
    {
        World = new SceneWorld();
        Random = new GameRandom(seed);
        Loop = new FrameLoop(World, new GameClock(), new InputState());
        Scenes = new SceneCatalog(World, Loop.MainThread, () => Assets);
        Scenes.TemplateSource = name => Resources.Load<Template>(SceneCatalog.ScenePathPrefix + name);
        Preferences = new Preferences(() => Folders.ConfigFolder);
        WavDecoder.Register();
        TemplateJson.Register();
        BundleManifest.Register();
        PhysicsComponents.Register();
        AnimationJson.Register();
        Loop.FixedStepStarting += () => Physics.Step(GameClock.FixedStep);
        UI.UiKinds.Register();
        Runtime.Install(this);
    }

    public SceneWorld World { get; }

    public FrameLoop Loop { get; }

    public GameRandom Random { get; }

    /// <summary>The 2D physics of this run, stepped at the start of each fixed step.</summary>
    public PhysicsWorld Physics { get; } = new();

    public ScreenInfo Screen { get; } = new();

    /// <summary>
    /// Where this run reads shipped data and writes saves, the log and preferences. Tests point it at a
    /// fresh temporary folder.
    /// </summary>
    public DataFolders Folders
    {
        get => folders;
        set
        {
            folders = value;
            resources = null;
            bundles = null;
        }
    }

    /// <summary>
    /// When true, the main thread waits for background work (asynchronous loads) the first time it asks
    /// whether it is done, so that such work always ends in the frame after it was started. The work still
    /// runs off the main thread. The headless host sets this, which keeps tests and replays repeatable.
    /// </summary>
    public bool WaitsForBackgroundWork { get; set; }

    /// <summary>Assets by name for this run, registered in memory; they come before the shipped files.</summary>
    public AssetCatalog Assets { get; } = new();

    /// <summary>The shipped resources folder of <see cref="Folders"/>.</summary>
    public ResourceFolder Resources => resources ??= new ResourceFolder(Path.Combine(Folders.ReadOnlyFolder, ResourceFolder.FolderName), Assets);

    /// <summary>The shipped bundle folder of <see cref="Folders"/>.</summary>
    public BundleFolder Bundles => bundles ??= new BundleFolder(Path.Combine(Folders.ReadOnlyFolder, BundleFolder.FolderName), Assets);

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

    /// <summary>True once the game asked to end; the host stops after the frame that asked.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to stop running frames: the window closes, a headless run ends.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>What the last frame drew (or would have drawn, without a window).</summary>
    public DrawList LastDrawList => Drawing.List;

    /// <summary>
    /// Runs one frame covering <paramref name="realSeconds"/> of real time, makes its draw list, then lets
    /// the host draw it.
    /// </summary>
    public void RunFrame(double realSeconds)
    {
        Loop.RunFrame(realSeconds);
        DrawListStarting();
        Drawing.Build();
        AfterFrame();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Told of each texture as it is read from a file, on whatever thread read it (asynchronous loads read on
    /// the thread pool): a drawing host may start decoding its pixels then, so that its first drawing does not
    /// wait for that. Nothing is drawn or changed here.
    /// </summary>
    public virtual void TextureRead(Texture texture)
    {
    }

    /// <summary>Between the frame's update and the building of its draw list (a window times the two apart here).</summary>
    protected virtual void DrawListStarting()
    {
    }

    /// <summary>Drawing and presenting the frame that just ran.</summary>
    protected virtual void AfterFrame()
    {
    }

    protected virtual void Dispose(bool disposing) => Runtime.Uninstall(this);
}
