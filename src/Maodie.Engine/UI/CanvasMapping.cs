/*
 * Converts points and rectangles between a y-up canvas and y-down pixels; both directions use the
 * same scale, offsets and canvas height, so a change to one formula must be mirrored in the
 * others.
 */
using System.Numerics;
using Maodie.Engine.Rendering;

namespace Maodie.Engine.UI;

/// <summary>From canvas units (y up) to picture pixels (y down): a uniform scale and an offset that centres the canvas.</summary>
public readonly struct CanvasMapping
{
    public CanvasMapping(float scale, float offsetX, float offsetY, float canvasHeight, TextMetrics metrics)
    {
        Scale = scale;
        OffsetX = offsetX;
        OffsetY = offsetY;
        CanvasHeight = canvasHeight;
        Metrics = metrics;
    }

    public float Scale { get; }

    public float OffsetX { get; }

    public float OffsetY { get; }

    public float CanvasHeight { get; }

    public TextMetrics Metrics { get; }

    public Vector2 ToScreen(Vector2 p) => new(OffsetX + (p.X * Scale), OffsetY + ((CanvasHeight - p.Y) * Scale));

    public Vector2 ToCanvas(Vector2 screen) => new((screen.X - OffsetX) / Scale, CanvasHeight - ((screen.Y - OffsetY) / Scale));

    /// <summary>
    /// The y flip turns the rectangle's upper edge into its smallest pixel y, hence YMax rather
    /// than Y supplies the corner.
    /// </summary>
    public PixelRect ToScreen(LayoutRect r) =>
        new(OffsetX + (r.X * Scale), OffsetY + ((CanvasHeight - r.YMax) * Scale), r.Width * Scale, r.Height * Scale);
}
