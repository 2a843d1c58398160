using System.Numerics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Engine.UI;

/// <summary>
/// The root of the interface: a box of <see cref="referenceWidth"/> × <see cref="referenceHeight"/> canvas
/// units scaled, whole and centred, onto the picture. Its four layer containers "Bottom", "Middle", "Top"
/// and "System" (made when missing) are drawn in that order after the world, each above the one before,
/// and take the pointer in the opposite order; inside a layer, later siblings and children are in front.
/// Other children of the canvas lie behind the layers. While live, the canvas lays out its boxes, routes
/// the pointer once per frame before the game's per-frame calls, and draws itself each frame. The layout
/// walks only the branches whose boxes were marked (see <see cref="LayoutBox"/>); the pointer is tested
/// again only when it moved or the interface changed since the last test.
/// </summary>
public sealed class UiCanvas : Component
{
    public static readonly string[] LayerNames = ["Bottom", "Middle", "Top", "System"];

    public float referenceWidth = 1920f;

    public float referenceHeight = 1080f;

    private readonly SceneObject?[] layers = new SceneObject?[4];
    private readonly Action<DrawList> draw;
    private readonly Action route;
    private LayoutBox root = null!;
    private float laidScale = float.NaN;
    private TextMetrics? laidMetrics;

    // The last pointer test: its point, its answer, and the count of changes to the interface it saw.
    private int interfaceChanges;
    private int hitChanges = -1;
    private Vector2 hitPoint;
    private UiGraphic? lastHit;

    public UiCanvas()
    {
        draw = Draw;
        route = Route;
        Input = new UiInput(this);
    }

    public UiInput Input { get; }

    public LayoutBox Box => root;

    /// <summary>The mapping from canvas units to picture pixels as of the last layout.</summary>
    public CanvasMapping Mapping { get; private set; }

    /// <summary>The container of layer <paramref name="index"/> (0 Bottom … 3 System); null outside 0…3.</summary>
    public SceneObject? GetLayer(int index) => (uint)index < 4 ? LayerObject(index) : null;

    public SceneObject? GetLayer(string name) => GetLayer(Array.IndexOf(LayerNames, name));

    /// <summary>Works out every box that needs it; cheap when nothing changed.</summary>
    public void Layout()
    {
        var screen = World.Screen;
        var scale = MathF.Min(screen.Width / referenceWidth, screen.Height / referenceHeight);
        if (!(scale > 0) || !float.IsFinite(scale))
        {
            scale = 1f;
        }

        Mapping = new CanvasMapping(scale, (screen.Width - (referenceWidth * scale)) / 2f, (screen.Height - (referenceHeight * scale)) / 2f, referenceHeight, World.TextMetrics);
        var rootVersion = root.Version;
        root.SetRoot(new LayoutRect(0f, 0f, referenceWidth, referenceHeight));
        var map = Mapping;

        // Texts are laid out with the picture's text widths: new ones (another host's) lay out every text again.
        var all = map.Metrics != laidMetrics;
        if (all || scale != laidScale || root.Version != rootVersion)
        {
            laidMetrics = map.Metrics;
            laidScale = scale;
            interfaceChanges++;
        }

        if (all || root.BranchDirty)
        {
            root.BranchDirty = false;
            if (LayoutChildren(Owner, root, in map, all))
            {
                root.BranchDirty = true;
            }
        }
    }

    /// <summary>
    /// The front-most live graphic that takes the pointer at <paramref name="point"/>, as <see cref="HitTest"/> gives it,
    /// tested again only when the point or the interface changed since the last test here.
    /// </summary>
    public UiGraphic? HitTestAgain(Vector2 point)
    {
        if (hitChanges != interfaceChanges || point != hitPoint)
        {
            lastHit = HitTest(point);
            hitPoint = point;
            hitChanges = interfaceChanges;
        }

        return lastHit;
    }

    /// <summary>
    /// What a layout of every box would still change after the last layout pass, one line per box, text or group
    /// (empty when the pass left nothing behind), and a pointer test whose kept answer differs from a new one.
    /// </summary>
    public List<string> LayoutLeftovers()
    {
        var found = new List<string>();
        var map = Mapping;
        CheckChildren(Owner, root, root.Rect, in map, found);
        if (hitChanges == interfaceChanges && HitTest(hitPoint) != lastHit)
        {
            found.Add($"pointer at {hitPoint}: kept {lastHit?.Owner.Name ?? "nothing"}, now {HitTest(hitPoint)?.Owner.Name ?? "nothing"}");
        }

        return found;
    }

    /// <summary>Something under the canvas changed that the pointer test depends on.</summary>
    internal void InterfaceChanged() => interfaceChanges++;

    /// <summary>The front-most live graphic that takes the pointer at <paramref name="point"/> (canvas units), or null.</summary>
    public UiGraphic? HitTest(Vector2 point)
    {
        for (var i = 3; i >= 0; i--)
        {
            var layer = LayerObject(i);
            if (layer is not null && layer.ActiveInHierarchy)
            {
                var hit = HitNode(layer, point);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        var children = Owner.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!IsLayer(child) && child.ActiveInHierarchy)
            {
                var hit = HitNode(child, point);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        return null;
    }

    /// <summary>Adds the interface to <paramref name="list"/> (the host calls this after the world each frame).</summary>
    public void Draw(DrawList list)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        Layout();
        var map = Mapping;
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!IsLayer(children[i]))
            {
                DrawNode(children[i], list, in map);
            }
        }

