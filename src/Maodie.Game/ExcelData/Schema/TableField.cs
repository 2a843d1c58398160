namespace Maodie.Game.ExcelData.Schema;

/// <summary>The four field types a table file and a save record can carry.</summary>
public enum TableFieldType
{
    Int,
    Float,
    Bool,
    String,
}

/// <summary>
/// One field of a record, with typed access so the readers and writers never box per cell.
/// The field lists of the records are in declaration order: the binary tables store cells in that
/// order and the save files name the members so.
/// </summary>
public abstract class TableField<TRow>
{
    protected TableField(string name, TableFieldType type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; }

    public TableFieldType Type { get; }

    public virtual int GetInt(TRow row) => throw WrongType();

    public virtual float GetFloat(TRow row) => throw WrongType();

    public virtual bool GetBool(TRow row) => throw WrongType();

    public virtual string? GetString(TRow row) => throw WrongType();

    public virtual void SetInt(TRow row, int value) => throw WrongType();

    public virtual void SetFloat(TRow row, float value) => throw WrongType();

    public virtual void SetBool(TRow row, bool value) => throw WrongType();

    public virtual void SetString(TRow row, string? value) => throw WrongType();

    /// <summary>The value, boxed (key handling and diagnostics only).</summary>
    public object? GetValue(TRow row) => Type switch
    {
        TableFieldType.Int => GetInt(row),
        TableFieldType.Float => GetFloat(row),
        TableFieldType.Bool => GetBool(row),
        _ => GetString(row),
    };

    private InvalidOperationException WrongType() => new($"Field {Name} is of type {Type}.");
}

/// <summary>Builders for the typed fields.</summary>
public static class Field
{
    public static TableField<TRow> Int<TRow>(string name, Func<TRow, int> get, Action<TRow, int> set) => new IntField<TRow>(name, get, set);

    public static TableField<TRow> Float<TRow>(string name, Func<TRow, float> get, Action<TRow, float> set) => new FloatField<TRow>(name, get, set);

    public static TableField<TRow> Bool<TRow>(string name, Func<TRow, bool> get, Action<TRow, bool> set) => new BoolField<TRow>(name, get, set);

    public static TableField<TRow> String<TRow>(string name, Func<TRow, string?> get, Action<TRow, string?> set) => new StringField<TRow>(name, get, set);

    private sealed class IntField<TRow>(string name, Func<TRow, int> get, Action<TRow, int> set) : TableField<TRow>(name, TableFieldType.Int)
    {
        public override int GetInt(TRow row) => get(row);

        public override void SetInt(TRow row, int value) => set(row, value);
    }

    private sealed class FloatField<TRow>(string name, Func<TRow, float> get, Action<TRow, float> set) : TableField<TRow>(name, TableFieldType.Float)
    {
        public override float GetFloat(TRow row) => get(row);

        public override void SetFloat(TRow row, float value) => set(row, value);
    }

    private sealed class BoolField<TRow>(string name, Func<TRow, bool> get, Action<TRow, bool> set) : TableField<TRow>(name, TableFieldType.Bool)
    {
        public override bool GetBool(TRow row) => get(row);

        public override void SetBool(TRow row, bool value) => set(row, value);
    }

    private sealed class StringField<TRow>(string name, Func<TRow, string?> get, Action<TRow, string?> set) : TableField<TRow>(name, TableFieldType.String)
    {
        public override string? GetString(TRow row) => get(row);

        public override void SetString(TRow row, string? value) => set(row, value);
    }
}

/// <summary>A record type with an ordered field list: table rows and saved records.</summary>
public interface IRecord<TSelf>
    where TSelf : IRecord<TSelf>, new()
{
    static abstract IReadOnlyList<TableField<TSelf>> Fields { get; }
}
