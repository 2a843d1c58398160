/*
 * Writes a run's results as six CSV files into one folder. Write calls a method per file, which
 * fills a Table in memory with a header and its rows and saves it at the end. Rows about a battle,
 * its kinds and its waves begin with the same eight key columns, so they can be joined across
 * files. Table formats the values without regard to the machine's culture and quotes the cells
 * that need it.
 */
using System.Globalization;
using System.Text;
using Maodie.Simulator.Battles;
using Maodie.Simulator.Campaigns;
using Maodie.Simulator.Runs;

namespace Maodie.Simulator.Reports;

/// <summary>
/// The raw results as CSV (UTF-8 with a byte order mark, so a spreadsheet reads the Chinese names right): one row
/// per battle, per kind of each battle, per wave, per campaign, and the summary per bot, difficulty and level.
/// </summary>
public static class CsvFiles
{
    /// <summary>
    /// The report page links to these files with the names written out in its text, so a name
    /// changed here has to be changed there too.
    /// </summary>
    public const string Battles = "battles.csv";
    public const string Kinds = "kinds.csv";
    public const string Waves = "waves.csv";
    public const string Campaigns = "campaigns.csv";
    public const string Summary = "summary.csv";
    public const string Heap = "worker-heap.csv";

    /// <summary>
    /// The folder must exist already; files of the same name are replaced.
    /// </summary>
    public static void Write(string folder, RunResults results)
    {
        WriteBattles(Path.Combine(folder, Battles), results.Battles);
        WriteKinds(Path.Combine(folder, Kinds), results.Battles);
        WriteWaves(Path.Combine(folder, Waves), results.Battles);
        WriteCampaigns(Path.Combine(folder, Campaigns), results.Campaigns);
        WriteSummary(Path.Combine(folder, Summary), results.Battles);
        var heap = new Table("worker", "battles_played", "heap_bytes");
        // Sorted so that the rows do not depend on the order in which the workers handed in their
        // samples.
        foreach (var sample in results.Heap.OrderBy(s => s.Worker).ThenBy(s => s.Played))
        {
            heap.Row(sample.Worker, sample.Played, sample.Bytes);
        }

        heap.Save(Path.Combine(folder, Heap));
    }

    /// <summary>
    /// Must list the same columns in the same order as Key fills them.
    /// </summary>
    private static readonly string[] BattleKey = ["tables", "campaign", "order", "attempt", "strategy", "seed", "difficulty", "level"];

    private static object[] Key(BattleResult b) => [b.Tables, b.Campaign, b.Order, b.Attempt, b.Strategy, b.Seed, b.Difficulty, b.Level];

    /// <summary>
    /// Header and cells are matched by position alone and Table does not compare their counts, so a
    /// new column goes into both lists at the same place.
    /// </summary>
    private static void WriteBattles(string path, IEnumerable<BattleResult> battles)
    {
        var t = new Table([.. BattleKey, "from_preparation", "outcome", "frames", "seconds", "lead_seconds", "base_hp", "base_hp_max",
            "enemy_base_hp", "enemy_base_hp_max", "wave", "wave_count", "allowance", "base_upgrades", "spent_on_base", "chests_bought",
            "spent_on_chests", "swabs_at_start", "swabs_earned", "swabs_spent", "swabs_at_end", "battle_chests", "exp_gained",
            "player_level_before", "player_level_after", "base_level", "actions", "units_placed", "sun_boosts", "bomb_boosts",
            "stock_at_end", "stranded", "cycles", "game_errors", "error"]);
        foreach (var b in battles)
        {
            // Cells must not be null, so a battle without an error text ends in an empty cell.
            t.Row([.. Key(b), b.FromPreparation, b.Outcome, b.Frames, b.Seconds, b.LeadSeconds, b.BaseHp, b.BaseHpMax,
                b.EnemyBaseHp, b.EnemyBaseHpMax, b.Wave, b.WaveCount, b.Allowance, b.BaseUpgrades, b.SpentOnBase, b.ChestsBought,
                b.SpentOnChests, b.SwabsAtStart, b.SwabsEarned, b.SwabsSpent, b.SwabsAtEnd, b.BattleChests, b.ExpGained,
                b.PlayerLevelBefore, b.PlayerLevelAfter, b.BaseLevel, b.Actions, b.UnitsPlaced, b.SunBoosts, b.BombBoosts,
                b.StockAtEnd, b.Stranded, b.Cycles, b.GameErrors, b.Error ?? ""]);
        }

        t.Save(path);
    }

