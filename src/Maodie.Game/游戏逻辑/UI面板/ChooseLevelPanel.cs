using System.Globalization;
using System.Numerics;
using Maodie.Engine.Input;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData.DataClass;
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

    private SlotItems<LevelItem> levelItems = null!;
    private Vector2 levelInitSize;

    /// <summary>The experience bar's full size, as its template draws it.</summary>
    public Vector2 LevelInitSize => levelInitSize;

    /// <summary>The difficulty cards now shown, in the order they arrived.</summary>
    public IReadOnlyList<LevelItem> LevelItems => levelItems.Items;

    public override void ShowMe()
    {
        levelItems.Clear();
        var player = GameDataMgr.Instance;
        player.SetPlayerKey();
        var difficulties = GameLevelMgr.Instance.difficultyList;
        for (var i = 0; i < difficulties.Count; i++)
        {
            var info = difficulties[i];
            levelItems.Make(i, card => ShowCard(card, info), info.f_ndmc + " 的卡片");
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

        RefreshEnter();
    }

    /// <summary>The enter button looks pressable only while a difficulty is chosen (pressed without one it does nothing).</summary>
    public void RefreshEnter()
    {
        if (Control<UiButton>("btn进入难度") is { } enter)
        {
            enter.Interactable = GameLevelMgr.Instance.nowDifficultyInfo is not null;
        }
    }

    public override void HideMe() => levelItems.Clear();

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
        levelItems = new SlotItems<LevelItem>(this, ItemBundle, CardItemName, diffTransList);
        levelItems.FindSlots(SlotPrefix);
    }

    private static void ShowCard(LevelItem card, T_Difficulty info)
    {
        card.InitInfo(info);

        // The chosen difficulty survives the panel: its new card shows it selected again.
        if (GameLevelMgr.Instance.nowDifficultyInfo == info)
        {
            card.ClickItem(null);
        }
    }
}
