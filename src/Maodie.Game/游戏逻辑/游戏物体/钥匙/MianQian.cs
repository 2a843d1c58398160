using System.Globalization;
using Maodie.Engine.UI;
using Maodie.Game.Framework.UI;

namespace Maodie.Game.游戏逻辑.游戏物体.钥匙;

/// <summary>The battle HUD's "*n" note of cotton swabs just won; it removes itself 2 s after its first frame.</summary>
public sealed class MianQian : BasePanel
{
    public const float LifeTime = 2f;

    public UiText? txtNum;

    public void ChangeKeyNum(int num)
    {
        if (txtNum is not null)
        {
            txtNum.text = "*" + num.ToString(CultureInfo.InvariantCulture);
        }
    }

    public override void ShowMe()
    {
    }

    public override void HideMe()
    {
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        txtNum ??= controlDic.GetValueOrDefault("txtNum") as UiText ?? GetComponent<UiText>();
    }

    protected override void OnStarted()
    {
        Owner.Destroy(LifeTime);
    }
}
