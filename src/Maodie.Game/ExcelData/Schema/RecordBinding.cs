/*
 * Lets the save reader and writer handle a record by member number. The constructor builds the
 * class description from the record's field list, and the accessors index that same list, so
 * member 0 is the first field in both. Calling an accessor of another type than the member's
 * throws InvalidOperationException.
 */
using Maodie.Engine.Storage.Nrbf;

namespace Maodie.Game.ExcelData.Schema;

/// <summary>
/// A record's field list as a class of the save format: the record's name in the global namespace
/// of the given library, its fields as members in declaration order.
/// </summary>
public sealed class RecordBinding<TRow> : INrbfBinding<TRow>
    where TRow : class, IRecord<TRow>, new()
{
    /// <summary>
    /// Set before the constructor body runs, which maps over it.
    /// </summary>
    private readonly IReadOnlyList<TableField<TRow>> fields = TRow.Fields;

    public RecordBinding(string libraryName)
    {
        var members = fields.Select(f => new NrbfMember(f.Name, MemberType(f.Type))).ToArray();
        Class = new NrbfClass(typeof(TRow).Name, libraryName, members);
    }

    public NrbfClass Class { get; }

    public TRow Create() => new();

    public int GetInt32(TRow value, int member) => fields[member].GetInt(value);

    public float GetSingle(TRow value, int member) => fields[member].GetFloat(value);

    public bool GetBoolean(TRow value, int member) => fields[member].GetBool(value);

    public string? GetString(TRow value, int member) => fields[member].GetString(value);

    public void SetInt32(TRow value, int member, int data) => fields[member].SetInt(value, data);

    public void SetSingle(TRow value, int member, float data) => fields[member].SetFloat(value, data);

    public void SetBoolean(TRow value, int member, bool data) => fields[member].SetBool(value, data);

    /// <summary>
    /// Null reaches the record unchanged, so text fields can be null after loading.
    /// </summary>
    public void SetString(TRow value, int member, string? data) => fields[member].SetString(value, data);

    /// <summary>
    /// The last arm takes String and any type without its own case, so a new field type needs an
    /// arm here.
    /// </summary>
    private static NrbfMemberType MemberType(TableFieldType type) => type switch
    {
        TableFieldType.Int => NrbfMemberType.Int32,
        TableFieldType.Float => NrbfMemberType.Single,
        TableFieldType.Bool => NrbfMemberType.Boolean,
        _ => NrbfMemberType.String,
    };
}
