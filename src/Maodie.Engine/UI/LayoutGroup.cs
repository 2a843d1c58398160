using System.Numerics;
using System.Runtime.CompilerServices;
using Maodie.Engine.Scene;

namespace Maodie.Engine.UI;

/// <summary>
/// Arranges the active child boxes of its object (a list's content). It arranges them again only when
/// the children, their sizes, its own box or its settings change (each of which marks its branch for the
/// layout pass), so a child's anchored position may be
/// moved by other code (a shake) in between. With <see cref="fitContent"/> its own box grows or shrinks
/// along the arranging direction to hold all children.
/// </summary>
public abstract class LayoutGroup : Component
{
    private float paddingLeftValue;
    private float paddingRightValue;
    private float paddingTopValue;
    private float paddingBottomValue;
    private bool fitContentValue = true;
    private int lastSignature;
    private bool arranged;
    private bool settling;

    public float paddingLeft
    {
        get => paddingLeftValue;
        set => Set(ref paddingLeftValue, value);
    }

    public float paddingRight
    {
        get => paddingRightValue;
        set => Set(ref paddingRightValue, value);
    }

    public float paddingTop
    {
        get => paddingTopValue;
        set => Set(ref paddingTopValue, value);
    }

    public float paddingBottom
    {
        get => paddingBottomValue;
        set => Set(ref paddingBottomValue, value);
    }

    public bool fitContent
    {
        get => fitContentValue;
        set => Set(ref fitContentValue, value);
    }

    /// <summary>Arranges again at the next layout pass even if nothing seems changed.</summary>
    public void SetDirty()
    {
        arranged = false;
        LayoutBox.MarkBranch(Owner, hits: false);
    }

    /// <summary>Whether a layout pass now would leave the children as they are.</summary>
    internal bool Settled(LayoutBox own) => arranged && !settling && Signature(own) == lastSignature;

    internal void Arrange(LayoutBox own)
    {
        var signature = Signature(own);
        if (arranged && signature == lastSignature)
        {
            return;
        }

        ArrangeChildren(own);
        arranged = true;
        settling = true;
    }

    /// <summary>
    /// Called once the group's own box has been laid out after an arrangement: fitting may have changed
    /// it, so the signature is taken from the settled box and the next pass sees no change.
    /// </summary>
    internal void Settle(LayoutBox own)
    {
        if (settling)
        {
            settling = false;
            lastSignature = Signature(own);
        }
    }

    protected abstract void ArrangeChildren(LayoutBox own);

    protected virtual void AddSettings(ref HashCode hash)
    {
    }

    /// <summary>The child boxes to arrange, in order.</summary>
    protected static int CountChildren(SceneObject owner)
    {
        var n = 0;
        var children = owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (ChildBox(children[i]) is not null)
            {
                n++;
            }
        }

        return n;
    }

    protected static LayoutBox? ChildBox(SceneObject child) => child.ActiveSelf ? child.LayoutBox : null;

    /// <summary>Sets a setting; a change marks the group's branch, so the next layout pass arranges again.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            LayoutBox.MarkBranch(Owner, hits: false);
        }
    }

    protected static void SetSize(LayoutBox own, float? width, float? height)
    {
        var s = own.SizeDelta;
        if (width is { } w && own.AnchorMin.X == own.AnchorMax.X)
        {
            s.X = w;
        }

        if (height is { } h && own.AnchorMin.Y == own.AnchorMax.Y)
        {
            s.Y = h;
        }

        own.SizeDelta = s;
    }

    protected override void OnCreated()
    {
        var box = Owner.GetComponent<LayoutBox>() ?? Owner.AddComponent<LayoutBox>();
        box.Group = this;
    }

    protected override void OnEnabled() => LayoutBox.MarkBranch(Owner, hits: false);

    protected override void OnDisabled() => LayoutBox.MarkBranch(Owner, hits: false);

    private int Signature(LayoutBox own)
    {
        var hash = default(HashCode);
        hash.Add(own.Rect.Width);
        hash.Add(own.Rect.Height);
        hash.Add(own.SizeDelta);
        hash.Add(paddingLeft);
        hash.Add(paddingRight);
        hash.Add(paddingTop);
        hash.Add(paddingBottom);
        hash.Add(fitContent);
        AddSettings(ref hash);
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var box = ChildBox(children[i]);
            if (box is not null)
            {
                hash.Add(RuntimeHelpers.GetHashCode(box));
                hash.Add(box.SizeDelta);
                hash.Add(box.Pivot);
            }
        }

        return hash.ToHashCode();
    }
}

