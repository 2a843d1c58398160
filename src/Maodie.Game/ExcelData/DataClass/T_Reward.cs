/*
 * Pairs a reward row's values with the accessors that table writing and reloading loop over.
 */
using Maodie.Game.ExcelData.Schema;

namespace Maodie.Game.ExcelData.DataClass;

/// <summary>One row of the chest reward table.</summary>
[Serializable]
public class T_Reward : IRecord<T_Reward>
{
    public string f_jlid = null!;
    /// <summary>
    /// Null until a setter runs; the table writer stores a null as empty text, so the two look
    /// alike in the file.
    /// </summary>
    public string f_jlname = null!;
    public int f_jlsl;
    public float f_jlbl1;
    public float f_jlbl2;
    public float f_jlbl3;

    public static IReadOnlyList<TableField<T_Reward>> Fields { get; } =
    [
        Field.String<T_Reward>("f_jlid", r => r.f_jlid, (r, v) => r.f_jlid = v!),
        Field.String<T_Reward>("f_jlname", r => r.f_jlname, (r, v) => r.f_jlname = v!),
        Field.Int<T_Reward>("f_jlsl", r => r.f_jlsl, (r, v) => r.f_jlsl = v),
        Field.Float<T_Reward>("f_jlbl1", r => r.f_jlbl1, (r, v) => r.f_jlbl1 = v),
        Field.Float<T_Reward>("f_jlbl2", r => r.f_jlbl2, (r, v) => r.f_jlbl2 = v),
        Field.Float<T_Reward>("f_jlbl3", r => r.f_jlbl3, (r, v) => r.f_jlbl3 = v),
    ];
}
