/*
 * Checks the rules of a single unit in battle: damage, death and its rewards, choice of target,
 * attack rhythm, walking and passing through others. Each test spawns units from small role rows
 * and then either calls a unit's method directly or lets the host run simulated time. Results are
 * read from the unit itself and from state shared by the battle, such as Objects, Data, the pool
 * and the recorded sounds and events. Timed checks look slightly before and slightly after the
 * expected moment, because time moves in whole frames.
 */
using System.Numerics;
using Maodie.Engine.Physics;
using Maodie.Engine.Rendering;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.Pool;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.游戏物体.钥匙;

namespace Maodie.Game.Tests.Battle;

public sealed class UnitTests : BattleTest
{
    // ---------------- the damage rule ----------------

    [Theory]
    [InlineData(10, 3, 7)]
    [InlineData(5, 5, 1)]
    [InlineData(3, 10, 1)]
    [InlineData(int.MaxValue, 0, 10000000)]
    [InlineData(0, int.MaxValue, 1)]
    [InlineData(int.MinValue, int.MaxValue, 1)]
    public void A_hit_costs_attack_minus_defence_within_1_and_10000000(int attack, int defence, int expected)
    {
        // Attacker and defender stand 10 apart, and the hit is delivered by a direct call, so
        // neither range nor timing plays a part.
        var attacker = Spawn<SpiderMaodie>(Role("a", "蜘蛛耄耋", attack: attack), E_MaodieType.Player, -5f);
        var defender = Spawn<MotorcycleMaodie>(Role("d", "摩托耄耋", hp: int.MaxValue, defence: defence), E_MaodieType.Enemy, 5f);

        defender.MeleeAtkInjured(attacker);

        // Starting from int.MaxValue hit points keeps the defender alive even at the cap, so the
        // difference is the exact damage. 10 - 3 costs 7, 5 - 5 = 0 is raised to 1, and
        // int.MaxValue - 0 is cut to 10000000.
        Assert.Equal(int.MaxValue - expected, defender.hp);
    }

    [Fact]
    public void A_hit_that_leaves_hit_points_shortens_the_bar_and_a_fatal_one_sets_them_to_0()
    {
        var attacker = Spawn<SpiderMaodie>(Role("a", "蜘蛛耄耋", attack: 30), E_MaodieType.Player, -5f);
        var defender = Spawn<MotorcycleMaodie>(Role("d", "摩托耄耋", hp: 40), E_MaodieType.Enemy, 5f);

        defender.MeleeAtkInjured(attacker);
        // 40 - 30 leaves 10 hit points, and 10 / 40 gives a bar scale of 0.25. The bar hangs at
        // the enemy position and uses the enemy sprite because the defender is on that side.
        Assert.Equal(0.25f, defender.血条图片!.LocalScale.X, 5);
        Assert.Same(defender.敌人血条位置, defender.血条父物体);
        Assert.Equal("敌方血条", defender.血条图片.GetComponent<SpriteRenderer>()!.sprite!.Name);

        // The second hit of 30 exceeds the remaining 10; hit points stop at 0 instead of going to
        // -20, and unit and bar are both switched off.
        defender.MeleeAtkInjured(attacker);
        Assert.Equal(0, defender.hp);
        Assert.False(defender.Owner.ActiveSelf);
        Assert.False(defender.血条父物体!.ActiveSelf);
    }

    // ---------------- death ----------------

    [Theory]
    [InlineData(E_MaodieType.Enemy, 0f, 7, 0)]
    [InlineData(E_MaodieType.Enemy, 1.5f, 10, 1)]
    [InlineData(E_MaodieType.Player, 1.5f, 0, 0)]
    public void A_death_grants_experience_and_a_swab_only_on_the_enemy_side(E_MaodieType side, float drop, int exp, int swabs)
    {
        var unit = Spawn(Role("u", "蜘蛛耄耋", drop: drop, exp: 7), side, new Vector3(3f, 1f, 0f));

        unit.Dead();

        // The row's own experience is 7. The enemy with drop 1.5 is expected to give one swab and
        // 10 experience, that is 3 more than without a swab; a player unit gives nothing, whatever
        // its drop.
        Assert.Equal(exp, Data.playerExp);
        Assert.Equal(exp, Data.temExp);
        Assert.Equal(swabs, Data.playerKey);
        Assert.Equal(swabs == 0 ? [] : [1], SwabEvents);
        var labels = InUse("棉签/棉签");
        Assert.Equal(swabs, labels.Count);
        if (swabs > 0)
        {
            Assert.Equal("+1", labels[0].GetComponent<TextRenderer>()!.text);
            Assert.Equal(new Vector3(3f, 1f, 0f), labels[0].Position);
        }

        // The dead unit must leave its side's list, or later searches would still come across it.
        // The sound and the death effect are expected on both sides.
        Assert.Empty(Objects.playerMaodies);
        Assert.Empty(Objects.enemyMaodies);
        Assert.Equal(["冰"], SoundsPlayed);
        Assert.Single(InUse("effect死亡特效"));
    }

