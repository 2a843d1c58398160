using System.Text.Json;
using Maodie.Generators.Art;

namespace Maodie.Generators.Tests;

/// <summary>The shape taken from a drawn picture, and the side bands drawn around the unit cats with it.</summary>
public class SideOutlineTests(GeneratedArt art) : IClassFixture<GeneratedArt>
{
    private const int Pad = 32;

    private static readonly string[] Units = ["蜘蛛耄耋", "足球耄耋", "摩托耄耋", "篮球耄耋", "拳击耄耋", "水母耄耋", "向日葵耄耋", "核弹耄耋", "樱桃炸弹耄耋"];

    public static TheoryData<string> UnitNames => new(Units);

    /// <summary>Close to the edge, where outlines are cut, within a pixel; deep inside, the sign and the rough size.</summary>
    [Theory]
    [InlineData(40f, 40f, 0f, 1.5f)]   // the centre, deep inside
    [InlineData(40f, 20f, 0f, 1.5f)]
    [InlineData(68.5f, 40f, 0f, 0.75f)] // just inside the edge
    [InlineData(70f, 40f, 0f, 0.75f)]   // on the edge
    [InlineData(75.3f, 46.1f, 0f, 0.75f)]
    [InlineData(90f, 40f, 0f, 0.75f)]   // outside, straight out and on a diagonal
    [InlineData(75f, 75f, 0f, 0.75f)]
    [InlineData(100f, 100f, 0f, 0.75f)] // beyond the picture's border
    [InlineData(70f, 40f, 6f, 0.75f)]   // a grown copy reaches further
    [InlineData(62f, 40f, -6f, 0.75f)]  // and a shrunk one less far
    public void A_silhouette_measures_about_the_distance_of_the_drawn_shape(float x, float y, float grow, float tolerance)
    {
        var picture = new Canvas(96, 96);
        picture.Fill(new CircleShape(40f, 40f, 30f), Colour.White);
        var truth = new CircleShape(40f, 40f, 30f).Grow(grow);

        var silhouette = new SilhouetteShape(picture).Grow(grow);

        Assert.Equal(truth.Distance(x, y), silhouette.Distance(x, y), tolerance);
    }

    [Fact]
    public void A_silhouette_leaves_out_faint_pixels_and_a_picture_without_solid_ones_is_refused()
    {
        var picture = new Canvas(64, 64);
        picture.FillSoft(new CircleShape(32f, 32f, 20f), Colour.Black, 6f, 0.25f); // a ground shadow
        Assert.Throws<ArgumentException>(() => new SilhouetteShape(picture));

        picture.Fill(new RoundRectShape(20f, 10f, 30f, 30f, 0f), Colour.White);
        var silhouette = new SilhouetteShape(picture);
        Assert.Equal(new Box(20f, 10f, 30f, 30f), silhouette.Bounds);
        Assert.True(silhouette.Distance(32f, 45f) > 10f);
    }

    /// <summary>
    /// Laid over its cat by their pivots, the band leaves the cat's inside free, closes round its edge and
    /// reaches out its full width. The game mirrors both about their pivots for the enemy's units, which keeps
    /// them together exactly when they are together unmirrored.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnitNames))]
    public void Each_cat_has_a_band_that_fits_round_it_on_either_side(string unit)
    {
        var cat = Sprite("耄耋", unit);
        var band = Sprite("阵营描边", unit);

        var solid = new SilhouetteShape(cat.Picture);
        int inside = 0, free = 0, edge = 0, ringed = 0, outside = 0, clear = 0;
        for (var y = 0; y < cat.Picture.Height; y++)
        {
            for (var x = 0; x < cat.Picture.Width; x++)
            {
                var d = solid.Distance(x + 0.5f, y + 0.5f);
                var a = band.AlphaOver(cat, x, y);
                if (d < -4f)
                {
                    inside++;
                    free += a < 0.02f ? 1 : 0;
                }
                else if (d > 3f && d < 9f)
                {
                    edge++;
                    ringed += a > 0.98f ? 1 : 0;
                }
            }
        }

        // Straight out from the cat's left and right ends, the band is there up to its width and then stops.
        for (var x = 0; x < cat.Picture.Width; x++)
        {
            var y = cat.Picture.Height / 2;
            var d = solid.Distance(x + 0.5f, y + 0.5f);
            if (d > 18f)
            {
                outside++;
                clear += band.AlphaOver(cat, x, y) < 0.02f ? 1 : 0;
            }
        }

        Assert.True(inside > 10_000 && free == inside, $"{unit}: band over {inside - free} of {inside} pixels inside the cat");
        Assert.True(edge > 1_000 && ringed >= edge * 0.97, $"{unit}: band round {ringed} of {edge} pixels along the edge");
        Assert.True(outside > 0 && clear == outside, $"{unit}: band too wide on {outside - clear} pixels");
    }

