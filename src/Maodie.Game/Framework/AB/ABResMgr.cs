using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.Framework.AB;

/// <summary>The game's front door for asynchronous bundle loads; it hands them to <see cref="ABMgr"/>.</summary>
public sealed class ABResMgr : BaseManager<ABResMgr>
{
    /// <summary>Kept for a development switch; every load goes through the bundles.</summary>
    public bool isDebug;

    private ABResMgr()
    {
    }

    public void LoadResAsync<T>(string abName, string resName, Action<T?> callBack, bool isSync = false)
        where T : class => ABMgr.Instance.LoadResAsync(abName, resName, callBack, isSync);
}
