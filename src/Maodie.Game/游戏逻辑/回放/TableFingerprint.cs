using System.Security.Cryptography;
using System.Text;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.ExcelData.Schema;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.回放;

/// <summary>The digest of one table's rows as a battle uses them.</summary>
public readonly record struct TableDigest(string Table, string Digest);

/// <summary>
/// Digests of the tables a battle is fought with: the rows the managers hold, every field in its declared order,
/// except the fields the game itself changes while it runs (a unit's stock, a difficulty's unlocked and cleared
/// flags). Two battles with equal digests read equal figures. SHA-256, the first 16 bytes in hexadecimal.
/// </summary>
public static class TableFingerprint
{
    private static readonly HashSet<string> PlayerState = ["f_num", "isShow", "isDone"];

    /// <summary>The digests of the tables in use now, in a fixed order.</summary>
    public static List<TableDigest> Current()
    {
        var data = GameDataMgr.Instance;
        var levels = GameLevelMgr.Instance;
        return
        [
            Of(nameof(T_Role), data.RoleRowsInUse().Distinct()),
            Of(nameof(T_GameLevel), levels.gameTotalLevelList),
            Of(nameof(T_Difficulty), levels.difficultyList),
            Of(nameof(T_PlayerLevel), data.PlayerLevelRowsInUse()),
            Of(nameof(T_Reward), data.RewardRowsInUse()),
        ];
    }

    /// <summary>The tables of <paramref name="recorded"/> whose digest differs from <paramref name="now"/>'s (or that one of them lacks).</summary>
    public static List<string> Differences(IReadOnlyList<TableDigest> recorded, IReadOnlyList<TableDigest> now)
    {
        var differ = new List<string>();
        foreach (var r in recorded)
        {
            if (!now.Any(n => n.Table == r.Table && n.Digest == r.Digest))
            {
                differ.Add(r.Table);
            }
        }

        foreach (var n in now)
        {
            if (!recorded.Any(r => r.Table == n.Table) && !differ.Contains(n.Table))
            {
                differ.Add(n.Table);
            }
        }

        return differ;
    }

    private static TableDigest Of<TRow>(string table, IEnumerable<TRow> rows)
        where TRow : IRecord<TRow>, new()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> number = stackalloc byte[4];
        foreach (var row in rows)
        {
            foreach (var f in TRow.Fields)
            {
                if (PlayerState.Contains(f.Name))
                {
                    continue;
                }

                switch (f.Type)
                {
                    case TableFieldType.Int:
                        BitConverter.TryWriteBytes(number, f.GetInt(row));
                        hash.AppendData(number);
                        break;
                    case TableFieldType.Float:
                        BitConverter.TryWriteBytes(number, f.GetFloat(row));
                        hash.AppendData(number);
                        break;
                    case TableFieldType.Bool:
                        hash.AppendData([(byte)(f.GetBool(row) ? 1 : 0)]);
                        break;
                    default:
                        var text = Encoding.UTF8.GetBytes(f.GetString(row) ?? string.Empty);
                        BitConverter.TryWriteBytes(number, text.Length);
                        hash.AppendData(number);
                        hash.AppendData(text);
                        break;
                }
            }

            // Row ends are marked, so rows that only split their fields differently do not agree.
            hash.AppendData([0xFF]);
        }

        return new TableDigest(table, Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 16)));
    }
}
