using Maodie.Engine.Diagnostics;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;

namespace Maodie.Game.游戏逻辑.管理器;

/// <summary>How the progression managers read table rows and index their lists without tripping over short ones.</summary>
internal static class TableLists
{
    /// <summary>The rows of a loaded table in file order; a table that is not loaded has none.</summary>
    public static IEnumerable<TRow> Rows<TContainer, TKey, TRow>()
        where TContainer : TableContainer<TKey, TRow>
        where TKey : notnull
    {
        var table = BinaryDataMgr.Instance.GetTable<TContainer>();
        return table is null ? [] : table.dataDic.Values;
    }

    /// <summary>The entry at the index, or the nearest end when the index is off the list; empty for an empty list.</summary>
    public static T? Nearest<T>(List<T> list, int index)
        where T : class =>
        list.Count == 0 ? null : list[Math.Clamp(index, 0, list.Count - 1)];

    /// <summary>A list read back from a save, without the empty entries a damaged or foreign file may hold.</summary>
    public static List<T> WithoutEmptyEntries<T>(List<T> saved, string fileName)
        where T : class
    {
        if (saved.RemoveAll(e => e is null) > 0)
        {
            Log.Warning("存档 " + fileName + " 中有空的数据，已忽略");
        }

        return saved;
    }
}
