using Maodie.Engine;
using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Bots;

/// <summary>
/// Places one unit kind only, as often as it may (its card by number key, then a tap at a random height; the
/// cherry bomb on the nearest enemy), and touches nothing else: no other card, no chest, no boost. With every kind
/// given stock of the same strength (<c>--progress equal:N</c>) the solo bots of all kinds compare the kinds one
/// against another on the same levels and seeds.
/// </summary>
public sealed class SoloBot(string kindId, int seed) : IBot
{
    private readonly GameRandom random = new(seed);

    public string Name => BotKinds.SoloPrefix + kindId;

    public BotAction Decide(BattleView view)
    {
        foreach (var card in view.Cards)
        {
            if (card.Id != kindId || card.Stock <= 0)
            {
                continue;
            }

            if (Placement.IsBomb(card) && Placement.NearestEnemy(view) is null)
            {
                return BotAction.Wait;
            }

            return view.SelectedSlot != card.Slot ? BotAction.Key(card.Slot) : Placement.TapFor(card, view, random);
        }

        return BotAction.Wait;
    }
}
