using System.Numerics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Game.游戏逻辑.游戏物体.相机;

/// <summary>
/// On a camera: every picture the camera draws goes through a full-screen shader that turns it into a
/// banded, slowly turning planet surface with a great red spot. Its material is made from
/// <see cref="jupiterShader"/> the first time it is needed and belongs to this component alone.
/// </summary>
public sealed class JupiterRedSpotEffect : Component, IImageEffect
{
    public Shader? jupiterShader;
    public Texture? redSpotTexture;
    public float redSpotStrength = 0.5f;
    public float redSpotSize = 0.7f;
    public float redSpotX = 0.3f;
    public float redSpotY = 0.3f;
    public int atmosphereLayers = 3;
    public float rotationSpeed = 0.2f;
    public float detailNoise = 0.3f;
    public float effectIntensity = 0.8f;
    public Material? jupiterMaterial;

    public void RenderImage(CameraImage image)
    {
        if (jupiterMaterial is null)
        {
            if (jupiterShader is null)
            {
                return;
            }

            jupiterMaterial = new Material(jupiterShader, nameof(JupiterRedSpotEffect));
        }

        if (redSpotTexture is not null)
        {
            jupiterMaterial.SetTexture("_RedSpotTex", redSpotTexture);
        }

        jupiterMaterial.SetFloat("_RedSpotStrength", redSpotStrength);
        jupiterMaterial.SetFloat("_RedSpotSize", redSpotSize);
        jupiterMaterial.SetVector("_RedSpotPosition", new Vector4(redSpotX, redSpotY, 0f, 0f));
        jupiterMaterial.SetInt("_AtmosphereLayers", atmosphereLayers);
        jupiterMaterial.SetFloat("_RotationSpeed", rotationSpeed);
        jupiterMaterial.SetFloat("_DetailNoise", detailNoise);
        jupiterMaterial.SetFloat("_EffectIntensity", effectIntensity);
        image.DrawThrough(jupiterMaterial, this);
    }
}
