using System.Numerics;
using Maodie.Engine.Animation;

namespace Maodie.Engine.Rendering;

/// <summary>
/// Draws a sprite at its object's world placement (position, rotation about the view axis, scale),
/// tinted by <see cref="color"/> and mirrored about its pivot when <see cref="flipX"/> is set.
/// </summary>
/// <remarks>
/// An animation player on the object whose clip sets the picture or the colour hands them over when they are
/// read rather than every frame (see <see cref="AnimationPlayer"/>): reading <see cref="sprite"/> or
/// <see cref="color"/> gives what the clip set last, and setting one puts it in place of what the clip set
/// before. Nothing but reading them tells the two apart.
/// </remarks>
public sealed class SpriteRenderer : DrawnComponent
{
    private Sprite? spriteValue;
    private Rgba colorValue = Rgba.White;

    /// <summary>The animation player that hands this renderer its picture and colour when they are read.</summary>
    internal AnimationPlayer? pose;

    public Sprite? sprite
    {
        get
        {
            pose?.HandOver(this);
            return spriteValue;
        }

        set
        {
            pose?.Overwritten(sprite: true);
            spriteValue = value;
        }
    }

    /// <summary>Mirror the picture horizontally about the sprite's pivot.</summary>
    public bool flipX;

    public Rgba color
    {
        get
        {
            pose?.HandOver(this);
            return colorValue;
        }

        set
        {
            pose?.Overwritten(sprite: false);
            colorValue = value;
        }
    }

    protected override void OnDestroyed() => pose?.RendererDestroyed(this);

    /// <summary>Sets the picture as the animation player hands it over, leaving the player's record alone.</summary>
    internal void TakeSprite(Sprite value) => spriteValue = value;

    /// <summary>Sets the colour as the animation player hands it over, leaving the player's record alone.</summary>
    internal void TakeColor(Rgba value) => colorValue = value;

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
        pose?.HandOver(this);
        var s = spriteValue;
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
            Color = colorValue,
            SortingOrder = sortingOrder,
            Origin = this,
        });
    }
}
