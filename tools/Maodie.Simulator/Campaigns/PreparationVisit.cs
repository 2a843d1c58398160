using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Campaigns;

/// <summary>
/// A visit to the difficulty choice and the preparation screen, by the game's own rules: the choice refills the
/// swabs to the allowance of the player's level, then the <see cref="SpendingRule"/> buys base upgrades and
/// chests (each chest drawn by the chest's own weighted pick and paid for, as a tap on a preparation chest does).
/// </summary>
public static class PreparationVisit
{
    private static readonly E_BoxType[] DearestFirst = [E_BoxType.宝箱3, E_BoxType.宝箱2, E_BoxType.宝箱1];

    public static void Run(SpendingRule rule, BattleResult result)
    {
        var data = GameDataMgr.Instance;
        data.SetPlayerKey();
        result.Allowance = data.playerKey;
        while (rule.UpgradeBase && data.playerBaseLevel < GameDataMgr.MaxBaseLevel)
        {
            var level = data.playerBaseLevel;
            var swabs = data.playerKey;
            data.PlayerBaseUpgrade();
            if (data.playerBaseLevel == level)
            {
                break;
            }

            result.BaseUpgrades++;
            result.SpentOnBase += swabs - data.playerKey;
        }

        var budget = (int)Math.Floor(data.playerKey * Math.Clamp(rule.ChestShare, 0, 1));
        while (true)
        {
            var kind = Array.FindIndex(DearestFirst, k => BoxRewardPick.Cost(k) <= budget);
            if (kind < 0)
            {
                break;
            }

            var box = DearestFirst[kind];
            var cost = BoxRewardPick.Cost(box);
            var list = BoxRewardPick.RewardList(box);
            if (BoxRewardPick.Select(list, BoxRewardPick.KindOfList(list, box)) is { } reward)
            {
                data.IncreaseMaodieNum(reward.f_jlname, reward.f_jlsl);
            }

            data.playerKey -= cost;
            budget -= cost;
            result.ChestsBought++;
            result.SpentOnChests += cost;
        }
    }
}
