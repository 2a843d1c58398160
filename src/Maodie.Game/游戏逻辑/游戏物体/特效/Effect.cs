using Maodie.Engine.Scene;
using Maodie.Game.Framework.Pool;

namespace Maodie.Game.游戏逻辑.游戏物体.特效;

/// <summary>A short effect (a sun, a flame) attached to a node; it goes back to its pool 1 s after it appears.</summary>
public sealed class Effect : Component
{
    public const float LifeTime = 1f;

    public void SetTarget(SceneObject node)
    {
        Owner.Position = node.Position;
        Owner.SetParent(node);
    }

    public void DelayPush2Pool()
    {
        // Already parked (its return ran twice): leave it where it is.
        if (!Owner.ActiveSelf)
        {
            return;
        }

        Owner.SetParent(null);
        PoolMgr.Instance.PushObj(Owner);
    }

    protected override void OnEnabled()
    {
        // Every use ends by itself, so that an effect taken again from the pool does not stay on forever.
        CancelCall(nameof(DelayPush2Pool));
        ScheduleCall(nameof(DelayPush2Pool), LifeTime);
    }
}
