using Maodie.Engine.Scene;

namespace Maodie.Engine.Content;

/// <summary>
/// The component kinds a template file may name. Only kinds registered here can be made from data:
/// a name read from a file is looked up, never turned into a type by reflection.
/// </summary>
public static class ComponentKinds
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>Registers <typeparamref name="T"/> under its simple class name.</summary>
    public static void Register<T>()
        where T : Component, new() => Register<T>(typeof(T).Name);

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/>; registering the same pair again is harmless.</summary>
    public static void Register<T>(string name)
        where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var known) && known != typeof(T))
            {
                throw new InvalidOperationException($"Component kind name '{name}' already stands for {known.FullName}.");
            }

            ByName[name] = typeof(T);
        }
    }

    /// <summary>The kind registered under <paramref name="name"/>, or null.</summary>
    public static Type? Find(string name)
    {
        lock (Gate)
        {
            return ByName.GetValueOrDefault(name);
        }
    }
}
