/*
 * Runs the shipped templates, tables and battle scene against what the battle code expects of
 * them. The first tests take objects from the pool by bundle and template name and inspect their
 * components, then let frames run to see effects, sounds and attack clips play out. The later ones
 * load the battle scene or boot a level through DirectLevel and play it with keys and taps. Pools,
 * rosters and tables are reached through the managers' Instance properties, so a level must be
 * booted before its rosters and player rows are read.
 */
using System.Numerics;
using System.Reflection;
using Maodie.Engine;
using Maodie.Engine.Animation;
using Maodie.Engine.Audio;
using Maodie.Engine.Input;
using Maodie.Engine.Physics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.Music;
using Maodie.Game.Framework.Pool;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.游戏物体.基地;
using Maodie.Game.游戏逻辑.游戏物体.子弹;
using Maodie.Game.游戏逻辑.游戏物体.特效;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.游戏物体.钥匙;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Tests;

namespace Maodie.Game.Tests.Battle;

/// <summary>The battle's templates and scene as the build ships them, and the direct way into a level.</summary>
public sealed class ShippedContentTests : HostTest
{
    /// <summary>A pool bound below this would hand out live objects again in a busy wave.</summary>
    private const int BusyWave = 100;

    public ShippedContentTests()
    {
    }

    /// <summary>
    /// Pairs each unit's template name with the component type it must carry. The names double as
    /// table names and picture names, so a new kind needs an entry here as well as a template and a
    /// table row.
    /// </summary>
    public static TheoryData<string, Type> Units => new()
    {
        { "蜘蛛耄耋", typeof(SpiderMaodie) },
        { "足球耄耋", typeof(KenanMaodie) },
        { "摩托耄耋", typeof(MotorcycleMaodie) },
        { "篮球耄耋", typeof(BasketballMaodie) },
        { "拳击耄耋", typeof(RunFastMaodie) },
        { "水母耄耋", typeof(JellyfishMaodie) },
        { "向日葵耄耋", typeof(SunflowerMaodie) },
        { "核弹耄耋", typeof(MissileMaodie) },
        { "樱桃炸弹耄耋", typeof(BombMaodie) },
    };

    // ---- templates ----

    [Theory]
    [MemberData(nameof(Units))]
    public void Every_unit_template_makes_a_unit_of_its_kind_with_its_picture_body_nodes_and_pool_bound(string name, Type kind)
    {
        var obj = PoolMgr.Instance.GetObj("maodie", name);

        Assert.NotNull(obj);
        var unit = obj.GetComponent<BaseMaodie>();
        // IsType accepts the exact class alone, so a template carrying a subclass or a sibling
        // kind fails.
        Assert.IsType(kind, unit);
        Assert.Equal(name, obj.GetComponent<SpriteRenderer>()?.sprite?.Name);
        Assert.NotNull(obj.GetComponent<Collider>());
        Assert.NotNull(obj.GetComponent<AnimationPlayer>());
        // A missing PoolObj gives null here, and comparing null is false, so its absence fails as
        // well as a low bound.
        Assert.True(obj.GetComponent<PoolObj>()?.maxNum >= BusyWave);
        AssertNodesSet(unit!);
        AssertNoErrors();
    }

    [Fact]
    public void The_unit_table_names_exactly_the_shipped_unit_templates()
    {
        // Rows whose f_bzlx is 1 are left out of the comparison. Both sides are sorted, so the
        // order of the table does not matter, while a missing, extra or doubled name on either
        // side fails.
        var roles = LoadRoles().Where(r => r.f_bzlx != 1).Select(r => r.f_bzmc).Order();

        Assert.Equal(Units.Select(u => (string)u[0]).Order(), roles);
    }

