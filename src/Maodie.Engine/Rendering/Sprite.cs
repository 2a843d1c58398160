namespace Maodie.Engine.Rendering;

/// <summary>
/// A part of a texture drawn as one picture. <see cref="Source"/> is in texture pixels from the
/// top-left corner; the pivot, the point that sits on the owner's position, runs 0…1 from the sprite's
/// bottom-left corner (x right, y up).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, PixelRect source, float pivotX = 0.5f, float pivotY = 0.5f, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "A sprite needs a positive, finite number of pixels per world unit.");
        }

        Name = name;
        Texture = texture;
        Source = source;
        PivotX = pivotX;
        PivotY = pivotY;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public PixelRect Source { get; }

    public float PivotX { get; }

    public float PivotY { get; }

    /// <summary>Texture pixels per world unit at scale 1.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Width in world units at scale 1.</summary>
    public float WorldWidth => Source.Width / PixelsPerUnit;

    /// <summary>Height in world units at scale 1.</summary>
    public float WorldHeight => Source.Height / PixelsPerUnit;

    public override string ToString() => Name;
}
