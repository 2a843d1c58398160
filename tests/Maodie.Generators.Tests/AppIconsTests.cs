/*
 * Writes the application icons into a fresh temporary folder and walks the bytes of the Windows
 * and Apple containers to prove that their tables and lengths agree with the pictures inside.
 * PngReader.Size reads each embedded picture's dimensions from its PNG header, so pixels are not
 * compared here. Each test writes its own set, and Dispose removes the folder afterwards.
 */
using System.Buffers.Binary;
using System.Text;
using Maodie.Generators.Art;

namespace Maodie.Generators.Tests;

public sealed class AppIconsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("maodie-icons").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_windows_icon_lists_each_size_and_points_at_its_picture()
    {
        AppIcons.Write(folder);
        var ico = File.ReadAllBytes(Path.Combine(folder, AppIcons.WindowsFile));

        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(AppIcons.WindowsSizes.Length, count);
        // Pictures start after the 6-byte header and one 16-byte entry per size, so three entries
        // would put the first at 54. From here on, end is the offset the next picture must have.
        var end = 6 + (16 * count);
        for (var i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + (16 * i), 16);
            // The size field is one byte, which cannot hold 256, so the format writes that size as
            // 0.
            var size = entry[0] == 0 ? 256 : entry[0];
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);

            Assert.Equal(AppIcons.WindowsSizes[i], size);
            Assert.Equal(end, offset); // the pictures follow each other without gaps or overlaps
            Assert.Equal((size, size), PngReader.Size(ico.AsSpan(offset, length).ToArray()));
            end = offset + length;
        }

        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void The_apple_icon_chains_its_elements_to_the_length_in_its_header()
    {
        AppIcons.Write(folder);
        var icns = File.ReadAllBytes(Path.Combine(folder, AppIcons.AppleFile));

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        // Elements follow the 8-byte file header. An element's length counts its own 8 bytes of
        // type and length, so the picture is length - 8 bytes and adding length lands on the next
        // element.
        var at = 8;
        foreach (var (type, size) in AppIcons.AppleElements)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            Assert.Equal(type, Encoding.ASCII.GetString(icns, at, 4));
            Assert.Equal((size, size), PngReader.Size(icns.AsSpan(at + 8, length - 8).ToArray()));
            at += length;
        }

        Assert.Equal(icns.Length, at);
    }

    [Fact]
    public void The_linux_icon_is_the_window_icon_at_full_size()
    {
        AppIcons.Write(folder);

        Assert.Equal((256, 256), PngReader.Size(File.ReadAllBytes(Path.Combine(folder, AppIcons.LinuxFile))));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    /// <summary>
    /// Both values lie just outside the 1 to 256 range that the one-byte size field can express.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(257)]
    public void A_windows_icon_refuses_a_size_it_cannot_list(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcons.Ico([(size, [1, 2, 3])]));
}