    [Fact]
    public void A_unit_already_back_in_its_pool_is_not_killed_twice()
    {
        var attacker = Spawn<SpiderMaodie>(Role("a", "蜘蛛耄耋", attack: 100), E_MaodieType.Player, -5f);
        var defender = Spawn<MotorcycleMaodie>(Role("d", "摩托耄耋", hp: 10, exp: 5), E_MaodieType.Enemy, 5f);

        defender.MeleeAtkInjured(attacker);
        // The first hit already killed the unit and returned it to the pool. Were the second one
        // counted as a death, experience would be 10 and the pool would hold the same object
        // twice, ready to be given to two units at once.
        defender.MeleeAtkInjured(attacker);

        Assert.Equal(5, Data.playerExp);
        Assert.Equal(1, PoolMgr.Instance.poolDic["maodie摩托耄耋"].Count);
    }

    // ---------------- targets ----------------

    [Fact]
    public void The_nearest_target_is_searched_again_every_half_second()
    {
        var unit = Spawn<SpiderMaodie>(Role("p", "蜘蛛耄耋", speed: 0f, range: 0.5f), E_MaodieType.Player, 0f);
        var far = Spawn(Role("e", "摩托耄耋", speed: 0f), E_MaodieType.Enemy, new Vector3(5f, 0f, 0f));
        var farther = Spawn(Role("e", "摩托耄耋", speed: 0f), E_MaodieType.Enemy, new Vector3(8f, 0f, 0f));

        Host.Step(1);
        Assert.Same(far, unit.target);

        // The other enemy is now the nearer one, 2 away against 5, but the unit keeps its target
        // until the next search is due. Three frames are too short for that; half a second more is
        // enough.
        farther.Owner.Position = new Vector3(2f, 0f, 0f);
        Host.Step(3);
        Assert.Same(far, unit.target);

        Host.Advance(0.5);
        Assert.Same(farther, unit.target);
    }

    [Fact]
    public void Of_two_targets_at_equal_distance_the_earlier_listed_is_chosen()
    {
        var unit = Spawn<SpiderMaodie>(Role("p", "蜘蛛耄耋"), E_MaodieType.Player, 0f);
        var above = Spawn(Role("e", "摩托耄耋"), E_MaodieType.Enemy, new Vector3(0f, 3f, 0f));
        _ = Spawn(Role("e", "摩托耄耋"), E_MaodieType.Enemy, new Vector3(0f, -3f, 0f));

        // Both enemies are 3 away. The one spawned first stands first in the list, and an equal
        // distance does not displace it.
        Assert.Same(above, unit.SearchForTheOpposing());
    }

    [Fact]
    public void An_inactive_entry_ahead_of_the_others_is_dropped_and_the_next_search_finds_the_nearest()
    {
        var unit = Spawn<SpiderMaodie>(Role("p", "蜘蛛耄耋"), E_MaodieType.Player, 0f);
        var gone = Spawn(Role("e", "摩托耄耋"), E_MaodieType.Enemy, new Vector3(1f, 0f, 0f));
        var near = Spawn(Role("e", "摩托耄耋"), E_MaodieType.Enemy, new Vector3(2f, 0f, 0f));
        gone.Owner.SetActive(false);

        // A search that meets an inactive entry removes it and returns null, even though a live
        // enemy stands behind it. Callers therefore have to cope with one empty result before the
        // next search finds the target.
        Assert.Null(unit.SearchForTheOpposing());
        Assert.Equal([near], Objects.enemyMaodies);
        Assert.Same(near, unit.SearchForTheOpposing());
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(2.01f, false)]
    public void A_target_exactly_at_the_range_is_within_it(float distance, bool within)
    {
        var unit = Spawn<SpiderMaodie>(Role("p", "蜘蛛耄耋", range: 2f), E_MaodieType.Player, 0f);
        var other = Spawn(Role("e", "摩托耄耋"), E_MaodieType.Enemy, new Vector3(0f, distance, 0f));

        // The limit is inclusive: distance 2 at range 2 counts as within, 2.01 does not.
        Assert.Equal(within, unit.IsEnemyWithinTheAttackRange(other));
    }

