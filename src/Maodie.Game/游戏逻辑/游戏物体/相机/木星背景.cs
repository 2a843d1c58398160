using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Game.游戏逻辑.游戏物体.相机;

/// <summary>
/// Part of a screen that shows the world behind it as a planet: while it is live, the main camera's
/// <see cref="JupiterRedSpotEffect"/> is on; it goes off again when the screen goes.
/// </summary>
public sealed class 木星背景 : Component
{
    private JupiterRedSpotEffect? effect;

    protected override void OnEnabled()
    {
        effect = World.MainCamera?.GetComponent<JupiterRedSpotEffect>();
        if (effect is { IsDestroyed: false })
        {
            effect.Enabled = true;
        }
    }

    protected override void OnDisabled()
    {
        if (effect is { IsDestroyed: false })
        {
            effect.Enabled = false;
        }

        effect = null;
    }
}
