/*
 * Attack only starts the animation and sound; damage lands when the animation calls GroupAttack,
 * which picks its victims by range at that moment, not by the current target.
 */
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.Pool;
using Maodie.Game.游戏逻辑.游戏物体.特效;

namespace Maodie.Game.游戏逻辑.游戏物体.耄耋;

/// <summary>Calls down a sun whose flames hit every opposing unit in range at once.</summary>
public sealed class SunflowerMaodie : BaseMaodie
{
    public SceneObject? 太阳点;

    private readonly List<BaseMaodie> inRange = [];

    public override void Attack()
    {
        TriggerAttack();
        MusicMgr.Instance.PlaySound("向日葵");
    }

    /// <summary>Called by the attack animation.</summary>
    public void GroupAttack()
    {
        // Collected up front because a killing hit takes its unit off the roster during the loop.
        CollectInRange(inRange);
        var sun = PoolMgr.Instance.GetObj("effect", "太阳图标");
        sun?.GetComponent<Effect>()?.SetTarget(太阳点 ?? Owner);
        for (var i = 0; i < inRange.Count; i++)
        {
            var unit = inRange[i];
            var flame = PoolMgr.Instance.GetObj("effect", "火焰特效");
            // Placed before the hit, which may send the unit to its pool.
            flame?.GetComponent<Effect>()?.SetTarget(unit.Owner);
            unit.MeleeAtkInjured(this);
        }

        inRange.Clear();
    }
}