    [Theory]
    [InlineData(E_MaodieType.Player, "我方血条")]
    [InlineData(E_MaodieType.Enemy, "敌方血条")]
    public void A_placed_unit_shows_the_hp_bar_of_its_side_and_faces_its_way(E_MaodieType side, string bar)
    {
        var spider = LoadRoles().First(r => r.f_bzmc == "蜘蛛耄耋");
        // Gives the row one unit of stock before the factory is asked for a unit.
        spider.f_num = 1;

        MaodieFactory.CreateMaodie(spider, side, null, new Vector3(1f, 1f, 0f));

        var unit = side == E_MaodieType.Player ? GameObjectMgr.Instance.playerMaodies[0] : GameObjectMgr.Instance.enemyMaodies[0];
        Assert.True(unit.血条父物体!.ActiveSelf);
        Assert.Equal(bar, unit.血条图片?.GetComponent<SpriteRenderer>()?.sprite?.Name);
        Assert.Equal(side == E_MaodieType.Enemy, unit.sp!.flipX);
        Assert.Equal(side == E_MaodieType.Enemy, unit.animator!.mirrored); // its blows turn its way too
        // The template holds a bar holder for each side, and the one that does not belong to this
        // unit must be hidden.
        var other = side == E_MaodieType.Player ? unit.敌人血条位置 : unit.玩家血条位置;
        Assert.False(other!.ActiveSelf);
        AssertNoErrors();
    }

    [Fact]
    public void The_base_template_makes_a_base_with_its_aiming_line_body_nodes_and_pool_bound()
    {
        var obj = PoolMgr.Instance.GetObj("base", MaodieFactory.BaseTemplateName);

        Assert.NotNull(obj);
        var crystal = Assert.IsType<BaseCrystal>(obj.GetComponent<BaseMaodie>());
        Assert.NotNull(crystal.lineRenderer);
        Assert.Equal(2, crystal.lineRenderer.positionCount);
        Assert.NotNull(crystal.collider2D);
        Assert.NotNull(crystal.sp?.sprite);
        // Both sides' bases come from this one template, so a bound under 2 could take the first
        // base back to make the second.
        Assert.True(obj.GetComponent<PoolObj>()?.maxNum >= 2);
        AssertNodesSet(crystal);
        AssertNoErrors();
    }

    [Theory]
    [InlineData("基地子弹", E_子弹轨迹.直线)]
    [InlineData("篮球", E_子弹轨迹.抛物线)]
    [InlineData("水母子弹", E_子弹轨迹.直线)]
    [InlineData("足球", E_子弹轨迹.直线)]
    [InlineData("蟑螂耄耋", E_子弹轨迹.抛物线)]
    public void Every_projectile_template_makes_a_projectile_with_its_path_picture_and_pool_bound(string name, E_子弹轨迹 path)
    {
        var obj = PoolMgr.Instance.GetObj("bullet", name);

        Assert.NotNull(obj);
        var bullet = Assert.IsType<Bullet>(obj.GetComponent<Bullet>());
        Assert.Equal(path, bullet.轨迹);
        // A projectile without speed would never leave its thrower.
        Assert.True(bullet.speed > 0f);
        Assert.Equal(name, bullet.sp?.sprite?.Name);
        Assert.True(obj.GetComponent<PoolObj>()?.maxNum >= BusyWave);
        AssertNoErrors();
    }

    [Theory]
    [InlineData("导弹爆炸", typeof(BombEffect))]
    [InlineData("耄耋爆炸", typeof(BombEffect))]
    [InlineData("拳击特效", typeof(BoxingEffect))]
    [InlineData("太阳图标", typeof(Effect))]
    [InlineData("火焰特效", typeof(Effect))]
    [InlineData("死亡特效", typeof(Effect))]
    public void Every_effect_shows_a_picture_and_goes_back_to_its_pool_by_itself(string name, Type kind)
    {
        var obj = PoolMgr.Instance.GetObj("effect", name);

        Assert.NotNull(obj);
        // Compares the exact type, so a more special effect cannot stand in where the plain one is
        // expected.
        Assert.Contains(obj.Components, c => c.GetType() == kind);
        Assert.NotNull(obj.GetComponent<SpriteRenderer>()?.sprite);
        Assert.True(obj.GetComponent<PoolObj>()?.maxNum >= 50);

        // No call sends the effect back; within a second and a half it must have ended by itself.
        Host.Advance(1.5f);

        Assert.False(obj.ActiveSelf);
        // Getting the same object again shows that it really returned to the pool and was not
        // merely hidden.
        Assert.Same(obj, PoolMgr.Instance.GetObj("effect", name));
        AssertNoErrors();
    }

