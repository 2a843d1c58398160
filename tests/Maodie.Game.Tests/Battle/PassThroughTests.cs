using System.Numerics;
using Maodie.Engine.Physics;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Tests;

namespace Maodie.Game.Tests.Battle;

/// <summary>
/// Units of different kinds pass through each other: each meeting makes a unit's body a trigger for 2 seconds.
/// The passes are reused once ended, so these tests pass through again and again, cut passes short by a death
/// and take the unit back from its pool, and follow the body frame by frame.
/// </summary>
public sealed class PassThroughTests : BattleTest
{
    private readonly T_Role spider = Role("1", "蜘蛛耄耋", hp: 1_000_000_000, speed: 1f, range: 0.6f);
    private readonly T_Role motorcycle = Role("2", "摩托耄耋", hp: 1_000_000_000, speed: 1f, range: 0.6f);

    [Fact]
    public void Every_pass_of_a_unit_meeting_other_kinds_again_and_again_lasts_2_seconds()
    {
        var unit = Spawn(Standing(spider), E_MaodieType.Player, new Vector3(-5f, 0f, 0f));
        var other = Spawn(Standing(motorcycle), E_MaodieType.Enemy, new Vector3(6f, 0f, 0f)).GetComponent<Collider>()!;

        for (var pass = 0; pass < 5; pass++)
        {
            Host.Step(pass * 7); // the next meeting comes a few frames after the last pass, differently each time
            unit.OnCollisionStay(other);
            var start = Host.Clock.TimeExact;
            Assert.Equal(2.0, SecondsUntilSolid(unit) - start, 2);
        }
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.0)] // taken back from the pool in the frame it died in
    public void A_pass_cut_short_by_a_death_leaves_nothing_that_ends_the_next_uses_pass_early(double parked)
    {
        var unit = Spawn(spider, E_MaodieType.Player, new Vector3(0f, 0f, 0f));
        unit.SetTrigger();
        Host.Advance(1);
        unit.Dead();
        Host.Advance(parked);

        var next = Spawn(spider, E_MaodieType.Enemy, new Vector3(3f, 0f, 0f));
        Assert.Same(unit.Owner, next.Owner);
        next.SetTrigger();
        var start = Host.Clock.TimeExact;

        // The cut-short pass would have ended 1 s less the time parked from here; the new one ends 2 s from here.
        Assert.Equal(2.0, SecondsUntilSolid(next) - start, 2);
    }

    /// <summary>A bomb's own frame does nothing (it waits for its blast), yet its passes end as every kind's do.</summary>
    [Fact]
    public void A_kind_whose_frame_does_nothing_still_ends_its_passes_after_2_seconds()
    {
        var bomb = Spawn(Role("3", "炸弹耄耋", hp: 1_000_000_000), E_MaodieType.Player, new Vector3(0f, 0f, 0f));
        Assert.IsType<BombMaodie>(bomb);
        Host.Step();
        bomb.SetTrigger();
        var start = Host.Clock.TimeExact;

        Assert.Equal(2.0, SecondsUntilSolid(bomb) - start, 2);
    }

    /// <summary>A unit switched off on an active object has no frames to end a pass in: it starts none.</summary>
    [Fact]
    public void A_switched_off_unit_starts_no_pass()
    {
        var unit = Spawn(spider, E_MaodieType.Player, new Vector3(0f, 0f, 0f));
        unit.Enabled = false;
        unit.SetTrigger();
        Assert.False(unit.collider1!.isTrigger);

        unit.Enabled = true;
        unit.SetTrigger();
        var start = Host.Clock.TimeExact;
        Assert.True(unit.collider1!.isTrigger);
        Assert.Equal(2.0, SecondsUntilSolid(unit) - start, 2);
    }

    [Fact]
    public void Overlapping_passes_each_make_the_body_solid_at_their_own_end()
    {
        var unit = Spawn(spider, E_MaodieType.Player, new Vector3(0f, 0f, 0f));
        var body = unit.collider1!;
        unit.SetTrigger();
        Host.Advance(1);
        unit.DelaySetTrigger(); // solid again early, as after leaving a unit: the next meeting starts a second pass
        Host.Step();
        unit.SetTrigger();
        var second = Host.Clock.TimeExact;

        Assert.Equal(2.0, SecondsUntilSolid(unit), 2); // the first pass ends
        body.isTrigger = true;
        Assert.Equal(second + 2.0, SecondsUntilSolid(unit), 2); // and so does the second
    }

    [Fact]
    public void A_frame_of_a_crowd_of_two_kinds_passing_through_each_other_allocates_nothing()
    {
        // Two kinds in alternating columns on each side, facing each other across a narrow gap: they meet, pass
        // through each other, fight and meet again for as long as the test runs.
        for (var i = 0; i < 60; i++)
        {
            var kind = (i / 6 % 2) == 0 ? spider : motorcycle;
            var y = -2.5f + (i % 6);
            Spawn(kind, E_MaodieType.Player, new Vector3(-0.6f - (i / 6 * 0.7f), y, 0f));
            Spawn(kind == spider ? motorcycle : spider, E_MaodieType.Enemy, new Vector3(0.6f + (i / 6 * 0.7f), y + 0.3f, 0f));
        }

        var passes = 0;
        void Frames()
        {
            for (var i = 0; i < 30; i++)
            {
                Host.Step();
                foreach (var unit in Objects.playerMaodies)
                {
                    passes += unit.collider1!.isTrigger ? 1 : 0;
                }
            }
        }

        // Twenty seconds first: the crowd closes up, and the lists of contacts, passes and calls grow to it.
        Host.Advance(20);
        Assert.Equal(0, Allocations.Fewest(Frames, warmUps: 2, runs: 8));
        Assert.True(passes > 100, passes + " units passing through");
    }

    /// <summary>The same kind, standing still.</summary>
    private static T_Role Standing(T_Role role)
    {
        var copy = role.Copy();
        copy.f_bzys = 0f;
        return copy;
    }

    /// <summary>Steps frame by frame until the unit's body is solid; the scaled clock then.</summary>
    private double SecondsUntilSolid(BaseMaodie unit)
    {
        for (var frame = 0; frame < 600; frame++)
        {
            if (!unit.collider1!.isTrigger)
            {
                return Host.Clock.TimeExact;
            }

            Host.Step();
        }

        throw new InvalidOperationException("still passing through after 10 s");
    }
}
