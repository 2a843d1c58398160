using System.Text.RegularExpressions;
using Maodie.Game.ExcelData.DataClass;

namespace Maodie.ContentBuild.Tables.Lints;

/// <summary>Reward ids read chest number, '_', running number; a reward's chance, in its chest's column, lies between 0 and 1.</summary>
public sealed class RewardIdsNameAChest : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Rewards];

    public void Check(LintContext context)
    {
        var rewards = context.Tables.Rewards;
        foreach (var (row, reward, hasErrors) in rewards.Rows)
        {
            if (hasErrors)
            {
                continue;
            }

            if (!RewardIds.IsWellFormed(reward))
            {
                context.Diagnostics.Add(rewards.Path, row, "f_jlid", $"reward id '{reward.f_jlid}' must read chest number, '_', running number (for example 2_5)");
            }
            else if (RewardIds.Chest(reward) is var chest and not 0 && RewardIds.Chance(reward, chest) is var chance && (chance < 0 || chance > 1))
            {
                context.Diagnostics.Add(rewards.Path, row, "f_jlbl" + chest, $"chance {chance} must lie between 0 and 1");
            }
        }
    }
}

/// <summary>A reward names a placeable unit (not a base) of the unit table.</summary>
public sealed class RewardsNameAPlaceableUnit : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Rewards, tables.Roles];

    public void Check(LintContext context)
    {
        var (rewards, roles) = (context.Tables.Rewards, context.Tables.Roles);
        var unitNames = roles.Rows.Where(r => r.Value.f_bzlx != TableLints.BaseClass).Select(r => r.Value.f_bzmc).ToHashSet();
        foreach (var (row, reward, hasErrors) in rewards.Rows)
        {
            if (!hasErrors && !unitNames.Contains(reward.f_jlname ?? string.Empty))
            {
                context.Diagnostics.Add(rewards.Path, row, "f_jlname", $"no placeable unit named '{reward.f_jlname}' in {roles.Path}");
            }
        }
    }
}

/// <summary>A reward adds at least one unit.</summary>
public sealed class RewardsAddAUnit : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Rewards];

    public void Check(LintContext context)
    {
        var rewards = context.Tables.Rewards;
        foreach (var (row, reward, hasErrors) in rewards.Rows)
        {
            if (!hasErrors && reward.f_jlsl < 1)
            {
                context.Diagnostics.Add(rewards.Path, row, "f_jlsl", $"a reward adds at least one unit, not {reward.f_jlsl}");
            }
        }
    }
}

/// <summary>Every chest has rewards, and their chances add up to 1, or some draws give nothing.</summary>
public sealed class ChestsPayOut : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Rewards];

    public void Check(LintContext context)
    {
        var rewards = context.Tables.Rewards;
        var chanceSums = new float[TableLints.ChestListCount + 1];
        var listSizes = new int[TableLints.ChestListCount + 1];

        // Sums and counts take every row, so one bad cell is reported once.
        foreach (var reward in rewards.Rows.Select(r => r.Value))
        {
            var chest = RewardIds.Chest(reward);
            chanceSums[chest] += RewardIds.Chance(reward, chest);
            listSizes[chest]++;
        }

        for (var chest = 1; chest <= TableLints.ChestListCount; chest++)
        {
            if (listSizes[chest] == 0)
            {
                context.Diagnostics.Add(rewards.Path, null, null, $"chest {chest} has no rewards (ids {chest}_1, {chest}_2, ...)");
            }
            else if (Math.Abs(chanceSums[chest] - 1) > TableLints.ChanceSumTolerance)
            {
                context.Diagnostics.Add(rewards.Path, null, null,
                    $"the chances f_jlbl{chest} of chest {chest} add up to {chanceSums[chest]:0.###}; they must add up to 1, or some draws give nothing");
            }
        }
    }
}

/// <summary>The advert reward exists: watching an advert pays it.</summary>
public sealed class AdvertRewardExists : ITableLint
{
    public IEnumerable<ITableSheet> Reads(TableSet tables) => [tables.Rewards];

    public void Check(LintContext context)
    {
        var rewards = context.Tables.Rewards;
        if (!rewards.Rows.Any(r => r.Value.f_jlid == TableLints.AdvertRewardId))
        {
            context.Diagnostics.Add(rewards.Path, null, null, $"no reward with id {TableLints.AdvertRewardId} (the advert reward)");
        }
    }
}

/// <summary>How a reward id names its chest: "chest_running number".</summary>
internal static partial class RewardIds
{
    public static bool IsWellFormed(T_Reward reward) => Pattern().IsMatch(reward.f_jlid ?? string.Empty);

    /// <summary>The chest (1 to 3) a reward belongs to; 0 for none.</summary>
    public static int Chest(T_Reward reward)
    {
        var id = Pattern().Match(reward.f_jlid ?? string.Empty);
        return id.Success && int.TryParse(id.Groups[1].Value, out var n) && n is >= 1 and <= TableLints.ChestListCount ? n : 0;
    }

    /// <summary>The reward's chance in its chest's own column.</summary>
    public static float Chance(T_Reward reward, int chest) => chest switch
    {
        1 => reward.f_jlbl1,
        2 => reward.f_jlbl2,
        3 => reward.f_jlbl3,
        _ => 0,
    };

    [GeneratedRegex("^([0-9]+)_([0-9]+)$")]
    private static partial Regex Pattern();
}
