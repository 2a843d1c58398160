using System.Globalization;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.AB;
using Maodie.Game.Framework.UI;

namespace Maodie.Game.游戏逻辑.UI物件;

/// <summary>
/// The list items a panel makes from an item template into its numbered slots (the cards of the battle
/// screen, the difficulty cards, the preparation screen's chests), made anew on every show. Each item's
/// template is loaded on its own and the item goes into its slot when it arrives, whatever order the loads
/// finish in; an item that arrives after the list was cleared again is dropped.
/// </summary>
public sealed class SlotItems<T>(BasePanel panel, string bundle, string template, List<LayoutBox> slots)
    where T : BasePanel, new()
{
    private readonly List<T> items = [];

    // Bumped by every clear, so that an item whose template arrives afterwards is dropped.
    private int round;

    /// <summary>The items made, in the order they arrived.</summary>
    public IReadOnlyList<T> Items => items;

    /// <summary>Slot i: the layout box named <paramref name="prefix"/> + (i + 1) below the panel, until the first number missing.</summary>
    public void FindSlots(string prefix)
    {
        if (slots.Count > 0)
        {
            return;
        }

        for (var i = 1; panel.Owner.FindDescendant(prefix + i.ToString(CultureInfo.InvariantCulture))?.GetComponent<LayoutBox>() is { } slot; i++)
        {
            slots.Add(slot);
        }
    }

    /// <summary>
    /// Makes the item of slot <paramref name="index"/> once its template arrives and hands it to
    /// <paramref name="init"/>; <paramref name="what"/> names it in the warning when the panel has no such slot.
    /// </summary>
    public void Make(int index, Action<T> init, string what)
    {
        var made = round;
        ABResMgr.Instance.LoadResAsync<Template>(bundle, template, loaded => Arrived(loaded, index, init, what, made));
    }

    /// <summary>Destroys every item made and drops those still on their way.</summary>
    public void Clear()
    {
        round++;
        foreach (var item in items)
        {
            if (!item.Owner.IsDestroyed)
            {
                item.Owner.Destroy();
            }
        }

        items.Clear();
    }

    private void Arrived(Template? loaded, int index, Action<T> init, string what, int made)
    {
        if (loaded is null || panel.IsDestroyed || panel.Owner.IsDestroyed || made != round)
        {
            return;
        }

        if (index >= slots.Count)
        {
            Log.Warning(panel.GetType().Name + " 没有第" + (index + 1).ToString(CultureInfo.InvariantCulture) + "个槽位，" + what + " 无处可放");
            return;
        }

        var slot = slots[index];
        var obj = Runtime.World.Instantiate(loaded, slot.Owner, keepWorldPlacement: false);
        var item = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        if (obj.GetComponent<LayoutBox>() is { } box)
        {
            LayoutPlacement.MoveTo(box, slot);
        }

        init(item);
        items.Add(item);
    }
}
