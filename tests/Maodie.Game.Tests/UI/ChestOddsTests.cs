/*
 * Sets the odds that BoxRewardPick and BoxItem state against a tally of their own draws, and reads
 * the odds card that the pointer brings up. AssertFrequencies does the drawing and counts per
 * reward, and AssertNear judges each count by a margin that follows the chance. The card tests
 * boot a level or walk through the menus, aim with PointAt and read OddsCard.Shown, which is null
 * while no card is up.
 */
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;

namespace Maodie.Game.Tests.UI;

/// <summary>
/// The odds a chest shows against what its openings really pay: the chances add up to the whole draw, and many
/// seeded draws through the chest's own pick come out at them; the card itself, on the pointer's hover.
/// </summary>
public sealed class ChestOddsTests : HostTest
{
    /// <summary>
    /// Large enough that small chances are hit often: a chance of 0.02 expects 4,000 hits.
    /// </summary>
    private const int Draws = 200_000;

    /// <summary>
    /// The chances follow the running sum of the weights, kept within 0 to 1. With the negative
    /// weight the sum goes 0.5, 0.3, 0.8: the third reward gains only the stretch from 0.5 to 0.8,
    /// and the 0.2 above it pays nothing. With 0.6 and 0.6 the second gets just the 0.4 left below
    /// 1.
    /// </summary>
    public static TheoryData<float[], double[], double> Columns => new()
    {
        // weights of the column → the chance of each reward, and of nothing
        { [0.3f, 0.25f, 0.18f, 0.14f, 0.07f, 0.04f, 0.02f], [0.3, 0.25, 0.18, 0.14, 0.07, 0.04, 0.02], 0 },
        { [0.2f, 0.3f], [0.2, 0.3], 0.5 },                       // short of the whole range: half pays nothing
        { [0.6f, 0.6f, 0.2f], [0.6, 0.4, 0], 0 },                // past the whole range: the last is never reached
        { [0f, 0.5f, 0.5f], [0, 0.5, 0.5], 0 },                  // a weight of 0 is never picked
        { [0.5f, -0.2f, 0.5f], [0.5, 0, 0.3], 0.2 },             // a negative weight takes back part of the range
        { [0.1f, 0.2f, 0.3f, 0.39995f], [0.1, 0.2, 0.3, 0.4], 0 }, // rounding short of 1: the closing reward pays the rest
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void The_odds_cover_the_draw_and_are_what_many_draws_through_the_pick_pay(float[] weights, double[] chances, double nothing)
    {
        // The weights go into f_jlbl1, the column read for 宝箱1, so the calls below must ask for
        // that kind.
        var list = weights.Select((w, i) => new T_Reward { f_jlid = "r" + i, f_jlname = "耄耋" + i, f_jlsl = 1, f_jlbl1 = w }).ToList();

        var odds = BoxRewardPick.Odds(list, E_BoxType.宝箱1);

        // Rounded, because the weights are floats and 0.3f is not exactly 0.3 as a double.
        Assert.Equal(chances, odds.Select(static o => Math.Round(o.Chance, 4)));
        Assert.Equal(nothing, Math.Round(BoxRewardPick.NothingChance(odds), 4));
        // The unrounded chances have to add up to 1, to nine decimals.
        Assert.Equal(1d, odds.Sum(static o => o.Chance) + BoxRewardPick.NothingChance(odds), 9);
        AssertFrequencies(odds, BoxRewardPick.NothingChance(odds), () => BoxRewardPick.Select(list, E_BoxType.宝箱1));
    }

    [Theory]
    [InlineData(E_BoxType.宝箱1)]
    [InlineData(E_BoxType.宝箱2)]
    [InlineData(E_BoxType.宝箱3)]
    public void The_shipped_chests_pay_at_the_odds_they_show(E_BoxType kind)
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        var list = BoxRewardPick.RewardList(kind);
        Assert.NotEmpty(list);

        var odds = BoxRewardPick.Odds(list, kind);

        Assert.Equal(1d, odds.Sum(static o => o.Chance) + BoxRewardPick.NothingChance(odds), 9);
        // The odds are asked for with the plain kind, the draws with the one KindOfList gives for
        // the list; the tally only fits if both lead to the same chances.
        AssertFrequencies(odds, BoxRewardPick.NothingChance(odds), () => BoxRewardPick.Select(list, BoxRewardPick.KindOfList(list, kind)));
    }

