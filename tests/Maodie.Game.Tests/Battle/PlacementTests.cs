/*
 * Checks what a tap on the battlefield does: with a card selected and stock left, it puts a unit
 * in the player roster and takes one from the row's stock. The constructor sets up the screen, a
 * camera and the placement component, then resumes the level and runs a frame. A test usually
 * picks a row with Select, raises taps in world coordinates through Tap, and reads the shared
 * roster and the row's f_num.
 */
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.Input;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;

namespace Maodie.Game.Tests.Battle;

public sealed class PlacementTests : BattleTest
{
    private readonly ViewCamera camera;
    private readonly ScreenClickMgr placement;

    public PlacementTests()
    {
        // 1/64 world unit per pixel, so that taps at the band's edges convert exactly.
        Runtime.Screen.Resize(1024, 1024);
        camera = new SceneObject(Runtime.World, "camera").AddComponent<ViewCamera>();
        // Half of 8 makes the view 16 units high, so 1024 pixels give 64 pixels to the unit.
        camera.HalfHeight = 8f;
        placement = new SceneObject(Runtime.World, "placement").AddComponent<ScreenClickMgr>();
        Objects.ResumeLevel();
        Host.Step(1);
    }

    /// <summary>
    /// Raises the tap event directly, with no input device or frame between, so the handlers have
    /// finished when the next assertion runs. With no handler attached the tap does nothing.
    /// </summary>
    private void Tap(float x, float y) => InputMgr.Instance.OnScreenTapped?.Invoke(camera.WorldToScreen(new Vector3(x, y, 0f)));

    /// <summary>
    /// Returns the very row that was selected, because placement lowers f_num on it and the tests
    /// read the stock left from there.
    /// </summary>
    private static T_Role Select(string name, int stock)
    {
        var row = Role("2001", name, num: stock);
        SelectCard(row);
        return row;
    }

    [Fact]
    public void After_the_level_ends_taps_place_nothing_until_the_next_level_begins()
    {
        var row = Select("蜘蛛耄耋", 5);
        var enemyBase = SpawnBase(EnemyBaseRow, E_MaodieType.Enemy, 15f);
        SpawnBase(PlayerBaseRow, E_MaodieType.Player, -15f);
        Tap(0f, 0f);
        Assert.Equal(4, row.f_num);

        enemyBase.Dead();
        InputMgr.Instance.isStart = true; // even with the input left on (the win panel does not switch it off)
        Tap(0f, 1f);
        Tap(0f, 2f);
        Assert.Equal(4, row.f_num);
        // The unit placed by the first tap is gone too, so this covers both the emptied roster and
        // the two ignored taps.
        Assert.DoesNotContain(Objects.playerMaodies, u => u.roleProperty.f_bzid == row.f_bzid);

        // After this call a tap places again: the stock goes from 4 to 3, which also shows that
        // the taps in between cost nothing.
        Levels.PlayerLevelLose();
        Tap(0f, 1f);
        Assert.Equal(3, row.f_num);
    }

    [Fact]
    public void The_component_is_reachable_and_switches_the_input_manager_on()
    {
        Assert.Same(placement, ScreenClickMgr.Instance);
        Assert.True(InputMgr.Instance.isStart);
    }

    [Theory]
    [InlineData(4.5f, true)]
    [InlineData(-3.5f, true)]
    [InlineData(0f, true)]
    [InlineData(4.51f, false)]
    [InlineData(-3.51f, false)]
    public void Only_taps_within_the_field_band_place_a_unit(float y, bool placed)
    {
        // Both edges belong to the band, -3.5 and 4.5; the refused heights lie 0.01 outside, about
        // two thirds of a pixel. A refused tap must leave the stock at 5.
        var row = Select("蜘蛛耄耋", 5);

        Tap(2f, y);

        Assert.Equal(placed ? 1 : 0, Objects.playerMaodies.Count);
        Assert.Equal(placed ? 4 : 5, row.f_num);
    }

    [Fact]
    public void An_ordinary_unit_enters_at_the_player_edge_at_the_tapped_height()
    {
        Select("蜘蛛耄耋", 5);

        // The tapped x of 9 is dropped in favour of the edge at -13.5; the height survives the
        // trip through pixels because 2.25 units are exactly 144 pixels.
        Tap(9f, 2.25f);

        Assert.Equal(new Vector3(-13.5f, 2.25f, 0f), Objects.playerMaodies[0].Owner.Position);
    }

    [Fact]
    public void The_cherry_bomb_lands_where_the_tap_was_even_deep_in_enemy_ground()
    {
        Select(MaodieFactory.CherryBombName, 5);

        Tap(11f, -1.5f);

        Assert.Equal(new Vector3(11f, -1.5f, 0f), Objects.playerMaodies[0].Owner.Position);
    }

    [Fact]
    public void Taps_place_nothing_without_stock_or_without_a_selection()
    {
        Tap(0f, 0f);
        Assert.Empty(Objects.playerMaodies);

        var row = Select("蜘蛛耄耋", 1);
        Tap(0f, 0f);
        // The first tap used the one unit in stock, so this one must neither add a unit nor take
        // the count below 0.
        Tap(0f, 1f);

        Assert.Single(Objects.playerMaodies);
        Assert.Equal(0, row.f_num);
        Assert.Equal(0, Objects.nowRoleItem!.ShownNum);
    }

    [Fact]
    public void A_component_switched_off_and_on_again_places_one_unit_per_tap()
    {
        var row = Select("蜘蛛耄耋", 5);
        placement.Enabled = false;
        Tap(0f, 0f);
        Assert.Empty(Objects.playerMaodies);

        placement.Enabled = true;
        Tap(0f, 0f);

        Assert.Single(Objects.playerMaodies);
        // A handler attached twice by switching back on would place two units and leave 3.
        Assert.Equal(4, row.f_num);
    }
}
