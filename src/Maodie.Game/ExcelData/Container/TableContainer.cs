namespace Maodie.Game.ExcelData.Container;

/// <summary>A loaded table, whatever its key and row types.</summary>
public interface ITableContainer
{
    Type KeyType { get; }

    Type RowType { get; }

    int Count { get; }

    /// <summary>The keys in file order, boxed (integrity checks and diagnostics).</summary>
    IEnumerable<object> Keys { get; }
}

/// <summary>A loaded table whose rows are <typeparamref name="TRow"/>; the key type is the container's.</summary>
public interface ITableContainer<TRow> : ITableContainer
{
}

/// <summary>
/// A loaded table: <see cref="dataDic"/> maps key to row in the file's row order; overwriting a key
/// keeps the first position.
/// </summary>
public abstract class TableContainer<TKey, TRow> : ITableContainer<TRow>
    where TKey : notnull
{
    public OrderedDictionary<TKey, TRow> dataDic = [];

    public Type KeyType => typeof(TKey);

    public Type RowType => typeof(TRow);

    public int Count => dataDic.Count;

    public IEnumerable<object> Keys => dataDic.Keys.Cast<object>();
}
