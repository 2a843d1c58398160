/*
 * Checks what a base does in battle: ending the level when it falls, standing on its anchor,
 * shooting, showing its aiming line and reacting to contacts. Most tests spawn bases and units
 * through the BattleTest helpers, then call Dead or a contact handler directly or let the host's
 * time run. The results are read from the shared managers: the level state, the player's data, the
 * unit lists and the panel on show. The constructor adds the spider role to the enemy list, and
 * the waves released here are made of it.
 */
using System.Numerics;
using Maodie.Engine.Physics;
using Maodie.Engine.Rendering;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.UI;
using Maodie.Game.Tests.Progress;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.Tests.Battle;

public sealed class BaseTests : BattleTest
{
    private readonly T_Role spider = Role("2001", "蜘蛛耄耋", hp: 10, speed: 1f, range: 0.5f, strength: 10);

    public BaseTests()
    {
        Data.enemyMaodieList.Add(spider);
    }

    /// <summary>
    /// Read afresh on each use, so it reflects the spiders in use at that moment and not when a
    /// test began.
    /// </summary>
    private List<BaseMaodie> ActiveSpiders => [.. InUse("maodie蜘蛛耄耋").Select(o => o.GetComponent<BaseMaodie>()!)];

    // ---------------- the level's end ----------------

    [Theory]
    [InlineData(1, 3, "关卡胜利", false)]
    [InlineData(1, 10, "WinPanel", true)]
    [InlineData(11, 10, "关卡胜利", false)]
    [InlineData(11, 4, "关卡胜利", false)]
    public void The_enemy_base_falling_wins_pays_its_swabs_and_shows_the_result(int difficulty, int level, string result, bool unlocks)
    {
        Levels.nowDifficultyInfo!.f_ndid = difficulty;
        // The following difficulty has to be in the list for a win to unlock it. Only the row with
        // level 10 of difficulty 1 does so; the same level of difficulty 11 ends with the ordinary
        // victory.
        var next = ProgressTables.Difficulty(difficulty + 1);
        Levels.difficultyList.Add(next);
        Levels.nowLevelNum = level;
        var playerBase = SpawnBase(PlayerBaseRow, E_MaodieType.Player, -15f);
        var enemyBase = SpawnBase(EnemyBaseRow, E_MaodieType.Enemy, 15f);
        // A unit of the winning side, there to show that the end of the level clears both sides
        // and not just the enemies.
        var unit = Spawn(spider, E_MaodieType.Player, new Vector3(0f, 0f, 0f));

        enemyBase.Dead();

        Assert.True(Levels.isWin);
        Assert.Equal(result, ResultShown);
        Assert.Equal(unlocks, next.isShow);
        Assert.Equal(unlocks, Levels.nowDifficultyInfo.isDone);
        Assert.Equal(3, Data.playerKey);
        // One event carrying 3, so the swabs are paid in one go and not one by one.
        Assert.Equal([3], SwabEvents);
        Assert.Equal(9 + 50, Data.playerExp);
        Assert.Equal(9 + 50, Data.temExp);
        Assert.Equal("+3", Assert.Single(InUse("棉签/棉签")).GetComponent<TextRenderer>()!.text);
        Assert.All([playerBase, enemyBase, unit], u => Assert.False(u.Owner.ActiveSelf));
        Assert.Empty(Objects.playerMaodies);
        Assert.Empty(Objects.enemyMaodies);
        Assert.Empty(SoundsPlayed);
    }

    [Fact]
    public void The_player_base_falling_loses_and_pays_nothing()
    {
        var playerBase = SpawnBase(PlayerBaseRow, E_MaodieType.Player, -15f);
        var enemyBase = SpawnBase(EnemyBaseRow, E_MaodieType.Enemy, 15f);
        // Set beforehand so that the false below has to come from the defeat and not from a
        // starting value.
        Levels.isWin = true;

        playerBase.Dead();

        Assert.False(Levels.isWin);
        Assert.Equal("关卡失败", ResultShown);
        Assert.Equal(0, Data.playerKey);
        Assert.Equal(0, Data.playerExp);
        Assert.Empty(SwabEvents);
        Assert.False(enemyBase.Owner.ActiveSelf);
        Assert.Empty(Objects.enemyMaodies);
    }

