/*
 * Each SetTarget hands the scale and rotation recorded at creation to Effect.AttachAtRest, so a
 * reused punch starts from the same pose.
 */
using System.Numerics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Pool;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;

namespace Maodie.Game.游戏逻辑.游戏物体.特效;

/// <summary>A punch that follows the unit throwing it, mirrored on the enemy side; its animation ends it.</summary>
public sealed class BoxingEffect : Component
{
    public SpriteRenderer? sp;

    private Vector3 restScale = Vector3.One;
    private float restRotation;

    public void SetTarget(SceneObject node, E_MaodieType side)
    {
        if (sp is not null)
        {
            // Assigned for both sides, because a pooled object still carries its last flip.
            sp.flipX = side == E_MaodieType.Enemy;
        }

        Effect.AttachAtRest(Owner, node, restScale, restRotation);
    }

    public void DelayPush2Pool()
    {
        // Detached first, so the parked object is not left a child of the unit.
        Owner.SetParent(null);
        PoolMgr.Instance.PushObj(Owner);
    }

    protected override void OnCreated()
    {
        sp ??= GetComponent<SpriteRenderer>();
        restScale = Owner.LocalScale;
        restRotation = Owner.LocalRotation;
    }
}
