using Maodie.Engine.Input;
using Maodie.Game.Framework.UI;

namespace Maodie.Game.游戏逻辑.UI面板;

/// <summary>The start menu: start (the difficulty choice), settings, the information panel, quit.</summary>
public sealed class BeginPanel : BasePanel
{
    public override void ShowMe()
    {
    }

    public override void HideMe()
    {
    }

    /// <summary>Enter starts; Esc on the first screen asks nothing and does nothing.</summary>
    public override bool PressKey(Key key) => key switch
    {
        Key.Enter => PressButton("btn开始游戏"),
        _ => true,
    };

    protected override void ClickBtn(string btnName)
    {
        var ui = UIMgr.Instance;
        switch (btnName)
        {
            case "btn开始游戏":
                ui.HidePanel<BeginPanel>();
                ui.ShowPanel<ChooseLevelPanel>(E_UILayer.Middle);
                break;
            case "btn设置":
                ui.ShowPanel<SettingPanel>(E_UILayer.Top);
                break;
            case "btn开发":
                ui.ShowPanel<KaifaPanel>(E_UILayer.Middle);
                break;
            case "btn退出":
                GameStart.Quit();
                break;
        }
    }
}