    [Theory]
    [InlineData(E_MaodieType.Enemy)]
    [InlineData(E_MaodieType.Player)]
    public void A_fallen_base_stops_the_waves_still_being_released_for_its_level(E_MaodieType fallen)
    {
        // The bases are created before the wave so that each is the first entry of its list, which
        // is how the fallen one is picked below.
        Objects.CreatePlayerBase();
        Objects.CreateEnemyBase();
        Objects.CreateFirstWaveEnemy();
        // A wave comes out over time: after two frames some spiders are out, but not yet all
        // eight.
        Host.Step(2);
        Assert.NotEmpty(ActiveSpiders);
        Assert.True(ActiveSpiders.Count < 8);

        (fallen == E_MaodieType.Enemy ? Objects.enemyMaodies[0] : Objects.playerMaodies[0]).Dead();
        Host.Advance(10);

        Assert.Empty(ActiveSpiders);
        Assert.Empty(Objects.enemyMaodies);

        // The replay fields its own first wave only: 100 strength less 20 kept back, 10 a spider. The result
        // panel stopped the game; it goes, as it does when the player goes on from it.
        Assert.NotNull(ResultShown);
        // Hiding both panels lets the same lines serve whichever side has fallen.
        UIMgr.Instance.HidePanel<SettlementPanel>();
        UIMgr.Instance.HidePanel<WinPanel>();
        Levels.PlayerLevelLose();
        Host.Advance(10);
        // Exactly eight: spiders left over from the stopped wave would raise the count.
        Assert.Equal(8, ActiveSpiders.Count);
        // The eight spiders and the new enemy base.
        Assert.Equal(9, Objects.enemyMaodies.Count);
    }

    [Fact]
    public void The_enemy_base_falling_beside_a_last_enemy_unit_releases_no_further_wave()
    {
        Levels.nowWaveNum = 1;
        var enemyBase = SpawnBase(EnemyBaseRow, E_MaodieType.Enemy, 15f);
        // Once the base is gone this is the only enemy left. Clearing it empties the enemy side,
        // which must not bring on the next wave as a beaten wave would.
        _ = Spawn(spider, E_MaodieType.Enemy, new Vector3(10f, 0f, 0f));

        enemyBase.Dead();
        Host.Advance(10);

        Assert.Empty(ActiveSpiders);
        Assert.Empty(Objects.enemyMaodies);
    }

    [Fact]
    public void A_won_level_announces_no_next_wave_and_keeps_its_wave_number_though_one_enemy_unit_was_left()
    {
        // The tip and the wave label are read from the screen, so the battle display has to be up
        // before the base falls.
        ShowHud();
        Objects.ResumeLevel();
        Levels.nowWaveNum = 1;
        var enemyBase = SpawnBase(EnemyBaseRow, E_MaodieType.Enemy, 15f);
        _ = Spawn(spider, E_MaodieType.Enemy, new Vector3(10f, 0f, 0f));

        enemyBase.Dead();

        Assert.Equal(1, Levels.nowWaveNum);
        Assert.Null(TipShown);
        Assert.Equal("第1/3波", WaveShown);
        Assert.Equal("关卡胜利", ResultShown);
    }

    [Fact]
    public void Going_on_after_a_won_endless_cycle_brings_the_next_wave_and_skips_none()
    {
        Levels.nowDifficultyInfo!.f_ndid = GameLevelMgr.EndlessDifficultyId;
        Level.f_gkzbc = 100;
        Objects.ResumeLevel();
        Levels.nowWaveNum = 3;
        var enemyBase = SpawnBase(EnemyBaseRow, E_MaodieType.Enemy, 15f);
        _ = Spawn(spider, E_MaodieType.Enemy, new Vector3(10f, 0f, 0f));

        enemyBase.Dead();
        Assert.Equal("关卡胜利", ResultShown);
        // The button is clicked through its control, without a pointer. Going on from the result
        // is what starts the next wave.
        UIMgr.Instance.GetPanel<SettlementPanel>()!.GetControl<UiButton>("btn关卡")!.Click();

        // From 3 to 4 and no further: clearing the last enemy unit must not have counted as a step
        // of its own.
        Assert.Equal(4, Levels.nowWaveNum);
        // The result panel had stopped the game, so going on must set time running again.
        Assert.Equal(1f, Host.Clock.TimeScale);
        Assert.True(Objects.IsLevelRunning);
        Host.Advance(3);
        Assert.Equal(9, Objects.enemyMaodies.Count); // the new enemy base and the fourth wave's eight spiders
    }

    [Fact]
    public void The_aiming_line_goes_out_with_its_target_and_comes_back_with_the_next()
    {
        var playerBase = SpawnBase(PlayerBaseRow, E_MaodieType.Player, -15f);
        var line = playerBase.lineRenderer!;
        Host.Step(1);
        Assert.False(line.Enabled);

        // A speed of 0 keeps the unit in place, so the line's end can be compared with an exact
        // position. It stands 2 units from the base, within range.
        var near = Spawn(Role("e", "蜘蛛耄耋", speed: 0f), E_MaodieType.Enemy, new Vector3(-13f, 0f, 0f));
        Host.Step(1);
        Assert.True(line.Enabled);
        Assert.Equal(new Vector3(-13f, 0f, 0f), line.GetPosition(1));

        near.Dead();
        Host.Step(1);
        Assert.False(line.Enabled);

        // Nothing of it lingers for minutes while no one comes in range.
        _ = Spawn(Role("e", "蜘蛛耄耋", speed: 0f), E_MaodieType.Enemy, new Vector3(5f, 0f, 0f));
        Host.Advance(60);
        Assert.False(line.Enabled);

        // About 2.7 units from the base, so in range again while the unit at x 5 still is not.
        var next = Spawn(Role("e", "蜘蛛耄耋", speed: 0f), E_MaodieType.Enemy, new Vector3(-12.5f, 1f, 0f));
        // Leaves over half a second for the new target to be picked up, where the first one was
        // given a single frame.
        Host.Advance(0.6);
        Assert.True(line.Enabled);
        Assert.Equal(next.Owner.Position, line.GetPosition(1));
    }

