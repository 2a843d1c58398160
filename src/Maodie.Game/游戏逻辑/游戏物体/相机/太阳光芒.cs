using Maodie.Engine;
using Maodie.Engine.Loop;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;

namespace Maodie.Game.游戏逻辑.游戏物体.相机;

/// <summary>
/// Sun rays: the glow material of its object's image, whose waves it sets going (their speed and height at
/// start, their offset every frame on game time). The image draws through the material.
/// </summary>
public sealed class 太阳光芒 : Component, IFrameUpdate
{
    public Material? glowMaterial;
    public float waveSpeed = 1f;
    public float waveAmplitude = 0.1f;

    protected override void OnStarted()
    {
        if (glowMaterial is null)
        {
            return;
        }

        glowMaterial.SetFloat("_WaveSpeed", waveSpeed);
        glowMaterial.SetFloat("_WaveAmplitude", waveAmplitude);
        if (Owner.GetComponent<UiGraphic>() is { } graphic)
        {
            graphic.material = glowMaterial;
        }
    }

    void IFrameUpdate.Update()
    {
        glowMaterial?.SetFloat("_WaveOffset", waveAmplitude * MathF.Sin(World.Clock.Time * waveSpeed));
    }
}
