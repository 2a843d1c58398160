namespace Maodie.Engine.UI;

/// <summary>A widget's callback list: listeners run in the order they were added; one that throws is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = [];

    public int Count => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // A listener may add or remove listeners; it changes the next call, not this one.
        var count = listeners.Count;
        if (count == 0)
        {
            return;
        }

        var copy = listeners.ToArray();
        foreach (var l in copy)
        {
            UiSafe.Run(l);
        }
    }
}

/// <summary>A widget's callback list with a value (a toggle's state, a slider's value).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int Count => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0)
        {
            return;
        }

        var copy = listeners.ToArray();
        foreach (var l in copy)
        {
            UiSafe.Run(l, value);
        }
    }
}

internal static class UiSafe
{
    public static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Diagnostics.Log.Error("An interface callback failed: " + e.Message, e);
        }
    }

    public static void Run<T>(Action<T> action, T value)
    {
        try
        {
            action(value);
        }
        catch (Exception e)
        {
            Diagnostics.Log.Error("An interface callback failed: " + e.Message, e);
        }
    }
}
