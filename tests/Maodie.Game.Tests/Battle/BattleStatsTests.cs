/*
 * Drives BattleStatsMgr through fights on the small field that BattleTest sets up, then reads back
 * its rows, found by side and role id, and its totals. Counting has to be running before a unit is
 * placed: the first test calls Begin itself, while the later battles get it by starting a level.
 * The figures stop when a base falls and are cleared when the next level begins. The remaining
 * tests cover BattleStatsPanel: how it words a length of time, and the page opened from the
 * settlement panel's button.
 */
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.游戏物体.基地;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.统计;

namespace Maodie.Game.Tests.Battle;

/// <summary>The battle's figures: gathered where blows land, units come and go and swabs drop; shown on the result panels' second page.</summary>
public sealed class BattleStatsTests : BattleTest
{
    private static BattleStatsMgr Stats => BattleStatsMgr.Instance;

    /// <summary>
    /// Melee, a straight shot and an arced shot against a target of 25 hit points, a blast against one of 8, hit
    /// for 10 a blow: the last blow finds fewer hit points than it deals.
    /// </summary>
    public static TheoryData<string, string, int> Attackers => new()
    {
        { "蜘蛛耄耋", "melee", 25 },
        { "水母耄耋", "straight shot", 25 },
        { "导弹耄耋", "arced shot", 25 },
        { "炸弹耄耋", "blast", 8 },
    };

    [Theory]
    [MemberData(nameof(Attackers))]
    public void Every_way_of_hitting_books_the_hit_points_taken_to_the_attackers_kind_and_the_victims(string kind, string how, int victimHp)
    {
        // No level is started here, so counting is begun by hand, ahead of the spawns that the
        // Placed figures depend on.
        Stats.Begin();
        // Attacker at x = -1 and target at x = 1 stand 2 apart, within the range of 3, so neither
        // has to walk and both can have speed 0.
        var attackerRow = Role("p-" + kind, kind, attack: 10, range: 3f, interval: 0.5f, speed: 0f);
        // Attack 0 and an interval of 1000 keep the target from felling the attacker, whose Lost
        // figure is checked at the end.
        var victimRow = Role("e-target", "蜘蛛耄耋", hp: victimHp, attack: 0, speed: 0f, interval: 1000f);
        var attacker = Spawn(attackerRow, E_MaodieType.Player, new System.Numerics.Vector3(-1f, 0f, 0f));
        var victim = Spawn<SpiderMaodie>(victimRow, E_MaodieType.Enemy, 1f);
        if (attacker is BombMaodie bomb)
        {
            // The blast is set off directly; the other kinds attack on their own while the frames
            // run.
            bomb.BombExplosion();
        }

        // Swept in small steps until the target has fallen.
        for (var i = 0; i < 600 && victim.Owner.ActiveInHierarchy; i++)
        {
            Host.Step(1);
        }

        Assert.False(victim.Owner.ActiveInHierarchy, how);
        var mine = Stats.Find(playerSide: true, attackerRow.f_bzid)!;
        var theirs = Stats.Find(playerSide: false, victimRow.f_bzid)!;
        // Damage beyond the remaining hit points is not booked: 25 fall to 10, 10 and 5, giving 25
        // rather than 30, and a blast of 10 on 8 gives 8.
        Assert.Equal(victimHp, mine.DamageDone);
        Assert.Equal(victimHp, theirs.DamageTaken);
        Assert.Equal((1, 1), (mine.Placed, theirs.Placed));
        Assert.Equal(1, theirs.Lost);
        // A bomb goes down with its own blast, so its side books one loss.
        Assert.Equal(attacker is BombMaodie ? 1 : 0, mine.Lost);
    }