    [Fact]
    public void A_unit_in_range_attacks_at_once_and_then_at_its_interval()
    {
        var unit = Spawn<SpiderMaodie>(Role("p", "蜘蛛耄耋", attack: 11, interval: 1f, range: 2f, speed: 0f), E_MaodieType.Player, 0f);
        Host.Advance(2); // the unit's last attack lies further back than one interval
        var other = Spawn(Role("e", "摩托耄耋", hp: 100, speed: 0f), E_MaodieType.Enemy, new Vector3(1f, 0f, 0f));

        // The first attack takes 100 to 89. After 0.9 s the interval of 1 s has not run out, and
        // after 1.05 s the second attack brings 89 to 78.
        Host.Step(1);
        Assert.Equal(89, other.hp);

        Host.Advance(0.9);
        Assert.Equal(89, other.hp);
        Host.Advance(0.15);
        Assert.Equal(78, other.hp);
    }

    // ---------------- walking ----------------

    [Theory]
    [InlineData(E_MaodieType.Player, 2f)]
    [InlineData(E_MaodieType.Enemy, -2f)]
    public void Without_opponents_a_unit_walks_straight_on_and_keeps_its_facing(E_MaodieType side, float dx)
    {
        var unit = Spawn(Role("u", "蜘蛛耄耋", speed: 1f), side, new Vector3(0f, 1f, 0f));

        Host.Advance(2);

        // Speed 1 for 2 s moves the unit 2 units, to the right for the player and to the left for
        // the enemy. The comparison uses one decimal, which absorbs the rounding to whole frames;
        // y must not change at all.
        Assert.Equal(dx, unit.Owner.Position.X, 1);
        Assert.Equal(1f, unit.Owner.Position.Y);
        Assert.Equal(side == E_MaodieType.Enemy, unit.sp!.flipX);
    }

    [Fact]
    public void A_unit_walks_towards_a_target_behind_it_without_turning()
    {
        var unit = Spawn(Role("u", "蜘蛛耄耋", speed: 1f, range: 0.5f), E_MaodieType.Player, new Vector3(5f, 0f, 0f));
        _ = Spawn(Role("e", "摩托耄耋", speed: 0f), E_MaodieType.Enemy, new Vector3(0f, 0f, 0f));

        Host.Advance(1);

        // From x 5 the unit should reach about 4 after one second; 4.1 leaves room for a frame or
        // two. flipX stays false, the player side's facing, although the walk goes left.
        Assert.True(unit.Owner.Position.X < 4.1f);
        Assert.False(unit.sp!.flipX);
    }

    // ---------------- passing through ----------------

    [Fact]
    public void A_unit_passes_through_another_kind_for_2_seconds_and_pushes_against_its_own()
    {
        var unit = Spawn(Role("1", "蜘蛛耄耋"), E_MaodieType.Player, new Vector3(-5f, 0f, 0f));
        var sameKind = Spawn(Role("1", "蜘蛛耄耋"), E_MaodieType.Player, new Vector3(-6f, 0f, 0f));
        var otherKind = Spawn(Role("2", "摩托耄耋"), E_MaodieType.Enemy, new Vector3(6f, 0f, 0f));
        var body = unit.collider1!;

        // The collision callbacks are called by hand, so the units can stand far apart and physics
        // adds no contacts of its own. A unit with the same id leaves the body solid.
        unit.OnCollisionStay(sameKind.GetComponent<Collider>()!);
        Assert.False(body.isTrigger);

        unit.OnCollisionStay(otherKind.GetComponent<Collider>()!);
        Assert.True(body.isTrigger);
        Host.Advance(1.9);
        Assert.True(body.isTrigger);
        Host.Advance(0.2);
        Assert.False(body.isTrigger);
    }

    [Fact]
    public void Leaving_another_unit_makes_the_body_solid_2_seconds_later()
    {
        var unit = Spawn(Role("1", "蜘蛛耄耋"), E_MaodieType.Player, new Vector3(-5f, 0f, 0f));
        var other = Spawn(Role("2", "摩托耄耋"), E_MaodieType.Player, new Vector3(-9f, 0f, 0f));
        // The body is set to pass through by hand, so the change back can come only from the exit
        // callback and its countdown.
        unit.collider1!.isTrigger = true;

        unit.OnTriggerExit(other.GetComponent<Collider>()!);
        Host.Advance(1.9);
        Assert.True(unit.collider1.isTrigger);
        Host.Advance(0.2);
        Assert.False(unit.collider1.isTrigger);
    }

    /// <summary>
    /// Hides the inherited Role with defaults for these tests: no defence, no drop and speed 0, so
    /// units stand still unless a test says otherwise. The call must keep the BattleTest prefix;
    /// without it the method would call itself without end.
    /// </summary>
    private static T_Role Role(string id, string name, int hp = 100, int attack = 10, int defence = 0, float speed = 0f,
        float interval = 1f, float range = 1f, float drop = 0f, int exp = 0) =>
        BattleTest.Role(id, name, hp: hp, attack: attack, defence: defence, speed: speed, interval: interval, range: range, drop: drop, exp: exp);
}
