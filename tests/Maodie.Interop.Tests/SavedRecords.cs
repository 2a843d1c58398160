// Copies of the game's saved records as real classes in the global namespace of this assembly: the
// common formatter only reads and writes types it can load, and our files name exactly these when
// written with this assembly as their library.

[Serializable]
public class T_Role
{
    public string f_bzid = null!;
    public string f_bzmc = null!;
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
    public int f_num;
    public string f_miaoshu = null!;
    public string f_jineng = null!;
}

[Serializable]
public class T_Difficulty
{
    public int f_ndid;
    public string f_ndmc = null!;
    public bool isShow;
    public bool isDone;
}

[Serializable]
public class T_GameLevel
{
    public string f_gkid = null!;
    public string f_gkname = null!;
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
}

[Serializable]
public class PlayerData
{
    public int playerKey1;
    public int playerLevel;
    public int playerExp;
    public int playerBaseLevel;
}
