using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Bots;

/// <summary>
/// The quick trick of the cherry bomb: every bomb in hand is thrown, as fast as the hand allows, just inside its
/// blast's reach of the enemy base on the player's side (where it also catches whatever comes out of the enemy's
/// spawn points beside the base, and where the base's shot takes longest to reach it); once its bombs are gone it
/// plays on as the planner does, so that a campaign of it tries the trick on every level with whatever the
/// campaign has hoarded. A level it wins in seconds is one a bomb hoard wins.
/// </summary>
public sealed class BomberBot(int seed) : IBot
{
    private readonly PlannerBot afterwards = new(seed);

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
            return afterwards.Decide(view);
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

        return afterwards.Decide(view);
    }
}
