using System.Globalization;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.ExcelData.Schema;
using Maodie.Game.Framework.Singleton;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.ExcelData;

/// <summary>How a reload of the tables ended.</summary>
public enum TableReloadOutcome
{
    /// <summary>The new values are in the running game.</summary>
    Reloaded,

    /// <summary>The sources have errors; the running tables are as they were.</summary>
    HadErrors,

    /// <summary>The game has no table sources (a shipped game); nothing changed.</summary>
    NoSources,
}

/// <summary>What a reload says on screen: a title and its lines (the errors, or what waits for the next start).</summary>
public sealed record TableReloadReport(TableReloadOutcome Outcome, string Title, IReadOnlyList<string> Details);

/// <summary>
/// Reloads the five tables into the running game when F5 is pressed: the table sources are exported afresh
/// and, only when every table came through without an error, the new values are written into the rows the
/// game already holds, so the battle, the cards and the waves read them from then on. A source with errors
/// leaves every running table as it was, and the errors are shown on screen and logged.
/// </summary>
/// <remarks>
/// Rows keep their identity: a row of the running tables, or a row the managers hold (their lists may hold
/// rows read back from the saves rather than the table's own), takes the new row's values field by field,
/// except for the fields that are the player's (a unit's stock <c>f_num</c>, a difficulty's unlocked and
/// cleared flags) and those that decide which list a row is in (a unit's class <c>f_bzlx</c>, a level's
/// difficulty <c>f_gknd</c>). The managers' lists are never rebuilt, so nothing is added to them twice:
/// rows added to or removed from a table go into the running table at once and into the lists at the next
/// start, as does a change of those list-deciding fields; the report says so. Units already on the field
/// keep the statistics they copied when they were placed; those placed afterwards take the new ones.
/// </remarks>
public sealed class TableReload : SingletonAutoMono<TableReload>, IFrameUpdate
{
    public const Key ReloadKey = Key.F5;

    private static readonly string[] RoleKept = ["f_bzid", "f_num", "f_bzlx"];
    private static readonly string[] LevelKept = ["f_gkid", "f_gknd"];
    private static readonly string[] DifficultyKept = ["f_ndid", "isShow", "isDone"];
    private static readonly string[] PlayerLevelKept = ["f_djid"];
    private static readonly string[] RewardKept = ["f_jlid"];

    private bool pending;

    /// <summary>Where the tables are exported from; null in a game without table sources.</summary>
    public ITableSource? Source { get; set; }

    /// <summary>The report of the last reload, or null before the first.</summary>
    public TableReloadReport? LastReport { get; private set; }

    /// <summary>The note that shows the last report over the picture.</summary>
    public TableReloadNote Note { get; } = new();

    /// <summary>Makes the reload part of the running game, with the table sources it exports from (or none).</summary>
    public static TableReload Start(ITableSource? source)
    {
        var reload = Instance;
        reload.Source = source;
        return reload;
    }

    public void Update()
    {
        pending |= World.Input.GetKeyDown(ReloadKey);

        // The start's own reading of the table files would replace what a reload put in, so F5 waits for it.
        if (pending && !BinaryDataMgr.Instance.IsLoadingTables)
        {
            pending = false;
            Reload();
        }
    }

    /// <summary>Exports the sources and takes their values into the running game, or reports why not; the report is shown.</summary>
    public TableReloadReport Reload()
    {
        var report = Source is { } source ? ReloadFrom(source) : NothingToReload();
        LastReport = report;
        Note.Show(report, World.Clock.RealTimeExact);
        return report;
    }

    protected override void OnDisabled() => Note.Hide();

    private static TableReloadReport NothingToReload()
    {
        Log.Info("F5: 没有可重新加载的表格 (这个游戏不带表格源文件)");
        return new TableReloadReport(TableReloadOutcome.NoSources, "没有可重新加载的表格 (no table sources)",
            ["这个游戏不带表格源文件 (content/tables)；开发版本可用 --tables DIR 指定"]);
    }

    private static TableReloadReport ReloadFrom(ITableSource source)
    {
        TableSourceExport export;
        try
        {
            export = source.Export();
        }
        catch (Exception e)
        {
            Log.Error("F5: 表格导出失败: " + source.Location, e);
            export = new TableSourceExport([source.Location + ": " + e.Message], new Dictionary<string, byte[]>());
        }

        var errors = new List<string>(export.Errors);
        if (errors.Count == 0)
        {
            var tables = Read(export, errors);
            if (errors.Count == 0)
            {
                var notes = Apply(tables);
                Log.Info("F5: 表格已重新加载: " + source.Location);
                foreach (var line in notes)
                {
                    Log.Info("F5: " + line);
                }

                return new TableReloadReport(TableReloadOutcome.Reloaded, "表格已重新加载 (tables reloaded)", notes);
            }
        }

        Log.Warning(Format("F5: 表格有 {0} 处错误，未重新加载: {1}", errors.Count, source.Location));
        foreach (var error in errors)
        {
            Log.Warning("F5: " + error);
        }

        return new TableReloadReport(TableReloadOutcome.HadErrors,
            Format("表格有 {0} 处错误，未重新加载 (tables not reloaded)", errors.Count), errors);
    }

    /// <summary>All five tables read from the export's bytes, or errors for those that are missing or unreadable.</summary>
    private static FreshTables Read(TableSourceExport export, List<string> errors) => new(
        Read<T_RoleContainer, T_Role>(export, errors),
        Read<T_GameLevelContainer, T_GameLevel>(export, errors),
        Read<T_DifficultyContainer, T_Difficulty>(export, errors),
        Read<T_PlayerLevelContainer, T_PlayerLevel>(export, errors),
        Read<T_RewardContainer, T_Reward>(export, errors));

