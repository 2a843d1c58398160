using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.UI物件;

/// <summary>
/// What a chest costs, which reward list it pays from and which weight column it reads, and the weighted
/// pick itself, shared by the battle's chest buttons and the preparation screen's chests.
/// </summary>
public static class BoxRewardPick
{
    public const string EmptyListMessage = "奖励列表为空";

    /// <summary>How far below 1 a column's total may fall from float rounding and still count as covering the whole draw.</summary>
    private const float WholeRangeTolerance = 1e-4f;

    /// <summary>Cotton swabs one opening costs; a value outside the first two classes is the third.</summary>
    public static int Cost(E_BoxType type) => type switch
    {
        E_BoxType.宝箱1 => 1,
        E_BoxType.宝箱2 => 10,
        _ => 100,
    };

    /// <summary>The progression manager's reward list of the class; a value outside the first two classes is the third.</summary>
    public static List<T_Reward> RewardList(E_BoxType type)
    {
        var data = GameDataMgr.Instance;
        return type switch
        {
            E_BoxType.宝箱1 => data.rewardBox1List,
            E_BoxType.宝箱2 => data.rewardBox2List,
            _ => data.rewardBox3List,
        };
    }

    /// <summary>
    /// The chest class whose list <paramref name="list"/> is (by identity), so the weight column follows the
    /// list a chest holds; a list that is none of the three gives <paramref name="fallback"/>.
    /// </summary>
    public static E_BoxType KindOfList(List<T_Reward>? list, E_BoxType fallback)
    {
        var data = GameDataMgr.Instance;
        if (ReferenceEquals(list, data.rewardBox1List))
        {
            return E_BoxType.宝箱1;
        }

        if (ReferenceEquals(list, data.rewardBox2List))
        {
            return E_BoxType.宝箱2;
        }

        if (ReferenceEquals(list, data.rewardBox3List))
        {
            return E_BoxType.宝箱3;
        }

        return fallback;
    }

    /// <summary>The weight of <paramref name="reward"/> in the column of <paramref name="type"/>.</summary>
    public static float Weight(T_Reward reward, E_BoxType type) => type switch
    {
        E_BoxType.宝箱1 => reward.f_jlbl1,
        E_BoxType.宝箱2 => reward.f_jlbl2,
        _ => reward.f_jlbl3,
    };

    /// <summary>The pick with a fresh draw from 0 to 1, both ends included.</summary>
    public static T_Reward? Select(List<T_Reward>? list, E_BoxType type) => Select(list, type, Runtime.Random.Value);

    /// <summary>
    /// Walks <paramref name="list"/> in order with a running sum of the column and returns the first reward
    /// whose running sum lies above <paramref name="r"/>. Weights of 0 are never picked; a column summing to
    /// less than 1 leaves the rest of the range empty, and rewards past the point where the sum reached 1
    /// are never picked. A draw at the very top of the range (r = 1, which the draw includes) goes to the
    /// reward that completed the range, so a column that covers the whole range always pays.
    /// </summary>
    public static T_Reward? Select(List<T_Reward>? list, E_BoxType type, float r)
    {
        if (list is null || list.Count == 0)
        {
            Log.Warning(EmptyListMessage);
            return null;
        }

        T_Reward? closing = null;
        foreach (var (reward, weight, sum) in Walk(list, type))
        {
            if (r < sum)
            {
                return reward;
            }

            if (closing is null && ClosesRange(weight, sum))
            {
                closing = reward;
            }
        }

        return closing;
    }

    /// <summary>
    /// The chance of each reward of <paramref name="list"/> in one opening, in list order, from the same walk as
    /// <see cref="Select(List{T_Reward}?, E_BoxType, float)"/>: a reward wins the draws that lie below its
    /// running sum and not below any earlier one, within 0 … 1, and the reward that completed the range also wins
    /// the draws above every running sum. What the rewards leave of the range is <see cref="NothingChance"/>.
    /// A missing list has no rewards.
    /// </summary>
    public static List<(T_Reward Reward, double Chance)> Odds(List<T_Reward>? list, E_BoxType type)
    {
        var odds = new List<(T_Reward Reward, double Chance)>();
        if (list is null)
        {
            return odds;
        }

        double covered = 0;
        var closing = -1;
        foreach (var (reward, weight, sum) in Walk(list, type))
        {
            var reach = Math.Clamp((double)sum, 0d, 1d);
            odds.Add((reward, Math.Max(0d, reach - covered)));
            covered = Math.Max(covered, reach);
            if (closing < 0 && ClosesRange(weight, sum))
            {
                closing = odds.Count - 1;
            }
        }

        // The draws above every running sum go to the reward that completed the range, as the pick pays them.
        if (closing >= 0 && covered < 1d)
        {
            odds[closing] = (odds[closing].Reward, odds[closing].Chance + (1d - covered));
        }

        return odds;
    }

    /// <summary>The chance that one opening yields nothing: the part of the draw no reward's weight covers.</summary>
    public static double NothingChance(List<(T_Reward Reward, double Chance)> odds) =>
        Math.Max(0d, 1d - odds.Sum(static o => o.Chance));

    // Whether a reward of this weight, bringing the running sum to this, completes the draw's range.
    private static bool ClosesRange(float weight, float sum) => weight > 0f && sum >= 1f - WholeRangeTolerance;

    // The rewards in order with their weights and the running sum of the column up to and including each.
    private static IEnumerable<(T_Reward Reward, float Weight, float Sum)> Walk(List<T_Reward> list, E_BoxType type)
    {
        var sum = 0f;
        foreach (var reward in list)
        {
            var weight = Weight(reward, type);
            sum += weight;
            yield return (reward, weight, sum);
        }
    }
}
