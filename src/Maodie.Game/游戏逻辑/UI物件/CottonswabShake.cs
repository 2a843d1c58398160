using System.Numerics;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.EventCenter;

namespace Maodie.Game.游戏逻辑.UI物件;

/// <summary>Shakes the cotton-swab icon it sits on whenever <see cref="E_EventType.棉签抖动"/> is raised while it is active.</summary>
public sealed class CottonswabShake : Component
{
    public float jitterStrength = 5f;
    public float jitterDuration = 0.5f;
    public int vibrato = 10;

    /// <summary>Passed to the shake as its snap-to-whole-units switch.</summary>
    public bool randomness = true;

    /// <summary>Passed to the shake as its randomness, in degrees.</summary>
    public float randomnessSpread = 90f;

    /// <summary>Passed to the shake as its fade-out switch.</summary>
    public bool snapping;

    public LayoutBox? layoutBox;

    /// <summary>The icon's place in its parent box (anchored position) saved when a shake starts.</summary>
    public Vector3 localPosBackup;

    private readonly ShakeMotion motion = new();
    private readonly Action onShake;

    public CottonswabShake() => onShake = Shake;

    public void Shake()
    {
        if (layoutBox is null)
        {
            return;
        }

        motion.Start(layoutBox, jitterDuration, jitterStrength, vibrato, randomnessSpread, randomness, snapping, out localPosBackup);
    }

    protected override void OnCreated()
    {
        layoutBox ??= GetComponent<LayoutBox>();
    }

    protected override void OnEnabled()
    {
        EventCenter.Instance.AddEventListener(E_EventType.棉签抖动, onShake);
    }

    protected override void OnDisabled()
    {
        EventCenter.Instance.RemoveEventListener(E_EventType.棉签抖动, onShake);
        motion.Stopped(layoutBox);
    }
}
