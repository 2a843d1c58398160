/*
 * Tests the battle screen by running the game on a stepped test host and reading back widgets,
 * manager state and warnings. xUnit builds a new instance per test case, so the constructor sets
 * the same starting state in the shared game singletons each time. Most tests then call ShowPanel,
 * which steps frames until the cards exist, act through a tap, a key, a manager call or an event,
 * and step or advance the clock before asserting. Panels, cards and notes load over several
 * frames, so those steps are part of each scenario. The helpers at the end find cards, chests and
 * notes by walking the live object tree.
 */
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Input;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.UI;
using Maodie.Game.Tests.Progress;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.广告;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;
using Maodie.Game.游戏逻辑.游戏物体.钥匙;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;

namespace Maodie.Game.Tests.UI;

/// <summary>
/// The battle screen built from the shipped templates and filled from the shipped tables, in the battle
/// scene: difficulty 2, level 7, wave 3, the player's nine units with stock 0 to 8 in list order.
/// </summary>
public sealed class BattleHudTests : HostTest
{
    public BattleHudTests()
    {
        // Scene index 1 goes with the battle scene and 0 with the start scene. Some behaviour
        // checked below, such as notes leaving the strip, depends on which one is current.
        Runtime.World.ChangeScene(GameStart.BattleSceneName, 1);
        ProgressTables.LoadShipped(Host);
        Data.LoadRoleData();
        Data.LoadRewardData();
        Data.LoadPlayerLevelData();
        Levels.LoadDifficultyData();
        Levels.LoadGameLevelData();
        // The role data must be loaded by now, since it fills this list. Giving each unit its own
        // index as stock makes the numbers distinct, so a card showing the wrong unit also shows
        // the wrong count.
        for (var i = 0; i < Units.Count; i++)
        {
            Units[i].f_num = i;
        }

        Data.playerKey = 37;
        // Single throws unless exactly one difficulty has id 2, so a changed table stops every
        // test here at once. It reads the list filled by LoadDifficultyData above.
        Levels.nowDifficultyInfo = Levels.difficultyList.Single(d => d.f_ndid == 2);
        Levels.nowLevelNum = 7;
        Levels.nowWaveNum = 3;
    }

    /// <summary>
    /// These shortcuts fetch the singleton on each access and keep no reference in the test class.
    /// </summary>
    private static GameDataMgr Data => GameDataMgr.Instance;

    private static GameLevelMgr Levels => GameLevelMgr.Instance;

    private static GameObjectMgr Objects => GameObjectMgr.Instance;

    /// <summary>
    /// This is the game's own list, not a copy, so a stock written here is what the cards and the
    /// unit factory work with.
    /// </summary>
    private static List<T_Role> Units => Data.playerMaodieList;

    // ---------------- showing the panel ----------------

