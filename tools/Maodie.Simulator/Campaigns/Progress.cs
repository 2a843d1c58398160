namespace Maodie.Simulator.Campaigns;

/// <summary>
/// What a player carries from one battle to the next, in plain values a worker process can be handed: what the
/// game holds while it runs (player level, experience, base level, the cotton swabs in hand, the stock as it
/// stands after the last battle) and what it has saved, which the preparation screen reads back (the player record
/// as last saved, the unit stock as saved when a level was last entered, the difficulties opened and cleared).
/// Null stock or flags mean the tables' own starting values, as for a new player; a null record, nothing saved.
/// </summary>
public sealed class Progress
{
    public int PlayerLevel { get; set; } = 1;

    public int PlayerExp { get; set; }

    public int BaseLevel { get; set; }

    /// <summary>Cotton swabs in hand: never saved, refilled to the level's allowance on each visit to the difficulty choice.</summary>
    public int Swabs { get; set; }

    /// <summary>Stock by unit id as it stands now.</summary>
    public Dictionary<string, int>? Stock { get; set; }

    /// <summary>Stock by unit id as saved when a level was last entered; the preparation screen reads it back.</summary>
    public Dictionary<string, int>? SavedStock { get; set; }

    /// <summary>The player record as last saved (by a result panel or a base upgrade); null while nothing is saved.</summary>
    public SavedRecord? Record { get; set; }

    /// <summary>Difficulty ids the player may choose.</summary>
    public List<int>? Unlocked { get; set; }

    /// <summary>Difficulty ids the player has cleared.</summary>
    public List<int>? Cleared { get; set; }

    /// <summary>A new player's progress: nothing saved, the tables' starting values.</summary>
    public static Progress NewPlayer() => new();

    public Progress Clone() => new()
    {
        PlayerLevel = PlayerLevel,
        PlayerExp = PlayerExp,
        BaseLevel = BaseLevel,
        Swabs = Swabs,
        Stock = Stock is null ? null : new Dictionary<string, int>(Stock, StringComparer.Ordinal),
        SavedStock = SavedStock is null ? null : new Dictionary<string, int>(SavedStock, StringComparer.Ordinal),
        Record = Record,
        Unlocked = Unlocked is null ? null : [.. Unlocked],
        Cleared = Cleared is null ? null : [.. Cleared],
    };
}

/// <summary>The saved player record: the swabs are never saved.</summary>
public sealed record SavedRecord(int PlayerLevel, int PlayerExp, int BaseLevel);
