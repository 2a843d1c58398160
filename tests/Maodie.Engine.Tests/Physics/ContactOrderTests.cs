using System.Numerics;
using Maodie.Engine.Loop;
using Maodie.Engine.Physics;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests.Physics;

/// <summary>
/// The order in which a step meets its pairs decides the order of the pushes, which add up in floating point, and
/// of the contact hooks, so a battle plays the same only while that order stays: the grid's entries are those of a
/// counting sort of every bucket of its table, a cell is the one the plain division gives, and a crowd walking,
/// switching and coming and going hears the same hooks in the same order, with the same positions, as before.
/// </summary>
public sealed class ContactOrderTests : EngineTest
{
    [Theory]
    [InlineData(1, 40, 0.05f, 0.3f)] // a few small shapes, as a played level has
    [InlineData(2, 300, 0.1f, 0.9f)] // a crowd of one to nine cells each
    [InlineData(3, 120, 0.02f, 6f)] // shapes from a speck to a hundred cells
    [InlineData(4, 700, 0.2f, 0.6f)] // past the first tables, in a few cells: long runs of one bucket
    public void The_grid_sorts_its_entries_as_a_counting_sort_of_the_whole_table_does(int seed, int most, float minHalf, float maxHalf)
    {
        var random = new GameRandom(seed);
        var grid = new ContactGrid();
        var reference = new ReferenceGrid();
        var shapes = new List<(Vector2 At, Vector2 Half, Vector2 Velocity)>();
        var bodies = new PhysicsWorld.Body[most];
        var spread = MathF.Sqrt(most) * 0.8f;
        for (var step = 0; step < 400; step++)
        {
            // Shapes come in bursts, a few go each step (from anywhere in the list, as colliders switched off do),
            // and the rest walk in small steps or now and then jump.
            var target = (int)(most * (0.5f + (0.5f * MathF.Sin(step * 0.05f))));
            while (shapes.Count < target)
            {
                var half = new Vector2(random.Range(minHalf, maxHalf), random.Range(minHalf, maxHalf));
                shapes.Add((new Vector2(random.Range(-spread, spread), random.Range(-spread, spread) * 0.3f), half,
                    new Vector2(random.Range(-0.05f, 0.05f), random.Range(-0.02f, 0.02f))));
            }

            for (var gone = random.Range(0, 4); gone > 0 && shapes.Count > 0; gone--)
            {
                shapes[random.Range(0, shapes.Count)] = shapes[^1];
                shapes.RemoveAt(shapes.Count - 1);
            }

            for (var i = 0; i < shapes.Count; i++)
            {
                var (at, half, velocity) = shapes[i];
                at = random.Value < 0.01f ? new Vector2(random.Range(-spread, spread), random.Range(-spread, spread)) : at + velocity;
                shapes[i] = (at, half, velocity);
                bodies[i] = new PhysicsWorld.Body(at, half, i + 1, 0, -1, random.Value < 0.5f, false, false);
            }

            grid.Fill(bodies, shapes.Count);
            var expected = reference.Fill(bodies, shapes.Count);

            Assert.Equal(expected.Length, grid.Count);
            for (var e = 0; e < expected.Length; e++)
            {
                var (cell, body, bucket, edges) = expected[e];
                var entry = grid.At(e);
                Assert.True(entry.Cell == cell && entry.Body == body && entry.Bucket == bucket && entry.Edges == edges,
                    $"step {step}, entry {e} of {expected.Length}: ({entry.Cell:X}, {entry.Body}, {entry.Bucket}, {entry.Edges}) instead of ({cell:X}, {body}, {bucket}, {edges})");
            }
        }
    }

    public static TheoryData<float> Coordinates =>
    [
        0f, -0f, 0.5f, -0.5f, 1f, -1f, 0.99999994f, -0.99999994f, 1.0000001f, 12345.678f, -12345.678f, 999_999.94f,
        1_000_000f, 1_000_001f, -1_000_001f, 3e9f, -3e9f, float.MaxValue, float.MinValue, float.Epsilon, -float.Epsilon,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    ];