    [Fact]
    public void Shown_the_panel_puts_one_card_per_unit_in_its_slot_with_the_numbers_of_the_level()
    {
        var panel = ShowPanel();

        Assert.Equal(9, Units.Count);
        // The label joins the difficulty id and the level number: difficulty 2 and level 7 give
        // 2_7.
        Assert.Equal("2_7", panel.txt关卡数!.text);
        Assert.Equal("第3波", panel.txt波数!.text);
        Assert.Equal("37", panel.txt绿钥匙数量!.text);
        Assert.False(panel.txt提示!.Owner.ActiveSelf);
        Assert.Same(UIMgr.Instance.GetLayerFather(E_UILayer.Middle), panel.Owner.Parent);
        for (var i = 0; i < Units.Count; i++)
        {
            var card = CardOf(panel, i);
            Assert.Same(Units[i], card.roleInfo);
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), card.txtNum!.text);
            Assert.NotNull(card.spriteSource);
            // The two sprites must differ, or the selection tests could not tell a selected card
            // from an unselected one.
            Assert.NotSame(card.spriteSelect, card.spriteSource);
            Assert.Same(card.spriteSource, card.imgBK!.sprite);
            Assert.Equal(Units[i].f_bzmc, card.imgIcon!.sprite!.Name);
        }

        // Each card sits on its slot.
        UIMgr.Instance.Canvas.Layout();
        Assert.Equal(panel.maodieTrans[4].Rect.Center, CardOf(panel, 4).layoutBox!.Rect.Center);
        AssertNoErrors();
    }

    [Fact]
    public void Hidden_the_panel_destroys_its_cards_and_shown_again_it_has_one_fresh_set()
    {
        // The copy is needed because hiding the panel empties its own card list, and the old cards
        // must still be reachable to check that they were destroyed.
        var panel = ShowPanel();
        var old = panel.MaodieItems.ToList();

        UIMgr.Instance.HidePanel<GamePanel>();
        Host.Step(1);
        Assert.All(old, c => Assert.True(c.Owner.IsDestroyed));
        Assert.Empty(panel.MaodieItems);

        UIMgr.Instance.ShowPanel<GamePanel>();
        UIMgr.Instance.ShowPanel<GamePanel>(); // shown twice in a row: still one card per slot
        Host.Step(3);
        Assert.Equal(9, panel.MaodieItems.Count);
        // The total alone could hide two cards in one slot and none in another, so each slot is
        // checked for exactly one child.
        Assert.All(panel.maodieTrans, slot => Assert.Single(slot.Owner.Children));
    }

    /// <summary>
    /// The first show and three frames only bring the panel object into being. The hide, show and
    /// hide that follow run without a frame between them, so the card loads of the second show are
    /// pending when the panel goes away. The last three frames give any late card time to appear.
    /// </summary>
    [Fact]
    public void Cards_still_loading_when_the_panel_is_hidden_never_turn_up()
    {
        UIMgr.Instance.ShowPanel<GamePanel>();
        Host.Step(3);
        var panel = UIMgr.Instance.GetPanel<GamePanel>()!;

        UIMgr.Instance.HidePanel<GamePanel>();
        UIMgr.Instance.ShowPanel<GamePanel>();
        UIMgr.Instance.HidePanel<GamePanel>(); // the cards of this show are still on their way
        Host.Step(3);

        Assert.Empty(panel.MaodieItems);
        Assert.All(panel.maodieTrans, slot => Assert.Empty(slot.Owner.Children));
    }

    // ---------------- the managers' entries ----------------

    [Fact]
    public void Going_on_from_level_9_shows_level_10_its_announcement_and_its_first_wave_on_the_screen()
    {
        var panel = ShowPanel();
        Levels.LoadNowLevelInfo();
        // Winning moves on from the current number, so 9 becomes 10. This checks that the label
        // handles two digits and that the announcement names the new level.
        Levels.nowLevelNum = 9;

        Levels.PlayerLevelWin();
        Data.AddPlayerKey1(5);

        Assert.Equal("2_10", panel.txt关卡数!.text);
        // With the level info loaded the label shows the wave out of the level's total. The first
        // test does not load that info and expects the short form without a total.
        Assert.Equal($"第1/{Levels.nowLevelInfo!.f_gkzbc}波", panel.txt波数!.text);
        Assert.Equal("第10关的第一波敌人即将到来", TipOf(panel));
        // The starting 37 plus 5 gives 42, and the label must follow at once, with no frame in
        // between.
        Assert.Equal("42", panel.txt绿钥匙数量!.text);
        // The sum covers both sides, so it fixes how many objects exist after the level change but
        // not how they are divided.
        Assert.Equal(2, Objects.playerMaodies.Count + Objects.enemyMaodies.Count);
    }

    /// <summary>
    /// ShowPanel is left out on purpose: the managers must do their own work with no panel to write
    /// to. The keys still go from 37 to 40 and the wave ends at 1 instead of the 3 set up in the
    /// constructor.
    /// </summary>
    [Fact]
    public void Before_the_panel_is_asked_for_the_managers_reach_no_screen_and_change_nothing_else()
    {
        Levels.LoadNowLevelInfo();
        Data.AddPlayerKey1(3);
        Levels.PlayerLevelLose();
        Host.Step(3);

        Assert.Null(UIMgr.Instance.GetPanel<GamePanel>());
        Assert.Equal(40, Data.playerKey);
        Assert.Equal(1, Levels.nowWaveNum);
        AssertNoErrors();
    }

    /// <summary>
    /// The second announcement replaces the text but does not restart the timer. The checks fall at
    /// 1.95 s, when the line is still visible, and at 2.05 s, when it is gone, although the second
    /// text has then been up for only 0.55 s.
    /// </summary>
    [Fact]
    public void Two_announcements_1_5_s_apart_both_go_2_s_after_the_first()
    {
        var panel = ShowPanel();
        var line = panel.txt提示!;

        panel.ChangeTips("第7关的第一波敌人即将到来");
        Assert.True(line.Owner.ActiveSelf);
        Assert.Equal("第7关的第一波敌人即将到来", line.text);
        Host.Advance(1.5);
        panel.ChangeTips(GameObjectMgr.NextWaveTips);
        Assert.Equal(GameObjectMgr.NextWaveTips, line.text);

        Host.Advance(0.45);
        Assert.True(line.Owner.ActiveSelf);
        Host.Advance(0.1);
        Assert.False(line.Owner.ActiveSelf);
    }

    // ---------------- selecting a card ----------------

    [Fact]
    public void A_tap_on_a_card_selects_it_and_a_tap_on_another_moves_the_selection()
    {
        var panel = ShowPanel();
        var second = CardOf(panel, 1);
        var fifth = CardOf(panel, 4);

        Tap(second);
        Assert.Same(second, Objects.nowRoleItem);
        Assert.Same(Units[1], Objects.playerRoleInfo);
        Assert.Same(second.spriteSelect, second.imgBK!.sprite);

        Tap(fifth);
        Assert.Same(fifth, Objects.nowRoleItem);
        Assert.Same(Units[4], Objects.playerRoleInfo);
        Assert.Same(second.spriteSource, second.imgBK.sprite);
        Assert.Same(fifth.spriteSelect, fifth.imgBK!.sprite);

        // A repeated tap does not toggle: the card stays selected and keeps its selected sprite.
        Tap(fifth);
        Assert.Same(fifth, Objects.nowRoleItem);
        Assert.Same(fifth.spriteSelect, fifth.imgBK.sprite);
    }

    /// <summary>
    /// Digit n selects slot n - 1, so the cases cover the first slot, one in between and the last
    /// of the nine.
    /// </summary>
    [Theory]
    [InlineData(Key.Digit1, 0)]
    [InlineData(Key.Digit3, 2)]
    [InlineData(Key.Digit9, 8)]
    public void A_number_key_selects_the_card_in_that_slot(Key key, int slot)
    {
        var panel = ShowPanel();

        Host.Input.PressKey(key);
        // The key has to be down while a frame runs, otherwise the game has no frame in which to
        // see it.
        Host.Step(1);
        Host.Input.ReleaseKey(key);

        Assert.Same(CardOf(panel, slot), Objects.nowRoleItem);
        Assert.Same(Units[slot], Objects.playerRoleInfo);
    }

    [Fact]
    public void A_card_with_no_stock_can_be_selected()
    {
        var panel = ShowPanel();

        // Calling the handler directly skips the pointer routing that Tap goes through, as only
        // the selection rule matters here. The card in slot 0 is the one with stock 0.
        CardOf(panel, 0).ClickItem(null);

        Assert.Equal(0, Units[0].f_num);
        Assert.Same(Units[0], Objects.playerRoleInfo);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Only_in_the_start_scene_does_a_selected_card_show_its_unit_on_the_preparation_screen(int scene, bool shown)
    {
        var panel = ShowPanel();
        UIMgr.Instance.ShowPanel<ReadyPanel>();
        Host.Step(3);
        var ready = UIMgr.Instance.GetPanel<ReadyPanel>()!;
        // The scene changes only after both panels are loaded, so the two cases differ in nothing
        // but the scene current at the moment of the click.
        Runtime.World.ChangeScene(scene == 0 ? GameStart.StartSceneName : GameStart.BattleSceneName, scene);

        CardOf(panel, 2).ClickItem(null);

        Assert.Equal(shown, ready.txt兵种名!.Owner.ActiveSelf);
        // The unit name is compared only in the start scene case. In the battle case the expected
        // value is the label's own text, so the visibility check above decides.
        Assert.Equal(shown ? Units[2].f_bzmc : ready.txt兵种名.text, ready.txt兵种名.text);
    }

    [Fact]
    public void Placing_a_unit_shows_the_new_stock_on_the_selected_card_and_a_destroyed_selection_is_left_alone()
    {
        var panel = ShowPanel();
        var card = CardOf(panel, 1);
        card.ClickItem(null);

        // Unit 1 starts with stock 1, and placing one takes it to 0. The selected card has to show
        // that without being clicked again.
        MaodieFactory.CreateMaodie(Units[1], E_MaodieType.Player, null, new Vector3(-13.5f, 0f, 0f));
        Assert.Equal("0", card.txtNum!.text);

        UIMgr.Instance.HidePanel<GamePanel>();
        Host.Step(1);
        // The selection still refers to the card that was just destroyed. Placing a unit must
        // lower the stock from 5 to 4 and leave that dead card alone, with no error logged.
        Units[1].f_num = 5;
        MaodieFactory.CreateMaodie(Units[1], E_MaodieType.Player, null, new Vector3(-13.5f, 1f, 0f));
        Assert.Equal(4, Units[1].f_num);
        AssertNoErrors();

        // A new card after a destroyed selection clears the old one without touching it.
        UIMgr.Instance.ShowPanel<GamePanel>();
        Host.Step(3);
        CardOf(panel, 3).ClickItem(null);
        Assert.Same(Units[3], Objects.playerRoleInfo);
        AssertNoErrors();
    }

    // ---------------- stock shake ----------------

    [Fact]
    public void A_stock_increase_shakes_only_the_card_of_its_unit_and_adds_to_its_count()
    {
        var panel = ShowPanel();
        var third = CardOf(panel, 2);
        var home = third.layoutBox!.AnchoredPosition;
        // Text and place of the other cards are recorded before the event, so the comparison below
        // shows that neither changed for any of them.
        var others = panel.MaodieItems.Where(c => c != third).ToDictionary(c => c, c => (c.txtNum!.text, c.layoutBox!.AnchoredPosition));

        // The event carries a unit name and an amount, and the card with that name reacts. Unit 2
        // has stock 2, so adding 2 makes its text 4.
        EventCenter.Instance.EventTrigger(E_EventType.耄耋物件抖动, Units[2].f_bzmc, 2);
        Assert.Equal("4", third.txtNum!.text);
        Host.Step(5);
        Assert.NotEqual(home, third.layoutBox.AnchoredPosition);
        // While the card is off its place, its backup must hold the resting position, because the
        // shake has to end there.
        Assert.Equal(new Vector3(home, 0f), third.localPosBackup);
        foreach (var (card, (text, place)) in others)
        {
            Assert.Equal(text, card.txtNum!.text);
            Assert.Equal(place, card.layoutBox!.AnchoredPosition);
        }

        Host.Advance(0.6);
        Assert.Equal(home, third.layoutBox.AnchoredPosition);
    }

    /// <summary>
    /// The second event arrives while the card is displaced. If the shake took that displaced
    /// position as its resting place, the card would end up off its slot. Both amounts still count:
    /// 5 + 1 + 1 = 7.
    /// </summary>
    [Fact]
    public void A_second_shake_during_the_first_still_ends_on_the_cards_place()
    {
        var panel = ShowPanel();
        var card = CardOf(panel, 5);
        var home = card.layoutBox!.AnchoredPosition;

        EventCenter.Instance.EventTrigger(E_EventType.耄耋物件抖动, Units[5].f_bzmc, 1);
        Host.Step(7);
        EventCenter.Instance.EventTrigger(E_EventType.耄耋物件抖动, Units[5].f_bzmc, 1);
        Host.Advance(1);

        Assert.Equal(home, card.layoutBox.AnchoredPosition);
        Assert.Equal("7", card.txtNum!.text);
    }

    [Fact]
    public void The_cotton_swab_icon_shakes_on_its_event_and_is_back_in_place_even_when_hidden_halfway()
    {
        var panel = ShowPanel();
        var icon = panel.img钥匙图片!.Owner.GetComponent<CottonswabShake>()!;
        var home = icon.layoutBox!.AnchoredPosition;

        EventCenter.Instance.EventTrigger(E_EventType.棉签抖动);
        Host.Step(4);
        Assert.NotEqual(home, icon.layoutBox.AnchoredPosition);
        Host.Advance(0.6);
        Assert.Equal(home, icon.layoutBox.AnchoredPosition);

        EventCenter.Instance.EventTrigger(E_EventType.棉签抖动);
        Host.Step(4);
        UIMgr.Instance.HidePanel<GamePanel>();
        // No frame runs between hiding and this check, so the hide itself must put the icon back
        // instead of leaving it to a later update.
        Assert.Equal(home, icon.layoutBox.AnchoredPosition);

        // Hidden, it no longer hears the event.
        EventCenter.Instance.EventTrigger(E_EventType.棉签抖动);
        // Showing the panel again would let a shake that had started while hidden become visible,
        // so four frames are run before the position is compared.
        UIMgr.Instance.ShowPanel<GamePanel>();
        Host.Step(4);
        Assert.Equal(home, icon.layoutBox.AnchoredPosition);
    }

    // ---------------- chest buttons ----------------

    [Theory]
    [InlineData(E_BoxType.宝箱1, 1)]
    [InlineData(E_BoxType.宝箱2, 10)]
    [InlineData(E_BoxType.宝箱3, 100)]
    public void Each_chest_button_costs_its_price_and_pays_from_its_list(E_BoxType type, int price)
    {
        var chest = ChestOf(ShowPanel(), type);

        Assert.Equal(price, chest.costKey);
        // The chest must hold the same list object as the game data. Tests below clear and refill
        // that list in place after the panel is shown and rely on the chest seeing it.
        Assert.Same(BoxRewardPick.RewardList(type), chest.rewardBoxList);
        Assert.NotEmpty(chest.rewardBoxList!);
    }

    /// <summary>
    /// The chest has one possible reward, 3 of unit 2 at weight 1, so every draw gives the same
    /// result. With 9 keys nothing happens; with 10 the stock goes from 2 to 5 and the keys to 0. A
    /// tap about 2 s later is ignored, and one after more than 5 s pays again, taking the stock to
    /// 8.
    /// </summary>
    [Fact]
    public void A_10_swab_chest_with_9_swabs_does_nothing_and_with_10_pays_once_then_locks_for_5_s()
    {
        var panel = ShowPanel();
        var chest = ChestOf(panel, E_BoxType.宝箱2);
        Data.rewardBox2List.Clear();
        Data.rewardBox2List.Add(ProgressTables.Reward("2_1", Units[2].f_bzmc, 3));
        Data.rewardBox2List[0].f_jlbl2 = 1f;
        Data.playerKey = 9;

        Tap(chest);
        Assert.Equal(0f, chest.currentCoolDown);
        Assert.Equal(2, Units[2].f_num);

        Data.playerKey = 10;
        Tap(chest);
        // The bound is slightly under 5 because the tap itself runs frames, which already use up a
        // little of the lock.
        Assert.True(chest.currentCoolDown > 4.9f);
        Assert.Equal(5, Units[2].f_num);
        Assert.Equal(0, Data.playerKey);
        Assert.Equal("0", panel.txt绿钥匙数量!.text);
        Assert.Equal("5", CardOf(panel, 2).txtNum!.text);
        Host.Step(2);
        var note = Assert.Single(Notes<RewardTipsItem>(panel));
        Assert.Equal("*3", note.txtNum!.text);

        // The keys are refilled so that the price is covered, which leaves the lock as the only
        // thing that can stop the next tap.
        Data.playerKey = 10;
        Host.Advance(2);
        Tap(chest);
        Assert.Equal(10, Data.playerKey);
        Assert.Equal(5, Units[2].f_num);

        // With the 2 s above, more than 2.5 s have passed since the note appeared, so it is gone
        // while the chest is still locked.
        Host.Advance(0.6);
        Assert.True(note.Owner.IsDestroyed);
        Host.Advance(2.5);
        Tap(chest);
        Assert.Equal(0, Data.playerKey);
        Assert.Equal(8, Units[2].f_num);
    }

    [Fact]
    public void The_lock_overlay_eases_towards_the_lock_left_and_holds_while_the_game_is_paused()
    {
        var chest = ChestOf(ShowPanel(), E_BoxType.宝箱1);

        Tap(chest);
        Assert.InRange(chest.imgCold!.fillAmount, 0.99f, 1f); // set to 1 on the tap, a frame of easing since
        Host.Advance(2.5);
        // Half of the 5 s lock is left, a share of 0.5. The overlay eases towards that value and
        // so trails a little above it, which the upper bound of 0.6 allows for.
        Assert.InRange(chest.imgCold.fillAmount, 0.5f, 0.6f);

        Host.Clock.TimeScale = 0f;
        var left = chest.currentCoolDown;
        // Ten seconds would outlast the whole lock, so an unchanged value shows that the countdown
        // follows scaled game time.
        Host.Advance(10);
        Assert.Equal(left, chest.currentCoolDown);

        Host.Clock.TimeScale = 1f;
        // The running time adds up to 2.5 + 2.6 = 5.1 s, just past the lock, and the overlay must
        // reach exactly 0 instead of only coming close.
        Host.Advance(2.6);
        Assert.Equal(0f, chest.imgCold.fillAmount);
    }

    /// <summary>
    /// With every weight in the chest's column at 0 the draw yields no reward. The lock starts all
    /// the same, but the price is only taken when there is something to pay, so the 37 keys stay.
    /// </summary>
    [Fact]
    public void A_chest_whose_draw_finds_nothing_locks_but_takes_no_swabs_and_pays_nothing()
    {
        var panel = ShowPanel();
        var chest = ChestOf(panel, E_BoxType.宝箱1);
        foreach (var reward in Data.rewardBox1List)
        {
            reward.f_jlbl1 = 0f;
        }

        var stock = Units.Select(u => u.f_num).ToList();
        Tap(chest);
        Host.Step(2);

        Assert.True(chest.currentCoolDown > 0f);
        Assert.Equal(37, Data.playerKey);
        Assert.Equal(stock, Units.Select(u => u.f_num));
        Assert.Empty(Notes<RewardTipsItem>(panel));
    }

    [Fact]
    public void A_chest_with_an_empty_list_logs_it_and_only_locks()
    {
        var chest = ChestOf(ShowPanel(), E_BoxType.宝箱3);
        Data.rewardBox3List.Clear();
        // 100 keys cover this chest's price, so the empty list is the only reason that nothing is
        // paid.
        Data.playerKey = 100;

        Tap(chest);

        Assert.Contains(Logs.Warnings, w => w.Contains(BoxRewardPick.EmptyListMessage, StringComparison.Ordinal));
        Assert.True(chest.currentCoolDown > 0f);
        Assert.Equal(100, Data.playerKey);
    }

    /// <summary>
    /// The reward names a unit that no card has. The draw still succeeds, so the price of 1 is
    /// taken (37 to 36) and the note appears, while every card keeps its text.
    /// </summary>
    [Fact]
    public void A_reward_for_a_unit_the_player_lacks_still_shows_its_note_and_costs_the_price()
    {
        var panel = ShowPanel();
        var chest = ChestOf(panel, E_BoxType.宝箱1);
        Data.rewardBox1List.Clear();
        Data.rewardBox1List.Add(new T_Reward { f_jlid = "1_1", f_jlname = "不存在耄耋", f_jlsl = 2, f_jlbl1 = 1f });
        var texts = panel.MaodieItems.Select(c => c.txtNum!.text).ToList();

        Tap(chest);
        Host.Step(2);

        Assert.Equal(36, Data.playerKey);
        Assert.Single(Notes<RewardTipsItem>(panel));
        Assert.Equal(texts, panel.MaodieItems.Select(c => c.txtNum!.text));
    }

    // ---------------- the weighted pick ----------------

    public static TheoryData<float[], float, int> Picks => new()
    {
        { [0.5f, 0.3f, 0.2f], 0.5f, 1 },
        { [0.5f, 0.3f, 0.2f], 0.49f, 0 },
        { [0.5f, 0.3f, 0.2f], 0f, 0 },
        { [0.5f, 0.3f, 0.2f], 0.8f, 2 },
        { [0.5f, 0.3f, 0.2f], 1f, 2 },        // the top of the range still pays
        { [0.7f, 0.2f, 0.1f, 0f], 1f, 2 },    // … to the reward that completed the range, not a weight of 0 after it
        { [0.4f, 0.3f, 0.2f], 0.95f, -1 },    // a column summing to 0.9 leaves the rest empty
        { [0.4f, 0.3f, 0.2f], 0.91f, -1 },
        { [0.4f, 0.3f, 0.2f], 1f, -1 },
        { [0f, 1f], 0f, 1 },                   // a weight of 0 is never picked
        { [0.6f, 0.6f, 0.5f], 0.99f, 1 },     // past the point where the sum reached 1 nothing is picked
        { [0.6f, 0.6f, 0.5f], 1f, 1 },
    };

    /// <summary>
    /// The pick adds up the weights in order and takes the first entry whose running sum lies above
    /// r. With 0.5, 0.3 and 0.2, r = 0.49 gives entry 0, but r = 0.5 equals the first sum and moves
    /// on to entry 1. An expected index of -1 means that no reward is picked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Picks))]
    public void The_pick_walks_the_weights_in_order(float[] weights, float r, int expected)
    {
        // The weights go into the column read for the second chest, which matches the type passed
        // to Select below.
        var list = weights.Select((w, i) => new T_Reward { f_jlid = "2_" + i, f_jlname = "u" + i, f_jlsl = 1, f_jlbl2 = w }).ToList();

        var picked = BoxRewardPick.Select(list, E_BoxType.宝箱2, r);

        Assert.Equal(expected < 0 ? null : list[expected], picked);
    }

    [Theory]
    [InlineData(E_BoxType.宝箱1)]
    [InlineData(E_BoxType.宝箱2)]
    [InlineData(E_BoxType.宝箱3)]
    public void The_shipped_chests_pay_over_the_whole_draw_and_read_their_own_column(E_BoxType type)
    {
        var list = BoxRewardPick.RewardList(type);

        // A draw of exactly 1 must reach the last entry, so the shipped weights have to add up to
        // the full range and may not end in a 0.
        Assert.Same(list[^1], BoxRewardPick.Select(list, type, 1f));
        Assert.Same(list[0], BoxRewardPick.Select(list, type, 0f));
        // The second argument names a different chest on purpose, so the right answer can only
        // come from the list's contents.
        Assert.Equal(type, BoxRewardPick.KindOfList(list, E_BoxType.宝箱1 == type ? E_BoxType.宝箱3 : E_BoxType.宝箱1));
        // Read through another chest's column, the list gives nothing even at the lowest draw,
        // which shows that each list has weights only in its own column.
        Assert.Null(BoxRewardPick.Select(list, type == E_BoxType.宝箱1 ? E_BoxType.宝箱2 : E_BoxType.宝箱1, 0f));
    }

    /// <summary>
    /// A null list is handled like an empty one: the result is null and the same warning is logged,
    /// with no exception.
    /// </summary>
    [Fact]
    public void A_missing_list_picks_nothing_and_says_so()
    {
        Assert.Null(BoxRewardPick.Select(null, E_BoxType.宝箱1, 0.5f));
        Assert.Contains(Logs.Warnings, w => w.Contains(BoxRewardPick.EmptyListMessage, StringComparison.Ordinal));
    }

    // ---------------- notes in the reward strip ----------------

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_reward_note_shows_the_unit_and_count_and_leaves_after_2_5_s_in_battle_only(int scene, bool leaves)
    {
        var panel = ShowPanel();
        // The panel is always loaded in battle first, and the start scene case switches
        // afterwards. The note must outlive its 2.5 s there.
        if (scene == 0)
        {
            Runtime.World.ChangeScene(GameStart.StartSceneName, 0);
        }

        var reward = Data.rewardBox3List[1];
        EventCenter.Instance.EventTrigger(E_EventType.添加奖励物件, reward);
        Host.Step(2);

        var note = Assert.Single(Notes<RewardTipsItem>(panel));
        Assert.Equal("*" + reward.f_jlsl, note.txtNum!.text);
        Assert.Equal(reward.f_jlname, note.imgReward!.sprite!.Name);
        // The two checks bracket the lifetime: just after 2.4 s the note is still there, and just
        // after 2.6 s it has gone in battle.
        Host.Advance(2.4);
        Assert.False(note.Owner.IsDestroyed);
        Host.Advance(0.2);
        Assert.Equal(leaves, note.Owner.IsDestroyed);
    }

    /// <summary>
    /// This note has a shorter life than a reward note, and the checks at about 1.9 s and 2.1 s
    /// bracket it.
    /// </summary>
    [Fact]
    public void A_cotton_swab_note_reads_star_n_and_leaves_after_2_s()
    {
        var panel = ShowPanel();

        EventCenter.Instance.EventTrigger(E_EventType.添加棉签, 3);
        Host.Step(2);

        var note = Assert.Single(Notes<MianQian>(panel));
        Assert.Equal("*3", note.txtNum!.text);
        Host.Advance(1.9);
        Assert.False(note.Owner.IsDestroyed);
        Host.Advance(0.2);
        Assert.True(note.Owner.IsDestroyed);
    }

    /// <summary>
    /// Both events are sent while the panel is hidden. The three frames after them would give a
    /// note time to load, so an empty strip means that neither event was acted on.
    /// </summary>
    [Fact]
    public void A_hidden_panel_adds_no_notes()
    {
        var panel = ShowPanel();
        UIMgr.Instance.HidePanel<GamePanel>();

        EventCenter.Instance.EventTrigger(E_EventType.添加棉签, 3);
        EventCenter.Instance.EventTrigger(E_EventType.添加奖励物件, Data.rewardBox1List[0]);
        Host.Step(3);

        Assert.Empty(panel.sv奖励提示!.content!.Owner.Children);
    }

    // ---------------- buttons ----------------

    [Theory]
    [InlineData("btn快速充能", E_RewardType.获取核弹)]
    [InlineData("btn召唤太阳", E_RewardType.召唤太阳)]
    public void An_advert_button_sets_its_boost_pending_and_does_nothing_else_without_the_advert_glue(string button, E_RewardType reward)
    {
        var panel = ShowPanel();
        var stock = Units.Select(u => u.f_num).ToList();
        // The pending reward starts at a value that neither case expects, so the check below
        // proves that the click wrote it.
        RewardObtain.rewardType = E_RewardType.广告全开;

        panel.GetControl<UiButton>(button)!.Click();
        Host.Step(2);

        Assert.Null(Example.Instance);
        Assert.Equal(reward, RewardObtain.rewardType);
        Assert.Equal(stock, Units.Select(u => u.f_num));
        Assert.Null(UIMgr.Instance.GetPanel<SunPanel>());
        Assert.Null(UIMgr.Instance.GetPanel<RewardVideoPanel>());
        AssertNoErrors();
    }

    [Fact]
    public void The_pause_button_opens_the_pause_menu_which_stops_game_time_until_it_closes()
    {
        var panel = ShowPanel();

        panel.GetControl<UiButton>("btn暂停")!.Click();
        // The menu loads over frames. These are counted steps, so they go on after the menu has
        // set the time scale to 0.
        Host.Step(2);

        var menu = UIMgr.Instance.GetPanel<SettingPanel>()!;
        Assert.True(menu.Owner.ActiveSelf);
        Assert.Same(UIMgr.Instance.GetLayerFather(E_UILayer.Top), menu.Owner.Parent);
        Assert.Equal(0f, Runtime.Clock.TimeScale);
        menu.GetControl<UiButton>("btn继续游戏")!.Click();
        // The scale is read right after the click with no frame in between, so closing the menu
        // must restore it at once.
        Assert.Equal(1f, Runtime.Clock.TimeScale);
    }

    // ---------------- sun overlay ----------------

    [Fact]
    public void The_sun_overlay_is_shown_on_the_middle_layer_and_hidden_again()
    {
        UIMgr.Instance.ShowPanel<SunPanel>(E_UILayer.Middle);
        Host.Step(3);
        var sun = UIMgr.Instance.GetPanel<SunPanel>()!;
        Assert.True(sun.Owner.ActiveSelf);
        Assert.Same(UIMgr.Instance.GetLayerFather(E_UILayer.Middle), sun.Owner.Parent);

        UIMgr.Instance.HidePanel<SunPanel>();
        Assert.False(sun.Owner.ActiveSelf);

        // The second show reuses the existing panel: it is active without any frame passing, and
        // the search, which includes inactive objects, finds just one.
        UIMgr.Instance.ShowPanel<SunPanel>(E_UILayer.Middle);
        Assert.True(sun.Owner.ActiveSelf);
        Assert.Single(Runtime.World.FindComponents<SunPanel>(includeInactive: true));
        AssertNoErrors();
    }

    // ---------------- helpers ----------------

    private GamePanel ShowPanel()
    {
        UIMgr.Instance.ShowPanel<GamePanel>();
        // GetPanel gives null until the panel has loaded, and the cards arrive later still, so
        // both are awaited. The limit of 20 frames turns a load that never finishes into a failed
        // assertion instead of an endless wait.
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<GamePanel>() is { } p && p.MaodieItems.Count == Units.Count, maxFrames: 20));
        return UIMgr.Instance.GetPanel<GamePanel>()!;
    }

    /// <summary>
    /// A hidden line counts as no announcement, even if its old text is still in the widget.
    /// </summary>
    private static string? TipOf(GamePanel panel) => panel.txt提示!.Owner.ActiveSelf ? panel.txt提示.text : null;

    /// <summary>
    /// Single throws when the slot is empty or holds more than one child, so each lookup also
    /// checks the rule of one card per slot. Slots count from 0.
    /// </summary>
    private static MaodieItem CardOf(GamePanel panel, int slot) =>
        panel.maodieTrans[slot].Owner.Children.Single().GetComponent<MaodieItem>()!;

    private static GameBoxItem ChestOf(GamePanel panel, E_BoxType type) =>
        panel.Owner.GetComponentsInChildren<GameBoxItem>().Single(b => b.boxType == type);

    /// <summary>
    /// Both kinds of note share one strip. Destroyed objects are filtered out, and children without
    /// the wanted component give null, which OfType drops.
    /// </summary>
    private static List<T> Notes<T>(GamePanel panel)
        where T : class =>
        [.. panel.sv奖励提示!.content!.Owner.Children.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<T>()).OfType<T>()];

    /// <summary>A press and release on the middle of the widget, through the interface's pointer routing.</summary>
    private void Tap(Component widget)
    {
        // The layout has to be current before the rectangle is read, or the touch could land where
        // the widget used to be.
        UIMgr.Instance.Canvas.Layout();
        var box = widget.Owner.GetComponent<LayoutBox>()!;
        var at = box.Rect.Center;
        // Layout y and touch y run in opposite directions, so the height is flipped: a centre at y
        // = 200 is touched at 880.
        var screen = new Vector2(at.X, 1080f - at.Y);
        Host.Input.SetTouches([new TouchPoint(0, screen, TouchState.Began)]);
        // Press and release each need their own frame to be seen as two states. A tap therefore
        // moves game time on by two frames, which the timing checks have to allow for.
        Host.Step(1);
        Host.Input.SetTouches([new TouchPoint(0, screen, TouchState.Ended)]);
        Host.Step(1);
        Host.Input.SetTouches([]);
    }
}
