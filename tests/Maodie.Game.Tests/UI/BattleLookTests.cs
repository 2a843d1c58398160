/*
 * Plays battles through the test host and reads the draw list of the last stepped frame, so a
 * unit's look is judged by the quads drawn as well as by object state. The tests on single units
 * load the battle scene, set a unit down with Place and step a frame before DrawnBy and its
 * narrower variants pick out band, bar or slot. The screen tests boot a level through
 * StartLevelWithTheScreen and compare the panel's boxes, or the canvas hit test, with the ground
 * the battle needs. World units, screen pixels (y down) and canvas units (y up) meet here,
 * converted by the main camera and the canvas mapping.
 */
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Input;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.Container;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.Pool;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.游戏物体.基地;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Game.游戏逻辑.设计模式优化.实现类;
using Maodie.Tests;

namespace Maodie.Game.Tests.UI;

/// <summary>
/// What the player sees of a battle, from the shipped content: the two sides told apart by the band of
/// their colour and their hp bars, and a battle screen whose widgets stay off the lane, the bases and the
/// spawn points.
/// </summary>
public sealed class BattleLookTests : HostTest
{
    /// <summary>
    /// Both names must stay compile-time constants, because the property patterns further down
    /// match on them. FindChild looks up the same names under a unit.
    /// </summary>
    private const string PlayerOutline = "我方描边";
    private const string EnemyOutline = "敌方描边";

    public BattleLookTests()
    {
        Host.BuildsDrawList = true; // these tests read what the frames draw
    }

    /// <summary>
    /// Role matches these against f_bzmc in the role table, and its First throws on a name the
    /// table lacks. BattleAreas measures the same kinds, so a name added here can also widen the
    /// area the screen must keep free.
    /// </summary>
    private static readonly string[] KindNames = ["蜘蛛耄耋", "足球耄耋", "摩托耄耋", "篮球耄耋", "拳击耄耋", "水母耄耋", "向日葵耄耋", "核弹耄耋", "樱桃炸弹耄耋"];

    public static TheoryData<string> Kinds => new(KindNames);

    // ---------------- the two sides ----------------

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_side_draws_its_own_band_around_its_units_facing_its_way(string kind)
    {
        // The scene alone is enough, with no level booted, as the units are placed by hand.
        Runtime.Scenes.Load(GameStart.BattleSceneName);
        var role = Role(kind);

        var player = Place(role, E_MaodieType.Player, new Vector3(-4f, 1f, 0f));
        var enemy = Place(role, E_MaodieType.Enemy, new Vector3(4f, -1f, 0f));
        Host.Step(1);

        // Each search stays below its own unit, so two units in the same frame don't mix their
        // bands.
        var ours = DrawnBand(player);
        var theirs = DrawnBand(enemy);
        Assert.False(ours.FlipX);
        Assert.True(theirs.FlipX);
        // The margin of 0.4 rules out grey or purple: with a blue of 0.9 the red must stay under
        // 0.5.
        Assert.True(ours.Color.B > ours.Color.R + 0.4f, "the player's band is blue: " + ours.Color);
        Assert.True(theirs.Color.R > theirs.Color.B + 0.4f, "the enemy's band is red: " + theirs.Color);

        // Each band is drawn with its own unit, directly after it, so a unit in front covers the band behind it.
        AssertDrawnRightAfterItsUnit(player);
        AssertDrawnRightAfterItsUnit(enemy);
        AssertNoErrors();
    }

