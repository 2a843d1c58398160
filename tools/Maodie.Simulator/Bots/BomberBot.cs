using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Bots;

/// <summary>
/// The quick trick of the cherry bomb: every bomb in hand is thrown, as fast as the hand allows, just inside its
/// blast's reach of the enemy base on the player's side (where it also catches whatever comes out of the enemy's
/// spawn points beside the base, and where the base's shot takes longest to reach it), and nothing else is done.
/// A level this bot wins is one a bomb hoard wins in seconds.
/// </summary>
public sealed class BomberBot : IBot
{
    /// <summary>How far from the enemy base the bomb lands, as a part of its blast's reach.</summary>
    public const float ReachShare = 0.95f;

    public string Name => BotKinds.Bomber;

    public BotAction Decide(BattleView view)
    {
        UnitView? target = null;
        foreach (var enemy in view.Enemies)
        {
            if (enemy.IsBase)
            {
                target = enemy;
                break;
            }
        }

        if (target is not { } enemyBase)
        {
            return BotAction.Wait;
        }

        foreach (var card in view.Cards)
        {
            if (!Placement.IsBomb(card) || card.Stock <= 0)
            {
                continue;
            }

            return view.SelectedSlot != card.Slot
                ? BotAction.Key(card.Slot)
                : BotAction.Tap(enemyBase.X - (card.Range * ReachShare), Math.Clamp(enemyBase.Y, view.BandBottom, view.BandTop));
        }

        return BotAction.Wait;
    }
}
