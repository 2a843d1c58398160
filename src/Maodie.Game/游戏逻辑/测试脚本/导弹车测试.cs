using Maodie.Engine;
using Maodie.Engine.Scene;

namespace Maodie.Game.游戏逻辑.测试脚本;

/// <summary>Launches one missile at start: an object made from <see cref="daodan"/> at the player's launch point, turned as it is.</summary>
public sealed class 导弹车测试 : Component
{
    public SceneObject? 玩家发射点;

    /// <summary>The enemy's launch point; nothing uses it.</summary>
    public SceneObject? 敌人发射点;

    public Template? daodan;

    /// <summary>The missile launched, once it is.</summary>
    public SceneObject? Launched { get; private set; }

    protected override void OnStarted()
    {
        if (daodan is null || 玩家发射点 is null)
        {
            return;
        }

        var missile = World.Instantiate(daodan);
        missile.Position = 玩家发射点.Position;
        missile.Rotation = 玩家发射点.Rotation;
        Launched = missile;
    }
}
