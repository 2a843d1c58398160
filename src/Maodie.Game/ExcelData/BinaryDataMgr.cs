using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Storage;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.ExcelData.Schema;
using Maodie.Game.Framework.Mono;
using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.ExcelData;

/// <summary>
/// Where the game's data meets storage: the five shipped tables, read from their binary files and kept
/// by container name, and (in the other half of the class) the save files. Every failure is logged and
/// survived; nothing here throws to its caller.
/// </summary>
public sealed partial class BinaryDataMgr : BaseManager<BinaryDataMgr>
{
    /// <summary>The sub-folder of the read-only data folder that holds the table files.</summary>
    public static readonly string BINARY_SUB_PATH = "Binary/";

    private static readonly TimeSpan TableReadTimeout = TimeSpan.FromSeconds(15);

    /// <summary>What a table file holding a key twice does to the table.</summary>
    public DuplicateKeyBehavior duplicateKeyHandling = DuplicateKeyBehavior.Overwrite;

    /// <summary>Loaded tables by container type name; a later load of the same table replaces its entry.</summary>
    public readonly Dictionary<string, ITableContainer> tableDic = [];

    private BinaryDataMgr()
    {
    }

    public enum DuplicateKeyBehavior
    {
        /// <summary>The later row replaces the earlier one, at the earlier one's place.</summary>
        Overwrite = 0,

        /// <summary>The later row is dropped with a warning.</summary>
        Skip = 1,

        /// <summary>The whole table fails.</summary>
        ThrowError = 2,
    }

    public string GetBinaryFilePath(string fileName) =>
        Path.Combine(Runtime.Folders.ReadOnlyFolder, BINARY_SUB_PATH, fileName);

    /// <summary>Starts loading the five tables on the frame hub and returns at once.</summary>
    public void InitData()
    {
        try
        {
            MonoMgr.Instance.StartRoutine(InitDataAsync());
        }
        catch (Exception e)
        {
            Log.Error("加载失败: " + e.Message);
        }
    }

    /// <summary>True while <see cref="InitDataAsync"/> is reading the table files, each of which replaces its table when it is in.</summary>
    public bool IsLoadingTables { get; private set; }

    /// <summary>Loads the five tables one after another; each read finishes before the next starts.</summary>
    public IEnumerator InitDataAsync()
    {
        IsLoadingTables = true;
        try
        {
            yield return LoadTableAsync<T_RoleContainer, T_Role>();
            yield return LoadTableAsync<T_RewardContainer, T_Reward>();
            yield return LoadTableAsync<T_PlayerLevelContainer, T_PlayerLevel>();
            yield return LoadTableAsync<T_DifficultyContainer, T_Difficulty>();
            yield return LoadTableAsync<T_GameLevelContainer, T_GameLevel>();
        }
        finally
        {
            IsLoadingTables = false;
        }
    }

    /// <summary>Starts loading one table on the frame hub.</summary>
    public void LoadTable<T, K>()
        where T : class, ITableContainer<K>, new()
        where K : class, IRecord<K>, new()
    {
        try
        {
            MonoMgr.Instance.StartRoutine(LoadTableAsync<T, K>());
        }
        catch (Exception e)
        {
            Log.Error("加载失败: " + typeof(K).Name + TableFile.Extension + "\n" + e.Message);
        }
    }

    /// <summary>Reads K's table file off the main thread, then builds and registers the table here.</summary>
    public IEnumerator LoadTableAsync<T, K>()
        where T : class, ITableContainer<K>, new()
        where K : class, IRecord<K>, new()
    {
        var path = typeof(K).Name + TableFile.Extension;
        FileReadWork? work = null;
        try
        {
            path = GetBinaryFilePath(path);
            work = new FileReadWork(path, TableReadTimeout, TableFile.MaxFileBytes);
        }
        catch (Exception e)
        {
            Log.Error("加载失败: " + path + "\nError: " + e.Message);
        }

        if (work is null)
        {
            yield break;
        }

        yield return work;

        if (work.Bytes is { } bytes)
        {
            ProcessBinaryData<T, K>(bytes);
        }
        else
        {
            Log.Error("加载失败: " + path + "\nError: " + work.Error);
        }
    }

