/*
 * Checks how the shots that units launch, straight or in an arc, fly, hit and end. A test spawns a
 * shooter and a target, sets shooter.target by hand, calls the launch method itself and then runs
 * frames through Host; the target has to be set before the launch. Results are read from the
 * target's hp, the pools' objects in use and the sounds played, so a shot that has ended shows as
 * an inactive object.
 */
using System.Numerics;
using Maodie.Engine;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.游戏逻辑.游戏物体.子弹;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;

namespace Maodie.Game.Tests.Battle;

public sealed class ProjectileTests : BattleTest
{
    /// <summary>
    /// An attack of 10 against the target's usual 100 hp makes one hit read as 90 and two as 80,
    /// which is how the tests notice a double hit. Speed 0 keeps the unit where it was spawned.
    /// </summary>
    private static T_Role Shooter(int kind = 0) => Role("s", "x", kind: kind, attack: 10, speed: 0f, range: 0.1f);

    private static T_Role Target(int hp = 100, int exp = 0) => Role("t", "蜘蛛耄耋", hp: hp, speed: 0f, range: 0.1f, exp: exp);

    /// <summary>
    /// Writes the name into the row it was given and returns that same row, so it can stand inside
    /// a Spawn call.
    /// </summary>
    private static T_Role Named(T_Role role, string name)
    {
        role.f_bzmc = name;
        return role;
    }

    /// <summary>
    /// Fails unless exactly one object of this key is in use, so it fits only after a single
    /// launch.
    /// </summary>
    private static Bullet Flying(string key) => Assert.Single(InUse(key)).GetComponent<Bullet>()!;

    [Theory]
    [InlineData(0f, false)]
    [InlineData(3f, true)]
    public void A_straight_shot_meets_a_target_walking_towards_it_sooner(float targetSpeed, bool hitWithin1_5s)
    {
        var shooter = Spawn<JellyfishMaodie>(Named(Shooter(), "水母耄耋"), E_MaodieType.Player, 0f);
        var target = Spawn(Target(), E_MaodieType.Enemy, new Vector3(10f, 0.5f, 0f));
        shooter.target = target;
        shooter.LaunchBullet();
        var bullet = Flying("bullet水母子弹");
        Assert.Same(shooter.玩家发射点, bullet.startPoint);

        // 90 frames are 1.5 seconds. A target walking at 3 units a second gets from x = 10 to x =
        // 5.5 in that time, while one at speed 0 is still 10 units from the shooter.
        for (var i = 0; i < 90; i++)
        {
            target.Owner.Position -= new Vector3(targetSpeed * Runtime.Clock.DeltaTime, 0f, 0f);
            Host.Step(1);
        }

        Assert.Equal(hitWithin1_5s ? 90 : 100, target.hp);
        Assert.Equal(hitWithin1_5s, !bullet.Owner.ActiveSelf);
        // Two more seconds bring the shot to the standing target as well, and show that a target
        // already hit is not hit again: both rows end at 90.
        Host.Advance(2);
        Assert.Equal(90, target.hp);
        Assert.Null(bullet.AtkParty);
        Assert.False(bullet.isAtk);
    }

