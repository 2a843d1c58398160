using Maodie.Engine.Diagnostics;
using Maodie.Engine.Input;
using Maodie.Engine.UI;
using Maodie.Game.Framework.UI;

namespace Maodie.Game.游戏逻辑.UI面板;

/// <summary>The information panel: the game, its controls and the licences of what it ships.</summary>
public sealed class KaifaPanel : BasePanel
{
    public const string VersionPrefix = "版本 ";

    /// <summary>Shows the game's version, as the running executable carries it.</summary>
    public UiText? txt版本;

    /// <summary>The game's version (the one the log's first line and --version give too).</summary>
    public static string GameVersion => BuildVersion.Number;

    public override void ShowMe()
    {
        if (txt版本 is not null)
        {
            txt版本.text = VersionPrefix + GameVersion;
        }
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

    protected override void OnCreated()
    {
        base.OnCreated();
        txt版本 ??= Control<UiText>("txt版本");
    }
}
