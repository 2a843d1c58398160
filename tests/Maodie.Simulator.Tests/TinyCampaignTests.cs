using Maodie.Simulator.Battles;
using Maodie.Simulator.Campaigns;
using Maodie.Simulator.Tables;

namespace Maodie.Simulator.Tests;

/// <summary>
/// Whole campaigns of real battles on tiny tables: the progress a battle leaves is the progress the next one
/// starts with, the game books experience and level-ups and opens the next difficulty, a visit to the preparation
/// screen refills the swabs, buys what the rule says and keeps the stock the battles left, and a player's own saves
/// written by the game are read back as a start.
/// </summary>
public sealed class TinyCampaignTests : SimulatorTest
{
    [Theory]
    [InlineData("planner")]
    [InlineData("greedy")]
    public void A_tiny_campaign_carries_the_progress_from_battle_to_battle_as_the_game_does(string strategy)
    {
        using var tiny = new TinyTables();
        var tables = Tables(tiny.Folder);
        var facts = TableFacts.Read(tables, DataFolder, Scratch);
        var setups = new List<BattleSetup>();
        var battles = new List<BattleResult>();
        var rules = new CampaignRules { Difficulties = [1, 2], TimeCap = 40, Attempts = 4 };

        var campaign = CampaignPlayer.Run(rules, strategy, 1, ProgressSources.NewPlayer(facts), s =>
        {
            setups.Add(s);
            return Play(tables, s);
        }, battles.Add);

        Assert.Equal("done", campaign.Ending);
        Assert.Equal(20, campaign.LevelsWon);
        Assert.All(battles, b => Assert.Equal(0, b.GameErrors));
        (int Level, int Exp)[] thresholds = [(1, 0), (2, 30), (3, 150)];
        for (var n = 0; n < battles.Count; n++)
        {
            var b = battles[n];
            var before = setups[n].Progress;
            var after = b.ProgressAfter!;

            // What one battle leaves is what the next starts from.
            if (n > 0)
            {
                Assert.Same(battles[n - 1].ProgressAfter, before);
            }

            // The preparation screen reads the saved record back: experience a battle left unsaved is gone.
            var record = b.FromPreparation && before.Record is { } kept ? kept : new SavedRecord(before.PlayerLevel, before.PlayerExp, before.BaseLevel);
            Assert.Equal(record.PlayerExp + b.ExpGained, after.PlayerExp);
            Assert.True(b.ExpGained > 0, "enemies killed grant experience");
            if (b.Outcome != Outcome.Timeout)
            {
                // The result panel's level-up check (the highest level whose threshold the experience reaches), then the save.
                Assert.Equal(thresholds.Last(t => after.PlayerExp >= t.Exp).Level, after.PlayerLevel);
                Assert.Equal(new SavedRecord(after.PlayerLevel, after.PlayerExp, after.BaseLevel), after.Record);
            }
            else
            {
                // Given up from the pause menu: nothing saved but a base upgrade of the visit before it.
                Assert.Equal(record.PlayerLevel, after.PlayerLevel);
                Assert.Equal(b.BaseUpgrades > 0 ? new SavedRecord(record.PlayerLevel, record.PlayerExp, after.BaseLevel) : before.Record, after.Record);
            }

            // The next difficulty opens when the tenth level is won, and not before.
            var cleared = b.Outcome == Outcome.Win && b.Level == 10;
            Assert.Equal(cleared || before.Unlocked!.Contains(b.Difficulty + 1), after.Unlocked!.Contains(b.Difficulty + 1));

            if (b.FromPreparation)
            {
                // The allowance of the player's level (its row found by the level as an index), then the rule:
                // base upgrades while affordable, half of the rest on chests, the dearest first.
                Assert.Equal(new[] { TinyTables.FirstAllowance, 12, 15 }[Math.Min(before.PlayerLevel, 2)], b.Allowance);
                Assert.Equal(b.BaseUpgrades * TinyTables.UpgradePrice, b.SpentOnBase);
                Assert.Equal(Math.Min(10, before.BaseLevel + b.BaseUpgrades), after.BaseLevel);
                var left = b.Allowance - b.SpentOnBase;
                Assert.Equal(left / 2, b.SpentOnChests);
                Assert.Equal(left - b.SpentOnChests, b.SwabsAtStart);

                // The stock is the one the last battle left (the game keeps it in memory), plus the chests' certain rewards.
                var saved = before.Stock ?? before.SavedStock ?? new Dictionary<string, int> { [TinyTables.Spider] = TinyTables.SpiderStock, [TinyTables.Footballer] = 4, [TinyTables.Bomb] = 2 };
                var hundreds = b.SpentOnChests / 100;
                var tens = b.SpentOnChests % 100 / 10;
                var ones = b.SpentOnChests % 10;
                Assert.Equal(hundreds + tens + ones, b.ChestsBought);
                Assert.Equal(saved[TinyTables.Spider] + ones + (5 * hundreds), after.SavedStock![TinyTables.Spider]);
                Assert.Equal(saved[TinyTables.Footballer] + (2 * tens), after.SavedStock[TinyTables.Footballer]);
            }
            else
            {
                Assert.Equal(before.Swabs, b.SwabsAtStart);
                Assert.Equal(before.BaseLevel, after.BaseLevel);
                Assert.Equal(before.SavedStock, after.SavedStock);
            }

            Assert.Equal(b.SwabsAtStart + b.SwabsEarned - b.SwabsSpent, b.SwabsAtEnd);
            Assert.Equal(b.SwabsAtEnd, after.Swabs);
        }

        // Each difficulty begins with a visit.
        Assert.True(battles.First(b => b.Difficulty == 2).FromPreparation);
    }

