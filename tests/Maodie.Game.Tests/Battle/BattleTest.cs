using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Animation;
using Maodie.Engine.Audio;
using Maodie.Engine.Physics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.AB;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.Pool;
using Maodie.Game.Framework.UI;
using Maodie.Game.Tests.Progress;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.游戏物体.基地;
using Maodie.Game.游戏逻辑.游戏物体.子弹;
using Maodie.Game.游戏逻辑.游戏物体.特效;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.游戏物体.钥匙;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;
using Maodie.Tests;

namespace Maodie.Game.Tests.Battle;

/// <summary>
/// A small battlefield: unit, projectile, effect, base and swab templates, every sound the battle plays,
/// the three kinds of anchor and one level of a difficulty. What reaches the screens is read off the
/// shipped panels themselves (the battle screen once a test shows it, the result panels, the sun overlay).
/// </summary>
public abstract class BattleTest : HostTest
{
    public const string EnemyBaseId = "3001";

    public static readonly string[] Sounds =
        ["冰", "boom", "man", "水母", "Dovani", "biu", "鸡", "你干嘛", "向日葵", "召唤太阳"];

    protected BattleTest()
    {
        AddUnit<SpiderMaodie>("蜘蛛耄耋");
        AddUnit<MotorcycleMaodie>("摩托耄耋");
        AddUnit<BombMaodie>("炸弹耄耋");
        AddUnit<BombMaodie>(MaodieFactory.CherryBombName);
        AddUnit<SunflowerMaodie>("向日葵耄耋", (u, c) => u.太阳点 = c.Resolve("点"));
        AddUnit<JellyfishMaodie>("水母耄耋", (u, c) => (u.玩家发射点, u.敌人发射点) = (c.Resolve("点"), c.Resolve("点")));
        AddUnit<MissileMaodie>("导弹耄耋", (u, c) => (u.玩家发射点, u.敌人发射点) = (c.Resolve("点"), c.Resolve("点")));
        AddUnit<BasketballMaodie>("篮球耄耋", (u, c) => (u.玩家投篮点, u.敌人投篮点) = (c.Resolve("点"), c.Resolve("点")));
        AddUnit<KenanMaodie>("柯南耄耋", (u, c) => (u.玩家踢球点, u.敌人踢球点) = (c.Resolve("点"), c.Resolve("点")));
        AddUnit<RunFastMaodie>("跑得快耄耋", (u, c) => (u.玩家特效点, u.敌人特效点) = (c.Resolve("点"), c.Resolve("点")));

        AddBullet("水母子弹", E_子弹轨迹.直线, speed: 5f);
        AddBullet("蟑螂耄耋", E_子弹轨迹.抛物线, speed: 5f);
        AddBullet("篮球", E_子弹轨迹.抛物线, speed: 5f);
        AddBullet("足球", E_子弹轨迹.直线, speed: 5f);
        AddBullet("基地子弹", E_子弹轨迹.直线, speed: 10f);

        AddEffect<BombEffect>("导弹爆炸");
        AddEffect<BombEffect>("耄耋爆炸");
        AddEffect<BoxingEffect>("拳击特效");
        AddEffect<Effect>("太阳图标");
        AddEffect<Effect>("火焰特效");
        AddEffect<Effect>("死亡特效");

        Runtime.Assets.AddToBundle("base", MaodieFactory.BaseTemplateName, new Template(
            UnitNode<BaseCrystal>(MaodieFactory.BaseTemplateName, (b, c) => (b.玩家发射点, b.敌人发射点) = (c.Resolve("点"), c.Resolve("点")))
                .With<LineRenderer>()
                .With<PoolObj>(p => p.maxNum = 4)));

        Runtime.Assets.AddResource("棉签/棉签", new Template(new TemplateNode("棉签")
            .With<TextRenderer>()
            .With<KeyObject>(k => k.speed = 1f)
            .With<PoolObj>(p => p.maxNum = 20)));

        var texture = new Texture("血条", 2, 1, []);
        Runtime.Assets.AddResource(BaseMaodie.HpBarAtlasPath, new SpriteAtlas("血条", texture,
            [new Sprite("我方血条", texture, new PixelRect(0, 0, 1, 1)), new Sprite("敌方血条", texture, new PixelRect(1, 0, 1, 1))]));

        Runtime.Assets.AddResource(MusicMgr.SoundObjPath, new Template(
            new TemplateNode("soundObj").With<AudioSource>().With<PoolObj>(p => p.maxNum = 200)));
        foreach (var sound in Sounds)
        {
            Runtime.Assets.AddToBundle("sound", sound, new AudioClip(sound, new short[100_000], 1, 100));
        }

        Anchor(GameObjectMgr.EnemySpawnTag, new Vector3(12f, 0f, 0f));
        Anchor(GameObjectMgr.PlayerBaseTag, new Vector3(-15f, 0f, 0f));
        Anchor(GameObjectMgr.EnemyBaseTag, new Vector3(15f, 0f, 0f));

        PlayerBaseRow = Role("1001", "玩家基地", kind: 1, hp: 1000, attack: 10, range: 3f, interval: 1f);
        EnemyBaseRow = Role(EnemyBaseId, "敌人基地", kind: 1, hp: 1000, attack: 10, range: 3f, interval: 1f, drop: 3f, exp: 50);
        ProgressTables.Install(PlayerBaseRow, EnemyBaseRow);
        Data.BaseCrystalList.Add(PlayerBaseRow);
        Level = ProgressTables.Level(1, 1, strength: 100, growth: 1f, waves: 3);
        Level.f_gkjd = EnemyBaseId;
        Levels.nowDifficultyInfo = ProgressTables.Difficulty(1, shown: true);
        Levels.difficultyList.Add(Levels.nowDifficultyInfo);
        Levels.nowDifficultyLevelList.Add(Level);

        EventCenter.Instance.AddEventListener<int>(E_EventType.添加棉签, n => SwabEvents.Add(n));
    }

