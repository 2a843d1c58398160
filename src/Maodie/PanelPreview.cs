using System.Collections;
using Maodie.Engine;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game;
using Maodie.Game.ExcelData;
using Maodie.Game.Framework.AB;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.Mono;
using Maodie.Game.Framework.Res;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie;

/// <summary>
/// <c>--panel NAME</c>: boots the game and shows one panel template through the UI manager, with its
/// panel class (or a stand-in of that name where the screen's class is still to come) and sample contents, for looking at a screen's layout.
/// </summary>
internal static class PanelPreview
{
    public static readonly string[] Names =
    [
        "BeginPanel", "ChooseLevelPanel", "ReadyPanel", "GamePanel", "TipPanel", "SunPanel", "KaifaPanel", "WinPanel", "SettingPanel", "SettlementPanel",
    ];

    private static readonly string[] Units = ["蜘蛛耄耋", "足球耄耋", "摩托耄耋", "篮球耄耋", "拳击耄耋", "水母耄耋", "向日葵耄耋", "核弹耄耋", "樱桃炸弹耄耋"];

    private static readonly string[] Difficulties = ["入门", "简单", "普通", "进阶", "困难", "噩梦", "地狱", "炼狱", "深渊", "传说", "无尽模式"];

    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0;

    public static void Show(string name)
    {
        if (name is "GamePanel" or "SunPanel" or "TipPanel" or "SettlementPanel" or "WinPanel")
        {
            Runtime.Scenes.Load(GameStart.BattleSceneName);
        }

        var ui = UIMgr.Instance;
        switch (name)
        {
            case "BeginPanel": ui.ShowPanel<BeginPanel>(); break;
            case "ChooseLevelPanel": ui.ShowPanel<ChooseLevelPanel>(callBack: p => FillSlots(p, "难度槽", "LevelItem", Difficulty)); break;
            case "ReadyPanel": ui.ShowPanel<ReadyPanel>(callBack: FillReady); break;
            case "GamePanel": MonoMgr.Instance.StartRoutine(ShowBattlePanel()); break;
            case "TipPanel": ui.ShowPanel<TipPanel>(callBack: FillTips); break;
            case "SunPanel": ui.ShowPanel<SunPanel>(); break;
            case "KaifaPanel": ui.ShowPanel<KaifaPanel>(); break;
            case "WinPanel": ui.ShowPanel<WinPanel>(); break;
            case "SettingPanel": ui.ShowPanel<SettingPanel>(E_UILayer.Top); break;
            case "SettlementPanel": ui.ShowPanel<SettlementPanel>(E_UILayer.Top); break;
        }
    }

    /// <summary>
    /// The battle panel as a level shows it: the shipped tables loaded, sample stock and cotton swabs,
    /// difficulty 2 level 7 at wave 3, the fourth card selected, a reward and a cotton-swab note and an announcement.
    /// </summary>
    private static IEnumerator ShowBattlePanel()
    {
        var tables = BinaryDataMgr.Instance;
        if (tables.tableDic.Count < 5)
        {
            tables.InitData();
        }

        for (var i = 0; i < 600 && tables.tableDic.Count < 5; i++)
        {
            yield return null;
        }

        var data = GameDataMgr.Instance;
        var levels = GameLevelMgr.Instance;
        if (data.playerMaodieList.Count == 0)
        {
            data.LoadRoleData();
            data.LoadRewardData();
            data.LoadPlayerLevelData();
            levels.LoadDifficultyData();
            levels.LoadGameLevelData();
        }

        for (var i = 0; i < data.playerMaodieList.Count; i++)
        {
            data.playerMaodieList[i].f_num = (i * 7) % 12;
        }

        data.playerKey = 37;
        levels.nowDifficultyInfo = levels.difficultyList.Count > 1 ? levels.difficultyList[1] : null;
        levels.nowLevelNum = 7;
        levels.nowWaveNum = 3;
        GamePanel? shown = null;
        UIMgr.Instance.ShowPanel<GamePanel>(callBack: p => shown = p);
        for (var i = 0; i < 10 && (shown is null || shown.MaodieItems.Count < data.playerMaodieList.Count); i++)
        {
            yield return null;
        }

        shown?.SelectCardInSlot(3);
        shown?.ChangeTips("第7关的第一波敌人即将到来");
        if (data.rewardBox2List.Count > 0)
        {
            EventCenter.Instance.EventTrigger(E_EventType.添加奖励物件, data.rewardBox2List[0]);
        }

        EventCenter.Instance.EventTrigger(E_EventType.添加棉签, 3);
    }

