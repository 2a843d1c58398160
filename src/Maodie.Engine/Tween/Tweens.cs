using System.Collections;
using System.Numerics;
using Maodie.Engine.Loop;
using Maodie.Engine.UI;

namespace Maodie.Engine.Tween;

/// <summary>
/// The interface's tweens: a shake of a layout box's anchored position and a typing animation of a
/// text label. Both run on scaled time (a time scale of 0 holds them) and belong to their target's object.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Shakes <paramref name="box"/>'s anchored position about where it is now, and puts it back there at
    /// the end. It makes about <paramref name="vibrato"/> moves per second of <paramref name="duration"/>,
    /// each up to <paramref name="strength"/> canvas units away; each move's direction is the opposite of
    /// the last one turned by a random angle of up to ±<paramref name="randomness"/>/2 degrees (the first
    /// is wholly random). <paramref name="snapping"/> rounds positions to whole units; with
    /// <paramref name="fadeOut"/> the moves shrink to nothing by the end.
    /// </summary>
    public static TweenHandle Shake(this LayoutBox box, float duration, float strength = 5f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(box);
        var handle = new TweenHandle(box);
        var start = box.AnchoredPosition;
        handle.Finish = () => box.AnchoredPosition = start;
        return Run(box, handle, ShakeSteps(box, handle, start, duration, strength, vibrato, randomness, snapping, fadeOut));
    }

    /// <summary>
    /// Types <paramref name="target"/> into <paramref name="label"/> over <paramref name="duration"/>
    /// seconds: the label holds the whole text at once (so its tags apply from the first character) and
    /// shows its readable characters one by one at an even pace.
    /// </summary>
    public static TweenHandle TypeText(this UiText label, string target, float duration)
    {
        ArgumentNullException.ThrowIfNull(label);
        var handle = new TweenHandle(label);
        label.text = target ?? "";
        handle.Finish = () => label.visibleCharacters = -1;
        return Run(label, handle, TypeSteps(label, handle, duration));
    }

    /// <summary>Kills every tween of <paramref name="target"/> (a box or a label); the number killed.</summary>
    public static int Kill(Scene.Component target, bool complete = false) =>
        target.Owner.GetComponent<TweenHost>()?.KillOf(target, complete) ?? 0;

    private static TweenHandle Run(Scene.Component target, TweenHandle handle, IEnumerator steps)
    {
        if (!target.Owner.ActiveInHierarchy || target.IsDestroyed)
        {
            handle.MarkKilled();
            return handle;
        }

        var host = TweenHost.Of(target.Owner);
        handle.Host = host;
        host.Add(handle);
        handle.Routine = host.StartRoutine(steps);
        return handle;
    }

    private static IEnumerator ShakeSteps(LayoutBox box, TweenHandle handle, Vector2 start, float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        var points = ShakePoints(box.World.Random, duration, strength, vibrato, randomness, fadeOut);
        var clock = box.World.Clock;
        var started = clock.TimeExact;
        var elapsed = 0.0;
        while (!GameClock.HasElapsed(elapsed, duration))
        {
            // Even moves over the duration, each from the last point to the next, the last one home.
            var t = (float)(elapsed / duration) * points.Length;
            var i = Math.Min((int)t, points.Length - 1);
            var from = i == 0 ? Vector2.Zero : points[i - 1];
            var offset = Vector2.Lerp(from, points[i], t - i);
            var p = start + offset;
            box.AnchoredPosition = snapping ? new Vector2(MathF.Round(p.X), MathF.Round(p.Y)) : p;
            yield return null;
            elapsed = clock.TimeExact - started; // read off the clock: frame deltas summed in floats fall short
        }

        box.AnchoredPosition = start;
        handle.Complete();
    }

    private static Vector2[] ShakePoints(GameRandom random, float duration, float strength, int vibrato, float randomness, bool fadeOut)
    {
        var count = Math.Max(2, (int)MathF.Round(Math.Max(0, vibrato) * MathF.Max(duration, 0f)));
        var points = new Vector2[count];
        var angle = random.Range(0f, 360f);
        for (var i = 0; i < count - 1; i++)
        {
            if (i > 0)
            {
                angle += 180f + random.Range(-randomness / 2f, randomness / 2f);
            }

            var reach = fadeOut ? strength * (count - 1 - i) / (count - 1) : strength;
            var r = angle * (MathF.PI / 180f);
            points[i] = new Vector2(MathF.Cos(r), MathF.Sin(r)) * reach;
        }

        points[count - 1] = Vector2.Zero;
        return points;
    }

    private static IEnumerator TypeSteps(UiText label, TweenHandle handle, float duration)
    {
        label.ForceLayout();
        var total = label.VisibleLength;
        var clock = label.World.Clock;
        var started = clock.TimeExact;
        var elapsed = 0.0;
        while (!GameClock.HasElapsed(elapsed, duration) && total > 0)
        {
            // The small allowance keeps frame times that add up to a character's moment from landing just short of it.
            label.visibleCharacters = Math.Min(total, (int)((total * (elapsed / duration)) + 1e-4));
            yield return null;
            elapsed = clock.TimeExact - started;
        }

        label.visibleCharacters = -1;
        handle.Complete();
    }
}
