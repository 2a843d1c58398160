using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Campaigns;

/// <summary>How a campaign is played.</summary>
public sealed record CampaignRules
{
    /// <summary>The difficulties played, in order; each from its first level to its tenth.</summary>
    public List<int> Difficulties { get; init; } = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>Replays of a lost level straight from its result panel before the player goes back to the preparation screen.</summary>
    public int Replays { get; init; } = 2;

    /// <summary>Tries at one level before the campaign gives up there.</summary>
    public int Attempts { get; init; } = 6;

    public SpendingRule Spending { get; init; } = new();

    public double TimeCap { get; init; } = 300;

    public bool Adverts { get; init; }

    public bool Endless { get; init; }

    public int FrameRate { get; init; } = 60;
}

/// <summary>How far one campaign got.</summary>
public sealed class CampaignResult
{
    public string Tables { get; set; } = "";

    public int Campaign { get; set; }

    public string Strategy { get; set; } = "";

    public int Seed { get; set; }

    public int Battles { get; set; }

    public int Wins { get; set; }

    public int Losses { get; set; }

    public int Timeouts { get; set; }

    /// <summary>Levels won, out of <see cref="Levels"/>.</summary>
    public int LevelsWon { get; set; }

    public int Levels { get; set; }

    /// <summary>The level the campaign ended on ("done" once every level was won).</summary>
    public string EndedAt { get; set; } = "";

    /// <summary>Why it ended: "done", "stuck" (too many tries at one level), "locked" (a difficulty not yet open) or "error".</summary>
    public string Ending { get; set; } = "";

    public double GameSeconds { get; set; }

    public int PlayerLevel { get; set; }

    public int BaseLevel { get; set; }

    public Progress? FinalProgress { get; set; }
}

/// <summary>
/// A player's way through the difficulties, battle after battle, the progress of each carried into the next as
/// the game carries it: a visit to the preparation screen (swabs refilled and spent, stock read back as last
/// saved) before the first level of each difficulty and after giving up on a level for a while; otherwise
/// straight on from the result panel, swabs and stock as the last battle left them. A lost level is replayed;
/// after <see cref="CampaignRules.Replays"/> replays (or a timeout, which a player ends from the pause menu) the
/// player goes back to the preparation screen first; after <see cref="CampaignRules.Attempts"/> tries at one
/// level the campaign ends there. Every level is played from its first wave in a game of its own, so each
/// battle can be replayed alone from its setup.
/// </summary>
public static class CampaignPlayer
{
    public const int LevelsPerDifficulty = 10;

    public static CampaignResult Run(CampaignRules rules, string strategy, int seed, Progress start, Func<BattleSetup, BattleResult> play, Action<BattleResult> onBattle)
    {
        var result = new CampaignResult { Strategy = strategy, Seed = seed, Levels = rules.Difficulties.Count * LevelsPerDifficulty };
        var progress = start.Clone();
        var battle = 0;
        foreach (var difficulty in rules.Difficulties)
        {
            if (progress.Unlocked is { } open && !open.Contains(difficulty))
            {
                result.Ending = "locked";
                result.EndedAt = Name(difficulty, 1);
                break;
            }

            var visit = true;
            var level = 1;
            var tries = 0;
            var lostInRow = 0;
            while (level <= LevelsPerDifficulty)
            {
                var setup = new BattleSetup
                {
                    Difficulty = difficulty,
                    Level = level,
                    Strategy = strategy,
                    Seed = BattleSeed(seed, battle),
                    Progress = progress,
                    Preparation = visit ? rules.Spending : null,
                    TimeCap = rules.TimeCap,
                    Adverts = rules.Adverts,
                    Endless = rules.Endless,
                    FrameRate = rules.FrameRate,
                };
                var played = play(setup);
                played.Order = battle;
                battle++;
                tries++;
                played.Attempt = tries;
                onBattle(played);
                result.Battles++;
                result.GameSeconds += played.LeadSeconds + played.Seconds;
                if (played.Outcome == Outcome.Error || played.ProgressAfter is null)
                {
                    result.Ending = "error";
                    result.EndedAt = Name(difficulty, level);
                    return Finish(result, progress);
                }

                progress = played.ProgressAfter;
                visit = false;
                switch (played.Outcome)
                {
                    case Outcome.Win:
                        result.Wins++;
                        result.LevelsWon++;
                        level++;
                        tries = 0;
                        lostInRow = 0;
                        break;
                    case Outcome.Timeout:
                        result.Timeouts++;
                        visit = true;
                        lostInRow = 0;
                        break;
                    default:
                        result.Losses++;
                        lostInRow++;
                        if (lostInRow > rules.Replays)
                        {
                            visit = true;
                            lostInRow = 0;
                        }

                        break;
                }

                if (level <= LevelsPerDifficulty && tries >= rules.Attempts)
                {
                    result.Ending = "stuck";
                    result.EndedAt = Name(difficulty, level);
                    return Finish(result, progress);
                }
            }
        }

        if (result.Ending.Length == 0)
        {
            result.Ending = "done";
            result.EndedAt = "done";
        }

        return Finish(result, progress);
    }

    /// <summary>The seed of a campaign's n-th battle: the same campaign seed always gives the same battles.</summary>
    public static int BattleSeed(int seed, int battle) => unchecked((int)(((uint)seed * 2654435761u) ^ ((uint)(battle + 1) * 40503u)));

    public static string Name(int difficulty, int level) => difficulty + "-" + level;

    private static CampaignResult Finish(CampaignResult result, Progress progress)
    {
        result.PlayerLevel = progress.PlayerLevel;
        result.BaseLevel = progress.BaseLevel;
        result.FinalProgress = progress;
        return result;
    }
}
