using System.Globalization;
using Maodie.Engine.Diagnostics;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.Singleton;
using Maodie.Game.Framework.UI;
using Maodie.Game.Framework.Util;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.数据结构;

namespace Maodie.Game.游戏逻辑.管理器;

/// <summary>
/// What belongs to the player rather than to a level: the units and their stock, the enemy unit pool,
/// the base and its level, cotton swabs, experience and player level, and the chest reward lists.
/// </summary>
public sealed class GameDataMgr : SingletonAutoMono<GameDataMgr>
{
    /// <summary>The highest base level; the base rows after it belong to the enemy.</summary>
    public const int MaxBaseLevel = 10;

    /// <summary>From this player level on experience raises the level no further.</summary>
    public const int MaxUpgradeLevel = 30;

    public const string PlayerRoleFile = "playerMaodieList";
    public const string PlayerDataFile = "PlayerData";

    /// <summary>The reward row paid by the strongest-unit advert.</summary>
    public const string AdvRewardId = "4_1";

    /// <summary>Units the player can place, in unit-table order; <c>f_num</c> is the stock.</summary>
    public List<T_Role> playerMaodieList = [];

    /// <summary>Units enemy waves are drawn from, in unit-table order.</summary>
    public List<T_Role> enemyMaodieList = [];

    /// <summary>Base rows in table order; entry i is the player's base at base level i.</summary>
    public List<T_Role> BaseCrystalList = [];

    public int playerBaseLevel;

    public List<T_Reward> rewardBox1List = [];
    public List<T_Reward> rewardBox2List = [];
    public List<T_Reward> rewardBox3List = [];

    public T_Reward? advReward;

    public List<T_PlayerLevel> playerLevelList = [];

    /// <summary>Whether the start-up data are in, so that a second start screen does not load them again.</summary>
    public bool isload;

    /// <summary>True once this run filled the managers from the tables and the saves at the normal start; only then is progress saved on quitting.</summary>
    public bool progressLoaded;

    /// <summary>Cotton swabs: an allowance per visit, refilled by <see cref="SetPlayerKey"/> and never saved.</summary>
    public int playerKey;

    public int playerLevel = 1;

    /// <summary>All experience ever earned; level-ups do not consume it.</summary>
    public int playerExp;

    /// <summary>Experience since the last reset, shown on the result panels.</summary>
    public int temExp;

    /// <summary>The current base row; a base level off either end of the list gives the nearest row.</summary>
    public T_Role? playerBaseInfo => TableLists.Nearest(BaseCrystalList, playerBaseLevel);

    /// <summary>The player-level row whose <c>f_yaoshi1</c> is the cotton-swab allowance.</summary>
    public T_PlayerLevel? nowLevelInfo => TableLists.Nearest(playerLevelList, playerLevel);

    /// <summary>The player-level row whose <c>f_djjy</c> is the experience goal shown by the bars.</summary>
    public T_PlayerLevel? nextPlayerLevelInfo =>
        playerLevel == MaxUpgradeLevel && playerLevelList.Count > 0 ? playerLevelList[^1] : TableLists.Nearest(playerLevelList, playerLevel);

    // ---- Loading from the tables ----

    public void LoadRoleData()
    {
        foreach (var row in TableLists.Rows<T_RoleContainer, string, T_Role>())
        {
            if (row.f_bzlx == 1)
            {
                BaseCrystalList.Add(row);
                continue;
            }

            playerMaodieList.Add(row);
            if (row.f_bzlx != 6)
            {
                enemyMaodieList.Add(row);
            }
        }
    }

    public void LoadRewardData()
    {
        foreach (var row in TableLists.Rows<T_RewardContainer, string, T_Reward>())
        {
            var box = TextUtil.SplitStr(row.f_jlid, 7);
            if (box.Length > 0 && int.TryParse(box[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kind))
            {
                switch (kind)
                {
                    case 1:
                        rewardBox1List.Add(row);
                        break;
                    case 2:
                        rewardBox2List.Add(row);
                        break;
                    case 3:
                        rewardBox3List.Add(row);
                        break;
                }
            }

            if (row.f_jlid == AdvRewardId)
            {
                advReward = row;
            }
        }
    }

    public void LoadPlayerLevelData()
    {
        playerLevelList.AddRange(TableLists.Rows<T_PlayerLevelContainer, string, T_PlayerLevel>());
    }

    /// <summary>Every unit row the lists hold (a row may be in more than one), for a reload of the tables to update in place.</summary>
    public IEnumerable<T_Role> RoleRowsInUse() => playerMaodieList.Concat(enemyMaodieList).Concat(BaseCrystalList);

    /// <summary>Every reward row the chest lists and the advert hold.</summary>
    public IEnumerable<T_Reward> RewardRowsInUse()
    {
        var rows = rewardBox1List.Concat(rewardBox2List).Concat(rewardBox3List);
        return advReward is { } reward ? rows.Append(reward) : rows;
    }

    /// <summary>Every player-level row in use.</summary>
    public IEnumerable<T_PlayerLevel> PlayerLevelRowsInUse() => playerLevelList;

    // ---- Saving and reading ----

    public void SavePlayerRoleData()
    {
        BinaryDataMgr.Instance.Save(playerMaodieList, PlayerRoleFile);
    }

    /// <summary>Replaces the unit list with the saved one, whose rows are separate from the table's.</summary>
    public void ReadPlayerRoleData()
    {
        var saved = BinaryDataMgr.Instance.Load<List<T_Role>>(PlayerRoleFile);
        if (saved is null)
        {
            return;
        }

        playerMaodieList = TableLists.WithoutEmptyEntries(saved, PlayerRoleFile);
    }

    /// <summary>
    /// Brings back the stock of each unit from the saved list into the rows freshly built from the unit table,
    /// matched by the unit's id: the player keeps what was won in earlier runs, and the units fight with the
    /// table's current figures. Units the table no longer has are left out; new ones keep the table's stock.
    /// </summary>
    public void ReadPlayerRoleStock()
    {
        var saved = BinaryDataMgr.Instance.Load<List<T_Role>>(PlayerRoleFile);
        if (saved is null)
        {
            return;
        }

        var stock = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var row in TableLists.WithoutEmptyEntries(saved, PlayerRoleFile))
        {
            if (row.f_bzid is { } id)
            {
                stock.TryAdd(id, row.f_num);
            }
        }

        foreach (var row in playerMaodieList)
        {
            if (stock.TryGetValue(row.f_bzid, out var num))
            {
                row.f_num = Math.Max(0, num);
            }
        }
    }