/// <summary>Stacks its children from the top down, <see cref="spacing"/> apart.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    private float spacingValue;
    private bool stretchChildrenValue = true;

    public float spacing
    {
        get => spacingValue;
        set => Set(ref spacingValue, value);
    }

    /// <summary>Gives every child the group's width (less the padding).</summary>
    public bool stretchChildren
    {
        get => stretchChildrenValue;
        set => Set(ref stretchChildrenValue, value);
    }

    protected override void AddSettings(ref HashCode hash)
    {
        hash.Add(spacing);
        hash.Add(stretchChildren);
    }

    protected override void ArrangeChildren(LayoutBox own)
    {
        var cursor = paddingTop;
        var count = 0;
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var box = ChildBox(children[i]);
            if (box is null)
            {
                continue;
            }

            var size = box.SizeDelta;
            var pivot = box.Pivot;
            if (count > 0)
            {
                cursor += spacing;
            }

            if (stretchChildren)
            {
                box.AnchorMin = new Vector2(0f, 1f);
                box.AnchorMax = new Vector2(1f, 1f);
                size.X = -(paddingLeft + paddingRight);
                box.SizeDelta = size;
                box.AnchoredPosition = new Vector2(paddingLeft + (size.X * pivot.X), -cursor - (size.Y * (1f - pivot.Y)));
            }
            else
            {
                box.AnchorMin = box.AnchorMax = new Vector2(0f, 1f);
                box.AnchoredPosition = new Vector2(paddingLeft + (size.X * pivot.X), -cursor - (size.Y * (1f - pivot.Y)));
            }

            cursor += size.Y;
            count++;
        }

        if (fitContent)
        {
            SetSize(own, null, cursor + paddingBottom);
        }
    }
}

/// <summary>Lines its children up from the left, <see cref="spacing"/> apart.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    private float spacingValue;
    private bool stretchChildrenValue;

    public float spacing
    {
        get => spacingValue;
        set => Set(ref spacingValue, value);
    }

    /// <summary>Gives every child the group's height (less the padding).</summary>
    public bool stretchChildren
    {
        get => stretchChildrenValue;
        set => Set(ref stretchChildrenValue, value);
    }

    protected override void AddSettings(ref HashCode hash)
    {
        hash.Add(spacing);
        hash.Add(stretchChildren);
    }

    protected override void ArrangeChildren(LayoutBox own)
    {
        var cursor = paddingLeft;
        var count = 0;
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var box = ChildBox(children[i]);
            if (box is null)
            {
                continue;
            }

            var size = box.SizeDelta;
            var pivot = box.Pivot;
            if (count > 0)
            {
                cursor += spacing;
            }

            if (stretchChildren)
            {
                box.AnchorMin = new Vector2(0f, 0f);
                box.AnchorMax = new Vector2(0f, 1f);
                size.Y = -(paddingTop + paddingBottom);
                box.SizeDelta = size;
                box.AnchoredPosition = new Vector2(cursor + (size.X * pivot.X), paddingBottom + (size.Y * pivot.Y));
            }
            else
            {
                box.AnchorMin = box.AnchorMax = new Vector2(0f, 1f);
                box.AnchoredPosition = new Vector2(cursor + (size.X * pivot.X), -paddingTop - (size.Y * (1f - pivot.Y)));
            }

            cursor += size.X;
            count++;
        }

        if (fitContent)
        {
            SetSize(own, cursor + paddingRight, null);
        }
    }
}

/// <summary>
/// Puts its children in cells of <see cref="cellSize"/>, row by row from the top left; a row holds
/// <see cref="columnCount"/> cells, or as many as fit the group's width when that is 0.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    private Vector2 cellSizeValue = new(100f, 100f);
    private Vector2 spacingValue;
    private int columnCountValue;

    public Vector2 cellSize
    {
        get => cellSizeValue;
        set => Set(ref cellSizeValue, value);
    }

    public Vector2 spacing
    {
        get => spacingValue;
        set => Set(ref spacingValue, value);
    }

    public int columnCount
    {
        get => columnCountValue;
        set => Set(ref columnCountValue, value);
    }

    /// <summary>Columns of the last arrangement.</summary>
    public int Columns { get; private set; }

    protected override void AddSettings(ref HashCode hash)
    {
        hash.Add(cellSize);
        hash.Add(spacing);
        hash.Add(columnCount);
    }

    protected override void ArrangeChildren(LayoutBox own)
    {
        var columns = columnCount;
        if (columns <= 0)
        {
            var room = own.Rect.Width - paddingLeft - paddingRight + spacing.X;
            columns = Math.Max(1, (int)MathF.Floor(room / MathF.Max(1f, cellSize.X + spacing.X)));
        }

        Columns = columns;
        var index = 0;
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var box = ChildBox(children[i]);
            if (box is null)
            {
                continue;
            }

            var col = index % columns;
            var row = index / columns;
            var x = paddingLeft + (col * (cellSize.X + spacing.X));
            var y = paddingTop + (row * (cellSize.Y + spacing.Y));
            var pivot = box.Pivot;
            box.AnchorMin = box.AnchorMax = new Vector2(0f, 1f);
            box.SizeDelta = cellSize;
            box.AnchoredPosition = new Vector2(x + (cellSize.X * pivot.X), -y - (cellSize.Y * (1f - pivot.Y)));
            index++;
        }

        if (fitContent)
        {
            var rows = (index + columns - 1) / columns;
            var height = paddingTop + paddingBottom + (rows * cellSize.Y) + (Math.Max(0, rows - 1) * spacing.Y);
            SetSize(own, null, height);
        }
    }
}
