/*
 * Pairs a difficulty row's values with typed accessors, through which tables, saves and reloads
 * reach them.
 */
using Maodie.Game.ExcelData.Schema;

namespace Maodie.Game.ExcelData.DataClass;

/// <summary>One row of the difficulty table; the only table with an integer key.</summary>
[Serializable]
public class T_Difficulty : IRecord<T_Difficulty>
{
    public int f_ndid;
    public string f_ndmc = null!;
    /// <summary>
    /// A reload skips this flag and isDone in rows already held, so a true here survives a false in
    /// the fresh table.
    /// </summary>
    public bool isShow;
    public bool isDone;

    public static IReadOnlyList<TableField<T_Difficulty>> Fields { get; } =
    [
        Field.Int<T_Difficulty>("f_ndid", r => r.f_ndid, (r, v) => r.f_ndid = v),
        Field.String<T_Difficulty>("f_ndmc", r => r.f_ndmc, (r, v) => r.f_ndmc = v!),
        Field.Bool<T_Difficulty>("isShow", r => r.isShow, (r, v) => r.isShow = v),
        Field.Bool<T_Difficulty>("isDone", r => r.isDone, (r, v) => r.isDone = v),
    ];
}
