/*
 * Drives the settings panel's volume sliders and toggles by simulated taps and checks the result
 * on the music manager, on the panel's figures and on the audio sources themselves. Each test
 * first calls OpenSettings, which boots the game and presses its way from the start menu, then
 * moves sliders with TapAlong and samples effects with PlayEffect. The first test goes on to make
 * a second host over the same folders, which is how the kept volumes reach the next run.
 */
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Hosting;
using Maodie.Engine.UI;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Tests;

namespace Maodie.Game.Tests.UI;

/// <summary>
/// The music and effects volume sliders of the settings, used with taps from the start menu of a booted game:
/// heard at once, shown as a figure, kept for the next run, and the on / off toggles still mute.
/// </summary>
public sealed class VolumeTests : HostTest
{
    private readonly PlayerHands hands;

    public VolumeTests() => hands = new PlayerHands(Host);

    private static MusicMgr Music => MusicMgr.Instance;

    [Fact]
    public void The_sliders_set_the_volumes_at_once_and_the_next_run_keeps_them()
    {
        var panel = OpenSettings();
        Assert.Equal("100%", panel.txt音乐音量!.text);
        Assert.Equal(100f, panel.sld音乐!.Value);
        // Started before the sliders move, so that the later asserts cover both an effect already
        // playing and one begun afterwards.
        var effect = PlayEffect();

        TapAlong(panel.sld音乐, 0.25f);
        TapAlong(panel.sld音效!, 0.6f);

        Assert.Equal(0.25f, Music.musicVolume, 2);
        Assert.Equal("25%", panel.txt音乐音量.text);
        Assert.Equal(Music.bkMusicValue * 0.25f, Music.bkMusic!.volume, 2);
        Assert.Equal(0.6f, Music.soundVolume, 2);
        Assert.Equal("60%", panel.txt音效音量!.text);
        Assert.Equal(Music.soundValue * 0.6f, effect.volume, 2);
        Assert.Equal(Music.soundValue * 0.6f, PlayEffect().volume, 2);

        hands.Press<SettingPanel>("btn继续游戏");
        using var next = new HeadlessHost(3) { Folders = Host.Folders };
        // Read before the boot, so the kept volumes must be there as soon as the manager is used.
        Assert.Equal(0.25f, Music.musicVolume, 2);
        Assert.Equal(0.6f, Music.soundVolume, 2);
        GameStart.Boot(Host.Folders);
        next.Advance(1.5);
        // OpenSettings boots and advances only the first host, so the second is booted and
        // advanced here and the helper is told to skip that.
        var shown = OpenSettings(boot: false, host: next);
        // The slider counts from 0 to 100 while the manager holds a share, so 0.25 comes back as
        // 25.
        Assert.Equal(25f, shown.sld音乐!.Value);
        Assert.Equal("60%", shown.txt音效音量!.text);
        Assert.Equal(Music.bkMusicValue * 0.25f, Music.bkMusic!.volume, 2);
    }

    [Fact]
    public void The_toggles_still_mute_and_turned_on_again_play_at_the_slider_s_share()
    {
        var panel = OpenSettings();
        TapAlong(panel.sld音效!, 0.4f);
        TapAlong(panel.sld音乐!, 0.8f);

        var effects = panel.tog音效!;
        hands.Press(effects);
        Assert.Equal(0f, PlayEffect().volume);
        hands.Press(effects);
        Assert.Equal(MusicMgr.SoundOnVolume * 0.4f, PlayEffect().volume, 2);

        // The slider moved while the effects are off keeps them silent.
        hands.Press(effects);
        TapAlong(panel.sld音效!, 0.9f);
        Assert.Equal(0f, PlayEffect().volume);

        var music = panel.tog音乐!;
        hands.Press(music);
        Host.Step(3);
        Assert.False(Music.bkMusic!.isPlaying);
        hands.Press(music);
        Host.Step(3);
        Assert.True(Music.bkMusic.isPlaying);
        Assert.Equal(Music.bkMusicValue * 0.8f, Music.bkMusic.volume, 2);
        AssertNoErrors();
    }

    private SettingPanel OpenSettings(bool boot = true, HeadlessHost? host = null)
    {
        var h = new PlayerHands(host ?? Host);
        if (boot)
        {
            GameStart.Boot(Host.Folders);
            Host.Advance(1.5);
        }

        h.Press<BeginPanel>("btn设置");
        (host ?? Host).Step(3);
        return UIMgr.Instance.GetPanel<SettingPanel>()!;
    }

    /// <summary>A tap on the slider's track at <paramref name="share"/> of its length from the left.</summary>
    private void TapAlong(UiSlider slider, float share)
    {
        UIMgr.Instance.Canvas.Layout();
        var r = slider.GetComponent<LayoutBox>()!.Rect;
        // The layout measures y from the bottom and the pointer from the top, hence the flip
        // against the 1080 high picture. A share of 0.25 on a track at x 100, 400 wide, taps x
        // 200.
        hands.Tap(new Vector2(r.X + (r.Width * share), 1080f - r.Center.Y));
    }

    private Engine.Audio.AudioSource PlayEffect()
    {
        Engine.Audio.AudioSource? played = null;
        Music.PlaySound("boom", callBack: s => played = s);
        // The source arrives through the callback, perhaps some frames later, so the first host
        // runs up to 30 frames for it.
        Assert.True(Host.RunUntil(() => played is not null, 30));
        return played!;
    }
}
