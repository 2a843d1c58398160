/*
 * Resolves the whole blow inside one Attack call: animation, pooled punch and damage, with no wait
 * for an animation event.
 */
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.Pool;

namespace Maodie.Game.游戏逻辑.游戏物体.耄耋;

/// <summary>Punches its target in melee, showing the punch at its effect point.</summary>
public sealed class RunFastMaodie : BaseMaodie
{
    public SceneObject? 玩家特效点;
    public SceneObject? 敌人特效点;

    public override void Attack()
    {
        TriggerAttack();
        BoxingEffect();
        target?.MeleeAtkInjured(this);
        MusicMgr.Instance.PlaySound("鸡");
    }

    public override void Dead()
    {
        // The unit is already back in its pool after this call, so only the sound follows.
        base.Dead();
        MusicMgr.Instance.PlaySound("你干嘛");
    }

    private void BoxingEffect()
    {
        var effect = PoolMgr.Instance.GetObj("effect", "拳击特效");
        // Without a node for its side, the punch follows the unit itself.
        var node = ForSide(玩家特效点, 敌人特效点) ?? Owner;
        effect?.GetComponent<特效.BoxingEffect>()?.SetTarget(node, maodieType);
    }
}
