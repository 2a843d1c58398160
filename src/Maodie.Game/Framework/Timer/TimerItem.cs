using Maodie.Game.Framework.Pool;

namespace Maodie.Game.Framework.Timer;

/// <summary>One countdown timer, in milliseconds; records are recycled through the data pool.</summary>
public sealed class TimerItem : IPoolObject
{
    public int keyID;

    /// <summary>Called once when the total time is used up.</summary>
    public Action? overCallBack;

    /// <summary>Called every <see cref="maxIntervalTime"/> milliseconds while the timer runs; null for none.</summary>
    public Action? callBack;

    /// <summary>Total time left.</summary>
    public int allTime;

    public int maxAllTime;

    /// <summary>Time left until the next interval call.</summary>
    public int intervalTime;

    public int maxIntervalTime;

    /// <summary>False while the timer is held; a held timer keeps its times.</summary>
    public bool isRuning;

    public void InitInfo(int keyID, int allTime, Action overCallBack, int intervalTime = 0, Action? callBack = null)
    {
        this.keyID = keyID;
        this.allTime = maxAllTime = allTime;
        this.overCallBack = overCallBack;
        this.intervalTime = maxIntervalTime = intervalTime;
        this.callBack = callBack;
        isRuning = true;
    }

    /// <summary>Back to the full total and interval times, running.</summary>
    public void ResetTimer()
    {
        allTime = maxAllTime;
        intervalTime = maxIntervalTime;
        isRuning = true;
    }

    public void ResetInfo()
    {
        overCallBack = null;
        callBack = null;
    }
}
