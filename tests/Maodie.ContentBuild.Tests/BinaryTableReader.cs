using System.Text;
using Maodie.Game.ExcelData.Schema;

namespace Maodie.ContentBuild.Tests;

/// <summary>
/// Reads a binary table file back into plain values, independently of the export: row count, key
/// field name, then each row's fields in declaration order.
/// </summary>
public static class BinaryTableReader
{
    public static (string KeyField, List<object[]> Rows) Read<TRow>(byte[] bytes)
        where TRow : IRecord<TRow>, new()
    {
        using var reader = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        var count = reader.ReadInt32();
        var key = ReadText(reader);
        var rows = new List<object[]>();
        for (var r = 0; r < count; r++)
        {
            rows.Add(TRow.Fields.Select(f => f.Type switch
            {
                TableFieldType.Int => (object)reader.ReadInt32(),
                TableFieldType.Float => reader.ReadSingle(),
                TableFieldType.Bool => reader.ReadByte() != 0,
                _ => ReadText(reader),
            }).ToArray());
        }

        Assert.Equal(bytes.Length, reader.BaseStream.Position);
        return (key, rows);
    }

    private static string ReadText(BinaryReader reader)
    {
        var length = reader.ReadInt32();
        return Encoding.UTF8.GetString(reader.ReadBytes(length));
    }
}
