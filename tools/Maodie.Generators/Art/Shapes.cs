namespace Maodie.Generators.Art;

/// <summary>An axis-aligned box in canvas pixels (x to the right, y down).</summary>
public readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public Box Grow(float by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);

    public Box Union(Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));

    public Box Intersect(Box o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
}

/// <summary>
/// A region of the plane given by a signed distance: negative inside, positive outside, in pixels.
/// The distance only has to be close near the edge and never larger than the true distance further
/// away, because the canvas uses it to decide which pixels are plainly inside or outside and only
/// samples the others.
/// </summary>
public abstract class Shape
{
    public abstract Box Bounds { get; }

    public abstract float Distance(float x, float y);

    /// <summary>The shape grown by <paramref name="by"/> pixels (shrunk when negative); corners become round.</summary>
    public Shape Grow(float by) => new GrownShape(this, by);

    /// <summary>A band of the given width centred on the edge.</summary>
    public Shape Edge(float width) => new EdgeShape(this, width * 0.5f);

    public Shape Rotate(float cx, float cy, float degrees) => new RotatedShape(this, cx, cy, degrees);

    public Shape Move(float dx, float dy) => new MovedShape(this, dx, dy);

    public static Shape operator |(Shape a, Shape b) => new UnionShape(a, b);

    public static Shape operator &(Shape a, Shape b) => new IntersectShape(a, b);

    public static Shape operator -(Shape a, Shape b) => new SubtractShape(a, b);
}

public sealed class CircleShape(float cx, float cy, float r) : Shape
{
    public override Box Bounds => new(cx - r, cy - r, cx + r, cy + r);

    public override float Distance(float x, float y) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;
}

public sealed class EllipseShape(float cx, float cy, float rx, float ry) : Shape
{
    public override Box Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);

    public override float Distance(float x, float y)
    {
        // First-order distance estimate: exact in sign, close near the edge.
        var px = (x - cx) / rx;
        var py = (y - cy) / ry;
        var k0 = MathF.Sqrt((px * px) + (py * py));
        if (k0 < 1e-6f)
        {
            return -MathF.Min(rx, ry);
        }

        var qx = px / rx;
        var qy = py / ry;
        var k1 = MathF.Sqrt((qx * qx) + (qy * qy));
        return k0 * (k0 - 1f) / k1;
    }
}

public sealed class RoundRectShape(float x0, float y0, float x1, float y1, float radius) : Shape
{
    private readonly float cx = (x0 + x1) * 0.5f;
    private readonly float cy = (y0 + y1) * 0.5f;
    private readonly float hx = (x1 - x0) * 0.5f;
    private readonly float hy = (y1 - y0) * 0.5f;
    private readonly float r = MathF.Min(radius, MathF.Min(x1 - x0, y1 - y0) * 0.5f);

    public override Box Bounds => new(x0, y0, x1, y1);

    public override float Distance(float x, float y)
    {
        var qx = MathF.Abs(x - cx) - hx + r;
        var qy = MathF.Abs(y - cy) - hy + r;
        var ox = MathF.Max(qx, 0f);
        var oy = MathF.Max(qy, 0f);
        return MathF.Sqrt((ox * ox) + (oy * oy)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }
}

/// <summary>A closed polygon (even-odd rule) with an exact distance to its edges.</summary>
public sealed class PolygonShape : Shape
{
    private readonly float[] xs;
    private readonly float[] ys;
    private readonly Box bounds;

    public PolygonShape(params (float X, float Y)[] points)
    {
        if (points.Length < 3)
        {
            throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        }

        xs = points.Select(p => p.X).ToArray();
        ys = points.Select(p => p.Y).ToArray();
        bounds = new Box(xs.Min(), ys.Min(), xs.Max(), ys.Max());
    }

    public PolygonShape(IReadOnlyList<(float X, float Y)> points)
        : this(points.ToArray())
    {
    }

    public override Box Bounds => bounds;

    public override float Distance(float x, float y)
    {
        var n = xs.Length;
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var ex = xs[j] - xs[i];
            var ey = ys[j] - ys[i];
            var wx = x - xs[i];
            var wy = y - ys[i];
            var t = Math.Clamp(((wx * ex) + (wy * ey)) / MathF.Max(1e-9f, (ex * ex) + (ey * ey)), 0f, 1f);
            var bx = wx - (ex * t);
            var by = wy - (ey * t);
            best = MathF.Min(best, (bx * bx) + (by * by));
            if ((ys[i] > y) != (ys[j] > y) && x < ((xs[j] - xs[i]) * (y - ys[i]) / (ys[j] - ys[i])) + xs[i])
            {
                inside = !inside;
            }
        }

        var d = MathF.Sqrt(best);
        return inside ? -d : d;
    }
}

