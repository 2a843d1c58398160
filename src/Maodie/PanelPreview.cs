using System.Collections;
using Maodie.Engine;
using Maodie.Engine.Tween;
using Maodie.Game;
using Maodie.Game.ExcelData;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.Mono;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie;

/// <summary>
/// <c>--panel NAME</c>: boots the game and shows one screen through the UI manager and its own panel class,
/// over the screen it is opened from, with sample progress (a player at level 7 partway to level 8, two
/// difficulties cleared and the third chosen, some stock and cotton swabs), for looking at a screen's layout.
/// </summary>
internal static class PanelPreview
{
    public static readonly string[] Names =
    [
        "BeginPanel", "ChooseLevelPanel", "ReadyPanel", "GamePanel", "TipPanel", "SunPanel", "KaifaPanel", "WinPanel", "SettingPanel", "SettlementPanel",
    ];

    // Frames to wait at most for the tables, the cards or the chests before showing what there is.
    private const int PatienceFrames = 600;

    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0;

    public static void Show(string name)
    {
        // The battle's screens come with the battle scene; its start-up does not load the tables, so the preview does.
        var inBattle = name is "GamePanel" or "SunPanel" or "TipPanel" or "SettlementPanel" or "WinPanel";
        if (inBattle)
        {
            Runtime.Scenes.Load(GameStart.BattleSceneName);
        }

        MonoMgr.Instance.StartRoutine(Preview(name, inBattle));
    }

    private static IEnumerator Preview(string name, bool inBattle)
    {
        if (inBattle)
        {
            yield return LoadTables();
        }
        else
        {
            // The start scene's start-up fills the managers a second after it begins.
            for (var i = 0; i < PatienceFrames && GameDataMgr.Instance.playerMaodieList.Count == 0; i++)
            {
                yield return null;
            }
        }

        SampleProgress();
        var ui = UIMgr.Instance;
        switch (name)
        {
            case "BeginPanel":
                ui.ShowPanel<BeginPanel>();
                break;
            case "ChooseLevelPanel":
                ui.HidePanel<BeginPanel>();
                ui.ShowPanel<ChooseLevelPanel>();
                break;
            case "ReadyPanel":
                ui.HidePanel<BeginPanel>();
                yield return ShowReady();
                break;
            case "KaifaPanel":
                ui.ShowPanel<KaifaPanel>();
                break;
            case "SettingPanel":
                ui.ShowPanel<SettingPanel>(E_UILayer.Top);
                break;
            case "GamePanel":
                yield return ShowBattlePanel();
                break;
            case "TipPanel":
                yield return ShowBattlePanel();
                ui.ShowPanel<TipPanel>(callBack: FinishTyping);
                break;
            case "SunPanel":
                yield return ShowBattlePanel();
                ui.ShowPanel<SunPanel>();
                break;
            case "SettlementPanel":
                yield return ShowBattlePanel();
                ui.ShowPanel<SettlementPanel>(E_UILayer.Top, static p => p.ChangeTitle("关卡胜利"));
                break;
            case "WinPanel":
                yield return ShowBattlePanel();
                GameDataMgr.Instance.temExp = 360;
                ui.ShowPanel<WinPanel>(callBack: static p => p.ChangeLevelAndExp());
                break;
        }
    }

    /// <summary>The shipped tables, and the managers filled from them as the start scene's start-up fills them.</summary>
    private static IEnumerator LoadTables()
    {
        var tables = BinaryDataMgr.Instance;
        if (tables.tableDic.Count < 5)
        {
            tables.InitData();
        }

        for (var i = 0; i < PatienceFrames && tables.tableDic.Count < 5; i++)
        {
            yield return null;
        }

        var data = GameDataMgr.Instance;
        if (data.playerMaodieList.Count == 0)
        {
            GameStart.FillManagersFromTables();
        }
    }

    /// <summary>
    /// A player some way into the game: level 7 with 60 % of the way to level 8 behind them, the base at
    /// level 3, 37 cotton swabs, a stock of each unit, the first two difficulties cleared, the third open
    /// and chosen, the rest locked.
    /// </summary>
    private static void SampleProgress()
    {
        var data = GameDataMgr.Instance;
        data.playerLevel = 7;
        var rows = data.playerLevelList;
        if (rows.Count > 7)
        {
            data.playerExp = rows[6].f_djjy + ((rows[7].f_djjy - rows[6].f_djjy) * 3 / 5);
        }

        data.playerBaseLevel = 2;
        data.playerKey = 37;
        for (var i = 0; i < data.playerMaodieList.Count; i++)
        {
            data.playerMaodieList[i].f_num = (i * 7 % 12) + 1;
        }

        var levels = GameLevelMgr.Instance;
        for (var i = 0; i < levels.difficultyList.Count; i++)
        {
            var difficulty = levels.difficultyList[i];
            difficulty.isShow = i <= 2;
            difficulty.isDone = i < 2;
        }

        levels.nowDifficultyInfo = levels.difficultyList.Count > 2 ? levels.difficultyList[2] : null;
        levels.nowLevelNum = 7;
        levels.nowWaveNum = 3;
    }

    /// <summary>The preparation screen with the fourth unit's details open and the second chest opened.</summary>
    private static IEnumerator ShowReady()
    {
        ReadyPanel? shown = null;
        UIMgr.Instance.ShowPanel<ReadyPanel>(callBack: p => shown = p);
        var units = GameDataMgr.Instance.playerMaodieList.Count;
        for (var i = 0; i < PatienceFrames && (shown is null || shown.Gallery.Count < units || shown.BoxItems.Count < 3); i++)
        {
            yield return null;
        }

        // A chest draws its kind in its first frame.
        yield return null;
        if (shown is null)
        {
            yield break;
        }

        if (shown.Gallery.Count > 3)
        {
            shown.Gallery[3].GetComponent<MaodieItem>()?.ClickItem(null);
        }

        if (shown.BoxItems.Count > 1)
        {
            shown.BoxItems[1].OpenBox();
        }
    }

    /// <summary>The tips typed out to the end, so the closing line shows as it does once the first tip is done.</summary>
    private static void FinishTyping(TipPanel panel)
    {
        foreach (var tip in new[] { panel.txtTips1, panel.txtTips2, panel.txtTips4 })
        {
            if (tip is not null)
            {
                Tweens.Kill(tip, complete: true);
            }
        }
    }

    /// <summary>
    /// The battle panel as a level shows it: difficulty 3 level 7 at wave 3, the fourth card selected, a
    /// reward and a cotton-swab note and an announcement.
    /// </summary>
    private static IEnumerator ShowBattlePanel()
    {
        var data = GameDataMgr.Instance;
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
}
