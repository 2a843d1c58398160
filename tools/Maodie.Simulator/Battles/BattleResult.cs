using Maodie.Simulator.Campaigns;

namespace Maodie.Simulator.Battles;

/// <summary>How a battle ended.</summary>
public static class Outcome
{
    public const string Win = "win";
    public const string Loss = "loss";

    /// <summary>Still going when the time cap was reached.</summary>
    public const string Timeout = "timeout";

    /// <summary>The battle could not be played (a level missing from the tables, a failure of the game).</summary>
    public const string Error = "error";
}

/// <summary>What one battle came to: its end, its length, the bases, the swabs, and what each unit kind did.</summary>
public sealed class BattleResult
{
    // ---- which battle (the run fills in the first three) ----
    public string Tables { get; set; } = "";

    public int Campaign { get; set; } = -1;

    /// <summary>The battle's place in its campaign, from 0.</summary>
    public int Order { get; set; }

    /// <summary>The try at this level, from 1.</summary>
    public int Attempt { get; set; } = 1;

    public int Difficulty { get; set; }

    public int Level { get; set; }

    public string Strategy { get; set; } = "";

    public int Seed { get; set; }

    public bool FromPreparation { get; set; }

    // ---- the end ----
    public string Outcome { get; set; } = Battles.Outcome.Error;

    public string? Error { get; set; }

    /// <summary>Frames run from the level's scene coming in to the result (or the time cap).</summary>
    public int Frames { get; set; }

    /// <summary>Game seconds from the first wave to the end.</summary>
    public double Seconds { get; set; }

    /// <summary>Game seconds before the first wave (the tutorial).</summary>
    public double LeadSeconds { get; set; }

    public int BaseHp { get; set; }

    public int BaseHpMax { get; set; }

    public int EnemyBaseHp { get; set; }

    public int EnemyBaseHpMax { get; set; }

    /// <summary>The wave being fought at the end.</summary>
    public int Wave { get; set; }

    public int WaveCount { get; set; }

    /// <summary>Cycles of the endless mode won before the battle ended (with <c>--endless</c>).</summary>
    public int Cycles { get; set; }

    /// <summary>
    /// Units in hand at the end. A battle that times out with none in hand, fewer swabs than the cheapest chest
    /// and none of the player's units on the field has left the player nothing to do while neither base can fall.
    /// </summary>
    public int StockAtEnd { get; set; }

    public bool Stranded { get; set; }

    // ---- the preparation visit ----
    public int Allowance { get; set; }

    public int BaseUpgrades { get; set; }

    public int SpentOnBase { get; set; }

    public int ChestsBought { get; set; }

    public int SpentOnChests { get; set; }

    // ---- swabs and experience in the battle ----
    public int SwabsAtStart { get; set; }

    public int SwabsEarned { get; set; }

    public int SwabsSpent { get; set; }

    public int SwabsAtEnd { get; set; }

    public int BattleChests { get; set; }

    public int ExpGained { get; set; }

    public int PlayerLevelBefore { get; set; }

    public int PlayerLevelAfter { get; set; }

    public int BaseLevel { get; set; }

    // ---- what the player did ----
    public int Actions { get; set; }

    public int UnitsPlaced { get; set; }

    public int SunBoosts { get; set; }

    public int BombBoosts { get; set; }

    /// <summary>Errors the game logged during the battle.</summary>
    public int GameErrors { get; set; }

    public List<KindStats> Kinds { get; set; } = [];

    public List<WaveStats> Waves { get; set; } = [];

    /// <summary>What the player carries on to the next battle.</summary>
    public Progress? ProgressAfter { get; set; }
}

/// <summary>One unit kind of one side in one battle.</summary>
public sealed class KindStats
{
    /// <summary>"player" or "enemy".</summary>
    public string Side { get; set; } = "";

    public string Id { get; set; } = "";

    public string Name { get; set; } = "";

    /// <summary>Units of the kind that came onto the field (placed by the player, released by a wave).</summary>
    public int Fielded { get; set; }

    /// <summary>Units of the kind that were killed (not counting those the level's end took off the field).</summary>
    public int Lost { get; set; }

    /// <summary>Of those, the ones that went with hit points left: the sun's victims, and the cherry bomb after its blast.</summary>
    public int Removed { get; set; }

    public int StockUsed { get; set; }

    /// <summary>Stock won during the battle (chests, the strongest-unit boost).</summary>
    public int StockGained { get; set; }

    public long DamageTaken { get; set; }

    /// <summary>Damage the kind dealt: the hit points its blows took, as the game's battle figures count them.</summary>
    public long DamageDone { get; set; }
}

/// <summary>One wave as it began.</summary>
public sealed class WaveStats
{
    public int Wave { get; set; }

    /// <summary>Game seconds since the first wave.</summary>
    public double At { get; set; }

    /// <summary>The wave's strength budget.</summary>
    public int Strength { get; set; }

    /// <summary>Enemy units the wave released, and their strength.</summary>
    public int Enemies { get; set; }

    public int EnemyStrength { get; set; }

    /// <summary>The strength of the player's units on the field (bases left out) when the wave began.</summary>
    public int PlayerField { get; set; }

    /// <summary>The strength of the player's stock in hand when the wave began.</summary>
    public int PlayerStock { get; set; }
}
