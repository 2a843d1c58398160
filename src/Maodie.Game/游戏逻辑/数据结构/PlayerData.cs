using Maodie.Game.ExcelData.Schema;

namespace Maodie.Game.游戏逻辑.数据结构;

/// <summary>The saved player record. The swab count is not kept: <see cref="playerKey1"/> is written as 0.</summary>
[Serializable]
public class PlayerData : IRecord<PlayerData>
{
    public int playerKey1;
    public int playerLevel;
    public int playerExp;
    public int playerBaseLevel;

    public static IReadOnlyList<TableField<PlayerData>> Fields { get; } =
    [
        Field.Int<PlayerData>("playerKey1", r => r.playerKey1, (r, v) => r.playerKey1 = v),
        Field.Int<PlayerData>("playerLevel", r => r.playerLevel, (r, v) => r.playerLevel = v),
        Field.Int<PlayerData>("playerExp", r => r.playerExp, (r, v) => r.playerExp = v),
        Field.Int<PlayerData>("playerBaseLevel", r => r.playerBaseLevel, (r, v) => r.playerBaseLevel = v),
    ];
}