    [Theory]
    [InlineData(-2f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void An_arc_shot_lands_on_the_target_after_the_same_time_wherever_it_walks(float targetSpeed)
    {
        var shooter = Spawn<MissileMaodie>(Named(Shooter(), "导弹耄耋"), E_MaodieType.Player, 0f);
        var target = Spawn(Target(), E_MaodieType.Enemy, new Vector3(5.5f, 0.5f, 0f));
        shooter.target = target;
        shooter.LaunchBullet();
        var bullet = Flying("bullet蟑螂耄耋");

        var frames = 0;
        // The limit of 600 frames ends the loop if the shot misses; the range check below then
        // fails.
        while (target.hp == 100 && frames < 600)
        {
            target.Owner.Position += new Vector3(targetSpeed * Runtime.Clock.DeltaTime, 0f, 0f);
            Host.Step(1);
            frames++;
        }

        // 5 units at speed 5: one second, whatever the target does.
        Assert.InRange(frames, 59, 61);
        Assert.Equal(90, target.hp);
        Assert.InRange(Vector2.Distance(new Vector2(bullet.Owner.Position.X, bullet.Owner.Position.Y), new Vector2(target.Owner.Position.X, target.Owner.Position.Y)), 0f, 0.1f);
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(0, false)]
    public void An_arc_shot_of_kind_type_9_explodes_on_landing(int kindType, bool explodes)
    {
        var shooter = Spawn<BasketballMaodie>(Named(Shooter(kindType), "篮球耄耋"), E_MaodieType.Enemy, 3f);
        var target = Spawn(Target(), E_MaodieType.Player, new Vector3(0f, 0.5f, 0f));
        shooter.target = target;

        shooter.LaunchBasketball();
        Host.Advance(1.5);

        Assert.Equal(90, target.hp);
        Assert.Equal(explodes ? 1 : 0, InUse("effect导弹爆炸").Count);
        Assert.Equal(explodes, SoundsPlayed.Contains("boom"));
        Assert.Contains("man", SoundsPlayed);
    }

    [Fact]
    public void A_shot_whose_shooter_dies_in_flight_vanishes_without_a_hit()
    {
        var shooter = Spawn<JellyfishMaodie>(Named(Shooter(), "水母耄耋"), E_MaodieType.Player, 0f);
        var target = Spawn(Target(), E_MaodieType.Enemy, new Vector3(5f, 0.5f, 0f));
        shooter.target = target;
        shooter.LaunchBullet();
        var bullet = Flying("bullet水母子弹");

        Host.Step(5);
        shooter.Dead();
        Host.Advance(2);

        Assert.Equal(100, target.hp);
        Assert.False(bullet.Owner.ActiveSelf);
    }

    [Fact]
    public void Of_two_shots_reaching_a_1_hp_target_in_one_frame_the_second_does_nothing()
    {
        var shooter = Spawn<JellyfishMaodie>(Named(Shooter(), "水母耄耋"), E_MaodieType.Player, 0f);
        var target = Spawn(Target(hp: 1, exp: 5), E_MaodieType.Enemy, new Vector3(5f, 0.5f, 0f));
        shooter.target = target;
        shooter.LaunchBullet();
        shooter.LaunchBullet();

        Host.Advance(2);

        // A kill pays 5, so a second death caused by the second shot would show as 10 here, and as
        // a second entry in the unit's pool below.
        Assert.Equal(5, Data.playerExp);
        Assert.Empty(InUse("bullet水母子弹"));
        Assert.Equal(1, Game.Framework.Pool.PoolMgr.Instance.poolDic["maodie蜘蛛耄耋"].Count);
    }

    [Fact]
    public void An_arc_shot_launched_on_the_target_itself_lands_at_once()
    {
        var shooter = Spawn<MissileMaodie>(Named(Shooter(), "导弹耄耋"), E_MaodieType.Player, 0f);
        // The arc test counts 5 units to a target at x = 5.5, so x = 0.5 is the launch point
        // itself and this flight has no length.
        var target = Spawn(Target(), E_MaodieType.Enemy, new Vector3(0.5f, 0.5f, 0f));
        shooter.target = target;
        shooter.LaunchBullet();
        var bullet = Flying("bullet蟑螂耄耋");

        Host.Step(2);

        Assert.Equal(90, target.hp);
        Assert.False(bullet.Owner.ActiveSelf);
    }

    [Fact]
    public void An_enemy_shot_is_mirrored_and_the_missile_takes_the_turn_of_its_launch_point()
    {
        var shooter = Spawn<MissileMaodie>(Named(Shooter(), "导弹耄耋"), E_MaodieType.Enemy, 5f);
        shooter.敌人发射点!.Rotation = 30f;
        shooter.target = Spawn(Target(), E_MaodieType.Player, new Vector3(0f, 0f, 0f));

        shooter.LaunchBullet();

        var bullet = Flying("bullet蟑螂耄耋");
        Assert.True(bullet.sp!.flipX);
        Assert.Equal(30f, bullet.Owner.Rotation);
        Assert.Equal(["biu"], SoundsPlayed);
    }
}