    [Fact]
    public void The_bases_stand_on_their_anchors_and_the_enemy_base_row_comes_from_the_level()
    {
        Objects.CreatePlayerBase();
        Objects.CreateEnemyBase();

        var playerBase = Assert.Single(Objects.playerMaodies);
        var enemyBase = Assert.Single(Objects.enemyMaodies);
        Assert.Equal(new Vector3(-15f, 0f, 0f), playerBase.Owner.Position);
        Assert.Equal(new Vector3(15f, 0f, 0f), enemyBase.Owner.Position);
        // The player's base has a fixed row, while the enemy's is the one the level names.
        Assert.Equal("1001", playerBase.roleProperty.f_bzid);
        Assert.Equal(EnemyBaseId, enemyBase.roleProperty.f_bzid);
        Assert.True(enemyBase.sp!.flipX);
    }

    // ---------------- shooting and the aiming line ----------------

    [Fact]
    public void A_base_shoots_the_nearest_unit_in_range_along_its_aiming_line()
    {
        var playerBase = SpawnBase(PlayerBaseRow, E_MaodieType.Player, -15f);
        // Fifteen units away and out of range, so the step below must produce no bullet.
        var far = Spawn(Role("e", "蜘蛛耄耋", speed: 0f), E_MaodieType.Enemy, new Vector3(0f, 0f, 0f));

        Host.Step(1);
        Assert.Empty(InUse("bullet基地子弹"));

        var near = Spawn(Role("e", "蜘蛛耄耋", speed: 0f), E_MaodieType.Enemy, new Vector3(-13f, 0f, 0f));
        Host.Advance(0.55);

        // The far unit was spawned first, so the choice goes by distance and not by order of
        // arrival.
        Assert.Same(near, playerBase.target);
        Assert.Equal(new Vector3(-15f, 0f, 0f), playerBase.lineRenderer!.GetPosition(0));
        Assert.Equal(new Vector3(-13f, 0f, 0f), playerBase.lineRenderer.GetPosition(1));
        Host.Advance(1);
        // One hit of 10 has landed by now, on the target alone, and the bullet is no longer in
        // use.
        Assert.Equal(90, near.hp);
        Assert.Equal(100, far.hp);
        Assert.Empty(InUse("bullet基地子弹"));
    }

    [Fact]
    public void The_aiming_line_fades_in_and_out_over_a_second_each()
    {
        var playerBase = SpawnBase(PlayerBaseRow, E_MaodieType.Player, -15f);
        var line = playerBase.lineRenderer!;
        Assert.Equal(0.08f, line.startWidth);
        Assert.Equal(2, line.positionCount);

        // The fade runs although no enemy is present. After half a second the alpha is about 0.5
        // on its way up; the range allows for whole frames.
        Host.Advance(0.5);
        Assert.InRange(line.startColor.A, 0.45f, 0.55f);
        Host.Advance(1.0);
        Assert.InRange(line.endColor.A, 0.45f, 0.55f);
        // At 1.5 seconds the alpha is about 0.5 again, having reached its peak at one second, so
        // only this flag tells falling from rising.
        Assert.False(playerBase.isFadingIn);
        // The fade changes the alpha only; the colour itself stays.
        Assert.Equal(1f, line.startColor.R);
    }

    [Fact]
    public void A_friendly_contact_makes_the_base_a_trigger_and_an_opposing_one_solid()
    {
        var playerBase = SpawnBase(PlayerBaseRow, E_MaodieType.Player, -15f);
        var friend = Spawn(spider, E_MaodieType.Player, new Vector3(-14f, 0f, 0f));
        var foe = Spawn(spider, E_MaodieType.Enemy, new Vector3(-14f, 1f, 0f));

        // The contact handlers are called directly with the units' colliders, so no physics step
        // decides the order.
        playerBase.OnCollisionStay(friend.GetComponent<Collider>()!);
        Assert.True(playerBase.collider2D!.isTrigger);
        // The friend's leaving does not make the base solid again; that takes contact with an
        // opposing unit.
        playerBase.OnTriggerExit(friend.GetComponent<Collider>()!);
        Assert.True(playerBase.collider2D.isTrigger);
        playerBase.OnCollisionStay(foe.GetComponent<Collider>()!);
        Assert.False(playerBase.collider2D.isTrigger);
    }
}
