namespace Maodie.Game.Framework.EventCenter;

// One listener record per argument count. The delegate is the listener list: += appends,
// -= drops the last equal entry, and a raise walks the list as it stood when the raise began.

public sealed class EventInfo : EventInfoBase
{
    public Action? actions;

    public EventInfo(Action action)
    {
        actions = action;
    }
}

public sealed class EventInfo<T> : EventInfoBase
{
    public Action<T>? actions;

    public EventInfo(Action<T> action)
    {
        actions = action;
    }
}

public sealed class EventInfo<T1, T2> : EventInfoBase
{
    public Action<T1, T2>? actions;

    public EventInfo(Action<T1, T2> action)
    {
        actions = action;
    }
}

public sealed class EventInfo<T1, T2, T3> : EventInfoBase
{
    public Action<T1, T2, T3>? actions;

    public EventInfo(Action<T1, T2, T3> action)
    {
        actions = action;
    }
}
