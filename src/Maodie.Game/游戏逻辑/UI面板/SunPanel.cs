using Maodie.Game.Framework.UI;

namespace Maodie.Game.游戏逻辑.UI面板;

/// <summary>The overlay shown while the sun attack runs; its template carries the whole effect.</summary>
public sealed class SunPanel : BasePanel
{
    public override void ShowMe()
    {
    }

    public override void HideMe()
    {
    }
}
