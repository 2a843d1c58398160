/*
 * Checks the balance and completeness of the real game data, beyond what the general rules demand.
 * The tables are loaded once into a static set that the tests only read, and Units narrows the
 * roles to those that are not bases. Load problems go into a list nobody reads here;
 * Pass_every_check runs the full check and is where they surface. A change to the shipped CSV
 * files may therefore need matching changes to the numbers below.
 */
using Maodie.ContentBuild.Tables;
using Maodie.Game.ExcelData.DataClass;

namespace Maodie.ContentBuild.Tests;

/// <summary>The tables that ship with the game.</summary>
public class ShippedContentTests
{
    private static readonly TableSet Tables = TableSet.Load(TableFolder.Shipped, new DiagnosticList());

    private static IEnumerable<T_Role> Units => Tables.Roles.Rows.Select(r => r.Value).Where(u => u.f_bzlx != TableLints.BaseClass);

    [Fact]
    public void Pass_every_check() => Assert.Empty(TableExport.Check(TableFolder.Shipped));

    [Fact]
    public void Offer_nine_described_units_with_one_cherry_bomb_and_one_missile_kind()
    {
        Assert.Equal(9, Units.Count());
        Assert.Equal("樱桃炸弹耄耋", Assert.Single(Units, u => u.f_bzlx == TableLints.PlayerOnlyClass).f_bzmc);
        Assert.Single(Units, u => u.f_bzlx == 9);
        Assert.All(Units, u => Assert.False(string.IsNullOrWhiteSpace(u.f_miaoshu) || string.IsNullOrWhiteSpace(u.f_jineng), u.f_bzmc));
    }

    [Fact]
    public void Let_chests_pay_out_every_unit()
    {
        // Once the starting stock is spent, chests are the only way to get units back.
        var paid = Tables.Rewards.Rows.Select(r => r.Value).Where(r => r.f_jlid != TableLints.AdvertRewardId).Select(r => r.f_jlname).ToHashSet();

        // The advert's reward is left out of the set, so a unit obtainable only through it fails
        // here.
        Assert.All(Units, u => Assert.Contains(u.f_bzmc, paid));
    }

    [Fact]
    public void Make_bigger_chests_pay_more_per_cotton_swab()
    {
        var strength = Units.ToDictionary(u => u.f_bzmc, u => u.f_bzqd);
        // Expected strength per swab: chance times count times unit strength, summed over the
        // chest's rewards and divided by the price. Two rewards at 0.5, one of 2 units of strength
        // 10 and one of 1 unit of strength 30, give 10 + 15 = 25, or 2.5 at a price of 10. The
        // underscore in the prefix keeps chest 1 from matching an id such as 10_1. The prices come
        // from the calls below, not from the tables.
        float PerSwab(int chest, int price) => Tables.Rewards.Rows.Select(r => r.Value)
            .Where(r => r.f_jlid.StartsWith(chest + "_", StringComparison.Ordinal))
            .Sum(r => (chest switch { 1 => r.f_jlbl1, 2 => r.f_jlbl2, _ => r.f_jlbl3 }) * r.f_jlsl * strength[r.f_jlname]) / price;

        Assert.True(PerSwab(2, 10) > PerSwab(1, 1));
        Assert.True(PerSwab(3, 100) > PerSwab(2, 10));
    }

    [Fact]
    public void Start_with_only_the_first_difficulty_open_and_end_with_the_endless_mode()
    {
        var difficulties = Tables.Difficulties.Rows.Select(r => r.Value).ToList();

        Assert.Equal([1], difficulties.Where(d => d.isShow).Select(d => d.f_ndid));
        Assert.DoesNotContain(difficulties, d => d.isDone);
        Assert.Equal("无尽模式", difficulties.Single(d => d.f_ndid == 11).f_ndmc);
    }

    [Fact]
    public void Give_a_new_player_the_units_to_win_the_first_level()
    {
        // The first level's waves are drawn from the cheapest enemy kinds; the starting stock outnumbers them.
        var first = Tables.Levels.Rows.Select(r => r.Value).First();
        var enemyKinds = Units.Where(u => u.f_bzlx != TableLints.PlayerOnlyClass).ToList();
        // Strength grows by a constant factor, so the last wave has been multiplied f_gkzbc - 1
        // times: 50 with factor 1.2 over 3 waves ends at 72. Counting each wave at that strength,
        // 216 here, overstates the total when the factor is above 1.
        var strongestWave = first.f_gkqd * Math.Pow(first.f_gkzengq, first.f_gkzbc - 1);

        // Index 0 is the first such unit in file order, so reordering T_Role changes which unit is
        // compared.
        Assert.True(first.f_gkqd - enemyKinds[0].f_bzqd >= 20, "the first wave fields no enemy");
        Assert.True(Units.Sum(u => u.f_num * u.f_bzqd) > first.f_gkzbc * strongestWave);
    }

    [Fact]
    public void Grow_player_levels_from_1_to_31()
    {
        // Compared in file order without sorting, so a gap, a repeat or a swapped row fails.
        Assert.Equal(Enumerable.Range(1, 31), Tables.PlayerLevels.Rows.Select(r => r.Value.level));
        Assert.Equal(0, Tables.PlayerLevels.Rows[0].Value.f_djjy);
    }
}
