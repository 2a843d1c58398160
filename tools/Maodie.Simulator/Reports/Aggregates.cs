/*
 * Sums battle results into groups and derives rates and means from the sums. The constructor of
 * Groups walks the battles once, asks the key function for each battle's key, creates a Group when
 * a key is first met and hands the battle to Add. Rates and means are worked out from the running
 * totals on each read, so nothing has to be finished before reading.
 */
using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Reports;

/// <summary>The battles of one group (a table set, a bot, a difficulty or level), summed up.</summary>
public sealed class Group
{
    public int Battles { get; private set; }

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    public int Timeouts { get; private set; }

    public int Errors { get; private set; }

    private double seconds;
    private double baseShare;
    private double earned;
    private double spentBattle;
    private double spentPreparation;
    private double placed;

    public double WinRate => Share(Wins);

    public double LossRate => Share(Losses);

    public double TimeoutRate => Share(Timeouts);

    public double ErrorRate => Share(Errors);

    public double MeanSeconds => Mean(seconds);

    /// <summary>The player base's hit points left, as a share of its full hit points.</summary>
    public double MeanBaseShare => Mean(baseShare);

    public double MeanEarned => Mean(earned);

    public double MeanSpentInBattle => Mean(spentBattle);

    public double MeanSpentInPreparation => Mean(spentPreparation);

    public double MeanPlaced => Mean(placed);

    public void Add(BattleResult b)
    {
        Battles++;
        switch (b.Outcome)
        {
            case Outcome.Win:
                Wins++;
                break;
            case Outcome.Loss:
                Losses++;
                break;
            case Outcome.Timeout:
                Timeouts++;
                break;
            // Whatever is not a win, loss or timeout lands here, so the four counts add up to
            // Battles.
            default:
                Errors++;
                break;
        }

        seconds += b.Seconds;
        // A battle with no full hit points adds 0 yet still counts in the mean: 50 of 100 and 0 of
        // 0 give 0.25.
        baseShare += b.BaseHpMax > 0 ? (double)b.BaseHp / b.BaseHpMax : 0;
        earned += b.SwabsEarned;
        spentBattle += b.SwabsSpent;
        spentPreparation += b.SpentOnBase + b.SpentOnChests;
        placed += b.UnitsPlaced;
    }

    private double Share(int n) => Battles == 0 ? 0 : (double)n / Battles;

    /// <summary>
    /// An empty group has a mean of NaN, not 0, which the CSV writer turns into an empty cell.
    /// </summary>
    private double Mean(double sum) => Battles == 0 ? double.NaN : sum / Battles;
}

/// <summary>Groups of battles by any key, in the order keys are first met unless sorted.</summary>
public sealed class Groups<TKey>
    where TKey : notnull
{
    private readonly Dictionary<TKey, Group> groups = [];

    public Groups(IEnumerable<BattleResult> battles, Func<BattleResult, TKey> key)
    {
        foreach (var battle in battles)
        {
            var k = key(battle);
            if (!groups.TryGetValue(k, out var group))
            {
                group = new Group();
                groups[k] = group;
            }

            group.Add(battle);
        }
    }

    public IEnumerable<TKey> Keys => groups.Keys;

    /// <summary>
    /// Gives null for a key that no battle had, so callers must check before reading a mean.
    /// </summary>
    public Group? this[TKey key] => groups.GetValueOrDefault(key);
}
