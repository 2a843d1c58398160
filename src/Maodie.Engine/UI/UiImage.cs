using System.Numerics;
using Maodie.Engine.Rendering;

namespace Maodie.Engine.UI;

public enum UiFillMethod
{
    /// <summary>The whole picture.</summary>
    None = 0,

    /// <summary>A share of the width, from the left (or the right with <see cref="UiImage.fillFromEnd"/>).</summary>
    Horizontal = 1,

    /// <summary>A share of the height, from the bottom (or the top with <see cref="UiImage.fillFromEnd"/>).</summary>
    Vertical = 2,

    /// <summary>A share of a full turn about the centre, from the top, clockwise (or anticlockwise with <see cref="UiImage.fillFromEnd"/>).</summary>
    Radial = 3,
}

/// <summary>
/// A picture (or a plain colour without a sprite) filling the layout box, tinted by its colour. It can
/// show only a share of itself (<see cref="fillAmount"/>, for bars and cool-down overlays) and can be
/// drawn as nine slices so that its borders keep their size when the box grows.
/// </summary>
public class UiImage : UiGraphic
{
    public Sprite? sprite;

    public UiFillMethod fillMethod;

    /// <summary>The share shown, 0…1.</summary>
    public float fillAmount = 1f;

    public bool fillFromEnd;

    /// <summary>Border widths of a sliced picture in sprite pixels (left, right, top, bottom); all 0 draws it stretched.</summary>
    public float borderLeft;

    public float borderRight;

    public float borderTop;

    public float borderBottom;

    /// <summary>Canvas units per sprite pixel of the borders.</summary>
    public float borderScale = 1f;

    /// <summary>A picture shown instead of <see cref="sprite"/> while set (a widget's pressed or disabled look).</summary>
    public Sprite? OverrideSprite { get; set; }

    /// <summary>The picture drawn.</summary>
    public Sprite? Shown => OverrideSprite ?? sprite;

    public bool IsSliced => borderLeft > 0 || borderRight > 0 || borderTop > 0 || borderBottom > 0;

    protected internal override void AddDrawCommands(DrawList list, in CanvasMapping map)
    {
        var rect = Box.Rect;
        var colour = DrawColor;
        if (rect.Width <= 0 || rect.Height <= 0 || colour.A <= 0f)
        {
            return;
        }

        var fill = float.IsFinite(fillAmount) ? Math.Clamp(fillAmount, 0f, 1f) : 0f;
        switch (fillMethod)
        {
            case UiFillMethod.Horizontal:
                if (fill > 0f)
                {
                    var w = rect.Width * fill;
                    var part = fillFromEnd ? rect with { X = rect.XMax - w, Width = w } : rect with { Width = w };
                    DrawPart(list, map, part, colour, fillFromEnd ? 1f - fill : 0f, 0f, fillFromEnd ? 1f : fill, 1f);
                }

                break;
            case UiFillMethod.Vertical:
                if (fill > 0f)
                {
                    var h = rect.Height * fill;
                    var part = fillFromEnd ? rect with { Y = rect.YMax - h, Height = h } : rect with { Height = h };
                    DrawPart(list, map, part, colour, 0f, fillFromEnd ? 1f - fill : 0f, 1f, fillFromEnd ? 1f : fill);
                }

                break;
            case UiFillMethod.Radial:
                DrawRadial(list, map, rect, colour, fill);
                break;
            default:
                if (IsSliced && Shown is not null)
                {
                    DrawSliced(list, map, rect, colour, Shown);
                }
                else
                {
                    DrawPart(list, map, rect, colour, 0f, 0f, 1f, 1f);
                }

                break;
        }
    }

    /// <summary>Draws the share (u0…u1, v0…v1, v up) of the picture into <paramref name="part"/>.</summary>
    private void DrawPart(DrawList list, in CanvasMapping map, LayoutRect part, Rgba colour, float u0, float v0, float u1, float v1)
    {
        if (Shown is null)
        {
            list.AddScreenQuad(map.ToScreen(part), colour, origin: this);
            return;
        }

        list.AddScreenQuad(map.ToScreen(part), colour, Shown.Texture, SourceOf(Shown, u0, v0, u1, v1), origin: this);
    }

    private static PixelRect SourceOf(Sprite s, float u0, float v0, float u1, float v1)
    {
        var src = s.Source;
        return new PixelRect(src.X + (src.Width * u0), src.Y + (src.Height * (1f - v1)), src.Width * (u1 - u0), src.Height * (v1 - v0));
    }