    private static void WriteKinds(string path, IEnumerable<BattleResult> battles)
    {
        var t = new Table([.. BattleKey, "side", "kind_id", "kind", "fielded", "lost", "lost_without_a_blow", "stock_used", "stock_gained", "damage_taken", "damage_done"]);
        foreach (var b in battles)
        {
            // One row per kind entry, so a battle without entries is absent from this file.
            foreach (var k in b.Kinds)
            {
                // The column lost_without_a_blow is filled from Removed.
                t.Row([.. Key(b), k.Side, k.Id, k.Name, k.Fielded, k.Lost, k.Removed, k.StockUsed, k.StockGained, k.DamageTaken, k.DamageDone]);
            }
        }

        t.Save(path);
    }

    private static void WriteWaves(string path, IEnumerable<BattleResult> battles)
    {
        var t = new Table([.. BattleKey, "wave", "at_seconds", "strength", "enemies", "enemy_strength", "player_field_strength", "player_stock_strength"]);
        foreach (var b in battles)
        {
            foreach (var w in b.Waves)
            {
                t.Row([.. Key(b), w.Wave, w.At, w.Strength, w.Enemies, w.EnemyStrength, w.PlayerField, w.PlayerStock]);
            }
        }

        t.Save(path);
    }

    private static void WriteCampaigns(string path, IEnumerable<CampaignResult> campaigns)
    {
        var t = new Table("tables", "campaign", "strategy", "seed", "battles", "wins", "losses", "timeouts", "levels_won", "levels", "ended_at", "ending", "game_seconds", "player_level", "base_level");
        foreach (var c in campaigns)
        {
            t.Row(c.Tables, c.Campaign, c.Strategy, c.Seed, c.Battles, c.Wins, c.Losses, c.Timeouts, c.LevelsWon, c.Levels, c.EndedAt, c.Ending, c.GameSeconds, c.PlayerLevel, c.BaseLevel);
        }

        t.Save(path);
    }

    private static void WriteSummary(string path, IReadOnlyList<BattleResult> battles)
    {
        var t = new Table("tables", "strategy", "difficulty", "level", "battles", "wins", "losses", "timeouts", "errors", "win_rate", "loss_rate", "timeout_rate",
            "mean_seconds", "mean_base_hp_share", "mean_swabs_earned", "mean_swabs_spent_battle", "mean_swabs_spent_preparation", "mean_units_placed");
        // Serves both groupings below. Whatever the type of the group key, the key function must
        // give four cells (tables, strategy, difficulty, level) to line up with the header.
        void Rows<TKey>(Groups<TKey> groups, Func<TKey, object[]> key)
            where TKey : notnull
        {
            foreach (var k in groups.Keys)
            {
                // Cannot be null here, because the key comes from the groups themselves.
                var g = groups[k]!;
                t.Row([.. key(k), g.Battles, g.Wins, g.Losses, g.Timeouts, g.Errors, g.WinRate, g.LossRate, g.TimeoutRate,
                    g.MeanSeconds, g.MeanBaseShare, g.MeanEarned, g.MeanSpentInBattle, g.MeanSpentInPreparation, g.MeanPlaced]);
            }
        }

        // Every difficulty as a whole ("all" levels), then every level.
        Rows(new Groups<(string, string, int)>(battles, b => (b.Tables, b.Strategy, b.Difficulty)), k => [k.Item1, k.Item2, k.Item3, "all"]);
        // A battle counts once here and once in the "all" row of its difficulty, so a total over
        // the file needs one of the two filtered out first.
        Rows(new Groups<(string, string, int, int)>(battles, b => (b.Tables, b.Strategy, b.Difficulty, b.Level)), k => [k.Item1, k.Item2, k.Item3, k.Item4]);
        t.Save(path);
    }

    /// <summary>A CSV table being written.</summary>
    private sealed class Table
    {
        /// <summary>
        /// Collects the whole file in memory; nothing reaches the disk before Save.
        /// </summary>
        private readonly StringBuilder text = new();

        public Table(params string[] header) => Line(header);

        public void Row(params object[] cells) => Line(cells.Select(Cell));

        public void Save(string path) => File.WriteAllText(path, text.ToString(), new UTF8Encoding(true));

        private void Line(IEnumerable<string> cells)
        {
            text.Append(string.Join(',', cells.Select(Quote)));
            // A plain line feed on every platform, so the same results give the same bytes.
            text.Append('\n');
        }

        /// <summary>
        /// The order of the arms matters: NaN, a mean without data, must be caught before the other
        /// doubles, and doubles before the general formattable values. So NaN gives an empty cell,
        /// 0.123456 gives 0.1235 and 2.0 gives 2.
        /// </summary>
        private static string Cell(object value) => value switch
        {
            double d when double.IsNaN(d) => "",
            double d => d.ToString("0.####", CultureInfo.InvariantCulture),
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };

        /// <summary>
        /// Quotes a cell that holds a comma, a quote or a line break, and doubles the quotes inside
        /// it: a"b becomes "a""b", while plain text stays bare.
        /// </summary>
        private static string Quote(string cell) =>
            cell.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + cell.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : cell;
    }
}
