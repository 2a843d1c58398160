using System.Globalization;
using System.Text;

namespace Maodie.Simulator.Tests;

/// <summary>
/// Tables small enough for a whole campaign to be played in a test: three unit kinds of the shipped templates,
/// eleven player base levels, one weak enemy base, every level two waves of a single spider, three player
/// levels, and chests whose one reward each is certain. Written as CSV sources into a folder of their own, so
/// they go through the same check and export as the shipped ones.
/// </summary>
public sealed class TinyTables : IDisposable
{
    public const string Spider = "1001";
    public const string Footballer = "1002";
    public const string Bomb = "1009";

    /// <summary>A base upgrade costs this much at every level.</summary>
    public const int UpgradePrice = 10;

    /// <summary>The swab allowance of the first player-level row; the game looks the row up by the player level as an index, so a level-1 player gets the second row's (12).</summary>
    public const int FirstAllowance = 10;

    public const int SpiderStock = 30;

    public TinyTables(Action<Dictionary<string, string>>? enemyBase = null, int waves = 2, int levelStrength = 40, int spiderStock = SpiderStock)
    {
        Folder = Path.Combine(Path.GetTempPath(), "maodie-sim-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);

        const string header = "f_bzid,f_bzmc,f_bzlx,f_bzxl,f_bzgj,f_bzfy,f_bzys,f_bzgjjg,f_bzgjjl,f_bzqd,f_bzshj,f_bl1,f_bzjy,f_num,f_miaoshu,f_jineng";
        var roles = new StringBuilder(header + "\n");
        roles.Append(CultureInfo.InvariantCulture, $"{Spider},蜘蛛耄耋,0,60,30,0,3,0.5,1.2,10,0,1,5,{spiderStock},近战,近战\n");
        roles.Append(Footballer + ",足球耄耋,0,40,12,0,1.5,1,6,12,0,0.5,5,4,远程,远程\n");
        roles.Append(Bomb + ",樱桃炸弹耄耋,6,1,150,0,0,1,3.5,30,0,0,0,2,炸弹,炸弹\n");
        for (var level = 0; level <= 10; level++)
        {
            var price = level < 10 ? UpgradePrice : 0;
            roles.Append(CultureInfo.InvariantCulture, $"{2000 + level},伙伴基地{level + 1}级,1,{300 + (level * 10)},{20 + level},1,0,1,7,0,{price},0,0,0,基地,射击\n");
        }

        var enemy = new Dictionary<string, string>
        {
            ["f_bzid"] = "3001", ["f_bzmc"] = "叮咚鸡", ["f_bzlx"] = "1", ["f_bzxl"] = "60", ["f_bzgj"] = "5", ["f_bzfy"] = "0",
            ["f_bzys"] = "0", ["f_bzgjjg"] = "2", ["f_bzgjjl"] = "5", ["f_bzqd"] = "0", ["f_bzshj"] = "0", ["f_bl1"] = "3",
            ["f_bzjy"] = "10", ["f_num"] = "0", ["f_miaoshu"] = "敌方基地", ["f_jineng"] = "射击",
        };
        enemyBase?.Invoke(enemy);
        roles.Append(string.Join(',', header.Split(',').Select(column => enemy[column]))).Append('\n');
        Write("T_Role", roles.ToString());

        var levels = new StringBuilder("f_gkid,f_gkname,f_gknd,f_gklevel,f_gkqd,f_gkzengq,f_gkzbc,f_gkjd,f_gkxlbl,f_gkgjbl,f_gkfybl,f_gktgjy\n");
        for (var d = 1; d <= 11; d++)
        {
            for (var l = 1; l <= 10; l++)
            {
                levels.Append(CultureInfo.InvariantCulture, $"{d}_{l},第{l}关,{d},{l},{levelStrength},1,{waves},3001,1,1,1,10\n");
            }
        }

        Write("T_GameLevel", levels.ToString());

        var difficulties = new StringBuilder("f_ndid,f_ndmc,isShow,isDone\n");
        for (var d = 1; d <= 11; d++)
        {
            difficulties.Append(CultureInfo.InvariantCulture, $"{d},难度{d},{(d == 1 ? "true" : "false")},false\n");
        }

        Write("T_Difficulty", difficulties.ToString());
        Write("T_PlayerLevel", "f_djid,f_djmc,f_djjy,f_yaoshi1,level\n1,1级,0," + FirstAllowance + ",1\n2,2级,30,12,2\n3,3级,150,15,3\n");
        Write("T_Reward", "f_jlid,f_jlname,f_jlsl,f_jlbl1,f_jlbl2,f_jlbl3\n1_1,蜘蛛耄耋,1,1,0,0\n2_1,足球耄耋,2,0,1,0\n3_1,蜘蛛耄耋,5,0,0,1\n4_1,足球耄耋,3,0,0,0\n");
    }

    public string Folder { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's clean-up of its temporary folder.
        }
    }

    private void Write(string table, string text) => File.WriteAllText(Path.Combine(Folder, table + ".csv"), text, new UTF8Encoding(false));
}
