using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Input;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.Input;
using Maodie.Game.Framework.Pool;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.游戏物体.基地;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;

namespace Maodie.Game.Tests.Battle;

/// <summary>
/// Levels of the shipped game started the way the game starts them and played through the player's own input
/// (number keys, taps on the field and on the screens' buttons): the battle screen follows the battle, the
/// tutorial holds the first level, and every way out of a battle leaves nothing of it running.
/// </summary>
public sealed class LevelFlowTests : HostTest
{
    private readonly PlayerHands hands;

    public LevelFlowTests() => hands = new PlayerHands(Host);

    private static GameObjectMgr Battlefield => GameObjectMgr.Instance;

    private static GamePanel Hud => UIMgr.Instance.GetPanel<GamePanel>()!;

    [Fact]
    public void In_a_level_started_directly_the_battle_screen_follows_the_stock_the_waves_the_swabs_and_the_announcements()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        foreach (var kind in GameDataMgr.Instance.enemyMaodieList)
        {
            kind.f_bl1 = 2f; // every enemy drops a swab
        }

        WaitForTheCards();
        Assert.Equal("第1关的第一波敌人即将到来", TipShown());
        Assert.Equal("第1/4波", Hud.txt波数!.text);

        PressKey(Key.Digit1);
        var card = Battlefield.nowRoleItem!;
        Assert.Equal(20, card.ShownNum);
        TapField(0f, 1f);
        TapField(0f, -1f);
        Assert.Equal(18, card.ShownNum);
        Assert.Equal(18, card.roleInfo!.f_num);

