namespace Maodie.Simulator.Battles;

/// <summary>A unit card of the battle screen as the player sees it: the kind it stands for and the stock it shows.</summary>
public readonly record struct CardView(int Slot, string Id, string Name, int ClassCode, int Stock, int Strength, int Attack, float Range, float Speed);

/// <summary>A chest button of the battle screen: its price and whether its lock is over.</summary>
public readonly record struct ChestView(int Index, int Cost, bool Ready);

/// <summary>A unit on the field as the player sees it: where it is, what it is and how full its hit-point bar is.</summary>
public readonly record struct UnitView(float X, float Y, string Id, int ClassCode, int Strength, float Health, bool IsBase);

/// <summary>
/// Everything a bot may base its next action on, all of it on the screen: the cards with their stock, the
/// selected card, the cotton swabs, the chest buttons, the units of both sides with their hit-point bars,
/// the wave number, and whether the boost buttons can pay (the advert service is on).
/// </summary>
public sealed class BattleView
{
    public double Time { get; set; }

    public int Swabs { get; set; }

    public int Wave { get; set; }

    public int WaveCount { get; set; }

    /// <summary>The card slot selected, or −1.</summary>
    public int SelectedSlot { get; set; } = -1;

    public bool BoostsOn { get; set; }

    public List<CardView> Cards { get; } = [];

    public List<ChestView> Chests { get; } = [];

    public List<UnitView> Own { get; } = [];

    public List<UnitView> Enemies { get; } = [];

    /// <summary>The lowest y of the field band where a tap places a unit, and the highest.</summary>
    public float BandBottom { get; set; }

    public float BandTop { get; set; }

    /// <summary>The x at which ordinary units enter the field.</summary>
    public float EntryX { get; set; }

    public CardView? Card(int slot)
    {
        foreach (var card in Cards)
        {
            if (card.Slot == slot)
            {
                return card;
            }
        }

        return null;
    }
}
