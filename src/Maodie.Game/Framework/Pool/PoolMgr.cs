using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.AB;
using Maodie.Game.Framework.Res;
using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.Framework.Pool;

/// <summary>
/// Pools of scene objects made from templates, and pools of plain data objects. Scene-object pools
/// are keyed by the template's resource path, or by bundle name followed by asset name; each object
/// they make carries its key as its name, which is how <see cref="PushObj(SceneObject)"/> finds its pool.
/// Data pools are keyed by name space + "_" + class name. Taking and returning a pooled object
/// allocate nothing: keys built from parts are looked up from a stack buffer.
/// </summary>
public sealed class PoolMgr : BaseManager<PoolMgr>
{
    /// <summary>Whether parked objects are kept under the "Pool" root, one child per pool.</summary>
    public static bool isOpenLayout = true;

    private const int StackKeyLength = 128;

    internal readonly Dictionary<string, PoolData> poolDic = new(StringComparer.Ordinal);

    internal readonly Dictionary<string, PoolObjectBase> poolObjectDic = new(StringComparer.Ordinal);

    /// <summary>The "Pool" root of the current scene; it goes with the scene.</summary>
    internal SceneObject? poolObj;

    private readonly Dictionary<string, PoolData>.AlternateLookup<ReadOnlySpan<char>> poolBySpan;

    // Pooled objects found attached to an object being parked; shared by nested parks, each using its own end.
    private readonly List<SceneObject> attached = [];
    private readonly Dictionary<string, PoolObjectBase>.AlternateLookup<ReadOnlySpan<char>> poolObjectBySpan;

    private PoolMgr()
    {
        poolBySpan = poolDic.GetAlternateLookup<ReadOnlySpan<char>>();
        poolObjectBySpan = poolObjectDic.GetAlternateLookup<ReadOnlySpan<char>>();
        EnsureRoot();

        // The pooled objects belong to the scene and go with it; a pool that outlived them would
        // hand out destroyed objects.
        Runtime.World.SceneChanged += _ => ClearScenePools();
    }

    /// <summary>
    /// An object of the template at resource path <paramref name="name"/>, switched on and without a
    /// parent; null (logged) when no such template exists.
    /// </summary>
    public SceneObject? GetObj(string name)
    {
        EnsureRoot();
        poolDic.TryGetValue(name, out var pool);
        if (pool is not null && (pool.Count > 0 || !pool.NeedCreate))
        {
            return pool.Pop();
        }

        var obj = MakeFromResource(name);
        if (obj is null)
        {
            Log.Error($"缓存池找不到资源 \"{name}\" 的预设体，无法取出对象");
            return null;
        }

        return Adopt(pool, name, obj);
    }

    /// <summary>
    /// An object of the template <paramref name="resName"/> of bundle <paramref name="abName"/>
    /// (pool key: the two names joined without a separator); null (logged) when no such template exists.
    /// </summary>
    public SceneObject? GetObj(string abName, string resName)
    {
        EnsureRoot();
        var length = abName.Length + resName.Length;
        var key = length <= StackKeyLength ? stackalloc char[length] : new char[length];
        abName.AsSpan().CopyTo(key);
        resName.AsSpan().CopyTo(key[abName.Length..]);

        poolBySpan.TryGetValue(key, out var pool);
        if (pool is not null && (pool.Count > 0 || !pool.NeedCreate))
        {
            return pool.Pop();
        }

        var name = abName + resName;
        var obj = MakeFromBundle(abName, resName);
        if (obj is null)
        {
            Log.Error($"缓存池找不到资源包 \"{abName}\" 中的预设体 \"{resName}\"，无法取出对象 (键 \"{name}\")");
            return null;
        }

        return Adopt(pool, name, obj);
    }

    /// <summary>
    /// Switches the object off and parks it in the pool named like it; an unknown name is logged and ignored.
    /// Pooled objects attached to it (an effect following a unit) go back to their own pools first, so they
    /// leave with it instead of showing again on its next use.
    /// </summary>
    public void PushObj(SceneObject? obj)
    {
        if (obj is null)
        {
            return;
        }

        if (!poolDic.TryGetValue(obj.Name, out var pool))
        {
            Log.Error($"缓存池中没有键为 \"{obj.Name}\" 的池子，无法放回对象");
            return;
        }

        if (obj.ChildCount > 0)
        {
            PushAttached(obj);
        }

        pool.Push(obj);
    }

