using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Scene;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.Pool;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;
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

    /// <summary>
    /// Units walk in small steps, several between two searches as a frame's walk and pushes move them: across cell
    /// edges and back, onto the edges themselves, out of the roster and back in (a slot freed and taken again while
    /// its move is still noted), carried off under a parent and back; every search answers what the walk answers.
    /// </summary>
    [Theory]
    [InlineData(11, 1, 30)]
    [InlineData(12, 3, 30)]
    [InlineData(13, 8, 30)]
    [InlineData(14, 3, 150)] // more units than the roster first has room for
    public void Units_moved_in_small_steps_between_searches_are_found_as_the_walk_finds_them(int seed, int movesPerSearch, int units)
    {
        var random = new GameRandom(seed);
        var roster = Objects.enemyMaodies;
        var reference = new List<BaseMaodie>();
        var holder = new SceneObject(Runtime.World, "holder") { Position = new Vector3(-1f, 0.5f, 0f) };
        Assert.True(PoolMgr.Instance.RaiseBound(MaodieFactory.UnitBundle, spider.f_bzmc, units));
        for (var i = 0; i < units; i++)
        {
            var added = Spawn(spider, E_MaodieType.Enemy, Point(random));
            reference.Remove(added); // a pool at its bound hands out a unit in use again, listed once, at the end
            reference.Add(added);
        }

        Assert.Equal(units, reference.Count);
        for (var search = 0; search < 600; search++)
        {
            for (var m = 0; m < movesPerSearch * reference.Count; m++)
            {
                var unit = reference[random.Range(0, reference.Count)];
                var p = unit.Owner.Position;
                switch (random.Range(0, 20))
                {
                    case 0:
                        // Onto the nearest cell edge, then perhaps a hair back over it.
                        var edge = MathF.Round(p.X / MaodieRoster.CellSize) * MaodieRoster.CellSize;
                        unit.Owner.Position = new Vector3(random.Value < 0.5f ? edge : MathF.BitDecrement(edge), p.Y, 0f);
                        break;
                    case 1:
                        // Over an edge and straight back: the unit ends in the cell it began in.
                        unit.Owner.Position = p + new Vector3(MaodieRoster.CellSize, 0f, 0f);
                        unit.Owner.Position = p;
                        break;
                    case 2 when reference.Count > 2:
                        // Out of the roster and back in, its old slot likely taken again.
                        roster.Remove(unit);
                        reference.Remove(unit);
                        unit.Owner.Position = p + new Vector3(0.1f, 0f, 0f);
                        roster.Add(unit);
                        reference.Add(unit);
                        break;
                    case 3:
                        // Carried off under a parent, which tells nothing, then back on its own.
                        unit.Owner.SetParent(holder);
                        holder.Position = Point(random);
                        unit.Owner.SetParent(null);
                        break;
                    default:
                        unit.Owner.Position = p + new Vector3(random.Range(-0.25f, 0.25f), random.Range(-0.25f, 0.25f), 0f);
                        break;
                }
            }

            for (var q = 0; q < 4; q++)
            {
                // Half the searches from a few units' widths off a unit: its neighbours are then a cell or two away.
                var here = random.Value < 0.5f
                    ? Point(random)
                    : reference[random.Range(0, reference.Count)].Owner.Position + new Vector3(random.Range(-3f, 3f), random.Range(-3f, 3f), 0f);
                Assert.Same(Walk(reference, new Vector2(here.X, here.Y)), roster.Nearest(new Vector2(here.X, here.Y)));
                Assert.Equal(reference, roster);
            }
        }
    }

    /// <summary>
    /// A unit thrown far off the field (or to no place at all) spreads the roster over more cells than a grid of the
    /// field would hold; the searches still answer what the walk answers, while it is away, once it is back, and
    /// after the roster was emptied and filled again.
    /// </summary>
    [Theory]
    [InlineData(500_000f)]
    [InlineData(-30_000f)]
    [InlineData(float.NaN)]
    public void A_unit_far_off_the_field_leaves_every_answer_the_walks(float farX)
    {
        var random = new GameRandom(21);
        var roster = Objects.enemyMaodies;
        var reference = new List<BaseMaodie>();
        for (var i = 0; i < 20; i++)
        {
            reference.Add(Spawn(spider, E_MaodieType.Enemy, Point(random)));
        }

        void Searches()
        {
            for (var q = 0; q < 40; q++)
            {
                var unit = reference[random.Range(0, reference.Count)];
                if (float.IsFinite(unit.Owner.Position.X) && MathF.Abs(unit.Owner.Position.X) < 100f)
                {
                    unit.Owner.Position += new Vector3(random.Range(-0.5f, 0.5f), random.Range(-0.5f, 0.5f), 0f);
                }

                var here = Point(random);
                Assert.Same(Walk(reference, new Vector2(here.X, here.Y)), roster.Nearest(new Vector2(here.X, here.Y)));
            }
        }

        Searches();
        var wanderer = reference[7];
        wanderer.Owner.Position = new Vector3(farX, 1f, 0f);
        Searches();
        if (float.IsFinite(farX))
        {
            Assert.Same(wanderer, roster.Nearest(new Vector2(farX, 0f)));
        }

        wanderer.Owner.Position = new Vector3(0.5f, 0.5f, 0f);
        Searches();

        roster.Clear();
        reference.Clear();
        for (var i = 0; i < 20; i++)
        {
            var unit = Spawn(spider, E_MaodieType.Enemy, Point(random));
            reference.Remove(unit);
            reference.Add(unit);
        }

        Searches();
    }

    [Fact]
    public void Equal_distances_in_different_cells_go_to_the_earlier_entry()
    {
        // Both units are exactly 1 away from the origin, so only their order in the list decides.
        // Moving the right one to the end must turn the answer round.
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
        // The crowd stands from x = -40 to x = -37.1. From (55, 0) the lone unit at (60, 3) is
        // about 5.8 away and the crowd more than 92.
        for (var i = 0; i < 30; i++)
        {
            Spawn(spider, E_MaodieType.Enemy, new Vector3(-40f + (i * 0.1f), 0f, 0f));
        }

        var lone = Spawn(spider, E_MaodieType.Enemy, new Vector3(60f, 3f, 0f));

        Assert.Same(lone, Objects.enemyMaodies.Nearest(new Vector2(55f, 0f)));
        // The query point lies far outside the area the units occupy, and the search still has to
        // end with the right unit.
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

        // Each unit moves before its own search, so the search keeps meeting positions that have
        // just changed.
        void Round()
        {
            foreach (var u in units)
            {
                u.Owner.Position += new Vector3(random.Range(-0.5f, 0.5f), random.Range(-0.5f, 0.5f), 0f);
                Objects.enemyMaodies.Nearest(new Vector2(u.Owner.Position.X, u.Owner.Position.Y + 1f));
            }
        }

        // Ten rounds of 40 units make 400 searches per measured run, and five warm-up runs make
        // the fifty rounds named below.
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
            // An inactive entry is removed and ends the walk, so later entries are not looked at
            // in this call. With A active 5 away, then B inactive, then C active 1 away, the first
            // call returns A and the next returns C.
            if (!entry.Owner.ActiveInHierarchy)
            {
                list.RemoveAt(i);
                return best;
            }

            var distance = Vector2.Distance(here, new Vector2(entry.Owner.Position.X, entry.Owner.Position.Y));
            // The strict comparison keeps the earlier entry on equal distances.
            if (distance < bestDistance)
            {
                best = entry;
                bestDistance = distance;
            }
        }

        return best;
    }
}
