using System.Collections;
using Maodie.Engine.Content;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Web;
using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.Framework.UWQ;

/// <summary>
/// Fetches a text or a byte block from a web address ("http://", "https://") or a local file address
/// ("file://") through a routine on its own host object, and calls the success or the failure callback
/// on the main thread.
/// </summary>
public sealed class UWQResMgr : SingletonAutoMono<UWQResMgr>
{
    /// <summary>Real time a request may take before it counts as failed.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Fetches <paramref name="path"/> as a <typeparamref name="T"/>: <see cref="string"/> (the body as
    /// text), <see cref="byte"/>[] (the body), <see cref="Texture"/> (a PNG picture) or
    /// <see cref="AssetBundleFile"/> (a bundle archive). Any other kind calls only
    /// <paramref name="failCallBack"/>, without a request; so does a failed request or a body that is not
    /// the kind asked for. Either callback may be left out.
    /// </summary>
    public void LoadRes<T>(string path, Action<T>? callBack, Action? failCallBack)
    {
        StartRoutine(ReallyLoadRes(path, callBack, failCallBack));
    }

    private static IEnumerator ReallyLoadRes<T>(string path, Action<T>? callBack, Action? failCallBack)
    {
        var kind = typeof(T);
        if (kind != typeof(string) && kind != typeof(byte[]) && kind != typeof(Texture) && kind != typeof(AssetBundleFile))
        {
            failCallBack?.Invoke();
            yield break;
        }

        var request = new DownloadWork(path, RequestTimeout);
        try
        {
            yield return request;
            var content = request.Error is null ? Decode(kind, path, request) : null;
            if (content is not null)
            {
                callBack?.Invoke((T)content);
            }
            else if (request.Error is null)
            {
                Log.Warning($"请求 \"{path}\" 的内容不是 {kind.Name}");
                failCallBack?.Invoke();
            }
            else
            {
                Log.Warning($"请求 \"{path}\" 失败: {request.Error}");
                failCallBack?.Invoke();
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    private static object? Decode(Type kind, string path, DownloadWork request)
    {
        if (kind == typeof(string))
        {
            return request.Text;
        }

        if (kind == typeof(byte[]))
        {
            return request.Bytes;
        }

        var bytes = request.Bytes!;
        if (kind == typeof(Texture))
        {
            return RenderingAssets.DecodeTexture(path, bytes);
        }

        try
        {
            return AssetBundleFile.FromArchive(Path.GetFileNameWithoutExtension(new Uri(path).AbsolutePath), bytes);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            Log.Warning($"请求 \"{path}\" 的资源包无法读取: {e.Message}");
            return null;
        }
    }
}
