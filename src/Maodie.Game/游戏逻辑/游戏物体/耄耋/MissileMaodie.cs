using Maodie.Engine.Scene;
using Maodie.Game.Framework.Music;

namespace Maodie.Game.游戏逻辑.游戏物体.耄耋;

/// <summary>Fires a missile, turned like its launch point, with every attack.</summary>
public sealed class MissileMaodie : BaseMaodie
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
        LaunchProjectile("蟑螂耄耋", ForSide(玩家发射点, 敌人发射点), copyRotation: true);
        MusicMgr.Instance.PlaySound("biu");
    }
}
