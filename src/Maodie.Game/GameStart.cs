using Maodie.Engine;
using Maodie.Engine.Rendering;
using Maodie.Engine.Content;
using Maodie.Engine.Storage;
using Maodie.Game.Framework.Mono;
using Maodie.Game.Framework.Pool;

namespace Maodie.Game;

/// <summary>Puts the game into a freshly made host: the data folders, the frame hub and the start scene.</summary>
public static class GameStart
{
    public const string StartSceneName = "开始场景";
    public const string BattleSceneName = "游戏场景";

    /// <summary>The scenes in build order: a scene's number is its place here.</summary>
    public static readonly string[] SceneList = [StartSceneName, BattleSceneName];

    public static void Boot(DataFolders folders)
    {
        Runtime.Host.Folders = folders;
        Runtime.Scenes.SetBuildList(SceneList);
        RenderingAssets.Register();
        RegisterComponentKinds();
        _ = MonoMgr.Instance;
        游戏逻辑.UI面板.BattleHudHooks.Wire();
        var overlay = new Engine.Scene.SceneObject("LoadingOverlay");
        overlay.AddComponent<Framework.Scene.SceneLoadProgress>();
        overlay.KeepAcrossScenes();
        if (Runtime.Scenes.CanLoad(StartSceneName))
        {
            Runtime.Scenes.Load(StartSceneName);
        }
        else
        {
            Runtime.World.ChangeScene(StartSceneName, 0);
        }
    }

    /// <summary>The game's components that template files may name.</summary>
    public static void RegisterComponentKinds()
    {
        ComponentKinds.Register<PoolObj>();
        ComponentKinds.Register<游戏逻辑.测试脚本.初始化>();
        ComponentKinds.Register<Maodie.Engine.Audio.AudioSource>();
        ComponentKinds.Register<Framework.UI.UIRootCamera>();
        ComponentKinds.Register<Framework.UI.UIEventSystem>();
        ComponentKinds.Register<游戏逻辑.UI面板.GamePanel>();
        ComponentKinds.Register<游戏逻辑.UI面板.SunPanel>();
        ComponentKinds.Register<游戏逻辑.UI物件.MaodieItem>();
        ComponentKinds.Register<游戏逻辑.UI物件.GameBoxItem>();
        ComponentKinds.Register<游戏逻辑.UI物件.RewardTipsItem>();
        ComponentKinds.Register<游戏逻辑.UI物件.CottonswabShake>();
        ComponentKinds.Register<游戏逻辑.游戏物体.钥匙.MianQian>();
    }
}
