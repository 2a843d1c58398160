using System.Buffers.Binary;
using System.Globalization;

namespace Maodie.Engine.Content;

/// <summary>
/// Checks a TrueType or OpenType font file before it goes to the drawing library's rasteriser, which trusts
/// every offset in the file: a font cut short (a broken download, a full disk) makes it read past the end
/// of the bytes and take the process down the first time a glyph is drawn. The table directory is checked
/// against the file's length, and so are the few sizes the rasteriser reads from the tables it needs
/// (the glyph count, the horizontal metrics, the glyph locations, the character maps).
/// </summary>
public static class FontFile
{
    /// <summary>Why the rasteriser must not be given <paramref name="file"/>; null when its tables all lie inside it.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12)
        {
            return $"{Bytes(file.Length)} is too short for a font";
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (version is not (0x0001_0000 or 0x7472_7565 /* true */ or 0x4F54_544F /* OTTO */))
        {
            // Collections ("ttcf") are not read by the rasteriser as it is called: only the first font at offset 0.
            return "not a TrueType or OpenType font";
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (count == 0 || 12 + (16L * count) > file.Length)
        {
            return $"its directory of {count} tables does not fit its {Bytes(file.Length)}";
        }

        var tables = new Dictionary<uint, (int Offset, int Length)>();
        for (var i = 0; i < count; i++)
        {
            var record = file.Slice(12 + (16 * i), 16);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(record);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((long)offset + length > file.Length)
            {
                return $"table '{Tag(tag)}' ({Bytes(length)} at {offset.ToString(CultureInfo.InvariantCulture)}) runs past the end of its {Bytes(file.Length)}";
            }

            tables.TryAdd(tag, ((int)offset, (int)length));
        }

        return CheckTables(file, tables, isCff: version == 0x4F54_544F);
    }

    private static string? CheckTables(ReadOnlySpan<byte> file, Dictionary<uint, (int Offset, int Length)> tables, bool isCff)
    {
        foreach (var needed in isCff ? (string[])["cmap", "head", "hhea", "hmtx", "CFF "] : ["cmap", "head", "hhea", "hmtx", "loca", "glyf"])
        {
            if (!tables.ContainsKey(TagOf(needed)))
            {
                return $"it has no '{needed}' table";
            }
        }

        var head = Table(file, tables, "head");
        var hhea = Table(file, tables, "hhea");
        if (head.Length < 54 || hhea.Length < 36)
        {
            return "its 'head' or 'hhea' table is cut short";
        }

        var glyphs = 0xFFFF;
        if (tables.ContainsKey(TagOf("maxp")))
        {
            var maxp = Table(file, tables, "maxp");
            if (maxp.Length < 6)
            {
                return "its 'maxp' table is cut short";
            }

            glyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        }

        var metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (4L * metrics > Table(file, tables, "hmtx").Length)
        {
            return $"its 'hmtx' table is shorter than the {metrics.ToString(CultureInfo.InvariantCulture)} metrics it claims";
        }

        if (!isCff)
        {
            var longOffsets = BinaryPrimitives.ReadInt16BigEndian(head[50..]) != 0;
            if ((glyphs + 1L) * (longOffsets ? 4 : 2) > Table(file, tables, "loca").Length)
            {
                return $"its 'loca' table is shorter than {glyphs.ToString(CultureInfo.InvariantCulture)} glyphs need";
            }
        }

        var cmap = Table(file, tables, "cmap");
        if (cmap.Length < 4)
        {
            return "its 'cmap' table is cut short";
        }

        int maps = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4 + (8L * maps) > cmap.Length)
        {
            return "its 'cmap' table is cut short";
        }

        for (var i = 0; i < maps; i++)
        {
            var at = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + (8 * i) + 4)..]);
            if (at + 4L > cmap.Length)
            {
                return "a character map of its 'cmap' table lies outside it";
            }
        }

        return null;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> file, Dictionary<uint, (int Offset, int Length)> tables, string tag)
    {
        var (offset, length) = tables[TagOf(tag)];
        return file.Slice(offset, length);
    }

    private static uint TagOf(string tag) => ((uint)tag[0] << 24) | ((uint)tag[1] << 16) | ((uint)tag[2] << 8) | tag[3];

    private static string Tag(uint tag)
    {
        Span<char> text = [(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)];
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] is < ' ' or > '~')
            {
                text[i] = '?';
            }
        }

        return new string(text);
    }

    private static string Bytes(long count) => count.ToString(CultureInfo.InvariantCulture) + " bytes";
}
