using System.Numerics;

namespace Maodie.Engine.Rendering;

/// <summary>
/// The camera's world-to-picture mapping taken once per frame, so that drawing many objects does not look
/// the camera and the screen up again for every corner.
/// </summary>
public readonly struct ViewMapping
{
    private readonly Vector2 centre;
    private readonly Vector2 screenCentre;

    public ViewMapping(Vector3 cameraPosition, float halfHeight, int screenWidth, int screenHeight)
    {
        centre = new Vector2(cameraPosition.X, cameraPosition.Y);
        screenCentre = new Vector2(screenWidth / 2f, screenHeight / 2f);
        PixelsPerUnit = screenHeight / (2f * halfHeight);
    }

    /// <summary>Picture pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    public static ViewMapping Of(ViewCamera camera) =>
        new(camera.Owner.Position, camera.HalfHeight, camera.World.Screen.Width, camera.World.Screen.Height);

    public Vector2 ToScreen(Vector2 world) =>
        new(screenCentre.X + ((world.X - centre.X) * PixelsPerUnit), screenCentre.Y - ((world.Y - centre.Y) * PixelsPerUnit));

    public Vector2 ToScreen(Vector3 world) => ToScreen(new Vector2(world.X, world.Y));
}
