/*
 * Decodes PNG files for the tests and asserts their structure on the way. Read checks the
 * signature, walks the chunks while verifying each checksum, joins the IDAT data, inflates it and
 * passes it to Unfilter, which rebuilds the pixels row by row with Paeth as one of its predictors.
 * Size skips all of that and reads the two dimensions at their fixed place.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Maodie.Generators.Art;
using PngEncoder = Maodie.Engine.Rendering.PngEncoder;

namespace Maodie.Generators.Tests;

/// <summary>A small PNG reader for 8-bit RGBA files, strict about the parts the writer must get right.</summary>
internal static class PngReader
{
    public sealed record Picture(int Width, int Height, byte[] Rgba, List<string> Chunks);

    public static Picture Read(byte[] file)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, file[..8]);
        var pos = 8;
        var chunks = new List<string>();
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        while (pos < file.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos));
            var type = Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + length));
            // The checksum covers the type and the data but not the length field, hence the start
            // at pos + 4 and the 4 extra bytes.
            Assert.Equal(crc, PngEncoder.Crc32(file.AsSpan(pos + 4, length + 4)));
            chunks.Add(type);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                // Bit depth 8 and colour type 6 (RGBA), then the standard compression and filter
                // methods and no interlacing; Unfilter relies on this layout.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..13].ToArray());
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks together form one zlib stream, so they are joined before
                // inflating.
                idat.Write(data);
            }

            // Length, type and checksum take 4 bytes each, which makes 12 besides the data.
            pos += 12 + length;
        }

        Assert.Equal(file.Length, pos);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new Picture(width, height, Unfilter(raw.ToArray(), width, height), chunks);
    }

    /// <summary>Width and height from the header alone.</summary>
    public static (int W, int H) Size(byte[] file) =>
        ((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(20)));

    private static byte[] Unfilter(byte[] raw, int width, int height)
    {
        var stride = width * 4;
        // Each row is preceded by one byte naming its filter.
        Assert.Equal((stride + 1) * height, raw.Length);
        var output = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var i = 0; i < stride; i++)
            {
                // Predictions use bytes already restored in output, not raw ones, so rows and
                // bytes must be handled in order. Four bytes back is the same channel of the
                // previous pixel; neighbours outside the picture count as 0.
                int left = i >= 4 ? output[(y * stride) + i - 4] : 0;
                int up = y > 0 ? output[((y - 1) * stride) + i] : 0;
                int upLeft = i >= 4 && y > 0 ? output[((y - 1) * stride) + i - 4] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Unknown filter {filter}."),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                output[(y * stride) + i] = (byte)(raw[(y * (stride + 1)) + 1 + i] + predicted);
            }
        }

        return output;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
