/*
 * Plays whole battles on the shipped tables and checks the totals in the BattleResult that comes
 * back. The same four setups feed each theory: Play from the base class runs one battle, and the
 * test then compares rows of result.Kinds, which are told apart by Side and Id. The ids BaseKindId
 * and UnattributedKindId mark special rows that are not ordinary units, so several checks set them
 * aside. Seeds are fixed, so a failure can be repeated by running the same case again.
 */
using System.Text.Json;
using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Tests;

/// <summary>
/// Battles of the shipped game played by the bots: the same seed and tables give the same battle, frame for
/// frame; the bots keep to their reaction time; and what the battle's watch books adds up.
/// </summary>
public sealed class BattleTests : SimulatorTest
{
    /// <summary>
    /// The columns are strategy, difficulty, level and adverts. Only the planner case plays with
    /// adverts on.
    /// </summary>
    public static TheoryData<string, int, int, bool> Battles => new()
    {
        { "idle", 1, 1, false },
        { "greedy", 2, 3, false },
        { "mixed", 3, 1, false },
        { "planner", 2, 5, true },
    };

    [Theory]
    [MemberData(nameof(Battles))]
    public void The_same_seed_and_tables_play_the_same_battle_frame_for_frame(string strategy, int difficulty, int level, bool adverts)
    {
        var tables = Tables(ShippedTables);
        var setup = new BattleSetup { Difficulty = difficulty, Level = level, Strategy = strategy, Seed = 77, TimeCap = 90, Adverts = adverts };

        var first = Play(tables, setup);
        var again = Play(tables, setup);
        // The copy made by "with" differs in the seed alone, so a different result can only come
        // from the seed.
        var otherSeed = Play(tables, setup with { Seed = 78 });

        Assert.NotEqual(Outcome.Error, first.Outcome);
        Assert.Equal(0, first.GameErrors);
        // Guards the comparisons below: two battles that stopped at once would be equal without
        // proving anything.
        Assert.True(first.Frames > 100);
        Assert.Equal(first.Frames, again.Frames);
        // The whole result is compared as text, so a value that changes from run to run, such as a
        // clock time or a scratch path, would fail this if it became a serialized property of
        // BattleResult.
        Assert.Equal(Json(first), Json(again));
        Assert.NotEqual(Json(first), Json(otherSeed));
    }

    [Theory]
    [MemberData(nameof(Battles))]
    public void A_bot_acts_at_most_once_in_its_reaction_time_and_only_through_the_cards_and_the_field(string strategy, int difficulty, int level, bool adverts)
    {
        var tables = Tables(ShippedTables);
        var result = Play(tables, new BattleSetup { Difficulty = difficulty, Level = level, Strategy = strategy, Seed = 5, TimeCap = 90, Adverts = adverts });

        var seconds = result.LeadSeconds + result.Seconds;
        // The extra one allows for an action at the very start: with a reaction time of 1 s,
        // actions at 0, 1, 2 and 3 s make four in 3 seconds. The lead time is added because the
        // bot's actions are counted over it too.
        Assert.True(result.Actions <= (seconds / BattleRunner.ReactionSeconds) + 1, $"{result.Actions} actions in {seconds} s");
        if (strategy == "idle")
        {
            Assert.Equal(0, result.Actions);
            Assert.Equal(0, result.UnitsPlaced);
        }
        else
        {
            Assert.True(result.UnitsPlaced > 0);
        }

        // Every unit the player placed took one from its card's stock: the placement went through the tap.
        foreach (var kind in result.Kinds.Where(k => k.Side == "player" && k.Id is not (BattleWatch.BaseKindId or BattleWatch.UnattributedKindId)))
        {
            // A kind that was never placed passes as zero against zero. The base and unattributed
            // rows are skipped because they have no card to take stock from.
            Assert.Equal(kind.StockUsed, kind.Fielded);
        }
    }

    [Theory]
    [MemberData(nameof(Battles))]
    public void Every_hit_point_lost_on_one_side_is_booked_as_damage_done_by_the_other(string strategy, int difficulty, int level, bool adverts)
    {
        var tables = Tables(ShippedTables);
        var result = Play(tables, new BattleSetup { Difficulty = difficulty, Level = level, Strategy = strategy, Seed = 9, TimeCap = 90, Adverts = adverts });

        // Both sums take in all rows of a side, the base and any unattributed damage included.
        // Leaving a row out on one side only would break the balance between the two.
        long Done(string side) => result.Kinds.Where(k => k.Side == side).Sum(k => k.DamageDone);
        long Taken(string side) => result.Kinds.Where(k => k.Side == side).Sum(k => k.DamageTaken);
        Assert.Equal(Taken("enemy"), Done("player"));
        Assert.Equal(Taken("player"), Done("enemy"));
        Assert.True(Taken("player") > 0, "the enemies hit nothing");

        // The bases' hit points lost are the damage booked against them.
        var enemyBase = result.Kinds.Single(k => k.Side == "enemy" && k.Id == BattleWatch.BaseKindId);
        // Single also demands that the enemy base has exactly one row, even in a battle where
        // nothing hit it.
        Assert.Equal(result.EnemyBaseHpMax - result.EnemyBaseHp, enemyBase.DamageTaken);
        // A battle stopped by the time cap may leave both bases standing, so only a win or a loss
        // says which one must be at zero.
        if (result.Outcome == Outcome.Win)
        {
            Assert.Equal(0, result.EnemyBaseHp);
        }
        else if (result.Outcome == Outcome.Loss)
        {
            Assert.Equal(0, result.BaseHp);
        }
    }

    [Theory]
    [MemberData(nameof(Battles))]
    public void Every_blow_is_booked_to_the_kind_that_dealt_it_as_the_game_counts_it(string strategy, int difficulty, int level, bool adverts)
    {
        var tables = Tables(ShippedTables);
        // Setups and seed are those of the hit point test above, so both look at the same battles:
        // that one checks the totals, this one who gets the credit.
        var result = Play(tables, new BattleSetup { Difficulty = difficulty, Level = level, Strategy = strategy, Seed = 9, TimeCap = 90, Adverts = adverts });

        // The game's own figures know who struck: nothing is left to share out, and only kinds on the field strike.
        Assert.DoesNotContain(result.Kinds, k => k.Id == BattleWatch.UnattributedKindId);
        Assert.All(result.Kinds.Where(k => k.DamageDone > 0 && k.Id != BattleWatch.BaseKindId), k => Assert.True(k.Fielded > 0, k.Side + " " + k.Name));
        // Units lost can never outnumber those fielded. The base is exempt in both checks.
        Assert.All(result.Kinds.Where(k => k.Id != BattleWatch.BaseKindId), k => Assert.True(k.Lost <= k.Fielded, k.Side + " " + k.Name));
    }

    private static string Json(BattleResult result) => JsonSerializer.Serialize(result);
}