    protected static GameObjectMgr Objects => GameObjectMgr.Instance;

    protected static GameLevelMgr Levels => GameLevelMgr.Instance;

    protected static GameDataMgr Data => GameDataMgr.Instance;

    protected T_Role PlayerBaseRow { get; }

    protected T_Role EnemyBaseRow { get; }

    protected T_GameLevel Level { get; }

    protected List<int> SwabEvents { get; } = [];

    /// <summary>The announcement the battle screen shows now, or null while its tip line is hidden.</summary>
    protected string? TipShown => Hud.txt提示 is { } tip && tip.Owner.ActiveInHierarchy ? tip.text : null;

    /// <summary>The battle screen's wave label.</summary>
    protected string WaveShown => Hud.txt波数!.text;

    /// <summary>The battle screen, once <see cref="ShowHud"/> has shown it.</summary>
    protected GamePanel Hud => UIMgr.Instance.GetPanel<GamePanel>() ?? throw new InvalidOperationException("the battle screen has not been shown");

    /// <summary>
    /// The result the screens show after a few frames: the settlement panel's title, "WinPanel" for the win
    /// panel, or null when neither is open.
    /// </summary>
    protected string? ResultShown
    {
        get
        {
            Host.Step(2);
            var ui = UIMgr.Instance;
            if (ui.GetPanel<WinPanel>() is { } win && win.Owner.ActiveSelf)
            {
                return "WinPanel";
            }

            return ui.GetPanel<SettlementPanel>() is { } settlement && settlement.Owner.ActiveSelf ? settlement.txt标题!.text : null;
        }
    }

    /// <summary>Whether the sun overlay is shown (after the frame its template takes to arrive).</summary>
    protected bool SunShown
    {
        get
        {
            StepWithTimeStopped(3);
            return UIMgr.Instance.GetPanel<SunPanel>() is { } sun && sun.Owner.ActiveSelf;
        }
    }

    /// <summary>Shows the shipped battle screen, as a level's entry does; game time stands still while it loads.</summary>
    protected GamePanel ShowHud()
    {
        UIMgr.Instance.ShowPanel<GamePanel>(E_UILayer.Middle);
        StepWithTimeStopped(2);
        return Hud;
    }

    /// <summary>A shipped unit card for <paramref name="row"/>, selected as a tap on it would.</summary>
    protected static MaodieItem SelectCard(T_Role row)
    {
        var card = ABMgr.Instance.LoadRes<SceneObject>(GamePanel.ItemBundle, GamePanel.CardItemName)!.GetComponent<MaodieItem>()!;
        card.InitInfo(row);
        card.ClickItem(null);
        return card;
    }

    /// <summary>Runs frames with game time stopped, so that loads arrive and the battle does not move on.</summary>
    protected void StepWithTimeStopped(int frames)
    {
        var scale = Host.Clock.TimeScale;
        Host.Clock.TimeScale = 0f;
        Host.Step(frames);
        Host.Clock.TimeScale = scale;
    }

