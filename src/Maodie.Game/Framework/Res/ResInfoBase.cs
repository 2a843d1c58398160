using Maodie.Engine.Diagnostics;
using Maodie.Engine.Loop;

namespace Maodie.Game.Framework.Res;

/// <summary>
/// A cached resource record, whatever its asset type, so that records of every type share one map.
/// The asset and the waiting callbacks are kept untyped here; <see cref="ResInfo{T}"/> is the typed view.
/// </summary>
public abstract class ResInfoBase
{
    /// <summary>How many holders the asset has.</summary>
    public int refCount;

    /// <summary>The routine loading the asset asynchronously; null otherwise.</summary>
    public RoutineHandle? loadRoutine;

    /// <summary>Set by the latest release: whether the asset goes once nobody holds it.</summary>
    public bool isDel;

    // Each waiting request: the callback as the caller gave it (to take it back out) and how to call it.
    private readonly List<(Delegate Key, Action<object?> Call)> callBack = [];

    protected ResInfoBase()
    {
    }

    /// <summary>The loaded asset; null while loading or when the path named no asset.</summary>
    public abstract object? Asset { get; set; }

    /// <summary>How many requests wait for the running load.</summary>
    public int WaitingCount => callBack.Count;

    public void AddRefCount() => refCount++;

    public void SubRefCount()
    {
        refCount--;
        if (refCount < 0)
        {
            Log.Error("引用计数小于0了，请检查使用和卸载是否配对执行");
        }
    }

    internal void AddCallBack(Delegate key, Action<object?> call) => callBack.Add((key, call));

    /// <summary>Takes out the latest waiting request made with <paramref name="key"/>.</summary>
    internal void RemoveCallBack(Delegate key)
    {
        for (var i = callBack.Count - 1; i >= 0; i--)
        {
            if (callBack[i].Key.Equals(key))
            {
                callBack.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Calls every waiting request with the asset, in request order, and forgets them.</summary>
    internal void CallBack()
    {
        var waiting = callBack.ToArray();
        callBack.Clear();
        foreach (var (_, call) in waiting)
        {
            try
            {
                call(Asset);
            }
            catch (Exception e)
            {
                Log.Error("A resource callback failed: " + e.Message, e);
            }
        }
    }
}
