/*
 * Checks the quads an image turns into: partial fills, radial fills, nine-piece slicing and
 * tinting. Image builds one panel of 200 by 100 centred at (500, 500), a frame is run, and Quads
 * picks the quad commands from the draw list. All expected corners are picture coordinates, where
 * y runs down.
 */
using Maodie.Engine.Rendering;
using Maodie.Engine.UI;

namespace Maodie.Engine.Tests.UI;

public sealed class ImageTests : UiTest
{
    public ImageTests()
    {
        Host.BuildsDrawList = true; // these tests read what the frames draw
    }

    /// <summary>
    /// Unfilled, the box covers x 400 to 600 and y 530 to 630 in the picture; the expected numbers
    /// of the fill tests are parts of that area.
    /// </summary>
    private UiImage Image(UiFillMethod method, float fill, bool fromEnd = false)
    {
        var image = Panel("img", Layer("Middle"), 500f, 500f, 200f, 100f).GetComponent<UiImage>()!;
        image.fillMethod = method;
        image.fillAmount = fill;
        image.fillFromEnd = fromEnd;
        return image;
    }

    private DrawCommand[] Quads() => Host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad).ToArray();

    /// <summary>
    /// A quarter of the width 200 is 50, so the fill covers 400 to 450, or 550 to 600 from the end.
    /// A vertical fill starts at the bottom, which is the larger picture y: half of it covers 580
    /// to 630. An amount of 7 counts as full.
    /// </summary>
    [Theory]
    [InlineData(UiFillMethod.Horizontal, 0.25f, false, 400f, 530f, 450f, 630f)]
    [InlineData(UiFillMethod.Horizontal, 0.25f, true, 550f, 530f, 600f, 630f)]
    [InlineData(UiFillMethod.Vertical, 0.5f, false, 400f, 580f, 600f, 630f)]
    [InlineData(UiFillMethod.Vertical, 0.5f, true, 400f, 530f, 600f, 580f)]
    [InlineData(UiFillMethod.Horizontal, 7f, false, 400f, 530f, 600f, 630f)]
    public void A_filled_image_shows_its_share_from_the_chosen_side(UiFillMethod method, float fill, bool fromEnd, float left, float top, float right, float bottom)
    {
        Image(method, fill, fromEnd);
        Host.Step();

        var q = Assert.Single(Quads());
        Assert.Equal((left, top, right, bottom), (q.TopLeft.X, q.TopLeft.Y, q.BottomRight.X, q.BottomRight.Y));
    }

    /// <summary>
    /// The count is the fill times four, rounded up: 0.8 gives 3.2 and so four pieces, the last one
    /// partial, while 0.5 ends exactly on a quarter and needs just two.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(0.8f, 4)]
    [InlineData(1f, 4)]
    public void A_radial_fill_draws_one_piece_per_quarter_reached(float fill, int pieces)
    {
        Image(UiFillMethod.Radial, fill);
        Host.Step();

        Assert.Equal(pieces, Quads().Length);
    }

    [Fact]
    public void A_radial_fill_of_a_quarter_covers_the_top_right_quarter()
    {
        // Exactly one quarter, so the single piece is a plain rectangle whose corners can be
        // compared exactly.
        Image(UiFillMethod.Radial, 0.25f);
        Host.Step();

        var q = Assert.Single(Quads());
        // The box spans picture x 400…600 and y 530…630; its centre is (500, 580).
        Assert.Equal(new System.Numerics.Vector2(500f, 530f), q.TopLeft);
        Assert.Equal(new System.Numerics.Vector2(600f, 530f), q.TopRight);
        Assert.Equal(new System.Numerics.Vector2(600f, 580f), q.BottomRight);
        Assert.Equal(new System.Numerics.Vector2(500f, 580f), q.BottomLeft);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_its_middle()
    {
        var image = Image(UiFillMethod.None, 1f);
        image.sprite = new Sprite("frame", new Texture("frame", 30, 30, [0]), new PixelRect(0, 0, 30, 30));
        image.borderLeft = image.borderRight = image.borderTop = image.borderBottom = 10f;
        Host.Step();

        // Pieces come row by row: index 0 is a corner, 1 the middle of the first row, 4 the
        // centre. Corners keep their 10 units, which leaves 200 - 10 - 10 = 180 for the middle
        // column. The centre reads the sprite from (10, 10), 10 wide, because 30 - 10 - 10 = 10.
        var quads = Quads();
        Assert.Equal(9, quads.Length);
        Assert.Equal(10f, quads[0].BottomRight.X - quads[0].TopLeft.X);
        Assert.Equal(180f, quads[1].BottomRight.X - quads[1].TopLeft.X);
        var middle = quads[4].Source;
        AssertNear(10f, middle.X);
        AssertNear(10f, middle.Y);
        AssertNear(10f, middle.Width);
    }

    [Fact]
    public void An_image_tinted_by_its_button_draws_the_product_of_both_colours()
    {
        var image = Image(UiFillMethod.None, 1f);
        image.color = new Rgba(1f, 0.5f, 1f, 0.5f);
        // No alpha is given, and the expected product keeps the image's own 0.5, so the tint
        // counts as opaque.
        image.Tint = new Rgba(0.5f, 1f, 1f);
        Host.Step();

        Assert.Equal(new Rgba(0.5f, 0.5f, 1f, 0.5f), Assert.Single(Quads()).Color);
    }
}
