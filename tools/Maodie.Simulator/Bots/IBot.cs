using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Bots;

/// <summary>What a bot's hand does next.</summary>
public enum BotActionKind
{
    /// <summary>Nothing for now.</summary>
    Wait,

    /// <summary>The number key of a card slot.</summary>
    PressCardKey,

    /// <summary>A click on a card.</summary>
    ClickCard,

    /// <summary>A tap on the battlefield.</summary>
    TapField,

    /// <summary>A click on a chest button.</summary>
    ClickChest,

    /// <summary>A click on the sun boost button.</summary>
    ClickSun,

    /// <summary>A click on the strongest-unit boost button.</summary>
    ClickBomb,
}

/// <summary>One action: a key press, a click on a card, a chest or a boost button, or a tap on the field.</summary>
public readonly record struct BotAction(BotActionKind Kind, int Index = 0, float X = 0f, float Y = 0f)
{
    public static readonly BotAction Wait = new(BotActionKind.Wait);

    public static BotAction Key(int slot) => new(BotActionKind.PressCardKey, slot);

    public static BotAction CardClick(int slot) => new(BotActionKind.ClickCard, slot);

    public static BotAction Tap(float x, float y) => new(BotActionKind.TapField, 0, x, y);

    public static BotAction Chest(int index) => new(BotActionKind.ClickChest, index);
}

/// <summary>
/// A player of the battle. It is asked for its next action whenever its reaction time allows one and decides
/// from the <see cref="BattleView"/> alone, with its own seeded random source.
/// </summary>
public interface IBot
{
    string Name { get; }

    BotAction Decide(BattleView view);
}
