using Maodie.Engine.Audio;
using Maodie.Engine.Content;
using Maodie.Engine.Hosting;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Engine.Physics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.Storage;

namespace Maodie.Engine;

/// <summary>
/// The engine's root: the one running host and what it owns (scene, clock, input, random source,
/// screen). Making a host installs it here and resets every registered piece of process-wide state.
/// </summary>
public static class Runtime
{
    private static readonly List<Action> ResetHooks = [];
    private static EngineHost? current;
    private static int mainThreadId;

    public static EngineHost Host => current ?? throw new InvalidOperationException("No engine host is running.");

    public static bool HasHost => current is not null;

    /// <summary>The running host, read once: for work off the main thread, where the host may go meanwhile.</summary>
    public static EngineHost? CurrentHost => current;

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
        }
    }
}