    private static T? Read<T, K>(TableSourceExport export, List<string> errors)
        where T : class, ITableContainer<K>, new()
        where K : class, IRecord<K>, new()
    {
        var file = typeof(K).Name + TableFile.Extension;
        if (!export.Tables.TryGetValue(typeof(K).Name, out var bytes))
        {
            errors.Add(file + ": the export gave no table");
            return null;
        }

        try
        {
            var table = BinaryDataMgr.Instance.ReadTable<T, K>(bytes, out var loaded, out var rowCount);
            if (loaded != rowCount)
            {
                errors.Add(Format("{0}: {1} of {2} rows could not be read", file, rowCount - loaded, rowCount));
            }

            return table;
        }
        catch (Exception e)
        {
            errors.Add(file + ": " + e.Message);
            return null;
        }
    }

    private static List<string> Apply(FreshTables fresh)
    {
        var data = GameDataMgr.Instance;
        var levels = GameLevelMgr.Instance;
        var notes = new List<string>();
        Merge(fresh.Roles!, data.RoleRowsInUse(), static r => r.f_bzid, RoleKept, notes,
            static (row, live) => row.f_bzlx != live.f_bzlx ? live.f_bzmc + " 的类别 f_bzlx" : null);
        Merge(fresh.Levels!, levels.LevelRowsInUse(), static r => r.f_gkid, LevelKept, notes,
            static (row, live) => row.f_gknd != live.f_gknd ? live.f_gkid + " 的难度 f_gknd" : null);
        Merge(fresh.Difficulties!, levels.DifficultyRowsInUse(), static r => r.f_ndid, DifficultyKept, notes, null);
        Merge(fresh.PlayerLevels!, data.PlayerLevelRowsInUse(), static r => r.f_djid, PlayerLevelKept, notes, null);
        Merge(fresh.Rewards!, data.RewardRowsInUse(), static r => r.f_jlid, RewardKept, notes, null);
        return notes;
    }

    /// <summary>
    /// Writes the values of <paramref name="fresh"/>'s rows into every row in use with the same key (the running
    /// table's and the managers'), and makes the running table hold the fresh table's keys in its order, with the
    /// rows it already had for the keys it knew.
    /// </summary>
    private static void Merge<TKey, TRow>(
        TableContainer<TKey, TRow> fresh,
        IEnumerable<TRow?> inUse,
        Func<TRow, TKey?> keyOf,
        string[] kept,
        List<string> notes,
        Func<TRow, TRow, string?>? deferredChange)
        where TKey : notnull
        where TRow : class, IRecord<TRow>, new()
    {
        var tables = BinaryDataMgr.Instance;
        var name = fresh.GetType().Name;
        var file = typeof(TRow).Name + ".csv";
        var running = tables.tableDic.TryGetValue(name, out var registered) ? registered as TableContainer<TKey, TRow> : null;

        var live = new Dictionary<TKey, List<TRow>>();
        void Take(TRow? row)
        {
            if (row is null || keyOf(row) is not { } key)
            {
                return;
            }

            if (!live.TryGetValue(key, out var rows))
            {
                live.Add(key, rows = []);
            }

            if (!rows.Exists(r => ReferenceEquals(r, row)))
            {
                rows.Add(row);
            }
        }

        if (running is not null)
        {
            foreach (var row in running.dataDic.Values)
            {
                Take(row);
            }
        }

        foreach (var row in inUse)
        {
            Take(row);
        }

        var copied = TRow.Fields.Where(f => Array.IndexOf(kept, f.Name) < 0).ToArray();
        var merged = new OrderedDictionary<TKey, TRow>(fresh.dataDic.Count);
        var added = 0;
        foreach (var (key, row) in fresh.dataDic)
        {
            if (!live.TryGetValue(key, out var rows))
            {
                merged.Add(key, row);
                added++;
                continue;
            }

            foreach (var target in rows)
            {
                if (deferredChange?.Invoke(row, target) is { } change)
                {
                    var line = file + ": " + change + " 的改动下次启动时生效";
                    if (!notes.Contains(line))
                    {
                        notes.Add(line);
                    }
                }

                CopyFields(copied, row, target);
            }

            merged.Add(key, running is not null && running.dataDic.TryGetValue(key, out var own) ? own : rows[0]);
        }

        var removed = running is null ? 0 : running.dataDic.Keys.Count(k => !fresh.dataDic.ContainsKey(k));
        if (added > 0 || removed > 0)
        {
            notes.Add(Format("{0}: 新增 {1} 行、删除 {2} 行，列表在下次启动时更新", file, added, removed));
        }

        var holder = running ?? fresh;
        holder.dataDic = merged;
        tables.tableDic[name] = holder;
    }

    private static void CopyFields<TRow>(TableField<TRow>[] fields, TRow from, TRow into)
    {
        foreach (var field in fields)
        {
            switch (field.Type)
            {
                case TableFieldType.Int:
                    field.SetInt(into, field.GetInt(from));
                    break;
                case TableFieldType.Float:
                    field.SetFloat(into, field.GetFloat(from));
                    break;
                case TableFieldType.Bool:
                    field.SetBool(into, field.GetBool(from));
                    break;
                default:
                    field.SetString(into, field.GetString(from));
                    break;
            }
        }
    }

    private static string Format(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    private sealed record FreshTables(
        T_RoleContainer? Roles,
        T_GameLevelContainer? Levels,
        T_DifficultyContainer? Difficulties,
        T_PlayerLevelContainer? PlayerLevels,
        T_RewardContainer? Rewards);
}
