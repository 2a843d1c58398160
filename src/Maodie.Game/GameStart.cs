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
        ComponentKinds.Register<Maodie.Engine.Animation.AnimationPlayer>();
        ComponentKinds.Register<Maodie.Engine.Physics.CircleCollider>();
        ComponentKinds.Register<Maodie.Engine.Physics.BoxCollider>();

        // The battle: units, the base, projectiles, effects, the swab marker and the battlefield's scenery.
        ComponentKinds.Register<游戏逻辑.游戏物体.耄耋.SpiderMaodie>();
        ComponentKinds.Register<游戏逻辑.游戏物体.耄耋.KenanMaodie>();
        ComponentKinds.Register<游戏逻辑.游戏物体.耄耋.MotorcycleMaodie>();
        ComponentKinds.Register<游戏逻辑.游戏物体.耄耋.BasketballMaodie>();
        ComponentKinds.Register<游戏逻辑.游戏物体.耄耋.RunFastMaodie>();
        ComponentKinds.Register<游戏逻辑.游戏物体.耄耋.JellyfishMaodie>();
        ComponentKinds.Register<游戏逻辑.游戏物体.耄耋.SunflowerMaodie>();
        ComponentKinds.Register<游戏逻辑.游戏物体.耄耋.MissileMaodie>();
        ComponentKinds.Register<游戏逻辑.游戏物体.耄耋.BombMaodie>();
        ComponentKinds.Register<游戏逻辑.游戏物体.基地.BaseCrystal>();
        ComponentKinds.Register<游戏逻辑.游戏物体.子弹.Bullet>();
        ComponentKinds.Register<游戏逻辑.游戏物体.特效.BombEffect>();
        ComponentKinds.Register<游戏逻辑.游戏物体.特效.BoxingEffect>();
        ComponentKinds.Register<游戏逻辑.游戏物体.特效.Effect>();
        ComponentKinds.Register<游戏逻辑.游戏物体.钥匙.KeyObject>();
        ComponentKinds.Register<游戏逻辑.游戏物体.场地.FixedLine>();
        ComponentKinds.Register<游戏逻辑.管理器.ScreenClickMgr>();

        // The battle HUD.
        ComponentKinds.Register<游戏逻辑.UI面板.GamePanel>();
        ComponentKinds.Register<游戏逻辑.UI面板.SunPanel>();
        ComponentKinds.Register<游戏逻辑.UI物件.MaodieItem>();
        ComponentKinds.Register<游戏逻辑.UI物件.GameBoxItem>();
        ComponentKinds.Register<游戏逻辑.UI物件.RewardTipsItem>();
        ComponentKinds.Register<游戏逻辑.UI物件.CottonswabShake>();
        ComponentKinds.Register<游戏逻辑.游戏物体.钥匙.MianQian>();
    }
}