    /// <summary>Reads K's table file at once and builds the table from it.</summary>
    public void LoadTableDesktop<T, K>()
        where T : class, ITableContainer<K>, new()
        where K : class, IRecord<K>, new()
    {
        var path = typeof(K).Name + TableFile.Extension;
        byte[] bytes;
        try
        {
            path = GetBinaryFilePath(path);
            if (!File.Exists(path))
            {
                Log.Error("文件不存在: " + path);
                return;
            }

            bytes = BoundedFile.Read(path, TableFile.MaxFileBytes);
        }
        catch (Exception e)
        {
            Log.Error("加载失败: " + path + "\n" + e.Message);
            return;
        }

        ProcessBinaryData<T, K>(bytes);
    }

    /// <summary>
    /// Builds table T from the bytes of a table file and registers it, replacing an earlier one. A table
    /// that cannot be built is logged and not registered, so the earlier registration stays.
    /// </summary>
    public void ProcessBinaryData<T, K>(byte[] bytes)
        where T : class, ITableContainer<K>, new()
        where K : class, IRecord<K>, new()
    {
        var tableName = typeof(T).Name;
        try
        {
            var container = ReadTable<T, K>(bytes, out var loaded, out var rowCount);
            tableDic[tableName] = container;
            Log.Info(Format("{0} 加载完成: {1}/{2}", tableName, loaded, rowCount));
        }
        catch (Exception e)
        {
            Log.Error(Format("处理二进制数据失败: {0}\n{1}", tableName, e.Message));
        }
    }

    /// <summary>
    /// Builds table T from the bytes of a table file without registering it: <paramref name="loaded"/> of the
    /// file's <paramref name="rowCount"/> rows made it in (bad rows are logged and left out). Throws when the
    /// file's head cannot be read or T is not a table of K.
    /// </summary>
    public T ReadTable<T, K>(byte[] bytes, out int loaded, out int rowCount)
        where T : class, ITableContainer<K>, new()
        where K : class, IRecord<K>, new()
    {
        var tableName = typeof(T).Name;
        ArgumentNullException.ThrowIfNull(bytes);
        var position = 0;
        rowCount = BinaryPrimitives.ReadInt32LittleEndian(Take(bytes, ref position, 4));
        var keyNameLength = BinaryPrimitives.ReadInt32LittleEndian(Take(bytes, ref position, 4));
        if (keyNameLength < 0 || keyNameLength > bytes.Length - position)
        {
            throw new InvalidDataException(Format("键字段名长度 {0} 超出数据 (剩余 {1} 字节)", keyNameLength, bytes.Length - position));
        }

        var keyName = Encoding.UTF8.GetString(Take(bytes, ref position, keyNameLength));
        var container = new T();
        var filler = TableShape<T, K>.Filler
            ?? throw new InvalidOperationException(Format("{0} 不是 {1} 的表容器", tableName, typeof(K).Name));
        loaded = filler.Fill(this, container, bytes, position, keyName, rowCount, tableName);
        return container;
    }

    /// <summary>The loaded table T, or null (logged) when it is not loaded.</summary>
    public T? GetTable<T>()
        where T : class, ITableContainer
    {
        var name = typeof(T).Name;
        if (tableDic.TryGetValue(name, out var table) && table is T typed)
        {
            return typed;
        }

        Log.Error("表不存在: " + name);
        return null;
    }

