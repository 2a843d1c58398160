using System.Numerics;

namespace Maodie.Engine.Rendering;

public enum DrawKind : byte
{
    /// <summary>A textured or plain four-cornered shape.</summary>
    Quad,

    /// <summary>A thick line from <see cref="DrawCommand.From"/> to <see cref="DrawCommand.To"/>.</summary>
    Line,

    /// <summary>One line of text.</summary>
    Text,

    /// <summary>From here on, draw only inside <see cref="DrawCommand.Clip"/> (or everywhere when it has no clip).</summary>
    Clip,

    /// <summary>From here on, draw quads through <see cref="DrawCommand.Material"/> (or plainly when it has none).</summary>
    Material,

    /// <summary>
    /// Everything drawn so far becomes one picture (on <see cref="DrawCommand.Color"/> where nothing was drawn)
    /// and is drawn again through <see cref="DrawCommand.Material"/>'s shader, covering the whole picture.
    /// </summary>
    FullScreenPass,
}

public enum TextAlignment : byte
{
    Left,
    Center,
    Right,
}

/// <summary>
/// One thing to draw, in pixels of the picture (origin top left, y down). Which fields count depends on
/// <see cref="Kind"/>; the rest keep their defaults.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;

    /// <summary>The quad's picture; null for a plain-coloured quad.</summary>
    public Texture? Texture;

    /// <summary>The part of <see cref="Texture"/> shown, in texture pixels.</summary>
    public PixelRect Source;

    /// <summary>
    /// Where the source's top-left corner goes. The four corners follow the drawn object's own axes, so a
    /// rotated or mirrored object gives a rotated or mirrored quad.
    /// </summary>
    public Vector2 TopLeft;

    public Vector2 TopRight;

    public Vector2 BottomRight;

    public Vector2 BottomLeft;

    /// <summary>The picture runs right to left across the quad (its corners stay where they are).</summary>
    public bool FlipX;

    /// <summary>Tint of a quad, colour of a text, colour at the start of a line, the background of a full-screen pass.</summary>
    public Rgba Color;

    /// <summary>Colour at the end of a line.</summary>
    public Rgba EndColor;

    public Vector2 From;

    public Vector2 To;

    /// <summary>Width of a line at <see cref="From"/>, in pixels.</summary>
    public float Width;

    /// <summary>Width of a line at <see cref="To"/>, in pixels.</summary>
    public float EndWidth;

    public string? Text;

    /// <summary>Text: where the line is anchored (its vertical middle, at the side <see cref="Alignment"/> names).</summary>
    public Vector2 Position;

    /// <summary>Text: the height of a line in pixels.</summary>
    public float Size;

    public TextAlignment Alignment;

    /// <summary>Text: drawn heavier than the font's regular weight.</summary>
    public bool Bold;

    public PixelRect ClipRect;

    /// <summary>A <see cref="DrawKind.Clip"/> command that limits drawing (false: it lifts the limit).</summary>
    public bool HasClip;

    /// <summary>What a <see cref="DrawKind.Material"/> or <see cref="DrawKind.FullScreenPass"/> command draws through.</summary>
    public Material? Material;

    /// <summary>The sorting order the command was drawn at.</summary>
    public int SortingOrder;

    /// <summary>What made the command (a component, a widget), for tests and diagnostics.</summary>
    public object? Origin;
}
