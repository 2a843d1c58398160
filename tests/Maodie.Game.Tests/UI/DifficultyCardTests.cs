using System.Numerics;
using Maodie.Engine.Animation;
using Maodie.Engine.Input;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.AB;
using Maodie.Game.Framework.UI;
using Maodie.Game.Tests.Progress;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;

namespace Maodie.Game.Tests.UI;

/// <summary>
/// The difficulty cards of the shipped card template: their controller's state follows the two bools the
/// card sets ("isLock", true while the difficulty is open, and "isSelect"), and the lock cover and the
/// selection frame go with them, through taps on the difficulty choice as the player makes them.
/// </summary>
public sealed class DifficultyCardTests : HostTest
{
    private const string Locked = "未开放";
    private const string Open = "开放";
    private const string Selected = "选中";

    /// <summary>Every pair of settings of the two bools, the second set after the first has been shown.</summary>
    public static TheoryData<bool, bool, bool, bool> BoolChanges
    {
        get
        {
            var data = new TheoryData<bool, bool, bool, bool>();
            bool[] both = [false, true];
            foreach (var open in both)
            {
                foreach (var select in both)
                {
                    foreach (var open2 in both)
                    {
                        foreach (var select2 in both)
                        {
                            data.Add(open, select, open2, select2);
                        }
                    }
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(BoolChanges))]
    public void The_card_controller_shows_the_state_its_two_bools_ask_for(bool open, bool select, bool open2, bool select2)
    {
        var card = ABMgr.Instance.LoadRes<SceneObject>(ChooseLevelPanel.ItemBundle, ChooseLevelPanel.CardItemName)!;
        var animator = card.GetComponent<AnimationPlayer>()!;
        Host.Step(1);
        Assert.Equal(Locked, animator.CurrentStateName);

        animator.SetBool(LevelItem.LockParameter, open);
        animator.SetBool(LevelItem.SelectParameter, select);
        Host.Step(1);
        Assert.Equal(StateFor(open, select), animator.CurrentStateName);

        animator.SetBool(LevelItem.LockParameter, open2);
        animator.SetBool(LevelItem.SelectParameter, select2);
        for (var i = 0; i < 30; i++)
        {
            Host.Step(1);
            Assert.Equal(StateFor(open2, select2), animator.CurrentStateName);
        }

        AssertNoErrors();
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void Taps_on_the_difficulty_choice_select_open_cards_only_and_one_at_a_time()
    {
        var levels = GameLevelMgr.Instance;
        var panel = ShowChoice(d =>
        {
            d.difficultyList[0].isDone = true;
            d.difficultyList[1].isShow = true;
        });
        var cards = CardsInOrder(panel);
        Assert.Equal(levels.difficultyList.Count, cards.Count);
        for (var i = 0; i < cards.Count; i++)
        {
            AssertLook(cards[i], open: i < 2, selected: false);
        }

        Assert.Equal("已通关", cards[0].txtLock!.text);
        Assert.Equal("未通关", cards[1].txtLock!.text);

        Tap(cards[1]);
        AssertLook(cards[1], open: true, selected: true);
        Assert.Same(levels.difficultyList[1], levels.nowDifficultyInfo);

        Tap(cards[0]);
        AssertLook(cards[0], open: true, selected: true);
        AssertLook(cards[1], open: true, selected: false);

        // A locked difficulty takes the tap but changes nothing.
        Tap(cards[5]);
        AssertLook(cards[5], open: false, selected: false);
        AssertLook(cards[0], open: true, selected: true);
        Assert.Same(levels.difficultyList[0], levels.nowDifficultyInfo);
        AssertNoErrors();
    }

    [Fact]
    public void The_chosen_difficulty_is_shown_selected_again_on_the_cards_of_the_next_visit()
    {
        var levels = GameLevelMgr.Instance;
        var panel = ShowChoice(d => d.difficultyList[1].isShow = true);
        Tap(CardsInOrder(panel)[1]);

        // Back to the start menu and in again: the cards are made anew.
        Host.Input.PressKey(Key.Escape);
        Host.Step(2);
        Host.Input.ReleaseKey(Key.Escape);
        Assert.False(panel.Owner.ActiveSelf);
        UIMgr.Instance.ShowPanel<ChooseLevelPanel>();
        Assert.True(Host.RunUntil(() => panel.LevelItems.Count == levels.difficultyList.Count && panel.LevelItems.All(c => !c.Owner.IsDestroyed), maxFrames: 60));
        Host.Step(2);

        var cards = CardsInOrder(panel);
        AssertLook(cards[1], open: true, selected: true);
        AssertLook(cards[0], open: true, selected: false);
        AssertLook(cards[2], open: false, selected: false);
        AssertNoErrors();
    }

    private static string StateFor(bool open, bool select) => !open ? Locked : select ? Selected : Open;

    private static void AssertLook(LevelItem card, bool open, bool selected)
    {
        Assert.Equal(StateFor(open, selected), card.animator!.CurrentStateName);
        Assert.Equal(!open, card.img锁!.Owner.ActiveSelf);
        Assert.Equal(selected, card.img选中!.Owner.ActiveSelf);
        Assert.Equal((open, selected), card.Look);
    }

    /// <summary>The shipped tables and difficulties, changed by <paramref name="progress"/>, and the difficulty choice shown as the start menu shows it.</summary>
    private ChooseLevelPanel ShowChoice(Action<GameLevelMgr> progress)
    {
        ProgressTables.LoadShipped(Host);
        var levels = GameLevelMgr.Instance;
        levels.LoadDifficultyData();
        GameDataMgr.Instance.LoadPlayerLevelData();
        progress(levels);

        ChooseLevelPanel? shown = null;
        UIMgr.Instance.ShowPanel<ChooseLevelPanel>(callBack: p => shown = p);
        Assert.True(Host.RunUntil(() => shown is not null && shown.LevelItems.Count == levels.difficultyList.Count, maxFrames: 60));
        Host.Step(2);
        return shown!;
    }

    /// <summary>The cards in the order of their difficulties.</summary>
    private static List<LevelItem> CardsInOrder(ChooseLevelPanel panel)
    {
        var order = GameLevelMgr.Instance.difficultyList;
        return [.. panel.LevelItems.OrderBy(c => order.IndexOf(c.DifficultyInfo!))];
    }

    /// <summary>A press and release on the middle of the card, through the interface's pointer routing.</summary>
    private void Tap(LevelItem card)
    {
        UIMgr.Instance.Canvas.Layout();
        var at = card.rectTransform!.Rect.Center;
        var screen = new Vector2(at.X, 1080f - at.Y);
        Host.Input.SetTouches([new TouchPoint(0, screen, TouchState.Began)]);
        Host.Step(1);
        Host.Input.SetTouches([new TouchPoint(0, screen, TouchState.Ended)]);
        Host.Step(1);
        Host.Input.SetTouches([]);
        Host.Step(1);
    }
}