        // The first wave cleared (the sun takes them all), the second comes and is announced.
        Host.Advance(3);
        Battlefield.AdvClearEnemy();
        Assert.True(Host.RunUntil(() => GameLevelMgr.Instance.nowWaveNum == 2, maxFrames: 1200));
        Assert.Equal("第2/4波", Hud.txt波数.text);
        Assert.Equal(GameObjectMgr.NextWaveTips, TipShown());
        Assert.True(GameDataMgr.Instance.playerKey > 0);
        Assert.Equal(GameDataMgr.Instance.playerKey.ToString(System.Globalization.CultureInfo.InvariantCulture), Hud.txt绿钥匙数量!.text);
        AssertNoErrors();
    }

    [Fact]
    public void The_first_level_of_the_first_difficulty_waits_for_the_tutorial_to_be_typed_and_tapped()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 1, 1));
        Host.Step(3);
        var tips = UIMgr.Instance.GetPanel<TipPanel>()!;
        Assert.True(tips.Owner.ActiveSelf);
        Assert.Empty(Battlefield.enemyMaodies);

        // Taps while the first tip is still being typed are ignored, and reach nothing behind the panel.
        PressKey(Key.Digit1);
        for (var t = 0; t < 4; t++)
        {
            Host.Advance(1);
            PressWidget(tips);
        }

        Assert.True(tips.Owner.ActiveSelf);
        Assert.Empty(Battlefield.playerMaodies);
        Host.Advance(0.4);
        Assert.True(tips.IsDone);
        Assert.True(tips.txtTips3!.Owner.ActiveSelf);

        PressWidget(tips);
        Assert.False(tips.Owner.ActiveSelf);
        Host.Advance(1);
        Assert.Contains(Battlefield.playerMaodies, u => u is BaseCrystal);
        Assert.Contains(Battlefield.enemyMaodies, u => u is not BaseCrystal);
        AssertNoErrors();
    }

    [Fact]
    public void A_level_started_directly_leaves_the_players_saves_alone_whatever_its_end_saves()
    {
        var saves = Path.Combine(TempFolder, "Data");
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 10));
        WaitForTheCards();

        Battlefield.enemyMaodies.First(u => u is BaseCrystal).Dead(); // the tenth level: the difficulty is cleared and saved
        Host.Step(3);
        Assert.True(UIMgr.Instance.GetPanel<WinPanel>() is { Owner.ActiveSelf: true });

        Assert.False(Directory.Exists(saves) && Directory.EnumerateFiles(saves).Any(), "the player's save folder was written");
        Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(TempFolder, DirectLevel.ScratchFolderName, "Data")));
        AssertNoErrors();
    }

    [Theory]
    [InlineData("the pause menu")]
    [InlineData("the result after a loss")]
    public void Leaving_a_battle_with_shots_in_flight_takes_them_down_with_it(string way)
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        WaitForTheCards();
        PressKey(Key.Digit2);
        for (var i = 0; i < 8; i++)
        {
            TapField(0f, -2f + (i * 0.6f));
        }

        Assert.True(Host.RunUntil(() => Runtime.World.FindComponents<游戏逻辑.游戏物体.子弹.Bullet>().Any(b => b.Owner.ActiveInHierarchy), maxFrames: 1800), "the footballs shoot");
        if (way == "the pause menu")
        {
            PressWidget(Hud.GetControl<UiButton>("btn暂停")!);
            Host.Step(2);
            PressWidget(UIMgr.Instance.GetPanel<SettingPanel>()!.GetControl<UiButton>("btn返回首页")!);
        }
        else
        {
            Battlefield.playerMaodies.First(u => u is BaseCrystal).Dead();
            Host.Step(3);
            PressWidget(UIMgr.Instance.GetPanel<SettlementPanel>()!.GetControl<UiButton>("btn返回主界面")!);
        }

        Assert.True(Host.RunUntil(() => Runtime.World.SceneName == GameStart.StartSceneName, maxFrames: 120));
        Host.Advance(5);

        Assert.DoesNotContain(Runtime.World.FindComponents<游戏逻辑.游戏物体.子弹.Bullet>(), b => b.Owner.ActiveInHierarchy);
        AssertNoErrors();
    }

    public static TheoryData<string> WaysOut => ["the pause menu", "the result after a loss", "the win panel", "a scene change"];

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Leaving_a_battle_in_the_middle_of_a_wave_leaves_nothing_of_it_running(string way)
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 10, 10));
        WaitForTheCards();
        Host.Advance(1.5);
        Assert.True(Battlefield.enemyMaodies.Count > 2, "the wave is still coming");

        switch (way)
        {
            case "the pause menu":
                PressWidget(Hud.GetControl<UiButton>("btn暂停")!);
                Host.Step(2);
                PressWidget(UIMgr.Instance.GetPanel<SettingPanel>()!.GetControl<UiButton>("btn返回首页")!);
                break;
            case "the result after a loss":
                Battlefield.playerMaodies.First(u => u is BaseCrystal).Dead();
                Host.Step(3);
                PressWidget(UIMgr.Instance.GetPanel<SettlementPanel>()!.GetControl<UiButton>("btn返回主界面")!);
                break;
            case "the win panel":
                Battlefield.enemyMaodies.First(u => u is BaseCrystal).Dead();
                Host.Step(3);
                PressWidget(UIMgr.Instance.GetPanel<WinPanel>()!.GetControl<UiButton>("btn返回首页")!);
                break;
            default:
                Runtime.Scenes.Load(GameStart.StartSceneName);
                break;
        }

        Assert.True(Host.RunUntil(() => Runtime.World.SceneName == GameStart.StartSceneName, maxFrames: 120));
        Host.Advance(20);

        Assert.Equal(1f, Host.Clock.TimeScale);
        Assert.Empty(Runtime.World.FindComponents<BaseMaodie>());
        Assert.Empty(Battlefield.playerMaodies);
        Assert.Empty(Battlefield.enemyMaodies);
        Assert.False(Battlefield.IsLevelRunning);
        if (way != "a scene change")
        {
            Assert.True(UIMgr.Instance.GetPanel<BeginPanel>() is { } menu && menu.Owner.ActiveSelf);
        }

        AssertNoErrors();
    }

    [Fact]
    public void A_crowd_gives_the_units_it_was_asked_for_on_each_side_without_taking_any_back()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        WaitForTheCards();
        var enemiesBefore = Battlefield.enemyMaodies.Count;

        DirectLevel.Crowd(600);
        Host.Step(2);

        var players = Battlefield.playerMaodies.Where(u => u is not BaseCrystal).ToList();
        var enemies = Battlefield.enemyMaodies.Where(u => u is not BaseCrystal).ToList();
        Assert.Equal(600, players.Count);
        Assert.True(enemies.Count >= 600 + enemiesBefore - 1);
        Assert.Equal(players.Count + enemies.Count, players.Concat(enemies).Select(u => u.Owner).Distinct().Count());
        Assert.All(players.Concat(enemies), u => Assert.True(u.Owner.ActiveSelf));
        AssertNoErrors();
    }

    [Fact]
    public void Effects_used_again_and_again_in_a_crowd_keep_the_size_they_were_made_with()
    {
        // Each punch and flame is taken from its pool, put on a unit in the middle of its blow (stretched and
        // tilted by the attack clip) and taken off again, hundreds of times in a crowd.
        Host.BuildsDrawList = true;
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        Host.Step(2);
        DirectLevel.Crowd(300);

        var widest = 0f;
        var what = "";
        for (var frame = 0; frame < 900; frame++)
        {
            Host.Step(1);
            if (frame % 60 != 59)
            {
                continue;
            }

            foreach (var c in Host.LastDrawList.Commands.ToArray())
            {
                if (c.Texture is null || c.Source.Width == 0 || (c.Origin as Component)?.Owner.Name.StartsWith("effect", StringComparison.Ordinal) != true)
                {
                    continue;
                }

                var stretch = Vector2.Distance(c.TopLeft, c.TopRight) / c.Source.Width;
                if (stretch > widest)
                {
                    (widest, what) = (stretch, $"{((Component)c.Origin!).Owner.Name} at frame {frame}");
                }
            }
        }

        // The view shows a picture's pixel at about 1.2 screen pixels; the attack clips stretch a unit by less than half.
        Assert.True(widest < 2.5f, $"{what} is drawn {widest:0.0} times its picture's width");
    }

    [Fact]
    public void In_a_crowd_every_hp_bar_stays_inside_its_own_frame()
    {
        // Units tilt and stretch in their attack clips, are mirrored on the enemy side and are taken back from
        // their pools for the other side; a packed crowd lines hundreds of bars up on one height, where a bar
        // running past its frame would join its neighbours into a streak.
        Host.BuildsDrawList = true;
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        Host.Step(2);
        DirectLevel.Crowd(300);

        var frames = new Dictionary<SceneObject, (Vector2 Left, Vector2 Right)>();
        var checkedBars = 0;
        for (var frame = 0; frame < 900; frame++)
        {
            Host.Step(1);
            if (frame % 15 != 14)
            {
                continue;
            }

            frames.Clear();
            var commands = Host.LastDrawList.Commands.ToArray();
            foreach (var c in commands)
            {
                if ((c.Origin as Component)?.Owner is { Name: "血条底", Parent: { } holder })
                {
                    frames[holder] = (c.TopLeft, c.TopRight);
                }
            }

            foreach (var c in commands)
            {
                if ((c.Origin as Component)?.Owner is not { Name: BaseMaodie.HpBarImageName, Parent: { } holder } bar)
                {
                    continue;
                }

                Assert.True(frames.TryGetValue(holder, out var edge), $"the bar of {holder.Parent?.Name} is drawn without its frame at frame {frame}");
                var along = edge.Right - edge.Left;
                var length = along.Length();
                var from = Vector2.Dot(c.TopLeft - edge.Left, along) / length;
                var to = Vector2.Dot(c.TopRight - edge.Left, along) / length;
                Assert.True(from >= 0f && to <= length + 0.01f && from <= to,
                    $"the bar of {holder.Parent?.Name} at frame {frame} runs from {from:0.0} to {to:0.0} along a frame {length:0.0} long");
                checkedBars++;
            }
        }

        // Both sides are on the field at every look: at least one side's worth of bars is seen each time.
        Assert.True(checkedBars > 300 * 60, $"only {checkedBars} bars were seen");
    }

    [Fact]
    public void A_crowd_fighting_for_ten_seconds_stays_on_the_lane()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        Host.Step(2);
        DirectLevel.Crowd(300);

        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var frame = 0; frame < 600; frame++)
        {
            Host.Step(1);
            foreach (var unit in Battlefield.playerMaodies.Concat(Battlefield.enemyMaodies))
            {
                lowest = Math.Min(lowest, unit.Owner.Position.Y);
                highest = Math.Max(highest, unit.Owner.Position.Y);
            }
        }

        Assert.InRange(lowest, ScreenClickMgr.BandBottom, ScreenClickMgr.BandTop);
        Assert.InRange(highest, ScreenClickMgr.BandBottom, ScreenClickMgr.BandTop);
    }

    /// <summary>
    /// Thirty shipped levels in a row, each played by a player who picks cards and taps the field at random,
    /// ended by the battle or, if it takes long, by one base or the other falling; then on through the result
    /// panel's own button. After every end nothing of the level may be left: no unit listed, none on the field,
    /// no unit listed twice during it, the pools in order, and no listener added twice.
    /// </summary>
    [Fact]
    public void Thirty_levels_in_a_row_played_by_a_random_tapper_leave_nothing_behind()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 3, 1));
        WaitForTheCards();
        var random = new GameRandom(20261224);
        var listenersAtStart = ListenerCount();
        var ended = 0;
        var won = 0;
        for (var level = 0; level < 30; level++)
        {
            var result = PlayUntilTheEnd(random, level);
            ended++;
            won += result ? 1 : 0;

            Host.Advance(3); // nothing of the level goes on behind the result
            Assert.Empty(Battlefield.playerMaodies);
            Assert.Empty(Battlefield.enemyMaodies);
            Assert.Empty(Runtime.World.FindComponents<BaseMaodie>());
            Assert.False(Battlefield.IsLevelRunning);
            AssertPoolsInOrder();
            Assert.Equal(listenersAtStart, ListenerCount());

            var settlement = UIMgr.Instance.GetPanel<SettlementPanel>();
            if (settlement is not { Owner.ActiveSelf: true })
            {
                // The tenth level of a difficulty ends on the win panel: back to the start, then into the next difficulty.
                PressWidget(UIMgr.Instance.GetPanel<WinPanel>()!.GetControl<UiButton>("btn返回首页")!);
                Assert.True(Host.RunUntil(() => Runtime.World.SceneName == GameStart.StartSceneName, maxFrames: 120));
                Assert.True(DirectLevel.Start(GameLevelMgr.Instance.nowDifficultyInfo!.f_ndid + 1, 1));
                WaitForTheCards();
                continue;
            }

            PressWidget(settlement.GetControl<UiButton>("btn关卡")!);
            Assert.False(settlement.Owner.ActiveSelf);
            Assert.Equal(1f, Host.Clock.TimeScale);
        }

        Assert.Equal(30, ended);
        Assert.InRange(won, 1, 29);
        AssertNoErrors();
    }

    /// <summary>Plays the current level with random card picks and taps; true if it was won.</summary>
    private bool PlayUntilTheEnd(GameRandom random, int level)
    {
        var frames = 0;
        var seen = new HashSet<SceneObject>();
        while (Battlefield.IsLevelRunning)
        {
            if (frames % 12 == 0)
            {
                // The key press takes two frames, in which the level may end; the tap is only for the level.
                PressKey(Key.Digit1 + random.Range(0, 9));
                var x = random.Range(-14f, 14f);
                var y = random.Range(-5f, 6f);
                if (Battlefield.IsLevelRunning)
                {
                    TapField(x, y);
                }
            }

            Host.Step(1);
            frames++;
            Assert.True(frames < 3000, $"level {level} ({GameLevelMgr.Instance.nowLevelInfo?.f_gkid}) did not end; time scale {Host.Clock.TimeScale}");
            if (frames % 60 == 0)
            {
                seen.Clear();
                foreach (var unit in Battlefield.playerMaodies.Concat(Battlefield.enemyMaodies))
                {
                    Assert.True(seen.Add(unit.Owner), "a unit is listed twice");
                }
            }

            // A level that goes on for long is decided by one base or the other, alternately.
            if (frames == 1500)
            {
                var roster = level % 2 == 0 ? Battlefield.enemyMaodies : Battlefield.playerMaodies;
                roster.FirstOrDefault(u => u is BaseCrystal)?.Dead();
            }
        }

        return GameLevelMgr.Instance.isWin;
    }

    /// <summary>Every listener of the event centre and of the tap, counted.</summary>
    private static int ListenerCount() =>
        EventCenter.Instance.eventDic.Values.Sum(e => (e.GetType().GetField("actions")!.GetValue(e) as Delegate)?.GetInvocationList().Length ?? 0)
        + (InputMgr.Instance.OnScreenTapped?.GetInvocationList().Length ?? 0);

    private static void AssertPoolsInOrder()
    {
        foreach (var (key, pool) in PoolMgr.Instance.poolDic)
        {
            Assert.All(pool.dataStack, o => Assert.False(o.ActiveSelf, key + ": a parked object is on"));
            Assert.Empty(pool.dataStack.Intersect(pool.usedList));
            Assert.Equal(pool.dataStack.Count, pool.dataStack.Distinct().Count());
            Assert.True(pool.usedList.Count <= pool.maxNum, key + ": more in use than the bound");
        }
    }

    private string? TipShown() => Hud.txt提示 is { } tip && tip.Owner.ActiveInHierarchy ? tip.text : null;

    private void WaitForTheCards()
    {
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<GamePanel>() is { MaodieItems.Count: > 0 } p && p.Owner.ActiveSelf, maxFrames: 120));
        Host.Step(1);
    }

    private void PressKey(Key key) => hands.PressKey(key);

    private void TapField(float x, float y) => hands.TapField(x, y);

    private void PressWidget(Component widget) => hands.Press(widget);
}
