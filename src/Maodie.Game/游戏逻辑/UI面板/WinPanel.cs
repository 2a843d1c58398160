using System.Globalization;
using System.Numerics;
using Maodie.Engine.Input;
using Maodie.Engine;
using Maodie.Engine.UI;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.Pool;
using Maodie.Game.Framework.Scene;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.UI面板;

/// <summary>
/// A difficulty cleared (its tenth level won): the player's level, the experience gained in the battle and
/// the bar towards the next level; the only way on is back to the start. The game stands still while it is open.
/// </summary>
public sealed class WinPanel : BasePanel
{
    public UiText? txt经验数字;
    public UiImage? img经验;
    public UiText? txt玩家等级数字;

    private Vector2 levelInitSize;

    /// <summary>The experience bar's full size, as its template draws it.</summary>
    public Vector2 LevelInitSize => levelInitSize;

    /// <summary>The level-up check, the player's level, the battle's experience and the bar; the player record saved.</summary>
    public void ChangeLevelAndExp()
    {
        var player = GameDataMgr.Instance;
        player.PlayerUpgrade();
        if (txt玩家等级数字 is not null)
        {
            txt玩家等级数字.text = player.playerLevel.ToString(CultureInfo.InvariantCulture);
        }

        if (txt经验数字 is not null)
        {
            txt经验数字.text = player.temExp.ToString(CultureInfo.InvariantCulture);
        }

        ExperienceBar.Fill(img经验, levelInitSize, player);
        player.SavePlayerKeyAndLevelData();
    }

    public override void ShowMe()
    {
        GameObjectMgr.Instance.ClearMaodieList();
        ChangeLevelAndExp();
        World.Clock.TimeScale = 0f;
    }

    public override void HideMe()
    {
        GameDataMgr.Instance.ResetTempExp();
        World.Clock.TimeScale = 1f;
    }

    /// <summary>Enter goes back to the start; the battle behind hears no key.</summary>
    public override bool PressKey(Key key) => key != Key.Enter || PressButton("btn返回首页");

    protected override void ClickBtn(string btnName)
    {
        if (btnName == "btn返回首页")
        {
            BackToStart();
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        txt经验数字 ??= Control<UiText>("txt经验数字");
        img经验 ??= Control<UiImage>("img经验");
        txt玩家等级数字 ??= Control<UiText>("txt玩家等级数字");
        levelInitSize = ExperienceBar.FullSize(img经验);
    }

    /// <summary>Leaves the battle; the start scene's start-up opens the start menu when the scene is in.</summary>
    private void BackToStart()
    {
        var ui = UIMgr.Instance;
        var battlefield = GameObjectMgr.Instance;
        battlefield.EndLevel();
        ui.HidePanel<GamePanel>();
        ui.HidePanel<WinPanel>();
        MusicMgr.Instance.ClearSound();
        PoolMgr.Instance.ClearPool();
        battlefield.ClearMaodie();
        SceneMgr.Instance.LoadSceneAsyn(GameStart.StartSceneName, () =>
        {
            var objects = GameObjectMgr.Instance;
            objects.playerRoleInfo = null;
            PoolMgr.Instance.ClearPool();
            objects.ClearMaodie();
            ScheduleCall(nameof(ClearBattlefield), 2f, ClearBattlefield);
        });
    }

    /// <summary>
    /// Clears what a battle may have left. The call made 2 s after the start scene came in acts only while the
    /// game is still there: a player quick enough to be in the next battle by then keeps its units and pools.
    /// </summary>
    private static void ClearBattlefield()
    {
        if (SceneMgr.Instance.NowSceneIndex != 0 || GameObjectMgr.Instance.IsLevelRunning)
        {
            return;
        }

        GameObjectMgr.Instance.ClearMaodie();
        PoolMgr.Instance.ClearPool();
    }
}
