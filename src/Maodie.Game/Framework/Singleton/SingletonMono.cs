using Maodie.Engine;
using Maodie.Engine.Scene;

namespace Maodie.Game.Framework.Singleton;

/// <summary>
/// A singleton component placed in a scene by hand: the first that comes to life becomes the instance
/// and keeps its object across scene loads; later ones remove themselves (their objects stay).
/// </summary>
public abstract class SingletonMono<T> : Component
    where T : SingletonMono<T>
{
    private static T? instance;

    /// <summary>The instance, or null while none has come to life.</summary>
    public static T? Instance => instance is { IsDestroyed: false } ? instance : null;

    /// <summary>True when this component removed itself because an instance already existed.</summary>
    protected bool IsDuplicate { get; private set; }

    /// <summary>Derived classes that extend creation call this first and stop when <see cref="IsDuplicate"/>.</summary>
    protected override void OnCreated()
    {
        if (Instance is not null && Instance != this)
        {
            IsDuplicate = true;
            Destroy();
            return;
        }

        instance = (T)this;
        Runtime.OnNextHost(static () => instance = null);
        Owner.KeepAcrossScenes();
    }
}
