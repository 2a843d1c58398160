using Maodie.Simulator.Battles;
using Maodie.Simulator.Campaigns;

namespace Maodie.Simulator.Tests;

/// <summary>
/// The way a campaign goes from battle to battle, with the battles' outcomes scripted: when the player replays,
/// when the preparation screen is visited, when the campaign gives up, and that a campaign's battles always get
/// the same seeds.
/// </summary>
public sealed class CampaignRulesTests
{
    public static TheoryData<string, int, string, string, string> Scripts => new()
    {
        // outcomes (W win, L loss, T timeout; wins once the script ends), replays before a visit,
        // the battles played ("p": from the preparation screen), the ending and where it ended
        { "WWWWWWWWWW", 2, "1-1p 1-2 1-3 1-4 1-5 1-6 1-7 1-8 1-9 1-10", "done", "done" },
        { "WLWWWWWWWWW", 2, "1-1p 1-2 1-2 1-3 1-4 1-5 1-6 1-7 1-8 1-9 1-10", "done", "done" },
        { "WLLLW", 2, "1-1p 1-2 1-2 1-2 1-2p 1-3 1-4 1-5 1-6 1-7 1-8 1-9 1-10", "done", "done" },
        { "WLLLL", 2, "1-1p 1-2 1-2 1-2 1-2p", "stuck", "1-2" },
        { "LLLL", 1, "1-1p 1-1 1-1p 1-1", "stuck", "1-1" },
        { "TLTL", 2, "1-1p 1-1p 1-1 1-1p", "stuck", "1-1" },
        { "LLLL", 0, "1-1p 1-1p 1-1p 1-1p", "stuck", "1-1" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_lost_level_is_replayed_then_prepared_for_and_too_many_tries_end_the_campaign(string outcomes, int replays, string expected, string ending, string endedAt)
    {
        var rules = new CampaignRules { Difficulties = [1], Replays = replays, Attempts = 4 };
        var played = new List<BattleSetup>();
        var booked = new List<BattleResult>();
        var result = CampaignPlayer.Run(rules, "greedy", 3, Progress.NewPlayer(), Script(outcomes, played), booked.Add);

        Assert.Equal(expected, string.Join(' ', played.Select(s => s.Difficulty + "-" + s.Level + (s.Preparation is null ? "" : "p"))));
        Assert.Equal(ending, result.Ending);
        Assert.Equal(endedAt, result.EndedAt);
        Assert.Equal(played.Count, result.Battles);
        Assert.Equal(played.Where((_, i) => i >= outcomes.Length || outcomes[i] == 'W').Count(), result.LevelsWon);
        Assert.Equal(Enumerable.Range(0, played.Count), booked.Select(b => b.Order));
    }

    [Fact]
    public void Each_difficulty_begins_with_a_visit_and_a_locked_one_ends_the_campaign()
    {
        var rules = new CampaignRules { Difficulties = [1, 2, 3] };
        var played = new List<BattleSetup>();
        var start = new Progress { Unlocked = [1] };

        // Clearing the first difficulty opens the second only; the third stays shut.
        var result = CampaignPlayer.Run(rules, "greedy", 3, start, setup =>
        {
            played.Add(setup);
            var after = setup.Progress.Clone();
            if (setup.Level == 10)
            {
                after.Unlocked = [.. after.Unlocked!, setup.Difficulty + 1];
                after.Unlocked.Remove(3);
            }

            return new BattleResult { Outcome = Outcome.Win, ProgressAfter = after };
        }, _ => { });

        Assert.Equal("locked", result.Ending);
        Assert.Equal("3-1", result.EndedAt);
        Assert.Equal(20, result.LevelsWon);
        Assert.Equal([1, 11], played.Select((s, i) => (s, i)).Where(p => p.s.Preparation is not null).Select(p => p.i + 1));
    }

    [Fact]
    public void A_campaign_gives_its_battles_the_same_seeds_every_time_and_a_different_one_each()
    {
        var rules = new CampaignRules { Difficulties = [1], Attempts = 3 };
        List<int> Seeds(int seed)
        {
            var played = new List<BattleSetup>();
            CampaignPlayer.Run(rules, "mixed", seed, Progress.NewPlayer(), Script("WLWLWLWLWLWLWLWL", played), _ => { });
            return played.Select(s => s.Seed).ToList();
        }

        var first = Seeds(11);
        Assert.Equal(first, Seeds(11));
        Assert.Equal(first.Count, first.Distinct().Count());
        Assert.Empty(first.Intersect(Seeds(12)));
    }

    [Fact]
    public void A_battle_that_breaks_ends_the_campaign_there()
    {
        var played = new List<BattleSetup>();
        var result = CampaignPlayer.Run(new CampaignRules { Difficulties = [1] }, "planner", 1, Progress.NewPlayer(), Script("WWE", played), _ => { });

        Assert.Equal("error", result.Ending);
        Assert.Equal("1-3", result.EndedAt);
        Assert.Equal(3, played.Count);
    }

    /// <summary>Plays the scripted outcomes in turn (then wins), carrying the progress unchanged.</summary>
    private static Func<BattleSetup, BattleResult> Script(string outcomes, List<BattleSetup> played) => setup =>
    {
        var n = played.Count;
        played.Add(setup);
        var outcome = n < outcomes.Length
            ? outcomes[n] switch { 'L' => Outcome.Loss, 'T' => Outcome.Timeout, 'E' => Outcome.Error, _ => Outcome.Win }
            : Outcome.Win;
        return new BattleResult { Difficulty = setup.Difficulty, Level = setup.Level, Outcome = outcome, ProgressAfter = outcome == Outcome.Error ? null : setup.Progress.Clone() };
    };
}
