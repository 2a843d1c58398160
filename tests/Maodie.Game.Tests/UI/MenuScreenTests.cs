/*
 * Drives the menus, preparation, tips, settings, result and win screens through simulated taps and
 * keys, and checks what they show and what they change in the player, level, sound and clock
 * state. The constructor puts the host in the start scene and loads tables and progress. Each test
 * then sets up the shared managers, opens a panel, acts through the hands and reads both the panel
 * and the managers back. Data a panel reads while opening has to be set before it is shown. Panels
 * and their cards arrive over several frames, so tests run the host until these exist before
 * touching them.
 */
using System.Globalization;
using Maodie.Engine;
using Maodie.Engine.Input;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.Input;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.UI;
using Maodie.Game.Tests.Progress;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.广告;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;

namespace Maodie.Game.Tests.UI;

/// <summary>
/// The screens around the battle built from the shipped templates and filled from the shipped tables, in the
/// start scene, used through their own buttons and keys.
/// </summary>
public sealed class MenuScreenTests : HostTest
{
    /// <summary>
    /// Taps and key presses go through this helper, bound to this test's host, so the tests reach
    /// the screens by input instead of calling panel methods.
    /// </summary>
    private readonly PlayerHands hands;

    /// <summary>
    /// Runs before each test, as xUnit makes a new instance per test. The shipped tables are loaded
    /// before the player and level data, and all of it is in place before a panel opens, since the
    /// panels fill themselves from these managers.
    /// </summary>
    public MenuScreenTests()
    {
        hands = new PlayerHands(Host);
        Runtime.World.ChangeScene(GameStart.StartSceneName, 0);
        ProgressTables.LoadShipped(Host);
        Player.LoadRoleData();
        Player.LoadRewardData();
        Player.LoadPlayerLevelData();
        Levels.LoadDifficultyData();
        Levels.LoadGameLevelData();
    }

    private static GameDataMgr Player => GameDataMgr.Instance;

    private static GameLevelMgr Levels => GameLevelMgr.Instance;

