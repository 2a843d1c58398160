using System.Buffers.Binary;
using System.Text;
using Maodie.Generators.Art.Drawings;
using PngEncoder = Maodie.Engine.Rendering.PngEncoder;

namespace Maodie.Generators.Art;

/// <summary>
/// The game's icon in the files the desktops take for an application: a Windows icon (.ico) for the
/// executable, an Apple icon (.icns) for the application bundle and a PNG for a Linux menu entry. Each
/// holds the window icon's drawing at the sizes its desktop looks for, as PNG pictures.
/// </summary>
public static class AppIcons
{
    public const string WindowsFile = "Maodie.ico";
    public const string AppleFile = "Maodie.icns";
    public const string LinuxFile = "maodie.png";

    /// <summary>The sizes a Windows icon holds: the shell picks the nearest for each view.</summary>
    public static readonly int[] WindowsSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The Apple icon's PNG element types and the size each holds (the "@2x" ones twice their nominal size).</summary>
    public static readonly (string Type, int Size)[] AppleElements =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic11", 32), ("ic12", 64), ("ic13", 256),
    ];

    /// <summary>Writes the three files into <paramref name="outFolder"/>.</summary>
    public static void Write(string outFolder)
    {
        Directory.CreateDirectory(outFolder);
        var pngs = WindowsSizes.Concat(AppleElements.Select(e => e.Size)).Distinct()
            .AsParallel()
            .Select(size => (Size: size, Png: Png(size)))
            .ToDictionary(p => p.Size, p => p.Png);
        AtlasWriter.WriteWhole(Path.Combine(outFolder, WindowsFile), Ico(WindowsSizes.Select(s => (s, pngs[s])).ToList()));
        AtlasWriter.WriteWhole(Path.Combine(outFolder, AppleFile), Icns(AppleElements.Select(e => (e.Type, pngs[e.Size])).ToList()));
        AtlasWriter.WriteWhole(Path.Combine(outFolder, LinuxFile), pngs[Icon.Size]);
    }

    /// <summary>A Windows icon file of PNG pictures, each <c>Size</c> pixels square (at most 256).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        const int headerSize = 6;
        const int entrySize = 16;
        using var file = new MemoryStream();
        var header = new byte[headerSize + (entrySize * pictures.Count)];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)pictures.Count);
        var offset = header.Length;
        for (var i = 0; i < pictures.Count; i++)
        {
            var (size, png) = pictures[i];
            if (size is < 1 or > 256)
            {
                throw new ArgumentOutOfRangeException(nameof(pictures), size, "A Windows icon holds pictures of 1 to 256 pixels.");
            }

            var entry = header.AsSpan(headerSize + (entrySize * i), entrySize);
            entry[0] = (byte)(size == 256 ? 0 : size); // 0 stands for 256
            entry[1] = entry[0];
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            offset += png.Length;
        }

        file.Write(header);
        foreach (var (_, png) in pictures)
        {
            file.Write(png);
        }

        return file.ToArray();
    }

    /// <summary>An Apple icon file of PNG elements, each named by its four-letter type.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> elements)
    {
        using var file = new MemoryStream();
        var total = 8 + elements.Sum(e => 8 + e.Png.Length);
        WriteElementHeader(file, "icns", total);
        foreach (var (type, png) in elements)
        {
            WriteElementHeader(file, type, 8 + png.Length);
            file.Write(png);
        }

        return file.ToArray();
    }

    private static void WriteElementHeader(Stream file, string type, int length)
    {
        if (type.Length != 4)
        {
            throw new ArgumentException($"An Apple icon element type has four letters, not \"{type}\".", nameof(type));
        }

        Span<byte> header = stackalloc byte[8];
        Encoding.ASCII.GetBytes(type, header);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)length);
        file.Write(header);
    }

    private static byte[] Png(int size)
    {
        var picture = Icon.Draw(size);
        return PngEncoder.Encode(picture.Width, picture.Height, picture.ToRgba8());
    }
}
