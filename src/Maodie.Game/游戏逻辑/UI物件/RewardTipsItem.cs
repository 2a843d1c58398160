using System.Globalization;
using Maodie.Engine.Rendering;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.Res;
using Maodie.Game.Framework.Scene;
using Maodie.Game.Framework.UI;

namespace Maodie.Game.游戏逻辑.UI物件;

/// <summary>
/// A note of a unit reward: the unit's picture and "*count". In battle it removes itself after 2.5 s; on
/// the preparation screen (the start scene) it stays until that screen clears its notes.
/// </summary>
public sealed class RewardTipsItem : BasePanel
{
    public const float BattleLifeTime = 2.5f;
    public const string UnitAtlasPath = "图片/耄耋";

    public UiText? txtNum;
    public UiImage? imgReward;
    public LayoutBox? layoutBox;

    public void InitInfo(T_Reward reward)
    {
        if (txtNum is not null)
        {
            txtNum.text = "*" + reward.f_jlsl.ToString(CultureInfo.InvariantCulture);
        }

        if (imgReward is not null)
        {
            imgReward.sprite = ResMgr.Instance.Load<SpriteAtlas>(UnitAtlasPath)?.GetSprite(reward.f_jlname);
        }
    }

    /// <summary>Moves the note onto the spot of <paramref name="rect"/>.</summary>
    public void SetRectPos(LayoutBox rect)
    {
        if (layoutBox is not null)
        {
            LayoutPlacement.MoveTo(layoutBox, rect);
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
        layoutBox ??= GetComponent<LayoutBox>();
        txtNum ??= Widget<UiText>("txtNum");
        imgReward ??= Widget<UiImage>("imgReward");
        if (SceneMgr.Instance.NowSceneIndex != 0)
        {
            Owner.Destroy(BattleLifeTime);
        }
    }

    private T? Widget<T>(string name)
        where T : class => controlDic.GetValueOrDefault(name) as T;
}
