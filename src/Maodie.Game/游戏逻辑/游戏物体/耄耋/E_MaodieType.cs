namespace Maodie.Game.游戏逻辑.游戏物体.耄耋;

/// <summary>The side of a unit: the player's walks and faces right (+x), the enemy's left.</summary>
public enum E_MaodieType
{
    Player = 0,
    Enemy = 1,
}
