/*
 * Composes two screen-sized scenes by painting from back to front, so the order of calls decides
 * what hides what. Both scenes start from the same sky, and the helpers paint straight onto the
 * canvas they are given. Hills hand back their top line as a function, which the start scene uses
 * to stand trees and a house on them. Scattered details come from random generators with fixed
 * seeds, which keeps the layout the same on each run.
 */
using static Maodie.Generators.Art.Drawings.Ink;

namespace Maodie.Generators.Art.Drawings;

/// <summary>Full-screen backgrounds at 1920 × 1080: the start scene's meadow and the battle lane.</summary>
internal static class Backgrounds
{
    public const int W = 1920;
    public const int H = 1080;

    /// <summary>Top and bottom of the battle band (pixels from the top) that is kept clear for units.</summary>
    public const int LaneTop = 560;
    public const int LaneBottom = 1000;

    private static readonly Colour SkyTop = Colour.Hex("#7cc8f5");
    private static readonly Colour SkyLow = Colour.Hex("#d8f1ff");
    private static readonly Colour Grass = Colour.Hex("#7fd16a");
    private static readonly Colour GrassDark = Colour.Hex("#5db357");

    public static Canvas Start()
    {
        var c = Sky();
        Sun(c, 1560, 210);
        Clouds(c, [(260, 180, 1.2f), (820, 120, 0.9f), (1240, 260, 1f), (1780, 420, 0.8f)]);
        // The far trees and the house must be painted before the near hill, which then overlaps
        // whatever reaches below its top line.
        var far = Hill(c, 560, 70, 0.004f, 0.7f, Colour.Hex("#a8e08f"));
        foreach (var (x, k) in new[] { (180f, 0.7f), (1560f, 0.65f), (1700f, 0.55f) })
        {
            Tree(c, x, far(x) + 6, k);
        }

        var house = Bases.Draw("我方基地2").Scaled(0.55f);
        // Centres the house on x = 1360 and sinks its base 14 pixels below the hill line there,
        // since the ground curves under a wide building.
        c.Draw(house, 1360 - (house.Width / 2), (int)(far(1360) + 14 - house.Height));
        var near = Hill(c, 700, 50, 0.006f, 2.1f, Grass);
        Tree(c, 90, near(90) + 8, 1.1f);
        Tree(c, 1820, near(1820) + 8, 1.2f);
        _ = Hill(c, 860, 40, 0.003f, 4f, GrassDark);
        Flowers(c, 20, 720, 1060, 11);
        PawTrail(c);
        return c;
    }

    public static Canvas Battle()
    {
        var c = Sky();
        Clouds(c, [(300, 140, 1f), (980, 90, 0.8f), (1600, 170, 1.1f)]);
        _ = Hill(c, 380, 60, 0.003f, 1.2f, Colour.Hex("#b3dca0"));
        _ = Hill(c, 450, 40, 0.005f, 3f, Colour.Hex("#96d07f"));
        // The trunks end at 505 and the field painted next starts at 500, so the grass covers
        // their feet.
        Trees(c);

        // Grass field, a fence line behind the lane, then the lane itself.
        c.Fill(new RoundRectShape(0, 500, W, H, 0), new LinearGradient(0, 500, 0, H, Grass, GrassDark));
        Fence(c, 520);
        // Runs 120 pixels past both screen edges, which keeps the rounded ends out of sight and
        // lets the lane cross the whole picture.
        var lane = new RoundRectShape(-120, LaneTop, W + 120, LaneBottom, 60);
        // Painted before the lane, so only an 8-pixel rim of it stays visible.
        c.Fill(lane.Grow(8), Colour.Hex("#b98a5a"));
        c.Fill(lane, new LinearGradient(0, LaneTop, 0, LaneBottom, Colour.Hex("#f2d9a6"), Colour.Hex("#e6c48c")));

        // Faint wheel-worn stripes and pebbles keep the lane from looking flat without cluttering it.
        c.Fill(new RoundRectShape(0, 700, W, 716, 8), Colour.Hex("#d9b57c"), 0.35f);
        c.Fill(new RoundRectShape(0, 850, W, 866, 8), Colour.Hex("#d9b57c"), 0.35f);
        // One generator feeds the position and size of the pebbles in turn, so an extra call
        // inside the loop would shift all that follow. The upper bound of Next is exclusive:
        // centres lie from 590 to 969.
        var rng = new Random(7);
        for (var i = 0; i < 60; i++)
        {
            var x = rng.Next(20, W - 20);
            var y = rng.Next(LaneTop + 30, LaneBottom - 30);
            c.Fill(new EllipseShape(x, y, rng.Next(5, 11), rng.Next(3, 6)), Colour.Hex("#c9a06a"), 0.55f);
        }

        // Tufts come after the lane so the blades overlap its edges; the lower row spans 984 to
        // 1012 across the edge at 1000.
        Tufts(c, LaneTop - 4, 3);
        Tufts(c, LaneBottom + 6, 5);
        Flowers(c, 24, LaneBottom + 24, H - 10, 13);
        return c;
    }

    private static Canvas Sky()
    {
        var c = new Canvas(W, H);
        // The gradient ends at 648, because hills or grass cover most of the sky below that.
        c.Fill(new RoundRectShape(0, 0, W, H, 0), new LinearGradient(0, 0, 0, H * 0.6f, SkyTop, SkyLow));
        return c;
    }

    private static void Sun(Canvas c, float x, float y)
    {
        // The glow goes first and fades 70 pixels to either side of its edge; the disc then covers
        // its middle.
        c.FillSoft(Circle(x, y, 150), Colour.Hex("#fff4b0"), 70f, 0.6f);
        c.Fill(Circle(x, y, 90), Colour.Hex("#fff1a0"));
    }

