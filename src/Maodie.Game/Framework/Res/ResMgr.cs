using System.Collections;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Game.Framework.Mono;
using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.Framework.Res;

/// <summary>
/// Loads assets of the shipped resources folder by path ("图片/耄耋"), caches each under its path and
/// asset type with a count of its holders, lets asynchronous requests for one asset share one load,
/// and drops an asset when its count is back at zero and the last release asked for it.
/// Records are keyed path + "_" + the asset type's class name.
/// </summary>
public sealed class ResMgr : BaseManager<ResMgr>
{
    internal readonly Dictionary<string, ResInfoBase> resDic = new(StringComparer.Ordinal);

    private ResMgr()
    {
    }

    /// <summary>The asset at <paramref name="path"/>, shared by all holders (a template is made into objects by the caller); null when there is none.</summary>
    public T? Load<T>(string path)
        where T : class
    {
        var key = Key(path, typeof(T));
        if (!resDic.TryGetValue(key, out var info))
        {
            info = new ResInfo<T> { asset = LoadNow(path, typeof(T)) as T };
            info.AddRefCount();
            resDic.Add(key, info);
            return info.Asset as T;
        }

        info.AddRefCount();
        if (info.Asset is T present)
        {
            return present;
        }

        // Still loading (or an earlier load found nothing): load it now and answer the waiting requests.
        if (info.loadRoutine is not null)
        {
            MonoMgr.Instance.StopRoutine(info.loadRoutine);
            info.loadRoutine = null;
        }

        info.Asset = LoadNow(path, typeof(T));
        info.CallBack();
        return info.Asset as T;
    }

    public void LoadAsync<T>(string path, Action<T?>? callBack)
        where T : class =>
        LoadAsync(path, typeof(T), static () => new ResInfo<T>(), callBack, callBack is null ? null : a => callBack(a as T));

    public void LoadAsync(string path, Type type, Action<object?>? callBack) =>
        LoadAsync(path, type, static () => new ResInfo<object>(), callBack, callBack);

    public void UnloadAsset<T>(string path, bool isDel = false, Action<T?>? callBack = null, bool isSub = true)
        where T : class => UnloadAsset(path, typeof(T), isDel, callBack, isSub);

    public void UnloadAsset(string path, Type type, bool isDel = false, Action<object?>? callBack = null, bool isSub = true) =>
        UnloadAsset(path, type, isDel, (Delegate?)callBack, isSub);

    /// <summary>Drops every record nobody holds (count exactly 0), then calls <paramref name="callBack"/> after the sweep.</summary>
    public void UnloadUnusedAssets(Action callBack) => MonoMgr.Instance.StartRoutine(UnloadUnused(callBack));

    /// <summary>The number of holders of the asset at <paramref name="path"/>; 0 without a record.</summary>
    public int GetRefCount<T>(string path)
        where T : class => resDic.TryGetValue(Key(path, typeof(T)), out var info) ? info.refCount : 0;

    /// <summary>Forgets every record, then calls <paramref name="callBack"/> after the sweep.</summary>
    public void ClearDic(Action callBack) => MonoMgr.Instance.StartRoutine(Clear(callBack));

    private static string Key(string path, Type type) => path + "_" + type.Name;

    private static object? LoadNow(string path, Type type)
    {
        var asset = Runtime.Resources.Load(path, type);
        if (asset is null)
        {
            LogMissing(path, type);
        }

        return asset;
    }

    private static void LogMissing(string path, Type type) => Log.Error($"资源加载失败：资源文件夹中找不到路径为 \"{path}\" 的 {type.Name} 资源");

    private void LoadAsync(string path, Type type, Func<ResInfoBase> make, Delegate? key, Action<object?>? call)
    {
        var recordKey = Key(path, type);
        if (!resDic.TryGetValue(recordKey, out var info))
        {
            info = make();
            info.AddRefCount();
            resDic.Add(recordKey, info);
            if (key is not null)
            {
                info.AddCallBack(key, call!);
            }

            StartLoad(recordKey, info, path, type);
            return;
        }

        info.AddRefCount();
        if (info.Asset is null)
        {
            if (key is not null)
            {
                info.AddCallBack(key, call!);
            }

            // A record whose earlier load found nothing has no load running: without a new one this
            // request would wait for ever.
            if (info.loadRoutine is not { IsRunning: true })
            {
                StartLoad(recordKey, info, path, type);
            }
        }
        else
        {
            call?.Invoke(info.Asset);
        }
    }

    private void StartLoad(string key, ResInfoBase info, string path, Type type)
    {
        info.loadRoutine = null;
        var handle = MonoMgr.Instance.StartRoutine(LoadRoutine(key, info, path, type));
        if (handle.IsRunning)
        {
            info.loadRoutine = handle;
        }
    }

    private IEnumerator LoadRoutine(string key, ResInfoBase info, string path, Type type)
    {
        var work = Runtime.Resources.LoadAsync(path, type);
        yield return work;

        // The cache was cleared meanwhile (and the key may hold a newer record by now).
        if (!resDic.TryGetValue(key, out var current) || current != info)
        {
            yield break;
        }

        info.Asset = work.Result;
        info.loadRoutine = null;
        if (work.Result is null)
        {
            LogMissing(path, type);
        }

        if (info.refCount == 0)
        {
            UnloadAsset(path, type, info.isDel, null, isSub: false);
            yield break;
        }

        info.CallBack();
    }

    private void UnloadAsset(string path, Type type, bool isDel, Delegate? callBack, bool isSub)
    {
        var key = Key(path, type);
        if (!resDic.TryGetValue(key, out var info))
        {
            return;
        }

        if (isSub)
        {
            info.SubRefCount();
        }

        info.isDel = isDel;
        if (info.Asset is not null && info.refCount == 0 && info.isDel)
        {
            // Nothing else holds the record's asset, so dropping the record frees it.
            resDic.Remove(key);
        }
        else if (info.Asset is null && callBack is not null)
        {
            info.RemoveCallBack(callBack);
        }
    }

    private IEnumerator UnloadUnused(Action callBack)
    {
        var unused = new List<string>();
        foreach (var (key, info) in resDic)
        {
            if (info.refCount == 0)
            {
                unused.Add(key);
            }
        }

        foreach (var key in unused)
        {
            resDic.Remove(key);
        }

        yield return null;
        callBack?.Invoke();
    }

    private IEnumerator Clear(Action callBack)
    {
        resDic.Clear();
        yield return null;
        callBack?.Invoke();
    }
}
