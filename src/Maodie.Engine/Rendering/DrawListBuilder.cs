using System.Numerics;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Rendering;

/// <summary>
/// Makes each frame's <see cref="DrawList"/> after the frame has run: the world's live drawn components
/// seen through its main camera (<see cref="SceneWorld.MainCamera"/>), by sorting order then creation order, the camera's image
/// effects (<see cref="IImageEffect"/>), then the screen
/// layers (the interface) in the order they were added. Building reuses its lists, so once warm it
/// allocates nothing.
/// </summary>
public sealed class DrawListBuilder
{
    private readonly SceneWorld world;
    private readonly List<Action<DrawList>> screenLayers = [];

    // Held in structs, so storing one is a plain write rather than a checked store into an array of a
    // class others derive from; a visible one carries its sorting order, read once a frame.
    private Entry[] registered = new Entry[64];
    private int registeredCount;
    private Entry[] visible = new Entry[64];
    private int visibleCount;
    private Entry[] ordered = [];
    private Placement[] placements = [];
    private int[] orderCounts = [];
    private long nextSequence;

    internal DrawListBuilder(SceneWorld world) => this.world = world;

    /// <summary>The last frame's commands.</summary>
    public DrawList List { get; } = new();

    /// <summary>The background colour of the last frame (the main camera's, or <see cref="ViewCamera.DefaultBackground"/> without one).</summary>
    public Rgba Background { get; private set; } = ViewCamera.DefaultBackground;

    /// <summary>Adds a source of screen-space commands drawn after the world, every frame.</summary>
    public void AddScreenLayer(Action<DrawList> layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        screenLayers.Add(layer);
    }

    public bool RemoveScreenLayer(Action<DrawList> layer) => screenLayers.Remove(layer);

    /// <summary>Fills <see cref="List"/> from the current state of the world.</summary>
    public void Build()
    {
        var list = List;
        list.Restart();
        var camera = world.MainCamera;
        Background = camera?.background ?? ViewCamera.DefaultBackground;
        if (camera is not null)
        {
            CollectVisible();
            SortVisible();
            var view = ViewMapping.Of(camera);
            var shown = visible.AsSpan(0, visibleCount);
            PlaceSprites(shown);
            for (var i = 0; i < shown.Length; i++)
            {
                // Sprites are most of a frame: called directly rather than through the virtual call.
                if (shown[i].Component is SpriteRenderer sprite)
                {
                    ref readonly var p = ref placements[i];
                    sprite.AddSprite(list, in view, p.Position, p.Rotation, p.Scale);
                }
                else
                {
                    shown[i].Component.AddDrawCommands(list, view);
                }
            }

            shown.Clear();
            visibleCount = 0;
            RunImageEffects(list, camera);
        }

        for (var i = 0; i < screenLayers.Count; i++)
        {
            screenLayers[i](list);
        }

        // A layer that forgot to end its clip must not clip the next frame's world.
        while (list.ClipDepth > 0)
        {
            list.PopClip();
        }

        list.DropStale();
    }

    /// <summary>
    /// The visible sprites' world placements, in a pass of their own before any command is written. Each walks
    /// up its object's chain of parents, objects that are mostly out of the caches after a frame was presented;
    /// walked side by side, the walks wait for memory together rather than one at a time between commands.
    /// </summary>
    private void PlaceSprites(ReadOnlySpan<Entry> shown)
    {
        if (placements.Length < shown.Length)
        {
            placements = new Placement[Math.Max(shown.Length, placements.Length * 2)];
        }

        for (var i = 0; i < shown.Length; i++)
        {
            if (shown[i].Component is SpriteRenderer sprite)
            {
                ref var p = ref placements[i];
                sprite.Owner.GetWorldPlacement(out p.Position, out p.Rotation, out p.Scale);
            }
        }
    }

    private struct Placement
    {
        public Vector3 Position;
        public float Rotation;
        public Vector3 Scale;
    }

    /// <summary>The live image effects of the camera's object work on the world picture, in component order.</summary>
    private void RunImageEffects(DrawList list, ViewCamera camera)
    {
        var components = camera.Owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IImageEffect effect && components[i].IsActiveAndEnabled)
            {
                effect.RenderImage(new CameraImage(list, Background, camera));
            }
        }
    }

    internal long Register(DrawnComponent component)
    {
        if (registeredCount == registered.Length)
        {
            Array.Resize(ref registered, registered.Length * 2);
        }

        registered[registeredCount++] = new Entry(component, 0);
        return nextSequence++;
    }

    private readonly record struct Entry(DrawnComponent Component, int Order);

    private static readonly Comparison<Entry> ByOrder = static (a, b) =>
    {
        var c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Component.Sequence.CompareTo(b.Component.Sequence);
    };

    /// <summary>
    /// Puts the visible components in sorting order, keeping creation order among equals. They are collected
    /// in creation order, so where the sorting orders span a narrow range a stable counting sort does it in
    /// two passes; a wide range falls back to comparing.
    /// </summary>
    private void SortVisible()
    {
        var n = visibleCount;
        if (n < 2)
        {
            return;
        }

        var shown = visible.AsSpan(0, n);
        var min = int.MaxValue;
        var max = int.MinValue;
        var inOrder = true;
        var previous = int.MinValue;
        foreach (ref readonly var v in shown)
        {
            var order = v.Order;
            inOrder &= order >= previous;
            previous = order;
            min = Math.Min(min, order);
            max = Math.Max(max, order);
        }

        if (inOrder)
        {
            return;
        }

        var range = (long)max - min + 1;
        if (range > MaxCountedRange)
        {
            shown.Sort(ByOrder);
            return;
        }

        if (orderCounts.Length < range + 1)
        {
            orderCounts = new int[Math.Max(range + 1, orderCounts.Length * 2)];
        }

        if (ordered.Length < n)
        {
            ordered = new Entry[Math.Max(n, ordered.Length * 2)];
        }

        var counts = orderCounts.AsSpan(0, (int)range + 1);
        counts.Clear();
        foreach (ref readonly var v in shown)
        {
            counts[v.Order - min + 1]++;
        }

        for (var k = 1; k < counts.Length; k++)
        {
            counts[k] += counts[k - 1];
        }

        var into = ordered.AsSpan(0, n);
        foreach (ref readonly var v in shown)
        {
            into[counts[v.Order - min]++] = v;
        }

        into.CopyTo(shown);
        into.Clear();
    }

    private const int MaxCountedRange = 4096;

    private void CollectVisible()
    {
        // Walk in creation order, dropping destroyed components in place.
        var all = registered.AsSpan(0, registeredCount);
        var kept = 0;
        for (var i = 0; i < all.Length; i++)
        {
            var c = all[i].Component;
            if (c.IsDestroyed)
            {
                continue;
            }

            if (kept != i)
            {
                all[kept] = all[i];
            }

            kept++;
            if (c.IsActiveAndEnabled)
            {
                if (visibleCount == visible.Length)
                {
                    Array.Resize(ref visible, visible.Length * 2);
                }

                visible[visibleCount++] = new Entry(c, c.sortingOrder);
            }
        }

        if (kept < all.Length)
        {
            all[kept..].Clear();
            registeredCount = kept;
        }
    }
}
