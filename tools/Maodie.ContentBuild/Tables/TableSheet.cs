using Maodie.ContentBuild.Csv;
using Maodie.Game.ExcelData.Schema;

namespace Maodie.ContentBuild.Tables;

/// <summary>One data row of a sheet and the spreadsheet row it came from.</summary>
public sealed record SheetRow<TRow>(int Row, TRow Value, bool HasCellErrors);

/// <summary>What the export needs of a sheet without knowing its row type.</summary>
public interface ITableSheet
{
    /// <summary>The CSV file's path, as diagnostics name it.</summary>
    string Path { get; }

    /// <summary>The row type's name; the binary file is this name plus ".qelm".</summary>
    string RowTypeName { get; }

    /// <summary>True when the file was found and its header matched, so its rows mean something.</summary>
    bool IsRead { get; }

    int RowCount { get; }

    byte[] ToBinary();
}

/// <summary>
/// A table source read from "<c>RowType</c>.csv": a header naming the record's fields in declaration
/// order, then one row per record. Every cell is checked against its field's type, and the key field
/// must be filled in and unique.
/// </summary>
public sealed class TableSheet<TRow> : ITableSheet
    where TRow : IRecord<TRow>, new()
{
    private readonly List<SheetRow<TRow>> rows = [];

    private TableSheet(string path, string keyField, string? nameField)
    {
        Path = path;
        KeyField = keyField;
        NameField = nameField;
    }

    public string Path { get; }

    public string RowTypeName => typeof(TRow).Name;

    public string KeyField { get; }

    /// <summary>The field that names the row (a unit's name is its template and its picture); like the key, it takes no control character.</summary>
    public string? NameField { get; }

    public bool IsRead { get; private set; }

    public IReadOnlyList<SheetRow<TRow>> Rows => rows;

    public int RowCount => rows.Count;

    public static string FileName => typeof(TRow).Name + ".csv";

    public static TableSheet<TRow> Load(string csvFolder, string keyField, DiagnosticList diagnostics, string? nameField = null)
    {
        var sheet = new TableSheet<TRow>(System.IO.Path.Combine(csvFolder, FileName), keyField, nameField);
        if (!File.Exists(sheet.Path))
        {
            diagnostics.Add(sheet.Path, null, null, "file not found");
            return sheet;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(sheet.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A spreadsheet program may hold the file open; that is the designer's to fix, not a crash.
            diagnostics.Add(sheet.Path, null, null, "cannot read: " + e.Message);
            return sheet;
        }

        var text = CsvReader.Decode(bytes, out var reason);
        if (text is null)
        {
            diagnostics.Add(sheet.Path, null, null, reason!);
            return sheet;
        }

        sheet.Fill(CsvReader.Parse(text), diagnostics);
        return sheet;
    }

    public byte[] ToBinary() => TableFile.Write(KeyField, rows.Select(r => r.Value).ToList());

    private void Fill(CsvDocument document, DiagnosticList diagnostics)
    {
        var fields = TRow.Fields;
        foreach (var problem in document.Problems)
        {
            diagnostics.Add(Path, problem.Row, ColumnName(fields, problem.Cell), problem.Reason);
        }

        if (document.Records.Count == 0 || document.Records[0].Row != 1)
        {
            diagnostics.Add(Path, 1, null, "the first row must be the header: " + string.Join(",", fields.Select(f => f.Name)));
            return;
        }

        if (!CheckHeader(document.Records[0], fields, diagnostics))
        {
            return;
        }

        IsRead = true;
        var keyIndex = IndexOf(fields, KeyField);
        var firstRowOfKey = new Dictionary<object, int>();
        foreach (var record in document.Records.Skip(1))
        {
            var row = new TRow();
            var hasErrors = false;
            var keyReadable = true;
            var cells = record.Cells;
            for (var c = fields.Count; c < cells.Count; c++)
            {
                if (!string.IsNullOrWhiteSpace(cells[c]))
                {
                    diagnostics.Add(Path, record.Row, null, $"cell {c + 1} lies past the last column ({fields[^1].Name})");
                    hasErrors = true;
                    break;
                }
            }

            for (var c = 0; c < fields.Count; c++)
            {
                if (c >= cells.Count)
                {
                    diagnostics.Add(Path, record.Row, fields[c].Name, $"missing cell; the row has {cells.Count} of {fields.Count} cells");
                    hasErrors = true;
                    break;
                }

                var reason = CellParser.TryStore(fields[c], row, cells[c])
                    ?? ControlCharacter(cells[c], isName: fields[c].Name == KeyField || fields[c].Name == NameField);
                if (reason is not null)
                {
                    diagnostics.Add(Path, record.Row, fields[c].Name, reason);
                    hasErrors = true;
                    keyReadable &= c != keyIndex;
                }
            }

            if (keyIndex < cells.Count && keyReadable)
            {
                hasErrors |= !CheckKey(record, fields[keyIndex], row, firstRowOfKey, diagnostics);
            }

            rows.Add(new SheetRow<TRow>(record.Row, row, hasErrors));
        }
    }

    /// <summary>
    /// A NUL in any cell, or any control character in a key or a name, is a cell error: the game makes file
    /// and object names of them, and a text with NUL reads as cut short in many places. Descriptions may hold
    /// line breaks and tabs.
    /// </summary>
    private static string? ControlCharacter(string cell, bool isName)
    {
        foreach (var c in cell)
        {
            if (c == '\0' || (isName && char.IsControl(c)))
            {
                return $"{(isName ? "a name" : "a text")} holds the control character U+{(int)c:X4}";
            }
        }

        return null;
    }

    private bool CheckHeader(CsvRecord header, IReadOnlyList<TableField<TRow>> fields, DiagnosticList diagnostics)
    {
        var ok = true;
        for (var c = 0; c < Math.Max(fields.Count, header.Cells.Count); c++)
        {
            var found = c < header.Cells.Count ? header.Cells[c].Trim() : null;
            if (c >= fields.Count)
            {
                if (!string.IsNullOrEmpty(found))
                {
                    diagnostics.Add(Path, 1, found, $"unknown column; {RowTypeName} ends with {fields[^1].Name}");
                    ok = false;
                }

                continue;
            }

            var expected = fields[c].Name;
            if (found != expected)
            {
                diagnostics.Add(Path, 1, expected, string.IsNullOrEmpty(found)
                    ? $"column {c + 1} must be headed {expected}"
                    : $"column {c + 1} is headed '{found}'; {RowTypeName} expects {expected} here (columns go in field order)");
                ok = false;
            }
        }

        return ok;
    }

    private bool CheckKey(CsvRecord record, TableField<TRow> keyField, TRow row, Dictionary<object, int> firstRowOfKey, DiagnosticList diagnostics)
    {
        if (keyField.Type == TableFieldType.String)
        {
            var text = keyField.GetString(row) ?? string.Empty;
            if (text.Length == 0)
            {
                diagnostics.Add(Path, record.Row, keyField.Name, "empty key");
                return false;
            }

            if (text.Trim() != text)
            {
                diagnostics.Add(Path, record.Row, keyField.Name, $"key '{text}' has spaces around it");
                return false;
            }
        }

        var key = keyField.GetValue(row)!;
        if (firstRowOfKey.TryGetValue(key, out var first))
        {
            diagnostics.Add(Path, record.Row, keyField.Name, $"duplicate key '{key}' (first used in row {first})");
            return false;
        }

        firstRowOfKey.Add(key, record.Row);
        return true;
    }

    private static int IndexOf(IReadOnlyList<TableField<TRow>> fields, string name)
    {
        for (var i = 0; i < fields.Count; i++)
        {
            if (fields[i].Name == name)
            {
                return i;
            }
        }

        throw new ArgumentException($"{typeof(TRow).Name} has no field {name}.", nameof(name));
    }

    private static string? ColumnName(IReadOnlyList<TableField<TRow>> fields, int cell) =>
        cell < fields.Count ? fields[cell].Name : null;
}
