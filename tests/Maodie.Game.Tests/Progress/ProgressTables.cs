/*
 * Puts tables into BinaryDataMgr for the progression tests, either by loading the shipped ones or
 * by registering rows built here. The row helpers fill in only what the rules under test look at,
 * and each Install overload passes its rows to Register with a matching container and id. Tables
 * end up in the shared tableDic, so they must be in place before GameDataMgr's Load methods run.
 */
using Maodie.Engine.Hosting;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.ExcelData.DataClass;

namespace Maodie.Game.Tests.Progress;

/// <summary>The shipped tables, or small hand-made ones put in their place, for the progression tests.</summary>
internal static class ProgressTables
{
    public static void LoadShipped(HeadlessHost host)
    {
        // InitData does not have the tables ready when it returns, so frames are run until all
        // five are registered. The limit of 2,000 frames turns a load that never ends into a
        // failed test.
        var mgr = BinaryDataMgr.Instance;
        mgr.InitData();
        Assert.True(host.RunUntil(() => mgr.tableDic.Count == 5, maxFrames: 2_000));
    }

    public static void Install(params T_Role[] rows) =>
        Register(new T_RoleContainer(), rows, r => r.f_bzid);

    public static void Install(params T_Reward[] rows) =>
        Register(new T_RewardContainer(), rows, r => r.f_jlid);

    public static void Install(params T_PlayerLevel[] rows) =>
        Register(new T_PlayerLevelContainer(), rows, r => r.f_djid);

    public static void Install(params T_GameLevel[] rows) =>
        Register(new T_GameLevelContainer(), rows, r => r.f_gkid);

    public static void Install(params T_Difficulty[] rows) =>
        Register(new T_DifficultyContainer(), rows, r => r.f_ndid);

    /// <summary>
    /// The default kind 0 makes the row an ordinary unit that LoadRoleData puts into the player's
    /// list.
    /// </summary>
    public static T_Role Unit(string id, string name, int kind = 0, int num = 0) =>
        new() { f_bzid = id, f_bzmc = name, f_bzlx = kind, f_num = num, f_miaoshu = string.Empty, f_jineng = string.Empty };

    /// <summary>
    /// Kind 1 is what sends the row to the base list, where its position, not its id, is its level.
    /// </summary>
    public static T_Role Base(string id, int price, int hp = 100) =>
        new() { f_bzid = id, f_bzmc = "基地" + id, f_bzlx = 1, f_bzshj = price, f_bzxl = hp, f_miaoshu = string.Empty, f_jineng = string.Empty };

    public static T_Reward Reward(string id, string name, int count) =>
        new() { f_jlid = id, f_jlname = name, f_jlsl = count };

    /// <summary>Player-level rows for levels <paramref name="first"/> to <paramref name="last"/>, level n needing 100 n experience.</summary>
    public static T_PlayerLevel[] PlayerLevels(int first, int last) =>
        [.. Enumerable.Range(first, last - first + 1).Select(n => new T_PlayerLevel
        {
            f_djid = n.ToString(System.Globalization.CultureInfo.InvariantCulture),
            f_djmc = n + "级",
            f_djjy = n * 100,
            f_yaoshi1 = n * 10,
            level = n,
        })];

    /// <summary>
    /// The id joins difficulty and level number, so Level(1, 2) has the id 1_2.
    /// </summary>
    public static T_GameLevel Level(int difficulty, int number, int strength = 10, float growth = 1.5f, int waves = 3) =>
        new()
        {
            f_gkid = difficulty + "_" + number,
            f_gkname = "第" + number + "关",
            f_gknd = difficulty,
            f_gklevel = number,
            f_gkqd = strength,
            f_gkzengq = growth,
            f_gkzbc = waves,
            f_gkjd = "3001",
        };

    public static T_Difficulty Difficulty(int id, bool shown = false) =>
        new() { f_ndid = id, f_ndmc = "难度" + id, isShow = shown };

    private static void Register<TContainer, TKey, TRow>(TContainer container, TRow[] rows, Func<TRow, TKey> key)
        where TContainer : TableContainer<TKey, TRow>
        where TKey : notnull
    {
        foreach (var row in rows)
        {
            // Add throws on a repeated key, so the rows of one call need different ids.
            container.dataDic.Add(key(row), row);
        }

        // Tables are stored under the container's type name. Assigning replaces a table of the
        // same type, so a second Install of the same row type drops the earlier rows, while other
        // tables stay.
        BinaryDataMgr.Instance.tableDic[typeof(TContainer).Name] = container;
    }
}
