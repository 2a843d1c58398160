using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Pool;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;

namespace Maodie.Game.游戏逻辑.游戏物体.特效;

/// <summary>A punch that follows the unit throwing it, mirrored on the enemy side; its animation ends it.</summary>
public sealed class BoxingEffect : Component
{
    public SpriteRenderer? sp;

    public void SetTarget(SceneObject node, E_MaodieType side)
    {
        if (sp is not null)
        {
            sp.flipX = side == E_MaodieType.Enemy;
        }

        Owner.Position = node.Position;
        Owner.SetParent(node);
    }

    public void DelayPush2Pool()
    {
        Owner.SetParent(null);
        PoolMgr.Instance.PushObj(Owner);
    }

    protected override void OnCreated()
    {
        sp ??= GetComponent<SpriteRenderer>();
    }
}
