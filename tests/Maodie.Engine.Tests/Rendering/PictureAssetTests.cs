/*
 * Checks how the decoders registered for picture and atlas names turn raw bytes into a Texture or
 * a SpriteAtlas, and how they turn bad input away. The tests reach a decoder through Decode, which
 * looks it up in AssetDecoders by asset name, so the constructor has to register the rendering
 * decoders before a test body runs. Input is built in memory from PngEncoder and inline JSON, and
 * an atlas gets its picture through a sibling callback instead of the disk. Bad input is expected
 * to give null and a warning in Logs, not an exception.
 */
using System.Text;
using Maodie.Engine.Content;
using Maodie.Engine.Rendering;

namespace Maodie.Engine.Tests.Rendering;

public class PictureAssetTests : EngineTest
{
    public PictureAssetTests() => RenderingAssets.Register();

    [Fact]
    public void A_png_becomes_a_texture_with_the_size_from_its_header_and_its_bytes_kept()
    {
        var png = PngEncoder.Encode(3, 2, new byte[3 * 2 * 4]);

        var texture = Assert.IsType<Texture>(Decode("图片/耄耋.png", png));

        Assert.Equal(3, texture.Width);
        Assert.Equal(2, texture.Height);
        // Same, not Equal: the texture must hold the very array it was given, so a decoder that
        // copied the bytes would fail here.
        Assert.Same(png, texture.Encoded);
        Assert.Equal("图片/耄耋.png", texture.Name);
    }

    /// <summary>
    /// A PNG header holds the width at bytes 16 to 19 and the height at 20 to 23, so the 20-byte
    /// cut ends just before the height. A width of 2^31 is one past the largest the format allows
    /// and would turn negative as an int.
    /// </summary>
    public static TheoryData<string, byte[]> NotPng => new()
    {
        { "empty", [] },
        { "text", Encoding.UTF8.GetBytes("this is not a picture at all, just some text") },
        { "cut short", PngEncoder.Encode(2, 2, new byte[16])[..20] },
        { "zero width", WithSize(0, 4) },
        { "width past 2^31", WithSize(0x8000_0000u, 4) },
    };

