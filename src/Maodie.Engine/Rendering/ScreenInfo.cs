namespace Maodie.Engine.Rendering;

/// <summary>The size of the game's picture in pixels (inside any letterbox bars).</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1920;

    public int Height { get; private set; } = 1080;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
