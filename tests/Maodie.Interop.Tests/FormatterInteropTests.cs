/*
 * Runs named object graphs of the game's record classes through both SaveFileFormat and
 * BinaryFormatter. Three theories share the same cases: both write and the bytes are compared,
 * ours writes and the formatter reads, the formatter writes and ours reads. The formatter works on
 * this assembly's copy classes, so Mirror converts a game graph before it is serialized and
 * compares the two kinds afterwards. AllCases holds factories, so each test builds a fresh graph,
 * and a separate fact covers a list that was changed after it was made.
 */
using System.Collections;
using System.Runtime.Serialization.Formatters.Binary;
using Maodie.Game.ExcelData.Schema;
using GameDifficulty = Maodie.Game.ExcelData.DataClass.T_Difficulty;
using GameLevel = Maodie.Game.ExcelData.DataClass.T_GameLevel;
using GamePlayer = Maodie.Game.游戏逻辑.数据结构.PlayerData;
using GameRole = Maodie.Game.ExcelData.DataClass.T_Role;

namespace Maodie.Interop.Tests;

/// <summary>
/// Our save files against the common formatter of the same format: the same graph gives the same
/// bytes, and each side reads what the other wrote.
/// </summary>
public class FormatterInteropTests
{
    /// <summary>Our format, naming its records in this assembly, where the formatter finds the copies.</summary>
    private static readonly SaveFileFormat Format = new(typeof(T_Role).Assembly.FullName!);

    /// <summary>
    /// Hands out the keys alone, so a test case is identified by a readable string and the test
    /// looks its factory up in AllCases.
    /// </summary>
    public static TheoryData<string> Cases() => [.. AllCases.Keys];

