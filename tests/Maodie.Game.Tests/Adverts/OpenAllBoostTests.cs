/*
 * Plays the open-all boost from the preparation screen in a booted game, once with the screen open
 * and once with it closed before the reward arrives. Both tests get a filled screen and a loaded
 * video from OpenPreparation, then press the boost, watch the advert and close it. They judge the
 * result by the chests' rewards and by the f_num stock in the player's list.
 */
using Maodie.Engine.Diagnostics;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.广告;

namespace Maodie.Game.Tests.Adverts;

/// <summary>The preparation screen's open-all boost, in a game started as the executable starts it.</summary>
public sealed class OpenAllBoostTests : AdvertTest
{
    private ReadyPanel OpenPreparation()
    {
        WriteSettings(QuickSettings);
        GameStart.Boot(Host.Folders);
        Host.Advance(1.5);
        UIMgr.Instance.HidePanel<BeginPanel>();
        UIMgr.Instance.ShowPanel<ReadyPanel>();
        // Each chest has to be in place first, because the boost's result is compared with
        // BoxItems.Count.
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<ReadyPanel>() is { } r && r.BoxItems.Count == r.boxTrans.Count, 60));
        Host.Step(2);
        UntilVideoLoaded();
        return UIMgr.Instance.GetPanel<ReadyPanel>()!;
    }

    [Fact]
    public void Watched_on_the_open_preparation_screen_it_opens_every_chest_once_after_clearing_the_notes()
    {
        var ready = OpenPreparation();
        Assert.Empty(ready.RewardItems);
        var stock = Player.playerMaodieList.Sum(r => r.f_num);

        Hands.Press<ReadyPanel>("btn广告全开");
        var overlay = UntilPlaying();
        Assert.Equal(E_RewardType.广告全开, RewardObtain.rewardType);
        UntilWatched(overlay);
        PressOnOverlay("btn关闭", settle: 6);

        // One reward per chest; opening them twice would give a larger count.
        Assert.Equal(ready.BoxItems.Count, ready.RewardItems.Count);
        Assert.True(Player.playerMaodieList.Sum(r => r.f_num) > stock);
        Assert.True(ready.Owner.ActiveInHierarchy);
        AssertNoErrors();
    }

    [Fact]
    public void Arriving_after_the_preparation_screen_closed_it_pays_nothing()
    {
        var ready = OpenPreparation();
        Hands.Press<ReadyPanel>("btn广告全开");
        var overlay = UntilPlaying();
        UIMgr.Instance.HidePanel<ReadyPanel>();
        // ToList fixes the numbers now. A lazy query would be read again at the comparison and
        // match itself.
        var stock = Player.playerMaodieList.Select(r => r.f_num).ToList();
        UntilWatched(overlay);
        PressOnOverlay("btn关闭", settle: 6);

        // Proves the close callback ran, so the unchanged stock is not just an advert that never
        // finished.
        Assert.True(Logs.Contains(LogLevel.Info, Example.LogPrefix + "rewardVideoAd close on main thread: True"));
        Assert.Equal(stock, Player.playerMaodieList.Select(r => r.f_num));
        Assert.Empty(ready.RewardItems);
        AssertNoErrors();
    }
}
