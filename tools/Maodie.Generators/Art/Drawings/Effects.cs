/*
 * Paints the frames of the hit and blast effects, and the sun, on canvases built from overlapping
 * shapes. All hands out names paired with draw functions, so nothing is painted until a caller
 * runs one, and each run starts on a new canvas. The frame number held by a function selects
 * sizes, turns and opacity in Blast, Puff, Flame or Punch. Painting goes from back to front, so
 * the order of the fills decides what covers what.
 */
using static Maodie.Generators.Art.Drawings.Ink;

namespace Maodie.Generators.Art.Drawings;

/// <summary>Hit and blast effects, several frames each named "name_0", "name_1", …; the sun picture is one frame.</summary>
internal static class Effects
{
    private static readonly Colour Yellow = Colour.Hex("#ffe25a");
    private static readonly Colour Orange = Colour.Hex("#ff8a2a");
    private static readonly Colour Red = Colour.Hex("#e8403f");
    private static readonly Colour Smoke = Colour.Hex("#b9b3bd");

    public static IEnumerable<(string Name, Func<Canvas> Draw)> All()
    {
        for (var i = 0; i < 4; i++)
        {
            // The functions may run after the loop has ended, and a for loop has one variable for
            // all its turns. Without this copy they would then see i as 4, past the end of the
            // tables in Blast and Flame.
            var f = i;
            yield return ($"导弹爆炸_{f}", () => Blast(224, f, Orange, Yellow));
            yield return ($"耄耋爆炸_{f}", () => Blast(288, f, Colour.Hex("#ff6b8a"), Colour.Hex("#ffd86b")));
            yield return ($"死亡特效_{f}", () => Puff(f));
            yield return ($"火焰特效_{f}", () => Flame(f));
        }

        // Three frames, to match the three radii in Punch; a fourth would index past its table.
        for (var i = 0; i < 3; i++)
        {
            var f = i;
            yield return ($"拳击特效_{f}", () => Punch(f));
        }

        yield return ("太阳图标", Sun);
    }

    /// <summary>A blast that flares, peaks and breaks into smoke over four frames.</summary>
    private static Canvas Blast(int size, int frame, Colour outer, Colour inner)
    {
        var c = new Canvas(size, size);
        var m = size / 2f;
        // With size 224, m is 112 and r goes from 39.3 in frame 0 to 87.4 in frame 2. The 0.78
        // leaves room for the smoke, which with its outline reaches about 98 of those 112 px.
        var grow = new[] { 0.45f, 0.8f, 1f, 0.95f }[frame];
        var r = m * 0.78f * grow;
        var fade = frame == 3 ? 0.8f : 1f;
        if (frame >= 2)
        {
            // One cloud shape, so overlapping puffs show a single outline.
            Shape? smoke = null;
            for (var i = 0; i < 7; i++)
            {
                var a = (i * 360f / 7f) + 20f;
                var rad = a * MathF.PI / 180f;
                // Puffs are centred at 0.8 r, so they reach inwards to 0.52 r in frame 2 and 0.46
                // r in frame 3. Both lie inside the 0.75 r disc added below, so the cloud has no
                // hole.
                var pr = r * (frame == 2 ? 0.28f : 0.34f);
                var puff = Circle(m + (MathF.Cos(rad) * r * 0.8f), m + (MathF.Sin(rad) * r * 0.8f), pr);
                smoke = smoke == null ? puff : smoke | puff;
            }

            var ring = smoke! | Circle(m, m, r * 0.75f);
            c.Fill(ring.Grow(3), Line, 0.6f * fade);
            c.Fill(ring, new RadialGradient(m - (r * 0.3f), m - (r * 0.3f), r * 1.3f, Colour.White, Smoke), fade);
        }

        if (frame < 3)
        {
            c.FillSoft(Circle(m, m, r * 0.9f), outer, r * 0.25f, 0.5f);
        }
        var burst = new PolygonShape(Curves.Star(m, m, r, r * 0.62f, 10, frame * 9f));
        if (frame < 3)
        {
            c.Fill(burst.Grow(4), Red.Darker(0.2f));
            c.Fill(burst, outer);
            // Ten points stand 36 degrees apart, so the extra 18 degrees put the inner tips over
            // the outer star's notches.
            c.Fill(new PolygonShape(Curves.Star(m, m, r * 0.72f, r * 0.45f, 10, (frame * 9f) + 18f)), inner);
            c.FillSoft(Circle(m, m, r * 0.3f), Colour.Hex("#fffbe8"), r * 0.12f);
        }
        else
        {
            // 27 is 3 * 9, the turn reached by frame 3, so the remnant carries on the spin of the
            // earlier frames.
            c.Fill(new PolygonShape(Curves.Star(m, m, r * 0.5f, r * 0.3f, 10, 27f)), inner, 0.6f);
        }

        return c;
    }

