/*
 * Checks what single unit kinds do when they strike, explode or die, and how pooled effects
 * return. Most tests spawn units at chosen distances, call the attack method directly instead of
 * waiting for an animation, then read the results from hit points, the active flag, the pooled
 * objects in use under a key and the list of sounds played. Because no frame runs between spawn
 * and strike there, targets are set by hand. The tests that do advance the clock cover behaviour
 * over time: a bomb staying idle, and an effect going back to its pool.
 */
using System.Numerics;
using Maodie.Engine.Scene;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.游戏逻辑.游戏物体.特效;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;

namespace Maodie.Game.Tests.Battle;

public sealed class KindTests : BattleTest
{
    /// <summary>
    /// Speed 0 keeps the victim at the distance a test places it, and with a reach of 0.1 it hits
    /// nobody at the spacings used here, so a change in hit points comes from the unit under test.
    /// </summary>
    private static T_Role Victim(int hp = 100, int defence = 0) => Role("v", "蜘蛛耄耋", hp: hp, defence: defence, speed: 0f, range: 0.1f);

    // ---------------- area attacks ----------------

    [Fact]
    public void A_bomb_hits_every_opposing_unit_in_range_once_the_base_included_and_dies()
    {
        var bomb = Spawn<BombMaodie>(Role("b", "炸弹耄耋", attack: 30, range: 3f), E_MaodieType.Player, 10f);
        var enemyBase = SpawnBase(EnemyBaseRow, E_MaodieType.Enemy, 12f);
        // Exactly 3 away, so the edge of the range counts as inside; defence is taken off the
        // blow: 100 - (30 - 5) = 75. The next unit, 3.1 away, keeps its 100.
        var near = Spawn(Victim(defence: 5), E_MaodieType.Enemy, new Vector3(10f, 3f, 0f));
        var far = Spawn(Victim(), E_MaodieType.Enemy, new Vector3(13.1f, 0f, 0f));
        var weak = Spawn(Victim(hp: 10), E_MaodieType.Enemy, new Vector3(9f, 0f, 0f));

        bomb.BombExplosion();

        Assert.Equal(1000 - 30, enemyBase.hp);
        Assert.Equal(75, near.hp);
        Assert.Equal(100, far.hp);
        Assert.False(weak.Owner.ActiveSelf);
        Assert.False(bomb.Owner.ActiveSelf);
        Assert.DoesNotContain(bomb, Objects.playerMaodies);
        // Assert.Single also proves that there is one explosion for the whole blast, not one per
        // unit hit, and that it stays where the bomb stood after the bomb is switched off.
        Assert.Equal(new Vector3(10f, 0f, 0f), Assert.Single(InUse("effect耄耋爆炸")).Position);
        Assert.Equal(["boom", "冰", "冰"], SoundsPlayed.Order(StringComparer.Ordinal)); // clips arrive in loading order
    }

    [Fact]
    public void A_bomb_with_nobody_in_range_still_explodes_dies_and_sounds()
    {
        var bomb = Spawn<BombMaodie>(Role("b", "炸弹耄耋", range: 1f), E_MaodieType.Enemy, 0f);

        bomb.BombExplosion();

        Assert.False(bomb.Owner.ActiveSelf);
        Assert.Single(InUse("effect耄耋爆炸"));
        Assert.Equal(["冰", "boom"], SoundsPlayed);
    }

    [Fact]
    public void A_bomb_never_walks_or_attacks_by_itself()
    {
        var bomb = Spawn<BombMaodie>(Role("b", "炸弹耄耋", speed: 5f, range: 3f), E_MaodieType.Player, 0f);
        // 2.5 away is within the bomb's range of 3, so a kind that attacked in its own frames
        // would have hit it during the 3 seconds.
        var victim = Spawn(Victim(), E_MaodieType.Enemy, new Vector3(2.5f, 0f, 0f));

        Host.Advance(3);

        Assert.Equal(Vector3.Zero, bomb.Owner.Position);
        Assert.Equal(100, victim.hp);
    }

    [Fact]
    public void A_sunflower_burns_every_opposing_unit_in_range_and_stays()
    {
        var flower = Spawn<SunflowerMaodie>(Role("f", "向日葵耄耋", attack: 20, range: 4f), E_MaodieType.Enemy, 0f);
        // The base stands exactly on the range limit of 4 and is still burnt, 1000 - 20 = 980,
        // while the unit at 5 is left alone.
        var playerBase = SpawnBase(PlayerBaseRow, E_MaodieType.Player, -4f);
        var near = Spawn(Victim(), E_MaodieType.Player, new Vector3(-1f, 0f, 0f));
        var far = Spawn(Victim(), E_MaodieType.Player, new Vector3(-5f, 0f, 0f));

        flower.GroupAttack();

        Assert.Equal(980, playerBase.hp);
        Assert.Equal(80, near.hp);
        Assert.Equal(100, far.hp);
        Assert.True(flower.Owner.ActiveSelf);
        Assert.Same(flower.太阳点, Assert.Single(InUse("effect太阳图标")).Parent);
        var flames = InUse("effect火焰特效");
        // The comparison is ordered: one flame hangs on each unit hit, the base's first.
        Assert.Equal([playerBase.Owner, near.Owner], flames.Select(f => f.Parent));
    }

