using System.Numerics;

namespace Maodie.Engine.Rendering;

/// <summary>
/// A line through <see cref="positionCount"/> points, its width and colour running from the start values
/// at the first point to the end values at the last. Points are world positions, or positions relative to
/// the object when <see cref="useWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : DrawnComponent
{
    public float startWidth = 0.1f;

    public float endWidth = 0.1f;

    public Rgba startColor = Rgba.White;

    public Rgba endColor = Rgba.White;

    public bool useWorldSpace = true;

    private Vector3[] points = new Vector3[2];
    private int count = 2;

    /// <summary>The number of points; new points start at the origin, dropped ones are forgotten.</summary>
    public int positionCount
    {
        get => count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > points.Length)
            {
                Array.Resize(ref points, Math.Max(value, points.Length * 2));
            }

            if (value > count)
            {
                Array.Clear(points, count, value - count);
            }

            count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return points[index];
    }

    protected internal override void AddDrawCommands(DrawList list, in ViewMapping view)
    {
        if (count < 2)
        {
            return;
        }

        var owner = Owner;
        var last = count - 1;
        var previous = view.ToScreen(Place(owner, points[0]));
        for (var i = 0; i < last; i++)
        {
            var next = view.ToScreen(Place(owner, points[i + 1]));
            var t0 = (float)i / last;
            var t1 = (float)(i + 1) / last;
            list.AddLine(
                previous,
                next,
                Lerp(startWidth, endWidth, t0) * view.PixelsPerUnit,
                Lerp(startWidth, endWidth, t1) * view.PixelsPerUnit,
                Rgba.Lerp(startColor, endColor, t0),
                Rgba.Lerp(startColor, endColor, t1),
                sortingOrder,
                this);
            previous = next;
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private Vector3 Place(Scene.SceneObject owner, Vector3 point) => useWorldSpace ? point : owner.TransformPoint(point);

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {count} points.");
        }
    }
}
