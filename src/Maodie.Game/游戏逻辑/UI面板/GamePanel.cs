using System.Globalization;
using Maodie.Engine.Input;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.AB;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.广告;
using Maodie.Game.游戏逻辑.游戏物体.钥匙;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.UI面板;

/// <summary>
/// The screen over the battlefield: level, wave and cotton-swab numbers, the unit cards to place from,
/// the strip of reward notes, the announcement line, the chest buttons, pause and the two advert boosts.
/// Its cards are made on every show and destroyed on every hide.
/// </summary>
public sealed class GamePanel : BasePanel
{
    public const string ItemBundle = "uiitem";
    public const string CardItemName = "maodieItem";
    public const string RewardNoteName = "奖励提示物件";
    public const string SwabNoteName = "钥匙";
    public const string SlotPrefix = "耄耋槽";

    /// <summary>How long an announcement stays, in seconds of game time.</summary>
    public const float TipsLifeTime = 2f;

    public UiText? txt关卡数;
    public UiText? txt波数;
    public UiText? txt绿钥匙数量;
    public UiImage? img钥匙图片;
    public UiText? txt提示;
    public UiScrollView? sv奖励提示;

    /// <summary>Slot i holds the card of the player's i-th unit.</summary>
    public List<LayoutBox> maodieTrans = [];

    private SlotItems<MaodieItem> cards = null!;
    private readonly Action<T_Reward> onRewardNote;
    private readonly Action<int> onSwabNote;

    public GamePanel()
    {
        onRewardNote = AddRewardNote;
        onSwabNote = AddSwabNote;
    }

    /// <summary>The unit cards on the panel, in the order they arrived.</summary>
    public IReadOnlyList<MaodieItem> MaodieItems => cards.Items;

    public override void ShowMe()
    {
        // Shown again without a hide in between, the panel rebuilds its cards rather than stacking a second set.
        cards.Clear();
        txt提示?.Owner.SetActive(false);
        var units = GameDataMgr.Instance.playerMaodieList;
        for (var i = 0; i < units.Count; i++)
        {
            var role = units[i];
            cards.Make(i, card => card.InitInfo(role), role.f_bzmc + " 的卡片");
        }

        ChangePlayerKey();
        var levels = GameLevelMgr.Instance;
        ChangeLevelNum(levels.nowDifficultyInfo?.f_ndid ?? 0, levels.nowLevelNum);
        ChangeWaveNum(levels.nowWaveNum);
    }

    public override void HideMe() => cards.Clear();

    public void ChangePlayerKey()
    {
        if (txt绿钥匙数量 is not null)
        {
            txt绿钥匙数量.text = GameDataMgr.Instance.playerKey.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void ChangeLevelNum(int difficulty, int level)
    {
        if (txt关卡数 is not null)
        {
            txt关卡数.text = difficulty.ToString(CultureInfo.InvariantCulture) + "_" + level.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void ChangeWaveNum(int wave)
    {
        if (txt波数 is not null)
        {
            txt波数.text = "第" + wave.ToString(CultureInfo.InvariantCulture) + "波";
        }
    }

    /// <summary>Shows the announcement line with <paramref name="tips"/> and hides it 2 s later; each announcement schedules its own hide.</summary>
    public void ChangeTips(string tips)
    {
        if (txt提示 is null)
        {
            return;
        }

        txt提示.Owner.SetActive(true);
        txt提示.text = tips;
        ScheduleCall(nameof(HideTips), TipsLifeTime);
    }

    public void HideTips() => txt提示?.Owner.SetActive(false);

    /// <summary>Selects the card standing in slot <paramref name="slot"/> (from 0), as a tap on it would; false when that slot has no card.</summary>
    public bool SelectCardInSlot(int slot)
    {
        if (slot < 0 || slot >= maodieTrans.Count)
        {
            return false;
        }

        foreach (var card in cards.Items)
        {
            if (!card.IsDestroyed && card.Owner.Parent == maodieTrans[slot].Owner)
            {
                card.ClickItem(null);
                return true;
            }
        }

        return false;
    }

    /// <summary>Esc or Space pauses, as the pause button does.</summary>
    public override bool PressKey(Key key) => key is Key.Escape or Key.Space && PressButton("btn暂停");

    protected override void ClickBtn(string btnName)
    {
        switch (btnName)
        {
            case "btn暂停":
                UIMgr.Instance.ShowPanel<SettingPanel>(E_UILayer.Top);
                break;
            case "btn快速充能":
                RewardObtain.SetRewardType(E_RewardType.获取核弹);
                Example.Instance?.WatchTV(RewardObtain.GetReward);
                break;
            case "btn召唤太阳":
                RewardObtain.SetRewardType(E_RewardType.召唤太阳);
                Example.Instance?.WatchTV(RewardObtain.GetReward);
                break;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        txt关卡数 ??= Widget<UiText>("txt关卡数");
        txt波数 ??= Widget<UiText>("txt波数");
        txt绿钥匙数量 ??= Widget<UiText>("txt绿钥匙数量");
        img钥匙图片 ??= Widget<UiImage>("img钥匙图片");
        txt提示 ??= Widget<UiText>("txt提示");
        sv奖励提示 ??= Widget<UiScrollView>("sv奖励提示");
        cards = new SlotItems<MaodieItem>(this, ItemBundle, CardItemName, maodieTrans);
        cards.FindSlots(SlotPrefix);

        if (GetComponent<CardHotkeys>() is null)
        {
            Owner.AddComponent<CardHotkeys>();
        }
    }

    protected override void OnEnabled()
    {
        EventCenter.Instance.AddEventListener(E_EventType.添加奖励物件, onRewardNote);
        EventCenter.Instance.AddEventListener(E_EventType.添加棉签, onSwabNote);
    }

    protected override void OnDisabled()
    {
        EventCenter.Instance.RemoveEventListener(E_EventType.添加奖励物件, onRewardNote);
        EventCenter.Instance.RemoveEventListener(E_EventType.添加棉签, onSwabNote);
    }

    private void AddRewardNote(T_Reward reward) =>
        ABResMgr.Instance.LoadResAsync<Template>(ItemBundle, RewardNoteName, template =>
        {
            if (NoteParent() is { } parent && template is not null)
            {
                var obj = World.Instantiate(template, parent, keepWorldPlacement: false);
                (obj.GetComponent<RewardTipsItem>() ?? obj.AddComponent<RewardTipsItem>()).InitInfo(reward);
            }
        });

    private void AddSwabNote(int num) =>
        ABResMgr.Instance.LoadResAsync<Template>(ItemBundle, SwabNoteName, template =>
        {
            if (NoteParent() is { } parent && template is not null)
            {
                var obj = World.Instantiate(template, parent, keepWorldPlacement: false);
                (obj.GetComponent<MianQian>() ?? obj.AddComponent<MianQian>()).ChangeKeyNum(num);
            }
        });

    private SceneObject? NoteParent() =>
        IsDestroyed || Owner.IsDestroyed ? null : (sv奖励提示?.content?.Owner ?? sv奖励提示?.Owner);

    private T? Widget<T>(string name)
        where T : class => controlDic.GetValueOrDefault(name) as T;
}
