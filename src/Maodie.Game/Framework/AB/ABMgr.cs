using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Maodie.Engine;
using Maodie.Engine.Content;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.Framework.AB;

/// <summary>
/// Loads bundles from the shipped bundle folder on demand, with the bundles they depend on (from the
/// manifest in the main bundle named after the platform), keeps every loaded bundle, and loads single
/// assets out of them, at once or through a routine on its own host object. An entry of
/// <see cref="abDic"/> that is null is a bundle whose asynchronous load is running.
/// </summary>
public sealed class ABMgr : SingletonAutoMono<ABMgr>
{
    internal readonly Dictionary<string, AssetBundleFile?> abDic = new(StringComparer.Ordinal);

    internal AssetBundleFile? mainAB;

    internal BundleManifest? manifest;

    private bool mainMissingReported;

    /// <summary>The folder of bundle files, followed by "/".</summary>
    private static string PathUrl => Runtime.Bundles.Root + "/";

    private static string MainName => BundleFolder.MainBundleName;

    /// <summary>
    /// Asset <paramref name="resName"/> of bundle <paramref name="abName"/>, loaded now. Asked for as a
    /// <see cref="SceneObject"/> (or as any object when the asset is a template), a template comes back as a
    /// new object made from it. Null (logged) when the bundle or the asset is missing.
    /// </summary>
    public T? LoadRes<T>(string abName, string resName)
        where T : class
    {
        LoadDependencies(abName);
        var bundle = LoadNow(abName);
        if (bundle is null)
        {
            return null;
        }

        var asType = typeof(T) == typeof(SceneObject) ? typeof(Template) : typeof(T);
        var asset = bundle.Load(resName, asType);
        if (asset is null)
        {
            LogMissingAsset(abName, resName, asType);
            return null;
        }

        if (asset is Template template && (typeof(T) == typeof(SceneObject) || typeof(T) == typeof(object)))
        {
            return World.Instantiate(template) as T;
        }

        return asset as T;
    }

    /// <summary>
    /// Whether asset <paramref name="resName"/> of bundle <paramref name="abName"/> is at hand: the bundle and the
    /// bundles it depends on open and the asset decoded, so that a load through a routine would take nothing but
    /// the frame it always waits. The asset then (never a new object made from a template).
    /// </summary>
    public bool TryGetLoaded<T>(string abName, string resName, [NotNullWhen(true)] out T? asset)
        where T : class
    {
        asset = null;
        var dependencies = DependenciesOf(abName);
        for (var i = 0; i < dependencies.Count; i++)
        {
            if (!abDic.TryGetValue(dependencies[i], out var dependency) || dependency is null)
            {
                return false;
            }
        }

        if (!abDic.TryGetValue(abName, out var bundle) || bundle is null || !bundle.TryGetDecoded(resName, typeof(T), out var found))
        {
            return false;
        }

        asset = found as T;
        return asset is not null;
    }

    /// <summary>Loads through a routine; <paramref name="callBack"/> gets the asset (templates as they are), or nothing.</summary>
    public void LoadResAsync<T>(string abName, string resName, Action<T?> callBack, bool isSync = false)
        where T : class =>
        StartRoutine(LoadRoutine(abName, resName, typeof(T), a => callBack(a as T), isSync));

    public void LoadResAsync(string abName, string resName, Type type, Action<object?> callBack, bool isSync = false) =>
        StartRoutine(LoadRoutine(abName, resName, type, callBack, isSync));

    /// <summary>The same for the first asset of that name, of any type.</summary>
    public void LoadResAsync(string abName, string resName, Action<object?> callBack, bool isSync = false) =>
        StartRoutine(LoadRoutine(abName, resName, null, callBack, isSync));

    /// <summary>
    /// Unloads one bundle (assets already taken from it stay usable): true when it was loaded, false
    /// when its load is still running; nothing is called for a bundle that is not there.
    /// </summary>
    public void UnLoadAB(string name, Action<bool> callBackResult)
    {
        if (!abDic.TryGetValue(name, out var bundle))
        {
            return;
        }

        if (bundle is null)
        {
            callBackResult(false);
            return;
        }

        bundle.Unload();
        abDic.Remove(name);
        callBackResult(true);
    }

