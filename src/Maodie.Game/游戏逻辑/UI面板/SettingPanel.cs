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
/// again) and their volumes (kept too); go on, or (in battle) leave the battle for the start menu.
/// </summary>
public sealed class SettingPanel : BasePanel
{
    public UiToggle? tog音乐;
    public UiToggle? tog音效;

    /// <summary>The music and effects volumes, 0 … 100 per cent, each with its figure beside it.</summary>
    public UiSlider? sld音乐;
    public UiSlider? sld音效;
    public UiText? txt音乐音量;
    public UiText? txt音效音量;

    private bool volumeChanged;

    public override void ShowMe()
    {
        GameSpeedMgr.Instance.Hold(this);

        // The toggles show how the music and the effects really are.
        var music = MusicMgr.Instance;
        tog音乐?.SetIsOnWithoutNotify(music.bkMusicOn);
        tog音效?.SetIsOnWithoutNotify(music.SoundOn);
        ShowVolume(sld音乐, txt音乐音量, music.musicVolume);
        ShowVolume(sld音效, txt音效音量, music.soundVolume);
    }

    public override void HideMe()
    {
        GameSpeedMgr.Instance.Release(this);
        if (volumeChanged)
        {
            volumeChanged = false;
            Runtime.Preferences.Save();
        }
    }

    /// <summary>A volume as the panel writes it beside its slider.</summary>
    public static string VolumeText(float share) => MathF.Round(share * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Esc, Space or Enter closes the menu and the game goes on; the speed keys reach the battle screen
    /// behind, so the speed can be chosen while the game stands still.
    /// </summary>
    public override bool PressKey(Key key) => !GamePanel.IsSpeedKey(key) && PressButton("btn继续游戏");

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

    protected override void SliderValueChange(string sliderName, float value)
    {
        var share = value / 100f;
        switch (sliderName)
        {
            case "sld音乐":
                MusicMgr.Instance.SetMusicVolume(share);
                SetText(txt音乐音量, share);
                volumeChanged = true;
                break;
            case "sld音效":
                MusicMgr.Instance.SetSoundVolume(share);
                SetText(txt音效音量, share);
                volumeChanged = true;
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
        sld音乐 ??= Control<UiSlider>("sld音乐");
        sld音效 ??= Control<UiSlider>("sld音效");
        txt音乐音量 ??= Control<UiText>("txt音乐音量");
        txt音效音量 ??= Control<UiText>("txt音效音量");
    }

    private static void ShowVolume(UiSlider? slider, UiText? figure, float share)
    {
        slider?.SetValueWithoutNotify(share * 100f);
        SetText(figure, share);
    }

    private static void SetText(UiText? figure, float share)
    {
        if (figure is not null)
        {
            figure.text = VolumeText(share);
        }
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
