using Maodie.Simulator.Campaigns;

namespace Maodie.Simulator.Battles;

/// <summary>
/// One battle to play: which level, which bot, which seed, with what the player brings, and whether the
/// player comes from the preparation screen (a visit: the swabs refilled to the level's allowance, spent by
/// the <see cref="Preparation"/> rule, the stock saved, the tutorial on the first difficulty) or goes straight
/// on from the last level's result panel. Same setup, same tables: the same battle, frame for frame.
/// </summary>
public sealed record BattleSetup
{
    public int Difficulty { get; init; } = 1;

    public int Level { get; init; } = 1;

    public string Strategy { get; init; } = "greedy";

    public int Seed { get; init; } = 1;

    public Progress Progress { get; init; } = Progress.NewPlayer();

    /// <summary>The visit to the difficulty choice and the preparation screen before the battle; none when it follows on from the last one.</summary>
    public SpendingRule? Preparation { get; init; } = new();

    /// <summary>Seconds of game time after which a battle still going counts as a timeout.</summary>
    public double TimeCap { get; init; } = 300;

    /// <summary>Whether the advert service answers the boost buttons (every video watched to the end).</summary>
    public bool Adverts { get; init; }

    /// <summary>On the endless difficulty, a won cycle goes on to the next (the result panel's continue button) until the player's base falls.</summary>
    public bool Endless { get; init; }

    /// <summary>Frames per second of game time, as a display would show them.</summary>
    public int FrameRate { get; init; } = 60;
}

/// <summary>
/// How a player spends the cotton swabs on the preparation screen: base upgrades first while they are
/// affordable (if <see cref="UpgradeBase"/>), then <see cref="ChestShare"/> of what is left on chests, the
/// dearest the swabs reach first (the chest row is re-rolled for free until that kind is offered); the rest
/// is taken into the battle for its chest buttons.
/// </summary>
public sealed record SpendingRule
{
    public bool UpgradeBase { get; init; } = true;

    /// <summary>Part of the swabs left after the upgrades that goes on chests, 0 to 1.</summary>
    public double ChestShare { get; init; } = 0.5;
}
