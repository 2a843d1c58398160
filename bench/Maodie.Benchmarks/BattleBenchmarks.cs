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
/// One headless battle frame — physics, the units' behaviour loops, target search — with a given
/// number of units on each side facing each other across the lane. The units are sturdy and weak, so
/// the crowd stays the same size while it is measured.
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
        Log.WriteToConsole = false;
        host = new HeadlessHost();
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

        var role = new T_Role
        {
            f_bzid = "1001", f_bzmc = "蜘蛛耄耋", f_bzxl = 1_000_000, f_bzgj = 1, f_bzys = 1.5f, f_bzgjjg = 1f,
            f_bzgjjl = 1f, f_miaoshu = "", f_jineng = "",
        };
        var random = Runtime.Random;
        for (var i = 0; i < UnitsPerSide; i++)
        {
            MaodieFactory.CreateMaodie(role, E_MaodieType.Player, null, new Vector3(random.Range(-14f, -2f), random.Range(-3.5f, 4.5f), 0f));
            MaodieFactory.CreateMaodie(role, E_MaodieType.Enemy, null, new Vector3(random.Range(2f, 14f), random.Range(-3.5f, 4.5f), 0f));
        }

        // Let the two crowds meet and settle into their fight before measuring.
        host.Step(240);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "one battle frame")]
    public void Frame() => host.Step();
}
