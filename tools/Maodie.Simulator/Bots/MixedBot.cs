using Maodie.Engine;
using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Bots;

/// <summary>
/// Cycles through the kinds: a click on the next card in slot order that has stock, a tap to place one unit of
/// it, then the card after it. The cherry bomb goes on the nearest enemy and is passed over while there is none.
/// </summary>
public sealed class MixedBot(int seed) : IBot
{
    private readonly GameRandom random = new(seed);
    private int next;

    public string Name => BotKinds.Mixed;

    public BotAction Decide(BattleView view)
    {
        var count = view.Cards.Count;
        for (var step = 0; step < count; step++)
        {
            var card = view.Cards[(next + step) % count];
            if (card.Stock <= 0 || (Placement.IsBomb(card) && Placement.NearestEnemy(view) is null))
            {
                continue;
            }

            next = (next + step) % count;
            if (view.SelectedSlot != card.Slot)
            {
                return BotAction.CardClick(card.Slot);
            }

            next = (next + 1) % count;
            return Placement.TapFor(card, view, random);
        }

        return BotAction.Wait;
    }
}
