/*
 * Plays the game through its real screens on a headless host, from GameStart.Boot to the battle
 * and back. PlayerHands presses buttons, keys and field points, the host runs frames or seconds so
 * that panels and scenes can follow, and the checks read the manager singletons and the open
 * panels. Steps within a story build on each other and must stay in order, since each begins on
 * the screen the one before left open. Battles are cut short by BaseFalls, which kills a base
 * directly.
 */
using Maodie.Engine;
using Maodie.Engine.Hosting;
using Maodie.Engine.Input;
using Maodie.Engine.UI;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.游戏物体.基地;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;

namespace Maodie.Game.Tests.Startup;

/// <summary>
/// The whole game as a new player meets it, started the way the executable starts it and played through the
/// screens' own buttons, pressed where they are drawn. Each story runs in named steps, so a failure says
/// which step broke. Only the battles' outcomes are decided by the test (a base falls), not by playing them out.
/// </summary>
public sealed class GameLoopTests : HostTest
{
    private readonly PlayerHands hands;

    /// <summary>
    /// Created in the constructor because it needs the Host of the base class, which a field
    /// initializer cannot use.
    /// </summary>
    public GameLoopTests() => hands = new PlayerHands(Host);

    private static GameLevelMgr Levels => GameLevelMgr.Instance;

    /// <summary>
    /// Read through Instance at each use and not stored, so the checks after the second Boot see
    /// the instance that is current then.
    /// </summary>
    private static GameDataMgr Player => GameDataMgr.Instance;

    private static GameObjectMgr Battlefield => GameObjectMgr.Instance;