    [Fact]
    public void The_swab_marker_rises_with_its_label()
    {
        var obj = PoolMgr.Instance.GetObj("棉签/棉签");

        Assert.NotNull(obj);
        var key = Assert.IsType<KeyObject>(obj.GetComponent<KeyObject>());
        key.ChangeKeyNum(3);
        Assert.Equal("+3", key.tmp?.text);
        // Read before the ten frames, so that the rise is measured from where the marker started.
        var y = obj.Position.Y;
        Host.Step(10);
        Assert.True(obj.Position.Y > y);
        Assert.True(obj.GetComponent<PoolObj>()?.maxNum >= 50);
        AssertNoErrors();
    }

    [Fact]
    public void The_sound_source_template_plays_a_battle_sound()
    {
        var obj = PoolMgr.Instance.GetObj(MusicMgr.SoundObjPath);
        Assert.NotNull(obj?.GetComponent<AudioSource>());
        Assert.True(obj.GetComponent<PoolObj>()?.maxNum >= 50);
        // Hands the inspected source back first, so that it is not still in use when the sound
        // asks for one.
        PoolMgr.Instance.PushObj(obj);

        MusicMgr.Instance.PlaySound("boom");
        // The sound is not yet listed when PlaySound returns, so up to ten frames are allowed for
        // it to appear.
        Assert.True(Host.RunUntil(() => MusicMgr.Instance.soundList.Count == 1, maxFrames: 10));

        AssertNoErrors();
    }

    // ---- attack animations ----

    [Theory]
    [MemberData(nameof(Units))]
    public void Every_unit_plays_a_short_attack_clip_on_its_trigger_and_ends_it_at_rest(string name, Type kind)
    {
        // The unit's attack interval from the table limits how long its clip may be.
        var interval = LoadRoles().Single(r => r.f_bzmc == name).f_bzgjjg;
        var obj = PoolMgr.Instance.GetObj("maodie", name)!;
        Assert.IsType(kind, obj.GetComponent<BaseMaodie>());
        var player = obj.GetComponent<AnimationPlayer>()!;
        // Taken before a frame has run, so it is the template's own look; the next frame, with no
        // trigger set, must leave it unchanged.
        var rest = PoseOf(obj);
        Host.Step(1);
        AssertPose(rest, obj);

        player.SetTrigger(BaseMaodie.AttackTrigger);
        Host.Step(1);

        Assert.Equal("攻击", player.CurrentStateName);
        var clip = player.CurrentState!.Clip;
        Assert.NotNull(clip);
        Assert.False(clip.Loop);
        // The clip must be over before the next blow is due: an interval of 0.5 caps it at 0.5
        // seconds, one of 2 at 0.6.
        Assert.InRange(clip.Length, 0.3f, Math.Min(0.6f, interval));
        Assert.Empty(clip.Position); // the unit walks by itself; a clip that placed it would pin it
        Assert.All(clip.Scale, k => Assert.True(k.Value.X > 0f && k.Value.Y > 0f)); // the enemy side mirrors the picture, not the scale
        var moved = false;
        // Watches the pose frame by frame until the attack state ends or the unit switches itself
        // off. The limit of 60 frames keeps a clip that never ends from hanging the test; the
        // state check after the loop then fails.
        for (var frame = 0; frame < 60 && obj.ActiveSelf && player.CurrentStateName == "攻击"; frame++)
        {
            moved |= !SamePose(rest, PoseOf(obj));
            Host.Step(1);
        }

        Assert.True(moved);
        if (!obj.ActiveSelf)
        {
            // The bomb's blow ends its life: the next bomb is the same object, taken from the pool again.
            Assert.Same(obj, PoolMgr.Instance.GetObj("maodie", name));
            Host.Step(1);
        }

        Assert.Equal("待机", player.CurrentStateName);
        AssertPose(rest, obj);
        AssertNoErrors();
    }

