using Maodie.Engine.Input;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Tween;
using Maodie.Engine.UI;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.UI面板;

/// <summary>
/// The tutorial before the first wave of the first difficulty: three tips typed out; once the first is
/// complete, a tap dismisses the panel and starts the level.
/// </summary>
public sealed class TipPanel : BasePanel
{
    public UiText? txtTips1;
    public UiText? txtTips2;
    public UiText? txtTips3;
    public UiText? txtTips4;

    private const string fullText1 = "点击下方耄耋框选中耄耋，然后再次点击屏幕就能放置耄耋，摧毁敌方叮咚鸡即可胜利，每一个难度总共有十关，全部通关可解锁下一难度";
    private const string fullText2 = "击败敌方耄耋可以获得棉签，当棉签足够时点击右侧的耄耋头像即可进行抽奖";
    private const string fullText3 = "点击“获取核弹”可以获得最强耄耋\r\n点击“召唤太阳”可以秒杀一切";
    private const float typingSpeed = 0.07f;
    private const float typingSpeed1 = 0.1f;

    private bool isDone;

    /// <summary>Whether the first tip has been typed out once in this run; from then on a tap dismisses the tips.</summary>
    public bool IsDone => isDone;

    public override void ShowMe()
    {
        txtTips1?.TypeText(fullText1, typingSpeed * fullText1.Length).OnComplete(FirstTipTyped);
        txtTips2?.TypeText(fullText2, typingSpeed1 * fullText2.Length);
        txtTips4?.TypeText(fullText3, typingSpeed1 * fullText3.Length);
    }

    public override void HideMe()
    {
    }

    /// <summary>Enter or Space is a tap on the tips; Esc and the speed keys go on to the battle screen behind.</summary>
    public override bool PressKey(Key key)
    {
        if (key == Key.Escape || GamePanel.IsSpeedKey(key))
        {
            return false;
        }

        ClickPanel(null);
        return true;
    }

    /// <summary>A tap anywhere on the panel; the pointer event is not used.</summary>
    public void ClickPanel(PointerInfo? data)
    {
        if (!isDone)
        {
            return;
        }

        Log.Info("面板被点击");
        txtTips3?.Owner.SetActive(false);
        UIMgr.Instance.HidePanel<TipPanel>();
        GameLevelMgr.Instance.CreateFirstWave();
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        txtTips1 ??= Control<UiText>("txtTips1");
        txtTips2 ??= Control<UiText>("txtTips2");
        txtTips3 ??= Control<UiText>("txtTips3");
        txtTips4 ??= Control<UiText>("txtTips4");
        UIMgr.AddCustomEventListener(this, PointerEventKind.Click, ClickPanel);
    }

    private void FirstTipTyped()
    {
        isDone = true;
        txtTips3?.Owner.SetActive(true);
    }
}