    /// <summary>Checks that the loaded table T holds no key twice and logs the outcome.</summary>
    public void VerifyTableIntegrity<T>()
        where T : class, ITableContainer
    {
        var name = typeof(T).Name;
        try
        {
            if (!tableDic.TryGetValue(name, out var table))
            {
                Log.Error("验证失败: 表 " + name + " 未加载");
                return;
            }

            var mapField = table.GetType().GetField("dataDic", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
            var map = mapField?.GetValue(table);
            if (map is null)
            {
                Log.Error("验证失败: " + name + " 缺少 dataDic 字段");
                return;
            }

            if (map is not IDictionary dictionary)
            {
                Log.Error("验证失败: " + name + ".dataDic 不是字典类型");
                return;
            }

            var seen = new HashSet<object>();
            var repeated = new List<object>();
            foreach (var key in dictionary.Keys)
            {
                if (!seen.Add(key))
                {
                    repeated.Add(key);
                }
            }

            if (repeated.Count > 0)
            {
                Log.Error(Format("表 {0} 完整性验证失败 - 发现 {1} 个重复键:", name, repeated.Count));
                foreach (var key in repeated)
                {
                    Log.Error(Format("重复键: {0} (类型: {1})", key, key.GetType().Name));
                }

                return;
            }

            Log.Info(Format("表 {0} 完整性验证通过 - 共 {1} 条记录", name, dictionary.Count));
        }
        catch (Exception e)
        {
            Log.Error("验证失败: " + name + "\n" + e.Message);
        }
    }

    /// <summary>
    /// Reads one row of K at <paramref name="position"/> and moves it on. A field that cannot be read
    /// is logged and makes the row invalid (null); an unsupported field type ends the row at once.
    /// </summary>
    internal K? ReadTableRow<K>(byte[] bytes, ref int position, IReadOnlyList<TableField<K>> fields, out bool isValid)
        where K : class, IRecord<K>, new() =>
        ReadTableRow(bytes, ref position, fields, out isValid, out _);

    /// <summary>
    /// Reads one field into the row and moves the position past it. False (logged, position unchanged) for
    /// a field type the format does not know; throws when the data ends before the field does or a text
    /// length is negative.
    /// </summary>
    internal bool ReadFieldValue<K>(byte[] bytes, ref int position, TableField<K> field, K row)
    {
        switch (field.Type)
        {
            case TableFieldType.Int:
                field.SetInt(row, BinaryPrimitives.ReadInt32LittleEndian(Take(bytes, ref position, 4)));
                return true;
            case TableFieldType.Float:
                field.SetFloat(row, BinaryPrimitives.ReadSingleLittleEndian(Take(bytes, ref position, 4)));
                return true;
            case TableFieldType.Bool:
                field.SetBool(row, Take(bytes, ref position, 1)[0] != 0);
                return true;
            case TableFieldType.String:
                var length = BinaryPrimitives.ReadInt32LittleEndian(Take(bytes, ref position, 4));
                if (length < 0)
                {
                    throw new InvalidDataException(Format("文本长度无效: {0}", length));
                }

                // The length is checked against the bytes left before anything of that size is made.
                field.SetString(row, length == 0 ? string.Empty : Encoding.UTF8.GetString(Take(bytes, ref position, length)));
                return true;
            default:
                Log.Error(Format("不支持的类型: {0}", field.Type));
                return false;
        }
    }

    /// <summary>A row's key must have a value; the empty text and 0 are values.</summary>
    internal bool ValidateKey<TKey>(TKey? key, Type rowType, int rowNumber)
    {
        if (key is null)
        {
            Log.Error(Format("空键值: {0} 行{1}", rowType.Name, rowNumber));
            return false;
        }

        return true;
    }

    /// <summary>Applies <see cref="duplicateKeyHandling"/> to a row whose key the map already holds; throws for <see cref="DuplicateKeyBehavior.ThrowError"/>.</summary>
    internal void HandleDuplicateKey<TKey, K>(OrderedDictionary<TKey, K> map, TKey key, K row, string tableName, int rowNumber)
        where TKey : notnull
    {
        var message = Format("重复键: {0} 行{1}\n键值: {2}", tableName, rowNumber, key);
        switch (duplicateKeyHandling)
        {
            case DuplicateKeyBehavior.Skip:
                Log.Warning(message + " (已跳过)");
                break;
            case DuplicateKeyBehavior.ThrowError:
                throw new InvalidDataException(message);
            default:
                map[key] = row; // the indexer keeps the entry where the first row put it
                break;
        }
    }

    private K? ReadTableRow<K>(byte[] bytes, ref int position, IReadOnlyList<TableField<K>> fields, out bool isValid, out bool reachedEnd)
        where K : class, IRecord<K>, new()
    {
        var row = new K();
        isValid = true;
        reachedEnd = false;
        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            try
            {
                if (!ReadFieldValue(bytes, ref position, field, row))
                {
                    isValid = false;
                    return null;
                }
            }
            catch (Exception e)
            {
                Log.Error(Format("读取字段失败: {0}\n{1}", field.Name, e.Message));
                isValid = false;
                reachedEnd |= e is EndOfStreamException;
            }
        }

        return isValid ? row : null;
    }

