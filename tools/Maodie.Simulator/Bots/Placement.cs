using Maodie.Engine;
using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Bots;

/// <summary>Where the bots tap to place a unit.</summary>
public static class Placement
{
    /// <summary>The class code of the unit only the player places, which lands where the tap was.</summary>
    public const int BombClass = 6;

    /// <summary>The x tapped for an ordinary unit (it enters at the player's edge whatever x was tapped): the middle of the field.</summary>
    public const float OrdinaryTapX = 0f;

    public static bool IsBomb(CardView card) => card.ClassCode == BombClass;

    /// <summary>The tap that places one unit of <paramref name="card"/>: an ordinary one at a random height of the band, the bomb on the nearest enemy.</summary>
    public static BotAction TapFor(CardView card, BattleView view, GameRandom random)
    {
        if (IsBomb(card) && NearestEnemy(view) is { } enemy)
        {
            return BotAction.Tap(enemy.X, Math.Clamp(enemy.Y, view.BandBottom, view.BandTop));
        }

        return BotAction.Tap(OrdinaryTapX, random.Range(view.BandBottom, view.BandTop));
    }

    /// <summary>The enemy unit (not the base) nearest to the player's edge.</summary>
    public static UnitView? NearestEnemy(BattleView view)
    {
        UnitView? best = null;
        foreach (var enemy in view.Enemies)
        {
            if (!enemy.IsBase && (best is null || enemy.X < best.Value.X))
            {
                best = enemy;
            }
        }

        return best;
    }
}
