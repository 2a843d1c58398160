using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Scene;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;

namespace Maodie.Game.Tests.Battle;

/// <summary>
/// The roster's nearest-unit search answers exactly what the walk of the list in order answers, through
/// moves, ties, cell borders, inactive and reparented entries, units listed twice and entries inserted.
/// </summary>
public sealed class RosterSearchTests : BattleTest
{
    private readonly T_Role spider = Role("2001", "蜘蛛耄耋", hp: 10);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_search_answers_what_the_walk_in_list_order_answers(int seed)
    {
        var random = new GameRandom(seed);
        var roster = Objects.enemyMaodies;
        var reference = new List<BaseMaodie>();
        var holder = new SceneObject(Runtime.World, "holder") { Position = new Vector3(3f, 1f, 0f) };
        for (var i = 0; i < 24; i++)
        {
            reference.Add(Spawn(spider, E_MaodieType.Enemy, Point(random)));
        }

        for (var step = 0; step < 400; step++)
        {
            var unit = reference.Count > 0 ? reference[random.Range(0, reference.Count)] : null;
            switch (random.Range(0, 13))
            {
                case 0 or 1 or 2 when unit is not null:
                    unit.Owner.Position = Point(random); // a jump, often onto a lattice point or a cell border
                    break;
                case 3 or 4 when unit is not null:
                    unit.Owner.Position += new Vector3(random.Range(-0.3f, 0.3f), random.Range(-0.3f, 0.3f), 0f); // a walk
                    break;
                case 5 when reference.Count > 0:
                    var at = random.Range(0, reference.Count);
                    roster.RemoveAt(at);
                    reference.RemoveAt(at);
                    break;
                case 6 when reference.Count < 40:
                    var added = Spawn(spider, E_MaodieType.Enemy, Point(random));
                    reference.Remove(added); // the factory lists a reused unit once, at the end
                    reference.Add(added);
                    break;
                case 7 when unit is not null:
                    unit.Owner.SetActive(false); // left listed: the walk stops at it
                    break;
                case 8 when unit is not null:
                    unit.Owner.SetParent(unit.Owner.Parent is null ? holder : null);
                    break;
                case 9 when unit is not null && random.Value < 0.3f:
                    roster.Add(unit); // listed twice
                    reference.Add(unit);
                    break;
                case 10 when unit is not null && random.Value < 0.3f:
                    var place = random.Range(0, reference.Count);
                    roster.Insert(place, unit);
                    reference.Insert(place, unit);
                    break;
                case 11 when unit is not null && !unit.Owner.ActiveSelf:
                    unit.Owner.SetActive(true);
                    break;
                case 12:
                    holder.Position = Point(random); // carries its children along without their knowing
                    break;
            }

            for (var q = 0; q < 3; q++)
            {
                var here = Point(random);
                var expected = Walk(reference, new Vector2(here.X, here.Y));
                Assert.Same(expected, roster.Nearest(new Vector2(here.X, here.Y)));
                Assert.Equal(reference, roster);
            }
        }
    }

    [Fact]
    public void Equal_distances_in_different_cells_go_to_the_earlier_entry()
    {
        var right = Spawn(spider, E_MaodieType.Enemy, new Vector3(1f, 0f, 0f));
        var left = Spawn(spider, E_MaodieType.Enemy, new Vector3(-1f, 0f, 0f));

        Assert.Same(right, Objects.enemyMaodies.Nearest(Vector2.Zero));

        Objects.enemyMaodies.Remove(right);
        Objects.enemyMaodies.Add(right);
        Assert.Same(left, Objects.enemyMaodies.Nearest(Vector2.Zero));
    }

    [Fact]
    public void A_unit_far_beyond_a_crowd_elsewhere_is_still_found()
    {
        for (var i = 0; i < 30; i++)
        {
            Spawn(spider, E_MaodieType.Enemy, new Vector3(-40f + (i * 0.1f), 0f, 0f));
        }

        var lone = Spawn(spider, E_MaodieType.Enemy, new Vector3(60f, 3f, 0f));

        Assert.Same(lone, Objects.enemyMaodies.Nearest(new Vector2(55f, 0f)));
        Assert.Same(lone, Objects.enemyMaodies.Nearest(new Vector2(1e7f, 0f)));
        Assert.Null(new MaodieRoster().Nearest(Vector2.Zero));
    }

    [Fact]
    public void Searching_a_moving_crowd_allocates_nothing()
    {
        var random = new GameRandom(9);
        var units = new List<BaseMaodie>();
        for (var i = 0; i < 40; i++)
        {
            units.Add(Spawn(spider, E_MaodieType.Enemy, Point(random)));
        }

        void Round()
        {
            foreach (var u in units)
            {
                u.Owner.Position += new Vector3(random.Range(-0.5f, 0.5f), random.Range(-0.5f, 0.5f), 0f);
                Objects.enemyMaodies.Nearest(new Vector2(u.Owner.Position.X, u.Owner.Position.Y + 1f));
            }
        }

        void TenRounds()
        {
            for (var i = 0; i < 10; i++)
            {
                Round();
            }
        }

        // Fifty rounds first: the cells and their chains grow to the crowd.
        Assert.Equal(0, Allocations.Fewest(TenRounds, warmUps: 5, runs: 5));
    }

    /// <summary>A point of the field, half the time on the lattice of half units (ties and cell borders).</summary>
    private static Vector3 Point(GameRandom random) => random.Value < 0.5f
        ? new Vector3(random.Range(-16, 17) / 2f, random.Range(-8, 9) / 2f, 0f)
        : new Vector3(random.Range(-8f, 8f), random.Range(-4f, 4f), 0f);

    /// <summary>The search as a plain walk of the list: nearest first, earlier on ties, stopping at an inactive entry.</summary>
    private static BaseMaodie? Walk(List<BaseMaodie> list, Vector2 here)
    {
        BaseMaodie? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (!entry.Owner.ActiveInHierarchy)
            {
                list.RemoveAt(i);
                return best;
            }

            var distance = Vector2.Distance(here, new Vector2(entry.Owner.Position.X, entry.Owner.Position.Y));
            if (distance < bestDistance)
            {
                best = entry;
                bestDistance = distance;
            }
        }

        return best;
    }
}
