using System.Numerics;
using BenchmarkDotNet.Attributes;
using Maodie.Engine;
using Maodie.Engine.Animation;
using Maodie.Engine.Audio;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Physics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.Pool;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;

namespace Maodie.Benchmarks;

/// <summary>
/// One headless battle frame — physics, the units' behaviour loops, target search, passing through — with a
/// given number of units on each side facing each other across the lane, of two kinds in turn. The units are sturdy and weak, so
/// the crowd stays the same size while it is measured. The lane is the battle's own, so the more units
/// the tighter the crowd.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    private HeadlessHost host = null!;

    [Params(100, 500, 1000)]
    public int UnitsPerSide { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = BattleField.Open();
        var random = Runtime.Random;
        for (var i = 0; i < UnitsPerSide; i++)
        {
            BattleField.Place(E_MaodieType.Player, random.Range(-14f, -2f), random.Range(-3.5f, 4.5f));
            BattleField.Place(E_MaodieType.Enemy, random.Range(2f, 14f), random.Range(-3.5f, 4.5f));
        }

        // Let the two crowds meet and settle into their fight before measuring.
        host.Step(240);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "one battle frame")]
    public void Frame() => host.Step();
}

/// <summary>
/// The cost per unit of a battle frame as the battle grows, at the same crowding: the two sides stand in
/// alternating columns along a lane as long as their number needs, each unit in reach of an opponent and
/// touching its neighbours, all fighting. 200 and 2,000 units in all are the two ends of the curve.
/// </summary>
[MemoryDiagnoser]
public class BattleCurveBenchmarks
{
    private const float Spacing = 0.66f; // a little closer than two radii, so neighbours touch
    private const int Rows = 12;

    private HeadlessHost host = null!;

    [Params(100, 250, 500, 1000)]
    public int UnitsPerSide { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = BattleField.Open();
        for (var i = 0; i < 2 * UnitsPerSide; i++)
        {
            var column = i / Rows;
            var side = (column & 1) == 0 ? E_MaodieType.Player : E_MaodieType.Enemy;
            BattleField.Place(side, column * Spacing, -3.5f + (i % Rows * Spacing));
        }

        host.Step(240);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "one battle frame, same crowding")]
    public void Frame() => host.Step();
}

/// <summary>
/// A headless battlefield for the battle benchmarks: sturdy, weak units of one template placed as two kinds in
/// turn (their rows differ only in the kind's id), so that units of different kinds meet and pass through each
/// other as in a real battle.
/// </summary>
internal static class BattleField
{
    private static readonly T_Role[] Roles = [Role("1001"), Role("1002")];
    private static int placed;

    public static HeadlessHost Open()
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost();
        var texture = new Texture("血条", 2, 1, []);
        Runtime.Assets.AddResource(BaseMaodie.HpBarAtlasPath, new SpriteAtlas("血条", texture,
            [new Sprite("我方血条", texture, new PixelRect(0, 0, 1, 1)), new Sprite("敌方血条", texture, new PixelRect(1, 0, 1, 1))]));
        Runtime.Assets.AddResource(MusicMgr.SoundObjPath, new Template(
            new TemplateNode("soundObj").With<AudioSource>().With<PoolObj>(p => p.maxNum = 64)));
        Runtime.Assets.AddToBundle("maodie", "蜘蛛耄耋", new Template(new TemplateNode("蜘蛛耄耋")
            .With<SpriteRenderer>()
            .With<AnimationPlayer>()
            .With<CircleCollider>(c => c.radius = 0.35f)
            .With<SpiderMaodie>((u, c) =>
            {
                u.玩家血条位置 = c.Resolve("玩家血条位置");
                u.敌人血条位置 = c.Resolve("敌人血条位置");
            })
            .With<PoolObj>(p => p.maxNum = 4_000)
            .Child(new TemplateNode("玩家血条位置").Child(new TemplateNode(BaseMaodie.HpBarImageName).With<SpriteRenderer>()))
            .Child(new TemplateNode("敌人血条位置").Child(new TemplateNode(BaseMaodie.HpBarImageName).With<SpriteRenderer>()))));
        return host;
    }

    public static void Place(E_MaodieType side, float x, float y) =>
        MaodieFactory.CreateMaodie(Roles[placed++ / 2 % 2], side, null, new Vector3(x, y, 0f));

    private static T_Role Role(string id) => new()
    {
        f_bzid = id, f_bzmc = "蜘蛛耄耋", f_bzxl = 1_000_000, f_bzgj = 1, f_bzys = 1.5f, f_bzgjjg = 1f,
        f_bzgjjl = 1f, f_miaoshu = "", f_jineng = "",
    };
}
