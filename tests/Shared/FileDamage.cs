using System.Text;
using Maodie.Engine;

namespace Maodie.Tests;

/// <summary>
/// Seeded damage to a file, for the decoders' fuzz tests: for any file bit flips, cuts, inserted and deleted
/// bytes, extreme 32-bit values and garbage; for JSON also the damage a text editor or a broken export
/// leaves, which keeps most of the file readable so the decoder's own checks are reached: bytes that are not
/// UTF-8 and escapes that leave half of a surrogate pair inside strings and keys, extreme numbers, values of
/// the wrong kind, stretches repeated.
/// </summary>
public static class FileDamage
{
    private static readonly string[] TextDamage =
    [
        "\\ud800", "\\udfff", "\\ud800\\u0041", "\\udc00\\ud800", "\\u0000", "\\\\", "\\\"",
    ];

    private static readonly byte[][] ByteDamage =
    [
        [0xFF], [0xC3], [0xE4, 0xB8], [0xED, 0xA0, 0x80], [0xC0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0x80], [0xEF, 0xBB, 0xBF],
    ];

    private static readonly string[] ValueDamage =
    [
        "1e400", "-1e400", "1e-400", "-0", "99999999999999999999999", "2147483648", "-2147483649", "0.5", "null",
        "[]", "{}", "true", "\"\"", "\"#GGGGGG\"", "[1e39, 0]", "{\"node\": \"\"}", "{\"asset\": \"\"}", "{\"asset\": \"../x\"}",
        new string('[', 5000) + new string(']', 5000), string.Concat(Enumerable.Repeat("{\"a\":", 300)) + "1" + new string('}', 300),
    ];

    /// <summary>One to three rounds of damage to <paramref name="valid"/>; JSON damage for two thirds of the rounds of a text file.</summary>
    public static byte[] Mutate(GameRandom random, byte[] valid, bool isText)
    {
        var bytes = valid;
        for (var rounds = random.Range(1, 4); rounds > 0; rounds--)
        {
            bytes = isText && random.Range(0, 3) > 0 ? DamageText(random, bytes) : DamageBytes(random, bytes);
        }

        return bytes;
    }

    /// <summary>Damage that keeps most of a JSON file readable, so the decoder's own checks are reached.</summary>
    private static byte[] DamageText(GameRandom random, byte[] source)
    {
        var quotes = new List<int>();
        var numbers = new List<int>();
        for (var i = 0; i < source.Length; i++)
        {
            if (source[i] == (byte)'"')
            {
                quotes.Add(i);
            }
            else if (source[i] is >= (byte)'0' and <= (byte)'9' && i > 0 && source[i - 1] is (byte)' ' or (byte)'[' or (byte)':')
            {
                numbers.Add(i);
            }
        }

        switch (random.Range(0, 4))
        {
            case 0 when quotes.Count > 0: // an escape that is no text, just inside a string or key
                return Insert(source, quotes[random.Range(0, quotes.Count)] + 1, Utf8(TextDamage[random.Range(0, TextDamage.Length)]));
            case 1 when quotes.Count > 0: // bytes that are not UTF-8, just inside a string or key
                return Insert(source, quotes[random.Range(0, quotes.Count)] + 1, ByteDamage[random.Range(0, ByteDamage.Length)]);
            case 2 when numbers.Count > 0: // a number or value of the wrong kind in place of a number
                var at = numbers[random.Range(0, numbers.Count)];
                var end = at;
                while (end < source.Length && source[end] is (byte)'.' or (byte)'-' or (byte)'e' or (>= (byte)'0' and <= (byte)'9'))
                {
                    end++;
                }

                return [.. source.AsSpan(0, at), .. Utf8(ValueDamage[random.Range(0, ValueDamage.Length)]), .. source.AsSpan(end)];
            default: // a stretch of the file repeated elsewhere (keys twice, lists longer, nesting deeper)
                var from = random.Range(0, source.Length);
                var length = Math.Min(random.Range(1, 80), source.Length - from);
                return Insert(source, random.Range(0, source.Length + 1), source.AsSpan(from, length).ToArray());
        }
    }

    private static byte[] DamageBytes(GameRandom random, byte[] source)
    {
        var bytes = (byte[])source.Clone();
        var n = bytes.Length;
        switch (random.Range(0, 6))
        {
            case 0: // bit flips
                for (var k = random.Range(1, 9); k > 0 && n > 0; k--)
                {
                    bytes[random.Range(0, n)] ^= (byte)(1 << random.Range(0, 8));
                }

                return bytes;
            case 1: // cut short
                return bytes[..random.Range(0, n + 1)];
            case 2: // random bytes inserted
                var inserted = new byte[random.Range(1, 17)];
                for (var k = 0; k < inserted.Length; k++)
                {
                    inserted[k] = (byte)random.NextUInt();
                }

                return Insert(bytes, random.Range(0, n + 1), inserted);
            case 3: // bytes deleted
                if (n == 0)
                {
                    return bytes;
                }

                var start = random.Range(0, n);
                var count = Math.Min(random.Range(1, 17), n - start);
                return [.. bytes.AsSpan(0, start), .. bytes.AsSpan(start + count)];
            case 4: // an extreme 32-bit value anywhere (sizes and lengths of binary kinds)
                if (n >= 4)
                {
                    uint[] extremes = [0, 1, 0x7FFF_FFFF, 0x8000_0000, 0xFFFF_FFFF, 0xFFFF_FFF0, 0x0001_0000];
                    var value = extremes[random.Range(0, extremes.Length)];
                    var at = random.Range(0, n - 3);
                    bytes[at] = (byte)value;
                    bytes[at + 1] = (byte)(value >> 8);
                    bytes[at + 2] = (byte)(value >> 16);
                    bytes[at + 3] = (byte)(value >> 24);
                }

                return bytes;
            default: // nothing but garbage
                var garbage = new byte[random.Range(0, 65)];
                for (var k = 0; k < garbage.Length; k++)
                {
                    garbage[k] = (byte)random.NextUInt();
                }

                return garbage;
        }
    }

    private static byte[] Insert(byte[] source, int at, ReadOnlySpan<byte> inserted) => [.. source.AsSpan(0, at), .. inserted, .. source.AsSpan(at)];

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
