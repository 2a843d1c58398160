/*
 * Damages valid save files in repeatable ways and checks that loading either gives a complete
 * object or refuses the file. For each of four save roots the test serialises a good object once,
 * then makes 2000 damaged copies. Each copy goes first straight to the format reader, then through
 * the manager as a file on disk, so both the parser and the file handling around it are exercised.
 * The save folder and the log are shared by the mutations, so both are reset before each load. A
 * loaded root is walked field by field, and a refused one is checked for its effect on the file.
 */
using Maodie.Engine;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.ExcelData.Schema;
using Maodie.Game.游戏逻辑.数据结构;
using Maodie.Tests;
using static Maodie.Game.Tests.Data.SaveFixtures;

namespace Maodie.Game.Tests.Data;

/// <summary>
/// Seeded mutations of valid save files: loading never throws and never trusts a length, and the
/// reader reports every bad input as invalid data.
/// </summary>
public class SaveFuzzTests : HostTest
{
    private const int Mutations = 2000;

    private static readonly int[] Interesting32 = [0, 1, -1, 2, 3, 16, 255, 256, int.MaxValue, int.MinValue, int.MaxValue - 64, 0x10000];

    private static readonly byte[] Interesting8 = [0x00, 0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07, 0x08, 0x09, 0x0A, 0x0B, 0x0C, 0x0D, 0x0E, 0x0F, 0x10, 0x11, 0x16, 0x7F, 0x80, 0xFE, 0xFF];