    [Fact]
    public void A_level_begins_the_figures_afresh_and_a_fallen_base_ends_them()
    {
        ShowHud();
        var row = Role("2001", "蜘蛛耄耋", hp: 50, attack: 10, speed: 0f, interval: 1000f);
        Levels.CreateFirstWave();
        Host.Step(2);
        Spawn<SpiderMaodie>(row, E_MaodieType.Player, -5f);
        Assert.Equal(1, Stats.Find(true, "2001")!.Placed);
        Host.Step(30);
        // The 2 and 30 frames stepped since the first wave make 32; those ShowHud ran with time
        // stopped are not among them.
        Assert.Equal(32, Stats.Frames);

        var enemyBase = Objects.enemyMaodies.OfType<BaseCrystal>().Single();
        enemyBase.hp = 1;
        // The striker is spawned while the argument is evaluated, so it is placed before the base
        // falls and counts as the second 2001. Its attack of 10 finds 1 hit point, hence a
        // DamageDone of 1.
        enemyBase.MeleeAtkInjured(Spawn<SpiderMaodie>(row, E_MaodieType.Player, 14f));
        Assert.False(Stats.IsRunning);
        Assert.True(Stats.Won);

        // The enemy base's reward counts; what happens after the fall does not.
        Assert.Equal((int)EnemyBaseRow.f_bl1, Stats.SwabsEarned);
        Assert.Equal(1, Stats.Find(true, "2001")!.DamageDone);
        Assert.Equal(1, Stats.Find(false, EnemyBaseId)!.Lost);
        var (frames, seconds) = (Stats.Frames, Stats.Seconds);
        Host.Step(20);
        Spawn<SpiderMaodie>(row, E_MaodieType.Player, -5f);
        Assert.Equal((frames, seconds), (Stats.Frames, Stats.Seconds));
        // Three were spawned in all, but the third came after the fall and is left out.
        Assert.Equal(2, Stats.Find(true, "2001")!.Placed);

        // The next level (the result panel's "on") forgets the last one's figures before anything is on the field.
        Levels.PlayerLevelLose();
        Assert.True(Stats.IsRunning);
        Assert.Null(Stats.Find(true, "2001"));
        Assert.Equal((0, 0L), (Stats.SwabsEarned, Stats.Frames));
    }

    /// <summary>
    /// Fractions are dropped, so 59.99 stays at 59. From 60 on, minutes lead and seconds take two
    /// digits; there is no hour part, so 3725 reads as 62 minutes and 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0秒")]
    [InlineData(59.99, "59秒")]
    [InlineData(60.0, "1分00秒")]
    [InlineData(125.5, "2分05秒")]
    [InlineData(3725.0, "62分05秒")]
    public void The_length_reads_in_minutes_and_seconds(double seconds, string shown) =>
        Assert.Equal(shown, BattleStatsPanel.Length(seconds));

    [Fact]
    public void The_second_page_shows_the_kinds_that_fought_then_the_base_and_closes_back_to_the_result()
    {
        ShowHud();
        Levels.CreateFirstWave();
        var spider = Role("2001", "蜘蛛耄耋", hp: 30, attack: 12, speed: 0f, interval: 1000f);
        var idle = Role("2002", "摩托耄耋", hp: 30, attack: 0, speed: 0f, interval: 1000f);
        var enemy = Role("2101", "蜘蛛耄耋", hp: 1000, attack: 0, speed: 0f, interval: 1000f);
        var foe = Spawn<SpiderMaodie>(enemy, E_MaodieType.Enemy, 0f);
        foe.MeleeAtkInjured(Spawn<SpiderMaodie>(spider, E_MaodieType.Player, -0.5f));
        Spawn<MotorcycleMaodie>(idle, E_MaodieType.Player, -9f).MeleeAtkInjured(foe);
        // The 0.05 over keeps the length clear of the 3 second boundary, and it is rounded down on
        // the page.
        Host.Advance(3.05);

        // The player's base falls: the settlement panel, then its stats button.
        var playerBase = Objects.playerMaodies.OfType<BaseCrystal>().Single();
        playerBase.hp = 1;
        // The foe's attack is 0, yet the test counts on this blow felling a base left with 1 hit
        // point.
        playerBase.MeleeAtkInjured(foe);
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<SettlementPanel>() is { Owner.ActiveInHierarchy: true }, 120));
        var hands = new PlayerHands(Host);
        hands.Press<SettlementPanel>("btn战斗统计");
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<BattleStatsPanel>() is { Owner.ActiveInHierarchy: true }, 120));

        var page = UIMgr.Instance.GetPanel<BattleStatsPanel>()!;
        Assert.StartsWith("战斗时长 3秒", page.Summary, StringComparison.Ordinal);
        Assert.EndsWith("获得棉签 0", page.Summary, StringComparison.Ordinal);
        var rows = page.ShownRows;
        // After the name come units placed, units lost and damage done; the foe has 1000 hit
        // points, so the blow of 12 counts in full.
        Assert.Equal(["蜘蛛耄耋", "1", "0", "12"], rows[0]);
        Assert.Equal(["摩托耄耋", "1", "0", "0"], rows[1]);
        // Neither the enemy's kind nor the player's base has a row in this battle.
        Assert.Equal(2, rows.Count);

        hands.Press<BattleStatsPanel>("btn返回");
        Host.Step(2);
        Assert.False(page.Owner.ActiveInHierarchy);
        Assert.True(UIMgr.Instance.GetPanel<SettlementPanel>()!.Owner.ActiveInHierarchy);
    }
}
