/*
 * Writes small files with NrbfWriter, decodes each through Decode and DecodeGenerally, and
 * compares the two results as text. Read turns a document into a list of rows, Describe turns the
 * rows into one string, and Outcome turns a refusal into a fixed string, so refusals compare the
 * same way as contents. The mutation test damages the files with a seeded generator, so a failure
 * can be repeated.
 */
using Maodie.Engine.Storage.Nrbf;

namespace Maodie.Engine.Tests.Storage;

/// <summary>
/// Save files are read by a direct reader of their records, and through the framework's decoder when it
/// does not take them: whatever the input, both ways give the same objects, or both refuse it as invalid data.
/// </summary>
public class NrbfReadPathTests
{
    private const string Library = "Sample, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// The position of a member here is the index RowBinding receives: s is 3 and t is 4.
    /// Reordering the members would break GetString and SetString.
    /// </summary>
    private static readonly RowBinding Rows = new(new NrbfClass("Row", Library,
    [
        new("n", NrbfMemberType.Int32),
        new("f", NrbfMemberType.Single),
        new("ok", NrbfMemberType.Boolean),
        new("s", NrbfMemberType.String),
        new("t", NrbfMemberType.String),
    ]));

    /// <summary>
    /// Edge values for a four-byte overwrite: zero, small numbers, both sides of the one-byte limit
    /// (255 and 256) and both ends of int.
    /// </summary>
    private static readonly int[] Interesting32 = [0, 1, -1, 2, 3, 5, 6, 255, 256, int.MaxValue, int.MinValue];

    private static readonly byte[] Interesting8 = [0x00, 0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07, 0x08, 0x09, 0x0A, 0x0B, 0x0C, 0x0D, 0x0E, 0x0F, 0x11, 0x7F, 0x80, 0xFF];

    /// <summary>A list that shares an element and a text between slots, holds nulls and has room to spare; and one object.</summary>
    private static byte[] Sample(bool list)
    {
        var shared = "七只猫";
        var a = new Row { N = -7, F = 1.5f, Ok = true, S = shared, T = null };
        var b = new Row { N = int.MaxValue, F = -0.25f, Ok = false, S = "b", T = shared };
        // Five slots are written with a capacity of 8. A reader that took the capacity for the
        // count would return 8 rows, which the Count check would catch.
        return list ? NrbfWriter.WriteList(Rows, [a, null, b, a, null], capacity: 8) : NrbfWriter.WriteObject(Rows, b);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_valid_file_reads_the_same_both_ways_and_shared_slots_stay_one_object(bool list)
    {
        var bytes = Sample(list);
        var direct = Read(NrbfDocument.Decode(bytes), list);
        var general = Read(NrbfDocument.DecodeGenerally(bytes), list);

        Assert.Equal(Describe(general), Describe(direct));
        // Equal descriptions would also result if both readers made the same mistake, so the
        // list's sharing, null and count are checked on their own.
        if (list)
        {
            Assert.Same(direct[0], direct[3]);
            Assert.Null(direct[1]);
            Assert.Equal(5, direct.Count);
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    public void Mutated_files_read_the_same_both_ways_or_are_refused_both_ways(bool list, int seed)
    {
        var good = Sample(list);
        var random = new Random(seed);
        for (var m = 0; m < 3000; m++)
        {
            // Mutate starts from the good bytes each time, so damage does not build up and a
            // report describes a single mutation.
            var bytes = Mutate(good, random);
            var direct = Outcome(() => Read(NrbfDocument.Decode(bytes), list));
            var general = Outcome(() => Read(NrbfDocument.DecodeGenerally(bytes), list));
            if (direct != general)
            {
                // Bytes are compared only up to the shorter length, because a mutation may cut the
                // file. A cut shows in the two lengths of the message instead.
                var changed = Enumerable.Range(0, Math.Min(bytes.Length, good.Length)).Where(i => bytes[i] != good[i]).Select(i => $"{i}: {good[i]:x2} → {bytes[i]:x2}");
                Assert.Fail($"mutation {m} ({bytes.Length} of {good.Length} bytes; {string.Join(", ", changed)}): direct reader {direct}, decoder {general}");
            }
        }
    }

    private static byte[] Mutate(byte[] good, Random random)
    {
        var bytes = (byte[])good.Clone();
        switch (random.Next(4))
        {
            case 0:
                bytes[random.Next(bytes.Length)] = Interesting8[random.Next(Interesting8.Length)];
                break;
            case 1:
                // The upper bound is exclusive, so four bytes fit: in a file of 100 bytes, at is
                // at most 95 and the write covers 95 to 98.
                var at = random.Next(bytes.Length - 4);
                BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), Interesting32[random.Next(Interesting32.Length)]);
                break;
            case 2:
                // The mask has exactly one bit set, so the byte is certain to change: bit 3 turns
                // 0x01 into 0x09.
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                break;
            default:
                // The new length runs from 0 to one less than the whole, so even an empty file can
                // come up.
                return bytes[..random.Next(bytes.Length)];
        }

        return bytes;
    }

    /// <summary>
    /// Only InvalidDataException counts as a refusal. Another exception, such as an index out of
    /// range, passes through and fails the test.
    /// </summary>
    private static string Outcome(Func<List<Row?>> read)
    {
        try
        {
            return Describe(read());
        }
        catch (InvalidDataException)
        {
            return "invalid data";
        }
    }

    /// <summary>
    /// A single object is wrapped in a list of one, so both shapes go through the same comparison.
    /// </summary>
    private static List<Row?> Read(NrbfDocument document, bool list) =>
        list ? document.ReadList(Rows) : [document.ReadObject(Rows)];

    /// <summary>
    /// The number after # is the first slot holding the same object, since Row has no equality of
    /// its own. The sample list gives #0, null, #2, #0, null, so a reader that made two objects of
    /// a shared one would change the text. The ∅ sign sets a null string apart from an empty one.
    /// </summary>
    private static string Describe(List<Row?> rows) =>
        string.Join(" | ", rows.Select(r => r is null ? "null" : $"{r.N} {r.F:R} {r.Ok} {r.S ?? "∅"} {r.T ?? "∅"} #{rows.IndexOf(r)}"));

    private sealed class Row
    {
        public int N;
        public float F;
        public bool Ok;
        public string? S;
        public string? T;
    }

    /// <summary>
    /// Row has one int, one float and one bool, so those accessors ignore the member index. The two
    /// strings need it to be told apart.
    /// </summary>
    private sealed class RowBinding(NrbfClass cls) : INrbfBinding<Row>
    {
        public NrbfClass Class { get; } = cls;

        public Row Create() => new();

        public int GetInt32(Row value, int member) => value.N;

        public float GetSingle(Row value, int member) => value.F;

        public bool GetBoolean(Row value, int member) => value.Ok;

        public string? GetString(Row value, int member) => member == 3 ? value.S : value.T;

        public void SetInt32(Row value, int member, int data) => value.N = data;

        public void SetSingle(Row value, int member, float data) => value.F = data;

        public void SetBoolean(Row value, int member, bool data) => value.Ok = data;

        public void SetString(Row value, int member, string? data)
        {
            if (member == 3)
            {
                value.S = data;
            }
            else
            {
                value.T = data;
            }
        }
    }
}