    /// <summary>A white cloud ring with little stars that spreads and fades: a unit leaving the field.</summary>
    private static Canvas Puff(int frame)
    {
        var c = new Canvas(192, 192);
        var spread = 30f + (frame * 14f);
        var pr = 26f - (frame * 3f);
        var fade = 1f - (frame * 0.22f);
        // Only frames 0 and 1 have a filled centre; after that the ring opens. The spread runs 30,
        // 44, 58, 72 while pr shrinks 26, 23, 20, 17, so by frame 3 the puffs no longer touch.
        Shape? cloud = frame < 2 ? Circle(96, 100, spread * 0.8f) : null;
        for (var i = 0; i < 8; i++)
        {
            var rad = ((i * 45f) + (frame * 8f)) * MathF.PI / 180f;
            var puff = Circle(96 + (MathF.Cos(rad) * spread), 100 + (MathF.Sin(rad) * spread * 0.8f), pr + ((i % 2) * 5f));
            cloud = cloud == null ? puff : cloud | puff;
        }

        c.Fill(cloud!.Grow(3.5f), Line, 0.6f * fade);
        c.Fill(cloud, new RadialGradient(84, 84, 100, Colour.White, Smoke.Lighter(0.3f)), fade);

        for (var i = 0; i < 3; i++)
        {
            var rad = ((i * 120f) - 90f + (frame * 25f)) * MathF.PI / 180f;
            var sx = 96 + (MathF.Cos(rad) * (spread + 18));
            var sy = 96 + (MathF.Sin(rad) * (spread + 18));
            var star = new PolygonShape(Curves.Star(sx, sy, 12, 5, 5, frame * 15f));
            c.Fill(star.Grow(2.5f), Line, fade);
            c.Fill(star, Yellow, fade);
        }

        return c;
    }

    /// <summary>A flame that sways: frames lean left and right and change height.</summary>
    private static Canvas Flame(int frame)
    {
        var c = new Canvas(160, 200);
        var lean = new[] { -8f, 4f, 10f, -2f }[frame];
        var height = new[] { 150f, 160f, 146f, 156f }[frame];
        // Builds a teardrop: one curve climbs the left side to the tip, another comes down the
        // right, and the circle rounds off the straight cut below. The circle reaches 0.1 w under
        // bottom, so the outer tongue ends at 195 and its outline at 199 of the canvas's 200 px.
        Shape Tongue(float w, float h, float bottom)
        {
            var top = (80 + lean, bottom - h);
            var pts = Curves.Cubic((80 - w, bottom - (w * 0.6f)), (80 - w, bottom - (h * 0.55f)), (80 + (lean * 0.5f), bottom - (h * 0.7f)), top)
                .Concat(Curves.Cubic(top, (80 + (lean * 0.5f) + (w * 0.3f), bottom - (h * 0.6f)), (80 + w, bottom - (h * 0.5f)), (80 + w, bottom - (w * 0.6f))))
                .ToList();
            return new PolygonShape(pts) | Circle(80, bottom - (w * 0.9f), w);
        }

        c.FillSoft(Ellipse(80, 130, 60, 64), Orange, 18f, 0.35f);
        var outer = Tongue(50, height, 190);
        c.Fill(outer.Grow(4), Red.Darker(0.25f));
        c.Fill(outer, new LinearGradient(80, 190, 80, 190 - height, Orange, Red));
        // The inner tongues use the same lean, which keeps all three tips in line; in frame 0 the
        // heights are 150, 99 and 51.
        c.Fill(Tongue(32, height * 0.66f, 186), new LinearGradient(80, 186, 80, 186 - (height * 0.66f), Yellow, Orange));
        c.Fill(Tongue(16, height * 0.34f, 182), Colour.Hex("#fff6c8"));
        return c;
    }

    /// <summary>A punch impact: a spiky star with speed lines, big then smaller.</summary>
    private static Canvas Punch(int frame)
    {
        var c = new Canvas(176, 176);
        var r = new[] { 56f, 76f, 62f }[frame];
        const float fade = 1f;
        for (var i = 0; i < 8; i++)
        {
            var rad = ((i * 45f) + 22f) * MathF.PI / 180f;
            var line = Line2(6, (88 + (MathF.Cos(rad) * (r + 4)), 88 + (MathF.Sin(rad) * (r + 4))), (88 + (MathF.Cos(rad) * (r + 18)), 88 + (MathF.Sin(rad) * (r + 18))));
            c.Fill(line, Line, fade);
        }

        var star = new PolygonShape(Curves.Star(88, 88, r, r * 0.5f, 8, frame * 12f));
        c.Fill(star.Grow(5), Line, fade);
        c.Fill(star, Colour.Hex("#fff1a8"), fade);
        // Eight points stand 45 degrees apart, so 22 is about half a step and the white tips fall
        // between the outer ones.
        c.Fill(new PolygonShape(Curves.Star(88, 88, r * 0.6f, r * 0.32f, 8, (frame * 12f) + 22f)), Colour.White, fade);
        return c;
    }

    /// <summary>A smiling sun with rays.</summary>
    private static Canvas Sun()
    {
        var c = new Canvas(224, 224);
        c.FillSoft(Circle(112, 112, 96), Yellow, 20f, 0.45f);
        for (var i = 0; i < 12; i++)
        {
            var a = i * 30f;
            var rad = a * MathF.PI / 180f;
            var px = 112 + (MathF.Cos(rad) * 84);
            var py = 112 + (MathF.Sin(rad) * 84);
            // A ray spans 64 to 104 px from the sun's centre. The disc with its outline reaches
            // 67, so it must be drawn after the rays to hide their inner ends.
            var ray = Ellipse(px, py, 20, 10).Rotate(px, py, a);
            Part(c, ray, i % 2 == 0 ? Orange : Colour.Hex("#ffb23a"), 4);
        }

        var disc = Circle(112, 112, 62);
        Part(c, disc, Yellow);
        c.Fill(Path(6, Curves.Quad((84, 106), (94, 94), (104, 106))), Line);
        c.Fill(Path(6, Curves.Quad((120, 106), (130, 94), (140, 106))), Line);
        c.Fill(Path(5, Curves.Quad((92, 128), (112, 146), (132, 128))), Line);
        c.FillSoft(Ellipse(78, 126, 10, 6), Colour.Hex("#ff8fa3"), 3f, 0.8f);
        c.FillSoft(Ellipse(146, 126, 10, 6), Colour.Hex("#ff8fa3"), 3f, 0.8f);
        return c;
    }
}