    /// <summary>
    /// Reads the rows into the map and returns how many distinct keys were added. Reading stops once the
    /// data is used up (or a row cannot move on), so a row count that the file cannot hold costs one error
    /// line, not one per missing row.
    /// </summary>
    private int FillRows<TKey, K>(OrderedDictionary<TKey, K> map, byte[] bytes, int position, string keyName, int rowCount, string tableName, int minRowBytes)
        where TKey : notnull
        where K : class, IRecord<K>, new()
    {
        var fields = K.Fields;
        var keyOf = KeyReader<TKey, K>(fields, keyName);
        if (rowCount > 0)
        {
            map.EnsureCapacity(Math.Min(rowCount, (bytes.Length - position) / minRowBytes));
        }

        var loaded = 0;
        for (var read = 0; read < rowCount; read++)
        {
            if (position >= bytes.Length)
            {
                LogMissingRows(tableName, rowCount, rowCount - read);
                break;
            }

            var rowNumber = read + 1;
            var start = position;
            var row = ReadTableRow(bytes, ref position, fields, out var isValid, out var reachedEnd);
            if (isValid)
            {
                var key = keyOf(row!);
                if (ValidateKey(key, typeof(K), rowNumber))
                {
                    if (map.TryAdd(key!, row!))
                    {
                        loaded++;
                    }
                    else
                    {
                        HandleDuplicateKey(map, key!, row!, tableName, rowNumber);
                    }
                }
            }

            if ((reachedEnd || position == start) && rowNumber < rowCount)
            {
                LogMissingRows(tableName, rowCount, rowCount - rowNumber);
                break;
            }
        }

        return loaded;
    }

    private static void LogMissingRows(string tableName, int rowCount, int missing) =>
        Log.Error(Format("{0} 数据不足: 共 {1} 行, 其中 {2} 行无数据可读", tableName, rowCount, missing));

    private static Func<K, TKey?> KeyReader<TKey, K>(IReadOnlyList<TableField<K>> fields, string keyName)
    {
        TableField<K>? field = null;
        for (var i = 0; i < fields.Count && field is null; i++)
        {
            if (string.Equals(fields[i].Name, keyName, StringComparison.Ordinal))
            {
                field = fields[i];
            }
        }

        if (field is null)
        {
            throw new InvalidDataException(Format("{0} 没有键字段 \"{1}\"", typeof(K).Name, keyName));
        }

        if (typeof(TKey) == typeof(string) && field.Type == TableFieldType.String)
        {
            return (Func<K, TKey?>)(object)new Func<K, string?>(field.GetString);
        }

        if (typeof(TKey) == typeof(int) && field.Type == TableFieldType.Int)
        {
            return (Func<K, TKey?>)(object)new Func<K, int>(field.GetInt);
        }

        throw new InvalidDataException(Format("键字段 {0} 的类型 {1} 与表的键类型 {2} 不符", field.Name, field.Type, typeof(TKey).Name));
    }

    /// <summary>The next <paramref name="count"/> bytes; throws without moving when fewer are left.</summary>
    private static ReadOnlySpan<byte> Take(byte[] bytes, ref int position, int count)
    {
        var left = bytes.Length - position;
        if (count > left)
        {
            throw new EndOfStreamException(Format("数据在位置 {0} 结束: 需要 {1} 字节, 只剩 {2} 字节", position, count, left));
        }

        var span = bytes.AsSpan(position, count);
        position += count;
        return span;
    }

    private static string Format(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Fills a container of rows K whatever its key type, which only the container knows.</summary>
    private abstract class RowFiller<K>
        where K : class, IRecord<K>, new()
    {
        public abstract int Fill(BinaryDataMgr manager, ITableContainer container, byte[] bytes, int position, string keyName, int rowCount, string tableName);
    }

    private sealed class RowFiller<TKey, K> : RowFiller<K>
        where TKey : notnull
        where K : class, IRecord<K>, new()
    {
        // Every row takes at least this many bytes, which bounds what a row count can make us reserve.
        private readonly int minRowBytes = Math.Max(1, K.Fields.Sum(f => f.Type == TableFieldType.Bool ? 1 : 4));

        public override int Fill(BinaryDataMgr manager, ITableContainer container, byte[] bytes, int position, string keyName, int rowCount, string tableName) =>
            manager.FillRows(((TableContainer<TKey, K>)container).dataDic, bytes, position, keyName, rowCount, tableName, minRowBytes);
    }

    /// <summary>The key type of container T, found once per table type.</summary>
    private static class TableShape<T, K>
        where T : class, ITableContainer<K>, new()
        where K : class, IRecord<K>, new()
    {
        public static readonly RowFiller<K>? Filler = Find();

        private static RowFiller<K>? Find()
        {
            for (var type = typeof(T); type is not null; type = type.BaseType)
            {
                if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(TableContainer<,>) && type.GenericTypeArguments[1] == typeof(K))
                {
                    var filler = typeof(RowFiller<,>).MakeGenericType(type.GenericTypeArguments[0], typeof(K));
                    return (RowFiller<K>)Activator.CreateInstance(filler)!;
                }
            }

            return null;
        }
    }
}