    [Theory]
    [MemberData(nameof(Coordinates))]
    public void A_cell_is_the_floored_quotient_of_the_coordinate_by_the_side(float v) =>
        Assert.Equal(ReferenceGrid.Cell(v), ContactGrid.Cell(v));

    [Fact]
    public void A_cell_is_the_floored_quotient_for_floats_of_every_exponent()
    {
        // Random bit patterns cover every exponent and sign; the cells near the origin are where shapes stand.
        var random = new Random(5);
        for (var i = 0; i < 1_000_000; i++)
        {
            var v = i % 2 == 0 ? BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue)) : (float)((random.NextDouble() - 0.5) * 200.0);
            Assert.Equal(ReferenceGrid.Cell(v), ContactGrid.Cell(v));
        }
    }

    [Fact]
    public void A_crowd_walking_switching_and_coming_and_going_hears_the_same_hooks_in_the_same_order_as_before()
    {
        // Units of two sides walk at each other along a lane and press together; some are triggers for a while,
        // some switch sides of the trigger flag while touching, some leave (switched off, destroyed) and are
        // replaced or come back; a big immovable box stands in the middle. The fingerprint is of every hook in
        // order (frame, receiver, kind, other) and of every position after each frame, as the grid sorting its whole
        // table, the pair search's passes and the trigger marks' plain look-ups gave it (some 43,000 solid stays,
        // 2,900 trigger enters and 2,600 exits).
        var random = new GameRandom(11);
        var log = new List<string>();
        var units = new List<SceneObject>();
        var wall = Make("wall");
        wall.Position = new Vector3(0f, 0f, 0f);
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vector2(1.5f, 4f);
        box.immovable = true;
        wall.AddComponent<Hooks>().Log = log;
        var made = 0;
        SceneObject MakeUnit()
        {
            var o = Make("u" + made++);
            var side = made % 2 == 0 ? 1f : -1f;
            o.Position = new Vector3(side * random.Range(3f, 9f), random.Range(-2.5f, 2.5f), 0f);
            if (random.Value < 0.8f)
            {
                o.AddComponent<CircleCollider>().radius = random.Range(0.25f, 0.6f);
            }
            else
            {
                o.AddComponent<BoxCollider>().size = new Vector2(random.Range(0.4f, 1.2f), random.Range(0.4f, 1.2f));
            }

            o.GetComponent<Collider>()!.layer = made % 3;
            o.GetComponent<Collider>()!.mask = made % 7 == 0 ? ~(1 << 1) : -1;
            o.AddComponent<Hooks>().Log = log;
            units.Add(o);
            return o;
        }

        for (var i = 0; i < 90; i++)
        {
            MakeUnit();
        }

        var fingerprint = 14695981039346656037UL;
        for (var step = 0; step < 600; step++)
        {
            foreach (var u in units)
            {
                if (u.IsDestroyed || !u.ActiveSelf)
                {
                    continue;
                }

                var p = u.Position;
                var towards = p.X > 0f ? -1f : 1f;
                u.Position = new Vector3(p.X + (towards * random.Range(0f, 0.04f)), p.Y + random.Range(-0.01f, 0.01f), 0f);
                var collider = u.GetComponent<Collider>()!;
                if (random.Value < 0.01f)
                {
                    collider.isTrigger = !collider.isTrigger;
                }
            }

            var pick = units[random.Range(0, units.Count)];
            var roll = random.Value;
            if (roll < 0.02f && !pick.IsDestroyed)
            {
                pick.Destroy();
                MakeUnit();
            }
            else if (roll < 0.06f && !pick.IsDestroyed)
            {
                pick.SetActive(!pick.ActiveSelf);
            }
            else if (roll < 0.08f && !pick.IsDestroyed)
            {
                var collider = pick.GetComponent<Collider>()!;
                collider.Enabled = !collider.Enabled;
            }

            log.Add("frame " + step);
            Host.Step();
            foreach (var u in units)
            {
                if (!u.IsDestroyed)
                {
                    log.Add($"{u.Name} {BitConverter.SingleToInt32Bits(u.Position.X):X8} {BitConverter.SingleToInt32Bits(u.Position.Y):X8}");
                }
            }

            foreach (var line in log)
            {
                foreach (var c in line)
                {
                    fingerprint = (fingerprint ^ c) * 1099511628211UL;
                }

                fingerprint = (fingerprint ^ '\n') * 1099511628211UL;
            }

            log.Clear();
        }

        Assert.Equal("186C8F426182F994", fingerprint.ToString("X16"));
        AssertNoErrors();
    }

    /// <summary>Writes every contact hook it gets.</summary>
    private sealed class Hooks : Component, ICollisionStay, ITriggerEnter, ITriggerStay, ITriggerExit
    {
        public List<string> Log { get; set; } = [];

        public void OnCollisionStay(Collider other) => Log.Add($"{Owner.Name} stay {other.Name}");

        public void OnTriggerEnter(Collider other) => Log.Add($"{Owner.Name} enter {other.Name}");

        public void OnTriggerStay(Collider other) => Log.Add($"{Owner.Name} tstay {other.Name}");

        public void OnTriggerExit(Collider other) => Log.Add($"{Owner.Name} exit {other.Name}");
    }

    /// <summary>
    /// The grid's sort as it was first written: every entry counted into a table of every bucket, the whole table
    /// summed, the entries scattered from the back; the table grows to two buckets an entry and never shrinks.
    /// </summary>
    private sealed class ReferenceGrid
    {
        private int bits = 8;

        public static int Cell(float v)
        {
            var c = MathF.Floor(v / ContactGrid.CellSize);
            return c < -1_000_000f ? -1_000_000 : c > 1_000_000f ? 1_000_000 : (int)c;
        }

        public (long Cell, int Body, int Bucket, int Edges)[] Fill(PhysicsWorld.Body[] bodies, int n)
        {
            var raw = new List<(long Cell, int Body, int Bucket, int Edges)>();
            for (var i = 0; i < n; i++)
            {
                ref var body = ref bodies[i];
                var edges = ContactGrid.Entry.FirstColumn | ContactGrid.Entry.FirstRow;
                for (var y = body.CellY0; y <= body.CellY1; y++)
                {
                    for (var x = body.CellX0; x <= body.CellX1; x++)
                    {
                        raw.Add((((long)x << 32) | (uint)y, i, 0, edges));
                        edges &= ~ContactGrid.Entry.FirstColumn;
                    }

                    edges = ContactGrid.Entry.FirstColumn;
                }
            }

            if (raw.Count == 0)
            {
                return [];
            }

            while ((1 << bits) < raw.Count * 2 && bits < 24)
            {
                bits++;
            }

            var starts = new int[(1 << bits) + 1];
            for (var e = 0; e < raw.Count; e++)
            {
                var (cell, body, _, edges) = raw[e];
                var x = (int)(cell >> 32);
                var y = (int)cell;
                var bucket = (int)((((uint)x * 0x9E3779B1u) + ((uint)y * 0x85EBCA77u)) >> (32 - bits));
                raw[e] = (cell, body, bucket, edges);
                starts[bucket + 1]++;
            }

            for (var b = 1; b < starts.Length; b++)
            {
                starts[b] += starts[b - 1];
            }

            var sorted = new (long, int, int, int)[raw.Count];
            for (var e = raw.Count - 1; e >= 0; e--)
            {
                sorted[--starts[raw[e].Bucket + 1]] = raw[e];
            }

            return sorted;
        }
    }
}
