using System.Numerics;
using System.Runtime.InteropServices;
using Maodie.Engine.Content;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Animation;

/// <summary>A value at a time of a clip.</summary>
public readonly record struct CurveKey<T>(float Time, T Value);

/// <summary>
/// A picture shown from <see cref="Time"/> on. A frame read from a file names its sprite by reference; the
/// sprite is looked up in the resources of the showing object's world the first time the frame is shown, on
/// the main thread.
/// </summary>
public sealed class SpriteFrame(float time, Sprite? sprite, AssetReference? reference = null)
{
    private bool looked;

    public float Time { get; } = time;

    public AssetReference? Reference { get; } = reference;

    /// <summary>The frame's sprite, looked up the first time through the resources of <paramref name="world"/>.</summary>
    public Sprite? SpriteIn(SceneWorld world)
    {
        if (sprite is null && Reference is not null && !looked)
        {
            looked = true;
            sprite = AssetReferences.ResolveFromResources(world.Resources, Reference, typeof(Sprite)) as Sprite;
            if (sprite is null)
            {
                Diagnostics.Log.Warning($"Animation sprite {Reference} not found.");
            }
        }

        return sprite;
    }
}

/// <summary>A call of the parameterless method <see cref="Method"/> on the animated object's components at <see cref="Time"/>.</summary>
public readonly record struct ClipEvent(float Time, string Method);

/// <summary>
/// Placement, scale, rotation, colour and pictures of one object over time, and calls at set times.
/// Values between keys are interpolated in a straight line and held before the first and after the last
/// key; a picture holds until the next frame. Every list is kept in time order.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop)
    {
        if (!(length >= 0f) || !float.IsFinite(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be a finite number of seconds, at least 0.");
        }

        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one play-through.</summary>
    public float Length { get; }

    /// <summary>Whether the clip starts again when it reaches its end.</summary>
    public bool Loop { get; }

    public List<CurveKey<Vector3>> Position { get; } = [];

    public List<CurveKey<Vector3>> Scale { get; } = [];

    /// <summary>Rotation about the view axis in degrees.</summary>
    public List<CurveKey<float>> Rotation { get; } = [];

    public List<CurveKey<Rgba>> Color { get; } = [];

    public List<SpriteFrame> Sprites { get; } = [];

    public List<ClipEvent> Events { get; } = [];

    /// <summary>Sorts every list by time (stable, so equal times keep their order).</summary>
    public AnimationClip Seal()
    {
        SortStable(Position, static k => k.Time);
        SortStable(Scale, static k => k.Time);
        SortStable(Rotation, static k => k.Time);
        SortStable(Color, static k => k.Time);
        SortStable(Sprites, static k => k.Time);
        SortStable(Events, static k => k.Time);
        return this;
    }

    public static Vector3 Sample(List<CurveKey<Vector3>> keys, float time)
    {
        var hint = -1;
        return Sample(keys, time, ref hint);
    }

    /// <summary>
    /// As <see cref="Sample(List{CurveKey{Vector3}}, float)"/>, starting the look for the time's key from
    /// <paramref name="hint"/>, the key found the last time (any value will do; it is checked and then updated):
    /// a play head moving forward finds its key in a step or two instead of a search.
    /// </summary>
    public static Vector3 Sample(List<CurveKey<Vector3>> keys, float time, ref int hint)
    {
        var span = CollectionsMarshal.AsSpan(keys);
        if (span.Length == 1)
        {
            return span[0].Value; // held before and after its one key
        }

        var i = Segment(span, time, ref hint, out var t);
        return i < 0 ? span[0].Value : i >= span.Length - 1 ? span[^1].Value : Vector3.Lerp(span[i].Value, span[i + 1].Value, t);
    }

    public static float Sample(List<CurveKey<float>> keys, float time)
    {
        var hint = -1;
        return Sample(keys, time, ref hint);
    }

    /// <inheritdoc cref="Sample(List{CurveKey{Vector3}}, float, ref int)"/>
    public static float Sample(List<CurveKey<float>> keys, float time, ref int hint)
    {
        var span = CollectionsMarshal.AsSpan(keys);
        if (span.Length == 1)
        {
            return span[0].Value;
        }

        var i = Segment(span, time, ref hint, out var t);
        return i < 0 ? span[0].Value : i >= span.Length - 1 ? span[^1].Value : span[i].Value + ((span[i + 1].Value - span[i].Value) * t);
    }

    public static Rgba Sample(List<CurveKey<Rgba>> keys, float time)
    {
        var hint = -1;
        return Sample(keys, time, ref hint);
    }

    /// <inheritdoc cref="Sample(List{CurveKey{Vector3}}, float, ref int)"/>
    public static Rgba Sample(List<CurveKey<Rgba>> keys, float time, ref int hint)
    {
        var span = CollectionsMarshal.AsSpan(keys);
        if (span.Length == 1)
        {
            return span[0].Value;
        }

        var i = Segment(span, time, ref hint, out var t);
        return i < 0 ? span[0].Value : i >= span.Length - 1 ? span[^1].Value : Rgba.Lerp(span[i].Value, span[i + 1].Value, t);
    }

    /// <summary>The picture shown at <paramref name="time"/>: the last frame that has begun, or the first before any has.</summary>
    public SpriteFrame? FrameAt(float time)
    {
        var hint = -1;
        return FrameAt(time, ref hint);
    }

    /// <summary>
    /// As <see cref="FrameAt(float)"/>, starting from the frame <paramref name="hint"/> found the last time (any
    /// value will do; it is checked and then updated).
    /// </summary>
    public SpriteFrame? FrameAt(float time, ref int hint)
    {
        var frames = CollectionsMarshal.AsSpan(Sprites);
        var count = frames.Length;
        if (count == 0)
        {
            return null;
        }

        // A frame has begun unless its time is later: the frames shown are the run of begun ones from the first.
        var i = hint;
        if ((uint)i >= (uint)count || frames[i].Time > time)
        {
            i = 0;
        }

        while (i + 1 < count && !(frames[i + 1].Time > time))
        {
            i++;
        }

        hint = i;
        return frames[i];
    }

    public override string ToString() => Name;

    /// <summary>Index of the key that starts the segment holding <paramref name="time"/> (−1 before the first), and how far into it.</summary>
    private static int Segment<T>(ReadOnlySpan<CurveKey<T>> keys, float time, ref int hint, out float t)
    {
        t = 0f;
        if (time < keys[0].Time)
        {
            return -1;
        }

        int lo, last = keys.Length - 1;
        var h = hint;
        if ((uint)h <= (uint)last && keys[h].Time <= time && (h == last || !(keys[h + 1].Time <= time)))
        {
            lo = h; // the same key as the last time
        }
        else if ((uint)h < (uint)last && keys[h + 1].Time <= time && (h + 1 == last || !(keys[h + 2].Time <= time)))
        {
            lo = h + 1; // the next one
        }
        else
        {
            // Binary search for the last key at or before the time.
            lo = 0;
            var hi = last;
            while (lo < hi)
            {
                var mid = (lo + hi + 1) / 2;
                if (keys[mid].Time <= time)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid - 1;
                }
            }
        }

        hint = lo;

        if (lo < last)
        {
            var span = keys[lo + 1].Time - keys[lo].Time;
            t = span > 0f ? (time - keys[lo].Time) / span : 1f;
        }

        return lo;
    }

    private static void SortStable<T>(List<T> list, Func<T, float> time)
    {
        var sorted = list.OrderBy(time).ToList();
        list.Clear();
        list.AddRange(sorted);
    }
}
