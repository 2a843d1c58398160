using Maodie.Engine.Audio;
using Maodie.Engine.Content;
using Maodie.Engine.Hosting;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Engine.Physics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.Storage;

// The static root itself; the engine's own files may not use it (see BannedSymbols.Engine.txt).
#pragma warning disable RS0030

namespace Maodie.Engine;

/// <summary>
/// The static root, for the game's own singletons and for game code with no scene object at hand: the one
/// running host and what it owns (world, clock, input, random source, screen, assets). Making a host installs
/// it here and resets every registered piece of process-wide state. The engine's own files never use it:
/// objects and components reach their services through the world they belong to (<see cref="Component.World"/>),
/// and only the host's start-up installs the root (the build refuses any other use, see BannedSymbols.Engine.txt).
/// </summary>
public static class Runtime
{
    private static readonly List<Action> ResetHooks = [];
    private static EngineHost? current;
    private static int mainThreadId;

    public static EngineHost Host => current ?? throw new InvalidOperationException("No engine host is running.");

    public static bool HasHost => current is not null;

    public static SceneWorld World => Host.World;

    public static FrameLoop Loop => Host.Loop;

    public static GameClock Clock => Host.Loop.Clock;

    public static InputState Input => Host.Loop.Input;

    public static GameRandom Random => Host.Random;

    public static ScreenInfo Screen => Host.Screen;

    public static PhysicsWorld Physics => Host.Physics;

    public static AssetCatalog Assets => Host.Assets;

    public static DataFolders Folders => Host.Folders;

    public static SceneCatalog Scenes => Host.Scenes;

    public static Preferences Preferences => Host.Preferences;

    public static IAudioDevice Audio => Host.Audio;

    public static ResourceFolder Resources => Host.Resources;

    public static BundleFolder Bundles => Host.Bundles;

    public static int MainThreadId => mainThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>
    /// Registers a step that forgets a piece of process-wide state (a singleton instance) when the next
    /// host is made. Each hook runs once.
    /// </summary>
    public static void OnNextHost(Action reset)
    {
        lock (ResetHooks)
        {
            ResetHooks.Add(reset);
        }
    }

    internal static void Install(EngineHost host)
    {
        Action[] hooks;
        lock (ResetHooks)
        {
            hooks = [.. ResetHooks];
            ResetHooks.Clear();
        }

        current = host;
        mainThreadId = Environment.CurrentManagedThreadId;
        BackgroundWaits.Set(host.WaitsForBackgroundWork ? mainThreadId : null);
        Rendering.TextureReads.Set(host.TextureRead);
        foreach (var hook in hooks)
        {
            hook();
        }
    }

    internal static void Uninstall(EngineHost host)
    {
        if (current == host)
        {
            current = null;
            BackgroundWaits.Set(null);
            Rendering.TextureReads.Set(null);
        }
    }
}
