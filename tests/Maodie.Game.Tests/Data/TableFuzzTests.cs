/*
 * Feeds damaged table bytes to the table manager in memory and checks what it registers. For each
 * of five table types, Fuzz loads a valid table, keeps it as the reference, and then tries 1500
 * damaged copies. Whether a load failed or finished is read from the log, and the registered table
 * must agree with that. The manager, its table dictionary and the log are shared state, so the log
 * is cleared before each attempt and the reference is put back after each success.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Maodie.Engine.Diagnostics;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.ExcelData.Schema;
using Maodie.Tests;
using Xunit.Abstractions;
using static Maodie.Game.ExcelData.BinaryDataMgr;

namespace Maodie.Game.Tests.Data;

/// <summary>
/// Damaged table files of every row type: the manager must survive each one, register a table only
/// when it says it loaded one, keep the earlier table when it did not, and log a bounded number of lines.
/// </summary>
public sealed class TableFuzzTests(ITestOutputHelper output) : HostTest
{
    private const int MutationsPerTable = 1500;

    private static readonly int[] Extremes = [int.MaxValue, int.MinValue, -1, 0x4000_0000, 0x7FFF_FFF0, 65_536];

    [Fact]
    public void Damaged_table_files_are_survived_and_never_replace_a_good_table()
    {
        // All five runs draw from this one generator in turn, so reordering them or changing the
        // number of draws alters the inputs of the later tables.
        var random = new Random(20_260_101);
        var watch = Stopwatch.StartNew();

        var outcomes = new[]
        {
            Fuzz<T_RoleContainer, T_Role>(random, TableFile.Write("f_bzid", TableSamples.Roles())),
            Fuzz<T_RewardContainer, T_Reward>(random, TableFile.Write("f_jlid", TableSamples.Rewards())),
            Fuzz<T_PlayerLevelContainer, T_PlayerLevel>(random, TableFile.Write("f_djid", TableSamples.PlayerLevels())),
            Fuzz<T_DifficultyContainer, T_Difficulty>(random, TableFile.Write("f_ndid", TableSamples.Difficulties())),
            Fuzz<T_GameLevelContainer, T_GameLevel>(random, TableFile.Write("f_gkid", TableSamples.Levels())),
        };

        watch.Stop();
        output.WriteLine($"{outcomes.Length * MutationsPerTable} damaged files in {watch.ElapsedMilliseconds} ms");
        foreach (var (table, loaded, refused) in outcomes)
        {
            output.WriteLine($"{table}: {loaded} loaded, {refused} refused");
            // Both ways out must have been taken, or the mutations did not reach the reader.
            Assert.True(loaded > 0 && refused > 0, table);
        }
    }

    /// <summary>
    /// Returns how many damaged files were loaded and how many were refused; the caller requires
    /// both to be above zero.
    /// </summary>
    private (string Table, int Loaded, int Refused) Fuzz<T, K>(Random random, byte[] valid)
        where T : class, ITableContainer<K>, new()
        where K : class, IRecord<K>, new()
    {
        var mgr = BinaryDataMgr.Instance;
        var name = typeof(T).Name;
        mgr.ProcessBinaryData<T, K>(valid);
        // The reference for the identity checks below: a refused file must leave this very object
        // registered.
        var good = mgr.tableDic[name];
        var loaded = 0;
        var refused = 0;

        for (var i = 0; i < MutationsPerTable; i++)
        {
            var damaged = Mutate(random, valid);
            // Picks one of the duplicate-key modes 0 to 2 for each file, because damage to a key
            // can make two rows share it.
            mgr.duplicateKeyHandling = (DuplicateKeyBehavior)random.Next(3);
            Logs.Clear();

            mgr.ProcessBinaryData<T, K>(damaged);

            var entries = Logs.Entries;
            var what = $"{name} #{i}: {Convert.ToHexString(damaged)}";
            // The outcome is taken from the log: an error with this prefix means refused, an info
            // line with the finish text means loaded. Rewording either message in the manager
            // breaks this test.
            var failed = entries.Any(e => e.Level == LogLevel.Error && e.Message.StartsWith("处理二进制数据失败: " + name + "\n", StringComparison.Ordinal));
            var finished = entries.Any(e => e.Level == LogLevel.Info && e.Message.StartsWith(name + " 加载完成: ", StringComparison.Ordinal));
            // Exactly one of the two must be logged. Neither would be a silent result, and both
            // would report success for a failed load.
            Assert.True(failed != finished, what);
            // Ties the log size to the file size, not to a row count claimed inside the file. A
            // 400-byte file of a type with five fields may log at most 100 + 5 + 4 = 109 lines.
            Assert.True(entries.Count <= (damaged.Length / 4) + K.Fields.Count + 4, $"{entries.Count} lines for {what}");

            var now = mgr.tableDic[name];
            if (failed)
            {
                Assert.Same(good, now);
                refused++;
                continue;
            }

            Assert.NotSame(good, now);
            // The first four bytes hold the row count, low byte first. A loaded table may have
            // fewer rows than that but not more, and a negative count allows none.
            var rowCount = BinaryPrimitives.ReadInt32LittleEndian(damaged);
            Assert.InRange(now.Count, 0, Math.Max(rowCount, 0));
            // Bounds the rows by the bytes actually present: 100 bytes allow at most 11 rows,
            // whatever the count claims.
            Assert.True(now.Count <= damaged.Length / 10 + 1, what);
            // Puts the reference back, or the next refused file would be compared with a table
            // loaded from damaged bytes.
            mgr.tableDic[name] = good;
            loaded++;
        }

        return (name, loaded, refused);
    }

    /// <summary>
    /// Applies one to three rounds, each on the result of the last. A round may be handed an empty
    /// array, so MutateOnce has to cope with zero length.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] valid)
    {
        var bytes = valid;
        var rounds = random.Next(1, 4);
        for (var r = 0; r < rounds; r++)
        {
            bytes = MutateOnce(random, bytes);
        }

        return bytes;
    }

    private static byte[] MutateOnce(Random random, byte[] source)
    {
        // The first round receives the shared valid bytes, so it must edit a clone.
        var bytes = (byte[])source.Clone();
        var n = bytes.Length;
        switch (random.Next(8))
        {
            case 0: // bit flips
                for (var k = random.Next(1, 9); k > 0 && n > 0; k--)
                {
                    bytes[random.Next(n)] ^= (byte)(1 << random.Next(8));
                }

                return bytes;
            case 1: // cut short
                // The cut may fall anywhere from 0 to n. At n the bytes are unchanged, and the
                // file can still be a good one.
                return bytes[..random.Next(n + 1)];
            case 2: // bytes inserted
                var at = random.Next(n + 1);
                var inserted = new byte[random.Next(1, 17)];
                random.NextBytes(inserted);
                return [.. bytes.AsSpan(0, at), .. inserted, .. bytes.AsSpan(at)];
            case 3: // bytes deleted
                if (n == 0)
                {
                    return bytes;
                }

                var from = random.Next(n);
                // Keeps the deletion inside the array: with n = 10 and from = 8 it removes one or
                // two bytes.
                var count = random.Next(1, Math.Min(16, n - from) + 1);
                return [.. bytes.AsSpan(0, from), .. bytes.AsSpan(from + count)];
            case 4: // a huge or negative length anywhere
                if (n >= 4)
                {
                    // The last possible offset is n - 4, so all four bytes fit. The offset need
                    // not be a multiple of four, so the value can straddle two fields.
                    BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(random.Next(n - 3)), Extreme(random, n));
                }

                return bytes;
            case 5: // a run of garbage
                if (n > 0)
                {
                    var start = random.Next(n);
                    random.NextBytes(bytes.AsSpan(start, random.Next(1, Math.Min(32, n - start) + 1)));
                }

                return bytes;
            case 6: // an extreme row count or key name length
                if (n >= 8)
                {
                    // Writes at offset 0 or 4, which is why at least eight bytes are needed.
                    BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(random.Next(2) * 4), Extreme(random, n));
                }

                return bytes;
            default: // nothing but garbage
                var garbage = new byte[random.Next(65)];
                random.NextBytes(garbage);
                return garbage;
        }
    }

    private static int Extreme(Random random, int length)
    {
        // Picks 0 to 5 take the fixed values, 6 the file's own length, 7 one more than it, and 8 a
        // random integer. The two lengths probe checks that are off by one at the end of the data.
        var pick = random.Next(Extremes.Length + 3);
        return pick switch
        {
            _ when pick < Extremes.Length => Extremes[pick],
            _ when pick == Extremes.Length => length,
            _ when pick == Extremes.Length + 1 => length + 1,
            _ => random.Next(int.MinValue, int.MaxValue),
        };
    }
}
