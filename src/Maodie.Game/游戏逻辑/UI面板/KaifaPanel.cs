using Maodie.Engine.Input;
using Maodie.Game.Framework.UI;

namespace Maodie.Game.游戏逻辑.UI面板;

/// <summary>The information panel: the game, its controls and the licences of what it ships.</summary>
public sealed class KaifaPanel : BasePanel
{
    public override void ShowMe()
    {
    }

    public override void HideMe()
    {
    }

    /// <summary>Esc or Enter closes the information.</summary>
    public override bool PressKey(Key key) => key is Key.Escape or Key.Enter ? PressButton("btn关闭") : true;

    protected override void ClickBtn(string btnName)
    {
        if (btnName == "btn关闭")
        {
            UIMgr.Instance.HidePanel<KaifaPanel>();
        }
    }
}
