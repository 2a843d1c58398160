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
    private static readonly Comparison<DrawnComponent> ByOrder = static (a, b) =>
    {
        var c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private readonly SceneWorld world;
    private readonly List<DrawnComponent> registered = [];
    private readonly List<DrawnComponent> visible = [];
    private readonly List<Action<DrawList>> screenLayers = [];
    private DrawnComponent[] ordered = [];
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
        list.Clear();
        var camera = world.MainCamera;
        Background = camera?.background ?? ViewCamera.DefaultBackground;
        if (camera is not null)
        {
            CollectVisible();
            SortVisible();
            var view = ViewMapping.Of(camera);
            for (var i = 0; i < visible.Count; i++)
            {
                visible[i].AddDrawCommands(list, view);
            }

            visible.Clear();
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
        registered.Add(component);
        return nextSequence++;
    }

    /// <summary>
    /// Puts the visible components in sorting order, keeping creation order among equals. They are collected
    /// in creation order, so where the sorting orders span a narrow range a stable counting sort does it in
    /// two passes; a wide range falls back to comparing.
    /// </summary>
    private void SortVisible()
    {
        var n = visible.Count;
        if (n < 2)
        {
            return;
        }

        var min = int.MaxValue;
        var max = int.MinValue;
        var inOrder = true;
        var previous = int.MinValue;
        for (var i = 0; i < n; i++)
        {
            var order = visible[i].sortingOrder;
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
            visible.Sort(ByOrder);
            return;
        }

        if (orderCounts.Length < range + 1)
        {
            orderCounts = new int[Math.Max(range + 1, orderCounts.Length * 2)];
        }

        if (ordered.Length < n)
        {
            ordered = new DrawnComponent[Math.Max(n, ordered.Length * 2)];
        }

        var counts = orderCounts.AsSpan(0, (int)range + 1);
        counts.Clear();
        for (var i = 0; i < n; i++)
        {
            counts[visible[i].sortingOrder - min + 1]++;
        }

        for (var k = 1; k < counts.Length; k++)
        {
            counts[k] += counts[k - 1];
        }

        for (var i = 0; i < n; i++)
        {
            var c = visible[i];
            ordered[counts[c.sortingOrder - min]++] = c;
        }

        for (var i = 0; i < n; i++)
        {
            visible[i] = ordered[i];
        }

        Array.Clear(ordered, 0, n);
    }

    private const int MaxCountedRange = 4096;

    private void CollectVisible()
    {
        // Walk in creation order, dropping destroyed components in place.
        var kept = 0;
        for (var i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            registered[kept++] = c;
            if (c.IsActiveAndEnabled)
            {
                visible.Add(c);
            }
        }

        if (kept < registered.Count)
        {
            registered.RemoveRange(kept, registered.Count - kept);
        }
    }
}
