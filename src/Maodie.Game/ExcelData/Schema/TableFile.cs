using System.Buffers.Binary;
using System.Text;

namespace Maodie.Game.ExcelData.Schema;

/// <summary>
/// Writes the binary table files the game ships: row count (int32), the key field's name (int32 byte
/// length + UTF-8), then each row's fields in declaration order (int32, float32, one byte for bool,
/// int32 length + UTF-8 for text), all little-endian.
/// </summary>
public static class TableFile
{
    public const string Extension = ".qelm";

    /// <summary>The largest table file read; the shipped ones are a few kilobytes.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public static byte[] Write<TRow>(string keyField, IReadOnlyCollection<TRow> rows)
        where TRow : IRecord<TRow>, new()
    {
        using var stream = new MemoryStream();
        Write(stream, keyField, rows);
        return stream.ToArray();
    }

    public static void Write<TRow>(Stream stream, string keyField, IReadOnlyCollection<TRow> rows)
        where TRow : IRecord<TRow>, new()
    {
        var fields = TRow.Fields;
        if (!fields.Any(f => f.Name == keyField))
        {
            throw new ArgumentException($"{typeof(TRow).Name} has no field {keyField}.", nameof(keyField));
        }

        using var w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        w.Write(rows.Count);
        WriteText(w, keyField);
        foreach (var row in rows)
        {
            foreach (var f in fields)
            {
                switch (f.Type)
                {
                    case TableFieldType.Int:
                        w.Write(f.GetInt(row));
                        break;
                    case TableFieldType.Float:
                        w.Write(f.GetFloat(row));
                        break;
                    case TableFieldType.Bool:
                        w.Write((byte)(f.GetBool(row) ? 1 : 0));
                        break;
                    default:
                        WriteText(w, f.GetString(row) ?? string.Empty);
                        break;
                }
            }
        }
    }

    private static void WriteText(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
        w.Write(length);
        w.Write(bytes);
    }
}
