using System.Numerics;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Rendering;

/// <summary>
/// An orthographic camera looking down the view axis from its object's position. Screen pixels have
/// their origin at the top left with y down; world y points up.
/// </summary>
public sealed class ViewCamera : Component
{
    /// <summary>The picture's colour where nothing is drawn, unless a camera says otherwise.</summary>
    public static readonly Rgba DefaultBackground = new(0.98f, 0.925f, 0.824f);

    /// <summary>The colour of the picture where nothing is drawn.</summary>
    public Rgba background = DefaultBackground;

    /// <summary>Half the visible world height.</summary>
    public float HalfHeight { get; set; } = 8.5f;

    // Cameras going live or leaving count here; the main camera found is kept until the count changes.
    private static int liveChanges;
    private static int foundAt = -1;
    private static SceneWorld? foundIn;
    private static ViewCamera? found;

    /// <summary>
    /// The first live camera made in <paramref name="world"/>; the one the game's conversions and the drawing
    /// use (<see cref="SceneWorld.MainCamera"/>).
    /// </summary>
    public static ViewCamera? MainIn(SceneWorld world)
    {
        if (foundAt == liveChanges && ReferenceEquals(foundIn, world))
        {
            return found;
        }

        found = FindFirstLive(world);
        foundAt = liveChanges;
        foundIn = world;
        return found;
    }

    protected override void OnEnabled() => liveChanges++;

    protected override void OnDisabled() => liveChanges++;

    protected override void OnDestroyed() => liveChanges++;

    private static ViewCamera? FindFirstLive(SceneWorld world)
    {
        var all = world.ObjectsInOrder;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }

            var components = o.Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is ViewCamera c && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }
        }

        return null;
    }

    public float HalfWidth => HalfHeight * World.Screen.Width / World.Screen.Height;

    public Vector2 WorldToScreen(Vector3 world)
    {
        var screen = World.Screen;
        var centre = Owner.Position;
        var px = screen.Height / (2f * HalfHeight);
        return new Vector2(
            (screen.Width / 2f) + ((world.X - centre.X) * px),
            (screen.Height / 2f) - ((world.Y - centre.Y) * px));
    }

    /// <summary>Screen pixels to the world point on the plane z = 0.</summary>
    public Vector3 ScreenToWorld(Vector2 pixel)
    {
        var screen = World.Screen;
        var centre = Owner.Position;
        var unitsPerPixel = 2f * HalfHeight / screen.Height;
        return new Vector3(
            centre.X + ((pixel.X - (screen.Width / 2f)) * unitsPerPixel),
            centre.Y - ((pixel.Y - (screen.Height / 2f)) * unitsPerPixel),
            0f);
    }
}
