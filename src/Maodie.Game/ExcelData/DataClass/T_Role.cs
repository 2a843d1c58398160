/*
 * Holds one unit row and the accessor list that the table writer, the save binding and the reload
 * share. All three see only what is in that list, whereas Copy clones the object itself and so
 * takes every field.
 */
using Maodie.Game.ExcelData.Schema;

namespace Maodie.Game.ExcelData.DataClass;

/// <summary>One row of the unit table: a unit kind or a base level.</summary>
[Serializable]
public class T_Role : IRecord<T_Role>
{
    public string f_bzid = null!;
    public string f_bzmc = null!;
    /// <summary>
    /// A reload leaves this value alone in rows already in use and only notes the difference.
    /// </summary>
    public int f_bzlx;
    public int f_bzxl;
    public int f_bzgj;
    public int f_bzfy;
    public float f_bzys;
    public float f_bzgjjg;
    public float f_bzgjjl;
    public int f_bzqd;
    public int f_bzshj;
    public float f_bl1;
    public int f_bzjy;
    /// <summary>
    /// With 5 in the row in use and 0 in the fresh table, a reload keeps 5; a unit whose key is new
    /// starts with the table's number.
    /// </summary>
    public int f_num;
    public string f_miaoshu = null!;
    public string f_jineng = null!;

    /// <summary>A row of its own with the same values, to change without touching the table's.</summary>
    public T_Role Copy() => (T_Role)MemberwiseClone();

    /// <summary>
    /// A new field needs an entry here as well, or it is silently left out of table files, saves
    /// and reloads.
    /// </summary>
    public static IReadOnlyList<TableField<T_Role>> Fields { get; } =
    [
        Field.String<T_Role>("f_bzid", r => r.f_bzid, (r, v) => r.f_bzid = v!),
        Field.String<T_Role>("f_bzmc", r => r.f_bzmc, (r, v) => r.f_bzmc = v!),
        Field.Int<T_Role>("f_bzlx", r => r.f_bzlx, (r, v) => r.f_bzlx = v),
        Field.Int<T_Role>("f_bzxl", r => r.f_bzxl, (r, v) => r.f_bzxl = v),
        Field.Int<T_Role>("f_bzgj", r => r.f_bzgj, (r, v) => r.f_bzgj = v),
        Field.Int<T_Role>("f_bzfy", r => r.f_bzfy, (r, v) => r.f_bzfy = v),
        Field.Float<T_Role>("f_bzys", r => r.f_bzys, (r, v) => r.f_bzys = v),
        Field.Float<T_Role>("f_bzgjjg", r => r.f_bzgjjg, (r, v) => r.f_bzgjjg = v),
        Field.Float<T_Role>("f_bzgjjl", r => r.f_bzgjjl, (r, v) => r.f_bzgjjl = v),
        Field.Int<T_Role>("f_bzqd", r => r.f_bzqd, (r, v) => r.f_bzqd = v),
        Field.Int<T_Role>("f_bzshj", r => r.f_bzshj, (r, v) => r.f_bzshj = v),
        Field.Float<T_Role>("f_bl1", r => r.f_bl1, (r, v) => r.f_bl1 = v),
        Field.Int<T_Role>("f_bzjy", r => r.f_bzjy, (r, v) => r.f_bzjy = v),
        Field.Int<T_Role>("f_num", r => r.f_num, (r, v) => r.f_num = v),
        Field.String<T_Role>("f_miaoshu", r => r.f_miaoshu, (r, v) => r.f_miaoshu = v!),
        Field.String<T_Role>("f_jineng", r => r.f_jineng, (r, v) => r.f_jineng = v!),
    ];
}
