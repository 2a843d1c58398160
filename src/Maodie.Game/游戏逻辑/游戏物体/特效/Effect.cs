using System.Numerics;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Pool;

namespace Maodie.Game.游戏逻辑.游戏物体.特效;

/// <summary>A short effect (a sun, a flame) attached to a node; it goes back to its pool 1 s after it appears.</summary>
public sealed class Effect : Component
{
    public const float LifeTime = 1f;

    private Vector3 restScale = Vector3.One;
    private float restRotation;

    public void SetTarget(SceneObject node) => AttachAtRest(Owner, node, restScale, restRotation);

    /// <summary>
    /// Puts a pooled effect on <paramref name="node"/> at the node's position with the size and turn it was made
    /// with, then lets it follow the node. Taken off a node, an effect keeps the size and turn the node gave it at
    /// that moment (a unit in the middle of a blow is stretched and tilted), so without this each use would start
    /// from the last one's and an effect used again and again would grow across the lane.
    /// </summary>
    internal static void AttachAtRest(SceneObject effect, SceneObject node, Vector3 scale, float rotation)
    {
        effect.SetParent(null);
        effect.LocalScale = scale;
        effect.LocalRotation = rotation;
        effect.Position = node.Position;
        effect.SetParent(node);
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

    protected override void OnCreated()
    {
        restScale = Owner.LocalScale;
        restRotation = Owner.LocalRotation;
    }

    protected override void OnEnabled()
    {
        // Every use ends by itself, so that an effect taken again from the pool does not stay on forever.
        CancelCall(nameof(DelayPush2Pool));
        ScheduleCall(nameof(DelayPush2Pool), LifeTime);
    }
}
