namespace Maodie.Engine.Rendering;

/// <summary>
/// A component on the main camera's object that works on every picture the camera draws of the world,
/// after the world and before the interface. Asked once per frame while it is live, in the order of the
/// object's components; what it draws through (<see cref="CameraImage.DrawThrough"/>) replaces the picture.
/// </summary>
public interface IImageEffect
{
    void RenderImage(CameraImage image);
}

/// <summary>The world picture of one frame, as an image effect sees it.</summary>
public readonly struct CameraImage
{
    private readonly DrawList list;
    private readonly Rgba background;

    internal CameraImage(DrawList list, Rgba background, ViewCamera camera)
    {
        this.list = list;
        this.background = background;
        Camera = camera;
    }

    public ViewCamera Camera { get; }

    /// <summary>
    /// Copies the picture so far to the output through <paramref name="material"/>: a full-screen pass of its
    /// shader, which reads the picture as <c>texture0</c>.
    /// </summary>
    public void DrawThrough(Material material, object? origin = null) => list.AddFullScreenPass(material, background, origin);
}
