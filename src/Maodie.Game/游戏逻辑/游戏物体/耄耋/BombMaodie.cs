using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.Pool;
using Maodie.Game.游戏逻辑.游戏物体.特效;

namespace Maodie.Game.游戏逻辑.游戏物体.耄耋;

/// <summary>
/// A bomb that never searches, walks or attacks by itself: it is set off once when placed, and its
/// animation's explosion hits every opposing unit in range and ends its life.
/// </summary>
public sealed class BombMaodie : BaseMaodie
{
    private readonly List<BaseMaodie> inRange = [];

    public override void Update()
    {
    }

    public override void Attack() => TriggerAttack();

    /// <summary>Called by the attack animation.</summary>
    public void BombExplosion()
    {
        CollectInRange(inRange);
        var effect = PoolMgr.Instance.GetObj("effect", "耄耋爆炸");
        effect?.GetComponent<BombEffect>()?.SetTarget(Owner);
        for (var i = 0; i < inRange.Count; i++)
        {
            inRange[i].MeleeAtkInjured(this);
        }

        inRange.Clear();
        Dead();
        MusicMgr.Instance.PlaySound("boom");
    }
}
