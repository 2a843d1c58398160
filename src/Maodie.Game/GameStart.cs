using Maodie.Engine;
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

    public static void Boot(DataFolders folders)
    {
        Runtime.Host.Folders = folders;
        RegisterComponentKinds();
        _ = MonoMgr.Instance;
        Runtime.World.ChangeScene(StartSceneName, 0);
    }

    /// <summary>The game's components that template files may name.</summary>
    public static void RegisterComponentKinds()
    {
        ComponentKinds.Register<PoolObj>();
    }
}
