/*
 * Each attack starts the animation and launches the shot in the same call, without waiting for an
 * animation event; damage is not dealt here.
 */
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Music;

namespace Maodie.Game.游戏逻辑.游戏物体.耄耋;

/// <summary>Shoots a jellyfish shot with every attack.</summary>
public sealed class JellyfishMaodie : BaseMaodie
{
    public SceneObject? 玩家发射点;
    public SceneObject? 敌人发射点;

    public override void Attack()
    {
        TriggerAttack();
        LaunchBullet();
    }

    public void LaunchBullet()
    {
        LaunchProjectile("水母子弹", ForSide(玩家发射点, 敌人发射点));
        MusicMgr.Instance.PlaySound("水母");
    }
}
