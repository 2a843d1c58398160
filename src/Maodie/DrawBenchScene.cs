/*
 * Fills the world with a fixed load of drawing work. Build adds a camera, paints one ball texture
 * in memory and shares its sprite among all the balls, then scatters balls and labels at random.
 * Each ball carries a Drifter that moves it every frame; the labels stand still.
 */
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Loop;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie;

/// <summary>
/// A heavy picture for measuring the window (<c>--draw-bench</c>): 2,000 moving sprites and 200 text
/// labels; the window logs its frame times when it closes.
/// </summary>
internal static class DrawBenchScene
{
    public const int Sprites = 2_000;
    public const int Texts = 200;

    public static void Build()
    {
        var world = Runtime.World;
        world.Create("camera").AddComponent<ViewCamera>();
        var pixels = new byte[64 * 64 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // Four bytes make a pixel, so i / 4 is the pixel's index, and 32 moves the origin to
            // the middle. For i = 8320 the index is 2080, column 32 and row 32, which gives (0,
            // 0), inside the circle of radius 30.
            var x = (i / 4) % 64 - 32;
            var y = (i / 4) / 64 - 32;
            var inside = (x * x) + (y * y) < 900;
            pixels[i] = 240;
            pixels[i + 1] = 150;
            pixels[i + 2] = 60;
            pixels[i + 3] = (byte)(inside ? 255 : 0);
        }

        var texture = RenderingAssets.DecodeTexture("draw-bench.png", PngEncoder.Encode(64, 64, pixels))!;
        var sprite = new Sprite("ball", texture, new PixelRect(0, 0, 64, 64), 0.5f, 0.5f, 100f);
        var random = Runtime.Random;
        for (var i = 0; i < Sprites; i++)
        {
            var obj = world.Create("ball");
            obj.Position = new Vector3(random.Range(-15f, 15f), random.Range(-8f, 8f), 0f);
            obj.AddComponent<SpriteRenderer>().sprite = sprite;
            obj.AddComponent<Drifter>();
        }

        for (var i = 0; i < Texts; i++)
        {
            var obj = world.Create("label");
            obj.Position = new Vector3(random.Range(-14f, 14f), random.Range(-8f, 8f), 0f);
            var text = obj.AddComponent<TextRenderer>();
            text.text = "耄耋 +" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.size = 0.4f;
        }
    }

    private sealed class Drifter : Component, IFrameUpdate
    {
        public void Update()
        {
            var p = Owner.LocalPosition;
            p.X += Runtime.Clock.DeltaTime;
            if (p.X > 15f)
            {
                // Subtracting the full width of the start range, instead of setting -15, keeps the
                // overshoot: 15.25 becomes -14.75.
                p.X -= 30f;
            }

            Owner.LocalPosition = p;
        }
    }
}
