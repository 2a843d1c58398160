using System.Collections;
using Maodie.Engine;
using Maodie.Game.Framework.Mono;
using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.Framework.Scene;

using Maodie.Game.Framework.EventCenter;

/// <summary>
/// Switches between the game's scenes, at once or through a routine on the frame hub that reports
/// the load's progress as <see cref="E_EventType.E_SceneLoadChange"/> (a float from 0 to 1) and calls
/// back once the new scene is in place.
/// </summary>
public sealed class SceneMgr : BaseManager<SceneMgr>
{
    private SceneMgr()
    {
    }

    /// <summary>The build number of the active scene.</summary>
    public int NowSceneIndex => Runtime.World.SceneIndex;

    /// <summary>Switches now; the callback runs in the new scene. A scene that cannot be loaded is logged and nothing is called back.</summary>
    public void LoadScene(string name, Action? callBack = null)
    {
        if (Runtime.Scenes.Load(name))
        {
            callBack?.Invoke();
        }
    }

    /// <summary>Switches over the next frames, raising the load's progress each frame and 1 at the end, before the callback.</summary>
    public void LoadSceneAsyn(string name, Action? callBack = null)
    {
        MonoMgr.Instance.StartRoutine(ReallyLoadSceneAsyn(name, callBack));
    }

    private static IEnumerator ReallyLoadSceneAsyn(string name, Action? callBack)
    {
        // A scene that is not in the build list or has no file gives no load; the refusal is already logged.
        var work = Runtime.Scenes.LoadAsync(name);
        if (work is null)
        {
            TellLoadFailed(name);
            yield break;
        }

        while (!work.IsDone)
        {
            EventCenter.Instance.EventTrigger(E_EventType.E_SceneLoadChange, work.Progress);
            yield return null;
        }

        // A scene that failed to build is logged; nobody is told that the switch succeeded, and the loading
        // overlay stops its bar and says the load failed rather than waiting at 90 % for ever.
        if (!work.Succeeded)
        {
            TellLoadFailed(name);
            yield break;
        }

        EventCenter.Instance.EventTrigger(E_EventType.E_SceneLoadChange, 1f);
        callBack?.Invoke();
    }

    private static void TellLoadFailed(string name)
    {
        foreach (var overlay in Runtime.World.FindComponents<SceneLoadProgress>())
        {
            overlay.LoadFailed(name);
        }
    }
}
