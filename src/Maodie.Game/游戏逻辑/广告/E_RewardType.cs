namespace Maodie.Game.游戏逻辑.广告;

/// <summary>The boost that the next rewarded video pays.</summary>
public enum E_RewardType
{
    广告全开 = 0,
    获取核弹 = 1,
    召唤太阳 = 2,
}
