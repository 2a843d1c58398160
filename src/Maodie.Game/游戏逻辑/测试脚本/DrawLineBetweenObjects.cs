using System.Collections;
using Maodie.Engine;
using Maodie.Engine.Loop;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Game.游戏逻辑.测试脚本;

/// <summary>
/// A red line from its object to <see cref="object2"/> that fades in over <see cref="fadeDuration"/> seconds
/// of game time, out over as many, and so on.
/// </summary>
public sealed class DrawLineBetweenObjects : Component, IFrameUpdate
{
    public const float LineWidth = 0.08f;

    public SceneObject? object2;
    public LineRenderer? lineRenderer;
    public float fadeDuration = 2f;
    public bool isFadingIn = true;
    public float elapsedTime;

    protected override void OnStarted()
    {
        lineRenderer = GetComponent<LineRenderer>() ?? Owner.AddComponent<LineRenderer>();
        lineRenderer.positionCount = 2;
        lineRenderer.startWidth = LineWidth;
        lineRenderer.endWidth = LineWidth;
        SetAlpha(0f);
        StartRoutine(Fade());
    }

    void IFrameUpdate.Update()
    {
        if (object2 is { IsDestroyed: false } other && lineRenderer is not null)
        {
            lineRenderer.SetPosition(0, Owner.Position);
            lineRenderer.SetPosition(1, other.Position);
        }
    }

    private IEnumerator Fade()
    {
        while (true)
        {
            elapsedTime += World.Clock.DeltaTime;

            // A length of 0 or less (or not a number) fades at once rather than dividing by it.
            var t = fadeDuration > 0f ? Math.Clamp(elapsedTime / fadeDuration, 0f, 1f) : 1f;
            var alpha = isFadingIn ? t : 1f - t;
            SetAlpha(alpha);
            if ((isFadingIn && t >= 1f) || (!isFadingIn && alpha <= 0f))
            {
                isFadingIn = !isFadingIn;
                elapsedTime = 0f;
            }

            yield return null;
        }
    }

    private void SetAlpha(float alpha)
    {
        if (lineRenderer is null)
        {
            return;
        }

        lineRenderer.startColor = new Rgba(1f, 0f, 0f, alpha);
        lineRenderer.endColor = new Rgba(1f, 0f, 0f, alpha);
    }
}