    /// <summary>
    /// Asks for the panel, runs up to 30 frames until the manager has it, then steps three more so
    /// that what it does in its first frames is done. It fails the test if the panel does not
    /// arrive. List items may arrive later still, so callers that need cards or chests wait for
    /// their count as well.
    /// </summary>
    private T Show<T>(E_UILayer layer = E_UILayer.Middle)
        where T : BasePanel, new()
    {
        UIMgr.Instance.ShowPanel<T>(layer);
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<T>() is not null, maxFrames: 30));
        Host.Step(3);
        return UIMgr.Instance.GetPanel<T>()!;
    }

    // ---------------- the difficulty choice ----------------

    [Fact]
    public void The_difficulty_choice_refills_the_swabs_each_time_and_shows_the_level_and_the_allowance()
    {
        // The level is set first because nowLevelInfo is read for the current level, and the
        // allowance expected below comes from that row.
        Player.playerLevel = 3;
        var allowance = Player.nowLevelInfo!.f_yaoshi1;
        var panel = Show<ChooseLevelPanel>();
        Assert.Equal(allowance, Player.playerKey);
        Assert.Equal("3", panel.txt玩家等级数字!.text);
        Assert.Equal(allowance.ToString(CultureInfo.InvariantCulture), panel.txt绿钥匙数量!.text);

        // Lowering the count to 1 makes the second opening prove something: without a refill it
        // would still read 1 rather than the allowance.
        Player.playerKey = 1;
        UIMgr.Instance.HidePanel<ChooseLevelPanel>();
        Show<ChooseLevelPanel>();
        Assert.Equal(allowance, Player.playerKey);
    }

    /// <summary>
    /// The expected widths are for a bar 400 wide: 150 of 200 gives 0.75 × 400 = 300, and 450 of
    /// 300 gives 1.5 × 400 = 600.
    /// </summary>
    [Theory]
    [InlineData(150, 200, 300f)]
    [InlineData(0, 200, 0f)]
    [InlineData(450, 300, 600f)] // past the last threshold the bar is wider than its frame: the rule is not clamped
    public void The_experience_bar_is_the_full_width_times_the_experience_over_the_next_threshold(int exp, int threshold, float expected)
    {
        // Each row gets the same threshold, so the result does not depend on which level the
        // player is at. This must precede Show, as the panel sizes the bar from these values.
        Player.playerLevelList.ForEach(r => r.f_djjy = threshold);
        Player.playerExp = exp;
        var panel = Show<ChooseLevelPanel>();
        var bar = panel.img经验!.Owner.GetComponent<LayoutBox>()!;

        // The example's bar is 400 wide; the shipped one has its own full width.
        Assert.Equal(expected / 400f * panel.LevelInitSize.X, bar.SizeDelta.X, 3);
        Assert.Equal(panel.LevelInitSize.Y, bar.SizeDelta.Y);
    }

    /// <summary>
    /// Covers three rules: a locked card ignores taps, a new choice replaces the old one, and the
    /// choice is kept in the level manager rather than in the panel.
    /// </summary>
    [Fact]
    public void Tapping_a_locked_difficulty_changes_nothing_and_tapping_an_open_one_selects_it_alone()
    {
        // Opens the second difficulty before the cards are built, while the third stays locked for
        // the first tap below.
        Levels.difficultyList[1].isShow = true;
        var panel = Show<ChooseLevelPanel>();
        Assert.True(Host.RunUntil(() => panel.LevelItems.Count == Levels.difficultyList.Count, 30));
        // Finds the card anew on each call through the captured panel variable, so once panel is
        // reassigned further down it returns the reopened panel's cards. Single throws if the
        // cards have not arrived, hence the wait before it is used.
        LevelItem Card(int id) => panel.LevelItems.Single(c => c.DifficultyInfo!.f_ndid == id);

        hands.Press(Card(3));
        Assert.Null(Levels.nowDifficultyInfo);
        Assert.False(Card(3).Look.Open);
        Assert.Equal("未通关", Card(1).txtLock!.text);

        // Two open cards are tapped in turn, so the checks below see the first lose its selection
        // when the second gains it.
        hands.Press(Card(1));
        hands.Press(Card(2));
        Assert.Same(Levels.difficultyList[1], Levels.nowDifficultyInfo);
        Assert.False(Card(1).Look.Selected);
        Assert.True(Card(2).Look.Selected);
        // Where the card has an animator, its select bool must agree with Look.Selected; without
        // one, both sides are the same value.
        Assert.Equal(Card(2).animator is null ? Card(2).Look.Selected : Card(2).animator!.GetBool(LevelItem.SelectParameter), Card(2).Look.Selected);

        // Entering needs a chosen difficulty, and the choice outlives the panel.
        UIMgr.Instance.HidePanel<ChooseLevelPanel>();
        panel = Show<ChooseLevelPanel>();
        Assert.True(Host.RunUntil(() => panel.LevelItems.Count == Levels.difficultyList.Count, 30));
        Assert.True(Card(2).Look.Selected);
        hands.PressKey(Key.Enter);
        Host.Step(3);
        Assert.True(UIMgr.Instance.GetPanel<ReadyPanel>() is { Owner.ActiveSelf: true });
    }

    /// <summary>
    /// The button starts out not interactable and becomes so once a card is tapped. The press in
    /// between must leave the choice open and the preparation screen never created.
    /// </summary>
    [Fact]
    public void Entering_without_a_chosen_difficulty_does_nothing_and_the_button_looks_it_until_one_is_chosen()
    {
        var panel = Show<ChooseLevelPanel>();
        var enter = panel.GetControl<UiButton>("btn进入难度")!;
        Assert.False(enter.Interactable);
        hands.Press<ChooseLevelPanel>("btn进入难度");
        Host.Step(3);
        Assert.True(UIMgr.Instance.GetPanel<ChooseLevelPanel>()!.Owner.ActiveSelf);
        Assert.Null(UIMgr.Instance.GetPanel<ReadyPanel>());

        Assert.True(Host.RunUntil(() => panel.LevelItems.Count == Levels.difficultyList.Count, 30));
        hands.Press(panel.LevelItems.Single(c => c.DifficultyInfo!.f_ndid == 1));
        Assert.True(enter.Interactable);
    }

    /// <summary>
    /// The key is a separate way in from the button, so the same refusal is checked for it.
    /// </summary>
    [Fact]
    public void Entering_without_a_chosen_difficulty_by_key_does_nothing()
    {
        Show<ChooseLevelPanel>();
        hands.PressKey(Key.Enter);
        Host.Step(3);
        Assert.True(UIMgr.Instance.GetPanel<ChooseLevelPanel>()!.Owner.ActiveSelf);
        Assert.Null(UIMgr.Instance.GetPanel<ReadyPanel>());
    }

    // ---------------- the preparation screen ----------------

    [Fact]
    public void The_base_block_reads_its_row_and_at_the_top_level_says_full_and_hides_the_price()
    {
        // The stored level counts from zero and the label from one: level 0 uses row 0 and reads
        // 1, and level 10 reads 11.
        Player.playerBaseLevel = 0;
        var panel = Show<ReadyPanel>();
        var row = Player.BaseCrystalList[0];
        Assert.Equal("等级:1", panel.txt基地等级!.text);
        Assert.Equal("血量:" + row.f_bzxl, panel.txt基地血量!.text);
        Assert.Equal("攻击:" + row.f_bzgj, panel.txt基地Buff!.text);
        Assert.Equal(row.f_bzshj.ToString(CultureInfo.InvariantCulture), panel.txt升级棉签!.text);

        // One step below the top, with swabs to spare, so a single press reaches level 10 and the
        // price cannot be what stops it. The open panel picks up the changed values when the
        // button is pressed.
        Player.playerBaseLevel = 9;
        Player.playerKey = 100_000;
        hands.Press<ReadyPanel>("btn升级伙伴");
        Assert.Equal(10, Player.playerBaseLevel);
        Assert.Equal("等级:11", panel.txt基地等级.text);
        Assert.Equal(ReadyPanel.FullLevelText, panel.txt按钮文字!.text);
        Assert.False(panel.txt升级棉签.Owner.ActiveSelf);
        Assert.False(panel.img升级棉签图片!.Owner.ActiveSelf);

        // At the top level a further press must neither raise the level nor take payment.
        var swabs = Player.playerKey;
        hands.Press<ReadyPanel>("btn升级伙伴");
        Assert.Equal(10, Player.playerBaseLevel);
        Assert.Equal(swabs, Player.playerKey);
    }

    /// <summary>
    /// The draws sit on the borders: 0.6 still gives the first kind and 0.61 the second, while 0.9
    /// is still the second, so both upper borders belong to the lower kind.
    /// </summary>
    [Theory]
    [InlineData(0.6f, E_BoxType.宝箱1)]
    [InlineData(0.61f, E_BoxType.宝箱2)]
    [InlineData(0.9f, E_BoxType.宝箱2)]
    [InlineData(1.0f, E_BoxType.宝箱3)]
    [InlineData(0f, E_BoxType.宝箱1)]
    public void A_chests_kind_follows_its_draw(float r, E_BoxType kind) => Assert.Equal(kind, BoxItem.KindOfDraw(r));

    [Fact]
    public void Chests_are_bought_while_the_swabs_last_and_their_notes_stay_until_a_reroll()
    {
        var panel = Show<ReadyPanel>();
        Assert.True(Host.RunUntil(() => panel.BoxItems.Count == panel.boxTrans.Count, 30));
        Host.Step(1);
        // The player gets exactly the price of the cheapest chest, so buying it leaves 0 and any
        // further purchase must fail.
        var cheapest = panel.BoxItems.OrderBy(b => b.CostKey).First();
        Player.playerKey = cheapest.CostKey;
        // The total over all units is compared, as the test does not depend on which unit the
        // chest gives.
        var stock = Player.playerMaodieList.Sum(r => r.f_num);

        hands.Press(cheapest);
        Host.Step(3);
        Assert.Equal(0, Player.playerKey);
        Assert.Equal("0", panel.txt剩余棉签!.text);
        Assert.True(Player.playerMaodieList.Sum(r => r.f_num) > stock);
        Assert.Single(panel.RewardItems);
        Assert.False(cheapest.imgBox!.Owner.ActiveSelf);

        hands.Press(panel.BoxItems.First(b => b != cheapest));
        Host.Step(3);
        Assert.Single(panel.RewardItems); // nothing left to pay with

        // The list is copied because the reroll refills it, and the old chests are needed
        // afterwards to check that they were destroyed.
        var before = panel.BoxItems.ToList();
        hands.Press<ReadyPanel>("btn换一批");
        Host.Step(3);
        Assert.Empty(panel.RewardItems);
        Assert.Equal(panel.boxTrans.Count, panel.BoxItems.Count);
        Assert.All(before, b => Assert.True(b.Owner.IsDestroyed));
        Assert.Equal(0, Player.playerKey);
    }

    /// <summary>
    /// Two chests are bought first so that their notes exist when the boost runs. With three chests
    /// the count afterwards must be 3; notes left uncleared would make it 5.
    /// </summary>
    [Fact]
    public void The_open_all_boost_opens_every_chest_again_after_clearing_the_notes_and_only_while_the_screen_is_open()
    {
        var panel = Show<ReadyPanel>();
        Assert.True(Host.RunUntil(() => panel.BoxItems.Count == panel.boxTrans.Count, 30));
        Host.Step(1);
        Player.playerKey = 1000;
        hands.Press(panel.BoxItems[0]);
        hands.Press(panel.BoxItems[1]);
        Host.Step(3);
        Assert.Equal(2, panel.RewardItems.Count);

        // GetReward takes no argument and acts on the static rewardType, so the type is set first.
        // It stays set for the second call below.
        RewardObtain.rewardType = E_RewardType.广告全开;
        RewardObtain.GetReward();
        Host.Step(3);
        Assert.Equal(panel.BoxItems.Count, panel.RewardItems.Count);

        // With the screen hidden the same reward must add nothing, which the unchanged unit total
        // shows.
        UIMgr.Instance.HidePanel<ReadyPanel>();
        var stock = Player.playerMaodieList.Sum(r => r.f_num);
        RewardObtain.GetReward();
        Host.Step(3);
        Assert.Equal(stock, Player.playerMaodieList.Sum(r => r.f_num));
    }

    [Fact]
    public void Coming_back_from_a_battle_the_preparation_screen_shows_the_stock_it_left_not_the_one_saved_before_it()
    {
        // Saving before the counts change leaves the old numbers on disk, so a screen that
        // reloaded them on opening would bring back the old stock and fail the checks below.
        Player.SavePlayerRoleData(); // entering a level saves the list
        var spent = Player.playerMaodieList[0];
        var won = Player.playerMaodieList[1];
        var (spentBefore, wonBefore) = (spent.f_num, won.f_num);
        spent.f_num = 0;          // placed in the battle
        won.f_num = wonBefore + 7; // won from a chest of the battle

        var panel = Show<ReadyPanel>();
        Assert.True(Host.RunUntil(() => panel.Gallery.Count == Player.playerMaodieList.Count, 30));

        // The rows are looked up again by id instead of reusing spent and won, so the check still
        // sees the current list if its row objects were replaced.
        Assert.Equal(0, Player.playerMaodieList.Single(r => r.f_bzid == spent.f_bzid).f_num);
        Assert.Equal(wonBefore + 7, Player.playerMaodieList.Single(r => r.f_bzid == won.f_bzid).f_num);
        // Guards the test itself: had the unit started at 0, finding 0 afterwards would not tell
        // the kept stock from the saved one.
        Assert.NotEqual(0, spentBefore);
    }

    /// <summary>
    /// Reads the cards in child order, which is the order of the scroll content, and compares that
    /// sequence with the player's list. The gallery's own list only tells when all cards have
    /// arrived.
    /// </summary>
    [Fact]
    public void The_gallery_shows_the_players_units_in_their_order_whatever_order_their_cards_arrive_in()
    {
        var panel = Show<ReadyPanel>();
        Assert.True(Host.RunUntil(() => panel.Gallery.Count == Player.playerMaodieList.Count, 30));

        var content = panel.sv图鉴!.content!.Owner;
        var shown = Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).GetComponent<MaodieItem>()!.roleInfo!).ToList();
        Assert.Equal(Player.playerMaodieList, shown);
    }

    [Fact]
    public void A_cleared_difficulty_reads_cleared_in_its_own_colour()
    {
        // Set before the panel opens, so the first card is built as cleared while the second, left
        // alone, gives the contrast.
        Levels.difficultyList[0].isDone = true;
        var panel = Show<ChooseLevelPanel>();
        Assert.True(Host.RunUntil(() => panel.LevelItems.Count == Levels.difficultyList.Count, 30));
        var cleared = panel.LevelItems.Single(c => c.DifficultyInfo!.f_ndid == 1).txtLock!;
        var open = panel.LevelItems.Single(c => c.DifficultyInfo!.f_ndid == 2).txtLock!;

        Assert.Equal(("已通关", LevelItem.ClearedColor), (cleared.text, cleared.color));
        Assert.Equal(("未通关", LevelItem.NotClearedColor), (open.text, open.color));
    }

    [Fact]
    public void A_tapped_gallery_card_shows_its_units_details()
    {
        var panel = Show<ReadyPanel>();
        Assert.True(Host.RunUntil(() => panel.Gallery.Count == Player.playerMaodieList.Count, 30));
        // The details stay hidden until a card is tapped, so their appearance below is the tap's
        // doing.
        Assert.False(panel.txt兵种名!.Owner.ActiveSelf);
        // The first card of the gallery (in view without scrolling).
        var card = panel.Gallery[0].GetComponent<MaodieItem>()!;
        var role = card.roleInfo!;
        // The card already exists when these change, so the expected texts also show that the
        // details are read from the role at the tap. The interval keeps its decimal point: 0.8
        // reads 0.8秒.
        role.f_bzgjjg = 0.8f;
        role.f_bzgj = 17;

        hands.Press(card);

        Assert.True(panel.txt兵种名.Owner.ActiveSelf);
        Assert.Equal(role.f_bzmc, panel.txt兵种名.text);
        Assert.Equal("攻速:0.8秒", panel.txt攻速!.text);
        Assert.Equal("攻击力:17", panel.txt攻击力!.text);
        Assert.Equal("技能:" + role.f_jineng, panel.txt技能!.text);
    }

    // ---------------- the tips ----------------

    [Fact]
    public void The_tips_take_no_tap_until_the_first_is_typed_and_from_the_second_showing_a_tap_dismisses_at_once()
    {
        // The tips are tested in the battle scene with a level loaded. The difficulty is chosen
        // before LoadNowLevelInfo, which works from the current choice.
        Runtime.World.ChangeScene(GameStart.BattleSceneName, 1);
        Levels.nowDifficultyInfo = Levels.difficultyList[0];
        Levels.LoadNowLevelInfo();
        // Shown directly rather than through Show, so the start time is taken right at the request
        // and before the waiting frames.
        UIMgr.Instance.ShowPanel<TipPanel>();
        var shownAt = Host.Clock.TimeExact;
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<TipPanel>() is not null, maxFrames: 30));
        var tips = UIMgr.Instance.GetPanel<TipPanel>()!;
        // The text types at 0.07 seconds a character: 61 characters take 4.27 seconds.
        var typing = 0.07 * "点击下方耄耋框选中耄耋，然后再次点击屏幕就能放置耄耋，摧毁敌方叮咚鸡即可胜利，每一个难度总共有十关，全部通关可解锁下一难度".Length;

        // Taps repeatedly until 0.15 seconds before the typing should end, about 4.12 seconds in.
        // The margin keeps frame rounding from letting a tap land after the end, where it would
        // rightly close the panel.
        while (Host.Clock.TimeExact - shownAt < typing - 0.15)
        {
            hands.Press(tips);
            Assert.True(tips.Owner.ActiveSelf, "tapped at " + (Host.Clock.TimeExact - shownAt));
            Assert.False(tips.txtTips3!.Owner.ActiveSelf);
            Host.Advance(0.1);
        }

        // At least 4.12 + 0.3 = 4.42 seconds have now passed, beyond the 4.27 the typing needs, so
        // the third text must be showing and a tap is accepted.
        Host.Advance(0.3);
        Assert.True(tips.txtTips3!.Owner.ActiveSelf);
        hands.Press(tips);
        Assert.False(tips.Owner.ActiveSelf);
        Assert.Contains("面板被点击", Logs.Messages(Engine.Diagnostics.LogLevel.Info));

        // On the second showing only the few frames of Show pass before Enter dismisses the panel,
        // far less than the typing time.
        Show<TipPanel>();
        hands.PressKey(Key.Enter);
        Assert.False(tips.Owner.ActiveSelf);
    }

    // ---------------- settings and pause ----------------

    [Fact]
    public void The_settings_stop_game_time_in_the_start_menu_too_until_closed_by_button_or_key()
    {
        // Time scale 0 is the pause and 1 the normal run. The settings are opened twice because
        // each way of closing, Escape and the button, must restore the time scale by itself.
        Show<BeginPanel>();
        hands.Press<BeginPanel>("btn设置");
        Host.Step(3);
        Assert.Equal(0f, Host.Clock.TimeScale);
        hands.PressKey(Key.Escape);
        Assert.Equal(1f, Host.Clock.TimeScale);
        Assert.True(UIMgr.Instance.GetPanel<BeginPanel>()!.Owner.ActiveSelf);

        hands.Press<BeginPanel>("btn设置");
        hands.Press<SettingPanel>("btn返回首页");
        Assert.Equal(1f, Host.Clock.TimeScale);
        Assert.Equal(GameStart.StartSceneName, Runtime.World.SceneName);
    }

    [Fact]
    public void The_toggles_show_the_real_sound_state_keep_the_choice_and_music_turned_on_plays_the_screens_track_again()
    {
        // A track has to be playing first, so that switching the music off has something to stop.
        MusicMgr.Instance.PlayBKMusic("冰");
        var panel = Show<SettingPanel>(E_UILayer.Top);
        Assert.True(panel.tog音乐!.IsOn);
        Assert.True(panel.tog音效!.IsOn);

        hands.Press(panel.tog音乐);
        hands.Press(panel.tog音效);
        Host.Step(3);
        Assert.False(MusicMgr.Instance.bkMusicOn);
        Assert.False(MusicMgr.Instance.bkMusic!.isPlaying);
        Assert.Equal(0f, MusicMgr.Instance.soundValue);
        // The default passed is 1, so reading 0 proves that the choice was really written to the
        // preferences.
        Assert.Equal(0, Runtime.Preferences.GetInt(MusicMgr.MusicOnKey, 1));

        // Another screen asks for its track while the music is off: nothing plays, but it is remembered.
        MusicMgr.Instance.PlayBKMusic("多分风");
        Host.Step(3);
        Assert.False(MusicMgr.Instance.bkMusic.isPlaying);

        hands.Press(panel.tog音乐);
        Host.Step(3);
        Assert.True(MusicMgr.Instance.bkMusic.isPlaying);
        // The track asked for last plays, not the one that was stopped when the music went off.
        Assert.Contains("多分风", MusicMgr.Instance.bkMusic.clip!.Name, StringComparison.Ordinal);

        // The next run starts with the effects off and shows it.
        using var next = new Engine.Hosting.HeadlessHost(3) { Folders = Host.Folders };
        Assert.True(MusicMgr.Instance.bkMusicOn);
        Assert.False(MusicMgr.Instance.SoundOn);
    }

    // ---------------- the results ----------------

    [Fact]
    public void A_lost_level_shows_the_swabs_left_and_three_times_as_much_experience_without_wings_and_takes_no_taps()
    {
        // The experience shown is three times the swabs left, so 7 swabs read 21.
        Runtime.World.ChangeScene(GameStart.BattleSceneName, 1);
        Player.playerKey = 7;
        // Set to true so that finding it false later shows the panel turned the input off.
        InputMgr.Instance.isStart = true;
        UIMgr.Instance.ShowPanel<SettlementPanel>(E_UILayer.Top, p => p.ChangeTitle("关卡失败"));
        Host.Step(3);
        var panel = UIMgr.Instance.GetPanel<SettlementPanel>()!;

        Assert.Equal("关卡失败", panel.txt标题!.text);
        Assert.Equal("7", panel.txt剩余棉签!.text);
        Assert.Equal("21", panel.txt经验数字!.text);
        Assert.False(panel.img翅膀!.Owner.ActiveSelf);
        Assert.False(InputMgr.Instance.isStart);
        Assert.Equal(0f, Host.Clock.TimeScale);
        // Showing the result also saves the player's progress, seen here as the file in the data
        // folder.
        Assert.True(File.Exists(Path.Combine(TempFolder, "Data", GameDataMgr.PlayerDataFile + ".qelm")));
    }

    [Fact]
    public void The_win_panel_shows_the_battles_experience_and_the_bar_past_the_last_threshold()
    {
        Runtime.World.ChangeScene(GameStart.BattleSceneName, 1);
        // At the top level the last row still serves as the threshold: 450 over 300 makes the bar
        // 1.5 times its full width. The battle's own gain, temExp, is separate and is what the
        // number shows.
        Player.playerLevel = GameDataMgr.MaxUpgradeLevel;
        Player.playerExp = 450;
        Player.temExp = 80;
        Player.playerLevelList[^1].f_djjy = 300;
        UIMgr.Instance.ShowPanel<WinPanel>(E_UILayer.Middle, p => p.ChangeLevelAndExp());
        Host.Step(3);
        var panel = UIMgr.Instance.GetPanel<WinPanel>()!;

        Assert.Equal("80", panel.txt经验数字!.text);
        var bar = panel.img经验!.Owner.GetComponent<LayoutBox>()!;
        Assert.Equal(1.5f * panel.LevelInitSize.X, bar.SizeDelta.X, 3);
        Assert.Equal(0f, Host.Clock.TimeScale);

        hands.PressKey(Key.Enter); // its one button: back to the start
        // The scene change takes some frames, so it is awaited before checking that going back
        // cleared the battle's experience and restarted the clock.
        Assert.True(Host.RunUntil(() => Runtime.World.SceneName == GameStart.StartSceneName, 60));
        Assert.Equal(0, Player.temExp);
        Assert.Equal(1f, Host.Clock.TimeScale);
    }

    // ---------------- keys ----------------

    [Fact]
    public void Esc_goes_back_a_screen_and_does_nothing_on_the_start_menu_and_Enter_presses_the_main_button()
    {
        // The start menu is the bottom of the path: Escape there must neither hide it nor ask to
        // quit.
        Show<BeginPanel>();
        hands.PressKey(Key.Escape);
        Host.Step(2);
        Assert.True(UIMgr.Instance.GetPanel<BeginPanel>()!.Owner.ActiveSelf);
        Assert.False(Host.QuitRequested);

        hands.PressKey(Key.Enter);
        Host.Step(3);
        Assert.True(UIMgr.Instance.GetPanel<ChooseLevelPanel>()!.Owner.ActiveSelf);
        // A hidden panel stays registered and is only inactive, so ActiveSelf is checked rather
        // than whether GetPanel finds it.
        Assert.False(UIMgr.Instance.GetPanel<BeginPanel>()!.Owner.ActiveSelf);

        hands.PressKey(Key.Escape);
        Host.Step(3);
        Assert.True(UIMgr.Instance.GetPanel<BeginPanel>()!.Owner.ActiveSelf);
        Assert.False(UIMgr.Instance.GetPanel<ChooseLevelPanel>()!.Owner.ActiveSelf);
    }

}
