using static Maodie.Generators.Art.Drawings.Ink;

namespace Maodie.Generators.Art.Drawings;

/// <summary>
/// The bases: cat houses with ear-shaped roofs. The player's grows with its upgrade level (flower
/// boxes and a flag, then a crown and gold trim); the enemy's is a grumpy dark house.
/// </summary>
internal static class Bases
{
    public const int Width = 400;
    public const int Height = 440;

    public static Canvas Draw(string name) => All().Single(b => b.Name == name).Draw();

    public static IEnumerable<(string Name, Func<Canvas> Draw)> All()
    {
        yield return ("我方基地1", () => House(Colour.Hex("#ffe3b8"), Colour.Hex("#4ea3f0"), 1, false));
        yield return ("我方基地2", () => House(Colour.Hex("#ffe3b8"), Colour.Hex("#4ea3f0"), 2, false));
        yield return ("我方基地3", () => House(Colour.Hex("#ffe3b8"), Colour.Hex("#4ea3f0"), 3, false));
        yield return ("敌方基地", () => House(Colour.Hex("#b9a6c9"), Colour.Hex("#8b3a62"), 2, true));
    }

    private static Canvas House(Colour wall, Colour roof, int level, bool enemy)
    {
        var c = new Canvas(Width, Height);
        GroundShadow(c, 200, 420, 170, 16);
        var gold = Colour.Hex("#ffcf3a");

        if (level == 2 || enemy)
        {
            // A flag on a pole rising from the dip between the roof's ears.
            var pole = Line2(8, (200, 12), (200, 110));
            c.Fill(pole.Grow(3), Line);
            c.Fill(pole, Colour.Hex("#d9c2a0"));
            var flag = Poly((204, 14), (262, 30), (204, 54));
            Part(c, flag, enemy ? Colour.Hex("#5b3a7a") : Colour.Hex("#f0614f"), 4);
            Projectiles.Paw(c, 222, 34, 0.6f, Colour.White);
        }

        // Walls with stone blocks showing at the bottom.
        var walls = Rect(60, 196, 340, 410, 18);
        Part(c, walls, wall);
        for (var i = 0; i < 6; i++)
        {
            c.Fill(Rect(72 + (i * 45), 384, 108 + (i * 45), 402, 6), wall.Darker(0.2f), 0.6f);
        }

        // The roof is a cat head: two ears and a wide face with eyes on the gable.
        var roofShape = Poly((30, 214), (200, 96), (370, 214)).Grow(10) | Poly((70, 150), (92, 40), (160, 112)).Grow(8) | Poly((240, 112), (308, 40), (330, 150)).Grow(8);
        Part(c, roofShape, roof);
        c.Fill(Poly((96, 132), (104, 72), (142, 110)).Grow(3), Colour.Hex("#ff8fa3"), 0.85f);
        c.Fill(Poly((258, 110), (296, 72), (304, 132)).Grow(3), Colour.Hex("#ff8fa3"), 0.85f);
        if (level >= 3 && !enemy)
        {
            c.Fill(roofShape & Rect(0, 200, Width, 226, 0), gold);
            var crown = Poly((166, 100), (170, 56), (184, 76), (200, 44), (216, 76), (230, 56), (234, 100));
            Part(c, crown, gold, 4);
            c.Fill(Circle(200, 84, 6), Colour.Hex("#ff4f7a"));
        }

        // Face on the gable.
        var eye = Colour.Hex("#2e2030");
        if (enemy)
        {
            c.Fill(Ellipse(168, 168, 12, 9), Colour.Hex("#ffdf4a"));
            c.Fill(Ellipse(232, 168, 12, 9), Colour.Hex("#ffdf4a"));
            c.Fill(Line2(6, (150, 150), (184, 160)), eye);
            c.Fill(Line2(6, (250, 150), (216, 160)), eye);
        }
        else
        {
            c.Fill(Ellipse(168, 166, 11, 14), eye);
            c.Fill(Ellipse(232, 166, 11, 14), eye);
            c.Fill(Circle(171, 160, 4.5f), Colour.White);
            c.Fill(Circle(235, 160, 4.5f), Colour.White);
        }

        c.Fill(Poly((192, 184), (208, 184), (200, 192)).Grow(2), Colour.Hex("#ff8fa3"));

        // Door shaped like an arch, and two round windows.
        var door = Rect(160, 290, 240, 410, 40) & Rect(160, 290, 240, 410, 0);
        Part(c, door, enemy ? Colour.Hex("#5b3a4a") : Colour.Hex("#a8653a"));
        c.Fill(Circle(226, 356, 5), gold);
        foreach (var x in new[] { 108f, 292f })
        {
            var window = Circle(x, 270, 26);
            Part(c, window, enemy ? Colour.Hex("#ffb347") : Colour.Hex("#8fd0ff"), 4);
            c.Fill(Line2(4, (x - 26, 270), (x + 26, 270)) & window, Line, 0.8f);
            c.Fill(Line2(4, (x, 244), (x, 296)) & window, Line, 0.8f);
        }

        if (level >= 2 && !enemy)
        {
            // Flower boxes under the windows.
            foreach (var x in new[] { 108f, 292f })
            {
                Part(c, Rect(x - 34, 300, x + 34, 316, 5), Colour.Hex("#a8653a"), 4);
                foreach (var dx in new[] { -20f, 0f, 20f })
                {
                    c.Fill(Circle(x + dx, 296, 8).Grow(3), Line);
                    c.Fill(Circle(x + dx, 296, 8), dx == 0 ? Colour.Hex("#ffd23f") : Colour.Hex("#ff8fa3"));
                }
            }
        }

        if (level >= 3 && !enemy)
        {
            c.Fill(Rect(60, 196, 340, 210, 6), gold);
            var star = new PolygonShape(Curves.Star(200, 240, 18, 8, 5));
            Part(c, star, gold, 4);
        }

        if (enemy)
        {
            // Cracks in the walls.
            c.Fill(Path(4, [(80, 220), (96, 240), (88, 262), (104, 280)]), Line, 0.7f);
            c.Fill(Path(4, [(320, 330), (306, 350), (316, 370)]), Line, 0.7f);
        }

        return c;
    }
}
