using Maodie.Engine;
using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Bots;

/// <summary>
/// A careful player. In order of urgency it: calls the sun when a crowd of enemies presses on its side of the
/// field, and the strongest-unit boost when its stock runs dry (both only while the advert service answers);
/// throws the cherry bomb at the thickest cluster of enemies; buys chests when its stock runs low or swabs pile
/// up; and places units at the height of the enemy nearest its base, ranged kinds while the enemies are far and
/// sturdy close fighters once they are near, so that its side outweighs theirs, holding a reserve of stock back
/// until the enemies come close; once the last wave is out and the field is clear, everything but the reserve
/// goes for the enemy base. It picks cards with clicks.
/// </summary>
public sealed class PlannerBot(int seed) : IBot
{
    /// <summary>How many times the strength of the enemies on the field the planner wants on its own side.</summary>
    public const float Overmatch = 1.4f;

    /// <summary>Strength it keeps on the field while no enemy is in sight between waves, to push on to the enemy base.</summary>
    public const int PushStrength = 60;

    /// <summary>Part of its stock the planner holds back until enemies come within <see cref="DangerX"/>.</summary>
    public const float ReserveShare = 0.25f;

    /// <summary>Enemies left of this x are close to the player's base.</summary>
    public const float DangerX = -5f;

    /// <summary>Enemies the cherry bomb has to catch at once (or their strength, <see cref="BombStrengthWorth"/> times the bomb's).</summary>
    public const int BombCluster = 4;

    public const float BombStrengthWorth = 1.2f;

    /// <summary>Enemies that make the sun worth a video, and seconds between two suns.</summary>
    public const int SunCrowd = 8;

    public const double SunPause = 15;

    /// <summary>Stock below which the strongest-unit boost is asked for, and seconds between two.</summary>
    public const int BoostStock = 4;

    public const double BoostPause = 10;

    /// <summary>Stock below which chests are bought whenever affordable.</summary>
    public const int LowStock = 10;

    /// <summary>A ranged kind reaches at least this far.</summary>
    public const float RangedReach = 5f;

    private readonly GameRandom random = new(seed);
    private double lastSun = double.NegativeInfinity;
    private double lastBoost = double.NegativeInfinity;
    private int? placing;
    private float placeX;
    private float placeY;
    private int reserve = -1;

    public string Name => BotKinds.Planner;

    public BotAction Decide(BattleView view)
    {
        var enemyStrength = 0;
        var enemies = 0;
        var front = float.MaxValue;
        var frontY = 0f;
        foreach (var enemy in view.Enemies)
        {
            if (enemy.IsBase)
            {
                continue;
            }

            enemies++;
            enemyStrength += enemy.Strength;
            if (enemy.X < front)
            {
                front = enemy.X;
                frontY = enemy.Y;
            }
        }

        var ownStrength = 0;
        foreach (var unit in view.Own)
        {
            if (!unit.IsBase)
            {
                ownStrength += unit.Strength;
            }
        }

        var stock = 0;
        foreach (var card in view.Cards)
        {
            if (!Placement.IsBomb(card))
            {
                stock += Math.Max(0, card.Stock);
            }
        }

        if (reserve < 0 && view.Cards.Count > 0)
        {
            reserve = (int)(stock * ReserveShare);
        }

        var danger = front < DangerX;

        // A placement chosen a moment ago: the card is selected now, so tap.
        if (placing is { } slot)
        {
            placing = null;
            if (view.SelectedSlot == slot && view.Card(slot) is { Stock: > 0 })
            {
                return BotAction.Tap(placeX, placeY);
            }
        }

        if (view.BoostsOn)
        {
            if (enemies >= SunCrowd && (danger || enemyStrength > 2 * ownStrength) && view.Time - lastSun >= SunPause)
            {
                lastSun = view.Time;
                return new BotAction(BotActionKind.ClickSun);
            }

            if (stock < BoostStock && view.Time - lastBoost >= BoostPause)
            {
                lastBoost = view.Time;
                return new BotAction(BotActionKind.ClickBomb);
            }
        }

        if (Bomb(view) is { } bomb)
        {
            return bomb;
        }

        if (Chest(view, stock) is { } chest)
        {
            return chest;
        }

        // With the last wave out and no enemy left on the field, everything but the reserve goes for the base.
        var lastWaveOut = view.WaveCount > 0 && view.Wave >= view.WaveCount;
        var wanted = enemies > 0 ? (int)(enemyStrength * Overmatch) + 10 : lastWaveOut ? int.MaxValue : PushStrength;
        if (ownStrength >= wanted && !danger)
        {
            return BotAction.Wait;
        }

        if (!danger && stock <= reserve)
        {
            return BotAction.Wait;
        }

        if (Choose(view, enemies == 0 ? float.MaxValue : front) is not { } chosen)
        {
            return BotAction.Wait;
        }

        var y = enemies == 0 ? random.Range(view.BandBottom, view.BandTop) : frontY + random.Range(-0.3f, 0.3f);
        return Place(view, chosen, Placement.OrdinaryTapX, Math.Clamp(y, view.BandBottom, view.BandTop));
    }

