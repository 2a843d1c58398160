using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Bots;

/// <summary>Does nothing: what the bases and the waves come to on their own.</summary>
public sealed class IdleBot : IBot
{
    public string Name => BotKinds.Idle;

    public BotAction Decide(BattleView view) => BotAction.Wait;
}