    public void SavePlayerKeyAndLevelData()
    {
        var data = new PlayerData
        {
            playerKey1 = 0,
            playerLevel = playerLevel,
            playerExp = playerExp,
            playerBaseLevel = playerBaseLevel,
        };
        BinaryDataMgr.Instance.Save(data, PlayerDataFile);
    }

    /// <summary>
    /// Takes the player level, experience and base level from the saved record (never the swabs). Levels
    /// the shipped tables have no row for, left by an older game or a hand-edited file, are brought back
    /// into the tables' range.
    /// </summary>
    public void ReadPlayerKeyAndLevelData()
    {
        var data = BinaryDataMgr.Instance.Load<PlayerData>(PlayerDataFile);
        if (data is null)
        {
            return;
        }

        playerLevel = ClampPlayerLevel(data.playerLevel);
        playerExp = data.playerExp;
        playerBaseLevel = ClampBaseLevel(data.playerBaseLevel);
    }

    // ---- Progression rules ----

    public void AddPlayerKey1(int num)
    {
        playerKey += num;
        UIMgr.Instance.GetPanel<GamePanel>(static p => p.ChangePlayerKey());
    }

    public void AddPlayerKey1() => AddPlayerKey1(1);

    /// <summary>Refills the cotton swabs to the allowance of the player's level.</summary>
    public void SetPlayerKey()
    {
        if (nowLevelInfo is { } info)
        {
            playerKey = info.f_yaoshi1;
        }
    }

    /// <summary>
    /// Raises the level to the last row, in list order, whose threshold the experience reaches; several
    /// levels may be gained at once.
    /// </summary>
    public void PlayerUpgrade()
    {
        if (playerLevel >= MaxUpgradeLevel)
        {
            return;
        }

        foreach (var row in playerLevelList)
        {
            if (playerExp >= row.f_djjy)
            {
                playerLevel = row.level;
            }
        }
    }

    /// <summary>
    /// Buys the next base level at the price on the current level's row. Refused silently without enough
    /// swabs, at the highest level, or when the tables have no row for the next level.
    /// </summary>
    public void PlayerBaseUpgrade()
    {
        if (playerBaseLevel >= MaxBaseLevel || playerBaseLevel < 0 || playerBaseLevel + 1 >= BaseCrystalList.Count)
        {
            return;
        }

        var price = BaseCrystalList[playerBaseLevel].f_bzshj;
        if (playerKey < price)
        {
            return;
        }

        playerKey -= price;
        playerBaseLevel += 1;
        UIMgr.Instance.GetPanel<ReadyPanel>(static p => p.ShowBaseUpgrade());
        SavePlayerKeyAndLevelData();
    }

    /// <summary>Adds stock to the first unit of that name; an unknown name changes nothing.</summary>
    public void IncreaseMaodieNum(string name, int num)
    {
        var unit = playerMaodieList.Find(r => r.f_bzmc == name);
        if (unit is not null)
        {
            unit.f_num += num;
        }
    }

    /// <summary>The strongest-unit advert reward; without its reward row there is nothing to grant.</summary>
    public void AdvGiveNuclearBomb()
    {
        if (advReward is not { } reward)
        {
            return;
        }

        IncreaseMaodieNum(reward.f_jlname, reward.f_jlsl);
        EventCenter.Instance.EventTrigger(E_EventType.添加奖励物件, reward);
        EventCenter.Instance.EventTrigger(E_EventType.耄耋物件抖动, reward.f_jlname, reward.f_jlsl);
    }

    public void ResetTempExp()
    {
        temExp = 0;
    }

    private int ClampPlayerLevel(int level)
    {
        if (playerLevelList.Count == 0)
        {
            return level;
        }

        var lowest = playerLevelList.Min(r => r.level);
        var highest = playerLevelList.Max(r => r.level);
        var clamped = Math.Clamp(level, lowest, highest);
        if (clamped != level)
        {
            Log.Warning(Format("存档中的玩家等级 {0} 超出等级表范围 ({1}~{2})，已调整为 {3}", level, lowest, highest, clamped));
        }

        return clamped;
    }

    private int ClampBaseLevel(int level)
    {
        var highest = BaseCrystalList.Count == 0 ? MaxBaseLevel : Math.Min(MaxBaseLevel, BaseCrystalList.Count - 1);
        var clamped = Math.Clamp(level, 0, highest);
        if (clamped != level)
        {
            Log.Warning(Format("存档中的基地等级 {0} 超出基地表范围 (0~{1})，已调整为 {2}", level, highest, clamped));
        }

        return clamped;
    }

    private static string Format(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);
}
