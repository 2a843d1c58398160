using System.Runtime.CompilerServices;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.ExcelData.Schema;

namespace Maodie.Game.游戏逻辑.数据结构;

/// <summary>The live statistics of one battle unit or base, copied from its unit row.</summary>
[Serializable]
public class RoleProperty : IRecord<RoleProperty>
{
    /// <summary>
    /// Null until SetData or the Fields setter assigns it; null! only quiets the compiler.
    /// </summary>
    public string f_bzid = null!;
    public string f_bzmc = null!;
    public int f_bzlx;
    public int f_bzxl;
    public int f_bzgj;
    public int f_bzfy;
    public float f_bzys;
    /// <summary>
    /// BaseCrystal.Update compares the time since its last attack with this before attacking again.
    /// </summary>
    public float f_bzgjjg;
    public float f_bzgjjl;
    /// <summary>
    /// BaseCrystal casts this to int for its swab reward, so 2.9 gives 2 swabs and 6 experience.
    /// </summary>
    public float f_bl1;
    /// <summary>
    /// Starts at 0; within this class only the Fields setter writes it, as with f_bl3.
    /// </summary>
    public float f_bl2;
    public float f_bl3;
    public int f_bzjy;

    public static IReadOnlyList<TableField<RoleProperty>> Fields { get; } =
    [
        Field.String<RoleProperty>("f_bzid", r => r.f_bzid, (r, v) => r.f_bzid = v!),
        Field.String<RoleProperty>("f_bzmc", r => r.f_bzmc, (r, v) => r.f_bzmc = v!),
        Field.Int<RoleProperty>("f_bzlx", r => r.f_bzlx, (r, v) => r.f_bzlx = v),
        Field.Int<RoleProperty>("f_bzxl", r => r.f_bzxl, (r, v) => r.f_bzxl = v),
        Field.Int<RoleProperty>("f_bzgj", r => r.f_bzgj, (r, v) => r.f_bzgj = v),
        Field.Int<RoleProperty>("f_bzfy", r => r.f_bzfy, (r, v) => r.f_bzfy = v),
        Field.Float<RoleProperty>("f_bzys", r => r.f_bzys, (r, v) => r.f_bzys = v),
        Field.Float<RoleProperty>("f_bzgjjg", r => r.f_bzgjjg, (r, v) => r.f_bzgjjg = v),
        Field.Float<RoleProperty>("f_bzgjjl", r => r.f_bzgjjl, (r, v) => r.f_bzgjjl = v),
        Field.Float<RoleProperty>("f_bl1", r => r.f_bl1, (r, v) => r.f_bl1 = v),
        Field.Float<RoleProperty>("f_bl2", r => r.f_bl2, (r, v) => r.f_bl2 = v),
        Field.Float<RoleProperty>("f_bl3", r => r.f_bl3, (r, v) => r.f_bl3 = v),
        Field.Int<RoleProperty>("f_bzjy", r => r.f_bzjy, (r, v) => r.f_bzjy = v),
    ];

    // Every kind id met in the process, by number: a unit compares its kind with every unit it touches, hundreds of
    // times a crowded frame, and two numbers compare at once where two ids of the same length compare char by char.
    // Hosts on other threads (the simulator's workers) number their kinds in the same table, under its lock.
    private static readonly Dictionary<string, int> KindNumbers = new(StringComparer.Ordinal);

    // The id whose number is kept, so that an id set anew (by the table's copy or by a field's setter) is numbered again.
    [NonSerialized]
    private string? numberedId;

    [NonSerialized]
    private int kindNumber = -1;

    /// <summary>Whether the two are of the same kind: their ids equal (two missing ids are equal too).</summary>
    public bool SameKind(RoleProperty other) => KindNumber() == other.KindNumber();

    // Inlined where kinds are compared; the numbering itself, once per id set, is kept out of the way.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int KindNumber() => ReferenceEquals(f_bzid, numberedId) ? kindNumber : NumberKind();

    private int NumberKind()
    {
        var id = f_bzid;
        var number = -1;
        if (id is not null)
        {
            lock (KindNumbers)
            {
                if (!KindNumbers.TryGetValue(id, out number))
                {
                    number = KindNumbers.Count;
                    KindNumbers.Add(id, number);
                }
            }
        }

        kindNumber = number;
        numberedId = id;
        return number;
    }

    /// <summary>Copies the statistics of <paramref name="role"/>; f_bl2 and f_bl3 stay as they are.</summary>
    public void SetData(T_Role role)
    {
        f_bzid = role.f_bzid;
        f_bzmc = role.f_bzmc;
        f_bzlx = role.f_bzlx;
        f_bzxl = role.f_bzxl;
        f_bzgj = role.f_bzgj;
        f_bzfy = role.f_bzfy;
        f_bzys = role.f_bzys;
        f_bzgjjg = role.f_bzgjjg;
        f_bzgjjl = role.f_bzgjjl;
        f_bl1 = role.f_bl1;
        f_bzjy = role.f_bzjy;
    }
}
