/*
 * Checks how units enter, change and leave the two battle rosters, and what the level does when a
 * roster runs out. The tests spawn units through the BattleTest helpers, kill them, change their
 * side or clear the lists, then read the rosters, the wave number and the texts on screen. Some
 * effects are immediate and others come with the next frame, so where Host.Step stands between
 * assertions matters.
 */
using Maodie.Engine;
using System.Numerics;
using Maodie.Game.Framework.Pool;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;

namespace Maodie.Game.Tests.Battle;

public sealed class RosterTests : BattleTest
{
    private readonly Game.ExcelData.DataClass.T_Role spider = Role("2001", "蜘蛛耄耋", hp: 10, strength: 10);

    public RosterTests()
    {
        Data.enemyMaodieList.Add(spider);
    }

    [Fact]
    public void Killing_the_last_enemy_of_a_wave_starts_the_next_wave_at_once()
    {
        ShowHud();
        Objects.ResumeLevel();
        // The base stays listed in the enemy roster, so the wave counts as beaten while one entry
        // is left. It is the single entry found after the kill, and the new unit makes two.
        SpawnBase(EnemyBaseRow, E_MaodieType.Enemy, 15f);
        var last = Spawn(spider, E_MaodieType.Enemy, new Vector3(10f, 0f, 0f));
        Levels.nowWaveNum = 1;

        last.Dead();

        Assert.Equal(2, Levels.nowWaveNum);
        Assert.Equal("下一波敌人即将到来", TipShown);
        Assert.Equal("第2/3波", WaveShown);
        Assert.Single(Objects.enemyMaodies); // the first unit comes one frame after the wave starts
        Host.Step(1);
        Assert.Equal(2, Objects.enemyMaodies.Count);
    }

    [Fact]
    public void After_the_last_wave_no_tip_is_shown_and_the_wave_number_stays()
    {
        ShowHud();
        Objects.ResumeLevel();
        SpawnBase(EnemyBaseRow, E_MaodieType.Enemy, 15f);
        var last = Spawn(spider, E_MaodieType.Enemy, new Vector3(10f, 0f, 0f));
        Levels.nowWaveNum = Level.f_gkzbc;

        last.Dead();
        // Five seconds leave time for a late wave to show itself; the one enemy entry left is the
        // base.
        Host.Advance(5);

        Assert.Equal(Level.f_gkzbc, Levels.nowWaveNum);
        Assert.Null(TipShown);
        Assert.Single(Objects.enemyMaodies);
    }

    [Fact]
    public void Losing_the_last_player_unit_triggers_nothing()
    {
        ShowHud();
        Objects.ResumeLevel();
        var unit = Spawn(spider, E_MaodieType.Player, new Vector3(-10f, 0f, 0f));

        // No player base was spawned, so this empties the player roster, yet the wave stays at 1
        // and no result appears.
        unit.Dead();

        Assert.Empty(Objects.playerMaodies);
        Assert.Equal(1, Levels.nowWaveNum);
        Assert.Equal("第1/3波", WaveShown);
        Assert.Null(ResultShown);
    }

    [Fact]
    public void Player_side_units_in_the_enemy_roster_move_over_one_per_frame()
    {
        var first = Spawn(spider, E_MaodieType.Enemy, new Vector3(10f, 3f, 0f));
        var second = Spawn(spider, E_MaodieType.Enemy, new Vector3(11f, 3f, 0f));
        // Changing the side alone moves nothing: the units stay in the enemy roster until frames
        // run, and the earlier entry goes first.
        first.maodieType = E_MaodieType.Player;
        second.maodieType = E_MaodieType.Player;

        Host.Step(1);
        Assert.Equal([first], Objects.playerMaodies);
        Assert.Equal([second], Objects.enemyMaodies);

        Host.Step(1);
        Assert.Equal([first, second], Objects.playerMaodies);
        Assert.Empty(Objects.enemyMaodies);
        // The slot for a unit waiting to be moved must be empty again once both have gone over.
        Assert.Null(Objects.toRemoveMaodie);
    }

    [Fact]
    public void Clearing_the_rosters_returns_both_bases_and_every_unit_to_their_pools()
    {
        var playerBase = SpawnBase(PlayerBaseRow, E_MaodieType.Player, -15f);
        var enemyBase = SpawnBase(EnemyBaseRow, E_MaodieType.Enemy, 15f);
        var unit = Spawn(spider, E_MaodieType.Enemy, new Vector3(10f, 0f, 0f));

        Objects.ClearMaodieList();

        Assert.Empty(Objects.playerMaodies);
        Assert.Empty(Objects.enemyMaodies);
        Assert.All([playerBase, enemyBase, unit], u => Assert.False(u.Owner.ActiveSelf));
        // Both sides draw their base from one pool, keyed by bundle name plus template name, so
        // two objects are back in it.
        Assert.Equal(2, PoolMgr.Instance.poolDic["base" + MaodieFactory.BaseTemplateName].Count);
    }

    [Fact]
    public void A_unit_handed_out_again_by_a_full_pool_is_listed_once_on_its_new_side()
    {
        // A bound of 1 forces the second spawn to take back the object still in use, now for the
        // other side.
        Runtime.Assets.AddToBundle("maodie", "单只耄耋", new Engine.Scene.Template(new Engine.Scene.TemplateNode("单只耄耋")
            .With<SpiderMaodie>()
            .With<PoolObj>(p => p.maxNum = 1)));
        var only = Role("2009", "单只耄耋", num: 5);

        var enemy = Spawn(only, E_MaodieType.Enemy, new Vector3(10f, 0f, 0f));
        var again = Spawn(only, E_MaodieType.Player, new Vector3(-10f, 0f, 0f));
        // Adding a unit that is already listed must not list it twice.
        Objects.AddMaodie(again);

        Assert.Same(enemy, again);
        Assert.Empty(Objects.enemyMaodies);
        Assert.Equal([again], Objects.playerMaodies);
    }

    [Fact]
    public void Clearing_for_the_scene_change_destroys_the_listed_units()
    {
        var unit = Spawn(spider, E_MaodieType.Enemy, new Vector3(10f, 0f, 0f));

        // Unlike ClearMaodieList, which hands units back for reuse, this destroys their objects.
        Objects.ClearMaodie();

        Assert.True(unit.Owner.IsDestroyed);
        Assert.Empty(Objects.enemyMaodies);
    }
}
