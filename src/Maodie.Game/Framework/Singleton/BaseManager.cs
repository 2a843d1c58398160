using System.Reflection;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;

namespace Maodie.Game.Framework.Singleton;

/// <summary>
/// A plain singleton, made on first request through the manager's private parameterless constructor.
/// A new engine host forgets the instance, so every test and every run starts fresh.
/// </summary>
public abstract class BaseManager<T>
    where T : class
{
    private static readonly object lockObj = new();
    private static T? instance;

    protected BaseManager()
    {
    }

    /// <summary>
    /// The single instance. Null only when <typeparamref name="T"/> has no non-public parameterless
    /// constructor (logged); an exception thrown by the constructor reaches the caller.
    /// </summary>
    public static T Instance
    {
        get
        {
            var current = instance;
            if (current is not null)
            {
                return current;
            }

            lock (lockObj)
            {
                if (instance is null)
                {
                    var ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
                    if (ctor is null)
                    {
                        Log.Error("没有得到对应的无参构造函数");
                        return null!;
                    }

                    var made = (T)ctor.Invoke(BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
                    instance = made;
                    Runtime.OnNextHost(static () => instance = null);
                }

                return instance;
            }
        }
    }

    protected bool InstanceisNull => instance is null;
}