    /// <summary>
    /// Spare slots are Capacity minus Count, and they are written as a run of nulls. Units(1, 256)
    /// leaves 255 of them and Units(1, 257) leaves 256, which is either side of what a one-byte
    /// count can hold. Null rows at the end join that run: five rows ending in a null with Capacity
    /// 9 end in five nulls.
    /// </summary>
    private static readonly Dictionary<string, Func<object>> AllCases = new()
    {
        ["player record"] = () => new GamePlayer { playerKey1 = 0, playerLevel = 3, playerExp = 150, playerBaseLevel = 2 },
        ["player record, extreme numbers"] = () => new GamePlayer { playerKey1 = int.MinValue, playerLevel = int.MaxValue, playerExp = -1 },
        ["empty unit list"] = () => Units(0, 0),
        ["empty unit list with room"] = () => Units(0, 10),
        ["one unit, no spare slot"] = () => Units(1, 1),
        ["units with one spare slot"] = () => Units(3, 4),
        ["units with 255 spare slots"] = () => Units(1, 256),
        ["units with 256 spare slots"] = () => Units(1, 257),
        ["twelve units, Chinese texts"] = () => Units(12, 16),
        ["a unit listed twice in a row"] = () => WithRepeat(Units(4, 8), 1, 2),
        ["a unit listed twice apart"] = () => WithRepeat(Units(4, 8), 0, 3),
        ["empty rows between units"] = () => new List<GameRole>([Role(1), null!, null!, Role(2), null!]) { Capacity = 9 },
        ["texts shared between rows and members"] = SharedTexts,
        ["all texts null"] = () => new List<GameRole>([new GameRole(), new GameRole()]) { Capacity = 2 },
        ["difficulties"] = () => new List<GameDifficulty>(
        [
            new GameDifficulty { f_ndid = 1, f_ndmc = "简单", isShow = true, isDone = true },
            new GameDifficulty { f_ndid = 2, f_ndmc = "困难", isShow = true },
            new GameDifficulty { f_ndid = 3, f_ndmc = "无尽模式" },
        ]) { Capacity = 4 },
        ["levels with odd floats"] = () => new List<GameLevel>(
        [
            new GameLevel
            {
                // NaN and -0f are here because ordinary comparison says too little about them: -0f
                // equals 0f by value, so only the bytes or the bits show whether the sign
                // survived.
                f_gkid = "1_1", f_gkname = "第一关", f_gknd = 1, f_gklevel = 1, f_gkqd = 100, f_gkzengq = 1.2f, f_gkzbc = 5,
                f_gkjd = "森林", f_gkxlbl = float.NaN, f_gkgjbl = float.NegativeInfinity, f_gkfybl = -0f, f_gktgjy = 30,
            },
            new GameLevel { f_gkid = "1_2", f_gkname = string.Empty, f_gkxlbl = float.Epsilon, f_gkgjbl = float.MaxValue },
        ]),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Same_graph_same_bytes(string name)
    {
        var game = AllCases[name]();

        var ours = Format.Write(game);
        var theirs = Serialize(Mirror.ToMirror(game));

        // Compared as hex text, so that a failure shows the place where the bytes part.
        Assert.Equal(Convert.ToHexString(theirs), Convert.ToHexString(ours));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_formatter_reads_our_files(string name)
    {
        var game = AllCases[name]();

        var read = Deserialize(Format.Write(game));

        Mirror.AssertSame(game, read);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void We_read_the_formatters_files(string name)
    {
        var game = AllCases[name]();

        var read = Format.Read(Serialize(Mirror.ToMirror(game)));

        // Format.Read gives back the game's classes, while AssertSame wants a mirror on its second
        // side, so the result is mirrored once more.
        Mirror.AssertSame(game, Mirror.ToMirror(read));
        // AssertSame looks at values only and would accept two equal copies of a row that was one
        // object, so identity is checked here for the lists.
        if (game is IList list)
        {
            var loaded = (IList)read;
            for (var i = 0; i < list.Count; i++)
            {
                // Compares each pair of rows once. For the unit listed at 0 and 3 of four, the
                // pair (3, 0) must be one object in both lists and the other five pairs must not.
                // Null rows are ruled out, as two nulls would otherwise count as a shared row.
                for (var j = 0; j < i; j++)
                {
                    Assert.Equal(list[i] is not null && ReferenceEquals(list[i], list[j]), loaded[i] is not null && ReferenceEquals(loaded[i], loaded[j]));
                }
            }
        }
    }

    [Fact]
    public void We_read_a_list_the_formatter_wrote_after_many_changes()
    {
        // A list grown by adds and removals has a non-zero change counter and spare capacity.
        var list = new List<T_Role>();
        for (var i = 0; i < 20; i++)
        {
            list.Add(Mirror.Row<GameRole, T_Role>(Role(i)));
        }

        // Leaves rows 0 to 4 and 15 to 19, so the ids read back must be 100 to 104 and 115 to 119.
        // RemoveRange does not shrink the capacity.
        list.RemoveRange(5, 10);

        var read = Assert.IsType<List<GameRole>>(Format.Read(Serialize(list)));

        Assert.Equal(list.Capacity, read.Capacity);
        Assert.Equal(list.Select(r => r.f_bzid), read.Select(r => r.f_bzid));
    }

    /// <summary>
    /// Makes a row whose values depend on i, so that mixed-up rows or members show. Each third row
    /// has a null f_miaoshu and each row an empty f_jineng, which keeps null and empty text apart;
    /// negative, extreme and fractional numbers occur as well.
    /// </summary>
    private static GameRole Role(int i) => new()
    {
        f_bzid = (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture),
        f_bzmc = "耄耋" + i,
        f_bzlx = i % 9,
        f_bzxl = 100 + i,
        f_bzgj = 10 * i,
        f_bzfy = -i,
        f_bzys = 1.5f + i,
        f_bzgjjg = 0.25f * i,
        f_bzgjjl = 12.5f,
        f_bzqd = int.MaxValue - i,
        f_bzshj = int.MinValue + i,
        f_bl1 = i / 3f,
        f_bzjy = i,
        f_num = i * 2,
        f_miaoshu = i % 3 == 0 ? null! : "会飞的猫，喵！🐾" + i,
        f_jineng = string.Empty,
    };

    /// <summary>
    /// The list is built from an array of exactly count rows and then given its capacity, which
    /// must not be below count or the setter throws.
    /// </summary>
    private static List<GameRole> Units(int count, int capacity) =>
        new(Enumerable.Range(0, count).Select(Role).ToArray()) { Capacity = capacity };

    /// <summary>
    /// Puts the same object at both places and drops the row that stood at to. The assignment
    /// raises this list's change counter, but Mirror.List builds a new list and so does not carry
    /// that over.
    /// </summary>
    private static List<GameRole> WithRepeat(List<GameRole> list, int from, int to)
    {
        list[to] = list[from];
        return list;
    }

    /// <summary>
    /// Two text instances are used three times each: one within a row and again in a later row, the
    /// other in neighbouring members and then in the next row. The format writes a text once and
    /// refers back to it afterwards, so sharing changes the bytes.
    /// </summary>
    private static List<GameRole> SharedTexts()
    {
        var name = "共享的名字";
        var a = Role(1);
        var b = Role(2);
        var c = Role(3);
        a.f_bzid = a.f_bzmc = name;
        b.f_miaoshu = b.f_jineng = "相邻";
        c.f_bzmc = name;
        c.f_jineng = b.f_miaoshu;
        return new List<GameRole>([a, b, c]) { Capacity = 3 };
    }

    private static byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        // ToArray returns just the bytes written, without the stream's unused buffer, which would
        // spoil the byte comparison.
        return stream.ToArray();
    }

    private static object Deserialize(byte[] data)
    {
        using var stream = new MemoryStream(data);
        return new BinaryFormatter().Deserialize(stream);
    }
}
