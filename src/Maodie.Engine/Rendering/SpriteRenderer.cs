using System.Numerics;

namespace Maodie.Engine.Rendering;

/// <summary>
/// Draws a sprite at its object's world placement (position, rotation about the view axis, scale),
/// tinted by <see cref="color"/> and mirrored about its pivot when <see cref="flipX"/> is set.
/// </summary>
public sealed class SpriteRenderer : DrawnComponent
{
    public Sprite? sprite;

    /// <summary>Mirror the picture horizontally about the sprite's pivot.</summary>
    public bool flipX;

    public Rgba color = Rgba.White;

    protected internal override void AddDrawCommands(DrawList list, in ViewMapping view)
    {
        Owner.GetWorldPlacement(out var origin, out var rotation, out var scale);
        AddSprite(list, in view, origin, rotation, scale);
    }

    /// <summary>
    /// The sprite's quad at its object's world placement (<paramref name="origin"/>, <paramref name="rotation"/>,
    /// <paramref name="scale"/>): what <see cref="AddDrawCommands"/> adds, called directly by the draw list's
    /// building with the placement it worked out beforehand.
    /// </summary>
    internal void AddSprite(DrawList list, in ViewMapping view, Vector3 origin, float rotation, Vector3 scale)
    {
        var s = sprite;
        if (s is null)
        {
            return;
        }

        var w = s.WorldWidth;
        var h = s.WorldHeight;
        var left = -s.PivotX * w;
        var right = (1f - s.PivotX) * w;
        if (flipX)
        {
            (left, right) = (-right, -left);
        }

        var bottom = -s.PivotY * h;
        var top = (1f - s.PivotY) * h;

        var (sin, cos) = rotation == 0f ? (0f, 1f) : MathF.SinCos(rotation * (MathF.PI / 180f));
        var basisX = new Vector2(cos * scale.X, sin * scale.X);
        var basisY = new Vector2(-sin * scale.Y, cos * scale.Y);
        var o = new Vector2(origin.X, origin.Y);

        list.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Texture = s.Texture,
            Source = s.Source,
            TopLeft = view.ToScreen(o + (basisX * left) + (basisY * top)),
            TopRight = view.ToScreen(o + (basisX * right) + (basisY * top)),
            BottomRight = view.ToScreen(o + (basisX * right) + (basisY * bottom)),
            BottomLeft = view.ToScreen(o + (basisX * left) + (basisY * bottom)),
            FlipX = flipX,
            Color = color,
            SortingOrder = sortingOrder,
            Origin = this,
        });
    }
}
