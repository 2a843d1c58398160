namespace Maodie.Game.游戏逻辑.游戏物体.耄耋;

/// <summary>Hits its target in melee with every attack.</summary>
public sealed class SpiderMaodie : BaseMaodie
{
    public override void Attack()
    {
        TriggerAttack();
        target?.MeleeAtkInjured(this);
    }
}
