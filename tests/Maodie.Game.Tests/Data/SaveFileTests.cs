/*
 * Checks saving and loading of game data through the shared save manager, and the byte format
 * beneath it. The tests save known roots and compare what comes back, or put spoilt files in the
 * save folder and watch what a load does with them. Failures do not reach the caller as
 * exceptions: a load gives null, and the log and the files on disk tell the cases apart. That is
 * why many tests clear the log after their setup and then expect exactly one error.
 */
using System.Buffers.Binary;
using System.Text;
using Maodie.Engine.Diagnostics;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.ExcelData.Schema;
using Maodie.Game.游戏逻辑.数据结构;
using Maodie.Tests;
using static Maodie.Game.Tests.Data.SaveFixtures;

namespace Maodie.Game.Tests.Data;

public class SaveFileTests : HostTest
{
    /// <summary>
    /// Given to corrupt files as their last write time, so that the name they are moved to is
    /// predictable: it ends in 20240506070809.
    /// </summary>
    private static readonly DateTime Stamp = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    private static BinaryDataMgr Mgr => BinaryDataMgr.Instance;

    /// <summary>
    /// SAVE_PATH already ends in a slash, so the name is simply appended.
    /// </summary>
    private static string PathOf(string fileName) => BinaryDataMgr.SAVE_PATH + fileName + ".qelm";

    /// <summary>
    /// The theories carry file names only, and RootFor looks up the matching root inside the test.
    /// </summary>
    public static TheoryData<string> RootFiles() => [.. EveryRoot().Select(r => r.File)];

    private static object RootFor(string file) => EveryRoot().Single(r => r.File == file).Root;

    // ---- Round trips ----

    [Theory]
    [MemberData(nameof(RootFiles))]
    public void Every_root_comes_back_field_for_field(string file)
    {
        var root = RootFor(file);

        Mgr.Save(root, file);
        // Asking for object accepts whatever root the file holds, so one test body serves them
        // all.
        var loaded = Mgr.Load<object>(file);

        AssertSameRoot(root, loaded);
        Assert.Contains(new LogEntry(LogLevel.Info, "数据已保存到: " + PathOf(file)), Logs.Entries);
        AssertNoErrors();
    }

    /// <summary>
    /// Size, then capacity. The unused slots are stored as nulls, and the shapes cover none (0 of 0
    /// and 1 of 1), a single one (3 of 4) and a run of 297 (3 of 300), which is more than a
    /// one-byte count can hold.
    /// </summary>
    public static TheoryData<int, int> ListShapes() => new()
    {
        { 0, 0 },
        { 0, 10 },
        { 1, 1 },
        { 3, 4 },
        { 3, 300 },
    };

    [Theory]
    [MemberData(nameof(ListShapes))]
    public void Lists_keep_their_size_and_capacity(int size, int capacity)
    {
        var list = new List<T_Difficulty>(capacity);
        for (var i = 0; i < size; i++)
        {
            list.Add(new T_Difficulty { f_ndid = i, f_ndmc = "难度" + i, isShow = i % 2 == 0 });
        }

        Mgr.Save(list, "difficultyList");
        var loaded = Mgr.Load<List<T_Difficulty>>("difficultyList");

        AssertSameList(list, loaded!);
    }

    [Fact]
    public void A_row_listed_twice_comes_back_as_one_object()
    {
        var units = Units();

        Mgr.Save(units, "playerMaodieList");
        var loaded = Mgr.Load<List<T_Role>>("playerMaodieList")!;

        // The last entry of the fixture is the same object as the first. A load that built a row
        // per entry would break this sharing, and a change to one would no longer show in the
        // other.
        Assert.Same(loaded[0], loaded[^1]);
        Assert.NotSame(loaded[0], loaded[1]);
    }

    [Fact]
    public void Saving_again_replaces_the_file()
    {
        Mgr.Save(new PlayerData { playerLevel = 1 }, "PlayerData");
        Mgr.Save(new PlayerData { playerLevel = 2 }, "PlayerData");

        Assert.Equal(2, Mgr.Load<PlayerData>("PlayerData")!.playerLevel);
        // The exact list also proves that no temporary file stays behind. Backslashes are replaced
        // because SAVE_PATH is written with forward slashes.
        Assert.Equal([PathOf("PlayerData")], Directory.GetFiles(BinaryDataMgr.SAVE_PATH).Select(p => p.Replace('\\', '/')));
    }

    // ---- Folder, missing files, other roots ----

