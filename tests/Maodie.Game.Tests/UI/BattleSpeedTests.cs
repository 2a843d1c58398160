using Maodie.Engine;
using Maodie.Engine.Hosting;
using Maodie.Engine.Input;
using Maodie.Game.Framework.UI;
using Maodie.Game.Tests.Adverts;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.Tests.UI;

/// <summary>
/// The battle speed the player picks with the speed button or F / Tab: the scaled clock runs at it in battle,
/// every screen that stops the game gives it back when it closes, and the choice is kept for the next run.
/// </summary>
public sealed class BattleSpeedTests : AdvertTest
{
    private float Scale => Host.Clock.TimeScale;

    private static string SpeedShown => UIMgr.Instance.GetPanel<GamePanel>()!.txt加速!.text;

    [Theory]
    [InlineData(Key.F)]
    [InlineData(Key.Tab)]
    public void The_keys_step_the_speed_round_and_the_button_shows_it(Key key)
    {
        StartLevel();
        Assert.Equal(1f, Scale);
        Assert.Equal("1×", SpeedShown);

        var seen = new List<(float, string)>();
        for (var i = 0; i < 4; i++)
        {
            Hands.PressKey(key);
            seen.Add((Scale, SpeedShown));
        }

        Assert.Equal([(2f, "2×"), (3f, "3×"), (1f, "1×"), (2f, "2×")], seen);

        // Game time runs at the chosen pace: two seconds of the clock in one second of frames.
        var before = Host.Clock.TimeExact;
        Host.Advance(1);
        Assert.Equal(2d, Host.Clock.TimeExact - before, 2);
    }

    [Fact]
    public void The_button_steps_the_speed_as_the_keys_do()
    {
        StartLevel();
        Hands.Press<GamePanel>("btn加速");
        Assert.Equal(2f, Scale);
        Assert.Equal("2×", SpeedShown);
    }

    [Fact]
    public void A_speed_chosen_while_paused_keeps_the_game_still_and_applies_when_the_pause_closes()
    {
        StartLevel();
        Hands.PressKey(Key.F); // 2×
        Hands.PressKey(Key.Escape);
        Assert.True(UIMgr.Instance.GetPanel<SettingPanel>() is { Owner.ActiveInHierarchy: true });
        Assert.Equal(0f, Scale);

        Hands.PressKey(Key.F); // 3×, the menu stays open and the game still
        Assert.True(UIMgr.Instance.GetPanel<SettingPanel>()!.Owner.ActiveInHierarchy);
        Assert.Equal(0f, Scale);
        Assert.Equal("3×", SpeedShown);

        Hands.Press<SettingPanel>("btn继续游戏");
        Assert.Equal(3f, Scale);
        AssertNoErrors();
    }

    [Fact]
    public void After_a_lost_level_the_settlement_stops_the_game_and_the_replay_runs_at_the_chosen_speed()
    {
        StartLevel();
        GameSpeedMgr.Instance.SetSpeed(3);
        Assert.Equal(3f, Scale);

        GameObjectMgr.Instance.playerMaodies.First(u => u.roleProperty.f_bzlx == 1).Dead();
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<SettlementPanel>() is { Owner.ActiveInHierarchy: true }, 120));
        Assert.Equal(0f, Scale);

        Hands.Press<SettlementPanel>("btn关卡");
        Assert.Equal(3f, Scale);
        Assert.Equal("3×", SpeedShown);
    }

    [Fact]
    public void The_advert_video_stops_the_game_and_gives_back_the_chosen_speed()
    {
        StartLevel();
        UntilVideoLoaded();
        Hands.PressKey(Key.Tab);
        Hands.Press<GamePanel>("btn快速充能");
        var overlay = UntilPlaying();
        Assert.Equal(0f, Scale);

        // The video takes every key: the speed cannot be changed behind it.
        Hands.PressKey(Key.F);
        Assert.Equal(2, GameSpeedMgr.Instance.Speed);

        UntilWatched(overlay);
        PressOnOverlay("btn关闭");
        Assert.Equal(2f, Scale);
    }

    [Fact]
    public void Leaving_the_battle_runs_the_menus_at_1x_and_the_next_run_battles_at_the_kept_speed()
    {
        StartLevel();
        Hands.PressKey(Key.F);
        Hands.PressKey(Key.F);
        Hands.PressKey(Key.Escape);
        Hands.Press<SettingPanel>("btn返回首页");
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<BeginPanel>() is { Owner.ActiveInHierarchy: true }, 120));
        Assert.Equal(1f, Scale);

        var folders = Host.Folders;
        using var next = new HeadlessHost(7) { Folders = folders };
        Assert.Equal(3, GameSpeedMgr.Instance.Speed);
        Assert.True(DirectLevel.Boot(folders, 2, 1));
        Assert.True(next.RunUntil(() => UIMgr.Instance.GetPanel<GamePanel>() is { Owner.ActiveInHierarchy: true }, 60));
        Assert.Equal(3f, next.Clock.TimeScale);
        Assert.Equal("3×", SpeedShown);
    }
}
