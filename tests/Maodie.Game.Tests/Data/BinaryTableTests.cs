/*
 * Checks how binary table files become registered tables, and what is logged and kept when the
 * data is damaged. A file holds a row count, the length and text of the key field's name, and then
 * the rows, integers being little-endian. Most tests write a sound file with TableFile, change a
 * few bytes, and pass it to ProcessBinaryData, which registers the result in tableDic under the
 * container's type name. The loading tests put files into a temporary folder instead and run the
 * host until the tables arrive. The fixtures at the end supply rows and containers that break the
 * format's rules.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Storage;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.ExcelData.Schema;
using Maodie.Tests;
using static Maodie.Game.ExcelData.BinaryDataMgr;

namespace Maodie.Game.Tests.Data;

public sealed class BinaryTableTests : HostTest
{
    private static BinaryDataMgr Mgr => BinaryDataMgr.Instance;

    // ---- building a table from bytes ----

    [Fact]
    public void Rows_come_back_field_for_field_in_file_order()
    {
        var rows = TableSamples.Roles();

        Mgr.ProcessBinaryData<T_RoleContainer, T_Role>(TableFile.Write("f_bzid", rows));

        var table = Mgr.GetTable<T_RoleContainer>()!;
        // The comparison is ordered, so it also checks that the rows were registered in the order
        // of the file.
        Assert.Equal(rows.Select(r => r.f_bzid), table.dataDic.Keys);
        Assert.All(rows.Zip(table.dataDic.Values), p => Assert.True(TableSamples.SameFields(p.First, p.Second)));
        Assert.Contains(LogLevel.Info, Logs.Entries.Where(e => e.Message == "T_RoleContainer 加载完成: 5/5").Select(e => e.Level));
        AssertNoErrors();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_row_count_of_zero_or_less_registers_an_empty_table(int rowCount)
    {
        var bytes = TableFile.Write("f_bzid", TableSamples.Roles());
        // Only the count in the first four bytes changes; the rows still follow it. That shows the
        // count decides how much is read, and the log repeats it as it stands, even when negative.
        BinaryPrimitives.WriteInt32LittleEndian(bytes, rowCount);

        Mgr.ProcessBinaryData<T_RoleContainer, T_Role>(bytes);

        Assert.Empty(Mgr.GetTable<T_RoleContainer>()!.dataDic);
        Assert.True(Logs.Contains(LogLevel.Info, $"T_RoleContainer 加载完成: 0/{rowCount}"));
        AssertNoErrors();
    }

    [Fact]
    public void Difficulties_are_keyed_by_their_integer_id_and_any_nonzero_byte_is_true()
    {
        var bytes = TableFile.Write("f_ndid", TableSamples.Difficulties());
        // isShow of the first row sits after its id (4) and name (4 + 6 UTF-8 bytes).
        var isShowAt = 8 + "f_ndid".Length + 4 + 4 + Encoding.UTF8.GetByteCount("简单");
        // The offset comes to 8 + 6 + 4 + 4 + 6 = 28. Checking for the expected 1 first makes the
        // test fail here if the row layout changes, before it overwrites some other field.
        Assert.Equal(1, bytes[isShowAt]);
        bytes[isShowAt] = 0x80;

        Mgr.ProcessBinaryData<T_DifficultyContainer, T_Difficulty>(bytes);

        var table = Mgr.GetTable<T_DifficultyContainer>()!;
        Assert.Equal([1, 2, 11], table.dataDic.Keys);
        Assert.True(table.dataDic[1].isShow);
        Assert.Equal("无尽", table.dataDic[11].f_ndmc);
        Assert.True(table.dataDic[11].isDone);
    }

    [Fact]
    public void Empty_texts_read_as_empty_and_an_empty_key_is_accepted()
    {
        // An id of length 0 is a proper text and not a missing value, so the row is stored under
        // the empty string beside "1001".
        var row = TableSamples.Role(string.Empty, string.Empty);
        row.f_jineng = string.Empty;

        Mgr.ProcessBinaryData<T_RoleContainer, T_Role>(TableFile.Write("f_bzid", [row, TableSamples.Role("1001")]));

        var table = Mgr.GetTable<T_RoleContainer>()!;
        Assert.Equal(2, table.dataDic.Count);
        Assert.Equal(string.Empty, table.dataDic[string.Empty].f_bzmc);
        Assert.Equal(string.Empty, table.dataDic[string.Empty].f_jineng);
        AssertNoErrors();
    }

    [Fact]
    public void Bytes_after_the_last_row_are_ignored()
    {
        // The reader stops after the promised number of rows and does not run to the end of the
        // data, so the three extra bytes cause neither a row nor an error.
        byte[] bytes = [.. TableFile.Write("f_jlid", TableSamples.Rewards()), 0xFF, 0xFF, 0xFF];

        Mgr.ProcessBinaryData<T_RewardContainer, T_Reward>(bytes);

        Assert.Equal(3, Mgr.GetTable<T_RewardContainer>()!.dataDic.Count);
        AssertNoErrors();
    }

    [Fact]
    public void A_later_load_replaces_the_table()
    {
        Mgr.ProcessBinaryData<T_RoleContainer, T_Role>(TableFile.Write("f_bzid", TableSamples.Roles()));
        var first = Mgr.GetTable<T_RoleContainer>();

        // The second load registers a new container and does not add to the first, which is why
        // only key "9" is left.
        Mgr.ProcessBinaryData<T_RoleContainer, T_Role>(TableFile.Write("f_bzid", [TableSamples.Role("9")]));

        var second = Mgr.GetTable<T_RoleContainer>()!;
        Assert.NotSame(first, second);
        Assert.Equal(["9"], second.dataDic.Keys);
    }

    // ---- duplicate keys ----

    public static TheoryData<DuplicateKeyBehavior> Behaviours => new() { DuplicateKeyBehavior.Overwrite, DuplicateKeyBehavior.Skip, DuplicateKeyBehavior.ThrowError };

    [Theory]
    [MemberData(nameof(Behaviours))]
    public void A_repeated_key_is_handled_as_set(DuplicateKeyBehavior behaviour)
    {
        // An earlier table is registered so the cases can be told apart: Overwrite and Skip put a
        // new table in its place, ThrowError must leave this very object there.
        var earlier = new T_RoleContainer();
        Mgr.tableDic[nameof(T_RoleContainer)] = earlier;
        Mgr.duplicateKeyHandling = behaviour;

        Mgr.ProcessBinaryData<T_RoleContainer, T_Role>(TableFile.Write("f_bzid", [TableSamples.Role("a", "第一行"), TableSamples.Role("b"), TableSamples.Role("a", "第三行")]));

        // Rows are counted from 1 in the message, so the second "a" is reported in row 3.
        const string message = "重复键: T_RoleContainer 行3\n键值: a";
        switch (behaviour)
        {
            case DuplicateKeyBehavior.Overwrite:
                // The later row replaces the value, yet the key keeps its first place, so the
                // order is still a, b. The log counts 2 stored keys out of 3 rows.
                var overwritten = Mgr.GetTable<T_RoleContainer>()!;
                Assert.Equal(["a", "b"], overwritten.dataDic.Keys);
                Assert.Equal("第三行", overwritten.dataDic["a"].f_bzmc);
                Assert.Empty(Logs.Warnings);
                Assert.True(Logs.Contains(LogLevel.Info, "T_RoleContainer 加载完成: 2/3"));
                break;
            case DuplicateKeyBehavior.Skip:
                var skipped = Mgr.GetTable<T_RoleContainer>()!;
                Assert.Equal("第一行", skipped.dataDic["a"].f_bzmc);
                Assert.Equal([message + " (已跳过)"], Logs.Warnings);
                Assert.True(Logs.Contains(LogLevel.Info, "T_RoleContainer 加载完成: 2/3"));
                break;
            default:
                // The repeated key fails the whole load: nothing of the new table is registered,
                // and the message appears inside the general processing error.
                Assert.Same(earlier, Mgr.tableDic[nameof(T_RoleContainer)]);
                Assert.Equal(["处理二进制数据失败: T_RoleContainer\n" + message], Logs.Errors);
                break;
        }
    }

    // ---- headers that do not fit the table ----

    [Theory]
    [InlineData("f_nothing")] // no such field
    [InlineData("F_BZID")] // names are matched exactly
    [InlineData("")]
    [InlineData("f_bzlx")] // an int field, but the unit table is keyed by text
    public void A_key_field_the_table_cannot_use_leaves_the_earlier_table_in_place(string keyName)
    {
        var earlier = new T_RoleContainer();
        Mgr.tableDic[nameof(T_RoleContainer)] = earlier;

        // Only the name in the header is exchanged and the rows stay sound, so the refusal can
        // come from nothing but the key field.
        Mgr.ProcessBinaryData<T_RoleContainer, T_Role>(WithKeyName(TableFile.Write("f_bzid", TableSamples.Roles()), keyName));

        Assert.Same(earlier, Mgr.tableDic[nameof(T_RoleContainer)]);
        Assert.StartsWith("处理二进制数据失败: T_RoleContainer\n", Assert.Single(Logs.Errors));
    }

    [Fact]
    public void Difficulties_keyed_by_a_text_field_are_refused()
    {
        // The reverse mismatch: f_ndmc exists but holds text, while this table is keyed by
        // integers.
        Mgr.ProcessBinaryData<T_DifficultyContainer, T_Difficulty>(TableFile.Write("f_ndmc", TableSamples.Difficulties()));

        Assert.Empty(Mgr.tableDic);
        Assert.StartsWith("处理二进制数据失败: T_DifficultyContainer\n", Assert.Single(Logs.Errors));
    }

    /// <summary>
    /// The three inputs end at different points: before the row count, inside it, and after a
    /// complete count of 1 but with only two bytes of the key name's length.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 0, 0 })]
    [InlineData(new byte[] { 1, 0, 0, 0, 6, 0 })]
    public void A_header_cut_short_is_a_processing_error(byte[] bytes)
    {
        Mgr.ProcessBinaryData<T_RoleContainer, T_Role>(bytes);

        Assert.Empty(Mgr.tableDic);
        Assert.StartsWith("处理二进制数据失败: T_RoleContainer\n", Assert.Single(Logs.Errors));
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(1_000_000)]
    [InlineData(-1)]
    public void A_key_name_length_beyond_the_data_is_a_processing_error(int length)
    {
        var bytes = TableFile.Write("f_bzid", TableSamples.Roles());
        // The length of the key name starts at offset 4, right behind the row count. Too large and
        // negative lengths have to end in the same logged error, with no table registered.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), length);

        Mgr.ProcessBinaryData<T_RoleContainer, T_Role>(bytes);

        Assert.Empty(Mgr.tableDic);
        Assert.StartsWith("处理二进制数据失败: T_RoleContainer\n", Assert.Single(Logs.Errors));
    }

    // ---- data that ends early or lies about its lengths ----

    [Fact]
    public void A_file_cut_in_a_row_keeps_the_rows_before_and_logs_each_unreadable_field()
    {
        var rows = TableSamples.Roles()[..3];
        var full = TableFile.Write("f_bzid", rows);
        // The header now promises four rows although three were written, so the cut leaves one row
        // broken and one wholly absent.
        BinaryPrimitives.WriteInt32LittleEndian(full, 4);
        // The header has the same size in both files, so the length of the two-row file is also
        // the offset at which row 3 begins.
        var firstTwo = TableFile.Write("f_bzid", rows[..2]).Length;
        // Row 3 keeps its id and one byte of its name's length.
        var cut = full[..(firstTwo + 4 + Encoding.UTF8.GetByteCount(rows[2].f_bzid) + 1)];

        Mgr.ProcessBinaryData<T_RoleContainer, T_Role>(cut);

        var table = Mgr.GetTable<T_RoleContainer>()!;
        Assert.Equal(["1001", "1002"], table.dataDic.Keys);
        Assert.True(Logs.Contains(LogLevel.Info, "T_RoleContainer 加载完成: 2/4"));
        var fieldErrors = Logs.Errors.Where(e => e.StartsWith("读取字段失败: ", StringComparison.Ordinal)).ToList();
        // Only the id of row 3 can be read. Each remaining field logs its own failure, in the
        // order of T_Role.Fields, and the row is then left out although its key is known.
        Assert.Equal(T_Role.Fields.Skip(1).Select(f => "读取字段失败: " + f.Name), fieldErrors.Select(e => e[..e.IndexOf('\n')]));
        // The fourth row, which has no bytes at all, costs one line, not sixteen.
        Assert.Single(Logs.Errors.Except(fieldErrors));
    }

    [Fact]
    public void A_row_count_the_data_cannot_hold_reads_what_is_there_and_stops()
    {
        var bytes = TableFile.Write("f_bzid", TableSamples.Roles()[..2]);
        BinaryPrimitives.WriteInt32LittleEndian(bytes, int.MaxValue);

        Mgr.ProcessBinaryData<T_RoleContainer, T_Role>(bytes);

        Assert.Equal(2, Mgr.GetTable<T_RoleContainer>()!.dataDic.Count);
        Assert.True(Logs.Contains(LogLevel.Info, $"T_RoleContainer 加载完成: 2/{int.MaxValue}"));
        var error = Assert.Single(Logs.Errors);
        // The error names the rows given up: two were read, so int.MaxValue - 2 = 2147483645
        // remain. Without the early stop the loop would run on for all of them.
        Assert.Contains((int.MaxValue - 2).ToString(System.Globalization.CultureInfo.InvariantCulture), error);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(64)] // just more than the bytes left
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_text_length_that_does_not_fit_fails_that_field_only(int length)
    {
        var rows = TableSamples.Roles()[..2];
        var bytes = TableFile.Write("f_bzid", rows);
        // The last field of the last row is f_jineng, "无": its length sits 7 bytes before the end.
        var lengthAt = bytes.Length - 4 - Encoding.UTF8.GetByteCount(rows[1].f_jineng);
        // Guards the offset just worked out: "无" takes 3 bytes in UTF-8, so any other value means
        // the sample or the layout has changed.
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(lengthAt)));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(lengthAt), length);

        Mgr.ProcessBinaryData<T_RoleContainer, T_Role>(bytes);

        // One unreadable field costs its whole row, so only the first row is kept. Being the last
        // field, it has nothing after it to misread, hence a single error.
        Assert.Equal(["1001"], Mgr.GetTable<T_RoleContainer>()!.dataDic.Keys);
        Assert.StartsWith("读取字段失败: f_jineng\n", Assert.Single(Logs.Errors));
        Assert.True(Logs.Contains(LogLevel.Info, "T_RoleContainer 加载完成: 1/2"));
    }

    // ---- reading rows and fields ----

    [Fact]
    public void A_field_type_the_format_does_not_know_ends_the_row_where_it_stands()
    {
        // The bytes would make a valid text "xy" and an integer. A reader that merely skipped the
        // unknown field could go on with them and move the position, which the check on 0 rules
        // out.
        var bytes = new byte[] { 2, 0, 0, 0, (byte)'x', (byte)'y', 9, 9, 9, 9 };
        var position = 0;

        var row = Mgr.ReadTableRow(bytes, ref position, OddRow.Fields, out var isValid);

        Assert.Null(row);
        Assert.False(isValid);
        Assert.Equal(0, position); // neither the unknown field nor the ones after it were read
        Assert.Equal(["不支持的类型: 99"], Logs.Errors);
    }

    [Fact]
    public void Rows_that_can_never_be_read_stop_at_the_first_that_makes_no_progress()
    {
        // The header claims int.MaxValue rows and the key "id"; a complete text and an integer
        // follow. Since the unknown field comes first, reading a row consumes nothing, and going
        // on would log the same failure 2147483647 times.
        byte[] bytes = [0xFF, 0xFF, 0xFF, 0x7F, 2, 0, 0, 0, (byte)'i', (byte)'d', 1, 0, 0, 0, (byte)'x', 9, 9, 9, 9];

        Mgr.ProcessBinaryData<OddContainer, OddRow>(bytes);

        Assert.Empty(Mgr.GetTable<OddContainer>()!.dataDic);
        var errors = Logs.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Equal("不支持的类型: 99", errors[0]);
        // The second error is the one that ends the loop; the table is still registered, but
        // empty.
        Assert.StartsWith("OddContainer ", errors[1]);
        Assert.True(Logs.Contains(LogLevel.Info, $"OddContainer 加载完成: 0/{int.MaxValue}"));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", true)]
    [InlineData("1001", true)]
    public void A_key_needs_a_value_and_the_empty_text_is_one(string? key, bool valid)
    {
        // Only null counts as missing. The row number is passed in just for the message, which is
        // why 7 shows up there.
        Assert.Equal(valid, Mgr.ValidateKey(key, typeof(T_Role), 7));
        Assert.Equal(valid ? [] : ["空键值: T_Role 行7"], Logs.Errors);
    }

    [Fact]
    public void The_integer_key_zero_is_a_value()
    {
        // Zero is the default of int but still a key; a check against default values would wrongly
        // refuse it.
        Assert.True(Mgr.ValidateKey(0, typeof(T_Difficulty), 1));
        AssertNoErrors();
    }

    // ---- fetching and checking tables ----

    [Fact]
    public void Fetching_a_table_that_is_not_loaded_logs_and_gives_nothing()
    {
        Assert.Null(Mgr.GetTable<T_RoleContainer>());
        Assert.Equal(["表不存在: T_RoleContainer"], Logs.Errors);
    }

    [Fact]
    public void The_integrity_check_passes_a_loaded_table_and_counts_its_rows()
    {
        Mgr.ProcessBinaryData<T_GameLevelContainer, T_GameLevel>(TableFile.Write("f_gkid", TableSamples.Levels()));

        Mgr.VerifyTableIntegrity<T_GameLevelContainer>();

        Assert.True(Logs.Contains(LogLevel.Info, "表 T_GameLevelContainer 完整性验证通过 - 共 2 条记录"));
        AssertNoErrors();
    }

    [Fact]
    public void The_integrity_check_of_a_table_that_is_not_loaded_fails()
    {
        // Nothing has been loaded in this test, and the check reports that with its own message,
        // not with the one GetTable logs.
        Mgr.VerifyTableIntegrity<T_RewardContainer>();

        Assert.Equal(["验证失败: 表 T_RewardContainer 未加载"], Logs.Errors);
    }

    [Fact]
    public void The_integrity_check_names_a_table_without_a_map()
    {
        // Tables are registered under their container's type name, so placing an object under
        // nameof makes it visible to the check without loading a file.
        Mgr.tableDic[nameof(NoMapContainer)] = new NoMapContainer();
        Mgr.tableDic[nameof(ListContainer)] = new ListContainer();

        Mgr.VerifyTableIntegrity<NoMapContainer>();
        Mgr.VerifyTableIntegrity<ListContainer>();

        // Implementing ITableContainer is not enough: the first container has no dataDic field,
        // the second has one that is a list. The two cases get different messages.
        Assert.Equal(["验证失败: NoMapContainer 缺少 dataDic 字段", "验证失败: ListContainer.dataDic 不是字典类型"], Logs.Errors);
    }

    [Fact]
    public void The_integrity_check_lists_every_repeated_key()
    {
        Mgr.tableDic[nameof(RepeatingContainer)] = new RepeatingContainer();

        Mgr.VerifyTableIntegrity<RepeatingContainer>();

        // "a" and 7 each occur twice and "b" once, so two keys are reported. The type is given
        // because keys of different types may look alike as text.
        Assert.Equal(
            ["表 RepeatingContainer 完整性验证失败 - 发现 2 个重复键:", "重复键: a (类型: String)", "重复键: 7 (类型: Int32)"],
            Logs.Errors);
    }

    // ---- loading files ----

    [Fact]
    public void Starting_the_data_loads_all_five_tables_in_order_from_the_read_only_folder()
    {
        // The folder has to be set and filled before InitData, which looks for the files there.
        var shipped = UseShippedFolder();
        TableSamples.WriteShippedTables(shipped);

        Mgr.InitData();

        // Loading finishes while the host runs, so the test steps it until all five tables are
        // registered. The ordered list of log lines then shows that they finished in the fixed
        // order.
        Assert.True(Host.RunUntil(() => Mgr.tableDic.Count == 5, 5_000_000));
        var finished = Logs.Messages(LogLevel.Info).Where(m => m.Contains(" 加载完成: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            ["T_RoleContainer 加载完成: 5/5", "T_RewardContainer 加载完成: 3/3", "T_PlayerLevelContainer 加载完成: 3/3", "T_DifficultyContainer 加载完成: 3/3", "T_GameLevelContainer 加载完成: 2/2"],
            finished);
        Assert.Equal("2001", Mgr.GetTable<T_GameLevelContainer>()!.dataDic["1_2"].f_gkjd);
        AssertNoErrors();
    }

    [Fact]
    public void A_missing_table_file_is_logged_and_the_others_still_load()
    {
        var shipped = UseShippedFolder();
        TableSamples.WriteShippedTables(shipped, except: nameof(T_Reward));

        Mgr.InitData();

        // The level table finishes last in the load order, so once it is there the missing file
        // has been dealt with too. Waiting for five tables would never succeed here.
        Assert.True(Host.RunUntil(() => Mgr.tableDic.ContainsKey(nameof(T_GameLevelContainer)), 5_000_000));
        Assert.Equal(4, Mgr.tableDic.Count);
        var path = Mgr.GetBinaryFilePath("T_Reward.qelm");
        Assert.Equal(Path.Combine(shipped, "Binary", "T_Reward.qelm"), path);
        Assert.Equal(["加载失败: " + path + "\nError: " + FileReadWork.MissingFileError], Logs.Errors);
    }

    [Fact]
    public void Loading_one_table_reads_its_file_off_the_main_thread()
    {
        TableSamples.WriteShippedTables(UseShippedFolder());

        Mgr.LoadTable<T_DifficultyContainer, T_Difficulty>();

        // The call only starts the read; the table appears once the host runs. Code that needs it
        // straight after LoadTable would not find it.
        Assert.False(Mgr.tableDic.ContainsKey(nameof(T_DifficultyContainer))); // not in the starting call
        Assert.True(Host.RunUntil(() => Mgr.tableDic.ContainsKey(nameof(T_DifficultyContainer)), 5_000_000));
        Assert.Single(Mgr.tableDic);
    }

    [Fact]
    public void The_direct_load_reads_a_file_at_once_and_names_a_missing_one()
    {
        var shipped = UseShippedFolder();
        TableSamples.WriteShippedTables(shipped, except: nameof(T_PlayerLevel));

        // Unlike LoadTable, this call has the table registered when it returns, so no host steps
        // are needed before the checks.
        Mgr.LoadTableDesktop<T_RewardContainer, T_Reward>();
        Mgr.LoadTableDesktop<T_PlayerLevelContainer, T_PlayerLevel>();

        Assert.Equal(3, Mgr.GetTable<T_RewardContainer>()!.dataDic.Count);
        Assert.Equal(["文件不存在: " + Path.Combine(shipped, "Binary", "T_PlayerLevel.qelm")], Logs.Errors);
    }

    [Fact]
    public void The_direct_load_logs_a_file_it_cannot_read()
    {
        var shipped = UseShippedFolder();
        // A folder where the file should be: it exists as a name but cannot be read as a file.
        Directory.CreateDirectory(Path.Combine(shipped, "Binary", "T_Role.qelm"));

        Mgr.LoadTableDesktop<T_RoleContainer, T_Role>();
        Mgr.LoadTable<T_RoleContainer, T_Role>();
        // The direct load logs at once, the other one only while the host runs, so the test waits
        // for the second message. This also fixes their order in the log.
        Host.RunUntil(() => Logs.Errors.Count() >= 2, 5_000_000);

        Assert.Empty(Mgr.tableDic);
        var errors = Logs.Errors.ToList();
        // The direct load treats the folder as a missing file, whereas the other tries to read it
        // and passes on the error text. That text is not compared, since it comes from the read
        // itself.
        Assert.Equal("文件不存在: " + Path.Combine(shipped, "Binary", "T_Role.qelm"), errors[0]);
        Assert.StartsWith("加载失败: " + Path.Combine(shipped, "Binary", "T_Role.qelm") + "\nError: ", errors[1]);
    }

    /// <summary>
    /// Points the host at a new folder below the test's temporary one and returns its path. It must
    /// run before any load; the table files are expected in its "Binary" subfolder.
    /// </summary>
    private string UseShippedFolder()
    {
        var shipped = Path.Combine(TempFolder, "shipped");
        Directory.CreateDirectory(shipped);
        Host.Folders = new DataFolders(shipped, TempFolder, Path.Combine(TempFolder, "config"));
        return shipped;
    }

    /// <summary>The same table file with another key field name in its header.</summary>
    private static byte[] WithKeyName(byte[] bytes, string keyName)
    {
        // The rows begin after two 4-byte numbers and the old name, at 8 + 6 = 14 for "f_bzid".
        // Reading the old length from the data keeps this right for other names.
        var rowsAt = 8 + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
        var name = Encoding.UTF8.GetBytes(keyName);
        var header = new byte[8];
        bytes.AsSpan(0, 4).CopyTo(header);
        // The length counts UTF-8 bytes, not characters; it must match the name written behind it,
        // or the rows would be read from the wrong place.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), name.Length);
        return [.. header, .. name, .. bytes.AsSpan(rowsAt)];
    }

    // ---- fixtures ----

    /// <summary>A row with a field of a type the table format does not know.</summary>
    public sealed class OddRow : IRecord<OddRow>
    {
        public string id = string.Empty;
        public int after;

        /// <summary>
        /// The unknown field stands first on purpose: reading must fail before "id" and "after",
        /// which shows that nothing of the row is consumed.
        /// </summary>
        public static IReadOnlyList<TableField<OddRow>> Fields { get; } =
        [
            new UnknownField<OddRow>("picture"),
            Field.String<OddRow>("id", r => r.id, (r, v) => r.id = v!),
            Field.Int<OddRow>("after", r => r.after, (r, v) => r.after = v),
        ];
    }

    public sealed class OddContainer : TableContainer<string, OddRow>
    {
    }

    /// <summary>
    /// Casting 99 yields a field type the reader has no case for, and the number comes back in its
    /// error message.
    /// </summary>
    private sealed class UnknownField<TRow>(string name) : TableField<TRow>(name, (TableFieldType)99)
    {
    }

    /// <summary>
    /// Fulfils the interface but has no dataDic, so the integrity check finds no map to examine.
    /// </summary>
    private sealed class NoMapContainer : ITableContainer
    {
        public Type KeyType => typeof(string);

        public Type RowType => typeof(T_Role);

        public int Count => 0;

        public IEnumerable<object> Keys => [];
    }

    private sealed class ListContainer : ITableContainer
    {
        /// <summary>
        /// Has the name the check looks for but is a list, not a dictionary.
        /// </summary>
        public List<T_Role> dataDic = [];

        public Type KeyType => typeof(string);

        public Type RowType => typeof(T_Role);

        public int Count => dataDic.Count;

        public IEnumerable<object> Keys => [];
    }

    /// <summary>A registered table whose map reports some keys twice.</summary>
    private sealed class RepeatingContainer : ITableContainer
    {
        public RepeatingMap dataDic = new();

        public Type KeyType => typeof(object);

        public Type RowType => typeof(T_Role);

        public int Count => dataDic.Count;

        public IEnumerable<object> Keys => dataDic.Keys.Cast<object>();
    }

    /// <summary>
    /// A real Hashtable cannot hold a key twice, so repeated keys can only be simulated by
    /// overriding Keys. The table itself stays empty and Count remains 0; the duplicates are found
    /// only by walking Keys.
    /// </summary>
    private sealed class RepeatingMap : Hashtable
    {
        public override ICollection Keys => new object[] { "a", 7, "a", "b", 7 };
    }
}
