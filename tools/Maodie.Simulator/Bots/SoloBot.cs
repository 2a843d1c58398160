using Maodie.Engine;
using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Bots;

/// <summary>
/// Places one unit kind only (its card by number key, then a tap at a random height; the cherry bomb on the nearest
/// enemy), and touches nothing else: no other card, no chest, no boost. It places while its side on the field (the
/// base left out) is weaker than <see cref="Overmatch"/> times the enemies there, or than <see cref="PushStrength"/>
/// when none are, so that what it spends to win says how much the kind is worth. With every kind given stock of
/// the same strength (<c>--progress equal:N</c>) the solo bots compare the kinds one against another on the same
/// levels and seeds.
/// </summary>
public sealed class SoloBot(string kindId, int seed) : IBot
{
    private readonly GameRandom random = new(seed);

    /// <summary>How many times the strength of the enemies on the field the bot wants on its own side.</summary>
    public const float Overmatch = 1.2f;

    /// <summary>Strength it keeps on the field while no enemy is there, to push on to the enemy base.</summary>
    public const int PushStrength = 40;

    public string Name => BotKinds.SoloPrefix + kindId;

    public BotAction Decide(BattleView view)
    {
        var own = 0;
        foreach (var unit in view.Own)
        {
            own += unit.IsBase ? 0 : unit.Strength;
        }

        var enemies = 0;
        foreach (var enemy in view.Enemies)
        {
            enemies += enemy.IsBase ? 0 : enemy.Strength;
        }

        if (own >= Math.Max(PushStrength, Overmatch * enemies))
        {
            return BotAction.Wait;
        }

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