    /// <summary>
    /// Run in both directions, since what the first side leaves behind differs: a mirrored sprite
    /// must be turned back for the player and mirrored afresh for the enemy.
    /// </summary>
    [Theory]
    [InlineData(E_MaodieType.Enemy, E_MaodieType.Player)]
    [InlineData(E_MaodieType.Player, E_MaodieType.Enemy)]
    public void A_unit_taken_back_from_its_pool_for_the_other_side_changes_over_completely(E_MaodieType first, E_MaodieType then)
    {
        Runtime.Scenes.Load(GameStart.BattleSceneName);
        var role = Role("拳击耄耋");
        var unit = Place(role, first, new Vector3(2f, 0f, 0f));
        Host.Step(1);
        // Read before the unit is reused, because DrawnBand knows only the last frame.
        var firstBand = DrawnBand(unit).Color;

        // Killed and placed again for the other side within the same frame, as a busy wave does.
        unit.Dead();
        var again = Place(role, then, new Vector3(-2f, 0f, 0f));
        // Proves that the pool gave back the same object. With a fresh unit the checks below would
        // pass without testing reuse.
        Assert.Same(unit, again);
        Host.Step(1);

        // Doubles as the expected value: an enemy is mirrored and wears the enemy band, so those
        // checks equal this flag and the check on the player's band equals its negation.
        var enemy = then == E_MaodieType.Enemy;
        Assert.Equal(enemy, again.sp!.flipX);
        Assert.Equal(enemy, again.animator!.mirrored);
        Assert.Equal(!enemy, again.Owner.FindChild(PlayerOutline)!.ActiveSelf);
        Assert.Equal(enemy, again.Owner.FindChild(EnemyOutline)!.ActiveSelf);
        Assert.NotEqual(firstBand, DrawnBand(again).Color);
        Assert.Same(enemy ? again.敌人血条位置 : again.玩家血条位置, again.血条父物体);
        Assert.True(again.血条父物体!.ActiveSelf);
        Assert.False((enemy ? again.玩家血条位置 : again.敌人血条位置)!.ActiveSelf);
        Assert.Equal(enemy ? "敌方血条" : "我方血条", again.血条图片!.GetComponent<SpriteRenderer>()!.sprite!.Name);
        // A scale of 1 is the bar at full length; anything less would be damage carried over from
        // the unit's first life.
        Assert.Equal(1f, again.血条图片.LocalScale.X);
        AssertNoErrors();
    }

    [Fact]
    public void A_unit_given_its_side_twice_shows_only_the_last_sides_band_and_bar()
    {
        Runtime.Scenes.Load(GameStart.BattleSceneName);
        var unit = Place(Role("蜘蛛耄耋"), E_MaodieType.Player, new Vector3(0f, 0f, 0f));

        // Place has already applied the player's look, so this is a second change on a living unit
        // with no pool in between. The side is set first, because SetFilpXAndBar takes no argument
        // and has to find it on the unit.
        unit.maodieType = E_MaodieType.Enemy;
        unit.SetFilpXAndBar();
        Host.Step(1);

        Assert.False(unit.Owner.FindChild(PlayerOutline)!.ActiveSelf);
        Assert.True(unit.Owner.FindChild(EnemyOutline)!.ActiveSelf);
        Assert.False(unit.玩家血条位置!.ActiveSelf);
        Assert.True(unit.敌人血条位置!.ActiveSelf);
        // Checked in the drawn frame too: exactly one band quad may come from the unit, so neither
        // a missing band nor both at once can pass.
        Assert.Single(DrawnBy(unit.Owner), c => c.Origin is SpriteRenderer { Owner.Name: PlayerOutline or EnemyOutline });
    }

    [Theory]
    [InlineData(E_MaodieType.Player)]
    [InlineData(E_MaodieType.Enemy)]
    public void The_hp_bar_is_large_enough_to_read_and_shrinks_towards_its_left_end(E_MaodieType side)
    {
        Runtime.Scenes.Load(GameStart.BattleSceneName);
        var unit = Place(Role("足球耄耋"), side, new Vector3(0f, 0f, 0f));
        Host.Step(1);
        // Measured at full hp, as the reference for the shortened bar below.
        var full = Bounds(DrawnBar(unit));
        var slot = Bounds(DrawnSlot(unit));

        // At 1920 × 1080; a 1280 × 720 window shows two thirds of it.
        Assert.True(full.Width >= 60f && full.Height >= 8f, "bar " + full);
        // The slot must stick out 1 to 8 pixels at each end. A slot at x 100 with width 80 and a
        // bar at 104 with width 72 leave 4 on the left and 180 - 176 = 4 on the right.
        Assert.InRange(full.X - slot.X, 1f, 8f);
        Assert.InRange(slot.X + slot.Width - (full.X + full.Width), 1f, 8f);

        unit.hp = unit.roleProperty.f_bzxl / 4;
        unit.StartChangeHpBar();
        Host.Step(1);
        var quarter = Bounds(DrawnBar(unit));

        // The unit walks on meanwhile, its slot with it.
        Assert.Equal(full.X - slot.X, quarter.X - Bounds(DrawnSlot(unit)).X, 2);
        // The expected width uses the hp actually set, so rounding in the division by 4 can't
        // upset it. A full width of 80 with 25 of 100 hp must give 20 pixels, compared to one
        // decimal. Together with the fixed left edge, this means only the right end moves.
        Assert.Equal(full.Width * unit.hp / unit.roleProperty.f_bzxl, quarter.Width, 1);
    }

