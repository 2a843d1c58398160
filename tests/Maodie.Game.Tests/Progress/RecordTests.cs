/*
 * Feeds the record manager finished runs and cleared levels, either by direct calls or by fighting
 * a battle to its end, and checks what it keeps. A result is read back from the manager's own
 * properties, from the preferences keys, and from the text on the settlement panel and the
 * difficulty cards. Tests that need a next launch open a second host over the same folders.
 * Battles are ended by killing a side's base, after which the test waits for the settlement panel
 * before it reads anything.
 */
using Maodie.Engine;
using Maodie.Engine.Hosting;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;

namespace Maodie.Game.Tests.Progress;

/// <summary>
/// The records the game keeps in the preferences: the endless mode's best run (cycles won and length) and the
/// levels cleared of each difficulty, each changed only when beaten, shown on the settlement and the cards.
/// </summary>
public sealed class RecordTests : HostTest
{
    private static RecordMgr Records => RecordMgr.Instance;

    private static GameObjectMgr Battlefield => GameObjectMgr.Instance;

    /// <summary>
    /// The two bests are kept apart, so the pair need not come from one run: after (2, 30) and (1,
    /// 50) the best is 2 cycles and 50 seconds. Equalling a best does not beat it, and (0, 0) beats
    /// nothing even when no run came before.
    /// </summary>
    public static TheoryData<(int Cycles, double Seconds)[], string> Runs => new()
    {
        // runs in turn → after each: best cycles/best seconds, and which record it beat (c, s or -)
        { [(2, 30), (1, 50), (3, 20), (3, 20)], "2/30 cs; 2/50 s; 3/50 c; 3/50 -" },
        { [(0, 0)], "0/0 -" },
        { [(1, 10.4), (1, 10.2), (0, 10.9)], "1/10.4 cs; 1/10.4 -; 1/10.9 s" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void An_endless_record_changes_only_when_a_run_beats_it(object runsObject, string expected)
    {
        var runs = ((int Cycles, double Seconds)[])runsObject;
        var seen = new List<string>();
        foreach (var (cycles, seconds) in runs)
        {
            Records.EndlessRun(cycles, seconds);
            // Both flags speak of the latest run alone, so they are read before the next call
            // replaces them.
            var beat = (Records.LastBeatCycles ? "c" : "") + (Records.LastBeatSeconds ? "s" : "");
            // The best seconds are kept as a float, where 10.4 is not exact; rounding to one place
            // hides that, and the invariant format keeps the decimal point whatever the machine's
            // culture.
            seen.Add(FormattableString.Invariant($"{Records.BestCycles}/{Math.Round(Records.BestSeconds, 1)} {(beat.Length == 0 ? "-" : beat)}"));
        }

        Assert.Equal(expected, string.Join("; ", seen));

        // The second host shares the first one's folders, so the bests checked below have to
        // survive into another game.
        using var next = new HeadlessHost(5) { Folders = Host.Folders };
        Assert.Equal(runs.Max(static r => r.Cycles), Records.BestCycles);
        Assert.Equal(runs.Max(static r => r.Seconds), Records.BestSeconds, 3);
    }

    /// <summary>
    /// The fraction of a second is cut off, not rounded: 59.9 gives 00:59. Hours appear only once
    /// there are some: 3729 = 3600 + 2 × 60 + 9 gives 1:02:09.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59.9, "00:59")]
    [InlineData(192.5, "03:12")]
    [InlineData(3729, "1:02:09")]
    public void A_run_s_length_reads_in_minutes_and_seconds(double seconds, string text) =>
        Assert.Equal(text, RecordMgr.Duration(seconds));

    [Fact]
    public void An_endless_run_counts_its_won_cycles_and_game_time_and_the_settlement_shows_it_against_the_best()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, GameLevelMgr.EndlessDifficultyId, 1));
        // A directly started level leaves the records alone, as the next test shows, so this must
        // be set before the first base falls.
        Records.keepRecords = true; // this run stands for the player's own
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<GamePanel>() is { Owner.ActiveInHierarchy: true }, 60));
        var hud = UIMgr.Instance.GetPanel<GamePanel>()!;
        Assert.Equal("无尽第1轮", hud.txt轮数!.text);
        Assert.True(hud.txt轮数.Owner.ActiveSelf);

        // The first cycle won after 20 s of game time: one cycle, a first record.
        Host.Advance(20);
        BaseOf(E_MaodieType.Enemy).Dead();
        var settlement = UntilSettlement();
        Assert.Equal(1, Records.LastCycles);
        // Precision 0 compares whole seconds after rounding, which leaves room for the few frames
        // around the base's fall.
        Assert.Equal(20d, Records.LastSeconds, 0);
        Assert.Equal("本次 1轮 · 00:20      最佳 1轮 · 00:20   <color=#E8532F>新纪录！</color>", settlement.txt最佳!.text);

        // Time stands still on the settlement; the second cycle is lost 10 s later: still one cycle won, a longer run.
        Host.Advance(5);
        new PlayerHands(Host).Press<SettlementPanel>("btn关卡");
        Assert.Equal("无尽第2轮", hud.txt轮数.text);
        Host.Advance(10);
        BaseOf(E_MaodieType.Player).Dead();
        UntilSettlement();
        Assert.Equal(1, Records.LastCycles);
        Assert.False(Records.LastBeatCycles);
        Assert.True(Records.LastBeatSeconds);
        // 20 s of the first cycle plus 10 s of the second. The 5 s spent on the settlement would
        // make it 35 if they counted.
        Assert.Equal(30d, Records.BestSeconds, 0);

        // The replay begins a new run; lost at once, it beats nothing and is not marked.
        new PlayerHands(Host).Press<SettlementPanel>("btn关卡");
        Assert.Equal("无尽第1轮", hud.txt轮数.text);
        Host.Advance(1.5);
        BaseOf(E_MaodieType.Player).Dead();
        settlement = UntilSettlement();
        // The 1.5 s run is cut to 00:01, and the best stays at the earlier run's figures without
        // the new-record mark.
        Assert.Equal("本次 0轮 · 00:01      最佳 1轮 · 00:30", settlement.txt最佳!.text);
        Assert.Equal(1, Runtime.Preferences.GetInt(RecordMgr.BestCyclesKey));
        AssertNoErrors();
    }

    [Fact]
    public void A_level_started_directly_leaves_the_player_s_records_alone()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 3, 4));
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<GamePanel>() is { Owner.ActiveInHierarchy: true }, 60));
        BaseOf(E_MaodieType.Enemy).Dead();
        UntilSettlement();
        // The key itself must be absent; a stored 0 would also fail here.
        Assert.False(Runtime.Preferences.HasKey(RecordMgr.LevelsClearedKeyPrefix + "3"));
        Assert.False(UIMgr.Instance.GetPanel<SettlementPanel>()!.txt最佳!.Owner.ActiveSelf);
    }

    [Fact]
    public void Levels_cleared_count_the_furthest_won_and_the_cards_show_them()
    {
        // The lower level comes second on purpose: winning level 2 after level 3 must leave the
        // count at 3.
        Records.LevelCleared(2, 3);
        Records.LevelCleared(2, 2);
        Records.LevelCleared(4, 7);
        Records.EndlessRun(5, 192.5);

        GameStart.Boot(Host.Folders);
        // The start scene fills the managers only after about a second, so the difficulty list is
        // not there to change before this.
        Host.Advance(1.5);
        var levels = GameLevelMgr.Instance;
        // Difficulty 1 gets no cleared level above; its done flag alone makes its card read 10/10.
        levels.difficultyList[0].isDone = true;
        new PlayerHands(Host).Press<BeginPanel>("btn开始游戏");
        // Waits for one card per difficulty, since a half-filled panel would lack some of the keys
        // looked up below.
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<ChooseLevelPanel>() is { } c && c.LevelItems.Count == levels.difficultyList.Count, 60));

        var shown = UIMgr.Instance.GetPanel<ChooseLevelPanel>()!.LevelItems.ToDictionary(static c => c.DifficultyInfo!.f_ndid, static c => c.txt进度!.text);
        Assert.Equal("已过 10/10 关", shown[1]);
        Assert.Equal("已过 3/10 关", shown[2]);
        Assert.Equal("已过 0/10 关", shown[3]);
        Assert.Equal("已过 7/10 关", shown[4]);
        Assert.Equal("最佳 5轮 · 03:12", shown[GameLevelMgr.EndlessDifficultyId]);
    }

    [Fact]
    public void Records_beaten_at_a_battle_s_end_are_on_disk_for_the_next_game()
    {
        // Three changes follow each other with no frame between them, and the last must win: level
        // 4 replaces level 3 for the same difficulty.
        Records.LevelCleared(2, 3);
        Records.EndlessRun(5, 192.5);
        Records.LevelCleared(2, 4);

        // The next game reads the preferences file afresh, while the last write may still be on its way.
        using var next = new HeadlessHost(9) { Folders = Host.Folders };
        Assert.Equal(4, next.Preferences.GetInt(RecordMgr.LevelsClearedKeyPrefix + "2"));
        Assert.Equal(5, next.Preferences.GetInt(RecordMgr.BestCyclesKey));
        // 192.5 has an exact float value, so no tolerance is needed.
        Assert.Equal(192.5f, next.Preferences.GetFloat(RecordMgr.BestSecondsKey));
        AssertNoErrors();
    }

    [Fact]
    public void Before_any_endless_run_the_endless_card_says_there_is_no_record()
    {
        GameStart.Boot(Host.Folders);
        Host.Advance(1.5);
        var levels = GameLevelMgr.Instance;
        new PlayerHands(Host).Press<BeginPanel>("btn开始游戏");
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<ChooseLevelPanel>() is { } c && c.LevelItems.Count == levels.difficultyList.Count, 60));

        var endless = UIMgr.Instance.GetPanel<ChooseLevelPanel>()!.LevelItems.Single(static c => c.DifficultyInfo!.f_ndid == GameLevelMgr.EndlessDifficultyId);
        Assert.Equal(RecordMgr.NoRecordText, endless.txt进度!.text);
    }

    /// <summary>
    /// A side's base is its one unit whose f_bzlx is 1. Single throws if there is none or more than
    /// one, so call this only while that side's base is in the list.
    /// </summary>
    private static BaseMaodie BaseOf(E_MaodieType side) =>
        (side == E_MaodieType.Enemy ? Battlefield.enemyMaodies : Battlefield.playerMaodies).Single(static u => u.roleProperty.f_bzlx == 1);

    /// <summary>
    /// Fails the test if the panel does not become active within the limit. Two more frames run
    /// before it is handed back, so callers read its text after those updates.
    /// </summary>
    private SettlementPanel UntilSettlement()
    {
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<SettlementPanel>() is { Owner.ActiveInHierarchy: true }, 120));
        Host.Step(2);
        return UIMgr.Instance.GetPanel<SettlementPanel>()!;
    }
}
