using System.Numerics;
using Maodie.Engine.Scene;

namespace Maodie.Engine.UI;

/// <summary>
/// The layout box of an interface object: where it sits inside its parent's box. The anchors (0…1 of the
/// parent's box, bottom left to top right) give a point or an area of the parent; the pivot (0…1 of this
/// box) is the point that sits at the anchors' pivot point plus <see cref="AnchoredPosition"/>;
/// <see cref="SizeDelta"/> is the size beyond the anchors' area (the whole size for point anchors).
/// Units are canvas units (reference pixels), y up. The rectangle is worked out by the canvas each frame,
/// and only for boxes whose settings or parent box changed. Every change the layout depends on (these
/// settings, a box or graphic going live or dead, a new parent or place among the siblings, a text's
/// contents) marks its box's branch, this box and each box above it, and the layout pass walks only the
/// marked branches and the boxes whose parent box changed.
/// </summary>
public sealed class LayoutBox : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private bool dirty = true;
    private bool branchDirty = true;
    private LayoutBox? laidOutIn;
    private int laidOutInVersion = -1;
    private UiCanvas? canvas;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    /// <summary>The box in canvas units as of the last layout pass.</summary>
    public LayoutRect Rect { get; private set; }

    /// <summary>Moves on every time <see cref="Rect"/> changes, so children and texts know to follow.</summary>
    public int Version { get; private set; }

    /// <summary>The canvas this box was last laid out under (looked up the tree before its first layout).</summary>
    public UiCanvas? Canvas
    {
        get
        {
            if (canvas is null || canvas.IsDestroyed)
            {
                for (var o = Owner; o is not null && canvas is null; o = o.Parent)
                {
                    canvas = o.GetComponent<UiCanvas>();
                }
            }

            return canvas;
        }

        internal set => canvas = value;
    }

    internal UiGraphic? Graphic { get; set; }

    internal UiClip? OwnClip { get; set; }

    internal LayoutGroup? Group { get; set; }

    /// <summary>The size as of the last layout pass.</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size.</summary>
    public void SetPoint(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivotAt ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public void Stretch(float left = 0f, float right = 0f, float top = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
    }

    /// <summary>The box of the nearest ancestor object that has one.</summary>
    public LayoutBox? ParentBox
    {
        get
        {
            for (var p = Owner.Parent; p is not null; p = p.Parent)
            {
                var box = p.GetComponent<LayoutBox>();
                if (box is not null)
                {
                    return box;
                }
            }

            return null;
        }
    }

    /// <summary>The canvas whose root box this is, if any.</summary>
    internal UiCanvas? RootOf { get; set; }

    /// <summary>Whether this box or something below it waits for the layout pass.</summary>
    internal bool BranchDirty
    {
        get => branchDirty;
        set => branchDirty = value;
    }

    /// <summary>Whether the layout pass must look at this box under <paramref name="parent"/>: its branch is marked, or its parent box is another or moved.</summary>
    internal bool NeedsVisit(LayoutBox parent) => branchDirty || laidOutIn != parent || laidOutInVersion != parent.Version;

    /// <summary>
    /// Marks the branch of <paramref name="from"/>: the nearest box at or above it and every box above that, up to
    /// the canvas, which with <paramref name="hits"/> also tests the pointer again.
    /// </summary>
    internal static void MarkBranch(SceneObject? from, bool hits)
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            if (o.LayoutBox is { } box)
            {
                box.branchDirty = true;
                if (hits && box.RootOf is { } canvas)
                {
                    canvas.InterfaceChanged();
                }
            }
        }
    }

    /// <summary>
    /// Told by <see cref="SceneObject.SetParent"/>: the branch left and the branch joined are marked, and the boxes
    /// of the moved tree look for their canvas again.
    /// </summary>
    internal static void TreeMoved(SceneObject moved, SceneObject? oldParent)
    {
        MarkBranch(oldParent, hits: true);
        ForgetCanvas(moved);
        MarkBranch(moved, hits: true);
    }

    /// <summary>Told by <see cref="SceneObject.SetSiblingIndex"/>: the order of drawing, hits and arranging changed.</summary>
    internal static void OrderChanged(SceneObject moved) => MarkBranch(moved, hits: true);

    /// <summary>Works out <see cref="Rect"/> from <paramref name="parent"/> if anything it depends on changed; true when it did.</summary>
    internal bool Update(LayoutBox parent)
    {
        if (!dirty && laidOutIn == parent && laidOutInVersion == parent.Version)
        {
            return false;
        }

        dirty = false;
        laidOutIn = parent;
        laidOutInVersion = parent.Version;
        SetRect(Compute(parent.Rect));
        return true;
    }

    /// <summary>The rectangle this box takes inside <paramref name="parent"/>.</summary>
    public LayoutRect Compute(LayoutRect parent)
    {
        var x0 = parent.X + (parent.Width * anchorMin.X);
        var x1 = parent.X + (parent.Width * anchorMax.X);
        var y0 = parent.Y + (parent.Height * anchorMin.Y);
        var y1 = parent.Y + (parent.Height * anchorMax.Y);
        var w = x1 - x0 + sizeDelta.X;
        var h = y1 - y0 + sizeDelta.Y;
        var px = x0 + ((x1 - x0) * pivot.X) + anchoredPosition.X;
        var py = y0 + ((y1 - y0) * pivot.Y) + anchoredPosition.Y;
        return new LayoutRect(px - (w * pivot.X), py - (h * pivot.Y), w, h);
    }

    /// <summary>Sets the rectangle of a box that has no parent box (a canvas).</summary>
    internal void SetRoot(LayoutRect rect)
    {
        dirty = false;
        SetRect(rect);
    }

    protected override void OnCreated()
    {
        Graphic ??= Owner.GetComponent<UiGraphic>();
        OwnClip ??= Owner.GetComponent<UiClip>();
        Group ??= Owner.GetComponent<LayoutGroup>();
    }

    // Going live, the box needs laying out under whatever its parent box became meanwhile; going dead, the boxes
    // above may arrange their children again, and the pointer may now reach what lay behind it.
    protected override void OnEnabled() => MarkBranch(Owner, hits: true);

    protected override void OnDisabled() => MarkBranch(Owner, hits: true);

    private static void ForgetCanvas(SceneObject o)
    {
        if (o.LayoutBox is { RootOf: null } box)
        {
            box.canvas = null;
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            ForgetCanvas(children[i]);
        }
    }

    private void SetRect(LayoutRect rect)
    {
        if (rect != Rect)
        {
            Rect = rect;
            Version++;
        }
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            dirty = true;
            MarkBranch(Owner, hits: true);
        }
    }
}