/// <summary>An open line through the points, drawn with a round pen of the given width.</summary>
public sealed class StrokeShape : Shape
{
    private readonly float[] xs;
    private readonly float[] ys;
    private readonly float half;
    private readonly Box bounds;

    public StrokeShape(float width, IReadOnlyList<(float X, float Y)> points)
    {
        if (points.Count < 2)
        {
            throw new ArgumentException("A stroke needs at least two points.", nameof(points));
        }

        xs = points.Select(p => p.X).ToArray();
        ys = points.Select(p => p.Y).ToArray();
        half = width * 0.5f;
        bounds = new Box(xs.Min(), ys.Min(), xs.Max(), ys.Max()).Grow(half);
    }

    public override Box Bounds => bounds;

    public override float Distance(float x, float y)
    {
        var best = float.MaxValue;
        for (var i = 0; i + 1 < xs.Length; i++)
        {
            var ex = xs[i + 1] - xs[i];
            var ey = ys[i + 1] - ys[i];
            var wx = x - xs[i];
            var wy = y - ys[i];
            var t = Math.Clamp(((wx * ex) + (wy * ey)) / MathF.Max(1e-9f, (ex * ex) + (ey * ey)), 0f, 1f);
            var bx = wx - (ex * t);
            var by = wy - (ey * t);
            best = MathF.Min(best, (bx * bx) + (by * by));
        }

        return MathF.Sqrt(best) - half;
    }
}

/// <summary>Everything below the curve y = f(x) (y grows downwards), for hills and ground lines.</summary>
public sealed class BelowCurveShape(float x0, float x1, float bottom, Func<float, float> curve) : Shape
{
    public override Box Bounds
    {
        get
        {
            var top = float.MaxValue;
            for (var x = x0; x <= x1; x += 4f)
            {
                top = MathF.Min(top, curve(x));
            }

            return new Box(x0, top - 4f, x1, bottom);
        }
    }

    public override float Distance(float x, float y)
    {
        var f = curve(x);
        var slope = (curve(x + 0.5f) - curve(x - 0.5f)) / 1f;
        return (f - y) / MathF.Sqrt(1f + (slope * slope));
    }
}

internal sealed class GrownShape(Shape inner, float by) : Shape
{
    public override Box Bounds => inner.Bounds.Grow(by);

    public override float Distance(float x, float y) => inner.Distance(x, y) - by;
}

internal sealed class EdgeShape(Shape inner, float half) : Shape
{
    public override Box Bounds => inner.Bounds.Grow(half);

    public override float Distance(float x, float y) => MathF.Abs(inner.Distance(x, y)) - half;
}

internal sealed class MovedShape(Shape inner, float dx, float dy) : Shape
{
    public override Box Bounds
    {
        get
        {
            var b = inner.Bounds;
            return new Box(b.X0 + dx, b.Y0 + dy, b.X1 + dx, b.Y1 + dy);
        }
    }

    public override float Distance(float x, float y) => inner.Distance(x - dx, y - dy);
}

internal sealed class RotatedShape : Shape
{
    private readonly Shape inner;
    private readonly float cx;
    private readonly float cy;
    private readonly float cos;
    private readonly float sin;

    public RotatedShape(Shape inner, float cx, float cy, float degrees)
    {
        this.inner = inner;
        this.cx = cx;
        this.cy = cy;
        var rad = degrees * MathF.PI / 180f;
        cos = MathF.Cos(rad);
        sin = MathF.Sin(rad);
    }

    public override Box Bounds
    {
        get
        {
            var b = inner.Bounds;
            var result = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            foreach (var (x, y) in new[] { (b.X0, b.Y0), (b.X1, b.Y0), (b.X0, b.Y1), (b.X1, b.Y1) })
            {
                var dx = x - cx;
                var dy = y - cy;
                var rx = cx + (dx * cos) - (dy * sin);
                var ry = cy + (dx * sin) + (dy * cos);
                result = new Box(MathF.Min(result.X0, rx), MathF.Min(result.Y0, ry), MathF.Max(result.X1, rx), MathF.Max(result.Y1, ry));
            }

            return result;
        }
    }

    public override float Distance(float x, float y)
    {
        // Rotating the point backwards keeps distances unchanged.
        var dx = x - cx;
        var dy = y - cy;
        return inner.Distance(cx + (dx * cos) + (dy * sin), cy - (dx * sin) + (dy * cos));
    }
}

internal sealed class UnionShape(Shape a, Shape b) : Shape
{
    public override Box Bounds => a.Bounds.Union(b.Bounds);

    public override float Distance(float x, float y) => MathF.Min(a.Distance(x, y), b.Distance(x, y));
}

internal sealed class IntersectShape(Shape a, Shape b) : Shape
{
    public override Box Bounds => a.Bounds.Intersect(b.Bounds);

    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));
}

internal sealed class SubtractShape(Shape a, Shape b) : Shape
{
    public override Box Bounds => a.Bounds;

    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y));
}

