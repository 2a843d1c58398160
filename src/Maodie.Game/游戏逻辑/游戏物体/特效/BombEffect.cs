using Maodie.Engine.Scene;
using Maodie.Game.Framework.Pool;

namespace Maodie.Game.游戏逻辑.游戏物体.特效;

/// <summary>An explosion shown at a spot; its animation sends it back to the pool when it ends.</summary>
public sealed class BombEffect : Component
{
    public void SetTarget(SceneObject node)
    {
        Owner.Position = node.Position;
    }

    public void DelayPush2Pool() => PoolMgr.Instance.PushObj(Owner);
}
