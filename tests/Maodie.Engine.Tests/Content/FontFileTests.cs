/*
 * Exercises FontFile.Problem, which gives null for a font it accepts and a reason otherwise.
 * Shipped loads real fonts from the repository; the tests pass them whole, cut short, patched at
 * chosen header fields or randomly mutated. Record and TableOffset locate those fields through the
 * font's own table directory, and Patched writes to a copy.
 */
using System.Buffers.Binary;
using Maodie.Engine.Content;
using Maodie.Tests;

namespace Maodie.Engine.Tests.Content;

/// <summary>The check a font passes before the rasteriser, which trusts every offset in it, may read it.</summary>
public sealed class FontFileTests
{
    public static TheoryData<string> ShippedFonts() => ["DejaVuSans.ttf", "DroidSansFallbackFull.ttf"];

    [Theory]
    [MemberData(nameof(ShippedFonts))]
    public void The_shipped_fonts_pass(string font) => Assert.Null(FontFile.Problem(Shipped(font)));

    /// <summary>
    /// The sweep takes i/41 of the length for i from 1 to 40. Length 11 is one byte short of the 12
    /// that precede the first table record, and 0 is the empty file.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedFonts))]
    public void A_font_cut_anywhere_is_refused(string font)
    {
        var whole = Shipped(font);

        // Half, as a broken copy leaves it, and a sweep of other lengths down to a few bytes.
        foreach (var length in new[] { whole.Length / 2, whole.Length * 9 / 10, whole.Length - 8 }.Concat(Enumerable.Range(1, 40).Select(i => whole.Length * i / 41)).Append(11).Append(0))
        {
            Assert.True(FontFile.Problem(whole.AsSpan(0, length)) is not null, $"{font} cut to {length} bytes passed");
        }
    }

    /// <summary>
    /// Offset 4 holds the big-endian table count. Offset 12 + 12 is the length field of the first
    /// directory record, set here to 2,147,483,647. The last two cases raise a 16-bit count to
    /// 65,535 while the table it governs keeps its size.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged() => new()
    {
        { "not a font", f => [.. "<html>not found</html>"u8], "not a TrueType or OpenType font" },
        { "a collection", f => Patched(f, 0, "ttcf"u8), "not a TrueType or OpenType font" },
        { "no tables", f => Patched(f, 4, [0, 0]), "tables does not fit" },
        { "more tables than the file holds", f => Patched(f, 4, [0xFF, 0xFF]), "tables does not fit" },
        { "a table said to run past the end", f => Patched(f, 12 + 12, [0x7F, 0xFF, 0xFF, 0xFF]), "runs past the end" },
        { "the character map missing", f => Renamed(f, "cmap", "xmap"), "no 'cmap' table" },
        { "more metrics than the metrics table holds", f => Patched(f, TableOffset(f, "hhea") + 34, [0xFF, 0xFF]), "'hmtx' table is shorter" },
        { "more glyphs than the locations table holds", f => Patched(f, TableOffset(f, "maxp") + 4, [0xFF, 0xFF]), "'loca' table is shorter" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_directory_or_table_is_refused_with_the_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var problem = FontFile.Problem(damage(Shipped("DejaVuSans.ttf")));

        Assert.True(problem is not null, what);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only exceptions fail this test; either verdict is accepted, as damage may land where the
    /// font still passes.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedFonts))]
    public void Seeded_damage_anywhere_never_escapes_the_check(string font)
    {
        var whole = Shipped(font);
        var random = new GameRandom(font.Length);
        for (var i = 0; i < 60; i++)
        {
            var damaged = FileDamage.Mutate(random, whole, isText: false);

            // Qualified because this class's own Record method hides the xunit type.
            var escaped = Xunit.Record.Exception(() => FontFile.Problem(damaged));

            Assert.True(escaped is null, $"{escaped?.GetType().Name} escaped for {font} #{i}: {escaped?.Message}");
        }
    }

    /// <summary>
    /// Five levels up lead from the build's output folder (framework, configuration, bin, project,
    /// tests) to the repository root; another output layout breaks the path.
    /// </summary>
    private static byte[] Shipped(string font)
    {
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        return File.ReadAllBytes(Path.Combine(root, "content", "fonts", font));
    }

    private static byte[] Patched(byte[] font, int at, ReadOnlySpan<byte> with)
    {
        var copy = (byte[])font.Clone();
        with.CopyTo(copy.AsSpan(at));
        return copy;
    }

    /// <summary>
    /// Returns where the tag's 16-byte directory record starts, such as 12 + 16 * 2 = 44 for the
    /// third. A missing tag throws, so no case patches the wrong place.
    /// </summary>
    private static int Record(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            if (font.AsSpan(12 + (16 * i), 4).SequenceEqual(System.Text.Encoding.ASCII.GetBytes(tag)))
            {
                return 12 + (16 * i);
            }
        }

        throw new InvalidOperationException("no table " + tag);
    }

    /// <summary>
    /// Skips the record's 4-byte tag and 4-byte checksum to read the table's offset from the start
    /// of the file.
    /// </summary>
    private static int TableOffset(byte[] font, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(Record(font, tag) + 8));

    /// <summary>
    /// The new tag must also be four characters, or it would spill into the checksum or leave part
    /// of the old tag.
    /// </summary>
    private static byte[] Renamed(byte[] font, string tag, string to) => Patched(font, Record(font, tag), System.Text.Encoding.ASCII.GetBytes(to));
}
