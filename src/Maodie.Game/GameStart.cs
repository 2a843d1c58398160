using Maodie.Engine;
using Maodie.Engine.Content;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.Storage;
using Maodie.Game.Framework.Pool;

namespace Maodie.Game;

/// <summary>
/// The one way into the game. <see cref="Install"/> puts the game into a freshly made host; every entry
/// goes through it (the executable, a level started directly, the tests, the benchmarks and the tools),
/// and the rest of the game reaches its managers, screens and battlefield directly, each made on first use.
/// </summary>
public static class GameStart
{
    public const string StartSceneName = "开始场景";
    public const string BattleSceneName = "游戏场景";

    /// <summary>The scenes in build order: a scene's number is its place here.</summary>
    public static readonly string[] SceneList = [StartSceneName, BattleSceneName];

    /// <summary>
    /// The data folders, the scenes in build order, the decoders of the game's assets and the component kinds
    /// its templates may name. Nothing else is made here: the managers and panels come into being when first used.
    /// </summary>
    public static void Install(DataFolders folders)
    {
        Runtime.Host.Folders = folders;
        Runtime.Scenes.SetBuildList(SceneList);
        RenderingAssets.Register();
        RegisterComponentKinds();
    }

    /// <summary>
    /// The normal start: the game installed, the loading overlay, then the start scene. Null when the start
    /// scene is in; otherwise what is missing (the data folder, or the start scene's file), which is logged as
    /// an error and shown on the screen instead of the start menu.
    /// </summary>
    public static string? Boot(DataFolders folders)
    {
        Install(folders);
        var overlay = new Engine.Scene.SceneObject(Runtime.World, "LoadingOverlay");
        overlay.AddComponent<Framework.Scene.SceneLoadProgress>();
        overlay.KeepAcrossScenes();
        if (Runtime.Scenes.CanLoad(StartSceneName) && Runtime.Scenes.Load(StartSceneName))
        {
            return null;
        }

        Runtime.World.ChangeScene(StartSceneName, 0);
        var (problem, lines) = WhyNoStart(folders);
        Log.Error(problem);
        Framework.Scene.StartFailureNote.Show(lines);
        return problem;
    }

    /// <summary>
    /// Starts decoding, on the thread pool, the start scene's file and the assets its fields refer to, with the
    /// game installed: a window calls it before it opens, so the start menu's pictures are decoded while it
    /// opens. The assets are kept as every reference to them shares them; <see cref="Boot"/> then finds them
    /// decoded, and reads and reports everything else as it would without. The task ends when all are decoded.
    /// </summary>
    public static Task DecodeStartAhead(DataFolders folders)
    {
        Install(folders);
        var resources = Runtime.Resources;
        var scene = SceneCatalog.ScenePathPrefix + StartSceneName;
        return Task.Run(() =>
        {
            if (resources.Load<Template>(scene) is not { } template)
            {
                return;
            }

            foreach (var reference in template.AssetReferences)
            {
                resources.LoadShared(reference.Path);
            }
        });
    }

    /// <summary>The log line and the screen's lines for a start scene that could not be entered.</summary>
    private static (string Problem, string[] Lines) WhyNoStart(DataFolders folders)
    {
        var data = folders.ReadOnlyFolder;
        if (!Directory.Exists(data))
        {
            // The fonts are in the data folder too: the screen has only the built-in font's Latin letters.
            return ("游戏无法启动: 找不到游戏数据文件夹 " + data, ["The game cannot start", "its data folder is missing:", data]);
        }

        var scene = SceneCatalog.ScenePathPrefix + StartSceneName;
        var resources = Runtime.Resources;
        if (resources.FilesOf(scene).Count == 0)
        {
            var file = Path.Combine(resources.Root, scene + TemplateJson.Ending);
            return ("游戏无法启动: 找不到开始场景的文件 " + file,
                ["游戏无法启动：找不到开始场景", file, "The start scene's file is missing: " + file]);
        }

        // The file is there but did not load: its reader or the scene's build logged why just before.
        var found = Path.Combine(resources.Root, resources.FilesOf(scene)[0]);
        return ("游戏无法启动: 开始场景 " + found + " 无法载入 (原因见上一条错误)",
            ["游戏无法启动：开始场景无法载入", found, "The start scene could not be loaded (see the log): " + found]);
    }

    /// <summary>
    /// Ends the game: the player's progress is saved (when this run read it, so a level started directly
    /// leaves the saves alone), then the host stops: the window closes, a headless run ends.
    /// </summary>
    public static void Quit()
    {
        SaveProgress();
        Runtime.Host.Quit();
    }

    /// <summary>
    /// Fills the level catalogue and the data manager's lists from the tables already read: the difficulties,
    /// the levels, the units and bases, the chest rewards and the player levels. The start scene does it a
    /// second after start-up; a level started directly, the panel previews and the tools do it the same way.
    /// </summary>
    public static void FillManagersFromTables()
    {
        var levels = 游戏逻辑.管理器.GameLevelMgr.Instance;
        var data = 游戏逻辑.管理器.GameDataMgr.Instance;
        levels.LoadDifficultyData();
        levels.LoadGameLevelData();
        data.LoadRoleData();
        data.LoadRewardData();
        data.LoadPlayerLevelData();
    }

    /// <summary>Saves the player's units and record, if this run has them from the normal start.</summary>
    public static void SaveProgress()
    {
        var player = 游戏逻辑.管理器.GameDataMgr.Instance;
        if (player.progressLoaded)
        {
            player.SavePlayerRoleData();
            player.SavePlayerKeyAndLevelData();
        }
    }

    /// <summary>The game's components that template files may name.</summary>
    private static void RegisterComponentKinds()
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

        // The screens around the battle.
        ComponentKinds.Register<游戏逻辑.UI面板.BeginPanel>();
        ComponentKinds.Register<游戏逻辑.UI面板.ChooseLevelPanel>();
        ComponentKinds.Register<游戏逻辑.UI面板.ReadyPanel>();
        ComponentKinds.Register<游戏逻辑.UI面板.TipPanel>();
        ComponentKinds.Register<游戏逻辑.UI面板.KaifaPanel>();
        ComponentKinds.Register<游戏逻辑.UI面板.SettingPanel>();
        ComponentKinds.Register<游戏逻辑.UI面板.SettlementPanel>();
        ComponentKinds.Register<游戏逻辑.UI面板.WinPanel>();
        ComponentKinds.Register<游戏逻辑.UI面板.BattleStatsPanel>();
        ComponentKinds.Register<游戏逻辑.UI物件.LevelItem>();
        ComponentKinds.Register<游戏逻辑.UI物件.BoxItem>();

        // The advert glue and the video it plays.
        ComponentKinds.Register<游戏逻辑.广告.Example>();
        ComponentKinds.Register<游戏逻辑.广告.RewardVideoPanel>();

        // The decorative components: camera effects, the pulsing line and the missile car.
        ComponentKinds.Register<游戏逻辑.游戏物体.相机.JupiterRedSpotEffect>();
        ComponentKinds.Register<游戏逻辑.游戏物体.相机.太阳光芒>();
        ComponentKinds.Register<游戏逻辑.游戏物体.相机.木星背景>();
        ComponentKinds.Register<游戏逻辑.测试脚本.DrawLineBetweenObjects>();
        ComponentKinds.Register<游戏逻辑.测试脚本.导弹车测试>();
    }
}
