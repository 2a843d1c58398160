using Maodie.Engine.Scene;
using Maodie.Game.Framework.Music;

namespace Maodie.Game.游戏逻辑.游戏物体.耄耋;

/// <summary>Kicks a football at the moment its attack animation kicks.</summary>
public sealed class KenanMaodie : BaseMaodie
{
    public SceneObject? 玩家踢球点;
    public SceneObject? 敌人踢球点;

    public override void Attack() => TriggerAttack();

    /// <summary>Called by the attack animation.</summary>
    public void LaunchFootball()
    {
        LaunchProjectile("足球", ForSide(玩家踢球点, 敌人踢球点));
        MusicMgr.Instance.PlaySound("Dovani");
    }
}
