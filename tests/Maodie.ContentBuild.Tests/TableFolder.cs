using System.Text;
using Maodie.ContentBuild.Csv;
using Maodie.ContentBuild.Tables;
using Maodie.Engine.Content;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;

namespace Maodie.ContentBuild.Tests;

/// <summary>
/// A temporary copy of the shipped table sources that a test may edit cell by cell, with an output
/// folder beside it. Deleted afterwards.
/// </summary>
public sealed class TableFolder : IDisposable
{
    public static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "ShippedTables");

    public TableFolder(bool copyShipped = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "maodie-contentbuild-tests", Guid.NewGuid().ToString("N"));
        Sources = Path.Combine(Root, "tables");
        Output = Path.Combine(Root, "out");
        Directory.CreateDirectory(Sources);
        if (copyShipped)
        {
            foreach (var file in Directory.GetFiles(Shipped, "*.csv"))
            {
                File.Copy(file, Path.Combine(Sources, Path.GetFileName(file)));
            }
        }
    }

    public string Root { get; }

    public string Sources { get; }

    public string Output { get; }

    public string PathOf(string table) => Path.Combine(Sources, table + ".csv");

    public string OutputOf(string table) => Path.Combine(Output, table + ".qelm");

    /// <summary>
    /// Writes a unit bundle beside the tables (<c>bundles/maodie</c>), which the lints then take for the
    /// content: an empty template for every unit template of the repository but <paramref name="without"/>,
    /// and one for each of <paramref name="extra"/>.
    /// </summary>
    public void WriteUnitBundle(string? without = null, params string[] extra)
    {
        var bundle = Path.Combine(Root, ContentIndex.BundlesFolder, MaodieFactory.UnitBundle);
        Directory.CreateDirectory(bundle);
        foreach (var name in ContentIndex.Find(Shipped)!.UnitTemplates.Where(n => n != without).Concat(extra))
        {
            File.WriteAllText(Path.Combine(bundle, name + TemplateJson.Ending), "{}");
        }
    }

    /// <summary>The table's records, header first, as lists of cells.</summary>
    public List<List<string>> Read(string table) =>
        CsvReader.Parse(File.ReadAllText(PathOf(table))).Records.Select(r => r.Cells.ToList()).ToList();

    public void Write(string table, IEnumerable<IReadOnlyList<string>> records) =>
        File.WriteAllText(PathOf(table), ToCsv(records), new UTF8Encoding(false));

    /// <summary>Sets one cell, found by the row's key (its first cell) and the column's name.</summary>
    public void SetCell(string table, string key, string column, string value) => Edit(table, records =>
    {
        var c = records[0].IndexOf(column);
        Assert.True(c >= 0, $"{table} has no column {column}");
        records.Single(r => r[0] == key)[c] = value;
    });

    public void RemoveRows(string table, Func<List<string>, bool> match) => Edit(table, records =>
    {
        var header = records[0];
        records.RemoveAll(r => r != header && match(r));
    });

    public void Edit(string table, Action<List<List<string>>> change)
    {
        var records = Read(table);
        change(records);
        Write(table, records);
    }

    /// <summary>The 1-based spreadsheet row of the record whose first cell is the key.</summary>
    public int RowOf(string table, string key) =>
        CsvReader.Parse(File.ReadAllText(PathOf(table))).Records.Single(r => r.Cells[0] == key).Row;

    public static string ToCsv(IEnumerable<IReadOnlyList<string>> records)
    {
        var text = new StringBuilder();
        foreach (var record in records)
        {
            text.Append(string.Join(",", record.Select(Quote))).Append('\n');
        }

        return text.ToString();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file clean-up.
        }
    }

    private static string Quote(string cell) =>
        cell.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + cell.Replace("\"", "\"\"") + "\"" : cell;
}
