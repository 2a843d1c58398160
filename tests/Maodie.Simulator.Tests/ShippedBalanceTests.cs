/*
 * Plays single battles on the shipped tables with fixed seeds and sets limits on how they may end.
 * Because the numbers come from those tables, a change of balance can fail these tests without any
 * change of code. Where a bot needs a stock to work with, ProgressSources.EqualStrength builds the
 * starting progress from the facts read out of the same tables, and the last test pins down how
 * that stock is worked out.
 */
using Maodie.Simulator.Battles;
using Maodie.Simulator.Bots;
using Maodie.Simulator.Campaigns;
using Maodie.Simulator.Tables;

namespace Maodie.Simulator.Tests;

/// <summary>
/// What the shipped tables promise a player, played as the game plays it: a base left alone falls (the level ends),
/// a hoard of cherry bombs thrown at the enemy base does not win in seconds, and the solo and bomber bots keep to
/// what they are for.
/// </summary>
public sealed class ShippedBalanceTests : SimulatorTest
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(1, 3)]
    [InlineData(1, 10)]
    public void A_base_left_alone_falls_and_the_level_ends(int difficulty, int level)
    {
        // The cap leaves 240 seconds for the base to fall; a base that outlasts it does not give
        // the loss expected below.
        var result = Play(Tables(ShippedTables), new BattleSetup { Difficulty = difficulty, Level = level, Strategy = BotKinds.Idle, Seed = 3, TimeCap = 240 });

        Assert.Equal(Outcome.Loss, result.Outcome);
        Assert.Equal(0, result.BaseHp);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 10)]
    [InlineData(2, 1)]
    public void Ten_cherry_bombs_thrown_at_the_enemy_base_do_not_win_in_seconds(int difficulty, int level)
    {
        var tables = Tables(ShippedTables);
        var start = ProgressSources.EqualStrength(TableFacts.Read(tables, DataFolder, Scratch), 240);
        // The stock is 240 divided by the kind's strength, rounded down, so ten bombs need a
        // strength of 24 at most: 240 / 25 would give only 9.
        var bombs = start.Stock!["1009"];

        var result = Play(tables, new BattleSetup { Difficulty = difficulty, Level = level, Strategy = BotKinds.Bomber, Seed = 11, Progress = start, TimeCap = 20 });

        Assert.True(bombs >= 10, bombs + " bombs");
        var thrown = result.Kinds.Single(k => k.Side == "player" && k.Id == "1009");
        // This and the count above keep the test honest: a bot that had or threw fewer than ten
        // bombs would fail to win without proving anything.
        Assert.True(thrown.StockUsed >= 10, thrown.StockUsed + " thrown");
        Assert.NotEqual(Outcome.Win, result.Outcome);
        Assert.True(result.EnemyBaseHp > 0);
    }

    [Fact]
    public void A_solo_bot_places_its_own_kind_only()
    {
        var tables = Tables(ShippedTables);
        var start = ProgressSources.EqualStrength(TableFacts.Read(tables, DataFolder, Scratch), 120);

        var result = Play(tables, new BattleSetup { Difficulty = 1, Level = 2, Strategy = BotKinds.SoloPrefix + "1002", Seed = 4, Progress = start, TimeCap = 60 });

        var placed = result.Kinds.Where(k => k.Side == "player" && k.Fielded > 0 && k.Id is not (BattleWatch.BaseKindId or BattleWatch.UnattributedKindId)).ToList();
        // Single fails on an empty list as well, so the bot must have placed its kind and no
        // other.
        Assert.Equal("1002", Assert.Single(placed).Id);
        Assert.Equal(0, result.BattleChests);
    }

    [Fact]
    public void An_equal_strength_start_holds_the_same_strength_of_every_kind()
    {
        var facts = TableFacts.Read(Tables(ShippedTables), DataFolder, Scratch);

        var start = ProgressSources.EqualStrength(facts, 240);

        foreach (var kind in facts.Kinds)
        {
            // Whole division rounds down: a strength of 7 gives 34 units. A strength of 300 would
            // give 0, which is raised to 1 so that no kind starts without stock.
            Assert.Equal(Math.Max(1, 240 / kind.Strength), start.Stock![kind.Id]);
            // The stock in hand and the saved one must agree, so the start is the same whichever
            // of them is read.
            Assert.Equal(start.Stock[kind.Id], start.SavedStock![kind.Id]);
        }
    }
}
