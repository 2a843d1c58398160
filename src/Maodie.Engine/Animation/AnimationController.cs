namespace Maodie.Engine.Animation;

/// <summary>One state of a controller: a clip played at a speed.</summary>
public sealed class ControllerState(string name, AnimationClip? clip, float speed = 1f)
{
    public string Name { get; } = name;

    /// <summary>The clip played; a state without one holds the object as it is.</summary>
    public AnimationClip? Clip { get; } = clip;

    public float Speed { get; } = speed;

    public override string ToString() => Name;
}

/// <summary>What a transition asks of one parameter: a trigger that is set, or a bool that has a value.</summary>
public readonly record struct AnimationCondition(string Parameter, bool Value = true);

/// <summary>
/// A move from one state (or from any state, when <see cref="From"/> is null) to another. It is taken when
/// all its conditions hold and, if it has an exit time, once the state has played that far (in play-throughs
/// of its clip, so 1 is the end of the first). Triggers it asks for are used up when it is taken.
/// </summary>
public sealed class AnimationTransition(string? from, string to, IReadOnlyList<AnimationCondition> conditions, float? exitTime = null)
{
    public string? From { get; } = from;

    public string To { get; } = to;

    public IReadOnlyList<AnimationCondition> Conditions { get; } = conditions;

    public float? ExitTime { get; } = exitTime;
}

/// <summary>
/// States with clips, the parameters (triggers and bools) that drive the moves between them, and the
/// transitions. The first state is the default unless <see cref="DefaultState"/> names another.
/// Transitions are tried in the order given: those from the current state first, then those from any state.
/// </summary>
public sealed class AnimationController
{
    private readonly Dictionary<string, ControllerState> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StateMoves> movesFrom = new(StringComparer.Ordinal);

    public AnimationController(string name, IEnumerable<ControllerState> states, IEnumerable<AnimationTransition> transitions, IReadOnlyDictionary<string, bool>? bools = null, IEnumerable<string>? triggers = null, string? defaultState = null)
    {
        Name = name;
        States = [.. states];
        foreach (var s in States)
        {
            if (!byName.TryAdd(s.Name, s))
            {
                throw new ArgumentException($"Controller \"{name}\" has two states named \"{s.Name}\".", nameof(states));
            }
        }

        Transitions = [.. transitions];
        foreach (var t in Transitions)
        {
            if ((t.From is not null && !byName.ContainsKey(t.From)) || !byName.ContainsKey(t.To))
            {
                throw new ArgumentException($"Controller \"{name}\": a transition {t.From ?? "(any)"} → {t.To} names a state it does not have.", nameof(transitions));
            }
        }

        Bools = bools ?? new Dictionary<string, bool>();

        // A condition on a parameter that is not a bool waits for a trigger of that name.
        var allTriggers = new HashSet<string>(triggers ?? [], StringComparer.Ordinal);
        foreach (var t in Transitions)
        {
            foreach (var c in t.Conditions)
            {
                if (!Bools.ContainsKey(c.Parameter))
                {
                    allTriggers.Add(c.Parameter);
                }
            }
        }

        Triggers = allTriggers;
        if (defaultState is not null && !byName.ContainsKey(defaultState))
        {
            throw new ArgumentException($"Controller \"{name}\" has no default state \"{defaultState}\".", nameof(defaultState));
        }

        DefaultState = defaultState is not null ? byName[defaultState] : States.Count > 0 ? States[0] : null;

        // Each state's transitions in the order they are tried, so a frame walks only those that may apply.
        foreach (var s in States)
        {
            if (!movesFrom.ContainsKey(s.Name))
            {
                movesFrom.Add(s.Name, new StateMoves(MovesFrom(s.Name, exitTime: false), MovesFrom(s.Name, exitTime: true)));
            }
        }
    }

    public string Name { get; }

    public IReadOnlyList<ControllerState> States { get; }

    public IReadOnlyList<AnimationTransition> Transitions { get; }

    public ControllerState? DefaultState { get; }

    /// <summary>The declared bool parameters with the values they start with.</summary>
    public IReadOnlyDictionary<string, bool> Bools { get; }

    /// <summary>The triggers: those declared and every parameter a condition names that is not a bool.</summary>
    public IReadOnlySet<string> Triggers { get; }

    public ControllerState? FindState(string name) => byName.GetValueOrDefault(name);

    /// <summary>
    /// The transitions that may leave the state named <paramref name="stateName"/>, in the order they are tried: its
    /// own, then those from any state that lead elsewhere; those without an exit time and those with one apart.
    /// </summary>
    internal StateMoves MovesOf(string stateName) => movesFrom[stateName];

    private TransitionMove[] MovesFrom(string stateName, bool exitTime)
    {
        var moves = new List<TransitionMove>();
        foreach (var t in Transitions)
        {
            if (t.From == stateName && t.ExitTime.HasValue == exitTime)
            {
                moves.Add(new TransitionMove(t, this));
            }
        }

        foreach (var t in Transitions)
        {
            // A transition from any state does not restart the state it leads to.
            if (t.From is null && t.To != stateName && t.ExitTime.HasValue == exitTime)
            {
                moves.Add(new TransitionMove(t, this));
            }
        }

        return [.. moves];
    }

    public override string ToString() => Name;
}

/// <summary>The transitions that may leave one state, in the order they are tried.</summary>
internal sealed class StateMoves(TransitionMove[] waiting, TransitionMove[] atExitTime)
{
    /// <summary>Those taken as soon as their conditions hold.</summary>
    public TransitionMove[] Waiting { get; } = waiting;

    /// <summary>Those taken once the state has played to their exit time.</summary>
    public TransitionMove[] AtExitTime { get; } = atExitTime;
}

/// <summary>A transition with, for each of its conditions, whether it asks for a trigger (otherwise a bool).</summary>
internal sealed class TransitionMove
{
    public TransitionMove(AnimationTransition transition, AnimationController controller)
    {
        Transition = transition;
        Conditions = [.. transition.Conditions];
        AsksTrigger = new bool[Conditions.Length];
        for (var i = 0; i < Conditions.Length; i++)
        {
            AsksTrigger[i] = controller.Triggers.Contains(Conditions[i].Parameter);
        }
    }

    public AnimationTransition Transition { get; }

    public AnimationCondition[] Conditions { get; }

    public bool[] AsksTrigger { get; }
}