    /// <summary>
    /// The seed differs per root, so each file gets its own repeatable run of mutations.
    /// </summary>
    public static TheoryData<string, int> Roots() => new()
    {
        { "playerMaodieList", 1 },
        { "difficultyList", 2 },
        { "gameLevelList", 3 },
        { "PlayerData", 4 },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void Mutated_files_load_as_null_or_a_whole_root(string file, int seed)
    {
        var root = EveryRoot().Single(r => r.File == file).Root;
        var good = SaveFileFormat.Game.Write(root);
        // One generator serves the whole run, so mutation i depends on the draws of those before
        // it. The failure messages print the bytes in hex so that a single case can be replayed
        // without the rest.
        var random = new GameRandom(seed);
        var path = BinaryDataMgr.SAVE_PATH + file + ".qelm";
        Directory.CreateDirectory(BinaryDataMgr.SAVE_PATH);
        var loadedSome = false;
        var refusedSome = false;

        for (var i = 0; i < Mutations; i++)
        {
            // Each mutation starts again from the good bytes, so damage does not pile up from one
            // pass to the next.
            var bytes = Mutate(good, random);
            // The reader may succeed or throw InvalidDataException. Another type, such as an index
            // or overflow error, means that bad input got past its checks.
            var direct = Record.Exception(() => SaveFileFormat.Game.Read(bytes));
            Assert.True(direct is null or InvalidDataException, $"mutation {i} of {file}: the reader let {direct?.GetType().Name} out\n{Convert.ToHexString(bytes)}");
            object? loaded = null;
            long allocated;
            try
            {
                // The file is put back before each load, with nothing moved aside or logged yet.
                allocated = Allocations.Fewest(() => loaded = BinaryDataMgr.Instance.Load<object>(file), warmUps: 0, runs: 2, prepare: () =>
                {
                    DeleteMovedFiles();
                    File.WriteAllBytes(path, bytes);
                    Logs.Clear();
                });
            }
            catch (Exception e)
            {
                Assert.Fail($"mutation {i} of {file} threw {e.GetType().Name}: {e.Message}\n{Convert.ToHexString(bytes)}");
                // Assert.Fail has already thrown here. The rethrow shows the compiler that
                // allocated is assigned on the path that reaches the check below.
                throw;
            }

            // The limit is 16 << 20 = 16,777,216 bytes. A damaged length field that was used to
            // size a buffer before being compared with the data would exceed it.
            Assert.True(allocated < 16 << 20, $"mutation {i} of {file} allocated too much\n{Convert.ToHexString(bytes)}");
            if (loaded is null)
            {
                refusedSome = true;
                // A null result with an error in the log requires that the file has left its path.
                // Null without a logged error may leave it there.
                Assert.False(File.Exists(path) && Logs.Errors.Any(), "an unreadable file stayed in place");
            }
            else
            {
                loadedSome = true;
                AssertWellFormed(loaded);
            }

            DeleteMovedFiles();
            Logs.Clear();
        }

        // Guards the test itself: if all mutations loaded, or all were refused, one of the two
        // branches above would never have been checked.
        Assert.True(loadedSome && refusedSome, "the mutations should both keep and break files");
    }

    private static void DeleteMovedFiles()
    {
        // Matches the moved files of all roots, not just the one under test.
        foreach (var moved in Directory.GetFiles(BinaryDataMgr.SAVE_PATH, "*.corrupt-*"))
        {
            File.Delete(moved);
        }
    }

    private static void AssertWellFormed(object loaded)
    {
        // The file was loaded as object, so the runtime type picks the generic walk, and a root of
        // a fifth type fails the test.
        switch (loaded)
        {
            case List<T_Role> roles:
                WalkList(roles);
                break;
            case List<T_Difficulty> difficulties:
                WalkList(difficulties);
                break;
            case List<T_GameLevel> levels:
                WalkList(levels);
                break;
            case PlayerData player:
                Walk(player);
                break;
            default:
                Assert.Fail("unexpected root " + loaded.GetType());
                break;
        }
    }

    private static void WalkList<T>(List<T> list)
        where T : class, IRecord<T>, new()
    {
        Assert.InRange(list.Count, 0, list.Capacity);
        foreach (var row in list)
        {
            // A null row is accepted inside a loaded list; only rows that exist are walked.
            if (row is not null)
            {
                Assert.IsType<T>(row);
                Walk(row);
            }
        }
    }

    private static void Walk<T>(T row)
        where T : class, IRecord<T>, new()
    {
        // Goes through the row type's own field table, so a newly declared field is covered
        // without a change here. The values are discarded: the check is that no getter throws.
        foreach (var field in T.Fields)
        {
            _ = field.GetValue(row);
        }
    }

    /// <summary>One to three random edits: bit flips, byte and int32 overwrites, cuts, deletions, insertions, copies.</summary>
    private static byte[] Mutate(byte[] good, GameRandom random)
    {
        // Works on a copy, because the caller reuses the good bytes for the next mutation.
        var data = new List<byte>(good);
        var edits = random.Range(1, 4);
        // Stops early once the data is empty, since there is then no position left to pick.
        for (var e = 0; e < edits && data.Count > 0; e++)
        {
            var at = random.Range(0, data.Count);
            switch (random.Range(0, 8))
            {
                case 0:
                    // Flips exactly one bit: with a shift of 3, 0x05 becomes 0x0D.
                    data[at] ^= (byte)(1 << random.Range(0, 8));
                    break;
                case 1:
                    data[at] = (byte)random.NextUInt();
                    break;
                case 2:
                    data[at] = Interesting8[random.Range(0, Interesting8.Length)];
                    break;
                case 3:
                    {
                        var value = Interesting32[random.Range(0, Interesting32.Length)];
                        // Writes the low byte first, so 0x10000 becomes 00 00 01 00. Near the end
                        // only the bytes that fit are written, and the length stays the same.
                        for (var b = 0; b < 4 && at + b < data.Count; b++)
                        {
                            data[at + b] = (byte)(value >> (8 * b));
                        }

                        break;
                    }

                case 4:
                    // A cut at position 0 leaves an empty file, which also ends the edit loop.
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 5:
                    data.RemoveRange(at, Math.Min(random.Range(1, 17), data.Count - at));
                    break;
                case 6:
                    {
                        var count = random.Range(1, 9);
                        var inserted = new byte[count];
                        for (var b = 0; b < count; b++)
                        {
                            inserted[b] = (byte)random.NextUInt();
                        }

                        data.InsertRange(at, inserted);
                        break;
                    }

                default:
                    {
                        // Copies 1 to 32 bytes, fewer near the end, to another position. GetRange
                        // returns a separate list, so inserting into data does not disturb the
                        // slice.
                        var length = Math.Min(random.Range(1, 33), data.Count - at);
                        var slice = data.GetRange(at, length);
                        data.InsertRange(random.Range(0, data.Count), slice);
                        break;
                    }
            }
        }

        return [.. data];
    }
}
