using Maodie.Engine;
using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Bots;

/// <summary>
/// Places the first card with stock as often as it may: its number key while another card is chosen, then a tap
/// at a random height of the field band; the cherry bomb on the nearest enemy.
/// </summary>
public sealed class GreedyBot(int seed) : IBot
{
    private readonly GameRandom random = new(seed);

    public string Name => BotKinds.Greedy;

    public BotAction Decide(BattleView view)
    {
        foreach (var card in view.Cards)
        {
            if (card.Stock <= 0)
            {
                continue;
            }

            if (view.SelectedSlot != card.Slot)
            {
                return BotAction.Key(card.Slot);
            }

            return Placement.TapFor(card, view, random);
        }

        return BotAction.Wait;
    }
}
