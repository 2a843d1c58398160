using Maodie.Engine;
using Maodie.Engine.Scene;

namespace Maodie.Game.Framework.Singleton;

/// <summary>
/// A self-hosting singleton component: the first request makes a scene object named after the class,
/// attaches the component and keeps the object across scene loads; a destroyed host is made again.
/// </summary>
public abstract class SingletonAutoMono<T> : Component
    where T : SingletonAutoMono<T>, new()
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed || instance.Owner.IsDestroyed || instance.Owner.World != Runtime.World)
            {
                // The component is in place before its object wakes up, so its creation step may use Instance.
                var host = new SceneObject(Runtime.World, typeof(T).Name);
                host.SetActive(false);
                instance = host.AddComponent<T>();
                host.KeepAcrossScenes();
                Runtime.OnNextHost(static () => instance = null);
                host.SetActive(true);
            }

            return instance;
        }
    }
}
