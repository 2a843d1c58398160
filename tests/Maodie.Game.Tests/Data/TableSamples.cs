/*
 * Builds small fixed rows for five game tables and serialises them to files that tests can load as
 * shipped data. The row methods make new objects on every call, so a test may alter what it gets
 * without touching another test. WriteShippedTables passes those rows through TableFile.Write
 * together with the name of the key field, and SameFields compares two rows through the field list
 * that the row type itself supplies.
 */
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.ExcelData.Schema;

namespace Maodie.Game.Tests.Data;

/// <summary>Small, valid rows of the five tables and the files made from them.</summary>
internal static class TableSamples
{
    /// <summary>
    /// Fields without a parameter get fixed numbers. The fractions used here (1.5, 0.75, 2.25,
    /// 0.125) are exact in binary, so they can be compared for equality after a round trip. The
    /// description follows the name: the default gives "会挠人的耄耋".
    /// </summary>
    public static T_Role Role(string id, string name = "耄耋", int kind = 0, int stock = 0) => new()
    {
        f_bzid = id,
        f_bzmc = name,
        f_bzlx = kind,
        f_bzxl = 120,
        f_bzgj = 15,
        f_bzfy = 3,
        f_bzys = 1.5f,
        f_bzgjjg = 0.75f,
        f_bzgjjl = 2.25f,
        f_bzqd = 4,
        f_bzshj = 30,
        f_bl1 = 0.125f,
        f_bzjy = 9,
        f_num = stock,
        f_miaoshu = "会挠人的" + name,
        f_jineng = "无",
    };

    public static T_Role[] Roles() =>
    [
        Role("1001", "普通耄耋", stock: 3),
        Role("1002", "樱桃炸弹耄耋", stock: 1),
        Role("1003", "导弹耄耋", kind: 9),
        Role("2000", "基地0", kind: 1),
        Role("2001", "基地1", kind: 1),
    ];

    /// <summary>
    /// The names repeat those of rows in Roles, so rename them together.
    /// </summary>
    public static T_Reward[] Rewards() =>
    [
        new() { f_jlid = "1_1", f_jlname = "普通耄耋", f_jlsl = 1, f_jlbl1 = 0.5f, f_jlbl2 = 0.25f, f_jlbl3 = 0.125f },
        new() { f_jlid = "2_1", f_jlname = "导弹耄耋", f_jlsl = 2, f_jlbl1 = 0.1f, f_jlbl2 = 0.6f, f_jlbl3 = 0.3f },
        new() { f_jlid = "4_1", f_jlname = "樱桃炸弹耄耋", f_jlsl = 5, f_jlbl1 = 0f, f_jlbl2 = 0f, f_jlbl3 = 1f },
    ];

    public static T_PlayerLevel[] PlayerLevels() =>
    [
        new() { f_djid = "1", f_djmc = "一级", f_djjy = 0, f_yaoshi1 = 10, level = 1 },
        new() { f_djid = "2", f_djmc = "二级", f_djjy = 100, f_yaoshi1 = 15, level = 2 },
        new() { f_djid = "3", f_djmc = "三级", f_djjy = 300, f_yaoshi1 = 20, level = 3 },
    ];

    /// <summary>
    /// The key is an int here, and the ids jump from 2 to 11, so a row's position can't stand in
    /// for its id.
    /// </summary>
    public static T_Difficulty[] Difficulties() =>
    [
        new() { f_ndid = 1, f_ndmc = "简单", isShow = true, isDone = false },
        new() { f_ndid = 2, f_ndmc = "普通", isShow = false, isDone = false },
        new() { f_ndid = 11, f_ndmc = "无尽", isShow = false, isDone = true },
    ];

    /// <summary>
    /// The f_gkjd values "2000" and "2001" are also ids of the two kind 1 rows in Roles.
    /// </summary>
    public static T_GameLevel[] Levels() =>
    [
        new() { f_gkid = "1_1", f_gkname = "第一关", f_gknd = 1, f_gklevel = 1, f_gkqd = 10, f_gkzengq = 1.2f, f_gkzbc = 3, f_gkjd = "2000", f_gkxlbl = 1f, f_gkgjbl = 1f, f_gkfybl = 1f, f_gktgjy = 50 },
        new() { f_gkid = "1_2", f_gkname = "第二关", f_gknd = 1, f_gklevel = 2, f_gkqd = 14, f_gkzengq = 1.25f, f_gkzbc = 4, f_gkjd = "2001", f_gkxlbl = 1.5f, f_gkgjbl = 1f, f_gkfybl = 0.5f, f_gktgjy = 60 },
    ];

    /// <summary>Writes the five table files into the "Binary" folder under <paramref name="readOnlyFolder"/>.</summary>
    public static void WriteShippedTables(string readOnlyFolder, params string[] except)
    {
        var folder = Path.Combine(readOnlyFolder, "Binary");
        Directory.CreateDirectory(folder);
        void Put(string rowType, byte[] bytes)
        {
            // Names must match the row type exactly: "T_Role" leaves out that one file. A skipped
            // file that already exists stays as it is.
            if (!except.Contains(rowType))
            {
                File.WriteAllBytes(Path.Combine(folder, rowType + TableFile.Extension), bytes);
            }
        }

        Put(nameof(T_Role), TableFile.Write("f_bzid", Roles()));
        Put(nameof(T_Reward), TableFile.Write("f_jlid", Rewards()));
        Put(nameof(T_PlayerLevel), TableFile.Write("f_djid", PlayerLevels()));
        Put(nameof(T_Difficulty), TableFile.Write("f_ndid", Difficulties()));
        Put(nameof(T_GameLevel), TableFile.Write("f_gkid", Levels()));
    }

    /// <summary>True when every field of the two rows holds the same value.</summary>
    public static bool SameFields<TRow>(TRow a, TRow b)
        where TRow : IRecord<TRow>, new() =>
        TRow.Fields.All(f => Equals(f.GetValue(a), f.GetValue(b)));
}
