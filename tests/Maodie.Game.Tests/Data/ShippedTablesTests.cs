/*
 * Runs the game's start-up load on the built tables and compares each row count with the CSV
 * source it came from, so rows lost or added between source and loaded table show up.
 */
using Maodie.Engine.Diagnostics;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Tests;

namespace Maodie.Game.Tests.Data;

/// <summary>The tables the build puts beside the executable load through the game's own loader.</summary>
public sealed class ShippedTablesTests : HostTest
{
    [Fact]
    public void The_start_up_load_registers_all_five_shipped_tables_without_errors()
    {
        var mgr = BinaryDataMgr.Instance;
        mgr.InitData();

        // Loading spreads over frames, so the counts are read only after the fifth table is in.
        Assert.True(Host.RunUntil(() => mgr.tableDic.Count == 5, maxFrames: 2_000));

        AssertNoErrors();
        var roles = mgr.GetTable<T_RoleContainer>()!;
        Assert.Equal(RowsIn("T_Role"), roles.Count);
        Assert.Equal(RowsIn("T_GameLevel"), mgr.GetTable<T_GameLevelContainer>()!.Count);
        Assert.Equal(RowsIn("T_Difficulty"), mgr.GetTable<T_DifficultyContainer>()!.Count);
        Assert.Equal(RowsIn("T_PlayerLevel"), mgr.GetTable<T_PlayerLevelContainer>()!.Count);
        Assert.Equal(RowsIn("T_Reward"), mgr.GetTable<T_RewardContainer>()!.Count);
        Assert.Contains(roles.dataDic.Values, r => r.f_bzmc == "樱桃炸弹耄耋" && r.f_bzlx == 6);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith("T_RoleContainer 加载完成: ", StringComparison.Ordinal));
    }

    /// <summary>Data rows of a table source: its non-empty lines after the header.</summary>
    private static int RowsIn(string rowType)
    {
        var here = AppContext.BaseDirectory;
        // Climbs five folders from the output folder, for example from
        // tests/Project/bin/Debug/framework to the repository root. A different output depth would
        // break the path.
        var root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        var lines = File.ReadAllLines(Path.Combine(root, "content", "tables", rowType + ".csv"));
        // Counts lines rather than parsing CSV, so a cell containing a line break would count as
        // more than one row.
        return lines.Skip(1).Count(l => l.Trim().Length > 0);
    }
}
