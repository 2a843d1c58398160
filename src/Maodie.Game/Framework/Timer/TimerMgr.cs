using System.Collections;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Loop;
using Maodie.Game.Framework.Mono;
using Maodie.Game.Framework.Pool;
using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.Framework.Timer;

/// <summary>
/// Countdown timers with a resolution of one 0.1 s tick, scaled (they stand still while the game is
/// paused) or real-time, each addressed by the key <see cref="CreateTimer"/> returns. Two tick loops,
/// one per kind, run as routines on the frame hub from the manager's creation on.
/// </summary>
/// <remarks>
/// Tick n of a loop is due n × 0.1 s after the loop started, on its own clock, and runs in the first frame
/// at which that much time has passed (<see cref="GameClock.HasElapsed"/>). Ticks are counted against that
/// schedule, not from the frame the last one ran in, so frame lengths that do not divide 0.1 s do not stretch
/// them; a frame that covers more than one tick (a long frame, a fast time scale) runs one pass for each.
/// <para>
/// Callbacks run inside a tick pass and may create, remove, hold or reset any timer. The pass walks a
/// copy of its table, skips timers removed while it runs, and returns their records to the pool only
/// when it is over, so a record is never reused for a new timer while the pass can still reach it.
/// A timer created during a pass is first counted at the next pass.
/// </para>
/// </remarks>
public sealed class TimerMgr : BaseManager<TimerMgr>
{
    /// <summary>The tick length in seconds; each tick takes 100 ms off a timer.</summary>
    private const double intervalTime = 0.1;

    private const int TickMilliseconds = 100;

    private readonly Dictionary<int, TimerItem> timerDic = [];
    private readonly Dictionary<int, TimerItem> realTimerDic = [];

    /// <summary>Records that left their table during the current pass, returned to the pool at its end.</summary>
    private readonly List<TimerItem> delList = [];

    /// <summary>The timers the current pass walks.</summary>
    private readonly List<TimerItem> passList = [];

    /// <summary>The last key handed out; keys are never reused.</summary>
    private int TIMER_KEY;

    private RoutineHandle? timer;
    private RoutineHandle? realTimer;
    private bool inPass;

    /// <summary>Moves on whenever the loops are stopped, so a loop stopped from a callback runs no further pass.</summary>
    private int loopsRun;

    private TimerMgr() => Start();

    /// <summary>
    /// Creates a running timer of <paramref name="allTime"/> ms that calls <paramref name="overCallBack"/>
    /// when it is used up and, if given, <paramref name="callBack"/> every <paramref name="intervalTime"/> ms.
    /// </summary>
    public int CreateTimer(bool isRealTime, int allTime, Action overCallBack, int intervalTime = 0, Action? callBack = null)
    {
        ArgumentNullException.ThrowIfNull(overCallBack);
        TIMER_KEY++;
        var keyID = TIMER_KEY;
        var item = PoolMgr.Instance.GetObj<TimerItem>();
        item.InitInfo(keyID, allTime, overCallBack, intervalTime, callBack);
        (isRealTime ? realTimerDic : timerDic).Add(keyID, item);
        return keyID;
    }

    /// <summary>Removes the timer without calling anything.</summary>
    public void RemoveTimer(int keyID)
    {
        if (timerDic.Remove(keyID, out var item) || realTimerDic.Remove(keyID, out item))
        {
            if (inPass)
            {
                delList.Add(item);
            }
            else
            {
                PoolMgr.Instance.PushObj(item);
            }
        }
    }

    /// <summary>Gives the timer its full total and interval times again and lets it run.</summary>
    public void ResetTimer(int keyID) => Find(keyID)?.ResetTimer();

    public void StartTimer(int keyID)
    {
        if (Find(keyID) is { } item)
        {
            item.isRuning = true;
        }
    }

    /// <summary>Holds the timer; its times stay as they are.</summary>
    public void StopTimer(int keyID)
    {
        if (Find(keyID) is { } item)
        {
            item.isRuning = false;
        }
    }

    /// <summary>Starts both tick loops afresh (loops already running are stopped first).</summary>
    public void Start()
    {
        Stop();
        timer = MonoMgr.Instance.StartRoutine(StartTiming(false, timerDic));
        realTimer = MonoMgr.Instance.StartRoutine(StartTiming(true, realTimerDic));
    }

    public void Stop()
    {
        loopsRun++;
        if (timer is not null)
        {
            MonoMgr.Instance.StopRoutine(timer);
            timer = null;
        }

        if (realTimer is not null)
        {
            MonoMgr.Instance.StopRoutine(realTimer);
            realTimer = null;
        }
    }

    private static void Call(Action? callback, int keyID)
    {
        // A failing callback must not end the tick loop, which would stall every other timer.
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"计时器 {keyID} 的回调出错: {e.Message}", e);
        }
    }

    private TimerItem? Find(int keyID) =>
        timerDic.TryGetValue(keyID, out var item) || realTimerDic.TryGetValue(keyID, out item) ? item : null;

    private IEnumerator StartTiming(bool isRealTime, Dictionary<int, TimerItem> table)
    {
        var clock = Runtime.Clock;
        var run = loopsRun;
        var start = Now(clock, isRealTime);
        long ticks = 0;
        while (true)
        {
            yield return null;
            while (run == loopsRun && GameClock.HasElapsed(Now(clock, isRealTime) - start, (ticks + 1) * intervalTime))
            {
                ticks++;
                RunPass(table);
            }
        }
    }

    private static double Now(GameClock clock, bool isRealTime) => isRealTime ? clock.RealTimeExact : clock.TimeExact;

    private void RunPass(Dictionary<int, TimerItem> table)
    {
        passList.AddRange(table.Values);
        inPass = true;
        for (var i = 0; i < passList.Count; i++)
        {
            var item = passList[i];
            if (!item.isRuning || !IsIn(table, item))
            {
                continue;
            }

            if (item.callBack is not null)
            {
                item.intervalTime -= TickMilliseconds;
                if (item.intervalTime <= 0)
                {
                    Call(item.callBack, item.keyID);
                    item.intervalTime = item.maxIntervalTime;
                    if (!IsIn(table, item))
                    {
                        continue;
                    }
                }
            }

            item.allTime -= TickMilliseconds;
            if (item.allTime <= 0)
            {
                // Out of the table before its end callback runs, so that the callback cannot remove it twice.
                table.Remove(item.keyID);
                delList.Add(item);
                Call(item.overCallBack, item.keyID);
            }
        }

        inPass = false;
        passList.Clear();
        foreach (var item in delList)
        {
            PoolMgr.Instance.PushObj(item);
        }

        delList.Clear();
    }

    private static bool IsIn(Dictionary<int, TimerItem> table, TimerItem item) =>
        table.TryGetValue(item.keyID, out var current) && current == item;
}
