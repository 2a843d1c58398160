/*
 * Pairs a player level's values with the accessors that table writing and reloading loop over.
 */
using Maodie.Game.ExcelData.Schema;

namespace Maodie.Game.ExcelData.DataClass;

/// <summary>One row of the player-level table.</summary>
[Serializable]
public class T_PlayerLevel : IRecord<T_PlayerLevel>
{
    /// <summary>
    /// Reload matches rows by this key; a row in use whose key is null is skipped and takes no new
    /// values.
    /// </summary>
    public string f_djid = null!;
    public string f_djmc = null!;
    public int f_djjy;
    public int f_yaoshi1;
    public int level;

    public static IReadOnlyList<TableField<T_PlayerLevel>> Fields { get; } =
    [
        Field.String<T_PlayerLevel>("f_djid", r => r.f_djid, (r, v) => r.f_djid = v!),
        Field.String<T_PlayerLevel>("f_djmc", r => r.f_djmc, (r, v) => r.f_djmc = v!),
        Field.Int<T_PlayerLevel>("f_djjy", r => r.f_djjy, (r, v) => r.f_djjy = v),
        Field.Int<T_PlayerLevel>("f_yaoshi1", r => r.f_yaoshi1, (r, v) => r.f_yaoshi1 = v),
        Field.Int<T_PlayerLevel>("level", r => r.level, (r, v) => r.level = v),
    ];
}
