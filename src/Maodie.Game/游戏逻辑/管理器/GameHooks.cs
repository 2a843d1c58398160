using Maodie.Engine;
using Maodie.Engine.Scene;
using Maodie.Game.ExcelData.DataClass;

namespace Maodie.Game.游戏逻辑.管理器;

/// <summary>
/// Where the progression and level managers reach the screens and the battlefield. Each entry is set
/// by the part of the game that owns the operation; an entry nobody has set is skipped. Every entry is
/// cleared when a new host is made, so one run's wiring never leaks into the next.
/// </summary>
public static class GameHooks
{
    static GameHooks()
    {
        Runtime.OnNextHost(Reset);
    }

    /// <summary>Battle HUD through the UI manager's panel lookup: <c>GamePanel.ChangePlayerKey</c>.</summary>
    public static Action? RefreshGamePanelKeys { get; set; }

    /// <summary>Battle HUD through the UI manager's panel lookup: <c>GamePanel.ChangeTips</c> with the text.</summary>
    public static Action<string>? ShowGamePanelTips { get; set; }

    /// <summary>Battle HUD through the UI manager's panel lookup: <c>GamePanel.ChangeLevelNum</c> (difficulty id, level number).</summary>
    public static Action<int, int>? ShowGamePanelLevelNum { get; set; }

    /// <summary>
    /// Preparation screen through the UI manager's panel lookup: <c>ReadyPanel</c>'s base level, hit points,
    /// attack, upgrade price and cotton-swab count, read from the progression manager.
    /// </summary>
    public static Action? RefreshReadyPanelBase { get; set; }

    /// <summary>Battlefield set-up: the battlefield manager's <c>CreatePlayerBase</c>.</summary>
    public static Action? CreatePlayerBase { get; set; }

    /// <summary>Battlefield set-up: the battlefield manager's <c>CreateEnemyBase</c>.</summary>
    public static Action? CreateEnemyBase { get; set; }

    /// <summary>Enemy waves: the battlefield manager's <c>CreateFirstWaveEnemy</c>, which sets the wave number to 1.</summary>
    public static Action? CreateFirstWaveEnemy { get; set; }

    /// <summary>Enemy waves: the battlefield manager's <c>CreateNowWaveEnemy</c>, which advances the wave number.</summary>
    public static Action? CreateNowWaveEnemy { get; set; }

    /// <summary>Battle HUD through the UI manager's panel lookup: <c>GamePanel.ChangeWaveNum</c> with the wave number.</summary>
    public static Action<int>? ShowGamePanelWaveNum { get; set; }

    /// <summary>Battle HUD: the unit card's <c>MaodieItem.ReduceMaodieNum</c> (the card, its new stock).</summary>
    public static Action<Component?, int>? ReduceMaodieNum { get; set; }

    /// <summary>Result: <c>ShowPanel&lt;SettlementPanel&gt;</c> on the top layer, then <c>ChangeTitle</c> with the text.</summary>
    public static Action<string>? ShowSettlementPanel { get; set; }

    /// <summary>Result: <c>ShowPanel&lt;WinPanel&gt;</c> on the middle layer, then <c>ChangeLevelAndExp</c>.</summary>
    public static Action? ShowWinPanel { get; set; }

    /// <summary>Sun attack: <c>ShowPanel&lt;SunPanel&gt;</c> on the middle layer.</summary>
    public static Action? ShowSunPanel { get; set; }

    /// <summary>Sun attack: <c>HidePanel&lt;SunPanel&gt;</c>.</summary>
    public static Action? HideSunPanel { get; set; }

    /// <summary>Start menu through the UI manager: <c>ShowPanel&lt;BeginPanel&gt;</c> on the middle layer.</summary>
    public static Action? ShowBeginPanel { get; set; }

    /// <summary>Preparation screen through the UI manager's panel lookup: <c>ReadyPanel.ChangeMaodieInfo</c> with the selected unit.</summary>
    public static Action<T_Role>? ShowReadyPanelMaodieInfo { get; set; }

    /// <summary>Pause: <c>ShowPanel&lt;SettingPanel&gt;</c> on the top layer, which pauses the game.</summary>
    public static Action? ShowSettingPanel { get; set; }

    /// <summary>
    /// Advert boosts: sets the pending reward (1 the strongest unit, 2 the sun attack), points the advert
    /// service's completion at paying it, and plays a rewarded video. Unset, no advert is shown and nothing is paid.
    /// </summary>
    public static Action<int>? PlayRewardAdvert { get; set; }

    private static void Reset()
    {
        ShowReadyPanelMaodieInfo = null;
        ShowSettingPanel = null;
        PlayRewardAdvert = null;
        ShowBeginPanel = null;
        RefreshGamePanelKeys = null;
        ShowGamePanelTips = null;
        ShowGamePanelLevelNum = null;
        RefreshReadyPanelBase = null;
        CreatePlayerBase = null;
        CreateEnemyBase = null;
        CreateFirstWaveEnemy = null;
        CreateNowWaveEnemy = null;
        ShowGamePanelWaveNum = null;
        ReduceMaodieNum = null;
        ShowSettlementPanel = null;
        ShowWinPanel = null;
        ShowSunPanel = null;
        HideSunPanel = null;
        Runtime.OnNextHost(Reset);
    }
}
