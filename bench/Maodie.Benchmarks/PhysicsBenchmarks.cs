using System.Numerics;
using BenchmarkDotNet.Attributes;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Loop;
using Maodie.Engine.Physics;
using Maodie.Engine.Scene;

namespace Maodie.Benchmarks;

/// <summary>
/// One fixed step of the physics with solid circles walking both ways along a lane 8 units wide, at two
/// units per square unit whatever their number (the lane grows with them), so that the cost per collider
/// can be compared across sizes. Colliders leaving one end come back at the other.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float LaneHeight = 8f;
    private const float Speed = 1.5f;

    private HeadlessHost host = null!;
    private SceneObject[] units = [];
    private float laneLength;

    [Params(200, 1_000, 2_000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost();
        laneLength = Colliders / (2f * LaneHeight);
        var random = new GameRandom(7);
        units = new SceneObject[Colliders];
        for (var i = 0; i < Colliders; i++)
        {
            var o = new SceneObject(host.World, "unit" + i);
            o.Position = new Vector3(random.Range(0f, laneLength), random.Range(-LaneHeight / 2f, LaneHeight / 2f), 0f);
            o.AddComponent<CircleCollider>().radius = 0.3f;
            units[i] = o;
        }

        // Warm the pools of contacts and pairs.
        for (var i = 0; i < 100; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "one physics step, circles walking in a lane")]
    public void Step()
    {
        var d = Speed * GameClock.FixedStep;
        for (var i = 0; i < units.Length; i++)
        {
            var o = units[i];
            var p = o.Position;
            var x = p.X + ((i & 1) == 0 ? d : -d);
            if (x > laneLength)
            {
                x -= laneLength;
            }
            else if (x < 0f)
            {
                x += laneLength;
            }

            o.Position = new Vector3(x, p.Y, 0f);
        }

        Runtime.Physics.Step(GameClock.FixedStep);
    }
}
