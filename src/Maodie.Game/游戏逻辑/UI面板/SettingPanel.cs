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
/// The settings, which are also the pause menu: the game stands still while it is open, in either scene.
/// Music and sound effects on or off (kept for the next run; turned on again, the screen's music plays
/// again); go on, or (in battle) leave the battle for the start menu.
/// </summary>
public sealed class SettingPanel : BasePanel
{
    public UiToggle? tog音乐;
    public UiToggle? tog音效;

    public override void ShowMe()
    {
        World.Clock.TimeScale = 0f;

        // The toggles show how the music and the effects really are.
        var music = MusicMgr.Instance;
        tog音乐?.SetIsOnWithoutNotify(music.bkMusicOn);
        tog音效?.SetIsOnWithoutNotify(music.SoundOn);
    }

    public override void HideMe()
    {
        World.Clock.TimeScale = 1f;
    }

    /// <summary>Esc, Space or Enter closes the menu and the game goes on.</summary>
    public override bool PressKey(Key key) => PressButton("btn继续游戏");

    protected override void ClickBtn(string btnName)
    {
        switch (btnName)
        {
            case "btn继续游戏":
                UIMgr.Instance.HidePanel<SettingPanel>();
                break;
            case "btn返回首页":
                UIMgr.Instance.HidePanel<SettingPanel>();
                if (SceneMgr.Instance.NowSceneIndex != 0)
                {
                    AbandonBattle();
                }

                break;
        }
    }

    protected override void ToggleValueChange(string sliderName, bool value)
    {
        switch (sliderName)
        {
            case "tog音乐":
                MusicMgr.Instance.SetMusicOn(value);
                break;
            case "tog音效":
                MusicMgr.Instance.SetSoundOn(value);
                break;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        tog音乐 ??= Control<UiToggle>("tog音乐");
        tog音效 ??= Control<UiToggle>("tog音效");
    }

    /// <summary>Leaves the battle for the start menu: the level ends first, then the battlefield and the pools go.</summary>
    private void AbandonBattle()
    {
        var ui = UIMgr.Instance;
        var battlefield = GameObjectMgr.Instance;
        battlefield.EndLevel();
        ui.HidePanel<GamePanel>();
        MusicMgr.Instance.ClearSound();
        battlefield.ClearMaodie();
        PoolMgr.Instance.ClearPool();
        SceneMgr.Instance.LoadSceneAsyn(GameStart.StartSceneName, () =>
        {
            ClearBattlefield();
            GameDataMgr.Instance.ResetTempExp();
            UIMgr.Instance.ShowPanel<BeginPanel>(E_UILayer.Middle);
            GameObjectMgr.Instance.playerRoleInfo = null;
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
