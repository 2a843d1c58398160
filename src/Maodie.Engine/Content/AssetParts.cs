namespace Maodie.Engine.Content;

/// <summary>
/// How a named part is taken out of a loaded asset (a sprite out of a sprite atlas): an asset
/// reference in a template may name a part kind, and the kind is looked up here for the container's type.
/// </summary>
public static class AssetParts
{
    private static readonly Dictionary<(Type, string), Func<object, string, object?>> Getters = [];
    private static readonly Lock Gate = new();

    /// <summary>Registers how parts of kind <paramref name="kind"/> are taken out of a <typeparamref name="TContainer"/>.</summary>
    public static void Register<TContainer>(string kind, Func<TContainer, string, object?> getter)
        where TContainer : class
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(getter);
        lock (Gate)
        {
            Getters[(typeof(TContainer), kind)] = (c, n) => getter((TContainer)c, n);
        }
    }

    /// <summary>Whether some registered container type has parts of kind <paramref name="kind"/>.</summary>
    public static bool IsKnownKind(string kind)
    {
        lock (Gate)
        {
            foreach (var (_, k) in Getters.Keys)
            {
                if (k == kind)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The part, or null when the container has no parts of that kind or none of that name.</summary>
    public static object? Get(object container, string kind, string name)
    {
        Func<object, string, object?>? getter = null;
        lock (Gate)
        {
            for (var t = container.GetType(); t is not null && getter is null; t = t.BaseType)
            {
                Getters.TryGetValue((t, kind), out getter);
            }
        }

        return getter?.Invoke(container, name);
    }
}
