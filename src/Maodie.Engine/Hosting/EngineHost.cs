using Maodie.Engine.Animation;
using Maodie.Engine.Audio;
using Maodie.Engine.Content;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Engine.Physics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.Storage;

// The host's start-up is the one engine file that installs the static root, for the game's own singletons.
#pragma warning disable RS0030

namespace Maodie.Engine.Hosting;

/// <summary>
/// Owns one running game: its world (which owns the frame loop, physics and draw list), the random source,
/// the screen, the data folders and assets, which it provides to the world as its <see cref="IHostServices"/>.
/// The desktop host drives <see cref="RunFrame"/> from the window; the headless host from a virtual clock.
/// Making a host installs it as the <see cref="Runtime"/> root, for the game's own singletons.
/// </summary>
public abstract class EngineHost : IHostServices, IDisposable
{
    private DataFolders folders;
    private ResourceFolder? resources;
    private BundleFolder? bundles;
    private bool waitsForBackgroundWork;
    private bool buildsDrawList;

    /// <param name="seed">The random source's seed.</param>
    /// <param name="buildsDrawList">Whether frames end by building their draw list (see <see cref="BuildsDrawList"/>).</param>
    /// <param name="folders">
    /// The run's folders when they are known from the start (else the user's, until <see cref="Folders"/> is
    /// set): the preferences are then read on the thread pool while the host is made.
    /// </param>
    protected EngineHost(int seed, bool buildsDrawList = true, DataFolders? folders = null)
    {
        this.buildsDrawList = buildsDrawList;
        this.folders = folders ?? DataFolders.Resolve();
        Preferences = new Preferences(() => Folders.ConfigFolder);
        if (folders is not null)
        {
            Preferences.ReadAhead();
        }

        Random = new GameRandom(seed);
        World = new SceneWorld(this);
        Scenes = new SceneCatalog(World, Loop.MainThread, () => Assets);
        Scenes.TemplateSource = name => Resources.Load<Template>(SceneCatalog.ScenePathPrefix + name);
        WavDecoder.Register();
        TemplateJson.Register();
        BundleManifest.Register();
        PhysicsComponents.Register();
        AnimationJson.Register();
        UI.UiKinds.Register();
        Runtime.Install(this);
    }

    public SceneWorld World { get; }

    public FrameLoop Loop => World.Loop;

    public GameRandom Random { get; }

    /// <summary>The 2D physics of this run, stepped at the start of each fixed step.</summary>
    public PhysicsWorld Physics => World.Physics;

    public ScreenInfo Screen { get; } = new();

    /// <summary>
    /// Where this run reads shipped data and writes saves, the log and preferences. Tests point it at a
    /// fresh temporary folder. Other folders drop the resources and bundles read so far.
    /// </summary>
    public DataFolders Folders
    {
        get => folders;
        set
        {
            // The same folders again keep what was read from them: the normal start installs the game before the
            // window opens, to decode the start menu's pictures meanwhile, and once more when it boots.
            if (ReferenceEquals(value, folders))
            {
                return;
            }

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
    public bool WaitsForBackgroundWork
    {
        get => waitsForBackgroundWork;
        set
        {
            waitsForBackgroundWork = value;
            if (Runtime.HasHost && Runtime.Host == this)
            {
                BackgroundWaits.Set(value ? Runtime.MainThreadId : null);
            }
        }
    }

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
    public DrawListBuilder Drawing => World.Drawing;

    /// <summary>Character widths for laying out interface texts; a drawing host replaces it with its font's.</summary>
    public TextMetrics TextMetrics { get; set; } = new();

    /// <summary>
    /// A tape playing in place of the devices: while it has frames, each frame takes its input and its length
    /// from the tape, whatever the host measured (the window feeds nothing of its own meanwhile).
    /// </summary>
    public InputTapePlayer? Playback { get; set; }

    /// <summary>True once the game asked to end; the host stops after the frame that asked.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to stop running frames: the window closes, a headless run ends.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Whether each frame ends by building its draw list from the world and the screen layers. A window draws
    /// that list, so the desktop host always builds it; a headless run that nobody watches (the simulator, a
    /// headless game run, most tests) leaves it out, as building it is a large part of a crowded frame. Whoever
    /// reads the drawing of a headless host (a test of what is drawn) switches it on first; reading
    /// <see cref="LastDrawList"/> while it is off fails rather than give a stale or empty list. Switching it off
    /// empties the list.
    /// </summary>
    public bool BuildsDrawList
    {
        get => buildsDrawList;
        set
        {
            buildsDrawList = value;
            if (!value)
            {
                Drawing.List.Clear();
            }
        }
    }

    /// <summary>What the last frame drew (or would have drawn, without a window); only while <see cref="BuildsDrawList"/> is on.</summary>
    public DrawList LastDrawList => buildsDrawList
        ? Drawing.List
        : throw new InvalidOperationException(
            "This host builds no draw list (BuildsDrawList is off, as a headless host has it unless asked): switch it on before the frames whose drawing is read.");

    /// <summary>
    /// Runs one frame covering <paramref name="realSeconds"/> of real time, makes its draw list (when
    /// <see cref="BuildsDrawList"/> is on), then lets the host draw it.
    /// </summary>
    public void RunFrame(double realSeconds)
    {
        if (Playback is { IsDone: false } tape)
        {
            realSeconds = tape.FeedNext(Input);
        }

        Loop.RunFrame(realSeconds);
        DrawListStarting();
        if (buildsDrawList)
        {
            Drawing.Build();
        }

        AfterFrame();
    }

    /// <summary>Closes the host, once the file writes handed to the background writer are on disk.</summary>
    public void Dispose()
    {
        Storage.BackgroundFileWriter.WaitForAll();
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
