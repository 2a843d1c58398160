using Maodie.Engine.Scene;

namespace Maodie.Engine.UI;

/// <summary>
/// Pointer callbacks on any interface object (a list item's click handler): each kind holds a list of
/// callbacks run in order. Its object needs a graphic that takes the pointer, on itself or a child.
/// </summary>
public sealed class PointerTrigger : Component, IPressTarget, IHoverTarget
{
    public List<Action<PointerInfo>> onDown = [];

    public List<Action<PointerInfo>> onUp = [];

    public List<Action<PointerInfo>> onClick = [];

    public List<Action<PointerInfo>> onEnter = [];

    public List<Action<PointerInfo>> onExit = [];

    /// <summary>The callback list of one kind (press, hover and click kinds; other kinds are not taken here).</summary>
    public List<Action<PointerInfo>>? ListOf(PointerEventKind kind) => kind switch
    {
        PointerEventKind.Down => onDown,
        PointerEventKind.Up => onUp,
        PointerEventKind.Click => onClick,
        PointerEventKind.Enter => onEnter,
        PointerEventKind.Exit => onExit,
        _ => null,
    };

    /// <summary>Appends a callback for <paramref name="kind"/>; false for a kind this trigger does not take.</summary>
    public bool Add(PointerEventKind kind, Action<PointerInfo> callback)
    {
        var list = ListOf(kind);
        list?.Add(callback);
        return list is not null;
    }

    public void PointerDown(PointerInfo info) => Run(onDown, info);

    public void PointerUp(PointerInfo info) => Run(onUp, info);

    public void PointerClick(PointerInfo info) => Run(onClick, info);

    public void PointerEnter(PointerInfo info) => Run(onEnter, info);

    public void PointerExit(PointerInfo info) => Run(onExit, info);

    private static void Run(List<Action<PointerInfo>> list, PointerInfo info)
    {
        if (list.Count == 0)
        {
            return;
        }

        foreach (var a in list.ToArray())
        {
            UiSafe.Run(a, info);
        }
    }
}