    private void DrawSliced(DrawList list, in CanvasMapping map, LayoutRect rect, Rgba colour, Sprite s)
    {
        var l = borderLeft * borderScale;
        var r = borderRight * borderScale;
        var t = borderTop * borderScale;
        var b = borderBottom * borderScale;

        // A box smaller than its borders shrinks them in proportion instead of turning them inside out.
        if (l + r > rect.Width && l + r > 0)
        {
            var k = rect.Width / (l + r);
            l *= k;
            r *= k;
        }

        if (t + b > rect.Height && t + b > 0)
        {
            var k = rect.Height / (t + b);
            t *= k;
            b *= k;
        }

        Span<float> xs = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + b, rect.YMax - t, rect.YMax];
        var src = s.Source;
        Span<float> us = [0f, borderLeft / src.Width, 1f - (borderRight / src.Width), 1f];
        Span<float> vs = [0f, borderBottom / src.Height, 1f - (borderTop / src.Height), 1f];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                var w = xs[i + 1] - xs[i];
                var h = ys[j + 1] - ys[j];
                if (w <= 0f || h <= 0f)
                {
                    continue;
                }

                var part = new LayoutRect(xs[i], ys[j], w, h);
                list.AddScreenQuad(map.ToScreen(part), colour, s.Texture, SourceOf(s, us[i], vs[j], us[i + 1], vs[j + 1]), origin: this);
            }
        }
    }

    // The turn is cut into four quarters, each drawn as one four-cornered shape from the centre; a partly
    // shown quarter folds its outer corners onto the edge point the fill has reached.
    private void DrawRadial(DrawList list, in CanvasMapping map, LayoutRect rect, Rgba colour, float fill)
    {
        if (fill <= 0f)
        {
            return;
        }

        var c = rect.Center;
        var hw = rect.Width / 2f;
        var hh = rect.Height / 2f;
        var sign = fillFromEnd ? -1f : 1f;
        Span<Vector2> starts = [new(0, hh), new(sign * hw, 0), new(0, -hh), new(-sign * hw, 0)];
        for (var q = 0; q < 4; q++)
        {
            var share = Math.Clamp((fill * 4f) - q, 0f, 1f);
            if (share <= 0f)
            {
                break;
            }

            var s = starts[q];
            var e = starts[(q + 1) % 4];
            var corner = c + s + e;
            Vector2 atEnd;
            Vector2 atCorner;
            if (share >= 1f)
            {
                atCorner = corner;
                atEnd = c + e;
            }
            else
            {
                var angle = share * (MathF.PI / 2f);
                var p = angle <= MathF.PI / 4f ? c + s + (e * MathF.Tan(angle)) : c + e + (s * MathF.Tan((MathF.PI / 2f) - angle));
                atCorner = angle <= MathF.PI / 4f ? p : corner;
                atEnd = p;
            }

            AddQuarter(list, map, rect, colour, c, c + s, corner, c + e, atCorner, atEnd);
        }
    }

    private void AddQuarter(DrawList list, in CanvasMapping map, LayoutRect rect, Rgba colour, Vector2 centre, Vector2 startMid, Vector2 corner, Vector2 endMid, Vector2 shownCorner, Vector2 shownEnd)
    {
        // Which of the quarter's full corners is its top-left, top-right, … decides where each shown point goes.
        Span<Vector2> full = [centre, startMid, corner, endMid];
        Span<Vector2> shown = [centre, startMid, shownCorner, shownEnd];
        var minX = MathF.Min(MathF.Min(full[0].X, full[1].X), MathF.Min(full[2].X, full[3].X));
        var maxY = MathF.Max(MathF.Max(full[0].Y, full[1].Y), MathF.Max(full[2].Y, full[3].Y));
        var maxX = MathF.Max(MathF.Max(full[0].X, full[1].X), MathF.Max(full[2].X, full[3].X));
        var minY = MathF.Min(MathF.Min(full[0].Y, full[1].Y), MathF.Min(full[2].Y, full[3].Y));
        Vector2 tl = default, tr = default, br = default, bl = default;
        for (var i = 0; i < 4; i++)
        {
            var f = full[i];
            var left = MathF.Abs(f.X - minX) < MathF.Abs(f.X - maxX);
            var top = MathF.Abs(f.Y - maxY) < MathF.Abs(f.Y - minY);
            var p = map.ToScreen(shown[i]);
            if (top && left)
            {
                tl = p;
            }
            else if (top)
            {
                tr = p;
            }
            else if (left)
            {
                bl = p;
            }
            else
            {
                br = p;
            }
        }

        var command = new DrawCommand
        {
            Kind = DrawKind.Quad,
            TopLeft = tl,
            TopRight = tr,
            BottomRight = br,
            BottomLeft = bl,
            Color = colour,
            Origin = this,
        };
        if (Shown is not null && rect.Width > 0 && rect.Height > 0)
        {
            command.Texture = Shown.Texture;
            command.Source = SourceOf(Shown, (minX - rect.X) / rect.Width, (minY - rect.Y) / rect.Height, (maxX - rect.X) / rect.Width, (maxY - rect.Y) / rect.Height);
        }

        list.Add(command);
    }
}