    [Fact]
    public void A_sunflower_with_nobody_in_range_shows_its_sun_and_no_flame()
    {
        var flower = Spawn<SunflowerMaodie>(Role("f", "向日葵耄耋", range: 1f), E_MaodieType.Player, 0f);
        _ = Spawn(Victim(), E_MaodieType.Enemy, new Vector3(5f, 0f, 0f));

        flower.GroupAttack();

        Assert.Single(InUse("effect太阳图标"));
        Assert.Empty(InUse("effect火焰特效"));
    }

    // ---------------- melee and sounds ----------------

    [Theory]
    [InlineData("蜘蛛耄耋", new string[0])]
    [InlineData("摩托耄耋", new string[0])]
    [InlineData("跑得快耄耋", new[] { "鸡" })]
    public void Melee_kinds_hit_their_target_with_each_attack(string kind, string[] sounds)
    {
        var unit = Spawn(Role("m", kind, attack: 15), E_MaodieType.Enemy, new Vector3(0f, 0f, 0f));
        var victim = Spawn(Victim(), E_MaodieType.Player, new Vector3(-0.5f, 0f, 0f));
        unit.target = victim;

        unit.Attack();

        // One call lands one blow without any frame running: 100 - 15 = 85.
        Assert.Equal(85, victim.hp);
        Assert.Equal(sounds, SoundsPlayed);
    }

    [Fact]
    public void The_runner_punches_from_its_effect_point_mirrored_on_the_enemy_side_and_cries_when_it_dies()
    {
        var unit = Spawn<RunFastMaodie>(Role("r", "跑得快耄耋"), E_MaodieType.Enemy, 0f);
        unit.target = Spawn(Victim(), E_MaodieType.Player, new Vector3(-0.5f, 0f, 0f));

        unit.Attack();
        var punch = Assert.Single(InUse("effect拳击特效"));
        Assert.Same(unit.敌人特效点, punch.Parent);
        Assert.True(punch.GetComponent<BoxingEffect>()!.sp!.flipX);

        // Called by hand in place of the wait; the punch has to be off and detached from the
        // unit's effect point before the unit itself dies.
        punch.GetComponent<BoxingEffect>()!.DelayPush2Pool();
        Assert.False(punch.ActiveSelf);
        Assert.NotSame(unit.敌人特效点, punch.Parent);
        unit.Dead();
        Assert.Equal(new[] { "鸡", "冰", "你干嘛" }.Order(StringComparer.Ordinal), SoundsPlayed.Order(StringComparer.Ordinal)); // clips arrive in loading order
    }

    [Theory]
    [InlineData("篮球耄耋", "LaunchBasketball", "bullet篮球", "man")]
    [InlineData("柯南耄耋", "LaunchFootball", "bullet足球", "Dovani")]
    [InlineData("水母耄耋", "Attack", "bullet水母子弹", "水母")]
    [InlineData("导弹耄耋", "Attack", "bullet蟑螂耄耋", "biu")]
    public void Ranged_kinds_launch_their_own_projectile_with_their_own_sound(string kind, string operation, string bulletKey, string sound)
    {
        var unit = Spawn(Role("k", kind), E_MaodieType.Player, new Vector3(0f, 0f, 0f));
        unit.target = Spawn(Victim(), E_MaodieType.Enemy, new Vector3(5f, 0f, 0f));

        // The method is looked up by name at run time, so renaming it, making it non-public or
        // overloading it breaks this case here and not at compile time.
        unit.GetType().GetMethod(operation)!.Invoke(unit, null);

        Assert.Single(InUse(bulletKey));
        Assert.Equal([sound], SoundsPlayed);
    }

    [Fact]
    public void Kinds_that_strike_from_their_animation_hit_nothing_on_the_trigger_alone()
    {
        var unit = Spawn<BasketballMaodie>(Role("k", "篮球耄耋"), E_MaodieType.Player, 0f);
        unit.target = Spawn(Victim(), E_MaodieType.Enemy, new Vector3(0.5f, 0f, 0f));

        // For this kind Attack only triggers; the ball and its sound come from LaunchBasketball,
        // which the test above calls directly.
        unit.Attack();

        Assert.Empty(InUse("bullet篮球"));
        Assert.Empty(SoundsPlayed);
    }

    // ---------------- effects ----------------

    [Fact]
    public void An_effect_goes_back_to_its_pool_1_second_after_each_use()
    {
        var holder = new SceneObject(Host.World, "holder");
        // The second round catches a return that works only the first time, such as a countdown
        // that is not started again on reuse.
        for (var use = 0; use < 2; use++)
        {
            var effect = Game.Framework.Pool.PoolMgr.Instance.GetObj("effect", "火焰特效")!;
            effect.GetComponent<Effect>()!.SetTarget(holder);
            Assert.Same(holder, effect.Parent);

            Host.Advance(1.05);

            Assert.False(effect.ActiveSelf);
            Assert.NotSame(holder, effect.Parent);
        }
    }
}
