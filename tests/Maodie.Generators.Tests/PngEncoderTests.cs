/*
 * Tests PngEncoder by a round trip: Make builds RGBA pixels of several kinds, Encode packs them,
 * and PngReader, a separate decoder, must return the same bytes. Checksum values and the refusal
 * of wrong sizes are tested on their own.
 */
using System.Text;
using Maodie.Generators.Art;
using PngEncoder = Maodie.Engine.Rendering.PngEncoder;

namespace Maodie.Generators.Tests;

public class PngEncoderTests
{
    public static TheoryData<string, int, int> Pictures => new()
    {
        { "noise", 37, 23 },
        { "gradient", 64, 64 },
        { "flat", 16, 9 },
        { "stripes", 50, 30 },
        { "one pixel", 1, 1 },
    };

    private static byte[] Make(string kind, int w, int h)
    {
        // A fixed seed makes the noise picture the same within a run, so a failure can be
        // repeated.
        var rng = new Random(99);
        var bytes = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = ((y * w) + x) * 4;
                for (var k = 0; k < 4; k++)
                {
                    bytes[i + k] = kind switch
                    {
                        "noise" => (byte)rng.Next(256),
                        "gradient" => (byte)((x * 4) + (y * k)),
                        "flat" => (byte)(40 * (k + 1)),
                        "stripes" => (byte)((x / 3) % 2 == 0 ? 255 - (k * 30) : y * 7),
                        _ => (byte)(k * 60),
                    };
                }
            }
        }

        return bytes;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Decoding_gives_back_the_same_pixels(string kind, int w, int h)
    {
        var rgba = Make(kind, w, h);

        var picture = PngReader.Read(PngEncoder.Encode(w, h, rgba));

        Assert.Equal((w, h), (picture.Width, picture.Height));
        // The list is exact: a second IDAT or any extra chunk fails the test even when the pixels
        // are right.
        Assert.Equal(["IHDR", "IDAT", "IEND"], picture.Chunks);
        Assert.Equal(rgba, picture.Rgba);
    }

    [Fact]
    public void Crc32_matches_the_standard_check_value()
    {
        // PngReader checks chunks with this same Crc32, so an error in it would go unnoticed
        // there; this published check value pins it independently.
        Assert.Equal(0xCBF43926u, PngEncoder.Crc32(Encoding.ASCII.GetBytes("123456789")));
        Assert.Equal(0u, PngEncoder.Crc32([]));
    }

    /// <summary>
    /// A zero side is paired with its matching length of 0, so only the side can cause the refusal.
    /// A 2 by 2 picture needs 16 bytes, and 15 and 17 miss that by one.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0)]
    [InlineData(4, 0, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    public void Wrong_sizes_are_refused(int w, int h, int length)
    {
        Assert.ThrowsAny<ArgumentException>(() => PngEncoder.Encode(w, h, new byte[length]));
    }
}
