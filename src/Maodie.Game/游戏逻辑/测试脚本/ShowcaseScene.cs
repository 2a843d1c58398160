using Maodie.Engine;
using Maodie.Engine.Storage;

namespace Maodie.Game.游戏逻辑.测试脚本;

/// <summary>
/// A small scene of the decorative components no screen of the game shows at rest: two cats joined by the
/// pulsing red line, and the missile car that launches one missile. It is not one of the game's scenes;
/// a run that shows it adds it to its build list.
/// </summary>
public static class ShowcaseScene
{
    public const string SceneName = "展示场景";

    /// <summary>Puts the game into a freshly made host and opens the showcase; false (logged) when its scene file is missing.</summary>
    public static bool Boot(DataFolders folders)
    {
        GameStart.Install(folders);
        Runtime.Scenes.SetBuildList([.. GameStart.SceneList, SceneName]);
        return Runtime.Scenes.Load(SceneName);
    }
}