    [Fact]
    public void The_bases_show_the_hp_bars_of_their_sides_over_their_own_unmirrored_looks()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        Host.Step(2);

        foreach (var side in new[] { E_MaodieType.Player, E_MaodieType.Enemy })
        {
            // Single also demands that each side has exactly one base in the rosters.
            var crystal = Bases().Single(b => b.maodieType == side);
            Assert.Equal(side == E_MaodieType.Enemy ? "敌方基地" : "我方基地1", crystal.sp!.sprite!.Name);
            Assert.False(crystal.sp.flipX);
            // DrawnBar fails unless the bar is drawn exactly once; the sprite's name then tells
            // whose bar it is.
            Assert.Equal(side == E_MaodieType.Enemy ? "敌方血条" : "我方血条", DrawnBar(crystal).Origin is SpriteRenderer r ? r.sprite!.Name : null);
        }
    }

    // ---------------- the battle screen leaves the lane to the battle ----------------

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void No_widget_of_the_battle_screen_lies_over_the_lane_a_base_or_a_spawn_point(int width, int height)
    {
        // Set before anything is measured. Widgets and battle areas are both compared in canvas
        // units, so the same check serves either window size.
        Host.Screen.Resize(width, height);
        var panel = StartLevelWithTheScreen();

        // Every widget in use: the cards, a note of each kind in the reward strip and the announcement line.
        EventCenter.Instance.EventTrigger(E_EventType.添加奖励物件, GameDataMgr.Instance.rewardBox1List[0]);
        EventCenter.Instance.EventTrigger(E_EventType.添加棉签, 2);
        panel.ChangeTips("第1关的第一波敌人即将到来");
        Host.Step(3);
        // Guards the setup: without the cards and the two notes there would be less to overlap,
        // and the test could pass on a half-empty screen.
        Assert.Equal(9, panel.MaodieItems.Count);
        Assert.Equal(2, panel.sv奖励提示!.content!.Owner.Children.Count);

        // Taken before the layout, because BattleAreas steps frames while it measures. Layout then
        // brings the boxes up to date just before they are read.
        var kept = BattleAreas();
        var canvas = UIMgr.Instance.Canvas;
        canvas.Layout();
        var overlaps = new List<string>();
        foreach (var box in panel.Owner.GetComponentsInChildren<LayoutBox>())
        {
            // The panel's root box is not a widget of its own, and a widget hidden by itself or
            // through a parent covers nothing.
            if (box.Owner == panel.Owner || !box.Owner.ActiveInHierarchy)
            {
                continue;
            }

            var r = box.Rect;
            foreach (var (what, area) in kept)
            {
                // Strict comparisons let boxes touch: a widget ending at x = 300 beside an area
                // starting at 300 passes, while one ending at 301 counts if the heights meet as
                // well.
                if (r.X < area.XMax && area.X < r.XMax && r.Y < area.YMax && area.Y < r.YMax)
                {
                    overlaps.Add($"{Path(box.Owner, panel.Owner)} ({r.X:0}, {r.Y:0}, {r.XMax:0}, {r.YMax:0}) over {what}");
                }
            }
        }

        // Overlaps are gathered first and reported together, so one run shows up to twelve
        // offenders with their paths.
        Assert.True(overlaps.Count == 0, overlaps.Count + " overlaps:\n" + string.Join("\n", overlaps.Take(12)));
    }

    [Fact]
    public void A_tap_anywhere_on_the_lane_or_a_base_reaches_the_field_not_a_widget()
    {
        StartLevelWithTheScreen();
        EventCenter.Instance.EventTrigger(E_EventType.添加奖励物件, GameDataMgr.Instance.rewardBox1List[0]);
        Host.Step(2);
        var canvas = UIMgr.Instance.Canvas;
        canvas.Layout();
        var camera = Runtime.World.MainCamera!;

        var taken = new List<string>();
        // The small allowance keeps the top row in the loop if rounding lifts the last y just
        // above BandTop. The grid is a quarter of a world unit, which gives 121 columns from -15
        // to 15.
        for (var y = ScreenClickMgr.BandBottom; y <= ScreenClickMgr.BandTop + 1e-3f; y += 0.25f)
        {
            for (var x = -15f; x <= 15f; x += 0.25f)
            {
                var at = canvas.Mapping.ToCanvas(camera.WorldToScreen(new Vector3(x, y, 0f)));
                // HitTest works on canvas points, hence the way from world to screen to canvas. A
                // null result means the tap goes through to the field.
                if (canvas.HitTest(at) is { } widget)
                {
                    taken.Add($"({x}, {y}) by {widget.Owner.Name}");
                }
            }
        }

        Assert.True(taken.Count == 0, taken.Count + " taps taken, e.g. " + string.Join(", ", taken.Take(5)));
    }

    [Theory]
    [InlineData(-12.1f, 2.5f)] // beside the player's base, at the height of its hp bar
    [InlineData(-5f, 4.3f)]    // along the top of the lane
    [InlineData(8f, 2f)]       // on the enemy's half
    [InlineData(11f, 4.4f)]    // at the top, before the enemy's base
    public void A_tap_beside_a_base_or_along_the_top_of_the_lane_places_the_selected_unit(float x, float y)
    {
        StartLevelWithTheScreen();
        // The digit key selects a unit, which fills playerRoleInfo. The key has to be down for a
        // stepped frame before it is released.
        Runtime.Input.PressKey(Key.Digit1);
        Host.Step(1);
        Runtime.Input.ReleaseKey(Key.Digit1);
        var role = GameObjectMgr.Instance.playerRoleInfo!;
        // Kept as a number, because placing the unit lowers f_num on this same role object.
        var stock = role.f_num;

        var screen = Runtime.World.MainCamera!.WorldToScreen(new Vector3(x, y, 0f));
        // Began and Ended go into separate frames, so the input sees a whole tap; the empty list
        // afterwards clears the touch.
        Runtime.Input.SetTouches([new TouchPoint(0, screen, TouchState.Began)]);
        Host.Step(1);
        Runtime.Input.SetTouches([new TouchPoint(0, screen, TouchState.Ended)]);
        Host.Step(1);
        Runtime.Input.SetTouches([]);

        Assert.Equal(stock - 1, role.f_num);
        // A new unit is appended, so it is the last entry. The roster also holds the player's
        // base, so its first entry or its count would not do.
        var placed = GameObjectMgr.Instance.playerMaodies[^1];
        Assert.Equal(role.f_bzmc, placed.roleProperty.f_bzmc);
        // The height may differ by up to half a unit, so a tap at 4.3 accepts 3.8 to 4.8. The x
        // position is not compared.
        Assert.Equal(y, placed.Owner.Position.Y, 0.5f);
    }

    // ---------------- helpers ----------------

    private static T_Role Role(string kind)
    {
        BinaryDataMgr.Instance.LoadTableDesktop<T_RoleContainer, T_Role>();
        var role = BinaryDataMgr.Instance.GetTable<T_RoleContainer>()!.dataDic.Values.First(r => r.f_bzmc == kind);
        // Changes the table's own row, not a copy. f_num is the stock that placing a unit by tap
        // counts down.
        role.f_num = 10;
        return role;
    }

    private static BaseMaodie Place(T_Role role, E_MaodieType side, Vector3 at)
    {
        // The unit is found as the newest entry of its side's roster, so this relies on the
        // factory appending it before the call returns.
        MaodieFactory.CreateMaodie(role, side, null, at);
        var roster = side == E_MaodieType.Player ? GameObjectMgr.Instance.playerMaodies : GameObjectMgr.Instance.enemyMaodies;
        return roster[^1];
    }

    /// <summary>
    /// The bases stand in the same rosters as the units and are told apart by their type.
    /// </summary>
    private static IEnumerable<BaseCrystal> Bases() =>
        GameObjectMgr.Instance.playerMaodies.Concat(GameObjectMgr.Instance.enemyMaodies).OfType<BaseCrystal>();

    /// <summary>The last frame's quads drawn by sprite renderers on <paramref name="root"/> or below it.</summary>
    private List<DrawCommand> DrawnBy(SceneObject root) =>
        [.. Host.LastDrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad && c.Origin is SpriteRenderer r && IsWithin(r.Owner, root))];

    /// <summary>
    /// Assert.Single returns the one match and fails on none or several, so callers need no check
    /// of their own.
    /// </summary>
    private DrawCommand DrawnBand(BaseMaodie unit) =>
        Assert.Single(DrawnBy(unit.Owner), c => c.Origin is SpriteRenderer { Owner.Name: PlayerOutline or EnemyOutline });

    private DrawCommand DrawnBar(BaseMaodie unit) =>
        Assert.Single(DrawnBy(unit.Owner), c => c.Origin is SpriteRenderer r && r.Owner.Name == BaseMaodie.HpBarImageName);

    /// <summary>
    /// Searches below the bar holder now in use instead of the whole unit, so a slot under the
    /// other side's holder can't be taken for it.
    /// </summary>
    private DrawCommand DrawnSlot(BaseMaodie unit) =>
        Assert.Single(DrawnBy(unit.血条父物体!), c => c.Origin is SpriteRenderer { sprite.Name: "血条底" });

    private void AssertDrawnRightAfterItsUnit(BaseMaodie unit)
    {
        var commands = Host.LastDrawList.Commands.ToArray().ToList();
        var body = commands.FindIndex(c => ReferenceEquals(c.Origin, unit.sp));
        // All units name their bands alike, so the parent check is what ties the band to this
        // unit.
        var band = commands.FindIndex(c => c.Origin is SpriteRenderer { Owner.Name: PlayerOutline or EnemyOutline } r && r.Owner.Parent == unit.Owner);
        Assert.True(body >= 0 && band >= 0);
        // The two must be neighbours in the list: body at 14 and band at 15 pass, but another
        // unit's quad between them makes the distance 2.
        Assert.Equal(1, Math.Abs(band - body));
    }

    private static bool IsWithin(SceneObject obj, SceneObject root)
    {
        // Starts at the object itself, so a renderer sitting on the root counts as within it.
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The axis-aligned box of a quad in picture pixels (y down).</summary>
    private static (float X, float Y, float Width, float Height) Bounds(DrawCommand c)
    {
        // Takes the extremes of all four corners, because a mirrored quad may have its left
        // corners on the right: x values of 50 and 10 still give X 10 and width 40.
        float[] xs = [c.TopLeft.X, c.TopRight.X, c.BottomRight.X, c.BottomLeft.X];
        float[] ys = [c.TopLeft.Y, c.TopRight.Y, c.BottomRight.Y, c.BottomLeft.Y];
        return (xs.Min(), ys.Min(), xs.Max() - xs.Min(), ys.Max() - ys.Min());
    }

    /// <summary>Level 2-1 (no tutorial to dismiss) started the way the command line starts it, with its battle screen and cards made.</summary>
    private GamePanel StartLevelWithTheScreen()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        // The cards are not there at once, so frames run until all nine exist; the assertion fails
        // if 120 frames are not enough.
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<GamePanel>() is { MaodieItems.Count: 9 }, maxFrames: 120));
        Host.Step(1);
        return UIMgr.Instance.GetPanel<GamePanel>()!;
    }

    /// <summary>
    /// What of the battle the screen must leave free, in canvas units (y up): the lane band from where the
    /// player's units enter to the spawn points, grown by what a unit standing on its edge draws around its
    /// centre (body, band and hp bar, the largest of all kinds); each spawn point with a unit standing on
    /// it; and each base as drawn, with its hp bar.
    /// </summary>
    private List<(string What, LayoutRect Area)> BattleAreas()
    {
        var camera = Runtime.World.MainCamera!;
        var canvas = UIMgr.Instance.Canvas;
        // Accepts any two opposite corners. Since y changes direction between screen and canvas,
        // the minimum and the absolute difference are needed to get a rectangle with positive
        // sides.
        LayoutRect ToCanvas(Vector2 a, Vector2 b)
        {
            var p = canvas.Mapping.ToCanvas(a);
            var q = canvas.Mapping.ToCanvas(b);
            return new LayoutRect(MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Abs(p.X - q.X), MathF.Abs(p.Y - q.Y));
        }

        var areas = new List<(string, LayoutRect)>();
        foreach (var crystal in Bases())
        {
            var drawn = DrawnBy(crystal.Owner).Select(Bounds).ToList();
            // If the hp bar were missing from the frame, the area would come out too small and the
            // overlap test would pass too easily.
            Assert.Contains(DrawnBy(crystal.Owner), c => c.Origin is SpriteRenderer r && r.Owner.Name == BaseMaodie.HpBarImageName);
            var x0 = drawn.Min(d => d.X);
            var y0 = drawn.Min(d => d.Y);
            var x1 = drawn.Max(d => d.X + d.Width);
            var y1 = drawn.Max(d => d.Y + d.Height);
            areas.Add((crystal.maodieType + " base", ToCanvas(new Vector2(x0, y0), new Vector2(x1, y1))));
        }

        // What a unit draws around its centre, in world units, over every kind on both sides.
        float left = 0f, right = 0f, below = 0f, above = 0f;
        foreach (var kind in KindNames)
        {
            foreach (var side in new[] { E_MaodieType.Player, E_MaodieType.Enemy })
            {
                var unit = Place(Role(kind), side, new Vector3(0.001f, 0f, 0f));
                Host.Step(1);
                foreach (var c in DrawnBy(unit.Owner))
                {
                    var (x, y, w, h) = Bounds(c);
                    // Pixels run down, so y + h is the lower edge. Subtracting the unit's position
                    // leaves offsets from its centre, whatever it walked during the frame: a
                    // corner at (-0.6, -0.5) raises left to at least 0.6 and below to at least
                    // 0.5.
                    var a = camera.ScreenToWorld(new Vector2(x, y + h)) - unit.Owner.Position;
                    var b = camera.ScreenToWorld(new Vector2(x + w, y)) - unit.Owner.Position;
                    left = MathF.Max(left, -a.X);
                    below = MathF.Max(below, -a.Y);
                    right = MathF.Max(right, b.X);
                    above = MathF.Max(above, b.Y);
                }

                // Each measured unit goes back to the pool and off its roster, so it is gone
                // before the next kind is placed.
                PoolMgr.Instance.PushObj(unit.Owner);
                (side == E_MaodieType.Player ? GameObjectMgr.Instance.playerMaodies : GameObjectMgr.Instance.enemyMaodies).Remove(unit);
            }
        }

        // Guards the measurement: with nothing drawn the reaches would stay 0 and the kept areas
        // would shrink unnoticed.
        Assert.True(above > 1f && below > 0.5f, $"a unit draws {below} below and {above} above its centre");
        var spawns = Runtime.World.FindAllWithTag(GameObjectMgr.EnemySpawnTag).ToList();
        Assert.NotEmpty(spawns);
        // The lane ends at the spawn point farthest to the right.
        var laneRight = spawns.Max(s => s.Position.X);
        // The band is widened by the largest reach on each side; with a left reach of 0.6 it
        // starts 0.6 units before EntryX.
        areas.Add(("the lane", ToCanvas(
            camera.WorldToScreen(new Vector3(ScreenClickMgr.EntryX - left, ScreenClickMgr.BandBottom - below, 0f)),
            camera.WorldToScreen(new Vector3(laneRight + right, ScreenClickMgr.BandTop + above, 0f)))));
        foreach (var spawn in spawns)
        {
            var p = spawn.Position;
            areas.Add(("spawn point " + spawn.Name, ToCanvas(
                camera.WorldToScreen(new Vector3(p.X - left, p.Y - below, 0f)),
                camera.WorldToScreen(new Vector3(p.X + right, p.Y + above, 0f)))));
        }

        return areas;
    }

    private static string Path(SceneObject obj, SceneObject root)
    {
        var names = new List<string>();
        // Climbs from the widget and stops below the root, so the names come out innermost first
        // and are reversed for reading. The root's own name is left out.
        for (var o = obj; o is not null && o != root; o = o.Parent)
        {
            names.Add(o.Name);
        }

        names.Reverse();
        return string.Join("/", names);
    }
}