/// <summary>
/// The solid part of a drawn picture (pixels at least half covered) as a shape, for outlines around a whole
/// drawing. Its distance is worked out once for every pixel centre (an exact Euclidean distance transform in
/// both directions) and read between centres by linear interpolation, so it is close to half a pixel at the
/// edge and grows and cuts like any other shape.
/// </summary>
public sealed class SilhouetteShape : Shape
{
    private const float Far = 1e12f;
    private readonly int width;
    private readonly int height;
    private readonly float[] field;
    private readonly Box bounds;

    public SilhouetteShape(Canvas picture, float threshold = 0.5f)
    {
        if (picture.Width < 2 || picture.Height < 2)
        {
            throw new ArgumentException("A silhouette needs a picture of at least 2 × 2 pixels.", nameof(picture));
        }

        width = picture.Width;
        height = picture.Height;
        var inside = new bool[width * height];
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (picture.Get(x, y).A >= threshold)
                {
                    inside[(y * width) + x] = true;
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
            }
        }

        if (x1 < 0)
        {
            throw new ArgumentException("The picture has no solid pixels.", nameof(picture));
        }

        bounds = new Box(x0, y0, x1 + 1, y1 + 1);
        var toInside = SquaredDistances(inside, true);
        var toOutside = SquaredDistances(inside, false);
        field = new float[width * height];
        for (var i = 0; i < field.Length; i++)
        {
            // Centre-to-centre distances, less the half pixel between a centre and the edge it lies beside.
            field[i] = inside[i] ? 0.5f - MathF.Sqrt(toOutside[i]) : MathF.Sqrt(toInside[i]) - 0.5f;
        }
    }

    public override Box Bounds => bounds;

    public override float Distance(float x, float y)
    {
        // Between pixel centres; beyond the picture, from its border on.
        var fx = Math.Clamp(x - 0.5f, 0f, width - 1f);
        var fy = Math.Clamp(y - 0.5f, 0f, height - 1f);
        var beyond = MathF.Sqrt(((x - 0.5f - fx) * (x - 0.5f - fx)) + ((y - 0.5f - fy) * (y - 0.5f - fy)));
        var ix = Math.Min((int)fx, width - 2);
        var iy = Math.Min((int)fy, height - 2);
        var tx = fx - ix;
        var ty = fy - iy;
        var jx = ix + 1;
        var jy = iy + 1;
        var top = At(ix, iy) + ((At(jx, iy) - At(ix, iy)) * tx);
        var bottom = At(ix, jy) + ((At(jx, jy) - At(ix, jy)) * tx);
        return top + ((bottom - top) * ty) + beyond;
    }

    private float At(int x, int y) => field[(y * width) + x];

    /// <summary>Squared distance from every pixel centre to the nearest centre whose inside flag is <paramref name="of"/>.</summary>
    private float[] SquaredDistances(bool[] inside, bool of)
    {
        var d = new float[width * height];
        for (var i = 0; i < d.Length; i++)
        {
            d[i] = inside[i] == of ? 0f : Far;
        }

        var line = new float[Math.Max(width, height)];
        var result = new float[line.Length];
        var hulls = new int[line.Length];
        var cuts = new float[line.Length + 1];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                line[y] = d[(y * width) + x];
            }

            Lower(line, height, result, hulls, cuts);
            for (var y = 0; y < height; y++)
            {
                d[(y * width) + x] = result[y];
            }
        }

        for (var y = 0; y < height; y++)
        {
            Array.Copy(d, y * width, line, 0, width);
            Lower(line, width, result, hulls, cuts);
            Array.Copy(result, 0, d, y * width, width);
        }

        return d;
    }

    /// <summary>One line of the transform: the lower envelope of the parabolas rooted at each sample.</summary>
    private static void Lower(float[] f, int n, float[] result, int[] hulls, float[] cuts)
    {
        var k = 0;
        hulls[0] = 0;
        cuts[0] = float.NegativeInfinity;
        cuts[1] = float.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            // The first cut lies at minus infinity, so the walk back always stops at the first parabola.
            var s = Cut(f, hulls[k], q);
            while (s <= cuts[k])
            {
                k--;
                s = Cut(f, hulls[k], q);
            }

            k++;
            hulls[k] = q;
            cuts[k] = s;
            cuts[k + 1] = float.PositiveInfinity;
        }

        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (cuts[k + 1] < q)
            {
                k++;
            }

            var p = hulls[k];
            result[q] = ((q - p) * (q - p)) + f[p];
        }
    }

    /// <summary>Where the parabolas rooted at samples <paramref name="p"/> and <paramref name="q"/> cross.</summary>
    private static float Cut(float[] f, int p, int q) => ((f[q] + (q * q)) - (f[p] + (p * p))) / (2f * (q - p));
}