    [Fact]
    public void Save_path_is_the_hosts_writable_folder_and_is_created_on_first_save()
    {
        Assert.Equal(TempFolder + "/Data/", BinaryDataMgr.SAVE_PATH);
        // Reading the path must not create the folder; the first save does that.
        Assert.False(Directory.Exists(BinaryDataMgr.SAVE_PATH));

        Mgr.Save(Player(), "PlayerData");

        Assert.True(File.Exists(PathOf("PlayerData")));
        AssertNoErrors();
    }

    [Fact]
    public void Missing_file_loads_as_null_with_a_warning()
    {
        Assert.False(Mgr.HasSavedData("PlayerData"));

        Assert.Null(Mgr.Load<PlayerData>("PlayerData"));

        // Comparing the whole log shows that the missing file is a warning and not an error, and
        // that the HasSavedData call above logged nothing.
        Assert.Equal([new LogEntry(LogLevel.Warning, "文件不存在: " + PathOf("PlayerData"))], Logs.Entries);
        Mgr.Save(Player(), "PlayerData");
        Assert.True(Mgr.HasSavedData("PlayerData"));
    }

    [Theory]
    [InlineData("PlayerData", typeof(List<T_Role>))]
    [InlineData("playerMaodieList", typeof(PlayerData))]
    [InlineData("playerMaodieList", typeof(List<T_Difficulty>))]
    [InlineData("difficultyList", typeof(List<T_GameLevel>))]
    public void Another_root_loads_as_null_silently_and_keeps_the_file(string file, Type wanted)
    {
        Mgr.Save(RootFor(file), file);
        // The file is valid and only the requested type is wrong, so it must not be treated as
        // corrupt: nothing is logged and the bytes stay where they are.
        var bytes = File.ReadAllBytes(PathOf(file));
        Logs.Clear();

        // The type argument is known only at run time, so the generic Load is closed over it by
        // reflection.
        var load = typeof(BinaryDataMgr).GetMethod(nameof(BinaryDataMgr.Load))!.MakeGenericMethod(wanted);
        Assert.Null(load.Invoke(Mgr, [file]));

        Assert.Empty(Logs.Entries);
        Assert.Equal(bytes, File.ReadAllBytes(PathOf(file)));
    }

    [Fact]
    public void Unsupported_object_is_not_saved()
    {
        Mgr.Save(new List<T_Reward>(), "rewards");

        Assert.False(Mgr.HasSavedData("rewards"));
        var error = Assert.Single(Logs.Errors);
        Assert.StartsWith("保存失败: " + PathOf("rewards") + "\n", error);
    }

    // ---- Atomic replacement ----

    public static TheoryData<string> FailedWrites() => ["unsupported root", "disk full halfway", "temporary name taken by a folder"];

    [Theory]
    [MemberData(nameof(FailedWrites))]
    public void A_failed_save_leaves_the_old_file_intact(string failure)
    {
        Mgr.Save(Units(), "playerMaodieList");
        var path = PathOf("playerMaodieList");
        var before = File.ReadAllBytes(path);
        Logs.Clear();

        var changed = Units();
        // Makes the new root differ from the saved one, so that a write that got through would
        // change the bytes compared below.
        changed[0].f_num = 999;
        object root = changed;
        switch (failure)
        {
            case "unsupported root":
                root = "不是存档";
                break;
            case "disk full halfway":
                // Half the old file's length lets the write begin and then breaks it off midway.
                Mgr.openSaveStream = p => new FailingStream(new FileStream(p, FileMode.Create), failAfter: before.Length / 2);
                break;
            default:
                Mgr.openSaveStream = BlockedWrites.FolderInTheWay;
                break;
        }

        Mgr.Save(root, "playerMaodieList");

        Assert.Equal(before, File.ReadAllBytes(path));
        var error = Assert.Single(Logs.Errors);
        Assert.StartsWith("保存失败: " + path + "\n", error);
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Info);
        // GetFiles lists files only, so a folder standing in the way is not counted here.
        Assert.Empty(Directory.GetFiles(BinaryDataMgr.SAVE_PATH, "*.tmp"));