    /// <summary>
    /// Lets the pool of template <paramref name="resName"/> of bundle <paramref name="abName"/> make
    /// <paramref name="more"/> objects beyond its bound, for a run that fills the field far beyond ordinary
    /// play; a pool not made yet is made first. False (logged) when no such template exists.
    /// </summary>
    public bool RaiseBound(string abName, string resName, int more)
    {
        var key = abName + resName;
        if (!poolDic.TryGetValue(key, out var pool))
        {
            if (GetObj(abName, resName) is not { } first)
            {
                return false;
            }

            PushObj(first);
            pool = poolDic[key];
        }

        pool.maxNum += Math.Max(0, more);
        return true;
    }

    /// <summary>A returned data object of class <typeparamref name="T"/>, or a new one; taking does not reset it.</summary>
    public T GetObj<T>(string nameSpace = "")
        where T : class, IPoolObject, new()
    {
        var length = nameSpace.Length + 1 + TypeName<T>.Value.Length;
        var key = length <= StackKeyLength ? stackalloc char[length] : new char[length];
        WriteDataKey<T>(key, nameSpace);
        if (poolObjectBySpan.TryGetValue(key, out var pool) && pool is PoolObject<T> { poolObjs.Count: > 0 } typed)
        {
            return typed.poolObjs.Dequeue();
        }

        return new T();
    }

    /// <summary>Resets the data object and keeps it for the next <see cref="GetObj{T}(string)"/>.</summary>
    public void PushObj<T>(T? obj, string nameSpace = "")
        where T : class, IPoolObject, new()
    {
        if (obj is null)
        {
            return;
        }

        var length = nameSpace.Length + 1 + TypeName<T>.Value.Length;
        var key = length <= StackKeyLength ? stackalloc char[length] : new char[length];
        WriteDataKey<T>(key, nameSpace);
        if (!poolObjectBySpan.TryGetValue(key, out var pool))
        {
            pool = new PoolObject<T>();
            poolObjectDic.Add(key.ToString(), pool);
        }

        obj.ResetInfo();
        ((PoolObject<T>)pool).poolObjs.Enqueue(obj);
    }

    /// <summary>
    /// Forgets every pool and the "Pool" root. The objects are not destroyed: they belong to the scene
    /// and go with it.
    /// </summary>
    public void ClearPool()
    {
        poolDic.Clear();
        poolObj = null;
        poolObjectDic.Clear();
    }

    /// <summary>
    /// Destroys the parked objects of every scene-object pool; the pools and the objects in use stay. The objects
    /// taken next are made afresh, in the order they are taken.
    /// </summary>
    public void DestroyParked()
    {
        foreach (var pool in poolDic.Values)
        {
            while (pool.dataStack.Count > 0)
            {
                pool.dataStack.Pop().Destroy();
            }
        }
    }

    private void ClearScenePools()
    {
        poolDic.Clear();
        poolObj = null;
    }

    /// <summary>Returns the pooled objects in use below <paramref name="holder"/> to their pools, detached from it.</summary>
    private void PushAttached(SceneObject holder)
    {
        var start = attached.Count;
        CollectAttached(holder, attached);
        for (var i = start; i < attached.Count; i++)
        {
            var obj = attached[i];
            obj.SetParent(null);
            PushObj(obj);
        }

        attached.RemoveRange(start, attached.Count - start);
    }

    private void CollectAttached(SceneObject holder, List<SceneObject> into)
    {
        for (var i = 0; i < holder.ChildCount; i++)
        {
            var child = holder.GetChild(i);
            if (child.ActiveSelf && poolDic.TryGetValue(child.Name, out var pool) && pool.usedList.Contains(child))
            {
                into.Add(child);
            }
            else if (child.ChildCount > 0)
            {
                CollectAttached(child, into);
            }
        }
    }

    private static SceneObject? MakeFromResource(string path)
    {
        var template = ResMgr.Instance.Load<Template>(path);
        return template is null ? null : Runtime.World.Instantiate(template);
    }

    private static SceneObject? MakeFromBundle(string abName, string resName) => ABMgr.Instance.LoadRes<SceneObject>(abName, resName);

    private static void WriteDataKey<T>(Span<char> key, string nameSpace)
    {
        nameSpace.AsSpan().CopyTo(key);
        key[nameSpace.Length] = '_';
        TypeName<T>.Value.AsSpan().CopyTo(key[(nameSpace.Length + 1)..]);
    }

    private SceneObject Adopt(PoolData? pool, string name, SceneObject obj)
    {
        obj.Name = name;
        obj.BeginLife();
        if (pool is null)
        {
            poolDic.Add(name, new PoolData(poolObj, name, obj));
        }
        else
        {
            pool.usedList.Add(obj);
        }

        return obj;
    }

    private void EnsureRoot()
    {
        if (isOpenLayout && (poolObj is null || poolObj.IsDestroyed))
        {
            poolObj = new SceneObject(Runtime.World, "Pool");
        }
    }

    private static class TypeName<T>
    {
        public static readonly string Value = typeof(T).Name;
    }
}
