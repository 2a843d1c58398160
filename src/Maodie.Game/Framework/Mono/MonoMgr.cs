using System.Collections;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Loop;
using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.Framework.Mono;

/// <summary>
/// The frame hub: per-frame, fixed-step and late-frame calls for code that has no scene object of its
/// own, and the host of the framework's routines. Its object survives scene loads.
/// </summary>
public sealed class MonoMgr : SingletonAutoMono<MonoMgr>, IFrameUpdate, IFixedUpdate, ILateUpdate
{
    /// <summary>Routines started by <see cref="StartNamedRoutine"/>, by key; entries are never removed.</summary>
    public readonly Dictionary<string, RoutineHandle> routineDict = [];

    private event Action? updateEvent;

    private event Action? fixedUpdateEvent;

    private event Action? lateUpdateEvent;

    public void AddUpdateListener(Action fun) => updateEvent += fun;

    public void RemoveUpdateListener(Action fun) => updateEvent -= fun;

    public void AddFixedUpdateListener(Action fun) => fixedUpdateEvent += fun;

    public void RemoveFixedUpdateListener(Action fun) => fixedUpdateEvent -= fun;

    public void AddLateUpdateListener(Action fun) => lateUpdateEvent += fun;

    public void RemoveLateUpdateListener(Action fun) => lateUpdateEvent -= fun;

    /// <summary>Starts a routine on the hub under a unique key: routineId, then routineId_1, routineId_2, …</summary>
    public RoutineHandle StartNamedRoutine(IEnumerator routine, string routineId)
    {
        var key = routineId;
        var n = 1;
        while (routineDict.ContainsKey(key))
        {
            key = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", routineId, n);
            n++;
        }

        var handle = StartRoutine(routine);
        routineDict.Add(key, handle);
        return handle;
    }

    void IFrameUpdate.Update() => Invoke(updateEvent, "per-frame");

    void IFixedUpdate.FixedUpdate() => Invoke(fixedUpdateEvent, "fixed-step");

    void ILateUpdate.LateUpdate() => Invoke(lateUpdateEvent, "late-frame");

    // Entry by entry, so that one failing service does not cost the services after it their call.
    private void Invoke(Action? listeners, string list)
    {
        if (listeners is null)
        {
            return;
        }

        foreach (var listener in Delegate.EnumerateInvocationList(listeners))
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error($"A {list} listener on \"{Owner.Name}\" failed: {e.Message}", e);
            }
        }
    }
}
