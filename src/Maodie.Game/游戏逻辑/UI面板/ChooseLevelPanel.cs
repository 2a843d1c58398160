using System.Globalization;
using System.Numerics;
using Maodie.Engine.Input;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.AB;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.UI面板;

/// <summary>
/// The difficulty choice: a card per difficulty (open or locked, cleared or not), the player's level with
/// the experience bar and the cotton-swab allowance. Showing it refills the swabs to the allowance.
/// </summary>
public sealed class ChooseLevelPanel : BasePanel
{
    public const string ItemBundle = "uiitem";
    public const string CardItemName = "LevelItem";
    public const string SlotPrefix = "难度槽";

    public UiText? txt玩家等级数字;
    public UiText? txt绿钥匙数量;
    public UiImage? img经验;

    /// <summary>Slot i holds the card of the i-th difficulty.</summary>
    public List<LayoutBox> diffTransList = [];

    private readonly List<LevelItem> levelItems = [];
    private Vector2 levelInitSize;

    // Bumped by every hide, so that a card whose template arrives after the panel was hidden again is dropped.
    private int showCount;

    /// <summary>The difficulty cards now shown, in the order they arrived.</summary>
    public IReadOnlyList<LevelItem> LevelItems => levelItems;

    public override void ShowMe()
    {
        ClearCards();
        var player = GameDataMgr.Instance;
        player.SetPlayerKey();
        var difficulties = GameLevelMgr.Instance.difficultyList;
        var shown = showCount;
        for (var i = 0; i < difficulties.Count; i++)
        {
            var index = i;
            var info = difficulties[i];
            ABResMgr.Instance.LoadResAsync<Template>(ItemBundle, CardItemName, template => CardLoaded(template, index, info, shown));
        }

        ExperienceBar.Fill(img经验, levelInitSize, player);
        if (txt玩家等级数字 is not null)
        {
            txt玩家等级数字.text = player.playerLevel.ToString(CultureInfo.InvariantCulture);
        }

        if (txt绿钥匙数量 is not null)
        {
            txt绿钥匙数量.text = (player.nowLevelInfo?.f_yaoshi1 ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    public override void HideMe() => ClearCards();

    /// <summary>Enter goes into the chosen difficulty, Esc back to the start menu.</summary>
    public override bool PressKey(Key key) => key switch
    {
        Key.Enter => PressButton("btn进入难度"),
        Key.Escape => PressButton("btn返回"),
        _ => true,
    };

    protected override void ClickBtn(string btnName)
    {
        var ui = UIMgr.Instance;
        switch (btnName)
        {
            case "btn返回":
                ui.HidePanel<ChooseLevelPanel>();
                ui.ShowPanel<BeginPanel>(E_UILayer.Middle);
                break;
            case "btn进入难度":
                if (GameLevelMgr.Instance.nowDifficultyInfo is not null)
                {
                    ui.HidePanel<ChooseLevelPanel>();
                    ui.ShowPanel<ReadyPanel>(E_UILayer.Middle);
                }

                break;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        txt玩家等级数字 ??= Control<UiText>("txt玩家等级数字");
        txt绿钥匙数量 ??= Control<UiText>("txt绿钥匙数量");
        img经验 ??= Control<UiImage>("img经验");
        levelInitSize = ExperienceBar.FullSize(img经验);
        if (diffTransList.Count == 0)
        {
            for (var i = 1; Owner.FindDescendant(SlotPrefix + i.ToString(CultureInfo.InvariantCulture))?.GetComponent<LayoutBox>() is { } slot; i++)
            {
                diffTransList.Add(slot);
            }
        }
    }

    private void CardLoaded(Template? template, int index, T_Difficulty info, int shown)
    {
        if (template is null || IsDestroyed || Owner.IsDestroyed || shown != showCount)
        {
            return;
        }

        if (index >= diffTransList.Count)
        {
            Log.Warning("难度选择面板没有第" + (index + 1).ToString(CultureInfo.InvariantCulture) + "个难度槽，" + info.f_ndmc + " 的卡片无处可放");
            return;
        }

        var slot = diffTransList[index];
        var obj = Runtime.World.Instantiate(template, slot.Owner, keepWorldPlacement: false);
        var card = obj.GetComponent<LevelItem>() ?? obj.AddComponent<LevelItem>();
        card.SetRectPos(slot);
        card.InitInfo(info);

        // The chosen difficulty survives the panel: its new card shows it selected again.
        var levels = GameLevelMgr.Instance;
        if (levels.nowDifficultyInfo == info)
        {
            card.ClickItem(null);
        }

        levelItems.Add(card);
    }

    private void ClearCards()
    {
        showCount++;
        foreach (var card in levelItems)
        {
            card.Owner.Destroy();
        }

        levelItems.Clear();
    }
}
