using System.Numerics;
using Maodie.Engine.UI;

namespace Maodie.Game.游戏逻辑.UI物件;

/// <summary>Puts a list item's box where another box is, whatever the two boxes' parents.</summary>
internal static class LayoutPlacement
{
    /// <summary>
    /// Moves <paramref name="box"/> so that its pivot sits on the pivot point of <paramref name="target"/>.
    /// Inside the target itself this needs no laid-out rectangles (the box is anchored to the target's
    /// pivot); elsewhere it works from the last layout pass.
    /// </summary>
    public static void MoveTo(LayoutBox box, LayoutBox target)
    {
        var parent = box.ParentBox;
        if (parent == target)
        {
            box.AnchorMin = target.Pivot;
            box.AnchorMax = target.Pivot;
            box.AnchoredPosition = Vector2.Zero;
            return;
        }

        if (parent is null)
        {
            return;
        }

        var t = target.Rect;
        var goal = new Vector2(t.X + (t.Width * target.Pivot.X), t.Y + (t.Height * target.Pivot.Y));
        var p = parent.Rect;
        var anchor = box.AnchorMin;
        var anchorPoint = new Vector2(p.X + (p.Width * anchor.X), p.Y + (p.Height * anchor.Y));
        box.AnchorMax = anchor;
        box.AnchoredPosition = goal - anchorPoint;
    }
}
