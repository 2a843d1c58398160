using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.广告;

/// <summary>Turns an arrived advert reward into the pending boost.</summary>
public static class RewardObtain
{
    /// <summary>The boost the next arriving reward pays.</summary>
    public static E_RewardType rewardType = E_RewardType.广告全开;

    public static void SetRewardType(E_RewardType type) => rewardType = type;

    /// <summary>Pays out <see cref="rewardType"/>.</summary>
    public static void GetReward()
    {
        switch (rewardType)
        {
            case E_RewardType.召唤太阳:
                GameObjectMgr.Instance.AdvClearEnemy();
                break;
            case E_RewardType.获取核弹:
                GameDataMgr.Instance.AdvGiveNuclearBomb();
                break;
            case E_RewardType.广告全开:
                // Only while the preparation screen is open; a hidden one has no chests to open.
                if (UIMgr.Instance.GetPanel<ReadyPanel>() is { } panel && panel.Owner.ActiveInHierarchy)
                {
                    panel.ClearRewardItem();
                    panel.AdvOpenAllTreasureChest();
                }

                break;
        }
    }
}
