/*
 * Checks the placement and pivots that AtlasPacker.Pack gives to a set of named canvases. Block
 * and Mixed build fully opaque test sprites, so trimming has nothing to remove from them and sizes
 * can be compared directly. A separate test draws on part of a canvas to see how trimming moves
 * the pivot, and the last one covers input that must be refused.
 */
using Maodie.Generators.Art;

namespace Maodie.Generators.Tests;

public class AtlasPackerTests
{
    private static Canvas Block(int w, int h, Colour colour)
    {
        var c = new Canvas(w, h);
        c.Fill(new RoundRectShape(0, 0, w, h, 0), colour);
        return c;
    }

    /// <summary>
    /// The fixed seed makes sizes repeatable. Next excludes its upper bound, so widths run from 1
    /// to 299 and heights from 1 to 199. The colour shifts with i, so a sprite copied to the wrong
    /// place shows up.
    /// </summary>
    private static List<SpriteImage> Mixed(int count, int seed)
    {
        var rng = new Random(seed);
        return Enumerable.Range(0, count)
            .Select(i => new SpriteImage($"s{i}", Block(rng.Next(1, 300), rng.Next(1, 200), new Colour(i / (float)count, 0.5f, 1f - (i / (float)count)))))
            .ToList();
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(12, 2)]
    [InlineData(80, 3)]
    public void Sprites_lie_inside_the_picture_without_overlapping(int count, int seed)
    {
        var atlas = AtlasPacker.Pack(Mixed(count, seed));

        Assert.Equal(count, atlas.Sprites.Select(s => s.Name).Distinct().Count());
        foreach (var s in atlas.Sprites)
        {
            Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.W <= atlas.Width && s.Y + s.H <= atlas.Height, $"{s.Name} is outside");
        }

        foreach (var a in atlas.Sprites)
        {
            foreach (var b in atlas.Sprites.Where(b => b != a))
            {
                // Two sprites are apart when the full gap separates them on at least one axis;
                // they may share columns or rows on the other.
                var apart = a.X + a.W + AtlasPacker.Gap <= b.X || b.X + b.W + AtlasPacker.Gap <= a.X
                    || a.Y + a.H + AtlasPacker.Gap <= b.Y || b.Y + b.H + AtlasPacker.Gap <= a.Y;
                Assert.True(apart, $"{a.Name} and {b.Name} touch");
            }
        }
    }

    [Fact]
    public void Each_sprite_area_holds_its_own_pixels()
    {
        var images = Mixed(20, 5);
        var atlas = AtlasPacker.Pack(images);

        foreach (var s in atlas.Sprites)
        {
            var source = images.Single(i => i.Name == s.Name).Canvas;
            Assert.Equal((source.Width, source.Height), (s.W, s.H));
            // Opposite corners are enough to catch a shifted copy, since each block has a single
            // colour.
            Assert.Equal(source.Get(0, 0), atlas.Picture.Get(s.X, s.Y));
            Assert.Equal(source.Get(s.W - 1, s.H - 1), atlas.Picture.Get(s.X + s.W - 1, s.Y + s.H - 1));
        }
    }

    [Fact]
    public void Trimming_keeps_the_pivot_on_the_same_point_of_the_drawing()
    {
        // A 100 × 100 canvas with only a 20 × 10 block at (60, 10): pivot at the canvas centre (50, 50 from the bottom).
        var canvas = new Canvas(100, 100);
        canvas.Fill(new RoundRectShape(60, 10, 80, 20, 0), Colour.White);

        var s = AtlasPacker.Pack([new SpriteImage("dot", canvas)]).Sprites.Single();

        Assert.Equal((20, 10), (s.W, s.H));
        // The pivot is measured from the trimmed block's left and bottom edges in units of its
        // size: (50 - 60) / 20 = -0.5 across and (50 - 80) / 10 = -3 up.
        Assert.Equal((50f - 60f) / 20f, s.PivotX, 4);
        Assert.Equal((50f - 80f) / 10f, s.PivotY, 4); // block bottom edge sits 80 px above the canvas bottom
    }

    [Fact]
    public void Duplicate_names_and_empty_sets_are_refused()
    {
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([new SpriteImage("a", Block(2, 2, Colour.White)), new SpriteImage("a", Block(3, 3, Colour.White))]));
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([]));
        // A sprite exactly MaxSide wide is already too large, so the widest one that fits is
        // narrower than MaxSide.
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([new SpriteImage("wide", Block(AtlasPacker.MaxSide, 2, Colour.White))]));
    }
}