    /// <summary>
    /// Names of the sounds started so far (each clip outlasts any test). Clips arrive from the bundle
    /// loader a frame or two after they are asked for; those frames run with game time stopped, so the
    /// battle itself does not move on.
    /// </summary>
    protected List<string> SoundsPlayed
    {
        get
        {
            var scale = Host.Clock.TimeScale;
            Host.Clock.TimeScale = 0f;
            Host.Step(3);
            Host.Clock.TimeScale = scale;
            return [.. MusicMgr.Instance.soundList.Select(s => s.clip!.Name)];
        }
    }

    protected static T_Role Role(
        string id,
        string name,
        int kind = 0,
        int hp = 100,
        int attack = 10,
        int defence = 0,
        float speed = 1f,
        float interval = 1f,
        float range = 1f,
        float drop = 0f,
        int exp = 0,
        int strength = 10,
        int num = 0) =>
        new()
        {
            f_bzid = id,
            f_bzmc = name,
            f_bzlx = kind,
            f_bzxl = hp,
            f_bzgj = attack,
            f_bzfy = defence,
            f_bzys = speed,
            f_bzgjjg = interval,
            f_bzgjjl = range,
            f_bl1 = drop,
            f_bzjy = exp,
            f_bzqd = strength,
            f_num = num,
            f_miaoshu = string.Empty,
            f_jineng = string.Empty,
        };

    /// <summary>A unit of <paramref name="role"/> made by the factory at <paramref name="at"/>, listed in its side's roster.</summary>
    protected static BaseMaodie Spawn(T_Role role, E_MaodieType side, Vector3 at)
    {
        var before = side == E_MaodieType.Player ? Objects.playerMaodies : Objects.enemyMaodies;
        MaodieFactory.CreateMaodie(role, side, null, at);
        return before[^1];
    }

    protected static T Spawn<T>(T_Role role, E_MaodieType side, float x, float y = 0f)
        where T : BaseMaodie => (T)Spawn(role, side, new Vector3(x, y, 0f));

    protected static BaseCrystal SpawnBase(T_Role role, E_MaodieType side, float x)
    {
        var anchor = new SceneObject(Runtime.World, "anchor") { Position = new Vector3(x, 0f, 0f) };
        MaodieFactory.CreateBase(role, side, anchor);
        anchor.Destroy();
        var roster = side == E_MaodieType.Player ? Objects.playerMaodies : Objects.enemyMaodies;
        return (BaseCrystal)roster[^1];
    }

    /// <summary>Active objects taken from the pool under <paramref name="key"/>.</summary>
    protected static List<SceneObject> InUse(string key) =>
        PoolMgr.Instance.poolDic.TryGetValue(key, out var pool) ? [.. pool.usedList.Where(o => o.ActiveSelf)] : [];

    private static TemplateNode UnitNode<T>(string name, Action<T, TemplateContext>? nodes = null)
        where T : BaseMaodie =>
        new TemplateNode(name)
            .With<SpriteRenderer>()
            .With<AnimationPlayer>()
            .With<BoxCollider>()
            .With<T>((u, c) =>
            {
                u.玩家血条位置 = c.Resolve("玩家血条位置");
                u.敌人血条位置 = c.Resolve("敌人血条位置");
                nodes?.Invoke(u, c);
            })
            .Child(new TemplateNode("玩家血条位置") { Active = false }.Child(new TemplateNode(BaseMaodie.HpBarImageName).With<SpriteRenderer>()))
            .Child(new TemplateNode("敌人血条位置") { Active = false }.Child(new TemplateNode(BaseMaodie.HpBarImageName).With<SpriteRenderer>()))
            .Child(new TemplateNode("点") { LocalPosition = new Vector3(0.5f, 0.5f, 0f) });

    private static void AddUnit<T>(string name, Action<T, TemplateContext>? nodes = null)
        where T : BaseMaodie =>
        Runtime.Assets.AddToBundle("maodie", name, new Template(UnitNode(name, nodes).With<PoolObj>(p => p.maxNum = 50)));

    private static void AddBullet(string name, E_子弹轨迹 path, float speed) =>
        Runtime.Assets.AddToBundle("bullet", name, new Template(new TemplateNode(name)
            .With<SpriteRenderer>()
            .With<Bullet>(b => (b.轨迹, b.speed, b.heightMultiplier) = (path, speed, 3f))
            .With<PoolObj>(p => p.maxNum = 50)));

    private static void AddEffect<T>(string name)
        where T : Component =>
        Runtime.Assets.AddToBundle("effect", name, new Template(new TemplateNode(name)
            .With<SpriteRenderer>()
            .With<T>()
            .With<PoolObj>(p => p.maxNum = 50)));

    private static void Anchor(string tag, Vector3 at) => _ = new SceneObject(Runtime.World, tag) { Tag = tag, Position = at };
}
