/*
 * Measures turning table data into the game's containers from three starting points: byte arrays
 * in memory, exported files, and the table sources themselves. The set-up does what must stay out
 * of the figures: it exports the shipped sources into a scratch folder, points the host at that
 * folder and encodes generated rows into byte arrays. The loading benchmarks then go through the
 * shared BinaryDataMgr instance, while the source check calls the exporter directly. The row
 * factories compute their values from the arguments alone, so repeated runs measure the same data.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.ExcelData.Schema;

namespace Maodie.Benchmarks;

/// <summary>Building tables from the bytes of their files: one large unit table, and the five at shipped size.</summary>
[MemoryDiagnoser]
public class TableBenchmarks
{
    private HeadlessHost host = null!;
    private byte[] manyUnits = null!;
    private byte[] roles = null!;
    private byte[] rewards = null!;
    private byte[] playerLevels = null!;
    private byte[] difficulties = null!;
    private byte[] levels = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost();

        // The shipped tables, exported afresh from their sources into a scratch data folder.
        var data = Path.Combine(Path.GetTempPath(), "maodie-bench-data");
        // Any diagnostic at all stops the set-up, and the exception carries only the first one, so
        // no timing is taken on tables that were exported with errors.
        var export = Maodie.ContentBuild.Tables.TableExport.Run(Path.Combine(RepoRoot(), "content", "tables"), Path.Combine(data, "Binary"));
        if (export.Diagnostics.Count > 0)
        {
            throw new InvalidOperationException("The table sources have errors: " + export.Diagnostics[0]);
        }

        host.Folders = new Maodie.Engine.Storage.DataFolders(data, data, data);
        // Ids run from 1000 to 10999, and every tenth row is of kind 1, which gives 1,000 such
        // rows among 9,000 of kind 0.
        manyUnits = TableFile.Write("f_bzid", Enumerable.Range(0, 10_000).Select(i => Role(i, i % 10 == 0 ? 1 : 0)).ToArray());
        // The first eleven rows, ids 1000 to 1010, are of kind 1; the generated levels use exactly
        // these ids in f_gkjd, so keep the two ranges in step.
        roles = TableFile.Write("f_bzid", Enumerable.Range(0, 23).Select(i => Role(i, i < 11 ? 1 : 0)).ToArray());
        rewards = TableFile.Write("f_jlid", Enumerable.Range(0, 40).Select(Reward).ToArray());
        playerLevels = TableFile.Write("f_djid", Enumerable.Range(1, 40).Select(PlayerLevel).ToArray());
        difficulties = TableFile.Write("f_ndid", Enumerable.Range(1, 11).Select(Difficulty).ToArray());
        // 110 rows are ten levels for each of the eleven difficulties generated above.
        levels = TableFile.Write("f_gkid", Enumerable.Range(0, 110).Select(Level).ToArray());
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "unit table, 10,000 rows")]
    public void ManyUnits() => BinaryDataMgr.Instance.ProcessBinaryData<T_RoleContainer, T_Role>(manyUnits);

    [Benchmark(Description = "five tables at shipped size")]
    public void ShippedTables()
    {
        // The arrays were encoded in the set-up, so only the reading side is timed here, all five
        // tables in one operation.
        var mgr = BinaryDataMgr.Instance;
        mgr.ProcessBinaryData<T_RoleContainer, T_Role>(roles);
        mgr.ProcessBinaryData<T_RewardContainer, T_Reward>(rewards);
        mgr.ProcessBinaryData<T_PlayerLevelContainer, T_PlayerLevel>(playerLevels);
        mgr.ProcessBinaryData<T_DifficultyContainer, T_Difficulty>(difficulties);
        mgr.ProcessBinaryData<T_GameLevelContainer, T_GameLevel>(levels);
    }

    [Benchmark(Description = "the five shipped tables, read from their files")]
    public void ShippedFiles()
    {
        var mgr = BinaryDataMgr.Instance;
        mgr.LoadTableDesktop<T_RoleContainer, T_Role>();
        mgr.LoadTableDesktop<T_RewardContainer, T_Reward>();
        mgr.LoadTableDesktop<T_PlayerLevelContainer, T_PlayerLevel>();
        mgr.LoadTableDesktop<T_DifficultyContainer, T_Difficulty>();
        mgr.LoadTableDesktop<T_GameLevelContainer, T_GameLevel>();
    }

    /// <summary>What F5 does before the game takes the new values: every check of the five sources (the content lints included) and their conversion, in memory.</summary>
    [Benchmark(Description = "the five shipped sources checked and converted (F5)")]
    public int CheckShippedSources() => Maodie.ContentBuild.Tables.TableExport.Build(Path.Combine(RepoRoot(), "content", "tables")).Tables.Count;

    /// <summary>
    /// The compiler fills in the path of this source file, so callers must pass no argument. Two
    /// steps up from bench/Maodie.Benchmarks is the repository root; moving the file to another
    /// depth means changing the steps.
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    private static string Text(int i) => i.ToString(CultureInfo.InvariantCulture);

    private static T_Role Role(int i, int kind) => new()
    {
        f_bzid = Text(1000 + i),
        f_bzmc = kind == 1 ? "基地" + Text(i) : "耄耋" + Text(i),
        f_bzlx = kind,
        f_bzxl = 100 + i,
        f_bzgj = 10 + (i % 50),
        f_bzfy = i % 7,
        f_bzys = 1.5f,
        f_bzgjjg = 0.8f,
        f_bzgjjl = 2.5f,
        f_bzqd = 1 + (i % 9),
        f_bzshj = 20 * (i % 11),
        f_bl1 = 0.2f,
        f_bzjy = 5,
        f_num = i % 4,
        f_miaoshu = "一只会在战场上挠人的猫咪, 第" + Text(i) + "号",
        f_jineng = "近战攻击",
    };

    /// <summary>
    /// The running index at the end keeps keys unique although the first part only cycles through 1
    /// to 3: index 4 gives "2_4".
    /// </summary>
    private static T_Reward Reward(int i) => new()
    {
        f_jlid = Text(1 + (i % 3)) + "_" + Text(i),
        f_jlname = "耄耋" + Text(i % 12),
        f_jlsl = 1 + (i % 5),
        f_jlbl1 = 0.1f,
        f_jlbl2 = 0.2f,
        f_jlbl3 = 0.3f,
    };

    /// <summary>
    /// Experience grows with the square of the level: 50 at level 1, 80,000 at level 40.
    /// </summary>
    private static T_PlayerLevel PlayerLevel(int level) => new()
    {
        f_djid = Text(level),
        f_djmc = Text(level) + "级",
        f_djjy = level * level * 50,
        f_yaoshi1 = 10 + level,
        level = level,
    };

    private static T_Difficulty Difficulty(int id) => new()
    {
        f_ndid = id,
        f_ndmc = id == 11 ? "无尽模式" : "难度" + Text(id),
        isShow = id == 1,
        isDone = false,
    };

    /// <summary>
    /// Splits the index into difficulty and level, both counted from 1: index 0 gives "1_1", index
    /// 25 gives "3_6" and index 109 gives "11_10".
    /// </summary>
    private static T_GameLevel Level(int i) => new()
    {
        f_gkid = Text((i / 10) + 1) + "_" + Text((i % 10) + 1),
        f_gkname = "第" + Text((i % 10) + 1) + "关",
        f_gknd = (i / 10) + 1,
        f_gklevel = (i % 10) + 1,
        f_gkqd = 10 + i,
        f_gkzengq = 1.2f,
        f_gkzbc = 3 + (i % 4),
        f_gkjd = Text(1000 + (i % 11)),
        f_gkxlbl = 1f,
        f_gkgjbl = 1f,
        f_gkfybl = 1f,
        f_gktgjy = 50,
    };
}