    [Fact]
    public void The_preparation_screen_draws_its_chest_kinds_at_60_30_and_10_per_cent()
    {
        E_BoxType[] kinds = [E_BoxType.宝箱1, E_BoxType.宝箱2, E_BoxType.宝箱3];
        Assert.Equal([0.6, 0.3, 0.1], kinds.Select(static k => Math.Round(BoxItem.KindChance(k), 6)));

        var counts = new int[3];
        for (var i = 0; i < Draws; i++)
        {
            // The enum value is the index, so the three kinds must be 0 to 2 and the array of
            // kinds must keep that order for the comparison below.
            counts[(int)BoxItem.KindOfDraw(Runtime.Random.Value)]++;
        }

        for (var k = 0; k < 3; k++)
        {
            AssertNear(BoxItem.KindChance(kinds[k]), counts[k]);
        }
    }

    /// <summary>
    /// The decimal is dropped when it is zero, so 0.07 reads 7% but 0.025 reads 2.5%. The long
    /// value is 0.6f widened to a double, which must still read 60%.
    /// </summary>
    [Theory]
    [InlineData(0.25, "25%")]
    [InlineData(0.07, "7%")]
    [InlineData(0.025, "2.5%")]
    [InlineData(1d / 3d, "33%")]
    [InlineData(0.6000000238418579, "60%")]
    [InlineData(0, "0%")]
    public void A_chance_reads_in_whole_per_cents_or_one_decimal_below_ten(double chance, string text) =>
        Assert.Equal(text, OddsCard.Percent(chance));

