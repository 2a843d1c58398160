using System.Collections;
using Maodie.Engine.Diagnostics;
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
    /// text) or <see cref="byte"/>[] (the body). Any other kind calls only <paramref name="failCallBack"/>,
    /// without a request; so does a failed request. Either callback may be left out.
    /// </summary>
    public void LoadRes<T>(string path, Action<T>? callBack, Action? failCallBack)
    {
        StartRoutine(ReallyLoadRes(path, callBack, failCallBack));
    }

    private static IEnumerator ReallyLoadRes<T>(string path, Action<T>? callBack, Action? failCallBack)
    {
        var wantsText = typeof(T) == typeof(string);
        if (!wantsText && typeof(T) != typeof(byte[]))
        {
            // Textures and asset bundles: their download requests belong here once the engine has
            // image and bundle types; until then they fail like any other kind.
            failCallBack?.Invoke();
            yield break;
        }

        var request = new DownloadWork(path, RequestTimeout);
        try
        {
            yield return request;
            if (request.Error is null)
            {
                var content = wantsText ? (object)request.Text! : request.Bytes!;
                callBack?.Invoke((T)content);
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
}