    [Fact]
    public void A_new_player_plays_from_the_start_menu_into_the_battle_and_back_and_finds_the_progress_kept_on_the_next_run()
    {
        Step("the start menu opens", () =>
        {
            GameStart.Boot(Host.Folders);
            Host.Advance(1.5);
            Assert.True(Shown<BeginPanel>());
            Assert.NotEmpty(Player.playerMaodieList);
        });

        Step("the difficulty choice shows the first difficulty open and the others locked", () =>
        {
            hands.Press<BeginPanel>("btn开始游戏");
            WaitForTheCards();
            Assert.False(Shown<BeginPanel>());
            // Ten difficulties and the endless mode, which is the last entry, make 11 cards.
            Assert.Equal(11, UIMgr.Instance.GetPanel<ChooseLevelPanel>()!.LevelItems.Count);
            Assert.True(Card(1).Look.Open);
            Assert.False(Card(2).Look.Open);
            hands.Press(Card(2)); // locked: nothing happens
            Assert.Null(Levels.nowDifficultyInfo);
            hands.Press(Card(1));
            Assert.True(Card(1).Look.Selected);
            Assert.Equal(1, Levels.nowDifficultyInfo!.f_ndid);
        });

        // Declared outside the steps because the preparation step sets it and the placing step
        // compares against it.
        var stockBefore = 0;
        Step("the preparation screen: a chest bought, the base upgraded when the swabs allow, a unit's details read", () =>
        {
            hands.Press<ChooseLevelPanel>("btn进入难度");
            // The panel, its chests and its gallery need some frames to appear. The pattern is
            // false while there is no panel yet, so the wait covers all three.
            Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<ReadyPanel>() is { } r && r.BoxItems.Count == 3 && r.Gallery.Count == Player.playerMaodieList.Count, 60));
            Host.Step(1);
            var ready = UIMgr.Instance.GetPanel<ReadyPanel>()!;
            Assert.True(ready.Owner.ActiveSelf);
            Assert.Equal(3, ready.BoxItems.Count);
            Assert.Equal(Player.playerMaodieList.Count, ready.Gallery.Count);

            // The swabs, and below them the stock, price and level, are noted before the press
            // that changes them.
            var swabs = Player.playerKey;
            Assert.True(swabs > 0);
            // The cheapest chest is taken so that the purchase fits a new player's allowance.
            var chest = ready.BoxItems.OrderBy(b => b.CostKey).First();
            Assert.True(chest.CostKey <= swabs, "the cheapest chest is affordable");
            var stockTotal = Player.playerMaodieList.Sum(r => r.f_num);
            hands.Press(chest);
            Host.Step(2);
            Assert.Equal(swabs - chest.CostKey, Player.playerKey);
            // An unchanged total is accepted, so the check does not depend on what the chest
            // gives, only on no stock being lost.
            Assert.True(Player.playerMaodieList.Sum(r => r.f_num) >= stockTotal);
            Assert.Equal(Player.playerKey.ToString(System.Globalization.CultureInfo.InvariantCulture), ready.txt剩余棉签!.text);

            // The price has to be read before the press: after an upgrade playerBaseInfo is
            // already the next row, with another price.
            var price = Player.playerBaseInfo!.f_bzshj;
            var level = Player.playerBaseLevel;
            var left = Player.playerKey;
            hands.Press<ReadyPanel>("btn升级伙伴");
            // The chest may have left too few swabs, so both outcomes are covered: either one
            // level up and the price paid, or nothing changed.
            Assert.Equal(price <= left ? level + 1 : level, Player.playerBaseLevel);
            Assert.Equal(price <= left ? left - price : left, Player.playerKey);

            var card = ready.Gallery[2].GetComponent<MaodieItem>()!;
            hands.Press(card);
            Assert.True(ready.txt兵种名!.Owner.ActiveSelf);
            Assert.Equal(card.roleInfo!.f_bzmc, ready.txt兵种名.text);
            // Read at the end of the step, because the chest bought above may have raised this
            // stock.
            stockBefore = Player.playerMaodieList[0].f_num;
        });

        Step("into the battle: the tutorial holds the first wave until it is read and tapped", () =>
        {
            hands.Press<ReadyPanel>("btn进入关卡");
            Assert.True(Host.RunUntil(() => Runtime.World.SceneName == GameStart.BattleSceneName, 60));
            Host.Step(3);
            Assert.True(Shown<GamePanel>());
            Assert.True(Shown<TipPanel>());
            // The list is completely empty here, so not even the enemy base stands while the
            // tutorial is open.
            Assert.Empty(Battlefield.enemyMaodies);
            Host.Advance(4.5);
            hands.Press(UIMgr.Instance.GetPanel<TipPanel>()!);
            Host.Advance(1);
            Assert.False(Shown<TipPanel>());
            // Bases are in the same list as the units, so they are filtered out to prove that the
            // first wave has really arrived.
            Assert.Contains(Battlefield.enemyMaodies, u => u is not BaseCrystal);
        });

        Step("placing units from the first card takes from its stock", () =>
        {
            // The digit key picks the first card, which stands for playerMaodieList[0]. Each of
            // the two taps on the field then places one unit, so the stock falls by 2.
            hands.PressKey(Key.Digit1);
            hands.TapField(0f, 1f);
            hands.TapField(0f, -2f);
            Assert.Equal(stockBefore - 2, Player.playerMaodieList[0].f_num);
        });

        Step("a won level shows the result; going on starts level 2", () =>
        {
            BaseFalls(enemy: true);
            Assert.Equal("关卡胜利", UIMgr.Instance.GetPanel<SettlementPanel>()!.txt标题!.text);
            // The result panel stops game time, and going on must start it again, or the next
            // level would stand still.
            Assert.Equal(0f, Host.Clock.TimeScale);
            hands.Press<SettlementPanel>("btn关卡");
            Host.Step(2);
            Assert.Equal(1f, Host.Clock.TimeScale);
            Assert.Equal(2, Levels.nowLevelNum);
            // The label joins difficulty and level number, here difficulty 1 and level 2.
            Assert.Equal("1_2", UIMgr.Instance.GetPanel<GamePanel>()!.txt关卡数!.text);
        });

        Step("a lost level is replayed from its first wave with new bases", () =>
        {
            Host.Advance(2);
            BaseFalls(enemy: false);
            Assert.Equal("关卡失败", UIMgr.Instance.GetPanel<SettlementPanel>()!.txt标题!.text);
            hands.Press<SettlementPanel>("btn关卡");
            Host.Step(2);
            // A loss uses the same button as a win, but the level number must stay at 2 and the
            // wave must go back to 1.
            Assert.Equal(2, Levels.nowLevelNum);
            Assert.Equal(1, Levels.nowWaveNum);
            // Exactly one base for each side: a third would mean that one from the lost battle was
            // left behind.
            Assert.Equal(2, Battlefield.playerMaodies.Concat(Battlefield.enemyMaodies).Count(u => u is BaseCrystal));
        });

        // Holds the progress at the moment of quitting for comparison with the next run.
        var kept = (Level: 0, Exp: 0, Base: 0, Stock: Array.Empty<int>());
        Step("the pause menu leads back to the start menu; quitting keeps the progress", () =>
        {
            hands.PressKey(Key.Escape);
            Host.Step(2);
            Assert.True(Shown<SettingPanel>());
            Assert.Equal(0f, Host.Clock.TimeScale);
            hands.Press<SettingPanel>("btn返回首页");
            Assert.True(Host.RunUntil(() => Runtime.World.SceneName == GameStart.StartSceneName, 60));
            Host.Step(3);
            Assert.True(Shown<BeginPanel>());
            Assert.Equal(1f, Host.Clock.TimeScale);
            // No unit or base may outlive the change of scene, or it would be carried into the
            // start menu.
            Assert.Empty(Runtime.World.FindComponents<BaseMaodie>());

            kept = (Player.playerLevel, Player.playerExp, Player.playerBaseLevel, Player.playerMaodieList.Select(r => r.f_num).ToArray());
            hands.Press<BeginPanel>("btn退出");
            Assert.True(Host.QuitRequested);
        });

        Step("the next run starts where this one ended", () =>
        {
            var folders = Host.Folders;
            // The second host gets the same folders, which is how it finds the save files of the
            // first. The hands still belong to the first host, so this step only lets time pass
            // and presses nothing.
            using var next = new HeadlessHost(7) { Folders = folders };
            GameStart.Boot(folders);
            next.Advance(1.5);
            Assert.Contains("玩家不是第一次打开游戏", Logs.Messages(Engine.Diagnostics.LogLevel.Info));
            Assert.Equal(kept.Level, Player.playerLevel);
            Assert.Equal(kept.Exp, Player.playerExp);
            Assert.Equal(kept.Base, Player.playerBaseLevel);
            // The stocks are compared one by one in list order, so a unit that moved in the list
            // would also fail here.
            Assert.Equal(kept.Stock, Player.playerMaodieList.Select(r => r.f_num));
        });

        AssertNoErrors();
    }

    /// <summary>
    /// Level wins are repeated through the same result button, so this story covers what differs at
    /// the end of a difficulty and in the endless mode.
    /// </summary>
    [Fact]
    public void Clearing_the_tenth_level_opens_the_win_panel_and_the_next_difficulty_and_the_endless_mode_goes_on_cycle_after_cycle()
    {
        Step("into difficulty 1 through the menus", () =>
        {
            GameStart.Boot(Host.Folders);
            Host.Advance(1.5);
            EnterDifficulty(1);
            // The tutorial also opens in this battle and holds back the first wave, so it is given
            // its time and tapped away first.
            Host.Advance(4.5);
            hands.Press(UIMgr.Instance.GetPanel<TipPanel>()!);
            Host.Step(2);
        });

        Step("nine wins go on to level 10; the tenth opens the win panel and unlocks difficulty 2", () =>
        {
            // Nine wins lead from level 1 to level 10. The tenth is left out of the loop because
            // it opens the win panel and not the result panel whose button is pressed here.
            for (var level = 1; level <= 9; level++)
            {
                BaseFalls(enemy: true);
                hands.Press<SettlementPanel>("btn关卡");
                Host.Step(2);
            }

            Assert.Equal(10, Levels.nowLevelNum);
            BaseFalls(enemy: true);
            Assert.True(Shown<WinPanel>());
            Assert.False(Shown<SettlementPanel>());
            // The list starts at index 0, so entry 0 is difficulty 1 and entry 1 is difficulty 2.
            Assert.True(Levels.difficultyList[0].isDone);
            Assert.True(Levels.difficultyList[1].isShow);
            hands.Press<WinPanel>("btn返回首页");
            Assert.True(Host.RunUntil(() => Runtime.World.SceneName == GameStart.StartSceneName, 60));
            Host.Step(3);
            Assert.True(Shown<BeginPanel>());
        });

        Step("difficulty 2 is open on the difficulty choice and shows difficulty 1 cleared", () =>
        {
            hands.Press<BeginPanel>("btn开始游戏");
            WaitForTheCards();
            Assert.True(Card(2).Look.Open);
            Assert.Equal("已通关", Card(1).txtLock!.text);
        });

        Step("the endless mode, once open, goes on from cycle to cycle without a new level", () =>
        {
            Levels.difficultyList[^1].isShow = true; // as if the tenth difficulty had been cleared
            // EnterDifficulty begins with the start menu's button, so the difficulty choice has to
            // be left first.
            hands.Press<ChooseLevelPanel>("btn返回");
            Host.Step(2);
            EnterDifficulty(11);
            var level = Levels.nowLevelNum;
            // The enemy base is one entry of the list, so a count above 1 means that a unit of the
            // wave has joined it. Only then is the wave number noted.
            Assert.True(Host.RunUntil(() => Battlefield.enemyMaodies.Count > 1, 120));
            var wave = Levels.nowWaveNum;

            BaseFalls(enemy: true);
            Assert.Equal("关卡胜利", UIMgr.Instance.GetPanel<SettlementPanel>()!.txt标题!.text);
            hands.Press<SettlementPanel>("btn关卡");
            Host.Step(2);
            Assert.Equal(level, Levels.nowLevelNum);
            // Where a normal win raises the level number, the endless mode keeps it and counts the
            // wave up by one.
            Assert.Equal(wave + 1, Levels.nowWaveNum);
            Assert.True(Battlefield.IsLevelRunning);
            // A won cycle must not mark the endless mode as cleared, since it has no last level.
            Assert.False(Levels.difficultyList[^1].isDone);
        });

        AssertNoErrors();
    }

    /// <summary>
    /// The cards appear over several frames. Waiting until there are as many as difficulties keeps
    /// Card from searching a half-filled list.
    /// </summary>
    private void WaitForTheCards() =>
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<ChooseLevelPanel>() is { } p && p.LevelItems.Count == Levels.difficultyList.Count, 60));

    /// <summary>
    /// False both when the panel does not exist and when it exists but is hidden, so callers need
    /// no null check.
    /// </summary>
    private static bool Shown<T>()
        where T : BasePanel => UIMgr.Instance.GetPanel<T>() is { Owner.ActiveInHierarchy: true };

    /// <summary>
    /// Single throws if the card is missing or present twice, so the cards must be complete before
    /// this is called.
    /// </summary>
    private static LevelItem Card(int difficulty) =>
        UIMgr.Instance.GetPanel<ChooseLevelPanel>()!.LevelItems.Single(c => c.DifficultyInfo!.f_ndid == difficulty);

    /// <summary>From the start menu into the battle of a difficulty, through the difficulty choice and the preparation screen.</summary>
    private void EnterDifficulty(int difficulty)
    {
        // Each press needs the screen opened by the one before, so the waits between them cannot
        // be dropped. The method returns with the battle scene loaded and leaves a tutorial, if
        // one is open, to the caller.
        hands.Press<BeginPanel>("btn开始游戏");
        WaitForTheCards();
        hands.Press(Card(difficulty));
        hands.Press<ChooseLevelPanel>("btn进入难度");
        Host.Step(3);
        hands.Press<ReadyPanel>("btn进入关卡");
        Assert.True(Host.RunUntil(() => Runtime.World.SceneName == GameStart.BattleSceneName, 60));
        Host.Step(3);
    }

    /// <summary>The enemy base (or the player's) falls, as the battle would decide; the result panel is given its frames to open.</summary>
    private void BaseFalls(bool enemy)
    {
        var roster = enemy ? Battlefield.enemyMaodies : Battlefield.playerMaodies;
        // The bases may still be missing just after a level starts, so the wait comes first. The
        // rosters mix units and bases, hence the filter by type.
        Assert.True(Host.RunUntil(() => roster.Any(u => u is BaseCrystal), 60));
        roster.First(u => u is BaseCrystal).Dead();
        Host.Step(3);
    }

    private static void Step(string name, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            // The new exception puts the step's name before the message of the failed check.
            // Throwing it also ends the story, so later steps do not run on a broken state.
            throw new Xunit.Sdk.XunitException($"step \"{name}\": {e.Message}");
        }
    }
}
