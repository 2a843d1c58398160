using System.Globalization;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Game.游戏逻辑.游戏物体.钥匙;

/// <summary>The battle HUD's "*n" note of cotton swabs just won; it removes itself 2 s after its first frame.</summary>
public sealed class MianQian : Component
{
    public const float LifeTime = 2f;

    public TextRenderer? txtNum;

    public void ChangeKeyNum(int num)
    {
        if (txtNum is not null)
        {
            txtNum.text = "*" + num.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void ShowMe()
    {
    }

    public void HideMe()
    {
    }

    protected override void OnCreated()
    {
        txtNum ??= GetComponent<TextRenderer>();
    }

    protected override void OnStarted()
    {
        Owner.Destroy(LifeTime);
    }
}
