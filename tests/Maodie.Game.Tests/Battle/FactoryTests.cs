/*
 * Checks what MaodieFactory does when it places a unit, and the sun attack that
 * GameObjectMgr.AdvClearEnemy starts. Placement tests compare the role's stock, the selected card
 * and the side's roster after a single CreateMaodie call. The sun tests put a base and units on
 * the enemy side, start the attack and advance game time to follow the kills. SunShown and
 * SoundsPlayed step frames with time stopped, so reading them does not use up any of the attack's
 * time.
 */
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Pool;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;

namespace Maodie.Game.Tests.Battle;

public sealed class FactoryTests : BattleTest
{
    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    public void A_player_placement_takes_one_from_the_stock_and_the_card_shows_the_rest(int stock, int left)
    {
        var row = Role("2001", "蜘蛛耄耋", num: stock);
        // Selected before the placement, so that there is a card whose number can follow the
        // stock.
        var card = SelectCard(row);

        MaodieFactory.CreateMaodie(row, E_MaodieType.Player, null, new Vector3(-13.5f, 1f, 0f));

        Assert.Equal(left, row.f_num);
        Assert.Equal(left, card.ShownNum);
        var unit = Assert.Single(Objects.playerMaodies);
        Assert.Equal(new Vector3(-13.5f, 1f, 0f), unit.Owner.Position);
        Assert.Equal(100, unit.hp);
        // The template holds a hidden bar for each side, so this shows that the player's one was
        // picked and the next line that it was switched on.
        Assert.Same(unit.玩家血条位置, unit.血条父物体);
        Assert.True(unit.血条父物体!.ActiveSelf);
    }

    [Fact]
    public void An_enemy_comes_at_one_of_the_anchors_and_a_zero_position_counts_as_none()
    {
        var anchors = new[] { new SceneObject(Runtime.World, "a") { Position = new Vector3(12f, 2f, 0f) }, new SceneObject(Runtime.World, "b") { Position = new Vector3(12f, -2f, 0f) } };
        var row = Role("2001", "蜘蛛耄耋", num: 3);
        var card = SelectCard(row);

        for (var i = 0; i < 10; i++)
        {
            MaodieFactory.CreateMaodie(row, E_MaodieType.Enemy, anchors, Vector3.Zero);
        }

        // Which anchor a unit gets is left open; its position just has to match one of the two.
        Assert.All(Objects.enemyMaodies, u => Assert.Contains(u.Owner.Position, anchors.Select(a => a.Position)));
        // Ten enemy placements leave the stock of 3 and the card untouched, as these belong to the
        // player's placements.
        Assert.Equal(3, row.f_num);
        Assert.Equal(3, card.ShownNum);

        // A position other than zero wins over the anchors, even when both are given.
        MaodieFactory.CreateMaodie(row, E_MaodieType.Enemy, anchors, new Vector3(5f, 0f, 0f));
        Assert.Equal(new Vector3(5f, 0f, 0f), Objects.enemyMaodies[^1].Owner.Position);
    }

    [Fact]
    public void The_cherry_bomb_is_set_off_in_the_step_that_places_it()
    {
        // Takes the place of the bomb template that the BattleTest constructor registered under
        // this name; without it the cast below would fail.
        Runtime.Assets.AddToBundle("maodie", MaodieFactory.CherryBombName, new Template(new TemplateNode(MaodieFactory.CherryBombName)
            .With<CountingMaodie>()
            .With<PoolObj>(p => p.maxNum = 5)));

        MaodieFactory.CreateMaodie(Role("2002", MaodieFactory.CherryBombName, num: 1), E_MaodieType.Player, null, new Vector3(3f, 2f, 0f));

        // No frame has been stepped since the placement, so the one attack must come from the
        // CreateMaodie call itself.
        Assert.Equal(1, ((CountingMaodie)Objects.playerMaodies[0]).Attacks);
    }

    // ---------------- the sun attack ----------------

    [Fact]
    public void The_sun_kills_every_enemy_unit_but_the_base_one_every_tenth_of_a_second()
    {
        var enemyBase = SpawnBase(EnemyBaseRow, E_MaodieType.Enemy, 15f);
        var units = Enumerable.Range(0, 10)
            .Select(i => Spawn(Role("2001", "蜘蛛耄耋", speed: 0f, exp: 2), E_MaodieType.Enemy, new Vector3(5f + i, 0f, 0f)))
            .ToList();
        Levels.nowWaveNum = Level.f_gkzbc;

        Objects.AdvClearEnemy();
        Assert.True(SunShown);
        Assert.Contains("召唤太阳", SoundsPlayed);

        Host.Advance(0.55);
        // At one kill per 0.1 seconds about five have fallen after 0.55; the range leaves room for
        // the first kill coming at once and for frame timing.
        Assert.InRange(units.Count(u => u.Owner.ActiveSelf), 3, 5);

        Host.Advance(0.5);
        Assert.All(units, u => Assert.False(u.Owner.ActiveSelf));
        Host.Advance(0.3);
        Assert.False(SunShown);
        Assert.Equal([enemyBase], Objects.enemyMaodies);
        Assert.True(enemyBase.Owner.ActiveSelf);
        // Ten kills at 2 experience each; the base, worth 50, is still standing and adds nothing.
        Assert.Equal(20, Data.playerExp);
        Assert.Empty(Objects.enemyMaodiesWithoutBase);
    }

    [Fact]
    public void A_sun_over_an_empty_field_shows_and_hides_its_panel_at_once()
    {
        SpawnBase(EnemyBaseRow, E_MaodieType.Enemy, 15f);

        Objects.AdvClearEnemy();

        // Shown and hidden within the one step, before its template could arrive: it never appears.
        Assert.False(SunShown);
        // The panel was not merely hidden: none is registered, even after the three frames
        // SunShown gave it to arrive.
        Assert.Null(UIMgr.Instance.GetPanel<SunPanel>());
        Assert.Single(Objects.enemyMaodies);
    }

    [Fact]
    public void A_sun_still_shining_when_the_level_ends_spares_the_next_level()
    {
        var enemyBase = SpawnBase(EnemyBaseRow, E_MaodieType.Enemy, 15f);
        for (var i = 0; i < 5; i++)
        {
            Spawn(Role("2001", "蜘蛛耄耋", speed: 0f), E_MaodieType.Enemy, new Vector3(5f + i, 0f, 0f));
        }

        Objects.AdvClearEnemy();
        // One frame lets the attack get under way while most of its targets are still standing.
        Host.Step(1);
        enemyBase.Dead();
        // Spawned after the base's death and on the same spots as the old units. The full second
        // that follows would be enough to kill all five at 0.1 seconds apiece if the attack were
        // still running.
        var next = Enumerable.Range(0, 5).Select(i => Spawn(Role("2001", "蜘蛛耄耋", speed: 0f), E_MaodieType.Enemy, new Vector3(5f + i, 0f, 0f))).ToList();
        Host.Advance(1);

        Assert.All(next, u => Assert.True(u.Owner.ActiveSelf));
        Assert.False(SunShown);
    }

    /// <summary>A unit kind that only counts its attacks.</summary>
    public sealed class CountingMaodie : BaseMaodie
    {
        public int Attacks { get; private set; }

        /// <summary>
        /// Left empty so that passing frames add no attacks to the count.
        /// </summary>
        public override void Update()
        {
        }

        public override void Attack() => Attacks++;
    }
}
