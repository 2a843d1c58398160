using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Loop;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.UI物件;

/// <summary>
/// A chest button of the battle screen: a tap pays <see cref="costKey"/> cotton swabs for a unit reward
/// drawn from its chest's list, then locks the button for <see cref="coolDownDuration"/> seconds of game
/// time, shown by the filling overlay.
/// </summary>
public sealed class GameBoxItem : BasePanel, IFrameUpdate
{
    /// <summary>How fast the overlay eases towards the lock left, per second.</summary>
    public const float FillEaseRate = 5f;

    public E_BoxType boxType;
    public float coolDownDuration = 5f;
    public float currentCoolDown;
    public UiImage? imgCold;
    public int costKey;
    public List<T_Reward>? rewardBoxList;

    public void ClickItem(PointerInfo? data)
    {
        if (currentCoolDown > 0f)
        {
            return;
        }

        var player = GameDataMgr.Instance;
        if (player.playerKey < costKey)
        {
            return;
        }

        currentCoolDown = coolDownDuration;
        if (imgCold is not null)
        {
            imgCold.fillAmount = 1f;
        }

        var reward = SelectRewardByProbability();
        if (reward is null)
        {
            return;
        }

        Log.Info(reward.f_jlname);
        player.IncreaseMaodieNum(reward.f_jlname, reward.f_jlsl);
        EventCenter.Instance.EventTrigger(E_EventType.耄耋物件抖动, reward.f_jlname, reward.f_jlsl);
        EventCenter.Instance.EventTrigger(E_EventType.添加奖励物件, reward);
        player.playerKey -= costKey;
        UIMgr.Instance.GetPanel<GamePanel>(p => p.ChangePlayerKey());
    }

    /// <summary>The reward of one opening, drawn by the weights of this chest's column; none when the draw falls outside them.</summary>
    public T_Reward? SelectRewardByProbability() =>
        BoxRewardPick.Select(rewardBoxList, BoxRewardPick.KindOfList(rewardBoxList, boxType));

    public void Update()
    {
        if (imgCold is null)
        {
            currentCoolDown = Math.Max(0f, currentCoolDown - World.Clock.DeltaTime);
            return;
        }

        if (currentCoolDown > 0f)
        {
            var dt = World.Clock.DeltaTime;
            currentCoolDown -= dt;
            var f = imgCold.fillAmount;
            var t = Math.Clamp(FillEaseRate * dt, 0f, 1f);
            var left = coolDownDuration > 0f ? currentCoolDown / coolDownDuration : 0f;
            imgCold.fillAmount = Math.Clamp(f + ((left - f) * t), 0f, 1f);
        }
        else
        {
            imgCold.fillAmount = 0f;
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
        imgCold ??= controlDic.GetValueOrDefault("imgCold") as UiImage;
        costKey = BoxRewardPick.Cost(boxType);
        rewardBoxList = BoxRewardPick.RewardList(boxType);
        UIMgr.AddCustomEventListener(this, PointerEventKind.Click, ClickItem);
        (GetComponent<OddsCardTrigger>() ?? Owner.AddComponent<OddsCardTrigger>()).show = ShowOdds;
    }

    /// <summary>The odds card of this chest button.</summary>
    private bool ShowOdds()
    {
        if (GetComponent<LayoutBox>() is not { } box)
        {
            return false;
        }

        OddsCard.Show(box, BoxRewardPick.KindOfList(rewardBoxList, boxType), rewardBoxList);
        return true;
    }
}
