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

    /// <summary>Assets by name for this run.</summary>
    public AssetCatalog Assets { get; } = new();

    public GameClock Clock => Loop.Clock;

    public InputState Input => Loop.Input;

    /// <summary>Makes each frame's draw list from the world and the screen layers.</summary>
    public DrawListBuilder Drawing { get; } = new();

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