        for (var i = 0; i < 4; i++)
        {
            var layer = LayerObject(i);
            if (layer is not null)
            {
                DrawNode(layer, list, in map);
            }
        }
    }

    protected override void OnCreated()
    {
        root = Owner.GetComponent<LayoutBox>() ?? Owner.AddComponent<LayoutBox>();
        root.RootOf = this;
        root.BranchDirty = true;
        for (var i = 0; i < 4; i++)
        {
            if (Owner.FindChild(LayerNames[i]) is null)
            {
                var layer = World.Create(LayerNames[i]);
                layer.SetParent(Owner, keepWorldPlacement: false);
                layer.AddComponent<LayoutBox>().Stretch();
            }
        }
    }

    protected override void OnEnabled()
    {
        World.Drawing.AddScreenLayer(draw);
        World.Loop.InputRouting += route;
        root.BranchDirty = true;
        interfaceChanges++;
    }

    protected override void OnDisabled()
    {
        World.Drawing.RemoveScreenLayer(draw);
        World.Loop.InputRouting -= route;
        Input.Reset();
        lastHit = null;
        interfaceChanges++;
    }

    private void Route()
    {
        if (IsActiveAndEnabled)
        {
            Layout();
            Input.Step(World.Input);
        }
    }

    private SceneObject? LayerObject(int index)
    {
        var layer = layers[index];
        if (layer is null || layer.IsDestroyed || layer.Parent != Owner)
        {
            layer = layers[index] = Owner.FindChild(LayerNames[index]);
        }

        return layer;
    }

    private bool IsLayer(SceneObject o)
    {
        for (var i = 0; i < 4; i++)
        {
            if (LayerObject(i) == o)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Lays out the marked branches below <paramref name="obj"/> (all with <paramref name="all"/>); true when one stays marked.</summary>
    private bool LayoutChildren(SceneObject obj, LayoutBox parent, in CanvasMapping map, bool all)
    {
        var pending = false;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy)
            {
                continue;
            }

            var box = child.LayoutBox;
            if (box is null)
            {
                pending |= LayoutChildren(child, parent, in map, all);
                continue;
            }

            if (!all && !box.NeedsVisit(parent))
            {
                continue;
            }

            // Cleared first: whatever marks the branch while it is laid out (a group arranging its children) is walked again.
            box.BranchDirty = false;
            box.Canvas = this;
            var changed = box.Update(parent);
            var group = box.Group;
            if (group is not null && group.IsActiveAndEnabled)
            {
                group.Arrange(box);
                changed |= box.Update(parent);
                group.Settle(box);
            }

            if (changed)
            {
                interfaceChanges++;
            }

            var graphic = box.Graphic;
            if (graphic is not null && graphic.IsActiveAndEnabled)
            {
                if (changed)
                {
                    graphic.RectChanged();
                }

                graphic.Refresh(in map);
            }

            if (LayoutChildren(child, box, in map, all))
            {
                box.BranchDirty = true;
            }

            pending |= box.BranchDirty;
        }

        return pending;
    }

    private static void CheckChildren(SceneObject obj, LayoutBox parent, LayoutRect parentRect, in CanvasMapping map, List<string> found)
    {
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy)
            {
                continue;
            }

            var box = child.LayoutBox;
            if (box is null)
            {
                CheckChildren(child, parent, parentRect, in map, found);
                continue;
            }

            var rect = box.Compute(parentRect);
            if (!rect.Equals(box.Rect))
            {
                found.Add($"{Path(child)}: laid out at {box.Rect}, a full layout gives {rect}");
            }

            if (box.Group is { IsActiveAndEnabled: true } group && !group.Settled(box))
            {
                found.Add($"{Path(child)}: its group would arrange its children again");
            }

            if (box.Graphic is UiText { IsActiveAndEnabled: true } text && text.NeedsLayout(in map))
            {
                found.Add($"{Path(child)}: its text would be laid out again");
            }

            CheckChildren(child, box, rect, in map, found);
        }
    }

    private static string Path(SceneObject o) => o.Parent is null ? o.Name : Path(o.Parent) + "/" + o.Name;

    private static void DrawNode(SceneObject obj, DrawList list, in CanvasMapping map)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var box = obj.GetComponent<LayoutBox>();
        var graphic = box?.Graphic;
        if (graphic is not null && graphic.IsActiveAndEnabled)
        {
            if (graphic.material is { } material)
            {
                list.SetMaterial(material, graphic);
                graphic.AddDrawCommands(list, in map);
                list.SetMaterial(null, graphic);
            }
            else
            {
                graphic.AddDrawCommands(list, in map);
            }
        }

        var clipped = box?.OwnClip is { IsActiveAndEnabled: true };
        if (clipped)
        {
            list.PushClip(map.ToScreen(box!.Rect));
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], list, in map);
        }

        if (clipped)
        {
            list.PopClip();
        }
    }

    private static UiGraphic? HitNode(SceneObject obj, Vector2 point)
    {
        var box = obj.LayoutBox;
        var clipped = box?.OwnClip is { IsActiveAndEnabled: true };
        if (!clipped || box!.Rect.Contains(point))
        {
            var children = obj.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i];
                if (child.ActiveInHierarchy)
                {
                    var hit = HitNode(child, point);
                    if (hit is not null)
                    {
                        return hit;
                    }
                }
            }
        }

        var graphic = box?.Graphic;
        if (graphic is not null && graphic.raycastTarget && graphic.IsActiveAndEnabled && box!.Rect.Contains(point))
        {
            return graphic;
        }

        return null;
    }
}
