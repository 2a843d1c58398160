using System.Numerics;

namespace Maodie.Engine.Rendering;

/// <summary>
/// The draw commands of one frame, in drawing order. The list keeps its storage from frame to frame,
/// so filling it again allocates nothing once it has grown to the frame's size.
/// </summary>
public sealed class DrawList
{
    private readonly Stack<PixelRect> clips = new();
    private DrawCommand[] items = new DrawCommand[64];
    private int count;

    // Entries past count that still hold commands of an earlier filling (see Restart).
    private int stale;

    public int Count => count;

    /// <summary>The commands, first drawn first.</summary>
    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, count);

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref items[index];
        }
    }

    /// <summary>The number of clip rectangles in force.</summary>
    public int ClipDepth => clips.Count;

    public void Clear()
    {
        // Drop references so that textures and texts of the last frame can be collected.
        Array.Clear(items, 0, Math.Max(count, stale));
        count = 0;
        stale = 0;
        clips.Clear();
    }

    /// <summary>
    /// Starts the list again without clearing it: each command added overwrites a whole entry, and
    /// <see cref="DropStale"/> clears the entries of the last filling that the new one did not reach. So a
    /// frame's list is written once, not cleared and then written.
    /// </summary>
    internal void Restart()
    {
        stale = Math.Max(stale, count);
        count = 0;
        clips.Clear();
    }

    /// <summary>Drops the references of the entries past <see cref="Count"/> left from before <see cref="Restart"/>.</summary>
    internal void DropStale()
    {
        if (stale > count)
        {
            Array.Clear(items, count, stale - count);
        }

        stale = 0;
    }

    public void Add(in DrawCommand command)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[count++] = command;
    }

    /// <summary>A quad covering <paramref name="rect"/> in screen pixels, textured when <paramref name="texture"/> is given.</summary>
    public void AddScreenQuad(PixelRect rect, Rgba color, Texture? texture = null, PixelRect? source = null, bool flipX = false, int sortingOrder = 0, object? origin = null)
    {
        var src = source ?? (texture is null ? default : new PixelRect(0, 0, texture.Width, texture.Height));
        Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Texture = texture,
            Source = src,
            TopLeft = new Vector2(rect.X, rect.Y),
            TopRight = new Vector2(rect.Right, rect.Y),
            BottomRight = new Vector2(rect.Right, rect.Bottom),
            BottomLeft = new Vector2(rect.X, rect.Bottom),
            FlipX = flipX,
            Color = color,
            SortingOrder = sortingOrder,
            Origin = origin,
        });
    }

    public void AddLine(Vector2 from, Vector2 to, float width, float endWidth, Rgba color, Rgba endColor, int sortingOrder = 0, object? origin = null) =>
        Add(new DrawCommand
        {
            Kind = DrawKind.Line,
            From = from,
            To = to,
            Width = width,
            EndWidth = endWidth,
            Color = color,
            EndColor = endColor,
            SortingOrder = sortingOrder,
            Origin = origin,
        });

    public void AddText(string text, Vector2 position, float size, Rgba color, TextAlignment alignment = TextAlignment.Left, int sortingOrder = 0, object? origin = null, bool bold = false) =>
        Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Bold = bold,
            Text = text,
            Position = position,
            Size = size,
            Color = color,
            Alignment = alignment,
            SortingOrder = sortingOrder,
            Origin = origin,
        });

    /// <summary>Quads that follow are drawn through <paramref name="material"/>; null goes back to plain drawing.</summary>
    public void SetMaterial(Material? material, object? origin = null) =>
        Add(new DrawCommand { Kind = DrawKind.Material, Material = material, Origin = origin });

    /// <summary>
    /// Everything drawn so far is drawn again through <paramref name="material"/> as one full-screen picture,
    /// <paramref name="background"/> where nothing was drawn.
    /// </summary>
    public void AddFullScreenPass(Material material, Rgba background, object? origin = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        Add(new DrawCommand { Kind = DrawKind.FullScreenPass, Material = material, Color = background, Origin = origin });
    }

    /// <summary>Limits what follows to <paramref name="rect"/>, within any clip already in force, until the matching <see cref="PopClip"/>.</summary>
    public void PushClip(PixelRect rect)
    {
        var effective = clips.Count > 0 ? clips.Peek().Intersect(rect) : rect;
        clips.Push(effective);
        Add(new DrawCommand { Kind = DrawKind.Clip, ClipRect = effective, HasClip = true });
    }

    /// <summary>Ends the clip of the last <see cref="PushClip"/>; the one before it is in force again.</summary>
    public void PopClip()
    {
        if (clips.Count == 0)
        {
            throw new InvalidOperationException("No clip rectangle to end.");
        }

        clips.Pop();
        Add(clips.Count > 0
            ? new DrawCommand { Kind = DrawKind.Clip, ClipRect = clips.Peek(), HasClip = true }
            : new DrawCommand { Kind = DrawKind.Clip });
    }
}
