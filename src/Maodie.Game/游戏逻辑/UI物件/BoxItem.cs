using System.Globalization;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Loop;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.AB;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.Res;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.UI物件;

/// <summary>
/// A chest of the preparation screen. On its first frame it draws its kind (60 % the one-swab chest,
/// 30 % the ten, 10 % the hundred); a tap buys it: the price is paid and a unit reward drawn from the
/// kind's list is granted and noted on the chest.
/// </summary>
public sealed class BoxItem : BasePanel, IFrameUpdate
{
    public const string AtlasPath = "图片/宝箱";
    public const string NoteItemName = "奖励提示物件1";
    public const string NoRewardMessage = "没有找到奖励信息";

    public UiImage? imgBox;
    public UiText? keyNum;
    public LayoutBox? rectTransform;

    private List<T_Reward>? rewardBoxList;
    private int costKey;
    private bool drawn;

    /// <summary>The kind drawn for this chest (valid once it has run its first frame).</summary>
    public E_BoxType Kind { get; private set; }

    /// <summary>Its price in cotton swabs.</summary>
    public int CostKey => costKey;

    /// <summary>The chest kinds in draw order, each with the top of its share of the draw 0 … 1.</summary>
    private static readonly (float Top, E_BoxType Kind)[] KindDraws = [(0.6f, E_BoxType.宝箱1), (0.9f, E_BoxType.宝箱2), (1f, E_BoxType.宝箱3)];

    /// <summary>The kind a draw of <paramref name="r"/> (0 … 1) gives: up to 0.6 the first, up to 0.9 the second, above that the third.</summary>
    public static E_BoxType KindOfDraw(float r)
    {
        foreach (var (top, kind) in KindDraws)
        {
            if (r <= top)
            {
                return kind;
            }
        }

        return KindDraws[^1].Kind;
    }

    /// <summary>The chance that a chest draws <paramref name="kind"/>: the width of its share of the draw.</summary>
    public static double KindChance(E_BoxType kind)
    {
        var below = 0d;
        foreach (var (top, each) in KindDraws)
        {
            if (each == kind)
            {
                return top - below;
            }

            below = top;
        }

        return 0d;
    }

    public void Update()
    {
        if (drawn)
        {
            return;
        }

        drawn = true;
        Kind = KindOfDraw(World.Random.Value);
        costKey = BoxRewardPick.Cost(Kind);
        rewardBoxList = BoxRewardPick.RewardList(Kind);
        if (imgBox is not null)
        {
            imgBox.sprite = ResMgr.Instance.Load<SpriteAtlas>(AtlasPath)?.GetSprite(Kind.ToString());
            imgBox.Owner.SetActive(true);
        }

        if (keyNum is not null)
        {
            keyNum.text = costKey.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Buys and opens the chest, if the player has the cotton swabs; the pointer event is not used.</summary>
    public void ClickItem(PointerInfo? data)
    {
        var player = GameDataMgr.Instance;
        if (!drawn || player.playerKey < costKey)
        {
            return;
        }

        OpenBox();
        player.playerKey -= costKey;
        UIMgr.Instance.GetPanel<ReadyPanel>(static p => p.ChangeMianQianNum());
    }

    /// <summary>Grants a reward of the chest without payment and notes it on the chest; an opened chest can be opened again.</summary>
    public void OpenBox()
    {
        var reward = BoxRewardPick.Select(rewardBoxList, BoxRewardPick.KindOfList(rewardBoxList, Kind));
        if (reward is null)
        {
            Log.Info(NoRewardMessage);
            return;
        }

        GameDataMgr.Instance.IncreaseMaodieNum(reward.f_jlname, reward.f_jlsl);
        EventCenter.Instance.EventTrigger(E_EventType.耄耋物件抖动, reward.f_jlname, reward.f_jlsl);
        ABResMgr.Instance.LoadResAsync<Template>(GamePanel.ItemBundle, NoteItemName, template => NoteLoaded(template, reward));
        imgBox?.Owner.SetActive(false);
        keyNum?.Owner.SetActive(false);
    }

    /// <summary>Moves the chest onto the spot of <paramref name="rect"/>.</summary>
    public void SetRectPos(LayoutBox rect)
    {
        if (rectTransform is not null)
        {
            LayoutPlacement.MoveTo(rectTransform, rect);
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
        rectTransform ??= GetComponent<LayoutBox>();
        imgBox ??= Control<UiImage>("imgBox");
        keyNum ??= Control<UiText>("keyNum");
        UIMgr.AddCustomEventListener(this, PointerEventKind.Click, ClickItem);
        (GetComponent<OddsCardTrigger>() ?? Owner.AddComponent<OddsCardTrigger>()).show = ShowOdds;
    }

    /// <summary>The odds card of this chest, with the chance of its kind; shown once its kind is drawn.</summary>
    private bool ShowOdds()
    {
        if (!drawn || rectTransform is null)
        {
            return false;
        }

        OddsCard.Show(rectTransform, Kind, rewardBoxList, KindChance(Kind));
        return true;
    }

    private void NoteLoaded(Template? template, T_Reward reward)
    {
        if (template is null || IsDestroyed || Owner.IsDestroyed || rectTransform is null)
        {
            return;
        }

        var obj = World.Instantiate(template, rectTransform.Owner, keepWorldPlacement: false);
        var note = obj.GetComponent<RewardTipsItem>() ?? obj.AddComponent<RewardTipsItem>();
        note.SetRectPos(rectTransform);
        note.InitInfo(reward);
        UIMgr.Instance.GetPanel<ReadyPanel>(p => p.AddRewardItem2List(obj));
    }
}
