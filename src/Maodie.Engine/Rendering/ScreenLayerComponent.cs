namespace Maodie.Engine.Rendering;

/// <summary>
/// A component that draws over the picture in screen pixels (a note, a progress bar) while it is live: its layer
/// joins its world's draw list when it is enabled and leaves it when it is disabled, after everything the scene
/// objects draw.
/// </summary>
public abstract class ScreenLayerComponent : Scene.Component
{
    private Action<DrawList>? layer;

    /// <summary>Adds this frame's screen-space drawing to <paramref name="list"/>.</summary>
    protected abstract void DrawLayer(DrawList list);

    protected override void OnEnabled()
    {
        layer ??= DrawLayer;
        World.Drawing.AddScreenLayer(layer);
    }

    protected override void OnDisabled()
    {
        if (layer is not null)
        {
            World.Drawing.RemoveScreenLayer(layer);
        }
    }
}