    private static void Clouds(Canvas c, (float X, float Y, float S)[] clouds)
    {
        foreach (var (x, y, s) in clouds)
        {
            // Joined into one shape and filled once: separate fills at partial opacity would show
            // where the puffs overlap.
            var cloud = Circle(x, y, 60 * s) | Circle(x - (70 * s), y + (20 * s), 45 * s) | Circle(x + (75 * s), y + (15 * s), 50 * s)
                | new RoundRectShape(x - (110 * s), y + (10 * s), x + (120 * s), y + (65 * s), 28 * s);
            c.Fill(cloud.Move(0, 10), Colour.Hex("#b9dff5"), 0.6f);
            c.Fill(cloud, Colour.White, 0.95f);
        }
    }

    /// <summary>Paints a rolling hill and returns its top line, so things can be stood on it.</summary>
    private static Func<float, float> Hill(Canvas c, float baseY, float amp, float freq, float phase, Colour colour)
    {
        // Subtracting raises the line, as y points down. The two waves together move it by at most
        // 1.4 × amp, so base 560 with amp 70 stays between 462 and 658.
        float Top(float x) => baseY - (amp * MathF.Sin((x * freq) + phase)) - (amp * 0.4f * MathF.Sin((x * freq * 2.3f) + (phase * 1.7f)));
        var hill = new BelowCurveShape(0, W, H, Top);
        c.Fill(hill.Grow(4), colour.Darker(0.18f), 0.6f);
        c.Fill(hill, colour);
        return Top;
    }

    private static void Trees(Canvas c)
    {
        foreach (var (x, s) in new[] { (140f, 1f), (420f, 0.8f), (760f, 0.9f), (1180f, 1.1f), (1500f, 0.85f), (1820f, 1f) })
        {
            Tree(c, x, 505, s);
        }
    }

    /// <summary>A round cartoon tree whose trunk stands on <paramref name="ground"/>.</summary>
    private static void Tree(Canvas c, float x, float ground, float s)
    {
        // The level of the side crowns. With ground 505 and s = 1 it is 400: the trunk runs from
        // 440 to 505 and the crown peaks at 320.
        var top = ground - (105 * s);
        var trunk = new RoundRectShape(x - (10 * s), top + (40 * s), x + (10 * s), ground, 6 * s);
        c.Fill(trunk.Grow(4), Line, 0.8f);
        c.Fill(trunk, Colour.Hex("#a8653a"));
        // One joined shape, so the outline follows the whole crown instead of crossing it.
        var crown = Circle(x, top - (30 * s), 50 * s) | Circle(x - (38 * s), top, 36 * s) | Circle(x + (38 * s), top, 36 * s);
        c.Fill(crown.Grow(4), Line, 0.8f);
        c.Fill(crown, new RadialGradient(x - (20 * s), top - (60 * s), 90 * s, Colour.Hex("#8fe07a"), Colour.Hex("#4fa84a")));
    }

    private static void Fence(Canvas c, float y)
    {
        var wood = Colour.Hex("#e8c89a");
        c.Fill(new RoundRectShape(0, y - 26, W, y - 16, 4).Grow(3), Line, 0.7f);
        c.Fill(new RoundRectShape(0, y - 26, W, y - 16, 4), wood);
        // Posts cover the rail. They start at 20, 70 apart; the last, at 1910, is cut off by the
        // screen edge.
        for (var x = 20f; x < W; x += 70f)
        {
            var post = new RoundRectShape(x, y - 52, x + 18, y + 10, 8);
            c.Fill(post.Grow(3), Line, 0.7f);
            c.Fill(post, wood);
        }
    }

    private static void Tufts(Canvas c, float y, int seed)
    {
        var rng = new Random(seed);
        // The random step of 60 to 139 pixels breaks up the row, and the seed gives each row its
        // own spacing.
        for (var x = 10f; x < W; x += rng.Next(60, 140))
        {
            var tuft = new PolygonShape([(x - 14, y + 6), (x - 8, y - 16), (x - 2, y), (x + 4, y - 22), (x + 8, y), (x + 16, y - 14), (x + 18, y + 6)]);
            c.Fill(tuft, GrassDark.Darker(0.1f));
        }
    }

    private static void Flowers(Canvas c, int count, float top, float bottom, int seed)
    {
        var rng = new Random(seed);
        var colours = new[] { Colour.Hex("#ffffff"), Colour.Hex("#ffd23f"), Colour.Hex("#ff8fa3"), Colour.Hex("#c88bf0") };
        for (var i = 0; i < count; i++)
        {
            var x = rng.Next(30, W - 30);
            // Next throws when top lies above bottom in value, so top must not exceed it.
            var y = rng.Next((int)top, (int)bottom);
            var petals = colours[rng.Next(colours.Length)];
            for (var k = 0; k < 5; k++)
            {
                var a = k * 72f * MathF.PI / 180f;
                c.Fill(Circle(x + (MathF.Cos(a) * 9), y + (MathF.Sin(a) * 9), 7), petals);
            }

            // Painted last, to cover the spot where the five petals meet.
            c.Fill(Circle(x, y, 6), Colour.Hex("#ffb23a"));
        }
    }

    private static void PawTrail(Canvas c)
    {
        for (var i = 0; i < 7; i++)
        {
            var x = 180 + (i * 240);
            // Odd prints sit 30 pixels higher, like alternating feet, on top of a slow sway of up
            // to 40. For i = 1 this gives 980 - 31.3 - 30, about 919.
            var y = 980 - (MathF.Sin(i * 0.9f) * 40) - ((i % 2) * 30);
            Projectiles.Paw(c, x, y, 2.2f, Colour.Hex("#ffffff").WithAlpha(0.35f));
        }
    }
}
