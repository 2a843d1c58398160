using Maodie.Engine.Scene;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.UI面板;

/// <summary>
/// Connects the managers' battle-screen entries to the screen. Panel refreshes go through the UI manager's
/// lookup, so they reach the battle panel once it has been asked for and do nothing before.
/// </summary>
public static class BattleHudHooks
{
    /// <summary>Sets the entries; needed once per host (a new host clears them).</summary>
    public static void Wire()
    {
        GameHooks.RefreshGamePanelKeys = () => UIMgr.Instance.GetPanel<GamePanel>(p => p.ChangePlayerKey());
        GameHooks.ShowGamePanelTips = tips => UIMgr.Instance.GetPanel<GamePanel>(p => p.ChangeTips(tips));
        GameHooks.ShowGamePanelLevelNum = (difficulty, level) => UIMgr.Instance.GetPanel<GamePanel>(p => p.ChangeLevelNum(difficulty, level));
        GameHooks.ShowGamePanelWaveNum = wave => UIMgr.Instance.GetPanel<GamePanel>(p => p.ChangeWaveNum(wave));
        GameHooks.ReduceMaodieNum = ReduceMaodieNum;
        GameHooks.ShowSunPanel = () => UIMgr.Instance.ShowPanel<SunPanel>(E_UILayer.Middle);
        GameHooks.HideSunPanel = () => UIMgr.Instance.HidePanel<SunPanel>();
    }

    private static void ReduceMaodieNum(Component? card, int num)
    {
        // The selection may point at a card destroyed with its panel: that counts as no card.
        if (card is MaodieItem { IsDestroyed: false } item && !item.Owner.IsDestroyed)
        {
            item.ReduceMaodieNum(num);
        }
    }
}
