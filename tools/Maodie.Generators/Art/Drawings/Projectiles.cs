/*
 * Paints the thrown things, each on a new canvas of its own size. All pairs a name with a
 * delegate, so nothing is painted until the caller invokes Draw. The drawings share no state;
 * within one, later fills cover earlier ones, so the order of calls is the stacking order.
 */
using static Maodie.Generators.Art.Drawings.Ink;

namespace Maodie.Generators.Art.Drawings;

/// <summary>What the units and bases throw; each faces right (+x), the way a player shot flies.</summary>
internal static class Projectiles
{
    public static IEnumerable<(string Name, Func<Canvas> Draw)> All()
    {
        yield return ("基地子弹", BaseShot);
        yield return ("篮球", () => Ball(Cats.Ball));
        yield return ("足球", () => Ball(Cats.Football));
        yield return ("水母子弹", JellyShot);
        yield return ("蟑螂耄耋", Roach);
    }

    /// <summary>
    /// Both balls get the same canvas and the same three numbers, so they differ only in what the
    /// delegate paints.
    /// </summary>
    private static Canvas Ball(Action<Canvas, float, float, float> draw)
    {
        var c = new Canvas(80, 80);
        draw(c, 40, 40, 32);
        return c;
    }

    /// <summary>A glowing orb with a paw print, trailing light behind it.</summary>
    private static Canvas BaseShot()
    {
        var c = new Canvas(128, 80);
        var gold = Colour.Hex("#ffc93c");
        c.FillSoft(Poly((8, 40), (78, 18), (78, 62)), gold, 10f, 0.45f);
        c.FillSoft(Circle(84, 40, 30), gold, 8f, 0.5f);
        var orb = Circle(84, 40, 24);
        // The grown orb goes down first; the orb itself then covers all but a 4-pixel rim.
        c.Fill(orb.Grow(4), Colour.Hex("#e0731f"));
        c.Fill(orb, new RadialGradient(78, 34, 28, Colour.Hex("#fffbe0"), gold));
        Paw(c, 86, 42, 0.9f, Colour.Hex("#e0731f"));
        return c;
    }

    public static void Paw(Canvas c, float x, float y, float s, Colour colour)
    {
        // y grows downwards, so the main pad sits below (x, y) and the negative offsets put the
        // toes above it.
        c.Fill(Ellipse(x, y + (4 * s), 9 * s, 7.5f * s), colour);
        foreach (var (dx, dy) in new[] { (-10f, -6f), (-4f, -12f), (4f, -12f), (10f, -6f) })
        {
            c.Fill(Ellipse(x + (dx * s), y + (dy * s), 3.6f * s, 4.4f * s), colour);
        }
    }

    private static Canvas JellyShot()
    {
        var c = new Canvas(96, 96);
        var jelly = Colour.Hex("#c88bf0");
        foreach (var x in new[] { 30f, 44f, 58f, 72f })
        {
            var t = Path(6, Curves.Cubic((x, 46), (x - 8, 60), (x + 6, 72), (x - 10, 88)));
            c.Fill(t.Grow(2.5f), Line);
            c.Fill(t, jelly.Lighter(0.3f));
        }

        // Painted after the strands, so the dome lies over them where they meet.
        Cats.JellyDome(c, 51, 40, 38, 30, jelly);
        c.Fill(Circle(42, 40, 3.5f), Line);
        c.Fill(Circle(60, 40, 3.5f), Line);
        return c;
    }

    private static Canvas Roach()
    {
        var c = new Canvas(128, 96);
        Cats.Roach(c, 52, 50, 1.05f, 0f);
        return c;
    }
}
