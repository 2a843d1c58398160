namespace Maodie.Game.游戏逻辑.UI物件;

/// <summary>The three chest classes, by price: 1, 10 and 100 cotton swabs.</summary>
public enum E_BoxType
{
    宝箱1 = 0,
    宝箱2 = 1,
    宝箱3 = 2,
}
