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
/// the pointer once per frame before the game's per-frame calls, and draws itself each frame.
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
        root.SetRoot(new LayoutRect(0f, 0f, referenceWidth, referenceHeight));
        var map = Mapping;
        LayoutChildren(Owner, root, null, in map);
    }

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
    }

    protected override void OnDisabled()
    {
        World.Drawing.RemoveScreenLayer(draw);
        World.Loop.InputRouting -= route;
        Input.Reset();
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

    private void LayoutChildren(SceneObject obj, LayoutBox parent, UiClip? clip, in CanvasMapping map)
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
                LayoutChildren(child, parent, clip, in map);
                continue;
            }

            box.Canvas = this;
            var changed = box.Update(parent);
            var group = box.Group;
            if (group is not null && group.IsActiveAndEnabled)
            {
                group.Arrange(box);
                changed |= box.Update(parent);
                group.Settle(box);
            }

            box.Clip = clip;
            var graphic = box.Graphic;
            if (graphic is not null && graphic.IsActiveAndEnabled)
            {
                if (changed)
                {
                    graphic.RectChanged();
                }

                graphic.Refresh(in map);
            }

            LayoutChildren(child, box, box.OwnClip is { IsActiveAndEnabled: true } ? box.OwnClip : clip, in map);
        }
    }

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
