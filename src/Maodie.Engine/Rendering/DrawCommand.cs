using System.Numerics;
using System.Runtime.InteropServices;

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
/// <see cref="Kind"/>; the rest keep their defaults. The fields of different kinds share their place (a
/// quad's corners and source, a line's ends, widths and end colour, a text's anchor and size, a clip's
/// rectangle), which keeps a frame's list about a third smaller: a command sets and reads only those of
/// its kind.
/// </summary>
[StructLayout(LayoutKind.Explicit)]
public struct DrawCommand
{
    /// <summary>The quad's picture; null for a plain-coloured quad.</summary>
    [FieldOffset(0)]
    public Texture? Texture;

    [FieldOffset(8)]
    public string? Text;

    /// <summary>What a <see cref="DrawKind.Material"/> or <see cref="DrawKind.FullScreenPass"/> command draws through.</summary>
    [FieldOffset(16)]
    public Material? Material;

    /// <summary>What made the command (a component, a widget), for tests and diagnostics.</summary>
    [FieldOffset(24)]
    public object? Origin;

    /// <summary>
    /// Where the source's top-left corner goes. The four corners follow the drawn object's own axes, so a
    /// rotated or mirrored object gives a rotated or mirrored quad.
    /// </summary>
    [FieldOffset(32)]
    public Vector2 TopLeft;

    [FieldOffset(40)]
    public Vector2 TopRight;

    [FieldOffset(48)]
    public Vector2 BottomRight;

    [FieldOffset(56)]
    public Vector2 BottomLeft;

    /// <summary>The part of <see cref="Texture"/> shown, in texture pixels.</summary>
    [FieldOffset(64)]
    public PixelRect Source;

    [FieldOffset(32)]
    public Vector2 From;

    [FieldOffset(40)]
    public Vector2 To;

    /// <summary>Width of a line at <see cref="From"/>, in pixels.</summary>
    [FieldOffset(48)]
    public float Width;

    /// <summary>Width of a line at <see cref="To"/>, in pixels.</summary>
    [FieldOffset(52)]
    public float EndWidth;

    /// <summary>Colour at the end of a line.</summary>
    [FieldOffset(56)]
    public Rgba EndColor;

    /// <summary>Text: where the line is anchored (its vertical middle, at the side <see cref="Alignment"/> names).</summary>
    [FieldOffset(32)]
    public Vector2 Position;

    /// <summary>Text: the height of a line in pixels.</summary>
    [FieldOffset(40)]
    public float Size;

    [FieldOffset(32)]
    public PixelRect ClipRect;

    /// <summary>Tint of a quad, colour of a text, colour at the start of a line, the background of a full-screen pass.</summary>
    [FieldOffset(80)]
    public Rgba Color;

    /// <summary>The sorting order the command was drawn at.</summary>
    [FieldOffset(96)]
    public int SortingOrder;

    [FieldOffset(100)]
    public DrawKind Kind;

    /// <summary>The picture runs right to left across the quad (its corners stay where they are).</summary>
    [FieldOffset(101)]
    public bool FlipX;

    [FieldOffset(102)]
    public TextAlignment Alignment;

    /// <summary>Text: drawn heavier than the font's regular weight.</summary>
    [FieldOffset(103)]
    public bool Bold;

    /// <summary>A <see cref="DrawKind.Clip"/> command that limits drawing (false: it lifts the limit).</summary>
    [FieldOffset(104)]
    public bool HasClip;
}
