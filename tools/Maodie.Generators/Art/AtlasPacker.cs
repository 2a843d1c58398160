namespace Maodie.Generators.Art;

/// <summary>One drawn picture waiting to go into an atlas. The pivot is a fraction of its size, x from the left, y from the bottom.</summary>
public sealed record SpriteImage(string Name, Canvas Canvas, float PivotX = 0.5f, float PivotY = 0.5f);

/// <summary>Where one sprite ended up in the atlas picture; x and y are its top-left pixel (y down), the pivot as in <see cref="SpriteImage"/>.</summary>
public sealed record PackedSprite(string Name, int X, int Y, int W, int H, float PivotX, float PivotY);

public sealed record PackedAtlas(int Width, int Height, IReadOnlyList<PackedSprite> Sprites, Canvas Picture);

/// <summary>
/// Packs sprites into one picture by rows of falling height. Each sprite is first cut down to its
/// visible pixels (its pivot moves with it so it still marks the same point of the drawing), and
/// sprites keep a transparent gap so filtering never pulls in a neighbour.
/// </summary>
public static class AtlasPacker
{
    public const int Gap = 2;
    public const int MaxSide = 4096;

    public static PackedAtlas Pack(IReadOnlyList<SpriteImage> images)
    {
        if (images.Count == 0)
        {
            throw new ArgumentException("An atlas needs at least one sprite.", nameof(images));
        }

        var duplicate = images.GroupBy(i => i.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null)
        {
            throw new ArgumentException($"Sprite name '{duplicate.Key}' is used twice.", nameof(images));
        }

        var trimmed = images.Select(Trim).ToList();
        var order = trimmed
            .OrderByDescending(t => t.H)
            .ThenByDescending(t => t.W)
            .ThenBy(t => t.Image.Name, StringComparer.Ordinal)
            .ToList();

        var widest = order.Max(t => t.W) + (Gap * 2);
        if (widest > MaxSide)
        {
            throw new ArgumentException($"A sprite is wider than {MaxSide - (Gap * 2)} pixels.", nameof(images));
        }

        // Try a few widths and keep the one with the least area, preferring pictures no more than twice as tall as wide.
        (int Width, int Height, List<(Trimmed T, int X, int Y)> Places)? best = null;
        foreach (var width in new[] { (widest + 3) / 4 * 4, 512, 1024, 2048, 4096 }.Where(w => w >= widest).Distinct())
        {
            var places = Shelve(order, width, out var height);
            if (height > MaxSide)
            {
                continue;
            }

            if (best == null || Better((width, height), (best.Value.Width, best.Value.Height)))
            {
                best = (width, height, places);
            }
        }

        if (best == null)
        {
            throw new ArgumentException("The sprites do not fit into one atlas picture.", nameof(images));
        }

        var (w, h, placed) = best.Value;
        var picture = new Canvas(w, h);
        var sprites = new List<PackedSprite>();
        foreach (var (t, x, y) in placed.OrderBy(p => p.T.Image.Name, StringComparer.Ordinal))
        {
            picture.Draw(t.Cut, x, y);
            sprites.Add(new PackedSprite(t.Image.Name, x, y, t.W, t.H, t.PivotX, t.PivotY));
        }

        return new PackedAtlas(w, h, sprites, picture);
    }

    private static bool Better((int W, int H) a, (int W, int H) b)
    {
        var aSquarish = a.H <= a.W * 2;
        var bSquarish = b.H <= b.W * 2;
        if (aSquarish != bSquarish)
        {
            return aSquarish;
        }

        return (long)a.W * a.H < (long)b.W * b.H;
    }

    private static List<(Trimmed T, int X, int Y)> Shelve(List<Trimmed> order, int width, out int height)
    {
        var places = new List<(Trimmed, int, int)>();
        int x = Gap, y = Gap, shelf = 0;
        foreach (var t in order)
        {
            if (x + t.W + Gap > width)
            {
                y += shelf + Gap;
                x = Gap;
                shelf = 0;
            }

            places.Add((t, x, y));
            x += t.W + Gap;
            shelf = Math.Max(shelf, t.H);
        }

        height = y + shelf + Gap;
        height = (height + 3) / 4 * 4;
        return places;
    }

    private static Trimmed Trim(SpriteImage image)
    {
        var c = image.Canvas;
        var (ux, uy, uw, uh) = c.UsedArea();
        var cut = new Canvas(uw, uh);
        cut.Draw(c, -ux, -uy);
        var pivotPixelX = image.PivotX * c.Width;
        var pivotPixelFromBottom = image.PivotY * c.Height;
        var cutBottom = c.Height - (uy + uh);
        return new Trimmed(image, cut, uw, uh, (pivotPixelX - ux) / uw, (pivotPixelFromBottom - cutBottom) / uh);
    }

    private sealed record Trimmed(SpriteImage Image, Canvas Cut, int W, int H, float PivotX, float PivotY);
}