    [Theory]
    [MemberData(nameof(NotPng))]
    public void Bytes_that_are_not_a_png_give_no_texture_and_a_warning(string what, byte[] bytes)
    {
        Assert.Null(Decode("x.png", bytes));
        Assert.Contains(Logs.Warnings, w => w.Contains("x.png", StringComparison.Ordinal));
        // The label is there to name the case in test output; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void An_atlas_reads_its_picture_beside_it_and_finds_sprites_by_name()
    {
        var png = PngEncoder.Encode(128, 64, new byte[128 * 64 * 4]);
        var asked = new List<string>();
        var atlas = Assert.IsType<SpriteAtlas>(Decode(
            "图片/耄耋.atlas.json",
            Json("""
            {"texture":"耄耋.png","pixelsPerUnit":64,"sprites":[
              {"name":"我方血条","x":0,"y":0,"w":64,"h":64,"pivotX":0.5,"pivotY":0},
              {"name":"敌方血条","x":64,"y":16,"w":64,"h":48}
            ]}
            """),
            file =>
            {
                asked.Add(file);
                return file == "耄耋.png" ? png : null;
            }));

        // One request, for the name exactly as the index writes it, without the atlas's own folder
        // in front.
        Assert.Equal(["耄耋.png"], asked);
        Assert.Equal(2, atlas.SpriteCount);
        var own = atlas.GetSprite("我方血条")!;
        Assert.Equal(new PixelRect(0, 0, 64, 64), own.Source);
        Assert.Equal(0f, own.PivotY);
        // World size is pixels divided by pixelsPerUnit: 64 / 64 = 1 here, and 48 / 64 = 0.75 for
        // the other sprite's height.
        Assert.Equal(1f, own.WorldWidth);
        var enemy = atlas.GetSprite("敌方血条")!;
        // This sprite gives no pivot in the JSON, so both halves fall back to 0.5.
        Assert.Equal((0.5f, 0.5f), (enemy.PivotX, enemy.PivotY));
        Assert.Equal(0.75f, enemy.WorldHeight);
        Assert.Same(atlas.Texture, enemy.Texture);
        Assert.Equal(128, atlas.Texture.Width);
    }

    [Theory]
    [InlineData("樱桃炸弹耄耋")]
    [InlineData("")]
    [InlineData("我方血条 ")]
    public void An_unknown_sprite_name_gives_null(string name)
    {
        // Names match exactly: the case with a trailing space finds nothing, although the same
        // name without it is in the atlas.
        var atlas = SmallAtlas("""[{"name":"我方血条","x":0,"y":0,"w":8,"h":8}]""");

        Assert.Null(atlas.GetSprite(name));
    }

    [Fact]
    public void Sprites_that_leave_the_picture_are_left_out_with_a_warning_and_the_rest_kept()
    {
        // The picture is 16 by 16. "ok" ends at 8 + 8 = 16, right on the edge, and stays; "too
        // wide" ends at 10 + 8 = 18 and goes. A bad sprite costs itself, not the atlas.
        var atlas = SmallAtlas("""
            [{"name":"ok","x":8,"y":8,"w":8,"h":8},
             {"name":"too wide","x":10,"y":0,"w":8,"h":8},
             {"name":"negative","x":-1,"y":0,"w":4,"h":4},
             {"name":"empty","x":0,"y":0,"w":0,"h":4},
             {"name":"","x":0,"y":0,"w":4,"h":4}]
            """);

        Assert.Equal(["ok"], atlas.Sprites.Select(s => s.Name));
        Assert.Equal(4, Logs.Warnings.Count(w => w.Contains("left out", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"pixelsPerUnit":100,"sprites":[]}""")]
    [InlineData("""{"texture":"missing.png","sprites":[]}""")]
    [InlineData("""{"texture":"a.png","pixelsPerUnit":0,"sprites":[]}""")]
    [InlineData("""{"texture":"broken.png","sprites":[]}""")]
    [InlineData("""{"texture":"a.png","sprites":[{"name":"x","w":"wide"}]}""")]
    public void A_broken_index_or_picture_gives_no_atlas_and_a_warning(string index)
    {
        // Two names have bytes, one set of them no PNG, and other names get null, so the cases
        // cover a missing picture as well as an unreadable one. A sprite field of the wrong type
        // also fails the whole atlas, unlike a sprite that is merely out of bounds.
        var png = PngEncoder.Encode(16, 16, new byte[16 * 16 * 4]);
        var result = Decode("a.atlas.json", Json(index), file => file switch
        {
            "a.png" => png,
            "broken.png" => [1, 2, 3],
            _ => null,
        });

        Assert.Null(result);
        Assert.NotEmpty(Logs.Warnings);
    }

    /// <summary>
    /// Without a sibling callback, every request for a neighbouring file is answered with null.
    /// </summary>
    private static object? Decode(string name, byte[] bytes, Func<string, byte[]?>? sibling = null)
    {
        var decoder = AssetDecoders.For(name);
        Assert.NotNull(decoder);
        return decoder(name, bytes, sibling ?? (_ => null));
    }

    private static SpriteAtlas SmallAtlas(string spritesJson)
    {
        var png = PngEncoder.Encode(16, 16, new byte[16 * 16 * 4]);
        return Assert.IsType<SpriteAtlas>(Decode("s.atlas.json", Json("{\"texture\":\"s.png\",\"sprites\":" + spritesJson + "}"), _ => png));
    }

    private static byte[] Json(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] WithSize(uint width, uint height)
    {
        // Starts from a valid one-pixel PNG and overwrites the two size fields in place,
        // big-endian as PNG stores them, so sizes can be tried without encoding that many pixels.
        var png = PngEncoder.Encode(1, 1, new byte[4]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);
        return png;
    }
}
