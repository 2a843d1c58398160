/*
 * Checks Canvas drawing and copying by filling simple shapes and reading pixels back with Get. The
 * expected values come from geometry: a pixel covers the unit square from (x, y), its centre lies
 * at +0.5, and alpha stands for the covered share. The tests go from hard and soft fills through
 * blending, 8-bit output and combined shapes to mirrored and scaled copies. Each builds its own
 * small canvas, so none depends on another.
 */
using Maodie.Generators.Art;

namespace Maodie.Generators.Tests;

public class CanvasTests
{
    [Theory]
    [InlineData(32f, 32f, 20f)]
    [InlineData(30.5f, 33.25f, 12.3f)]
    [InlineData(10f, 10f, 3f)]
    public void Filled_circle_covers_the_pixels_inside_and_blends_its_edge(float cx, float cy, float r)
    {
        var canvas = new Canvas(64, 64);
        canvas.Fill(new CircleShape(cx, cy, r), Colour.White);

        var total = 0f;
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var a = canvas.Get(x, y).A;
                // Distance is taken from the pixel's centre, hence the added 0.5.
                var d = MathF.Sqrt(MathF.Pow(x + 0.5f - cx, 2) + MathF.Pow(y + 0.5f - cy, 2));
                Assert.InRange(a, 0f, 1f);
                // Half a pixel's diagonal is about 0.707, so a pixel whose centre is 0.75 or more
                // from the rim lies wholly inside or wholly outside. Those between may take any
                // value from 0 to 1.
                if (d <= r - 0.75f)
                {
                    Assert.Equal(1f, a);
                }
                else if (d >= r + 0.75f)
                {
                    Assert.Equal(0f, a);
                }

                total += a;
            }
        }

        // The covered area matches the circle's to within a fraction of its rim.
        Assert.InRange(total, (MathF.PI * r * r) - (r * 0.5f), (MathF.PI * r * r) + (r * 0.5f));
    }

    [Fact]
    public void Edge_pixels_take_partial_values_that_fall_off_outwards()
    {
        var canvas = new Canvas(40, 10);
        // The & keeps only what both polygons cover. The slanted edge runs from (0, -100) to (40,
        // 100) and meets y = 5.5 at x = 21.1, so in row 5 the pixels left of 21 are full and pixel
        // 21 is about a tenth covered.
        canvas.Fill(new PolygonShape((0, 0), (40, 0), (40, 10), (0, 10)) & new PolygonShape((0, -100), (40, 100), (0, 100)), Colour.White);

        // A shallow slanted edge crosses the row: coverage steps down gradually, never jumps back up.
        var row = Enumerable.Range(0, 40).Select(x => canvas.Get(x, 5).A).ToList();
        Assert.Contains(row, a => a > 0.05f && a < 0.95f);
        for (var x = 1; x < row.Count; x++)
        {
            Assert.True(row[x] <= row[x - 1] + 1e-6f, $"coverage rises at x = {x}");
        }
    }

    [Fact]
    public void Pixel_aligned_rectangle_covers_exactly_its_pixels()
    {
        var canvas = new Canvas(12, 12);
        canvas.Fill(new RoundRectShape(2, 3, 9, 7, 0), Colour.White);

        for (var y = 0; y < 12; y++)
        {
            for (var x = 0; x < 12; x++)
            {
                // The rectangle is given as left, top, right, bottom and radius. Right and bottom
                // are exclusive, so 7 × 4 = 28 pixels are filled, with no blending at the edges.
                var inside = x >= 2 && x < 9 && y >= 3 && y < 7;
                Assert.Equal(inside ? 1f : 0f, canvas.Get(x, y).A);
            }
        }
    }

    [Fact]
    public void Painting_blends_over_what_is_there()
    {
        var canvas = new Canvas(4, 4);
        var square = new RoundRectShape(0, 0, 4, 4, 0);
        canvas.Fill(square, new Colour(0, 0, 1));
        canvas.Fill(square, new Colour(1, 0, 0), 0.5f);

        var p = canvas.Get(1, 1);
        // Half-opaque red over opaque blue gives 0.5 of each, while alpha stays 1 because 0.5 + 1
        // × (1 - 0.5) = 1.
        Assert.Equal(0.5f, p.R, 3);
        Assert.Equal(0f, p.G, 3);
        Assert.Equal(0.5f, p.B, 3);
        Assert.Equal(1f, p.A, 3);
    }

    [Fact]
    public void Shapes_outside_the_canvas_change_nothing()
    {
        var canvas = new Canvas(8, 8);
        canvas.Fill(new CircleShape(-50, -50, 10), Colour.White);
        canvas.FillSoft(new CircleShape(100, 4, 5), Colour.White, 4f);

        // With nothing drawn, UsedArea reports the whole canvas rather than an empty box, so
        // callers must not take a full-size result as proof of content.
        Assert.Equal((0, 0, 8, 8), canvas.UsedArea());
        Assert.Equal(0f, canvas.Get(7, 4).A);
    }

    [Fact]
    public void Soft_fill_fades_from_inside_to_outside()
    {
        var canvas = new Canvas(64, 8);
        // The right edge lies at x = 32 and the other three are off the canvas, so row 4 fades in
        // one direction only. Pixel 31 has its centre half a pixel inside the edge and is near
        // 0.5; pixel 50 is beyond the reach of the 8-pixel softness.
        canvas.FillSoft(new RoundRectShape(-10, -10, 32, 20, 0), Colour.White, 8f);

        Assert.Equal(1f, canvas.Get(10, 4).A, 3);
        Assert.Equal(0.5f, canvas.Get(31, 4).A, 1);
        Assert.Equal(0f, canvas.Get(50, 4).A);
        for (var x = 20; x < 45; x++)
        {
            Assert.True(canvas.Get(x + 1, 4).A <= canvas.Get(x, 4).A);
        }
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Eight_bit_output_keeps_straight_colour_under_partial_alpha(float opacity)
    {
        var canvas = new Canvas(2, 2);
        canvas.Fill(new RoundRectShape(0, 0, 2, 2, 0), new Colour(1f, 0.5f, 0f), opacity);

        var bytes = canvas.ToRgba8();
        // Colour bytes are not multiplied by alpha: 0.5 green stays 128 at every opacity, and only
        // the fourth byte changes, for example to 64 at 0.25.
        Assert.Equal(new byte[] { 255, 128, 0, (byte)MathF.Round(opacity * 255) }, bytes[..4]);
    }

    [Fact]
    public void Grown_shape_and_union_reach_the_expected_pixels()
    {
        var canvas = new Canvas(40, 20);
        // Growing by 2 takes the first circle from radius 4 to 6, so it ends at x = 14: pixel 12
        // is inside and pixel 15 outside. The second circle spans 27 to 33, which leaves pixel 20
        // in the gap.
        var both = new CircleShape(8, 10, 4).Grow(2) | new CircleShape(30, 10, 3);
        canvas.Fill(both, Colour.White);

        Assert.Equal(1f, canvas.Get(8 + 4, 10).A);   // inside the grown ring (radius 6)
        Assert.Equal(0f, canvas.Get(8 + 7, 10).A);
        Assert.Equal(1f, canvas.Get(30, 10).A);
        Assert.Equal(0f, canvas.Get(20, 10).A);
    }

    [Fact]
    public void Mirrored_copy_swaps_left_and_right()
    {
        var canvas = new Canvas(5, 2);
        canvas.Fill(new RoundRectShape(0, 0, 2, 1, 0), new Colour(1, 0, 0));

        var flipped = canvas.Mirrored();

        // Column x moves to 4 - x, so the red pixels 0 and 1 end up at 4 and 3. Rows keep their
        // place, which the empty pixel (4, 1) confirms.
        Assert.Equal(new Colour(1, 0, 0), flipped.Get(4, 0));
        Assert.Equal(new Colour(1, 0, 0), flipped.Get(3, 0));
        Assert.Equal(0f, flipped.Get(0, 0).A);
        Assert.Equal(0f, flipped.Get(4, 1).A);
    }

    [Fact]
    public void Scaled_copy_averages_the_pixels_it_covers()
    {
        // Left half opaque white, right half empty: halving gives one opaque and one empty column,
        // a third of the width gives a column that is half covered.
        var canvas = new Canvas(4, 4);
        canvas.Fill(new RoundRectShape(0, 0, 2, 4, 0), Colour.White);

        var half = canvas.Scaled(0.5f);
        Assert.Equal((2, 2), (half.Width, half.Height));
        Assert.Equal(1f, half.Get(0, 0).A, 4);
        Assert.Equal(0f, half.Get(1, 1).A, 4);

        var one = new Canvas(2, 1);
        one.Fill(new RoundRectShape(0, 0, 1, 1, 0), new Colour(0, 0, 1));
        // Half of a height of 1 must still leave one row to read. That pixel averages a blue and
        // an empty one, and the empty one lowers alpha without darkening the blue.
        var merged = one.Scaled(0.5f).Get(0, 0);
        Assert.Equal(0.5f, merged.A, 4);
        Assert.Equal(1f, merged.B, 4); // colour stays straight; only coverage halves
    }
}