    private BotAction Place(BattleView view, CardView card, float x, float y)
    {
        if (view.SelectedSlot == card.Slot)
        {
            return BotAction.Tap(x, y);
        }

        placing = card.Slot;
        placeX = x;
        placeY = y;
        return BotAction.CardClick(card.Slot);
    }

    /// <summary>The cherry bomb on the thickest cluster, if one is worth it.</summary>
    private BotAction? Bomb(BattleView view)
    {
        CardView? bomb = null;
        foreach (var card in view.Cards)
        {
            if (Placement.IsBomb(card) && card.Stock > 0)
            {
                bomb = card;
                break;
            }
        }

        if (bomb is not { } b)
        {
            return null;
        }

        var bestCount = 0;
        var bestStrength = 0;
        float bx = 0f, by = 0f;
        foreach (var centre in view.Enemies)
        {
            if (centre.IsBase || centre.Y < view.BandBottom || centre.Y > view.BandTop)
            {
                continue;
            }

            var count = 0;
            var strength = 0;
            foreach (var other in view.Enemies)
            {
                var dx = other.X - centre.X;
                var dy = other.Y - centre.Y;
                if (!other.IsBase && (dx * dx) + (dy * dy) <= b.Range * b.Range)
                {
                    count++;
                    strength += other.Strength;
                }
            }

            if (strength > bestStrength)
            {
                bestStrength = strength;
                bestCount = count;
                bx = centre.X;
                by = centre.Y;
            }
        }

        if (bestCount < BombCluster && bestStrength < b.Strength * BombStrengthWorth)
        {
            return null;
        }

        return Place(view, b, bx, by);
    }

    /// <summary>The dearest chest it can pay for, when stock runs low or swabs pile up.</summary>
    private static BotAction? Chest(BattleView view, int stock)
    {
        ChestView? best = null;
        foreach (var chest in view.Chests)
        {
            var wanted = stock < LowStock ? view.Swabs >= chest.Cost : view.Swabs >= 2 * chest.Cost;
            if (chest.Ready && wanted && (best is null || chest.Cost > best.Value.Cost))
            {
                best = chest;
            }
        }

        return best is { } b ? BotAction.Chest(b.Index) : null;
    }

    /// <summary>
    /// The kind to place against enemies whose nearest stands at <paramref name="front"/>: far off, the kind that
    /// reaches furthest; close, the strongest close fighter; either way among those with stock, more stock first.
    /// </summary>
    private static CardView? Choose(BattleView view, float front)
    {
        var far = front > 0f;
        CardView? best = null;
        var bestScore = float.MinValue;
        foreach (var card in view.Cards)
        {
            if (card.Stock <= 0 || Placement.IsBomb(card))
            {
                continue;
            }

            var ranged = card.Range >= RangedReach;
            var fits = far ? ranged : !ranged;
            var score = (card.Strength * (fits ? 2f : 1f)) + MathF.Log(1 + card.Stock);
            if (score > bestScore)
            {
                bestScore = score;
                best = card;
            }
        }

        return best;
    }
}
