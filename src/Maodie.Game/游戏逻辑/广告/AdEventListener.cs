using Maodie.AdvertStandIn.Video;
using Maodie.Engine.Diagnostics;

namespace Maodie.Game.游戏逻辑.广告;

/// <summary>Logs every event code a shown video reports.</summary>
public sealed class AdEventListener : IAdEventListener
{
    public void OnAdEvent(int code, AdEventMap map) =>
        Log.Info("TarvoqExample , --==-- OnAdEvent, code: " + Example.Number(code) + ", map: " + map);
}