    [Fact]
    public void The_band_atlas_holds_one_band_per_unit_and_the_fills_of_the_hp_bars_start_at_their_pivot()
    {
        Assert.Equal(Units.Order(StringComparer.Ordinal), Index("阵营描边").Select(s => s.Name).Order(StringComparer.Ordinal));

        var bars = Index("血条").ToDictionary(s => s.Name);
        Assert.Equal(0d, bars["我方血条"].PivotX);
        Assert.Equal(0d, bars["敌方血条"].PivotX);
        Assert.Equal(0.5d, bars["血条底"].PivotX);
        Assert.Equal(bars["我方血条"].W + 12, bars["血条底"].W);
        Assert.Equal(bars["我方血条"].H + 12, bars["血条底"].H);
    }

    private sealed record Entry(string Name, int X, int Y, int W, int H, double PivotX, double PivotY);

    private List<Entry> Index(string atlas)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(art.First, "图片", atlas + ".atlas.json")));
        return [.. doc.RootElement.GetProperty("sprites").EnumerateArray().Select(s => new Entry(
            s.GetProperty("name").GetString()!, s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(),
            s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32(),
            s.GetProperty("pivotX").GetDouble(), s.GetProperty("pivotY").GetDouble()))];
    }

    /// <summary>The sprite on a clear border of <see cref="Pad"/> pixels, so a shape taken from it sees its edge all round.</summary>
    private Cut Sprite(string atlas, string name)
    {
        var entry = Index(atlas).Single(s => s.Name == name);
        var png = PngReader.Read(File.ReadAllBytes(Path.Combine(art.First, "图片", atlas + ".png")));
        var picture = new Canvas(entry.W + (Pad * 2), entry.H + (Pad * 2));
        for (var y = 0; y < entry.H; y++)
        {
            for (var x = 0; x < entry.W; x++)
            {
                var i = (((entry.Y + y) * png.Width) + entry.X + x) * 4;
                var a = png.Rgba[i + 3] / 255f;
                if (a > 0f)
                {
                    picture.Fill(new RoundRectShape(Pad + x, Pad + y, Pad + x + 1, Pad + y + 1, 0f), new Colour(png.Rgba[i] / 255f, png.Rgba[i + 1] / 255f, png.Rgba[i + 2] / 255f, a));
                }
            }
        }

        return new Cut(picture, Pad + (float)(entry.PivotX * entry.W), Pad + (float)((1d - entry.PivotY) * entry.H));
    }

    /// <summary>A sprite cut out of its atlas, with its pivot in its own pixels (y down).</summary>
    private sealed record Cut(Canvas Picture, float PivotX, float PivotY)
    {
        /// <summary>This sprite's alpha at pixel (x, y) of <paramref name="other"/> when both are drawn at one point by their pivots.</summary>
        public float AlphaOver(Cut other, int x, int y)
        {
            var sx = (int)MathF.Floor(PivotX + (x + 0.5f - other.PivotX));
            var sy = (int)MathF.Floor(PivotY + (y + 0.5f - other.PivotY));
            return sx < 0 || sy < 0 || sx >= Picture.Width || sy >= Picture.Height ? 0f : Picture.Get(sx, sy).A;
        }
    }
}
