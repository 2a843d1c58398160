/*
 * Holds one level's values and lists a typed accessor for each, so that table writing, saving and
 * reloading work from that list and need no level-specific code.
 */
using Maodie.Game.ExcelData.Schema;

namespace Maodie.Game.ExcelData.DataClass;

/// <summary>One row of the level table.</summary>
[Serializable]
public class T_GameLevel : IRecord<T_GameLevel>
{
    public string f_gkid = null!;
    public string f_gkname = null!;
    /// <summary>
    /// When the fresh table has 2 here and the row in use has 1, a reload keeps 1 and adds a note
    /// about the next start.
    /// </summary>
    public int f_gknd;
    public int f_gklevel;
    public int f_gkqd;
    public float f_gkzengq;
    public int f_gkzbc;
    public string f_gkjd = null!;
    public float f_gkxlbl;
    public float f_gkgjbl;
    public float f_gkfybl;
    public int f_gktgjy;

    /// <summary>
    /// Entry order sets both the cell order in the table file and the member index in a save, and
    /// each entry's kind must match its field's type.
    /// </summary>
    public static IReadOnlyList<TableField<T_GameLevel>> Fields { get; } =
    [
        Field.String<T_GameLevel>("f_gkid", r => r.f_gkid, (r, v) => r.f_gkid = v!),
        Field.String<T_GameLevel>("f_gkname", r => r.f_gkname, (r, v) => r.f_gkname = v!),
        Field.Int<T_GameLevel>("f_gknd", r => r.f_gknd, (r, v) => r.f_gknd = v),
        Field.Int<T_GameLevel>("f_gklevel", r => r.f_gklevel, (r, v) => r.f_gklevel = v),
        Field.Int<T_GameLevel>("f_gkqd", r => r.f_gkqd, (r, v) => r.f_gkqd = v),
        Field.Float<T_GameLevel>("f_gkzengq", r => r.f_gkzengq, (r, v) => r.f_gkzengq = v),
        Field.Int<T_GameLevel>("f_gkzbc", r => r.f_gkzbc, (r, v) => r.f_gkzbc = v),
        Field.String<T_GameLevel>("f_gkjd", r => r.f_gkjd, (r, v) => r.f_gkjd = v!),
        Field.Float<T_GameLevel>("f_gkxlbl", r => r.f_gkxlbl, (r, v) => r.f_gkxlbl = v),
        Field.Float<T_GameLevel>("f_gkgjbl", r => r.f_gkgjbl, (r, v) => r.f_gkgjbl = v),
        Field.Float<T_GameLevel>("f_gkfybl", r => r.f_gkfybl, (r, v) => r.f_gkfybl = v),
        Field.Int<T_GameLevel>("f_gktgjy", r => r.f_gktgjy, (r, v) => r.f_gktgjy = v),
    ];
}
