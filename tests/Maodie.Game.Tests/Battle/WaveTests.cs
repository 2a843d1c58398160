/*
 * Checks which enemies a wave is made of and how they reach the field. The first tests call the
 * composing strategy directly, then through the object manager with rows put in the shared data.
 * The later ones start waves and step the clock, because units are released over time and not by
 * the call itself. Rows, spawn margin and wave number must be set before a wave is started.
 */
using System.Numerics;
using Maodie.Engine;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;

namespace Maodie.Game.Tests.Battle;

public sealed class WaveTests : BattleTest
{
    /// <summary>
    /// Strength, kind strengths and expected ids, with a margin of 20. For 100 the budget is 80: A,
    /// B and C take 60, the next A makes 70, and another B would need 90. The first kind that does
    /// not fit ends the wave, so with 50 the 40 stops it before the 5 is tried. An exact fit
    /// counts, as 21 less 20 covers a kind of 1.
    /// </summary>
    public static TheoryData<int, int[], string> Compositions => new()
    {
        { 100, [10, 20, 30], "ABCA" },
        { 20, [1], "" },
        { 21, [1], "A" },
        { 50, [31], "" },
        { 50, [40, 5], "" },
        { 45, [5, 30, 1], "A" },
    };

    [Theory]
    [MemberData(nameof(Compositions))]
    public void A_wave_repeats_the_kinds_in_table_order_while_strength_less_the_margin_covers_them(int strength, int[] kinds, string expected)
    {
        var rows = kinds.Select((s, i) => Role(((char)('A' + i)).ToString(), "蜘蛛耄耋", strength: s)).ToList();

        var wave = DefaultEnemyCalculationStrategy.Compose(strength, 20, rows);

        Assert.Equal(expected, string.Concat(wave.Select(r => r.f_bzid)));
    }

    [Fact]
    public void Kinds_of_no_strength_make_at_most_50_cycles()
    {
        // Such kinds never use up the budget, so only the cycle limit ends the loop: 50 cycles of
        // 2 rows give 100 units.
        List<T_Role> rows = [Role("A", "蜘蛛耄耋", strength: 0), Role("B", "蜘蛛耄耋", strength: -3)];

        Assert.Equal(100, DefaultEnemyCalculationStrategy.Compose(100, 20, rows).Count);
    }

    [Fact]
    public void The_strategy_reads_the_wave_strength_the_margin_and_the_enemy_kinds()
    {
        Data.enemyMaodieList.AddRange([Role("A", "蜘蛛耄耋", strength: 10), Role("B", "摩托耄耋", strength: 20), Role("C", "摩托耄耋", strength: 30)]);
        Objects.difference = 20;

        Assert.Equal("ABCA", string.Concat(Objects.CalculateEnemyData().Select(r => r.f_bzid)));
    }

    [Fact]
    public void The_first_wave_comes_one_unit_at_a_time_from_the_spawn_anchors()
    {
        Data.enemyMaodieList.Add(Role("A", "蜘蛛耄耋", strength: 10, speed: 0f));
        var seen = new List<double>();
        // A leftover wave number shows that starting the first wave sets it back to 1.
        Levels.nowWaveNum = 5;
        ShowHud();

        Objects.CreateFirstWaveEnemy();
        Assert.Equal(1, Levels.nowWaveNum);
        Assert.Equal("第1/3波", WaveShown);
        Assert.Empty(Objects.enemyMaodies);

        Host.Step(1);
        Assert.Single(Objects.enemyMaodies);
        // The frame limit keeps the test from hanging if fewer than 8 units come.
        for (var frame = 0; frame < 600 && Objects.enemyMaodies.Count < 8; frame++)
        {
            var before = Objects.enemyMaodies.Count;
            Host.Step(1);
            if (Objects.enemyMaodies.Count > before)
            {
                seen.Add(Runtime.Clock.TimeExact);
            }
        }

        Assert.Equal(8, Objects.enemyMaodies.Count);
        // All from the one anchor at x 12; solid bodies arriving on one spot push each other apart a little.
        Assert.All(Objects.enemyMaodies, u => Assert.InRange(u.Owner.Position.X, 9f, 15f));
        Assert.All(Objects.enemyMaodies, u => Assert.Equal(E_MaodieType.Enemy, u.maodieType));
        var gaps = seen.Zip(seen.Skip(1), (a, b) => b - a);
        // Half a second is the longest wait between two units, with two frames of 1/60 s allowed
        // for stepping.
        Assert.All(gaps, g => Assert.InRange(g, 0.0, 0.5 + (2.0 / 60)));
        Host.Advance(5);
        Assert.Equal(8, Objects.enemyMaodies.Count);
    }

    [Fact]
    public void A_wave_called_for_after_the_last_logs_its_strength_and_releases_nothing()
    {
        Data.enemyMaodieList.Add(Role("A", "蜘蛛耄耋", strength: 10));
        Levels.nowWaveNum = Level.f_gkzbc;
        ShowHud();

        Objects.CreateNowWaveEnemy();
        Host.Advance(3);

        Assert.Equal(Level.f_gkzbc, Levels.nowWaveNum);
        Assert.Contains("当前波次的强度:100", Logs.Messages(Engine.Diagnostics.LogLevel.Info));
        Assert.Empty(Objects.enemyMaodies);
        Assert.Equal("第3/3波", WaveShown);
    }

    [Fact]
    public void Emptying_a_wave_while_it_is_still_being_released_starts_the_next_one_beside_it()
    {
        Data.enemyMaodieList.Add(Role("A", "蜘蛛耄耋", strength: 10, speed: 0f));
        SpawnBase(EnemyBaseRow, E_MaodieType.Enemy, 15f);

        Objects.CreateFirstWaveEnemy();
        Host.Step(1);
        // Index 0 is the base, spawned first, so this kills the wave's only released unit. The
        // count below is the base, the 7 units still to come and the 8 of wave 2.
        Objects.enemyMaodies[1].Dead();
        Host.Advance(10);

        Assert.Equal(2, Levels.nowWaveNum);
        Assert.Equal(1 + 7 + 8, Objects.enemyMaodies.Count);
    }
}
