using System.Numerics;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Maodie.Engine.Rendering.Texture;

namespace Maodie.Engine.Desktop;

/// <summary>
/// Draws a frame's <see cref="DrawList"/>: quads with their texture (uploaded from the PNG bytes the first
/// time it is drawn, kept while it is in use), thick lines with their colours running along them, text in
/// the merged glyph font, clip rectangles as scissor areas, and materials and full-screen passes through
/// their shaders (see the part of this class on passes). The list is in picture pixels; the caller
/// sets the transform that puts the picture on the screen, and <see cref="Draw"/> is told where the
/// picture lies in screen pixels, so the picture's edges and clip rectangles cut in the right places.
/// </summary>
public sealed unsafe partial class DrawListRenderer : IDisposable
{
    private const float TextSpacing = 0f;

    // The library's spacing between the lines of a text broken with '\n'.
    private const float LineSpacing = 2f;

    // A texture not drawn for this many frames gives its upload back; drawing it again uploads it anew.
    private const long UnusedFrames = 600;

    // Pictures as quads draw them (most on shared pages), and alone, as shaders sample them.
    private readonly Dictionary<EngineTexture, Upload> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, Upload> alone = new(ReferenceEqualityComparer.Instance);
    private readonly TexturePages pages = new();
    private readonly List<TexturePages.Page> releasedPages = [];
    private readonly List<EngineTexture> arriving = [];
    private readonly List<EngineTexture> unused = [];
    private readonly Dictionary<string, LaidText> laidTexts = new(StringComparer.Ordinal);
    private readonly List<string> unusedTexts = [];
    private EngineTexture? lastPlaced;
    private Upload? lastPlacedUpload;
    private readonly Func<string> fontFolder;
    private GlyphFont? font;
    private TextMetrics? metrics;
    private int[] codepoints = new int[64];
    private long frame;

    // The frame's draw calls: a run of quads of one texture between two flushes of the batch is one call.
    private bool runOpen;
    private uint runTexture;
    private uint lastRunTexture = uint.MaxValue;
    private bool runHasWhite;
    private Vector2 runWhiteUv;

    // While a list is drawn, plain-shader quads gather here rather than in the library's batch.
    private readonly QuadBatch quads = new();
    private bool batching;

    /// <param name="fontFolder">Where the font files are, asked for the first time text is drawn.</param>
    public DrawListRenderer(Func<string> fontFolder) => this.fontFolder = fontFolder;

    /// <summary>Character widths of the font texts are drawn with, for laying out interface texts.</summary>
    public TextMetrics Metrics => metrics ??= new FontMetrics(this);

    /// <summary>Pictures uploaded so far (on pages or alone).</summary>
    public int TextureCount => textures.Count;

    /// <summary>Shared pages of pictures on the GPU.</summary>
    public int PageCount => pages.PageCount;

    /// <summary>Draw calls since <see cref="BeginFrame"/>: runs of quads of one texture between flushes of the batch.</summary>
    public int Submissions { get; private set; }

    /// <summary>Draw calls since <see cref="BeginFrame"/> that use another texture than the call before them.</summary>
    public int TextureSwitches { get; private set; }

    /// <summary>Starts counting a frame's draw calls and texture changes.</summary>
    public void BeginFrame()
    {
        Submissions = 0;
        TextureSwitches = 0;
        runOpen = false;
        lastRunTexture = uint.MaxValue;
    }

    /// <summary>The batch is drawn now (before presenting, a scissor or shader change, or on request).</summary>
    public void Flush()
    {
        EndQuads();
        Rlgl.DrawRenderBatchActive();
        Flushed();
    }

    /// <summary>
    /// Draws the quads gathered so far: called before anything that flushes the library's batch or changes
    /// its state, so that they keep their place among what the library draws.
    /// </summary>
    private void EndQuads()
    {
        if (!quads.IsEmpty)
        {
            quads.Draw();
        }
    }

    /// <summary>Counts the open run as a draw call after something flushed the batch.</summary>
    private void Flushed()
    {
        if (runOpen)
        {
            Submissions++;
            runOpen = false;
        }
    }

