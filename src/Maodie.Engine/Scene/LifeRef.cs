namespace Maodie.Engine.Scene;

/// <summary>
/// A component as it was during one life of its object (<see cref="SceneObject.Life"/>). It reads as null
/// once that life is over: the object was switched off (gone back to its pool), taken again for another
/// use, or destroyed. Hold one of these instead of the component wherever a reused object must not be
/// mistaken for the one that was meant.
/// </summary>
public readonly struct LifeRef<T>
    where T : Component
{
    private readonly T? component;
    private readonly int life;

    public LifeRef(T? component)
    {
        this.component = component;
        life = component?.Owner.Life ?? 0;
    }

    /// <summary>The component while the life it was taken in goes on, else null.</summary>
    public T? Live => component is { IsDestroyed: false } c && c.Owner.LiveLife == life ? c : null;

    /// <summary>The component held, alive or not (for identity checks and messages only).</summary>
    public T? Held => component;

    public bool IsLive => Live is not null;

    public static implicit operator LifeRef<T>(T? component) => new(component);
}
