using System.Numerics;
using Maodie.Engine.Loop;
using Maodie.Engine.Scene;

namespace Maodie.Engine.UI;

/// <summary>
/// A scroll view: <see cref="content"/> moves inside <see cref="viewport"/> (which clips it) when the
/// pointer drags it or the wheel turns over it, along the axes switched on, and never further than
/// keeps the viewport covered; content smaller than the viewport stays at its top left. Presses on items
/// in the content still reach them unless the press turns into a drag.
/// </summary>
public sealed class UiScrollView : Component, IDragTarget, IWheelTarget, ILateUpdate
{
    public LayoutBox? viewport;

    public LayoutBox? content;

    public bool horizontal;

    public bool vertical = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 60f;

    public UiEvent<Vector2> onValueChanged = new();

    public void BeginDrag(PointerInfo info)
    {
    }

    public void Drag(PointerInfo info) => MoveBy(info.Delta);

    public void EndDrag(PointerInfo info)
    {
    }

    public void PointerScroll(PointerInfo info)
    {
        var amount = info.Scroll * scrollSensitivity;
        MoveBy(vertical ? new Vector2(0f, -amount) : new Vector2(amount, 0f));
    }

    /// <summary>Moves the content by <paramref name="delta"/> canvas units (on the axes switched on), kept within bounds.</summary>
    public void MoveBy(Vector2 delta)
    {
        if (content is null)
        {
            return;
        }

        var d = new Vector2(horizontal ? delta.X : 0f, vertical ? delta.Y : 0f);
        var before = content.AnchoredPosition;
        content.AnchoredPosition = before + d;
        Clamp();
        if (content.AnchoredPosition != before)
        {
            onValueChanged.Invoke(content.AnchoredPosition);
        }
    }

    /// <summary>Puts the content back within bounds (after it grew or shrank).</summary>
    public void Clamp()
    {
        var port = viewport ?? content?.ParentBox;
        if (content is null || port is null)
        {
            return;
        }

        var v = port.Rect;
        var c = content.Compute(content.ParentBox?.Rect ?? v);
        var shift = Vector2.Zero;
        if (c.Height <= v.Height || !vertical)
        {
            shift.Y = vertical ? v.YMax - c.YMax : 0f;
        }
        else if (c.YMax < v.YMax)
        {
            shift.Y = v.YMax - c.YMax;
        }
        else if (c.Y > v.Y)
        {
            shift.Y = v.Y - c.Y;
        }

        if (c.Width <= v.Width || !horizontal)
        {
            shift.X = horizontal ? v.X - c.X : 0f;
        }
        else if (c.X > v.X)
        {
            shift.X = v.X - c.X;
        }
        else if (c.XMax < v.XMax)
        {
            shift.X = v.XMax - c.XMax;
        }

        if (shift != Vector2.Zero)
        {
            content.AnchoredPosition += shift;
        }
    }

    /// <summary>Keeps the viewport clipping and the content within bounds when the list grew or shrank.</summary>
    public void LateUpdate()
    {
        EnsureClip();
        Clamp();
    }

    protected override void OnCreated() => EnsureClip();

    private void EnsureClip()
    {
        if (viewport is not null && viewport.OwnClip is null && viewport.Owner.GetComponent<UiClip>() is null)
        {
            viewport.Owner.AddComponent<UiClip>();
        }
    }
}
