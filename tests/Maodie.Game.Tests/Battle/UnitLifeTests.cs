using System.Numerics;
using Maodie.Engine;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.游戏逻辑.游戏物体.子弹;
using Maodie.Game.游戏逻辑.游戏物体.特效;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;

namespace Maodie.Game.Tests.Battle;

/// <summary>
/// A unit is one life of a pooled object: when it dies and its object is handed out again within the same
/// frame (as a busy battle does), what was aimed at the dead unit must not turn on the new one.
/// </summary>
public sealed class UnitLifeTests : BattleTest
{
    private static T_Role Spider(int hp = 100, float speed = 0f, float range = 0.5f) =>
        Role("2001", "蜘蛛耄耋", hp: hp, attack: 10, speed: speed, range: range, interval: 0.5f);

    /// <summary>Kills <paramref name="unit"/> and, in the same step, places a player unit of its kind, which takes its object.</summary>
    private static BaseMaodie DieAndComeBackAsPlayer(BaseMaodie unit, Vector3 at)
    {
        var obj = unit.Owner;
        unit.Dead();
        var next = Spawn(Spider(), E_MaodieType.Player, at);
        Assert.Same(obj, next.Owner); // the pool handed the same object out again
        return next;
    }

    private static void Launch(BaseMaodie shooter)
    {
        switch (shooter)
        {
            case JellyfishMaodie jellyfish:
                jellyfish.LaunchBullet();
                break;
            case MissileMaodie missile:
                missile.LaunchBullet();
                break;
        }
    }

    [Fact]
    public void A_target_that_died_is_lost_even_when_its_object_is_back_as_a_unit_of_the_attackers_side()
    {
        var attacker = Spawn<MotorcycleMaodie>(Role("m", "摩托耄耋", attack: 10, speed: 0f, range: 1f, interval: 0.5f), E_MaodieType.Player, 0f);
        var enemy = Spawn(Spider(), E_MaodieType.Enemy, new Vector3(0.5f, 0f, 0f));
        attacker.target = enemy;

        var friend = DieAndComeBackAsPlayer(enemy, new Vector3(0.6f, 0f, 0f));

        Assert.Null(attacker.target);
        Host.Advance(2);
        Assert.Equal(100, friend.hp);
        Assert.NotSame(friend, attacker.target);
    }

    [Theory]
    [InlineData("水母耄耋", "bullet水母子弹")]
    [InlineData("导弹耄耋", "bullet蟑螂耄耋")]
    public void A_shot_at_a_unit_that_died_vanishes_without_a_hit_even_when_its_object_is_back_on_the_field(string shooterKind, string bulletKey)
    {
        var shooterRole = Role("s", shooterKind, attack: 10, speed: 0f, range: 20f, interval: 100f);
        var shooter = Spawn(shooterRole, E_MaodieType.Player, new Vector3(-4f, 0f, 0f));
        var enemy = Spawn(Spider(), E_MaodieType.Enemy, new Vector3(4f, 0f, 0f));
        shooter.target = enemy;
        Launch(shooter);
        var bullet = Assert.Single(InUse(bulletKey)).GetComponent<Bullet>()!;

        // The new unit stands where the shot flies to.
        var friend = DieAndComeBackAsPlayer(enemy, new Vector3(4f, 0f, 0f));
        for (var i = 0; i < 180; i++)
        {
            Host.Step(1);
        }

        Assert.Equal(100, friend.hp);
        Assert.False(bullet.Owner.ActiveSelf);
        Assert.False(bullet.isAtk);
    }

    [Fact]
    public void The_sun_skips_a_unit_killed_meanwhile_whose_object_now_serves_the_player()
    {
        SpawnBase(EnemyBaseRow, E_MaodieType.Enemy, 15f);
        var enemies = Enumerable.Range(0, 4).Select(i => Spawn(Spider(), E_MaodieType.Enemy, new Vector3(5f + i, 0f, 0f))).ToList();
        Levels.nowWaveNum = Level.f_gkzbc;

        Objects.AdvClearEnemy(); // the first dies at once, the next one 0.1 s later
        var friend = DieAndComeBackAsPlayer(enemies[2], new Vector3(-5f, 0f, 0f));
        for (var i = 0; i < 60; i++)
        {
            Host.Step(1);
        }

        Assert.True(friend.Owner.ActiveSelf);
        Assert.Equal(100, friend.hp);
        Assert.Contains(friend, Objects.playerMaodies);
        Assert.False(enemies[3].Owner.ActiveSelf);
        Assert.Single(Objects.enemyMaodies); // only the base is left
    }

    [Fact]
    public void A_punch_leaves_with_its_unit_and_does_not_show_on_the_next_unit_of_that_object()
    {
        var runner = Spawn<RunFastMaodie>(Role("r", "跑得快耄耋", speed: 0f), E_MaodieType.Enemy, 0f);
        runner.target = Spawn(Spider(hp: 1000), E_MaodieType.Player, new Vector3(-0.5f, 0f, 0f));
        runner.Attack();
        var punch = Assert.Single(InUse("effect拳击特效"));
        Assert.Same(runner.敌人特效点, punch.Parent);

        runner.Dead();
        Assert.False(punch.ActiveSelf);
        Assert.NotSame(runner.敌人特效点, punch.Parent);
        Assert.Empty(InUse("effect拳击特效"));

        var next = Spawn<RunFastMaodie>(Role("r", "跑得快耄耋", speed: 0f), E_MaodieType.Player, -3f);
        Assert.Same(runner.Owner, next.Owner);
        Assert.DoesNotContain(next.Owner.GetComponentsInChildren<BoxingEffect>(includeInactive: true), e => e.Owner.ActiveInHierarchy);

        // The punch object serves the next punch as an effect of its own, under the new unit's effect point only.
        next.target = Spawn(Spider(hp: 1000), E_MaodieType.Enemy, new Vector3(-2.5f, 0f, 0f));
        next.Attack();
        Assert.Same(next.玩家特效点, Assert.Single(InUse("effect拳击特效")).Parent);
    }

    [Fact]
    public void A_flame_on_a_burnt_unit_goes_with_it_and_never_reappears_on_a_unit_that_takes_its_object()
    {
        var sunflower = Spawn<SunflowerMaodie>(Role("f", "向日葵耄耋", attack: 1000, speed: 0f, range: 3f), E_MaodieType.Player, 0f);
        var victim = Spawn(Spider(hp: 50), E_MaodieType.Enemy, new Vector3(1f, 0f, 0f));

        sunflower.GroupAttack(); // the flame is attached, then the hit kills
        Assert.False(victim.Owner.ActiveSelf);
        Assert.Empty(InUse("effect火焰特效"));

        var next = Spawn(Spider(), E_MaodieType.Player, new Vector3(-6f, 0f, 0f));
        Assert.Same(victim.Owner, next.Owner);
        Assert.DoesNotContain(next.Owner.GetComponentsInChildren<Effect>(includeInactive: true), e => e.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void A_unit_back_from_the_pool_starts_solid_even_if_its_last_use_ended_while_passing_through()
    {
        var unit = Spawn(Spider(), E_MaodieType.Player, new Vector3(0f, 0f, 0f));
        unit.SetTrigger();
        Assert.True(unit.collider1!.isTrigger);

        unit.Dead();
        var next = Spawn(Spider(), E_MaodieType.Enemy, new Vector3(3f, 0f, 0f));

        Assert.Same(unit.Owner, next.Owner);
        Assert.False(next.collider1!.isTrigger);
    }
}
