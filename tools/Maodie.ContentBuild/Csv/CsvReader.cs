using System.Text;

namespace Maodie.ContentBuild.Csv;

/// <summary>
/// Reads comma-separated text as spreadsheet programs write it: cells that hold commas, quotes or line
/// breaks are quoted, a quote inside a quoted cell is doubled, records end with CRLF, LF or CR, and a
/// UTF-8 byte order mark at the start is skipped. Records whose cells are all blank are dropped but
/// still counted, so row numbers match the spreadsheet.
/// </summary>
public static class CsvReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Decodes a CSV file's bytes. Returns null with a reason when they are not UTF-8 text.</summary>
    public static string? Decode(ReadOnlySpan<byte> bytes, out string? reason)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        }

        try
        {
            reason = null;
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            var line = 1 + bytes[..Math.Clamp(e.Index, 0, bytes.Length)].Count((byte)'\n');
            reason = $"not UTF-8 text (line {line}); save the sheet as \"CSV UTF-8\"";
            return null;
        }
    }

    public static CsvDocument Parse(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        var records = new List<CsvRecord>();
        var problems = new List<CsvProblem>();
        var cells = new List<string>();
        var cell = new StringBuilder();
        var row = 1;
        var i = 0;
        var atRecordEnd = text.Length == 0;

        while (i < text.Length)
        {
            // One cell per pass.
            if (text[i] == '"')
            {
                var quoteRow = row;
                i++;
                var closed = false;
                while (i < text.Length)
                {
                    var c = text[i];
                    if (c == '"')
                    {
                        if (i + 1 < text.Length && text[i + 1] == '"')
                        {
                            cell.Append('"');
                            i += 2;
                            continue;
                        }

                        i++;
                        closed = true;
                        break;
                    }

                    cell.Append(c);
                    i++;
                }

                if (!closed)
                {
                    problems.Add(new CsvProblem(quoteRow, cells.Count, "quoted cell is never closed (a quote is missing)"));
                }
                else if (i < text.Length && !IsSeparator(text[i]))
                {
                    problems.Add(new CsvProblem(row, cells.Count, "text after the closing quote of a quoted cell"));
                    while (i < text.Length && !IsSeparator(text[i]))
                    {
                        cell.Append(text[i]);
                        i++;
                    }
                }
            }
            else
            {
                var reported = false;
                while (i < text.Length && !IsSeparator(text[i]))
                {
                    if (text[i] == '"' && !reported)
                    {
                        problems.Add(new CsvProblem(row, cells.Count, "quote inside an unquoted cell; quote the whole cell and double the inner quotes"));
                        reported = true;
                    }

                    cell.Append(text[i]);
                    i++;
                }
            }

            cells.Add(cell.ToString());
            cell.Clear();
            atRecordEnd = false;

            if (i >= text.Length)
            {
                break;
            }

            if (text[i] == ',')
            {
                i++;
                if (i == text.Length)
                {
                    // A trailing comma at the very end still opens one last, empty cell.
                    cells.Add(string.Empty);
                }

                continue;
            }

            // A line break ends the record.
            i += text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
            EndRecord(records, cells, row);
            row++;
            atRecordEnd = true;
        }

        if (!atRecordEnd)
        {
            EndRecord(records, cells, row);
        }

        return new CsvDocument(records, problems);
    }

    private static bool IsSeparator(char c) => c is ',' or '\n' or '\r';

    private static void EndRecord(List<CsvRecord> records, List<string> cells, int row)
    {
        if (cells.Any(c => !string.IsNullOrWhiteSpace(c)))
        {
            records.Add(new CsvRecord(row, cells.ToArray()));
        }

        cells.Clear();
    }
}
