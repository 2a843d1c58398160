namespace Maodie.Simulator.Bots;

/// <summary>The bots by name.</summary>
public static class BotKinds
{
    public const string Idle = "idle";
    public const string Greedy = "greedy";
    public const string Mixed = "mixed";
    public const string Planner = "planner";

    public static readonly string[] All = [Idle, Greedy, Mixed, Planner];

    public static bool IsKnown(string name) => Array.IndexOf(All, name) >= 0;

    /// <summary>A bot of the kind named, with its own random source seeded from <paramref name="seed"/>.</summary>
    public static IBot Create(string name, int seed) => name switch
    {
        Idle => new IdleBot(),
        Greedy => new GreedyBot(seed),
        Mixed => new MixedBot(seed),
        Planner => new PlannerBot(seed),
        _ => throw new ArgumentException("unknown bot " + name, nameof(name)),
    };
}
