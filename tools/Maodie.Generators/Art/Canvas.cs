namespace Maodie.Generators.Art;

/// <summary>
/// A picture in memory: premultiplied float RGBA, top row first. Shapes are painted with coverage
/// from a 4×4 sample grid on the pixels their edge passes through; pixels well inside or outside are
/// decided from the shape's distance alone, which keeps large fills cheap.
/// </summary>
public sealed class Canvas
{
    private const int Grid = 4;
    private readonly float[] px;

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A canvas needs a positive size.");
        }

        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Coverage of one pixel by a shape, 0 … 1.</summary>
    public static float Coverage(Shape shape, int x, int y)
    {
        var d = shape.Distance(x + 0.5f, y + 0.5f);
        if (d >= 1f)
        {
            return 0f;
        }

        if (d <= -1f)
        {
            return 1f;
        }

        var hits = 0;
        for (var sy = 0; sy < Grid; sy++)
        {
            for (var sx = 0; sx < Grid; sx++)
            {
                if (shape.Distance(x + ((sx + 0.5f) / Grid), y + ((sy + 0.5f) / Grid)) <= 0f)
                {
                    hits++;
                }
            }
        }

        return hits / (float)(Grid * Grid);
    }

    /// <summary>Paints the shape over what is there (source-over), with an overall opacity.</summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1f)
    {
        var solid = (paint as SolidPaint)?.Colour;
        ForEachPixel(shape.Bounds.Grow(1f), (x, y) =>
        {
            var c = Coverage(shape, x, y);
            if (c <= 0f)
            {
                return;
            }

            Blend(x, y, solid ?? paint.At(x + 0.5f, y + 0.5f), c * opacity);
        });
    }

    /// <summary>Paints the shape with its edge faded out over <paramref name="softness"/> pixels each way: shadows and glows.</summary>
    public void FillSoft(Shape shape, Paint paint, float softness, float opacity = 1f)
    {
        var solid = (paint as SolidPaint)?.Colour;
        ForEachPixel(shape.Bounds.Grow(softness + 1f), (x, y) =>
        {
            var d = shape.Distance(x + 0.5f, y + 0.5f);
            var t = Math.Clamp((d + softness) / (2f * softness), 0f, 1f);
            var c = 1f - (t * t * (3f - (2f * t)));
            if (c <= 0f)
            {
                return;
            }

            Blend(x, y, solid ?? paint.At(x + 0.5f, y + 0.5f), c * opacity);
        });
    }

    /// <summary>Paints the shape in the outline colour grown by <paramref name="width"/>, then the shape itself.</summary>
    public void FillOutlined(Shape shape, Paint paint, Colour outline, float width)
    {
        Fill(shape.Grow(width), outline);
        Fill(shape, paint);
    }

    /// <summary>Copies another canvas onto this one at (left, top), source-over.</summary>
    public void Draw(Canvas source, int left, int top)
    {
        for (var y = 0; y < source.Height; y++)
        {
            var ty = top + y;
            if (ty < 0 || ty >= Height)
            {
                continue;
            }

            for (var x = 0; x < source.Width; x++)
            {
                var tx = left + x;
                if (tx < 0 || tx >= Width)
                {
                    continue;
                }

                var s = ((y * source.Width) + x) * 4;
                var t = ((ty * Width) + tx) * 4;
                var a = source.px[s + 3];
                var keep = 1f - a;
                px[t] = source.px[s] + (px[t] * keep);
                px[t + 1] = source.px[s + 1] + (px[t + 1] * keep);
                px[t + 2] = source.px[s + 2] + (px[t + 2] * keep);
                px[t + 3] = a + (px[t + 3] * keep);
            }
        }
    }

    /// <summary>The pixel as a straight colour.</summary>
    public Colour Get(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        var a = px[i + 3];
        return a <= 0f ? Colour.Transparent : new Colour(px[i] / a, px[i + 1] / a, px[i + 2] / a, a);
    }

    /// <summary>Straight 8-bit RGBA, top row first, as PNG stores it.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var a = Math.Clamp(px[(i * 4) + 3], 0f, 1f);
            if (a <= 0f)
            {
                continue;
            }

            bytes[i * 4] = ToByte(px[i * 4] / a);
            bytes[(i * 4) + 1] = ToByte(px[(i * 4) + 1] / a);
            bytes[(i * 4) + 2] = ToByte(px[(i * 4) + 2] / a);
            bytes[(i * 4) + 3] = ToByte(a);
        }

        return bytes;
    }

    /// <summary>The smallest box holding every pixel that is not fully transparent (the whole canvas if all are).</summary>
    public (int X, int Y, int W, int H) UsedArea()
    {
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (px[(((y * Width) + x) * 4) + 3] * 255f >= 0.5f)
                {
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
            }
        }

        return x1 < 0 ? (0, 0, Width, Height) : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>A copy flipped left to right.</summary>
    public Canvas Mirrored()
    {
        var result = new Canvas(Width, Height);
        for (var y = 0; y < Height; y++)
        {
            Array.Copy(px, y * Width * 4, result.px, y * Width * 4, Width * 4);
            for (var x = 0; x < Width / 2; x++)
            {
                for (var k = 0; k < 4; k++)
                {
                    var a = (((y * Width) + x) * 4) + k;
                    var b = (((y * Width) + (Width - 1 - x)) * 4) + k;
                    (result.px[a], result.px[b]) = (result.px[b], result.px[a]);
                }
            }
        }

        return result;
    }

    /// <summary>A reduced copy (scale 0 … 1), each new pixel the average of the pixels it covers.</summary>
    public Canvas Scaled(float scale)
    {
        var w = Math.Max(1, (int)(Width * scale));
        var h = Math.Max(1, (int)(Height * scale));
        var result = new Canvas(w, h);
        for (var y = 0; y < h; y++)
        {
            int sy0 = y * Height / h, sy1 = Math.Max(sy0 + 1, (y + 1) * Height / h);
            for (var x = 0; x < w; x++)
            {
                int sx0 = x * Width / w, sx1 = Math.Max(sx0 + 1, (x + 1) * Width / w);
                var n = (sx1 - sx0) * (sy1 - sy0);
                var t = ((y * w) + x) * 4;
                for (var yy = sy0; yy < sy1; yy++)
                {
                    for (var xx = sx0; xx < sx1; xx++)
                    {
                        var s = ((yy * Width) + xx) * 4;
                        for (var k = 0; k < 4; k++)
                        {
                            result.px[t + k] += px[s + k] / n;
                        }
                    }
                }
            }
        }

        return result;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void Blend(int x, int y, Colour c, float coverage)
    {
        var a = c.A * coverage;
        if (a <= 0f)
        {
            return;
        }

        var i = ((y * Width) + x) * 4;
        var keep = 1f - a;
        px[i] = (c.R * a) + (px[i] * keep);
        px[i + 1] = (c.G * a) + (px[i + 1] * keep);
        px[i + 2] = (c.B * a) + (px[i + 2] * keep);
        px[i + 3] = a + (px[i + 3] * keep);
    }

    private void ForEachPixel(Box box, Action<int, int> visit)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(box.X0));
        var y0 = Math.Max(0, (int)MathF.Floor(box.Y0));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(box.X1));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(box.Y1));
        if (x1 < x0 || y1 < y0)
        {
            return;
        }

        void Row(int y)
        {
            for (var x = x0; x <= x1; x++)
            {
                visit(x, y);
            }
        }

        // Rows never share pixels, so splitting big areas across threads gives the same result.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > 200_000)
        {
            Parallel.For(y0, y1 + 1, Row);
        }
        else
        {
            for (var y = y0; y <= y1; y++)
            {
                Row(y);
            }
        }
    }
}
