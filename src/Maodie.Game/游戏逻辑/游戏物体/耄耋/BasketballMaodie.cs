using Maodie.Engine.Scene;
using Maodie.Game.Framework.Music;

namespace Maodie.Game.游戏逻辑.游戏物体.耄耋;

/// <summary>Throws a basketball along an arc at the moment its attack animation shoots.</summary>
public sealed class BasketballMaodie : BaseMaodie
{
    public SceneObject? 玩家投篮点;
    public SceneObject? 敌人投篮点;

    public override void Attack() => TriggerAttack();

    /// <summary>Called by the attack animation.</summary>
    public void LaunchBasketball()
    {
        LaunchProjectile("篮球", ForSide(玩家投篮点, 敌人投篮点));
        MusicMgr.Instance.PlaySound("man");
    }
}
