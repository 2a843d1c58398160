using System.Numerics;
using Maodie.Engine.Loop;
using Maodie.Engine.Physics;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests.Physics;

/// <summary>
/// The contact search in a crowd: every overlapping pair is found, once, whatever the shapes' sizes, the
/// cells they share and the side of the origin they stand on.
/// </summary>
public sealed class CrowdContactTests : EngineTest
{
    [Theory]
    [InlineData(1, 0.15f, 0.5f, 6f)] // small shapes, one to four cells each
    [InlineData(2, 0.4f, 1.8f, 6f)] // large shapes spanning many cells, sharing several with each neighbour
    [InlineData(3, 0.05f, 3.5f, 6f)] // a mix of both
    [InlineData(4, 0.2f, 0.7f, 1.5f)] // a pile in a few cells: dozens of entries in each cell
    public void Every_overlapping_pair_is_met_once_in_a_crowd(int seed, float minSize, float maxSize, float spread)
    {
        var random = new GameRandom(seed);
        var shapes = new List<(SceneObject Obj, ContactRecorder Recorder, Vector2 Half, bool Round)>();
        for (var i = 0; i < 160; i++)
        {
            var o = Make("s" + i);
            o.Position = new Vector3(random.Range(-spread, spread), random.Range(-spread, spread), 0f);
            var round = random.Value < 0.6f;
            Vector2 half;
            if (round)
            {
                var c = o.AddComponent<CircleCollider>();
                c.radius = random.Range(minSize, maxSize);
                c.isTrigger = random.Value < 0.2f;
                half = new Vector2(c.radius);
            }
            else
            {
                var b = o.AddComponent<BoxCollider>();
                b.size = new Vector2(random.Range(minSize, maxSize) * 2f, random.Range(minSize, maxSize) * 2f);
                b.isTrigger = random.Value < 0.2f;
                half = b.size / 2f;
            }

            shapes.Add((o, o.AddComponent<ContactRecorder>(), half, round));
        }

        var expected = shapes.ToDictionary(s => s.Obj.Name, _ => new List<string>());
        var pairs = 0;
        for (var i = 0; i < shapes.Count; i++)
        {
            for (var j = i + 1; j < shapes.Count; j++)
            {
                if (Overlaps(shapes[i], shapes[j]))
                {
                    expected[shapes[i].Obj.Name].Add(shapes[j].Obj.Name);
                    expected[shapes[j].Obj.Name].Add(shapes[i].Obj.Name);
                    pairs++;
                }
            }
        }

        Host.Physics.Step(GameClock.FixedStep);

        Assert.Equal(pairs, Host.Physics.ContactCount);
        foreach (var (obj, recorder, _, _) in shapes)
        {
            // One stay (solid pair) or one trigger stay per partner, each partner once.
            var met = recorder.Calls.Where(c => c.StartsWith("stay:", StringComparison.Ordinal) || c.StartsWith("tstay:", StringComparison.Ordinal))
                .Select(c => c[(c.IndexOf(':') + 1)..]);
            Assert.Equal(expected[obj.Name].Order(StringComparer.Ordinal), met.Order(StringComparer.Ordinal));
        }
    }

    [Fact]
    public void A_crowd_growing_step_by_step_past_the_first_room_hears_each_trigger_pair_begin_and_end_once()
    {
        // Each step brings 40 pairs of a trigger and a solid on one spot (as a battle's units come in a few at a
        // time) and takes the solids of the step before away, so pairs end while the physics makes room for more.
        var pairs = new List<(ContactRecorder Trigger, SceneObject Solid)>();
        for (var step = 0; step < 12; step++)
        {
            foreach (var (_, solid) in pairs.Skip((step - 1) * 40).Take(step > 0 ? 40 : 0))
            {
                solid.Position += new Vector3(0f, 50f, 0f);
            }

            for (var i = 0; i < 40; i++)
            {
                var at = new Vector3((step * 40 + i) * 3f, 0f, 0f);
                var trigger = Make($"t{step}.{i}");
                trigger.Position = at;
                trigger.AddComponent<CircleCollider>().isTrigger = true;
                var solid = Make($"s{step}.{i}");
                solid.Position = at;
                solid.AddComponent<CircleCollider>();
                pairs.Add((trigger.AddComponent<ContactRecorder>(), solid));
            }

            Host.Physics.Step(GameClock.FixedStep);
        }

        Host.Physics.Step(GameClock.FixedStep);

        Assert.Equal(960, Host.Physics.ColliderCount);
        for (var i = 0; i < pairs.Count - 40; i++)
        {
            var (recorder, solid) = pairs[i];
            Assert.Equal(["enter:" + solid.Name, "tstay:" + solid.Name, "exit:" + solid.Name], recorder.Calls);
        }

        AssertNoErrors();
    }

    private static bool Overlaps((SceneObject Obj, ContactRecorder _, Vector2 Half, bool Round) a, (SceneObject Obj, ContactRecorder _, Vector2 Half, bool Round) b)
    {
        var pa = new Vector2(a.Obj.Position.X, a.Obj.Position.Y);
        var pb = new Vector2(b.Obj.Position.X, b.Obj.Position.Y);
        return (a.Round, b.Round) switch
        {
            (true, true) => Vector2.Distance(pa, pb) < a.Half.X + b.Half.X,
            (true, false) => CircleBox(pa, a.Half.X, pb, b.Half),
            (false, true) => CircleBox(pb, b.Half.X, pa, a.Half),
            _ => MathF.Abs(pa.X - pb.X) < a.Half.X + b.Half.X && MathF.Abs(pa.Y - pb.Y) < a.Half.Y + b.Half.Y,
        };
    }

    /// <summary>
    /// Works relative to the box centre: the offset clamped to the half extents is the box point
    /// nearest the circle. With half (1, 1), radius 0.5 and offset (1.4, 0), that point is (1, 0),
    /// and 0.16 &lt; 0.25 means overlap. A centre inside the box clamps to itself and gives
    /// distance zero.
    /// </summary>
    private static bool CircleBox(Vector2 circle, float radius, Vector2 box, Vector2 half)
    {
        var d = circle - box;
        var nearest = new Vector2(Math.Clamp(d.X, -half.X, half.X), Math.Clamp(d.Y, -half.Y, half.Y));
        return Vector2.DistanceSquared(d, nearest) < radius * radius;
    }
}