        // The old save must still load after the failure, not just be present.
        Assert.Equal(3, Mgr.Load<List<T_Role>>("playerMaodieList")![1].f_num);
    }

    [Fact]
    public void A_leftover_temporary_file_does_not_block_the_next_save()
    {
        Directory.CreateDirectory(BinaryDataMgr.SAVE_PATH);
        // Two forms of temporary name: the save's own name plus .tmp, and a dotted one with 32 hex
        // digits.
        string[] leftovers = [PathOf("PlayerData") + ".tmp", Path.Combine(BinaryDataMgr.SAVE_PATH, ".PlayerData.qelm.0123456789abcdef0123456789abcdef.tmp")];
        foreach (var leftover in leftovers)
        {
            File.WriteAllText(leftover, "half a save from a crash");
            // Both are dated an hour back, so this test covers old leftovers only and says nothing
            // about a temporary file written a moment ago.
            File.SetLastWriteTimeUtc(leftover, File.GetLastWriteTimeUtc(leftover).AddHours(-1));
        }

        Mgr.Save(Player(), "PlayerData");

        AssertSameRecord(Player(), Mgr.Load<PlayerData>("PlayerData")!);
        Assert.All(leftovers, l => Assert.False(File.Exists(l)));
    }

    // ---- Unreadable files ----

    public static TheoryData<string> Corruptions() =>
    [
        "empty",
        "garbage",
        "cut short",
        "same names in another library",
        "list size beyond its array",
        "negative list size",
        "text longer than the file",
        "array longer than the file",
    ];

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void An_unreadable_file_is_logged_and_moved_aside(string corruption)
    {
        var bytes = Corrupt(corruption);
        var path = PathOf("playerMaodieList");
        var moved = path + ".corrupt-20240506070809";
        Directory.CreateDirectory(BinaryDataMgr.SAVE_PATH);
        List<T_Role>? loaded = null;

        // Each load starts from the corrupt file in place and nothing moved aside or logged yet.
        var allocated = Allocations.Fewest(() => loaded = Mgr.Load<List<T_Role>>("playerMaodieList"), warmUps: 1, runs: 3, prepare: () =>
        {
            File.Delete(moved);
            File.WriteAllBytes(path, bytes);
            File.SetLastWriteTimeUtc(path, Stamp);
            Logs.Clear();
        });

        // The limit is 16 MiB, as the shift binds tighter than the comparison. Reserving the array
        // claimed by the oversized case would take gigabytes.
        Assert.True(allocated < 16 << 20, "a length field was trusted");
        Assert.Null(loaded);
        Assert.False(File.Exists(path));
        Assert.Equal(bytes, File.ReadAllBytes(moved));
        Assert.StartsWith("加载失败: " + path + "\n", Assert.Single(Logs.Errors));
        Assert.Equal("损坏的存档已移至: " + moved, Assert.Single(Logs.Warnings));
        Assert.False(Mgr.HasSavedData("playerMaodieList"));
    }

    public static TheoryData<string> SpecialKinds() => [.. SpecialFiles.Kinds];

    [Theory]
    [MemberData(nameof(SpecialKinds))]
    public void A_save_that_is_a_pipe_or_leads_to_a_device_is_not_read_and_is_moved_aside(string kind)
    {
        // Where such files cannot be made, the test ends here with nothing checked.
        if (!SpecialFiles.Supported)
        {
            return;
        }

        var path = PathOf("PlayerData");
        SpecialFiles.Make(path, kind);

        // A pipe can block its reader and a device can deliver bytes without end, so the load must
        // refuse them before reading. This counter covers the whole process, whichever thread does
        // the load.
        var before = GC.GetTotalAllocatedBytes(precise: false);
        var loaded = SpecialFiles.Within(() => Mgr.Load<PlayerData>("PlayerData"));

        Assert.Null(loaded);
        Assert.True(GC.GetTotalAllocatedBytes(precise: false) - before < 16 << 20, "the file was read");
        Assert.StartsWith("加载失败: " + path + "\n", Assert.Single(Logs.Errors));
        // No write time is set on this file, so only the start of the new name can be compared.
        Assert.StartsWith("损坏的存档已移至: " + path + ".corrupt-", Assert.Single(Logs.Warnings));
        Assert.False(Mgr.HasSavedData("PlayerData"));
    }

    [Fact]
    public void A_save_larger_than_any_save_is_not_read()
    {
        var path = PathOf("PlayerData");
        Directory.CreateDirectory(BinaryDataMgr.SAVE_PATH);
        using (var file = File.Create(path))
        {
            // Sets the length to one byte over the limit without writing any content. The message
            // checked below shows that the size was the reason for the refusal.
            file.SetLength(SaveFileFormat.MaxFileBytes + 1);
        }

        Assert.Null(Mgr.Load<PlayerData>("PlayerData"));

        Assert.Contains("more than the", Assert.Single(Logs.Errors), StringComparison.Ordinal);
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData("../../x")]
    [InlineData("../PlayerData")]
    [InlineData("..")]
    [InlineData("子/PlayerData")]
    [InlineData("子\\PlayerData")]
    [InlineData("/tmp/PlayerData")]
    [InlineData("C:PlayerData")]
    [InlineData("Player\0Data")]
    [InlineData("")]
    [InlineData(" ")]
    public void A_save_name_that_is_not_a_plain_file_name_is_refused_and_nothing_is_written(string name)
    {
        var outside = Path.Combine(TempFolder, "outside");
        // Both folders exist beforehand, so that a write led into them would not fail merely for
        // want of a folder and would show in the file count.
        Directory.CreateDirectory(BinaryDataMgr.SAVE_PATH);
        Directory.CreateDirectory(outside);
        var filesBefore = Directory.GetFiles(TempFolder, "*", SearchOption.AllDirectories).Length;

        Mgr.Save(new PlayerData { playerLevel = 3 }, name);

        Assert.Equal(filesBefore, Directory.GetFiles(TempFolder, "*", SearchOption.AllDirectories).Length);
        Assert.StartsWith("保存失败: 存档名 \"" + name + "\" 无效", Assert.Single(Logs.Errors));
        Logs.Clear();

        Assert.Null(Mgr.Load<PlayerData>(name));
        Assert.StartsWith("加载失败: 存档名 \"" + name + "\" 无效", Assert.Single(Logs.Errors));
        Assert.False(Mgr.HasSavedData(name));
    }

    [Fact]
    public void A_save_named_to_climb_out_of_the_folder_leaves_the_file_there_alone()
    {
        // The file a name like "../PlayerData" would reach, one folder above the saves.
        var above = Path.Combine(TempFolder, "PlayerData.qelm");
        // These bytes are no valid save. A load that followed the name would take the file for
        // corrupt and move it aside, which the last assertion would catch.
        File.WriteAllBytes(above, [1, 2, 3]);

        Mgr.Save(new PlayerData { playerLevel = 9 }, "../PlayerData");

        Assert.Equal([1, 2, 3], File.ReadAllBytes(above));
        Assert.Null(Mgr.Load<PlayerData>("../PlayerData"));
        Assert.True(File.Exists(above));
    }

    [Fact]
    public void A_second_corrupt_file_with_the_same_stamp_gets_a_counter()
    {
        var path = PathOf("PlayerData");
        Directory.CreateDirectory(BinaryDataMgr.SAVE_PATH);
        for (var i = 0; i < 3; i++)
        {
            // The second byte numbers the rounds, so the checks below can tell which file went
            // where. The first gets the plain stamp, the next ones -2 and -3, and none overwrites
            // an earlier one.
            File.WriteAllBytes(path, [0xFF, (byte)i]);
            File.SetLastWriteTimeUtc(path, Stamp);
            Assert.Null(Mgr.Load<PlayerData>("PlayerData"));
        }

        var stamped = path + ".corrupt-20240506070809";
        Assert.Equal([0xFF, 0], File.ReadAllBytes(stamped));
        Assert.Equal([0xFF, 1], File.ReadAllBytes(stamped + "-2"));
        Assert.Equal([0xFF, 2], File.ReadAllBytes(stamped + "-3"));
    }

    /// <summary>A valid unit list file spoilt in the named way.</summary>
    private static byte[] Corrupt(string corruption)
    {
        var good = SaveFileFormat.Game.Write(Units());
        switch (corruption)
        {
            case "empty":
                return [];
            case "garbage":
                return Encoding.UTF8.GetBytes("这不是存档文件，只是一段文字。");
            case "cut short":
                // Keeps the first two thirds, so the start of the file is still valid and the
                // fault shows only on reading further.
                return good[..(good.Length * 2 / 3)];
            case "same names in another library":
                // Type and field names match, yet the library name does not, and that alone makes
                // the file unreadable. A mere difference in version is accepted, as the test of
                // older versions shows.
                return new SaveFileFormat("Other, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null").Write(Units());
            case "list size beyond its array":
                // The array has 16 slots, 14 of them filled, so 17 is the smallest size it cannot
                // hold.
                return WithListSize(good, 17);
            case "negative list size":
                return WithListSize(good, -1);
            case "text longer than the file":
                {
                    // The first unit's id "100" (string object, 7-bit length 3) claims 2^31 - 1 bytes, and
                    // the file ends after its three characters.
                    var at = IndexOf(good, [3, (byte)'1', (byte)'0', (byte)'0']);
                    return [.. good[..at], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. good[(at + 1)..(at + 4)]];
                }

            default:
                {
                    // The array claims int.MaxValue - 64 slots; one null-run record covers the extra ones.
                    var header = ArrayHeader(good);
                    var spoilt = good.ToArray();
                    const int slots = int.MaxValue - 64;
                    // The record type, the id, the array type and the rank take 1 + 4 + 1 + 4 = 10
                    // bytes, and the array length comes next.
                    BinaryPrimitives.WriteInt32LittleEndian(spoilt.AsSpan(header + 10), slots);
                    // The valid file ends its array with a short null run: a type byte and a
                    // one-byte count of 2. It is swapped for the form with a four-byte count.
                    var nulls = IndexOf(spoilt, [0x0D, 16 - 14]);
                    var run = new byte[5];
                    run[0] = 0x0E;
                    // With the 14 units this adds up to the claimed length, so the records agree
                    // with each other and only the sheer size is wrong.
                    BinaryPrimitives.WriteInt32LittleEndian(run.AsSpan(1), slots - 14);
                    return [.. spoilt[..nulls], .. run, .. spoilt[(nulls + 2)..]];
                }
        }
    }

    /// <summary>Offset of the list's array record: binary array, id 3, single, rank 1.</summary>
    private static int ArrayHeader(byte[] file) => IndexOf(file, [0x07, 3, 0, 0, 0, 0, 1, 0, 0, 0]);

    /// <summary>The list's _size follows the member reference to its array (09 03000000).</summary>
    private static byte[] WithListSize(byte[] file, int size)
    {
        var spoilt = file.ToArray();
        // The 5 skipped bytes are the reference itself, one type byte and a four-byte id. The size
        // is overwritten in place, so nothing else in the file moves.
        var at = IndexOf(spoilt, [0x09, 3, 0, 0, 0]) + 5;
        BinaryPrimitives.WriteInt32LittleEndian(spoilt.AsSpan(at), size);
        return spoilt;
    }

    // ---- Format ----

    [Fact]
    public void The_player_record_is_written_exactly_as_the_common_formatter_writes_it()
    {
        // Put together by hand so that the expectation does not depend on the code under test.
        // Each text follows its length in one byte: 3C is 60 for the library name, 0A is 10 for
        // PlayerData.
        var expected = Convert.FromHexString(
            "0001000000FFFFFFFF01000000000000000C020000003C" + Hex("Probe, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")
            + "05010000000A" + Hex("PlayerData") + "040000000A" + Hex("playerKey1") + "0B" + Hex("playerLevel") + "09" + Hex("playerExp") + "0F" + Hex("playerBaseLevel")
            + "00000000080808080200000000000000030000009600000002000000" + "0B");
        // Guards the literal itself: a slip in it fails here and not as a puzzling mismatch below.
        Assert.Equal(181, expected.Length);

        Assert.Equal(expected, new SaveFileFormat(ProbeLibrary).Write(Player()));
    }

    [Fact]
    public void The_game_names_its_records_in_its_own_library_and_reads_them_across_versions()
    {
        var game = typeof(SaveFileFormat).Assembly.GetName();
        Assert.Equal("Maodie.Game", game.Name);
        var bytes = SaveFileFormat.Game.Write(Units());
        Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(game.FullName)) > 0);
        // The list's type name carries the library of its element type inside the brackets, so the
        // full name must appear there too.
        Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes("System.Collections.Generic.List`1[[T_Role, " + game.FullName + "]]")) > 0);

        // Only the version differs from the game's own library name, and the rows must still come
        // back equal.
        var older = new SaveFileFormat("Maodie.Game, Version=0.9.0.0, Culture=neutral, PublicKeyToken=null").Write(Units());
        AssertSameRoot(Units(), SaveFileFormat.Game.Read(older));
    }

    /// <summary>
    /// Gives the bytes of the text alone; callers put the length in front.
    /// </summary>
    private static string Hex(string text) => Convert.ToHexString(Encoding.UTF8.GetBytes(text));

    /// <summary>A file stream that fails, as a full disk would, once <c>failAfter</c> bytes are written.</summary>
    private sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        /// <summary>
        /// Bytes passed on so far, which never exceed failAfter.
        /// </summary>
        private int written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        /// <summary>
        /// Leads to the span overload, so both ways of writing draw on the same allowance.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With failAfter 100 and 80 bytes written, a buffer of 30 has room for 20: those are
            // passed on, then the write throws. A buffer that fits exactly succeeds, and the next
            // byte fails.
            var room = Math.Max(0, failAfter - written);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            written += Math.Min(room, buffer.Length);
            if (buffer.Length > room)
            {
                // Flushed before throwing, so the part that fitted is handed on and a half-written
                // file is there to be dealt with.
                inner.Flush();
                throw new IOException("设备上没有空间");
            }
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Closes the file underneath, since an open handle can keep the file from being
                // deleted.
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
