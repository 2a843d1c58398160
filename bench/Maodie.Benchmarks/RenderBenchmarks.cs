/*
 * Times the building of a draw list by itself: Setup fills the world with a camera, sprites and
 * texts and the world is never stepped, so each Build call works on the same unchanged scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Benchmarks;

/// <summary>Making one frame's draw list from a busy battlefield; it should allocate nothing once warm.</summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private HeadlessHost host = null!;

    [Params(2_000)]
    public int Sprites { get; set; }

    [Params(200)]
    public int Texts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost { BuildsDrawList = true };
        new SceneObject(host.World, "camera").AddComponent<ViewCamera>();
        var texture = new Texture("units", 1024, 1024, [0]);
        var sprite = new Sprite("unit", texture, new PixelRect(0, 0, 128, 128));
        for (var i = 0; i < Sprites; i++)
        {
            // Columns of 60 and rows that wrap at 8: i = 125 lands at x = -25, y = -1.5. That
            // makes 480 places, so 2,000 sprites overlap four or five deep.
            var o = new SceneObject(host.World, "unit" + i)
            {
                Position = new Vector3((i % 60) - 30f, (i / 60) % 8 - 3.5f, 0f),
                LocalRotation = i % 360,
            };
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            // Orders 0 to 6 change from one sprite to the next, so creation order is not drawing
            // order; the texts' 10 is above them all.
            r.sortingOrder = i % 7;
            r.flipX = i % 2 == 0;
        }

        for (var i = 0; i < Texts; i++)
        {
            var t = new SceneObject(host.World, "label" + i) { Position = new Vector3(i % 30, 0f, 0f) }.AddComponent<TextRenderer>();
            t.text = "+" + i;
            t.sortingOrder = 10;
        }

        // A first build outside the measurement, so its one-time allocations are not counted.
        host.Drawing.Build();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "draw list of 2,000 sprites and 200 texts")]
    public int Build()
    {
        host.Drawing.Build();
        return host.LastDrawList.Count;
    }
}