    /// <summary>Stops every load, unloads every bundle and forgets the main bundle.</summary>
    public void ClearAB()
    {
        StopAllRoutines();
        foreach (var bundle in abDic.Values)
        {
            bundle?.Unload();
        }

        abDic.Clear();
        mainAB?.Unload();
        mainAB = null;
        manifest = null;
    }

    private void LoadMainAB()
    {
        if (mainAB is not null)
        {
            return;
        }

        mainAB = World.Bundles.Open(MainName);
        manifest = mainAB?.Load<BundleManifest>(BundleManifest.AssetName);
        if (manifest is null && !mainMissingReported)
        {
            mainMissingReported = true;
            Log.Warning($"主资源包 \"{PathUrl}{MainName}\" 或其中的依赖清单加载失败，资源包按没有依赖加载");
        }
    }

    private IReadOnlyList<string> DependenciesOf(string abName)
    {
        LoadMainAB();
        return manifest?.GetAllDependencies(abName) ?? [];
    }

    private void LoadDependencies(string abName)
    {
        foreach (var name in DependenciesOf(abName))
        {
            LoadNow(name);
        }
    }

    /// <summary>
    /// The bundle, opened now if need be. A bundle whose asynchronous load is still running is opened
    /// here too, so that a synchronous load never fails for it; the running load then keeps this one.
    /// </summary>
    private AssetBundleFile? LoadNow(string name)
    {
        if (abDic.TryGetValue(name, out var bundle) && bundle is not null)
        {
            return bundle;
        }

        bundle = World.Bundles.Open(name);
        if (bundle is null)
        {
            LogMissingBundle(name);
            return null;
        }

        abDic[name] = bundle;
        return bundle;
    }

    private IEnumerator LoadRoutine(string abName, string resName, Type? type, Action<object?> callBack, bool isSync)
    {
        foreach (var name in DependenciesOf(abName).Append(abName))
        {
            if (abDic.ContainsKey(name))
            {
                while (abDic.TryGetValue(name, out var loading) && loading is null)
                {
                    yield return null;
                }
            }
            else if (isSync)
            {
                LoadNow(name);
            }
            else
            {
                abDic.Add(name, null);
                var ended = false;
                try
                {
                    var work = World.Bundles.OpenAsync(name);
                    yield return work;
                    if (abDic.TryGetValue(name, out var already) && already is not null)
                    {
                        // A synchronous load opened it meanwhile; that one stays.
                        work.Result?.Unload();
                    }
                    else if (work.Result is null)
                    {
                        abDic.Remove(name);
                        LogMissingBundle(name);
                    }
                    else
                    {
                        abDic[name] = work.Result;
                    }

                    ended = true;
                }
                finally
                {
                    // A load that failed or was stopped must not leave its entry empty: every later request
                    // for the bundle would wait for it for ever.
                    if (!ended && abDic.TryGetValue(name, out var left) && left is null)
                    {
                        abDic.Remove(name);
                    }
                }
            }
        }

        if (!abDic.TryGetValue(abName, out var bundle) || bundle is null)
        {
            callBack(null);
            yield break;
        }

        object? asset;
        if (isSync)
        {
            asset = bundle.Load(resName, type);
        }
        else
        {
            var work = bundle.LoadAsync(resName, type);
            yield return work;
            asset = work.Result;
        }

        if (asset is null)
        {
            LogMissingAsset(abName, resName, type);
        }

        callBack(asset);
    }

    private static void LogMissingBundle(string name) => Log.Error($"资源包 \"{name}\" 加载失败：找不到资源包文件 \"{PathUrl}{name}{BundleFolder.FileEnding}\"");

    private static void LogMissingAsset(string abName, string resName, Type? type) =>
        Log.Error($"资源包 \"{abName}\" 中找不到{(type is null ? "" : " " + type.Name + " 类型的")}资源 \"{resName}\"");
}
