namespace Maodie.Game.游戏逻辑.游戏物体.子弹;

/// <summary>How a projectile flies: along an arc or straight at its target.</summary>
public enum E_子弹轨迹
{
    抛物线 = 0,
    直线 = 1,
}