    [Fact]
    public void A_bot_that_never_wins_gives_up_on_the_first_level_after_its_tries_each_after_a_visit()
    {
        using var tiny = new TinyTables();
        var tables = Tables(tiny.Folder);
        var facts = TableFacts.Read(tables, DataFolder, Scratch);
        var battles = new List<BattleResult>();

        var campaign = CampaignPlayer.Run(new CampaignRules { Difficulties = [1], TimeCap = 20, Attempts = 3 }, "idle", 2, ProgressSources.NewPlayer(facts), s => Play(tables, s), battles.Add);

        Assert.Equal("stuck", campaign.Ending);
        Assert.Equal("1-1", campaign.EndedAt);
        Assert.Equal(3, battles.Count);
        Assert.All(battles, b => Assert.Equal(Outcome.Timeout, b.Outcome));
        Assert.All(battles, b => Assert.True(b.FromPreparation));
        Assert.Equal([1, 2, 3], battles.Select(b => b.Attempt));
        Assert.Equal(3, campaign.Timeouts);

        // Each visit reads back the record its base upgrade saved before the battle: the experience of a battle given up never adds up.
        Assert.All(battles, b => Assert.Equal(b.ExpGained, b.ProgressAfter!.PlayerExp));
        Assert.Equal([1, 2, 3], battles.Select(b => b.BaseLevel));
    }

    [Fact]
    public void The_saves_the_game_writes_at_the_end_of_a_level_are_read_back_as_a_returning_players_start()
    {
        using var tiny = new TinyTables();
        var tables = Tables(tiny.Folder);
        var facts = TableFacts.Read(tables, DataFolder, Scratch);
        var start = ProgressSources.NewPlayer(facts);
        start.PlayerExp = 140;

        // The tenth level won: the result panel saves the record, the cleared difficulty saves the flags.
        var result = Play(tables, new BattleSetup { Difficulty = 1, Level = 10, Strategy = "planner", Seed = 4, Progress = start, TimeCap = 60 });
        Assert.Equal(Outcome.Win, result.Outcome);

        var read = ProgressSources.FromSave(Scratch, tables, DataFolder, Path.Combine(Scratch, "reading"));
        Assert.Equal(result.ProgressAfter!.PlayerLevel, read.PlayerLevel);
        Assert.Equal(3, read.PlayerLevel);
        Assert.Equal(result.ProgressAfter.PlayerExp, read.PlayerExp);
        Assert.Equal(result.ProgressAfter.BaseLevel, read.BaseLevel);
        Assert.Equal([1, 2], read.Unlocked!.Order());
        Assert.Equal([1], read.Cleared);
        Assert.Equal(0, read.Swabs);
        Assert.Equal(new SavedRecord(read.PlayerLevel, read.PlayerExp, read.BaseLevel), read.Record);
    }

    [Fact]
    public void A_maxed_player_fights_with_the_top_base_every_difficulty_open_and_a_full_stock()
    {
        using var tiny = new TinyTables();
        var tables = Tables(tiny.Folder);
        var maxed = ProgressSources.Maxed(TableFacts.Read(tables, DataFolder, Scratch));

        var result = Play(tables, new BattleSetup { Difficulty = 11, Level = 10, Strategy = "greedy", Seed = 6, Progress = maxed, TimeCap = 30 });

        Assert.NotEqual(Outcome.Error, result.Outcome);
        Assert.Equal(3, maxed.PlayerLevel);
        Assert.Equal(10, result.BaseLevel);
        Assert.Equal(0, result.BaseUpgrades);
        Assert.Equal(300 + (10 * 10), result.BaseHpMax);
        Assert.Equal(Enumerable.Range(1, 11), result.ProgressAfter!.Unlocked!.Order());
        Assert.True(result.UnitsPlaced > TinyTables.SpiderStock, "the maxed stock lets more units onto the field than a new player has");
    }
}