    private static void FillReady(ReadyPanel panel)
    {
        var content = panel.Owner.FindDescendant("Content")!;
        for (var i = 0; i < Units.Length; i++)
        {
            var card = ABMgr.Instance.LoadRes<SceneObject>("uiitem", "maodieItem")!;
            card.SetParent(content, keepWorldPlacement: false);
            Card(card, i);
        }

        FillSlots(panel, "宝箱槽", "boxItem", (box, i) =>
        {
            var atlas = ResMgr.Instance.Load<SpriteAtlas>("图片/宝箱");
            box.FindChild("imgBox")!.GetComponent<UiImage>()!.sprite = atlas?.GetSprite("宝箱" + (i + 1));
            box.FindChild("价格/keyNum")!.GetComponent<UiText>()!.text = i switch { 0 => "1", 1 => "10", _ => "100" };
        });
    }

    private static void FillTips(TipPanel panel)
    {
        panel.Owner.FindDescendant("txtTips1")!.GetComponent<UiText>()!.text = "点击下方耄耋框选中耄耋，然后再次点击屏幕就能放置耄耋，摧毁敌方叮咚鸡即可胜利，每一个难度总共有十关，全部通关可解锁下一难度";
        panel.Owner.FindDescendant("txtTips2")!.GetComponent<UiText>()!.text = "击败敌方耄耋可以获得棉签，当棉签足够时点击右侧的耄耋头像即可进行抽奖";
        panel.Owner.FindDescendant("txtTips4")!.GetComponent<UiText>()!.text = "点击“获取核弹”可以获得最强耄耋\r\n点击“召唤太阳”可以秒杀一切";
        panel.Owner.FindDescendant("txtTips3")!.SetActive(true);
    }

    private static void FillSlots(BasePanel panel, string slotPrefix, string item, Action<SceneObject, int> fill)
    {
        for (var i = 0; ; i++)
        {
            var slot = panel.Owner.FindDescendant(slotPrefix + (i + 1));
            if (slot is null)
            {
                return;
            }

            var made = ABMgr.Instance.LoadRes<SceneObject>("uiitem", item);
            if (made is null)
            {
                return;
            }

            made.SetParent(slot, keepWorldPlacement: false);
            fill(made, i);
        }
    }

    private static void Card(SceneObject card, int i)
    {
        var atlas = ResMgr.Instance.Load<SpriteAtlas>("图片/耄耋");
        card.FindChild("imgIcon")!.GetComponent<UiImage>()!.sprite = atlas?.GetSprite(Units[i % Units.Length]);
        card.FindDescendant("txtNum")!.GetComponent<UiText>()!.text = ((i * 7) % 12).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (i == 3)
        {
            var ui = ResMgr.Instance.Load<SpriteAtlas>("图片/界面");
            card.FindChild("imgBK")!.GetComponent<UiImage>()!.sprite = ui?.GetSprite("卡牌选中");
        }
    }

    private static void Difficulty(SceneObject item, int i)
    {
        item.FindChild("txtName")!.GetComponent<UiText>()!.text = Difficulties[i % Difficulties.Length];
        item.FindChild("txtLock")!.GetComponent<UiText>()!.text = i == 0 ? "已通关" : "未通关";
        item.FindChild("img锁")!.SetActive(i > 1);
        item.FindChild("img选中")!.SetActive(i == 1);
    }

    private abstract class Stand : BasePanel
    {
        public override void ShowMe()
        {
        }

        public override void HideMe()
        {
        }
    }

    private sealed class BeginPanel : Stand;

    private sealed class ChooseLevelPanel : Stand;

    private sealed class ReadyPanel : Stand;

    private sealed class TipPanel : Stand;

    private sealed class KaifaPanel : Stand;

    private sealed class WinPanel : Stand;

    private sealed class SettingPanel : Stand;

    private sealed class SettlementPanel : Stand;
}
