namespace Maodie.Game.Framework.Pool;

/// <summary>The returned data objects of one class and name space, handed out first in, first out.</summary>
public sealed class PoolObject<T> : PoolObjectBase
    where T : class, IPoolObject, new()
{
    public readonly Queue<T> poolObjs = new();
}
