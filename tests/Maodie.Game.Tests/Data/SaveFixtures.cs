/*
 * Builds save data out of extreme and odd values, and checks that what a save gives back equals
 * what went in. EveryRoot pairs one root of each kind with its file name, and the builders behind
 * it can also be called alone. AssertSameRoot chooses the comparison by the type of the expected
 * root and passes it down through AssertSameList to AssertSameRecord, which walks the fields the
 * record type itself lists. The builders make new objects on each call, so a test may change what
 * it receives.
 */
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.ExcelData.Schema;
using Maodie.Game.游戏逻辑.数据结构;

namespace Maodie.Game.Tests.Data;

/// <summary>Sample save roots and field-by-field comparison of records.</summary>
internal static class SaveFixtures
{
    public const string ProbeLibrary = "Probe, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// A null name goes past the non-null declaration on purpose and makes the description null
    /// too, so one row carries two null texts beside an empty one. The figures include both ends of
    /// int and the smallest positive float.
    /// </summary>
    public static T_Role Role(string id, string? name, int stock, float speed = 1.5f) => new()
    {
        f_bzid = id,
        f_bzmc = name!,
        f_bzlx = 2,
        f_bzxl = 120,
        f_bzgj = 35,
        f_bzfy = -4,
        f_bzys = speed,
        f_bzgjjg = 0.75f,
        f_bzgjjl = 12.25f,
        f_bzqd = int.MaxValue,
        f_bzshj = int.MinValue,
        f_bl1 = float.Epsilon,
        f_bzjy = 7,
        f_num = stock,
        f_miaoshu = name is null ? null! : "会飞的" + name + "，喵！🐾",
        f_jineng = string.Empty,
    };

    /// <summary>The player's units: Chinese texts, null texts, a repeated row, spare capacity.</summary>
    public static List<T_Role> Units()
    {
        // Fourteen rows go into room for sixteen, so Count and Capacity differ and AssertSameList
        // can tell whether the capacity came back as well.
        var list = new List<T_Role>(16);
        for (var i = 0; i < 12; i++)
        {
            // Gives ids "100" to "111", stock 0 to 33 and speed 0 to 5.5, so the row "200" added
            // below has an id of its own.
            list.Add(Role("1" + i.ToString("00"), "耄耋" + i, i * 3, i * 0.5f));
        }

        list.Add(Role("200", null, 0));
        // Puts the first object in a second time rather than an equal copy. The comparison here
        // looks at values only, not at whether both places share one object.
        list.Add(list[0]);
        return list;
    }

    public static List<T_Difficulty> Difficulties() =>
    [
        new T_Difficulty { f_ndid = 1, f_ndmc = "简单", isShow = true, isDone = true },
        new T_Difficulty { f_ndid = 2, f_ndmc = "困难", isShow = true, isDone = false },
        new T_Difficulty { f_ndid = 99, f_ndmc = null!, isShow = false, isDone = true },
    ];

    public static List<T_GameLevel> Levels() =>
    [
        new T_GameLevel
        {
            // NaN, negative infinity and -0 are values that a plain == or a detour through text
            // could lose unnoticed.
            f_gkid = "1_1", f_gkname = "第一关", f_gknd = 1, f_gklevel = 1, f_gkqd = 100, f_gkzengq = 1.2f,
            f_gkzbc = 5, f_gkjd = "森林", f_gkxlbl = float.NaN, f_gkgjbl = float.NegativeInfinity, f_gkfybl = -0f, f_gktgjy = 30,
        },
        new T_GameLevel { f_gkid = "1_2", f_gkname = string.Empty, f_gkjd = null!, f_gkxlbl = float.MaxValue },
    ];

    public static PlayerData Player() => new() { playerKey1 = 0, playerLevel = 3, playerExp = 150, playerBaseLevel = 2 };

    /// <summary>One save of every root kind, by file name.</summary>
    public static IEnumerable<(string File, object Root)> EveryRoot()
    {
        yield return ("playerMaodieList", Units());
        yield return ("difficultyList", Difficulties());
        yield return ("gameLevelList", Levels());
        yield return ("PlayerData", Player());
    }

    public static void AssertSameRecord<T>(T expected, T actual)
        where T : class, IRecord<T>, new()
    {
        Assert.NotNull(actual);
        // Only what T.Fields lists is compared; a field missing from that list would differ
        // without failing here.
        foreach (var field in T.Fields)
        {
            // Equals rather than == so that NaN matches NaN and -0 does not match 0.
            var want = field.GetValue(expected);
            var got = field.GetValue(actual);
            // Equals on boxed floats accepts NaN against NaN but also 0 against -0; SameSign is
            // the half that tells the two zeros apart.
            Assert.True(Equals(want, got) && SameSign(want, got), $"{typeof(T).Name}.{field.Name}: expected {want}, got {got}");
        }
    }

    public static void AssertSameList<T>(List<T> expected, List<T> actual)
        where T : class, IRecord<T>, new()
    {
        // The count is checked first, so the loop below can index both lists by the expected
        // length.
        Assert.Equal(expected.Count, actual.Count);
        Assert.Equal(expected.Capacity, actual.Capacity);
        for (var i = 0; i < expected.Count; i++)
        {
            AssertSameRecord(expected[i], actual[i]);
        }
    }

    /// <summary>Compares any two roots of the same kind.</summary>
    public static void AssertSameRoot(object expected, object? actual)
    {
        switch (expected)
        {
            case List<T_Role> roles:
                // IsType accepts the exact type only and fails on null, so a missing root is
                // reported here, before any field is read.
                AssertSameList(roles, Assert.IsType<List<T_Role>>(actual));
                break;
            case List<T_Difficulty> difficulties:
                AssertSameList(difficulties, Assert.IsType<List<T_Difficulty>>(actual));
                break;
            case List<T_GameLevel> levels:
                AssertSameList(levels, Assert.IsType<List<T_GameLevel>>(actual));
                break;
            case PlayerData player:
                AssertSameRecord(player, Assert.IsType<PlayerData>(actual));
                break;
            default:
                throw new ArgumentException("Not a save root: " + expected.GetType());
        }
    }

    /// <summary>The offset of <paramref name="pattern"/> in <paramref name="data"/>; fails when absent.</summary>
    public static int IndexOf(byte[] data, byte[] pattern)
    {
        var at = data.AsSpan().IndexOf(pattern);
        Assert.True(at >= 0, "pattern not found: " + Convert.ToHexString(pattern));
        return at;
    }

    /// <summary>
    /// Looks at floats only and lets other values through, since Equals has judged them. For 0
    /// against -0, IsNegative gives false and true, so the pair is refused; a NaN passes whatever
    /// its sign bit.
    /// </summary>
    private static bool SameSign(object? a, object? b) =>
        a is not float x || b is not float y || float.IsNaN(x) || float.IsNegative(x) == float.IsNegative(y);
}
