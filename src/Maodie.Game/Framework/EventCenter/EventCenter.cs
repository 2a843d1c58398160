using Maodie.Engine.Diagnostics;
using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.Framework.EventCenter;

/// <summary>
/// Announcements with several listeners. The first listener added for an event fixes its argument
/// types; a later add, remove or raise with other types changes nothing and logs an error. A raise
/// calls the listeners registered when it began, in order; one that throws ends the raise and the
/// exception reaches the raiser.
/// </summary>
/// <remarks>
/// Inside the other <c>Maodie.Game.Framework</c> namespaces the namespace of this name hides the
/// class, so code there puts its using directive after its namespace line.
/// </remarks>
public sealed class EventCenter : BaseManager<EventCenter>
{
    /// <summary>At most one listener record per event; a record stays, empty, after its last listener leaves.</summary>
    public readonly Dictionary<E_EventType, EventInfoBase> eventDic = [];

    private EventCenter()
    {
    }

    public void AddEventListener(E_EventType eventName, Action func)
    {
        if (!eventDic.TryGetValue(eventName, out var record))
        {
            eventDic.Add(eventName, new EventInfo(func));
        }
        else if (Matching<EventInfo>(eventName, record) is { } info)
        {
            info.actions += func;
        }
    }

    public void AddEventListener<T>(E_EventType eventName, Action<T> func)
    {
        if (!eventDic.TryGetValue(eventName, out var record))
        {
            eventDic.Add(eventName, new EventInfo<T>(func));
        }
        else if (Matching<EventInfo<T>>(eventName, record) is { } info)
        {
            info.actions += func;
        }
    }

    public void AddEventListener<T1, T2>(E_EventType eventName, Action<T1, T2> func)
    {
        if (!eventDic.TryGetValue(eventName, out var record))
        {
            eventDic.Add(eventName, new EventInfo<T1, T2>(func));
        }
        else if (Matching<EventInfo<T1, T2>>(eventName, record) is { } info)
        {
            info.actions += func;
        }
    }

    public void AddEventListener<T1, T2, T3>(E_EventType eventName, Action<T1, T2, T3> func)
    {
        if (!eventDic.TryGetValue(eventName, out var record))
        {
            eventDic.Add(eventName, new EventInfo<T1, T2, T3>(func));
        }
        else if (Matching<EventInfo<T1, T2, T3>>(eventName, record) is { } info)
        {
            info.actions += func;
        }
    }

    public void RemoveEventListener(E_EventType eventName, Action func)
    {
        if (Find<EventInfo>(eventName) is { } info)
        {
            info.actions -= func;
        }
    }

    public void RemoveEventListener<T>(E_EventType eventName, Action<T> func)
    {
        if (Find<EventInfo<T>>(eventName) is { } info)
        {
            info.actions -= func;
        }
    }

    public void RemoveEventListener<T1, T2>(E_EventType eventName, Action<T1, T2> func)
    {
        if (Find<EventInfo<T1, T2>>(eventName) is { } info)
        {
            info.actions -= func;
        }
    }

    public void RemoveEventListener<T1, T2, T3>(E_EventType eventName, Action<T1, T2, T3> func)
    {
        if (Find<EventInfo<T1, T2, T3>>(eventName) is { } info)
        {
            info.actions -= func;
        }
    }

    public void EventTrigger(E_EventType eventName)
    {
        Find<EventInfo>(eventName)?.actions?.Invoke();
    }

    public void EventTrigger<T>(E_EventType eventName, T info)
    {
        Find<EventInfo<T>>(eventName)?.actions?.Invoke(info);
    }

    public void EventTrigger<T1, T2>(E_EventType eventName, T1 info1, T2 info2)
    {
        Find<EventInfo<T1, T2>>(eventName)?.actions?.Invoke(info1, info2);
    }

    public void EventTrigger<T1, T2, T3>(E_EventType eventName, T1 info1, T2 info2, T3 info3)
    {
        Find<EventInfo<T1, T2, T3>>(eventName)?.actions?.Invoke(info1, info2, info3);
    }

    /// <summary>Forgets every event with all its listeners.</summary>
    public void Clear()
    {
        eventDic.Clear();
    }

    /// <summary>Forgets one event with all its listeners, so its next add may choose new argument types.</summary>
    public void Claer(E_EventType eventName)
    {
        eventDic.Remove(eventName);
    }

    /// <summary>The record of the event if it has one with the caller's argument types; an event without a record is silent.</summary>
    private TInfo? Find<TInfo>(E_EventType eventName)
        where TInfo : EventInfoBase
    {
        return eventDic.TryGetValue(eventName, out var record) ? Matching<TInfo>(eventName, record) : null;
    }

    private static TInfo? Matching<TInfo>(E_EventType eventName, EventInfoBase record)
        where TInfo : EventInfoBase
    {
        if (record is TInfo info)
        {
            return info;
        }

        Log.Error($"事件 {eventName} 的参数类型不匹配: 已登记 {Signature(record.GetType())}, 本次 {Signature(typeof(TInfo))}");
        return null;
    }

    private static string Signature(Type recordType) =>
        "(" + string.Join(", ", recordType.GetGenericArguments().Select(TypeName)) + ")";

    private static string TypeName(Type type)
    {
        if (type.IsEnum)
        {
            return type.Name;
        }

        if (type.IsGenericType)
        {
            var name = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
            return name + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
        }

        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => "bool",
            TypeCode.Int32 => "int",
            TypeCode.Int64 => "long",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.String => "string",
            _ => type.Name,
        };
    }
}
