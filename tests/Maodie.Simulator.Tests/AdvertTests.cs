using Maodie.Simulator.Battles;

namespace Maodie.Simulator.Tests;

/// <summary>
/// The boost buttons as the planner presses them: with the advert service of the simulation on, the sun clears
/// the enemy units (not the base) and the strongest-unit boost adds its reward's stock; with it off, the same
/// presses pay nothing, as in the game without a service.
/// </summary>
public sealed class AdvertTests : SimulatorTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_boost_pressed_pays_only_while_the_advert_service_answers(bool adverts)
    {
        // A crowd of enemies at once, a base that holds, and almost no stock: the planner asks for both boosts.
        using var tiny = new TinyTables(enemyBase: row => row["f_bzxl"] = "5000", waves: 1, levelStrength: 200, spiderStock: 3);
        var tables = Tables(tiny.Folder);

        var result = Play(tables, new BattleSetup { Difficulty = 2, Level = 1, Strategy = "planner", Seed = 21, TimeCap = 30, Adverts = adverts, Preparation = null });

        Assert.Equal(0, result.GameErrors);
        var footballers = result.Kinds.Single(k => k.Side == "player" && k.Id == TinyTables.Footballer);
        var enemies = result.Kinds.Where(k => k.Side == "enemy" && k.Id is TinyTables.Spider or TinyTables.Footballer).ToList();
        if (adverts)
        {
            Assert.True(result.SunBoosts >= 1, "no sun was called");
            Assert.True(result.BombBoosts >= 1, "no strongest-unit boost was asked for");
            Assert.Equal(3 * result.BombBoosts, footballers.StockGained);
            Assert.True(enemies.Sum(k => k.Removed) >= 1, "the sun killed nobody");
            Assert.True(result.EnemyBaseHp > 0, "the sun never touches the enemy base");
        }
        else
        {
            Assert.Equal(0, result.SunBoosts);
            Assert.Equal(0, result.BombBoosts);
            Assert.Equal(0, footballers.StockGained);
            Assert.Equal(0, enemies.Sum(k => k.Removed));
        }
    }
}