    [Fact]
    public void No_two_unit_kinds_share_an_attack_clip()
    {
        var clips = new List<string>();
        foreach (var name in Units.Select(u => (string)u[0]))
        {
            var player = PoolMgr.Instance.GetObj("maodie", name)!.GetComponent<AnimationPlayer>()!;
            player.SetTrigger(BaseMaodie.AttackTrigger);
            Host.Step(1);
            clips.Add(player.CurrentState!.Clip!.Name);
        }

        // Clips are told apart by name, so two kinds with equally named clips would fail even if
        // the movements differed.
        Assert.Equal(clips.Count, clips.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Units))]
    public void A_unit_sent_back_to_its_pool_in_the_middle_of_its_blow_comes_out_again_at_rest(string name, Type kind)
    {
        var obj = PoolMgr.Instance.GetObj("maodie", name)!;
        Assert.IsType(kind, obj.GetComponent<BaseMaodie>());
        var rest = PoseOf(obj);
        obj.GetComponent<AnimationPlayer>()!.SetTrigger(BaseMaodie.AttackTrigger);
        // Six frames are a tenth of a second at 60 a second, well inside the shortest clip
        // allowed.
        Host.Step(6);
        // Proves that the blow has visibly changed the unit; otherwise coming out at rest would
        // show nothing.
        Assert.False(SamePose(rest, PoseOf(obj)));

        PoolMgr.Instance.PushObj(obj);
        // The pool must return the same object, or the pose check below would look at a fresh one
        // that never struck.
        Assert.Same(obj, PoolMgr.Instance.GetObj("maodie", name));
        Host.Step(1);

        AssertPose(rest, obj);
        AssertNoErrors();
    }

    // ---- the battle scene ----

    [Fact]
    public void The_battle_scene_has_the_anchors_the_set_up_looks_for_and_placement_by_tap()
    {
        Assert.True(Runtime.Scenes.Load(GameStart.BattleSceneName));

        var spawns = Runtime.World.FindAllWithTag(GameObjectMgr.EnemySpawnTag).ToList();
        Assert.True(spawns.Count >= 2);
        Assert.All(spawns, s =>
        {
            Assert.True(s.Position.X > 10f);
            // Enemies must come in at heights where the player may also place units, so the tap
            // check is applied to their spawn points.
            Assert.True(ScreenClickMgr.CheckPosIsVaild(new Vector2(s.Position.X, s.Position.Y)));
        });
        // A missing anchor makes the comparison null and therefore false, so this checks that the
        // tag exists as well as its side of the field.
        Assert.True(Runtime.World.FindWithTag(GameObjectMgr.PlayerBaseTag)?.Position.X < -10f);
        Assert.True(Runtime.World.FindWithTag(GameObjectMgr.EnemyBaseTag)?.Position.X > 10f);
        Assert.NotNull(ScreenClickMgr.Instance);
        Assert.NotNull(Runtime.World.MainCamera);
        AssertNoErrors();
    }

    [Fact]
    public void The_drawn_placement_band_covers_exactly_the_band_a_tap_is_accepted_in()
    {
        Runtime.Scenes.Load(GameStart.BattleSceneName);

        var line = Runtime.World.Find("放置区域")?.GetComponent<LineRenderer>();

        Assert.NotNull(line);
        // The band is drawn as one thick line, so its width is the band's height and its y the
        // middle. With edges at 4.5 and -3.5 that is a width of 8 around 0.5.
        Assert.Equal(ScreenClickMgr.BandTop - ScreenClickMgr.BandBottom, line.startWidth, 3);
        Assert.Equal((ScreenClickMgr.BandTop + ScreenClickMgr.BandBottom) / 2f, line.GetPosition(0).Y, 3);
        Assert.True(line.GetPosition(0).X < -15f && line.GetPosition(1).X > 15f);
    }

    // ---- straight into a level ----

    [Theory]
    [InlineData("1-1", true, 1, 1)]
    [InlineData("2-7", true, 2, 7)]
    [InlineData("11-10", true, 11, 10)]
    [InlineData("0-1", false, 0, 0)]
    [InlineData("12-1", false, 0, 0)]
    [InlineData("1-11", false, 0, 0)]
    [InlineData("1-0", false, 0, 0)]
    [InlineData("1", false, 0, 0)]
    [InlineData("1-1-1", false, 0, 0)]
    [InlineData("-1-1", false, 0, 0)]
    [InlineData("a-b", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    [InlineData(null, false, 0, 0)]
    public void A_level_is_named_as_difficulty_dash_level(string? text, bool ok, int difficulty, int level)
    {
        // Difficulties 1 to 11 and levels 1 to 10 mark the limits the cases probe: 11-10 passes,
        // while 12-1 and 1-11 are refused. The parsed numbers are compared for accepted names
        // alone.
        Assert.Equal(ok, DirectLevel.TryParse(text, out var d, out var l));
        if (ok)
        {
            Assert.Equal((difficulty, level), (d, l));
        }
    }

    [Fact]
    public void Going_straight_into_level_2_1_creates_both_bases_and_the_first_wave()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        // The bases and the first wave do not all exist when Boot returns; ten frames let them
        // appear.
        Host.Step(10);

        var objects = GameObjectMgr.Instance;
        Assert.Equal(GameStart.BattleSceneName, Runtime.World.SceneName);
        Assert.Contains(objects.playerMaodies, u => u is BaseCrystal { maodieType: E_MaodieType.Player });
        Assert.Contains(objects.enemyMaodies, u => u is BaseCrystal { maodieType: E_MaodieType.Enemy });
        // An enemy that is not a base shows that the wave has begun to send units.
        Assert.Contains(objects.enemyMaodies, u => u is not BaseCrystal);
        Assert.Equal(1, GameLevelMgr.Instance.nowWaveNum);
        // The table joins difficulty and level with an underscore, unlike the dash in the typed
        // name.
        Assert.Equal("2_1", GameLevelMgr.Instance.nowLevelInfo?.f_gkid);
        Assert.All(GameDataMgr.Instance.playerMaodieList, r => Assert.True(r.f_num >= DirectLevel.StartingStock));
        AssertNoErrors();
    }

    [Fact]
    public void A_crowd_fills_the_lane_with_sturdy_walking_units_of_several_kinds_on_both_sides()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        Host.Step(2);
        var objects = GameObjectMgr.Instance;
        // Counted beforehand because the level has already listed its bases, and perhaps units of
        // the first wave.
        var (players, enemies) = (objects.playerMaodies.Count, objects.enemyMaodies.Count);

        DirectLevel.Crowd(12);
        Host.Step(2);

        Assert.Equal(players + 12, objects.playerMaodies.Count);
        // The running wave may add enemies of its own during these two frames, so the enemy side
        // is checked as a minimum while the player side must match exactly.
        Assert.True(objects.enemyMaodies.Count >= enemies + 12);
        var crowd = objects.playerMaodies.Where(u => u is not BaseCrystal).ToList();
        // The last argument is the failure message, which names the kind that broke the rule.
        Assert.All(crowd, u => Assert.True(u.hp >= 1000 && u.roleProperty.f_bzys > 0f && u.roleProperty.f_bzlx == 0, u.roleProperty.f_bzmc));
        Assert.True(crowd.Select(u => u.roleProperty.f_bzmc).Distinct().Count() > 3);
        Assert.Contains("人群: 每方 12 个耄耋", Logs.Messages(Maodie.Engine.Diagnostics.LogLevel.Info));
        AssertNoErrors();
    }

    [Fact]
    public void In_a_level_started_directly_a_number_key_selects_a_kind_and_a_tap_in_the_band_places_it()
    {
        DirectLevel.Boot(Host.Folders, 2, 1);
        // The key picks among the cards, so they must exist before it is pressed.
        WaitForTheCards();

        Runtime.Input.PressKey(Key.Digit3);
        // The key is held for one frame so that the game sees it down before it is released.
        Host.Step(1);
        Runtime.Input.ReleaseKey(Key.Digit3);
        var selected = GameObjectMgr.Instance.playerRoleInfo;
        Assert.Equal("摩托耄耋", selected?.f_bzmc);
        var stock = selected!.f_num;
        var before = GameObjectMgr.Instance.playerMaodies.Count;

        var camera = Runtime.World.MainCamera!;
        Tap(camera.WorldToScreen(new Vector3(0f, -4f, 0f))); // below the band, above the cards
        // The height of -4 lies under the band's lower edge of -3.5, so the selection stays but no
        // stock is spent.
        Assert.Equal(stock, selected.f_num);
        Tap(camera.WorldToScreen(new Vector3(0f, 2f, 0f)));

        Assert.Equal(stock - 1, selected.f_num);
        Assert.Equal(before + 1, GameObjectMgr.Instance.playerMaodies.Count);
        // New units join at the end of the roster, so the last entry is the one just placed.
        var placed = GameObjectMgr.Instance.playerMaodies[^1];
        Assert.IsType<MotorcycleMaodie>(placed);
        Assert.InRange(placed.Owner.Position.Y, 1.5f, 2.5f); // at the tapped height, give or take a push from the base beside it
        AssertNoErrors();
    }

    [Fact]
    public void A_level_the_difficulty_does_not_have_is_refused_with_a_message()
    {
        Assert.False(DirectLevel.Boot(Host.Folders, 12, 1));

        // The refusal must leave an error in the log, as a return value of false does not tell the
        // player why.
        Assert.NotEmpty(Logs.Errors);
        Assert.Empty(GameObjectMgr.Instance.playerMaodies);
    }

    private static List<T_Role> LoadRoles()
    {
        // The table has to be loaded before GetTable can return it. The rows are handed out as
        // they are, not copied, so a test that changes one changes the table's own row.
        BinaryDataMgr.Instance.LoadTableDesktop<T_RoleContainer, T_Role>();
        return [.. BinaryDataMgr.Instance.GetTable<T_RoleContainer>()!.dataDic.Values];
    }

    /// <summary>Every node field of the unit's own kind and both hp-bar holders are set, each holder with its bar image.</summary>
    private static void AssertNodesSet(BaseMaodie unit)
    {
        // DeclaredOnly limits the search to fields the unit's own class adds, so a kind without
        // such fields passes this part. The two hp-bar holders are therefore checked by name
        // below.
        var nodes = unit.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(f => f.FieldType == typeof(SceneObject));
        Assert.All(nodes, f => Assert.NotNull(f.GetValue(unit)));
        foreach (var holder in new[] { unit.玩家血条位置, unit.敌人血条位置 })
        {
            Assert.NotNull(holder);
            Assert.NotNull(holder.FindChild(BaseMaodie.HpBarImageName)?.GetComponent<SpriteRenderer>());
        }
    }

    [Fact]
    public void A_cherry_bomb_placed_in_the_band_blows_up_through_its_attack_animation()
    {
        DirectLevel.Boot(Host.Folders, 2, 1);
        WaitForTheCards();
        Runtime.Input.PressKey(Key.Digit9);
        Host.Step(1);
        Runtime.Input.ReleaseKey(Key.Digit9);
        Assert.Equal("樱桃炸弹耄耋", GameObjectMgr.Instance.playerRoleInfo?.f_bzmc);

        Tap(Runtime.World.MainCamera!.WorldToScreen(new Vector3(-4f, 1f, 0f)));
        var bomb = Assert.IsType<BombMaodie>(GameObjectMgr.Instance.playerMaodies[^1]);
        // The bomb strikes without waiting for an enemy: the attack is already playing one frame
        // after the tap.
        Assert.Equal("攻击", bomb.GetComponent<AnimationPlayer>()!.CurrentStateName);

        Host.Advance(1.0);

        Assert.False(bomb.Owner.ActiveSelf);
        Assert.DoesNotContain(bomb, GameObjectMgr.Instance.playerMaodies);
        // The pool's key appears once the effect has been asked for, so its presence shows that
        // the blast was made even if it has already ended.
        Assert.True(PoolMgr.Instance.poolDic.ContainsKey("effect耄耋爆炸"));

        // The blast's frames run out and send it back to its pool.
        Host.Advance(1.0);
        Assert.Empty(InUse("effect耄耋爆炸"));
        AssertNoErrors();
    }

    [Theory]
    [InlineData("篮球耄耋", "bullet篮球")]
    [InlineData("足球耄耋", "bullet足球")]
    public void A_thrower_launches_its_ball_at_the_striking_moment_of_its_attack(string kind, string bulletKey)
    {
        DirectLevel.Boot(Host.Folders, 2, 1);
        Host.Step(2);
        var role = GameDataMgr.Instance.playerMaodieList.Single(r => r.f_bzmc == kind);
        var target = MaodieFactoryTarget();
        MaodieFactory.CreateMaodie(role, E_MaodieType.Player, null, new Vector3(-2f, 0f, 0f));
        var thrower = GameObjectMgr.Instance.playerMaodies[^1];
        // Set by hand so that the attack has its aim at once, without depending on the unit's own
        // search.
        thrower.target = target;

        thrower.Attack();
        Host.Step(1);
        // Starting the attack must not release the ball; it belongs to a later moment of the clip.
        Assert.Empty(InUse(bulletKey));

        // Added to the first frame, 0.4 seconds must be enough to reach the striking moment.
        Host.Advance(0.4);
        Assert.NotEmpty(InUse(bulletKey));
    }

    /// <summary>
    /// Makes an enemy from a row of the player's list, as the side is set by the argument and not
    /// by the row, and returns it as the newest entry of the enemy roster.
    /// </summary>
    private static BaseMaodie MaodieFactoryTarget()
    {
        var enemy = GameDataMgr.Instance.playerMaodieList.First(r => r.f_bzmc == "蜘蛛耄耋");
        MaodieFactory.CreateMaodie(enemy, E_MaodieType.Enemy, null, new Vector3(2f, 0f, 0f));
        return GameObjectMgr.Instance.enemyMaodies[^1];
    }

    /// <summary>
    /// Position is left out on purpose, since a unit walks by itself and would differ from its rest
    /// pose for that reason alone.
    /// </summary>
    private static (Vector3 Scale, float Rotation, Rgba Colour) PoseOf(SceneObject obj) =>
        (obj.LocalScale, obj.LocalRotation, obj.GetComponent<SpriteRenderer>()!.color);

    /// <summary>
    /// Small tolerances absorb the rounding of animated floats. The colour goes into a four-part
    /// vector so that one distance covers its channels and alpha.
    /// </summary>
    private static bool SamePose((Vector3 Scale, float Rotation, Rgba Colour) a, (Vector3 Scale, float Rotation, Rgba Colour) b) =>
        Vector3.Distance(a.Scale, b.Scale) < 1e-4f && MathF.Abs(a.Rotation - b.Rotation) < 1e-3f
        && Vector4.Distance(new(a.Colour.R, a.Colour.G, a.Colour.B, a.Colour.A), new(b.Colour.R, b.Colour.G, b.Colour.B, b.Colour.A)) < 1e-4f;

    /// <summary>The unit stands as its template made it (<paramref name="rest"/>): at the template's own scale, upright and untinted.</summary>
    private static void AssertPose((Vector3 Scale, float Rotation, Rgba Colour) rest, SceneObject obj)
    {
        // Checks the reference itself first: a rest pose captured while tilted or tinted would
        // make the comparison below meaningless.
        Assert.Equal(0f, rest.Rotation);
        Assert.Equal(Rgba.White, rest.Colour);
        var pose = PoseOf(obj);
        Assert.True(SamePose(rest, pose), $"at rest {rest}, now {pose}");
    }

    /// <summary>
    /// The key is bundle name plus template name, as in "bullet篮球". A pool that does not exist yet
    /// counts as empty, so a test may ask before the first object is made; objects switched off are
    /// not counted.
    /// </summary>
    private static List<SceneObject> InUse(string key) =>
        PoolMgr.Instance.poolDic.TryGetValue(key, out var pool) ? [.. pool.usedList.Where(o => o.ActiveSelf)] : [];

    [Fact]
    public void The_two_bases_wear_the_looks_of_their_sides()
    {
        DirectLevel.Boot(Host.Folders, 2, 1);
        Host.Step(2);

        var bases = GameObjectMgr.Instance.playerMaodies.Concat(GameObjectMgr.Instance.enemyMaodies).OfType<BaseCrystal>().ToList();

        // Single also fails when a side has no base or more than one.
        Assert.Equal("我方基地1", bases.Single(b => b.maodieType == E_MaodieType.Player).sp!.sprite!.Name);
        Assert.Equal("敌方基地", bases.Single(b => b.maodieType == E_MaodieType.Enemy).sp!.sprite!.Name);
    }

    /// <summary>
    /// Runs frames until the battle screen has made its cards (they come from the bundles a few frames after
    /// the level starts), and one more so that the new cards have started.
    /// </summary>
    private void WaitForTheCards()
    {
        // The pattern does not match while the panel is missing or its card list is empty, so both
        // cases simply wait. Running out of the 120 frames fails the test here, before a key press
        // could miss its card.
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<GamePanel>() is { MaodieItems.Count: > 0 }, maxFrames: 120));
        Host.Step(1);
    }

    private void Tap(Vector2 screen)
    {
        // Goes through the simulated player's input rather than raising the tap event, so the
        // whole way from screen to placement is tested. The extra frame lets the tap take effect
        // before the caller checks.
        new PlayerHands(Host).Tap(screen);
        Host.Step(1);
    }
}
