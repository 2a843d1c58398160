namespace Maodie.Simulator.Bots;

/// <summary>The bots by name.</summary>
public static class BotKinds
{
    public const string Idle = "idle";
    public const string Greedy = "greedy";
    public const string Mixed = "mixed";
    public const string Planner = "planner";
    public const string Bomber = "bomber";

    /// <summary>The solo bots are named by this and the unit id of their kind: <c>solo-1001</c>.</summary>
    public const string SoloPrefix = "solo-";

    /// <summary>The bots a run plays when none are named.</summary>
    public static readonly string[] All = [Idle, Greedy, Mixed, Planner];

    /// <summary>Every fixed name (the solo bots come on top, one per unit kind).</summary>
    public static readonly string[] Named = [Idle, Greedy, Mixed, Planner, Bomber];

    public static bool IsKnown(string name) => Array.IndexOf(Named, name) >= 0 || SoloKind(name) is not null;

    /// <summary>The unit id a solo bot's name names, or null for any other name.</summary>
    public static string? SoloKind(string name) =>
        name.StartsWith(SoloPrefix, StringComparison.Ordinal) && name.Length > SoloPrefix.Length ? name[SoloPrefix.Length..] : null;

    /// <summary>A bot of the kind named, with its own random source seeded from <paramref name="seed"/>.</summary>
    public static IBot Create(string name, int seed) => name switch
    {
        Idle => new IdleBot(),
        Greedy => new GreedyBot(seed),
        Mixed => new MixedBot(seed),
        Planner => new PlannerBot(seed),
        Bomber => new BomberBot(seed),
        _ when SoloKind(name) is { } kind => new SoloBot(kind, seed),
        _ => throw new ArgumentException("unknown bot " + name, nameof(name)),
    };
}