    /// <summary>
    /// The next quads use <paramref name="textureId"/>; a change of texture ends the run of the ones before.
    /// <paramref name="whiteUv"/> is a white point of the texture, when it has one, for plain quads that follow.
    /// </summary>
    private void Use(uint textureId, Vector2? whiteUv = null)
    {
        if (runOpen && textureId == runTexture)
        {
            return;
        }

        Flushed();
        runOpen = true;
        runTexture = textureId;
        if (textureId != lastRunTexture)
        {
            TextureSwitches++;
            lastRunTexture = textureId;
            runHasWhite = whiteUv.HasValue;
            runWhiteUv = whiteUv.GetValueOrDefault();
        }
    }

    /// <summary>Draws the list into the picture lying at <paramref name="box"/> of the screen, <paramref name="scale"/> screen pixels per picture pixel.</summary>
    public void Draw(DrawList list, Rectangle box, float scale)
    {
        frame++;
        if (frame % UnusedFrames == 0)
        {
            ReleaseUnused();
        }

        PrepareGlyphs(list);
        PlaceArriving(list);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Normal3f(0f, 0f, 1f);

        // Nothing leaves the picture: everything is cut at its edges, and a clip rectangle within them.
        Scissor(box);
        batching = quads.Available;
        var commands = list.Commands;
        if (HasFullScreenPass(commands))
        {
            DrawWithPasses(commands, box, scale);
        }
        else
        {
            DrawCommands(commands, box, scale);
        }

        UseMaterial(null);
        EndQuads();
        batching = false;
        Raylib.EndScissorMode();
        Flushed();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws <paramref name="commands"/> into the picture lying at <paramref name="box"/> of the target, <paramref name="scale"/> target pixels per picture pixel.</summary>
    private void DrawCommands(ReadOnlySpan<DrawCommand> commands, Rectangle box, float scale)
    {
        var clipped = false;
        foreach (ref readonly var c in commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    DrawQuad(in c);
                    break;
                case DrawKind.Line:
                    DrawLine(in c);
                    break;
                case DrawKind.Text:
                    DrawText(in c);
                    break;
                case DrawKind.Material:
                    UseMaterial(c.Material);
                    break;
                case DrawKind.Clip:
                    if (clipped)
                    {
                        Scissor(box);
                        clipped = false;
                    }

                    if (c.HasClip)
                    {
                        var r = c.ClipRect;
                        var x0 = MathF.Max(box.X + (r.X * scale), box.X);
                        var y0 = MathF.Max(box.Y + (r.Y * scale), box.Y);
                        var x1 = MathF.Min(box.X + ((r.X + r.Width) * scale), box.X + box.Width);
                        var y1 = MathF.Min(box.Y + ((r.Y + r.Height) * scale), box.Y + box.Height);
                        Scissor(new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0)));
                        clipped = true;
                    }

                    break;
            }
        }

        if (clipped)
        {
            Scissor(box);
        }
    }

    /// <summary>Width in picture pixels of <paramref name="text"/> as one line at <paramref name="size"/>; its glyphs are added where missing.</summary>
    public float MeasureLine(string text, float size)
    {
        var f = Font;
        f.Note(text);

        // A rebuild of the glyph atlas drops the old one: what was batched with it is drawn first.
        if (f.NeedsRefresh)
        {
            Flush();
            f.Refresh();
        }

        var count = Collect(text);
        return f.Measure(codepoints.AsSpan(0, count), size, TextSpacing);
    }

    /// <summary>
    /// Draws <paramref name="text"/> as one line centred on <paramref name="centre"/> (picture pixels), outside
    /// any draw list: for what the host itself shows over the picture.
    /// </summary>
    public void DrawTextLine(string text, Vector2 centre, float size, Color color) => DrawTextLine(text, centre, size, color, TextAlignment.Center);

    /// <summary>
    /// Draws <paramref name="text"/> as one line whose vertical middle is at <paramref name="anchor"/>.Y, placed
    /// about <paramref name="anchor"/>.X as <paramref name="alignment"/> says, outside any draw list.
    /// </summary>
    public void DrawTextLine(string text, Vector2 anchor, float size, Color color, TextAlignment alignment)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0))
        {
            return;
        }

        MeasureLine(text, size);
        DrawRun(Font, text, anchor, size, alignment, color, bold: false);
    }

    /// <summary>Cuts what follows to a rectangle of screen pixels (whole pixels, covering the rectangle).</summary>
    private void Scissor(Rectangle r)
    {
        EndQuads();
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(r.X + r.Width) - x, (int)MathF.Ceiling(r.Y + r.Height) - y);
        Flushed();
    }

    public void Dispose()
    {
        foreach (var t in alone.Values)
        {
            if (t.Gpu is { } loaded)
            {
                Raylib.UnloadTexture(loaded);
            }
        }

        textures.Clear();
        alone.Clear();
        pages.Dispose();
        quads.Dispose();
        font?.Dispose();
        font = null;
        DisposePasses();
    }

    private static Color ToColor(Rgba c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    private void Quad(uint textureId, Vector2 uvTopLeft, Vector2 uvBottomRight, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color a, Color b)
    {
        // Colour a on the left edge, b on the right: a line's colour runs from its start to its end.
        if (batching && activeMaterial is null)
        {
            quads.Add(textureId, uvTopLeft, uvBottomRight, topLeft, topRight, bottomRight, bottomLeft, a, b);
            return;
        }

        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(a.R, a.G, a.B, a.A);
        Rlgl.TexCoord2f(uvTopLeft.X, uvTopLeft.Y);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(uvTopLeft.X, uvBottomRight.Y);
        Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.TexCoord2f(uvBottomRight.X, uvBottomRight.Y);
        Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(uvBottomRight.X, uvTopLeft.Y);
        Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
    }

    /// <summary>
    /// A plain quad: from the white point of the texture in use when it has one, so it joins the draw call
    /// of the quads before it; otherwise from the library's plain texture.
    /// </summary>
    private void ShapesQuad(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color a, Color b)
    {
        if (runHasWhite && lastRunTexture != uint.MaxValue)
        {
            Use(lastRunTexture);
            Quad(lastRunTexture, runWhiteUv, runWhiteUv, topLeft, topRight, bottomRight, bottomLeft, a, b);
            return;
        }

        var shapes = Raylib.GetShapesTexture();
        var rect = Raylib.GetShapesTextureRectangle();
        var uv0 = new Vector2(rect.X / shapes.Width, rect.Y / shapes.Height);
        var uv1 = new Vector2((rect.X + rect.Width) / shapes.Width, (rect.Y + rect.Height) / shapes.Height);
        Use(shapes.Id, (uv0 + uv1) / 2f);
        Quad(shapes.Id, uv0, uv1, topLeft, topRight, bottomRight, bottomLeft, a, b);
    }

    /// <summary>
    /// A picture of <paramref name="texture"/>, <paramref name="source"/> (a negative width mirrors it) drawn
    /// into <paramref name="target"/> turned <paramref name="degrees"/> about its top-left corner: into the batch
    /// of our own with the corners and texture points the library's own call works out, or through that call
    /// when a material is in use.
    /// </summary>
    private void DrawUpright(Texture2D texture, Rectangle source, Rectangle target, Color tint, float degrees)
    {
        if (!batching || activeMaterial is not null)
        {
            Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, degrees, tint);
            return;
        }

        float w = texture.Width;
        float h = texture.Height;
        var flipX = false;
        if (source.Width < 0f)
        {
            flipX = true;
            source.Width = -source.Width;
        }

        if (source.Height < 0f)
        {
            source.Y -= source.Height;
        }

        var across = MathF.Abs(target.Width);
        var down = MathF.Abs(target.Height);
        Vector2 topLeft, topRight, bottomRight, bottomLeft;
        if (degrees == 0f)
        {
            topLeft = new Vector2(target.X, target.Y);
            topRight = new Vector2(target.X + across, target.Y);
            bottomLeft = new Vector2(target.X, target.Y + down);
            bottomRight = new Vector2(target.X + across, target.Y + down);
        }
        else
        {
            // As the library turns it, term by term, so that the corners come out the same.
            var sin = MathF.Sin(degrees * (MathF.PI / 180f));
            var cos = MathF.Cos(degrees * (MathF.PI / 180f));
            var x = target.X;
            var y = target.Y;
            var dx = -0f;
            var dy = -0f;
            topLeft = new Vector2(x + (dx * cos) - (dy * sin), y + (dx * sin) + (dy * cos));
            topRight = new Vector2(x + ((dx + across) * cos) - (dy * sin), y + ((dx + across) * sin) + (dy * cos));
            bottomLeft = new Vector2(x + (dx * cos) - ((dy + down) * sin), y + (dx * sin) + ((dy + down) * cos));
            bottomRight = new Vector2(x + ((dx + across) * cos) - ((dy + down) * sin), y + ((dx + across) * sin) + ((dy + down) * cos));
        }

        var u0 = source.X / w;
        var u1 = (source.X + source.Width) / w;
        if (flipX)
        {
            (u0, u1) = (u1, u0);
        }

        quads.Add(
            texture.Id,
            new Vector2(u0, source.Y / h),
            new Vector2(u1, (source.Y + source.Height) / h),
            topLeft,
            topRight,
            bottomRight,
            bottomLeft,
            tint,
            tint);
    }

    /// <summary>True when no part of the quad lies inside the picture, so drawing it would show nothing.</summary>
    private static bool OutsidePicture(in DrawCommand c)
    {
        var minX = MathF.Min(MathF.Min(c.TopLeft.X, c.TopRight.X), MathF.Min(c.BottomRight.X, c.BottomLeft.X));
        var maxX = MathF.Max(MathF.Max(c.TopLeft.X, c.TopRight.X), MathF.Max(c.BottomRight.X, c.BottomLeft.X));
        var minY = MathF.Min(MathF.Min(c.TopLeft.Y, c.TopRight.Y), MathF.Min(c.BottomRight.Y, c.BottomLeft.Y));
        var maxY = MathF.Max(MathF.Max(c.TopLeft.Y, c.TopRight.Y), MathF.Max(c.BottomRight.Y, c.BottomLeft.Y));
        return maxX < 0f || maxY < 0f || minX > PicturePixelsWide || minY > PicturePixelsHigh;
    }

    private void DrawQuad(in DrawCommand c)
    {
        // Off the picture it would only be cut away; through a material a shader might still want to see it.
        if (activeMaterial is null && OutsidePicture(in c))
        {
            return;
        }

        var tint = ToColor(c.Color);
        if (c.Texture is null)
        {
            if (activeMaterial is not null)
            {
                // Through a material a plain quad spans the shader's whole 0 … 1, over a white picture.
                Use(Rlgl.GetTextureIdDefault());
                Quad(Rlgl.GetTextureIdDefault(), Vector2.Zero, Vector2.One, c.TopLeft, c.TopRight, c.BottomRight, c.BottomLeft, tint, tint);
                return;
            }

            ShapesQuad(c.TopLeft, c.TopRight, c.BottomRight, c.BottomLeft, tint, tint);
            return;
        }

        // Through a material the picture is its own texture, as the shader may read it across its whole 0 … 1.
        if ((activeMaterial is null ? Placed(c.Texture) : Alone(c.Texture)) is not { } texture)
        {
            return;
        }

        var s = c.Source;
        Use(texture.Id, texture.Page?.WhiteUv);

        // Most quads stand upright: the library draws those from one call.
        if (c.TopLeft.Y == c.TopRight.Y && c.BottomLeft.Y == c.BottomRight.Y && c.TopLeft.X == c.BottomLeft.X && c.TopRight.X == c.BottomRight.X
            && c.TopRight.X >= c.TopLeft.X && c.BottomLeft.Y >= c.TopLeft.Y)
        {
            var source = new Rectangle(texture.X + s.X, texture.Y + s.Y, c.FlipX ? -s.Width : s.Width, s.Height);
            var target = new Rectangle(c.TopLeft.X, c.TopLeft.Y, c.TopRight.X - c.TopLeft.X, c.BottomLeft.Y - c.TopLeft.Y);
            DrawUpright(texture.Texture, source, target, tint, 0f);
            return;
        }

        // A turned rectangle (not mirrored) too: the library turns it about its top-left corner.
        var across = c.TopRight - c.TopLeft;
        var down = c.BottomLeft - c.TopLeft;
        var width = across.Length();
        var height = down.Length();
        if (width > 0f && height > 0f
            && Vector2.DistanceSquared(c.BottomRight - c.BottomLeft, across) < 1e-4f
            && Vector2.DistanceSquared(down, new Vector2(-across.Y, across.X) * (height / width)) < 1e-4f)
        {
            var source = new Rectangle(texture.X + s.X, texture.Y + s.Y, c.FlipX ? -s.Width : s.Width, s.Height);
            var degrees = MathF.Atan2(across.Y, across.X) * (180f / MathF.PI);
            DrawUpright(texture.Texture, source, new Rectangle(c.TopLeft.X, c.TopLeft.Y, width, height), tint, degrees);
            return;
        }

        var u0 = (texture.X + s.X) * texture.InverseWidth;
        var u1 = (texture.X + s.Right) * texture.InverseWidth;
        if (c.FlipX)
        {
            (u0, u1) = (u1, u0);
        }

        Quad(texture.Id, new Vector2(u0, (texture.Y + s.Y) * texture.InverseHeight), new Vector2(u1, (texture.Y + s.Bottom) * texture.InverseHeight), c.TopLeft, c.TopRight, c.BottomRight, c.BottomLeft, tint, tint);
    }

    private void DrawLine(in DrawCommand c)
    {
        var d = c.To - c.From;
        var length = d.Length();
        if (!(length > 1e-4f))
        {
            return;
        }

        var n = new Vector2(-d.Y, d.X) / length;
        var a = n * (c.Width / 2f);
        var b = n * (c.EndWidth / 2f);

        // The quad's left edge is the start of the line, its right edge the end.
        ShapesQuad(c.From + a, c.To + b, c.To - b, c.From - a, ToColor(c.Color), ToColor(c.EndColor));
    }

    private void DrawText(in DrawCommand c)
    {
        if (font is null || string.IsNullOrEmpty(c.Text) || !(c.Size > 0))
        {
            return;
        }

        DrawRun(font, c.Text, c.Position, c.Size, c.Alignment, ToColor(c.Color), c.Bold);
    }

    private int Collect(string text)
    {
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (count == codepoints.Length)
            {
                Array.Resize(ref codepoints, codepoints.Length * 2);
            }

            codepoints[count++] = rune.Value;
        }

        return count;
    }

    private void DrawRun(GlyphFont f, string text, Vector2 anchor, float size, TextAlignment alignment, Color color, bool bold)
    {
        var laid = LayOut(f, text);
        var width = laid.UnitWidth * size;
        var x = alignment switch
        {
            TextAlignment.Center => anchor.X - (width / 2f),
            TextAlignment.Right => anchor.X - width,
            _ => anchor.X,
        };
        var position = new Vector2(x, anchor.Y - (size / 2f));
        Use(f.Font.Texture.Id, f.WhiteUv);
        DrawGlyphs(f.Font, laid, position, size, color);
        if (bold)
        {
            // Heavier strokes from a second pass slightly to the right; the layout counts the extra width.
            DrawGlyphs(f.Font, laid, position with { X = position.X + MathF.Max(1f, size * TextMetrics.BoldExtra) }, size, color);
        }
    }

    /// <summary>
    /// The text's glyphs and width, kept from frame to frame while the atlas stays the same (a text is laid
    /// out once, not every frame it is drawn); unused ones are dropped with the unused pictures.
    /// </summary>
    private LaidText LayOut(GlyphFont f, string text)
    {
        if (!laidTexts.TryGetValue(text, out var laid))
        {
            laid = new LaidText();
            laidTexts[text] = laid;
        }

        laid.LastFrame = frame;
        if (laid.Generation == f.Generation)
        {
            return laid;
        }

        var count = Collect(text);
        var points = codepoints.AsSpan(0, count);
        if (laid.Codepoints.Length != count)
        {
            laid.Codepoints = points.ToArray();
            laid.Glyphs = new int[count];
        }
        else
        {
            points.CopyTo(laid.Codepoints);
        }

        for (var i = 0; i < count; i++)
        {
            laid.Glyphs[i] = f.GlyphIndex(points[i]);
        }

        laid.UnitWidth = f.Measure(points, 1f, 0f);
        laid.Generation = f.Generation;
        return laid;
    }

    /// <summary>The glyphs of a laid-out text from <paramref name="position"/> (its top left), one quad each, as the library places them.</summary>
    private void DrawGlyphs(Font font, LaidText laid, Vector2 position, float size, Color color)
    {
        var scale = size / font.BaseSize;
        var pad = (float)font.GlyphPadding;
        var x = 0f;
        var y = 0f;
        var points = laid.Codepoints;
        var glyphs = laid.Glyphs;
        for (var i = 0; i < points.Length; i++)
        {
            var cp = points[i];
            if (cp == '\n')
            {
                y += size + LineSpacing;
                x = 0f;
                continue;
            }

            var index = glyphs[i];
            var g = font.Glyphs[index];
            var r = font.Recs[index];
            if (cp != ' ' && cp != '\t')
            {
                var target = new Rectangle(position.X + x + (g.OffsetX * scale) - (pad * scale), position.Y + y + (g.OffsetY * scale) - (pad * scale), (r.Width + (2f * pad)) * scale, (r.Height + (2f * pad)) * scale);
                var source = new Rectangle(r.X - pad, r.Y - pad, r.Width + (2f * pad), r.Height + (2f * pad));
                DrawUpright(font.Texture, source, target, color, 0f);
            }

            x += g.AdvanceX == 0 ? (r.Width * scale) + TextSpacing : (g.AdvanceX * scale) + TextSpacing;
        }
    }

    private sealed class LaidText
    {
        public int[] Codepoints = [];

        public int[] Glyphs = [];

        /// <summary>Width at a pixel height of 1.</summary>
        public float UnitWidth;

        public int Generation = -1;

        public long LastFrame;
    }

    private void PrepareGlyphs(DrawList list)
    {
        // All of the frame's texts are seen before drawing, so the atlas is rebuilt at most once a frame
        // and new characters show in the frame that first uses them.
        var any = false;
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text))
            {
                font ??= new GlyphFont(fontFolder());

                // A text laid out with the current atlas has all its glyphs there.
                if (!laidTexts.TryGetValue(c.Text, out var laid) || laid.Generation != font.Generation)
                {
                    font.Note(c.Text);
                    any = true;
                }
            }
        }

        if (any)
        {
            font!.Refresh();
        }
    }

    private void ReleaseUnused()
    {
        lastPlaced = null;
        lastPlacedUpload = null;
        foreach (var (text, laid) in laidTexts)
        {
            if (frame - laid.LastFrame >= UnusedFrames)
            {
                unusedTexts.Add(text);
            }
        }

        foreach (var text in unusedTexts)
        {
            laidTexts.Remove(text);
        }

        unusedTexts.Clear();
        // Pictures alone go one by one; those on a page go with their page once none of its pictures is drawn.
        ReleaseUnused(alone, owned: true);
        ReleaseUnused(textures, owned: false);
        pages.ReleaseUnused(frame - UnusedFrames, releasedPages);
        if (releasedPages.Count == 0)
        {
            return;
        }

        foreach (var (texture, upload) in textures)
        {
            if (upload.Page is { } page && releasedPages.Contains(page))
            {
                unused.Add(texture);
            }
        }

        foreach (var texture in unused)
        {
            textures.Remove(texture);
        }

        unused.Clear();
        releasedPages.Clear();
    }

    /// <summary>Drops the pictures not on a page that were not drawn for a while; those <paramref name="owned"/> give their texture back.</summary>
    private void ReleaseUnused(Dictionary<EngineTexture, Upload> uploads, bool owned)
    {
        foreach (var (texture, upload) in uploads)
        {
            if (upload.Page is null && frame - upload.LastFrame >= UnusedFrames)
            {
                unused.Add(texture);
            }
        }

        foreach (var texture in unused)
        {
            if (uploads.Remove(texture, out var upload) && owned && upload.Gpu is { } loaded)
            {
                Raylib.UnloadTexture(loaded);
            }
        }

        unused.Clear();
    }

    /// <summary>
    /// Uploads the pictures the frame draws for the first time, tallest first, so that the pages are filled
    /// row by row with pictures of like height.
    /// </summary>
    private void PlaceArriving(DrawList list)
    {
        // Quads of one picture mostly come in runs: each run is looked up once.
        EngineTexture? previous = null;
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind == DrawKind.Quad && c.Texture is { } t && !ReferenceEquals(t, previous))
            {
                previous = t;
                if (!textures.ContainsKey(t) && !arriving.Contains(t))
                {
                    arriving.Add(t);
                }
            }
        }

        if (arriving.Count == 0)
        {
            return;
        }

        arriving.Sort(static (a, b) => b.Height.CompareTo(a.Height));
        foreach (var t in arriving)
        {
            Placed(t);
        }

        arriving.Clear();
    }

    /// <summary>The picture as quads draw it: on a page when it fits one, else alone; null when it cannot be decoded.</summary>
    private Upload? Placed(EngineTexture texture)
    {
        if (ReferenceEquals(texture, lastPlaced) && lastPlacedUpload!.LastFrame == frame)
        {
            return lastPlacedUpload.Valid ? lastPlacedUpload : null;
        }

        lastPlaced = texture;
        lastPlacedUpload = PlacedLookup(texture);
        return lastPlacedUpload.Valid ? lastPlacedUpload : null;
    }

    private Upload PlacedLookup(EngineTexture texture)
    {
        if (textures.TryGetValue(texture, out var known))
        {
            known.LastFrame = frame;
            if (known.Page is { } page)
            {
                page.LastFrame = frame;
            }

            return known;
        }

        // A picture too large for a page, or one no page could take, is drawn from its own texture (shared
        // with the shaders' use of it, which gives it back).
        var upload = TexturePages.Fits(texture.Width, texture.Height) ? OnPage(texture) : null;
        if (upload is null)
        {
            Alone(texture);
            upload = alone[texture];
        }

        upload.LastFrame = frame;
        textures[texture] = upload;
        return upload;
    }

    /// <summary>The picture decoded onto a page; a missing picture when it cannot be decoded; null when no page takes it.</summary>
    private Upload? OnPage(EngineTexture texture)
    {
        var image = PictureDecoding.Take(texture);
        if (!Raylib.IsImageValid(image))
        {
            return Missing(texture);
        }

        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (pages.Add(image) is not { } slot)
            {
                return null;
            }

            slot.Page.LastFrame = frame;
            return new Upload(slot.Page.Texture, slot.X, slot.Y) { Page = slot.Page };
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The picture as a texture of its own; null when it cannot be decoded.</summary>
    private Upload? Alone(EngineTexture texture)
    {
        if (!alone.TryGetValue(texture, out var upload))
        {
            upload = Decode(texture);
            alone[texture] = upload;
        }

        upload.LastFrame = frame;
        return upload.Valid ? upload : null;
    }

    /// <summary>The picture as a texture a shader samples, or null.</summary>
    private Texture2D? TextureOf(EngineTexture texture) => Alone(texture)?.Gpu;

    /// <summary>
    /// Decodes the picture and uploads it as a texture of its own. A picture that cannot be decoded is
    /// remembered as missing, so it warns once rather than every frame.
    /// </summary>
    private static Upload Decode(EngineTexture texture)
    {
        var image = PictureDecoding.Take(texture);
        if (!Raylib.IsImageValid(image))
        {
            return Missing(texture);
        }

        try
        {
            var t = Raylib.LoadTextureFromImage(image);
            if (!Raylib.IsTextureValid(t))
            {
                return Missing(texture);
            }

            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return new Upload(t, 0, 0) { Gpu = t };
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Upload Missing(EngineTexture texture)
    {
        Log.Warning($"Picture \"{texture.Name}\" could not be decoded; it is not drawn.");
        return new Upload();
    }

    /// <summary>
    /// Where a picture is on the GPU: a texture of its own (<see cref="Gpu"/>) or a place on a page, with the
    /// texture's id and the factors from pixels to texture coordinates.
    /// </summary>
    private sealed class Upload
    {
        public Upload()
        {
        }

        public Upload(Texture2D gpuTexture, int x, int y)
        {
            Valid = true;
            Texture = gpuTexture;
            Id = gpuTexture.Id;
            X = x;
            Y = y;
            InverseWidth = 1f / gpuTexture.Width;
            InverseHeight = 1f / gpuTexture.Height;
        }

        public bool Valid { get; }

        /// <summary>The GPU texture the picture lies in (its own or its page's).</summary>
        public Texture2D Texture { get; }

        public uint Id { get; }

        public int X { get; }

        public int Y { get; }

        public float InverseWidth { get; }

        public float InverseHeight { get; }

        /// <summary>The texture of its own, to be given back when it goes; null on a page.</summary>
        public Texture2D? Gpu { get; init; }

        public TexturePages.Page? Page { get; init; }

        public long LastFrame { get; set; }
    }

    private GlyphFont Font => font ??= new GlyphFont(fontFolder());

    /// <summary>Widths from the glyph font; characters noted before measuring are rasterised in one rebuild.</summary>
    private sealed class FontMetrics(DrawListRenderer renderer) : TextMetrics
    {
        public override void Prepare(string text) => renderer.Font.Note(text);

        public override float Advance(int codepoint, float size)
        {
            var f = renderer.Font;
            f.Refresh();
            ReadOnlySpan<int> one = [codepoint];
            return f.Measure(one, size, 0f);
        }
    }
}