    [Fact]
    public void Pointing_at_a_battle_chest_shows_its_rewards_with_their_odds_a_right_click_toggles_them_and_moving_away_hides_them()
    {
        Assert.True(DirectLevel.Boot(Host.Folders, 2, 1));
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<GamePanel>() is { Owner.ActiveInHierarchy: true }, 60));
        var chest = Runtime.World.FindComponents<GameBoxItem>().Single(static b => b.boxType == E_BoxType.宝箱2);

        PointAt(chest.Owner);
        var card = OddsCard.Shown;
        Assert.NotNull(card);
        var texts = Texts(card!);
        Assert.Equal("蓝宝箱（10棉签）", texts[0]);
        // Each reward gives two texts in a row, name with amount and then its chance, in the order
        // of the odds. Rewards that can't be drawn are left out, and the heading is skipped in the
        // comparison.
        var expected = BoxRewardPick.Odds(chest.rewardBoxList, E_BoxType.宝箱2)
            .Where(static o => o.Chance > 0)
            .SelectMany(static o => new[] { o.Reward.f_jlname + " ×" + o.Reward.f_jlsl, OddsCard.Percent(o.Chance) });
        Assert.Equal(expected, texts.Skip(1));

        // The card stands on the screen, above the chest.
        var rect = card!.GetComponent<LayoutBox>()!.Rect;
        Assert.True(rect.X >= 0 && rect.XMax <= 1920 && rect.YMax <= 1080, rect.ToString());
        // Canvas y runs up, so standing above the chest means starting at or beyond its YMax.
        Assert.True(rect.Y >= chest.GetComponent<LayoutBox>()!.Rect.YMax);

        // A right-click puts the card away and brings it back while the pointer stays on the chest.
        RightClick();
        Assert.Null(OddsCard.Shown);
        RightClick();
        Assert.NotNull(OddsCard.Shown);

        // The middle of the screen is off the chest, so the pointer has left it.
        Host.Input.SetMousePosition(new Vector2(960, 540));
        Host.Step(2);
        Assert.Null(OddsCard.Shown);
        AssertNoErrors();
    }

    [Fact]
    public void A_chest_of_the_preparation_screen_shows_the_chance_of_its_kind_and_its_card_goes_with_a_reroll()
    {
        GameStart.Boot(Host.Folders);
        Host.Advance(1.5);
        var hands = new PlayerHands(Host);
        hands.Press<BeginPanel>("btn开始游戏");
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<ChooseLevelPanel>() is { } c && c.LevelItems.Count == GameLevelMgr.Instance.difficultyList.Count, 60));
        hands.Press(UIMgr.Instance.GetPanel<ChooseLevelPanel>()!.LevelItems.Single(static c => c.DifficultyInfo!.f_ndid == 1));
        hands.Press<ChooseLevelPanel>("btn进入难度");
        // The chests are made over some frames; the test waits until each place has one before
        // taking the first.
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<ReadyPanel>() is { } r && r.BoxItems.Count == r.boxTrans.Count, 60));
        Host.Step(3);
        var chest = UIMgr.Instance.GetPanel<ReadyPanel>()!.BoxItems[0];

        PointAt(chest.Owner);
        var texts = Texts(OddsCard.Shown!);
        // Which kind lies in the first place depends on a draw, so the expected texts are built
        // from the chest itself.
        Assert.Equal(OddsCard.KindName(chest.Kind) + "（" + chest.CostKey + "棉签）", texts[0]);
        Assert.Equal("出现概率 " + OddsCard.Percent(BoxItem.KindChance(chest.Kind)), texts[1]);

        hands.Press<ReadyPanel>("btn换一批");
        Host.Step(2);
        Assert.Null(OddsCard.Shown);
        AssertNoErrors();
    }

    /// <summary>
    /// Hidden texts are left out, so the indices used by the tests count only what is visible.
    /// </summary>
    private static List<string> Texts(SceneObject card) =>
        card.GetComponentsInChildren<UiText>(includeInactive: false).Select(static t => t.text).ToList();

    private static void AssertFrequencies(List<(T_Reward Reward, double Chance)> odds, double nothing, Func<T_Reward?> draw)
    {
        // Counts by object identity, so rewards with equal contents stay apart. The draw must
        // therefore return the very objects listed in the odds.
        var counts = new Dictionary<T_Reward, int>(ReferenceEqualityComparer.Instance);
        var none = 0;
        for (var i = 0; i < Draws; i++)
        {
            if (draw() is { } reward)
            {
                counts[reward] = counts.GetValueOrDefault(reward) + 1;
            }
            else
            {
                none++;
            }
        }

        foreach (var (reward, chance) in odds)
        {
            // A reward never drawn has no entry and counts as 0, which is what a chance of 0
            // expects.
            AssertNear(chance, counts.GetValueOrDefault(reward));
        }

        AssertNear(nothing, none);
    }

    // Within five standard deviations of the expected count (a seeded draw, so the same every run).
    private static void AssertNear(double chance, int count)
    {
        var expected = chance * Draws;
        // For a chance of 0.3 the expected count is 60,000 and the margin 5 × √42,000, about
        // 1,025. At a chance of 0 or 1 the spread is 0, and only the extra 1 in the comparison is
        // left as tolerance.
        var spread = 5 * Math.Sqrt(Draws * chance * (1 - chance));
        Assert.True(Math.Abs(count - expected) <= spread + 1, $"chance {chance}: {count} of {Draws}, expected about {expected:0}");
    }

    private void RightClick()
    {
        // Press and release each get a frame of their own, so one call makes one complete click.
        Host.Input.SetMouseButton(OddsCardTrigger.ToggleButton, true);
        Host.Step(1);
        Host.Input.SetMouseButton(OddsCardTrigger.ToggleButton, false);
        Host.Step(1);
    }

    private void PointAt(SceneObject widget)
    {
        // Brings the layout up to date first, as the rectangle read next depends on it.
        UIMgr.Instance.Canvas.Layout();
        var at = widget.GetComponent<LayoutBox>()!.Rect.Center;
        // Canvas y runs up and mouse y down, so a centre at height 300 becomes 780. This holds for
        // a screen 1080 pixels high, where a canvas unit is one pixel.
        Host.Input.SetMousePosition(new Vector2(at.X, 1080f - at.Y));
        Host.Step(2);
    }
}
