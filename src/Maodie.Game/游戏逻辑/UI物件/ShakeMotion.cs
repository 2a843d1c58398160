using System.Numerics;
using Maodie.Engine.Tween;
using Maodie.Engine.UI;

namespace Maodie.Game.游戏逻辑.UI物件;

/// <summary>
/// One shake of a widget's place at a time: the place is saved when a shake starts and put back when it
/// completes, when a newer shake takes over, or when the widget is switched off halfway (a switched-off
/// object ends its tweens without completing them, which would leave it off its place for good).
/// </summary>
internal sealed class ShakeMotion
{
    private TweenHandle? running;
    private Vector2 home;

    /// <summary>Whether a shake is under way.</summary>
    public bool IsShaking => running is { IsPlaying: true };

    /// <summary>
    /// Starts a shake of <paramref name="box"/>; <paramref name="saved"/> receives the place the shake returns to.
    /// The flags are passed on as the tween takes them: snap to whole units, then fade out.
    /// </summary>
    public void Start(LayoutBox box, float duration, float strength, int vibrato, float randomness, bool snap, bool fadeOut, out Vector3 saved)
    {
        // A shake still running is finished first, so the new one starts from the true place, not a displaced one.
        running?.Kill(complete: true);
        home = box.AnchoredPosition;
        saved = new Vector3(home, 0f);
        var homeAtStart = home;
        running = box.Shake(duration, strength, vibrato, randomness, snap, fadeOut);
        running.OnComplete(() => box.AnchoredPosition = homeAtStart);
    }

    /// <summary>Puts the box back on its place if a shake was cut short by the widget going off.</summary>
    public void Stopped(LayoutBox? box)
    {
        if (running is null)
        {
            return;
        }

        if (!running.IsComplete && box is not null && !box.IsDestroyed)
        {
            box.AnchoredPosition = home;
        }

        running.Kill();
        running = null;
    }
}
