/*
 * Builds the folder a run leaves behind. Write creates it, has CsvFiles write the raw numbers and
 * Charts draw the pictures, and then assembles the page from the chart names and captions it
 * collected. Page appends the sections in reading order to one StringBuilder, which the section
 * methods share and add their HTML to. Bots and table sets are matched with battles by their text
 * labels, and the first two sets are the A and B of the comparisons. Numbers are formatted with
 * the invariant culture, so the report reads the same on machines with other settings.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Simulator.Battles;
using Maodie.Simulator.Bots;
using Maodie.Simulator.Runs;

namespace Maodie.Simulator.Reports;

/// <summary>
/// Writes a run's report folder: <c>index.html</c> (one page, its styles inside, the charts as PNG files beside it),
/// the charts, and the raw results as CSV.
/// </summary>
public static class ReportWriter
{
    public const string PageName = "index.html";

    /// <summary>Writes everything and returns the page's path.</summary>
    public static string Write(string folder, SimulateOptions options, IReadOnlyList<TableSet> sets, RunResults results)
    {
        // Comes first because CsvFiles and Charts write into the folder without creating it. An
        // existing folder is kept.
        Directory.CreateDirectory(folder);
        CsvFiles.Write(folder, results);
        // Keeps the order of the sets, on which the charts rely: the first label is the one drawn
        // plain.
        var labels = sets.Select(s => s.Label).ToList();
        // Keeps the bots that played at least one battle, in the order Simulation gives them, so
        // that no chart or table is made for a bot without results.
        var strategies = Simulation.Strategies(options, sets).Where(s => results.Battles.Any(b => b.Strategy == s)).ToList();
        var charts = new List<(string File, string Caption)>();
        // Without battles there is nothing to draw, but the page is still written, and its Run
        // section shows the failures.
        if (results.Battles.Count > 0)
        {
            var drawn = new Charts(folder, results, labels, strategies);
            foreach (var strategy in strategies)
            {
                charts.Add((drawn.Outcomes(strategy), "Wins, losses and timeouts of " + strategy + ", difficulty by difficulty · 各难度胜负与超时比例"));
            }

            charts.Add((drawn.WinRateByLevel(), "Win rate per level · 各关胜率"));
            charts.Add((drawn.BattleLength(), "Battle length · 战斗时长"));
            charts.Add((drawn.BaseHpLeft(), "The player base's hit points left · 我方基地剩余血量"));
            charts.Add((drawn.Swabs(), "Cotton swabs earned and spent · 棉签获得与花费"));
            charts.Add((drawn.UnitsPlaced(), "Units placed per kind · 各兵种放置数量"));
            charts.Add((drawn.DamageDone(), "Damage done per kind · 各兵种造成伤害"));
            charts.Add((drawn.EnemiesKilled(), "Enemy units killed per kind · 击杀敌方各兵种数量"));
            charts.Add((drawn.StrengthAgainstPower(), "Wave strength against the player's power · 波次强度与玩家战力"));
            if (results.Campaigns.Count > 0)
            {
                charts.Add((drawn.CampaignProgress(), "Campaign progress · 战役进度"));
            }

            if (results.Heap.Count > 0)
            {
                charts.Add((drawn.WorkerHeap(results.Heap), "Worker memory over the run · 工作进程内存"));
            }
        }

        // Written last, since it needs the file names of the finished charts. No byte order mark
        // here: the page declares its encoding in its head.
        var page = Path.Combine(folder, PageName);
        File.WriteAllText(page, Page(options, sets, results, strategies, charts), new UTF8Encoding(false));
        return page;
    }

    private static string Page(SimulateOptions options, IReadOnlyList<TableSet> sets, RunResults results, List<string> strategies, List<(string File, string Caption)> charts)
    {
        var h = new StringBuilder();
        // A run without a list of levels is a campaign run. This decides the wording of the lead
        // line and whether the campaign table appears.
        var campaign = options.Levels is null;
        // Not an interpolated string, so the braces of the style sheet can stand as they are.
        h.Append("""
            <!doctype html>
            <html lang="zh-CN">
            <head>
            <meta charset="utf-8">
            <title>耄耋 平衡模拟 · Balance simulation</title>
            <style>
            body { font-family: "Noto Sans CJK SC", "Microsoft YaHei", "PingFang SC", "DejaVu Sans", sans-serif; margin: 2em auto; max-width: 1180px; color: #222; line-height: 1.45; }
            h1 { font-size: 1.7em; margin-bottom: 0.2em; } h2 { margin-top: 1.8em; border-bottom: 2px solid #ddd; padding-bottom: 0.2em; }
            table { border-collapse: collapse; margin: 0.6em 0; font-size: 0.92em; } th, td { border: 1px solid #ccc; padding: 0.25em 0.6em; text-align: right; }
            th { background: #f2f2f2; } td.l, th.l { text-align: left; } .lead { color: #555; }
            .win { color: #2e7d47; } .loss { color: #b3362f; } .up { color: #2e7d47; font-weight: bold; } .down { color: #b3362f; font-weight: bold; }
            figure { margin: 1.2em 0; } figure img { max-width: 100%; border: 1px solid #ddd; } figcaption { color: #555; font-size: 0.92em; }
            .bar { display: inline-block; height: 0.8em; background: #3a9e5a; vertical-align: middle; } .fail { color: #b3362f; }
            code { background: #f4f4f4; padding: 0 0.25em; }
            table.grid td { text-align: center; min-width: 3.2em; font-size: 0.88em; } table.grid small { color: #555; }
            </style>
            </head>
            <body>
            """);
        h.Append("<h1>耄耋 平衡模拟 · Balance simulation</h1>\n");
        // The start name can hold a folder path, hence the encoding. The time is the moment of
        // writing, so two reports of the same run differ in this line.
        h.Append(CultureInfo.InvariantCulture, $"<p class=\"lead\">{E(campaign ? "Campaigns" : "Single levels")} · bots {E(string.Join(", ", strategies))} · {options.Seeds} seed(s) from {options.FirstSeed} · players start as {E(StartName(options.Progress))} · time cap {options.TimeCap:0.#} s · adverts {(options.Adverts ? "on" : "off")} · {DateTime.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}</p>\n");

        Run(h, sets, results);
        Summary(h, sets, results, strategies);
        if (campaign)
        {
            Campaigns(h, sets, results, strategies);
        }

        h.Append("<h2>Charts · 图表</h2>\n");
        foreach (var (file, caption) in charts)
        {
            // The file name serves as a relative address, as the pictures lie beside the page.
            h.Append(CultureInfo.InvariantCulture, $"<figure><img src=\"{E(file)}\" alt=\"{E(caption)}\" width=\"{Charts.Width}\"><figcaption>{E(caption)}</figcaption></figure>\n");
        }

        Kinds(h, sets, results, strategies);
        KindComparison(h, sets, results, strategies);
        Endless(h, sets, results, strategies, options);
        Notes(h, options);
        h.Append("</body>\n</html>\n");
        return h.ToString();
    }

    /// <summary>
    /// Tells what was played and what it cost, followed by the failures and error texts.
    /// </summary>
    private static void Run(StringBuilder h, IReadOnlyList<TableSet> sets, RunResults results)
    {
        var battles = results.Battles.Count;
        var wall = results.Wall.TotalSeconds;
        // Widened before adding, because a sum of int throws on overflow: 100,000 battles of
        // 30,000 frames make 3,000,000,000, more than an int holds.
        var frames = results.Battles.Sum(b => (long)b.Frames);
        // Seconds counts from the first wave, so the lead time is added to get the whole game
        // time.
        var game = results.Battles.Sum(b => b.Seconds + b.LeadSeconds);
        h.Append("<h2>Run · 运行</h2>\n<table>\n");
        foreach (var set in sets)
        {
            Row(h, "tables " + set.Label, set.Folder);
        }

        Row(h, "battles", battles.ToString("N0", CultureInfo.InvariantCulture));
        Row(h, "wall time", ProgressBar.Format(results.Wall));
        Row(h, "workers", results.Workers.ToString(CultureInfo.InvariantCulture));
        // The figures below divide by both, so a run without battles or measured time leaves these
        // rows out.
        if (battles > 0 && wall > 0)
        {
            // 600 battles in 120 seconds of wall time make 300 a minute.
            Row(h, "battles a minute", (battles / wall * 60).ToString("N0", CultureInfo.InvariantCulture));
            // BattleMillis adds up the time of the workers together. 400,000 ms over 1,000 battles
            // are 400 ms a battle; with 4 workers and 125 s of wall time they are 400 of 500
            // worker seconds, or 80% busy.
            Row(h, "cost of one battle", (results.BattleMillis / battles).ToString("N0", CultureInfo.InvariantCulture) + " ms of a worker playing it (the workers were busy "
                + (results.BattleMillis / 1000 / (wall * results.Workers)).ToString("P0", CultureInfo.InvariantCulture) + " of the wall time)");
            Row(h, "frames per battle", (frames / (double)battles).ToString("N0", CultureInfo.InvariantCulture) + " (" + (game / battles).ToString("N1", CultureInfo.InvariantCulture) + " game seconds)");
            Row(h, "game time per wall second", (game / wall).ToString("N0", CultureInfo.InvariantCulture) + " s");
        }

        if (results.Heap.Count > 1)
        {
            // The first sample is taken after the first battle, before the rest of the code has run once.
            var warm = results.Heap.Where(s => s.Played >= JobRunner.HeapSampleEvery).ToList();
            // A short run may have no sample that late, and Min and Max throw on an empty list.
            if (warm.Count > 0)
            {
                var most = results.Heap.Max(s => s.Played);
                Row(h, "worker heap after a full collection", (warm.Min(s => s.Bytes) / 1048576.0).ToString("N1", CultureInfo.InvariantCulture) + " to "
                    + (warm.Max(s => s.Bytes) / 1048576.0).ToString("N1", CultureInfo.InvariantCulture) + " MB from battle " + JobRunner.HeapSampleEvery.ToString(CultureInfo.InvariantCulture)
                    + " on (the busiest worker played " + most.ToString("N0", CultureInfo.InvariantCulture) + ")");
            }
        }

        // Two separate counts: battles whose outcome is an error, and battles in which the game
        // logged errors, whatever their outcome.
        var errors = results.Battles.Count(b => b.Outcome == Outcome.Error);
        var gameErrors = results.Battles.Count(b => b.GameErrors > 0);
        Row(h, "battles that failed", errors.ToString(CultureInfo.InvariantCulture) + (gameErrors > 0 ? "; battles in which the game logged errors: " + gameErrors.ToString(CultureInfo.InvariantCulture) : ""));
        h.Append("</table>\n");
        // Capped, as is the list of errors below, to keep the page readable when a run goes badly.
        foreach (var failure in results.Failures.Take(20))
        {
            h.Append(CultureInfo.InvariantCulture, $"<p class=\"fail\">{E(failure)}</p>\n");
        }

        // The same message from many battles is shown once.
        foreach (var error in results.Battles.Where(b => b.Error is not null).Select(b => b.Error!).Distinct().Take(10))
        {
            h.Append(CultureInfo.InvariantCulture, $"<p class=\"fail\">{E(error)}</p>\n");
        }
    }

    /// <summary>
    /// One row per bot and difficulty, with six columns per table set and, for a comparison, the
    /// change in the win rate.
    /// </summary>
    private static void Summary(StringBuilder h, IReadOnlyList<TableSet> sets, RunResults results, List<string> strategies)
    {
        var groups = new Groups<(string, string, int)>(results.Battles, b => (b.Tables, b.Strategy, b.Difficulty));
        // Collected over the sets together, so that they share their rows even if one of them
        // never got to a difficulty.
        var difficulties = results.Battles.Select(b => b.Difficulty).Distinct().Order().ToList();
        h.Append("<h2>Outcomes per difficulty · 各难度结果</h2>\n<table>\n<tr><th class=\"l\">bot</th><th>difficulty</th>");
        foreach (var set in sets)
        {
            // The label is added to the headings when there are several sets to tell apart.
            var s = sets.Count > 1 ? " " + set.Label : "";
            h.Append(CultureInfo.InvariantCulture, $"<th>battles{s}</th><th>win{s}</th><th>loss{s}</th><th>timeout{s}</th><th>length s{s}</th><th>base hp left{s}</th>");
        }

        if (sets.Count > 1)
        {
            h.Append("<th>win B − A</th>");
        }

        h.Append("</tr>\n");
        foreach (var strategy in strategies)
        {
            foreach (var d in difficulties)
            {
                // Skips a difficulty the bot did not play with any set; if one set has battles the
                // row stays, with blanks for the others.
                if (sets.All(set => groups[(set.Label, strategy, d)] is null))
                {
                    continue;
                }

                h.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"l\">{E(strategy)}</td><td>{d}</td>");
                foreach (var set in sets)
                {
                    if (groups[(set.Label, strategy, d)] is { } g)
                    {
                        h.Append(CultureInfo.InvariantCulture, $"<td>{g.Battles}</td><td class=\"win\">{Pct(g.WinRate)}</td><td class=\"loss\">{Pct(g.LossRate)}</td><td>{Pct(g.TimeoutRate)}</td><td>{g.MeanSeconds:0}</td><td>{Pct(g.MeanBaseShare)}</td>");
                    }
                    else
                    {
                        // Six blanks for the six headings of a set, so that the later columns stay
                        // under theirs.
                        h.Append("<td></td><td></td><td></td><td></td><td></td><td></td>");
                    }
                }

                if (sets.Count > 1)
                {
                    var a = groups[(sets[0].Label, strategy, d)];
                    var b = groups[(sets[1].Label, strategy, d)];
                    // The first set is the baseline, so a positive change means the second set is
                    // won more often. With one side missing the cell stays blank.
                    h.Append(a is not null && b is not null ? Delta(b.WinRate - a.WinRate) : "<td></td>");
                }

                h.Append("</tr>\n");
            }
        }

        h.Append("</table>\n<p>Every battle of every level is in <a href=\"summary.csv\">summary.csv</a> (per level and per difficulty) and <a href=\"battles.csv\">battles.csv</a> (one row per battle).</p>\n");
        LevelGrids(h, sets, results, strategies);
    }

    /// <summary>Per bot, a grid of the levels (a row per difficulty): the share of battles won, coloured from red to green, and the timeouts.</summary>
    private static void LevelGrids(StringBuilder h, IReadOnlyList<TableSet> sets, RunResults results, List<string> strategies)
    {
        var groups = new Groups<(string, string, int, int)>(results.Battles, b => (b.Tables, b.Strategy, b.Difficulty, b.Level));
        var difficulties = results.Battles.Select(b => b.Difficulty).Distinct().Order().ToList();
        // The levels of the difficulties taken together, so a difficulty that lacks one of them
        // gets an empty cell there.
        var levels = results.Battles.Select(b => b.Level).Distinct().Order().ToList();
        h.Append("<h2>Win rate per level · 各关胜率</h2>\n<p>A cell per level: the share of its battles won");
        h.Append(sets.Count > 1 ? " with tables A → B" : "");
        h.Append(", and the timeouts (t) where there were any. Empty: not reached.</p>\n");
        foreach (var strategy in strategies)
        {
            h.Append(CultureInfo.InvariantCulture, $"<h3>{E(strategy)}</h3>\n<table class=\"grid\">\n<tr><th>difficulty \\ level</th>");
            foreach (var level in levels)
            {
                h.Append(CultureInfo.InvariantCulture, $"<th>{level}</th>");
            }

            h.Append("</tr>\n");
            foreach (var d in difficulties)
            {
                h.Append(CultureInfo.InvariantCulture, $"<tr><th>{d}</th>");
                foreach (var level in levels)
                {
                    // One entry per set in the order of the sets, null where none of its battles
                    // were at this level. With a single set the first and the last entry are the
                    // same.
                    var cells = sets.Select(set => groups[(set.Label, strategy, d, level)]).ToList();
                    // The cell is built around the first set, so without its battles it stays
                    // empty.
                    if (cells[0] is not { } a)
                    {
                        h.Append("<td></td>");
                        continue;
                    }

                    // The colour shows the last set, the one under comparison, and falls back to
                    // the first when the last has no battles here.
                    var shown = cells[^1] ?? a;
                    // With two sets a cell reads 40% → 65%, with a dash in place of a rate the
                    // second set does not have.
                    var text = Pct(a.WinRate) + (sets.Count > 1 ? " → " + (cells[^1] is { } b ? Pct(b.WinRate) : "–") : "");
                    // The highest timeout rate among the sets, a missing set counting as 0.
                    var timeouts = cells.Max(c => c?.TimeoutRate ?? 0);
                    if (timeouts > 0)
                    {
                        text += " <small>t" + Pct(timeouts) + "</small>";
                    }

                    h.Append(CultureInfo.InvariantCulture, $"<td style=\"background:{Heat(shown.WinRate)}\" title=\"{a.Battles} battles\">{text}</td>");
                }

                h.Append("</tr>\n");
            }

            h.Append("</table>\n");
        }
    }

    /// <summary>Red for no win, yellow for half, green for all.</summary>
    private static string Heat(double share)
    {
        // Runs along the colour wheel from 0 (red) through 60 (yellow) to 120 (green): a share of
        // 0.25 gives 30, an orange.
        var hue = Math.Clamp(share, 0, 1) * 120;
        return "hsl(" + hue.ToString("0", CultureInfo.InvariantCulture) + ", 65%, 78%)";
    }

    /// <summary>
    /// One row per bot and table set that has campaigns: how far they came, with which levels, and
    /// where they stopped.
    /// </summary>
    private static void Campaigns(StringBuilder h, IReadOnlyList<TableSet> sets, RunResults results, List<string> strategies)
    {
        h.Append("<h2>Campaigns · 战役</h2>\n<table>\n<tr><th class=\"l\">bot</th><th class=\"l\">tables</th><th>campaigns</th><th>all levels won</th><th>levels won (median)</th><th>battles (median)</th><th>player level at the end</th><th>base level at the end</th><th class=\"l\">where they ended</th></tr>\n");
        foreach (var strategy in strategies)
        {
            foreach (var set in sets)
            {
                var mine = results.Campaigns.Where(c => c.Strategy == strategy && c.Tables == set.Label).ToList();
                if (mine.Count == 0)
                {
                    continue;
                }

                // Finished campaigns form one group, the others are grouped by ending and place,
                // and the four largest groups are shown, as in "done ×7". The sort is stable, so
                // groups of equal size keep the order they were met in.
                var ends = string.Join(", ", mine.GroupBy(c => c.Ending == "done" ? "done" : c.Ending + " at " + c.EndedAt)
                    .OrderByDescending(g => g.Count()).Take(4).Select(g => g.Key + " ×" + g.Count().ToString(CultureInfo.InvariantCulture)));
                // The number of levels is read from the first campaign, so it stands for the row
                // as long as the campaigns of one table set have the same levels. Medians keep a
                // few very long or very short campaigns from moving the figure.
                h.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"l\">{E(strategy)}</td><td class=\"l\">{E(set.Label)}</td><td>{mine.Count}</td><td>{mine.Count(c => c.Ending == "done")}</td>"
                    + $"<td>{Median(mine.Select(c => (double)c.LevelsWon)):0} / {mine[0].Levels}</td><td>{Median(mine.Select(c => (double)c.Battles)):0}</td>"
                    + $"<td>{mine.Average(c => c.PlayerLevel):0.0}</td><td>{mine.Average(c => c.BaseLevel):0.0}</td><td class=\"l\">{E(ends)}</td></tr>\n");
            }
        }

        h.Append("</table>\n<p>Each campaign is in <a href=\"campaigns.csv\">campaigns.csv</a>.</p>\n");
    }

    /// <summary>
    /// One row per bot, table set and kind of the player's side; the enemy's figures are left to
    /// the CSV.
    /// </summary>
    private static void Kinds(StringBuilder h, IReadOnlyList<TableSet> sets, RunResults results, List<string> strategies)
    {
        h.Append("<h2>Unit kinds · 兵种</h2>\n<p>Per battle, means over every battle of the bot: the player's units placed and lost, the stock used and won in battle, and the damage done.</p>\n");
        h.Append("<table>\n<tr><th class=\"l\">bot</th><th class=\"l\">tables</th><th class=\"l\">kind</th><th>placed</th><th>lost</th><th>stock used</th><th>stock won</th><th>damage done</th><th>damage taken</th></tr>\n");
        foreach (var strategy in strategies)
        {
            foreach (var set in sets)
            {
                var mine = results.Battles.Where(b => b.Strategy == strategy && b.Tables == set.Label).ToList();
                if (mine.Count == 0)
                {
                    continue;
                }

                // A kind appears if at least one battle has an entry for it. Ordinal order by ID
                // keeps the rows in the same order on every machine.
                foreach (var kind in mine.SelectMany(b => b.Kinds).Where(k => k.Side == "player").GroupBy(k => (k.Id, k.Name)).OrderBy(g => g.Key.Id, StringComparer.Ordinal))
                {
                    // Divides by the battles the bot played, not by those the kind appeared in: 45
                    // placed over 30 battles are 1.5. Charts.KindBars counts the same way, so
                    // table and chart agree.
                    double Per(Func<KindStats, long> f) => kind.Sum(f) / (double)mine.Count;
                    h.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"l\">{E(strategy)}</td><td class=\"l\">{E(set.Label)}</td><td class=\"l\">{E(kind.Key.Name)}</td>"
                        + $"<td>{Per(k => k.Fielded):0.0}</td><td>{Per(k => k.Lost):0.0}</td><td>{Per(k => k.StockUsed):0.0}</td><td>{Per(k => k.StockGained):0.0}</td><td>{Per(k => k.DamageDone):N0}</td><td>{Per(k => k.DamageTaken):N0}</td></tr>\n");
                }
            }
        }

        h.Append("</table>\n<p>Every kind of every battle, the enemy's too, is in <a href=\"kinds.csv\">kinds.csv</a>; every wave in <a href=\"waves.csv\">waves.csv</a>.</p>\n");
    }

    /// <summary>
    /// The solo bots side by side, level by level: each kind alone with the same strength in hand. The best kind of a
    /// level wins the most; among equals, the one that spends the least strength (<c>f_bzqd</c> of the units placed)
    /// on a win; then the one that does most (the enemy base's hit points it takes and the table strength of the
    /// enemies it kills, a battle's mean).
    /// </summary>
    private static void KindComparison(StringBuilder h, IReadOnlyList<TableSet> sets, RunResults results, List<string> strategies)
    {
        // SoloKind gives null for a bot that is not bound to one kind. Without solo bots the
        // section is left out.
        var solos = strategies.Where(s => BotKinds.SoloKind(s) is not null).ToList();
        if (solos.Count == 0)
        {
            return;
        }

        h.Append("<h2>Kinds one against another · 兵种对比</h2>\n<p>Each solo bot places one kind only, with the same designer strength of it in hand. "
            + "A cell: the share won, the strength placed in a win (its mean) and what the kind did (enemy base damage plus the strength of the enemies killed, a battle's mean); "
            + "★ the level's best kind (the most won, then the least strength spent on a win, then the most done).</p>\n");
        // The sets are ranked apart, since the strength of a kind comes from the tables of its own
        // set.
        foreach (var set in sets)
        {
            // An ID missing here counts as strength 0 in the sums below.
            var strength = set.Facts.Kinds.ToDictionary(k => k.Id, k => k.Strength, StringComparer.Ordinal);
            var names = set.Facts.Kinds.ToDictionary(k => k.Id, k => k.Name, StringComparer.Ordinal);
            // Tuples compare item by item, so this sorts by difficulty and then by level. The
            // levels of the other bots are included, which can leave blank cells for the solo
            // bots.
            var levels = results.Battles.Where(b => b.Tables == set.Label).Select(b => (b.Difficulty, b.Level)).Distinct().Order().ToList();
            // Holds an entry only for a level the bot played, so readers must test for the key
            // first.
            var score = new Dictionary<(string Bot, int D, int L), (double Won, double Spent, double Done)>();
            foreach (var group in results.Battles.Where(b => b.Tables == set.Label && solos.Contains(b.Strategy)).GroupBy(b => (b.Strategy, b.Difficulty, b.Level)))
            {
                var battles = group.ToList();
                var wins = battles.Where(b => b.Outcome == Outcome.Win).ToList();
                // The enemy base counts with the hit points it lost, the units with their number
                // times their strength: 500 damage to the base and 3 kills of strength 20 make
                // 560. Lost battles are part of this mean too.
                var done = battles.Average(b => b.Kinds.Where(k => k.Side == "enemy")
                    .Sum(k => k.Id == BattleWatch.BaseKindId ? k.DamageTaken : (double)k.Lost * strength.GetValueOrDefault(k.Id)));
                // Averaged over the wins alone: 4 units of strength 50 cost 200. Without a win the
                // cost is infinite, which sorts behind any finite cost.
                var spent = wins.Count > 0
                    ? wins.Average(b => b.Kinds.Where(k => k.Side == "player").Sum(k => (double)k.StockUsed * strength.GetValueOrDefault(k.Id)))
                    : double.PositiveInfinity;
                score[group.Key] = (wins.Count / (double)battles.Count, spent, done);
            }

            var best = new Dictionary<(int, int), string>();
            foreach (var (d, l) in levels)
            {
                // The key test comes first because reading a missing score throws. Of two bots
                // that won all their battles with 300 and 200 spent, the second leads; if the
                // three figures are equal, the stable sort keeps the order of the bots.
                var ranked = solos.Where(s => score.ContainsKey((s, d, l)))
                    .OrderByDescending(s => score[(s, d, l)].Won).ThenBy(s => score[(s, d, l)].Spent).ThenByDescending(s => score[(s, d, l)].Done).ToList();
                if (ranked.Count > 0)
                {
                    best[(d, l)] = ranked[0];
                }
            }

            h.Append(CultureInfo.InvariantCulture, $"<table class=\"grid\">\n<tr><th class=\"l\">kind ({E(set.Label)})</th>");
            foreach (var (d, l) in levels)
            {
                h.Append(CultureInfo.InvariantCulture, $"<th>{d}-{l}</th>");
            }

            h.Append("<th>best on</th></tr>\n");
            foreach (var solo in solos)
            {
                // Not null, because the solo list was filtered on this same call.
                var id = BotKinds.SoloKind(solo)!;
                h.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"l\">{E(names.GetValueOrDefault(id, id))} <small>{E(id)}</small></td>");
                foreach (var key in levels)
                {
                    if (!score.TryGetValue((solo, key.Difficulty, key.Level), out var c))
                    {
                        h.Append("<td></td>");
                        continue;
                    }

                    // An infinite cost means there was no win, so no cost is printed.
                    var spent = double.IsPositiveInfinity(c.Spent) ? "" : " · " + c.Spent.ToString("0", CultureInfo.InvariantCulture);
                    // A level without a ranking gives null, which equals no bot, so no star is
                    // set.
                    var star = best.GetValueOrDefault(key) == solo ? "★ " : "";
                    h.Append(CultureInfo.InvariantCulture, $"<td style=\"background:{Heat(c.Won)}\">{star}{Pct(c.Won)}{spent}<br><small>{c.Done:N0}</small></td>");
                }

                // The number of levels on which this bot carries the star.
                h.Append(CultureInfo.InvariantCulture, $"<td>{best.Values.Count(v => v == solo)}</td></tr>\n");
            }

            h.Append("</table>\n");
        }
    }

    /// <summary>The endless mode played on from cycle to cycle: the cycles won per bot.</summary>
    private static void Endless(StringBuilder h, IReadOnlyList<TableSet> sets, RunResults results, List<string> strategies, SimulateOptions options)
    {
        // Needs both the option and at least one battle of the endless difficulty; otherwise the
        // section is left out.
        if (!options.Endless || !results.Battles.Any(b => b.Difficulty == GameLevelMgr.EndlessDifficultyId))
        {
            return;
        }

        h.Append("<h2>Endless mode · 无尽模式</h2>\n<p>Cycles won before the player's base fell or the time cap, per battle.</p>\n<table>\n<tr><th class=\"l\">bot</th><th class=\"l\">tables</th><th>battles</th><th>base level</th><th>cycles (mean)</th><th>fewest</th><th>most</th><th>ended by the cap</th></tr>\n");
        foreach (var strategy in strategies)
        {
            foreach (var set in sets)
            {
                // Limited to the endless difficulty, so that the bot's other battles do not enter
                // the means.
                var mine = results.Battles.Where(b => b.Strategy == strategy && b.Tables == set.Label && b.Difficulty == GameLevelMgr.EndlessDifficultyId).ToList();
                if (mine.Count == 0)
                {
                    continue;
                }

                // The base levels are listed and not averaged, as the number of cycles won is best
                // read beside them. The last column is the share of battles that ended as a
                // timeout.
                h.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"l\">{E(strategy)}</td><td class=\"l\">{E(set.Label)}</td><td>{mine.Count}</td><td>{string.Join(", ", mine.Select(b => b.BaseLevel).Distinct().Order())}</td>"
                    + $"<td>{mine.Average(b => b.Cycles):0.0}</td><td>{mine.Min(b => b.Cycles)}</td><td>{mine.Max(b => b.Cycles)}</td><td>{Pct(mine.Count(b => b.Outcome == Outcome.Timeout) / (double)mine.Count)}</td></tr>\n");
            }
        }

        h.Append("</table>\n");
    }

    /// <summary>
    /// Explains the method to the reader of the page.
    /// </summary>
    private static void Notes(StringBuilder h, SimulateOptions options)
    {
        // The figures in braces come from the options and from BattleRunner, so they follow the
        // run's settings. The rest, such as the rules of the bots, is fixed text that has to be
        // edited by hand when the behaviour it describes changes.
        h.Append(CultureInfo.InvariantCulture, $"""
            <h2>How this was played · 说明</h2>
            <ul>
            <li>Every battle is the real game in a headless game of its own, started the way the game starts it, played by a bot through the player's own input only (number keys and clicks on the cards, taps on the field, clicks on the chest and boost buttons), at most one action every {BattleRunner.ReactionSeconds:0.0} s of game time, deciding only from what the screen shows. The same seed and tables give the same battle, frame for frame. The tutorial of the first difficulty is tapped away by every bot once it is typed out.</li>
            <li>Bots: <b>idle</b> does nothing; <b>greedy</b> places the first card with stock as often as it may; <b>mixed</b> places one unit of each kind in turn; <b>bomber</b> throws every cherry bomb at the enemy base at once, then plays as the planner; <b>solo-ID</b> places only the kind ID; <b>planner</b> counters where the enemies are (ranged kinds while they are far, close fighters once they are near, at the height of the nearest enemy; with the last wave out and the field clear, everything but its reserve for the enemy base), keeps a quarter of its stock in reserve until the enemies come close, buys chests when its stock runs low or swabs pile up, throws the cherry bomb at clusters, and calls the sun and the strongest-unit boost when the advert service is on.</li>
            <li>Campaign: difficulty by difficulty, levels 1 to 10 each. Before the first level of a difficulty, and after {options.Replays} replays of a lost level or after a timeout, the player visits the preparation screen: the swabs are refilled to the allowance of the player's level, base upgrades are bought while affordable{(options.Upgrades ? "" : " (switched off for this run)")}, {options.ChestShare:P0} of the rest buys chests (the dearest first) and the rest is taken into the battle; the stock is the one saved when a level was last entered and the player record the one last saved, as the game's preparation screen reads them back (a battle given up at the time cap saves nothing). Otherwise the player goes straight on from the result panel with the swabs and stock the last battle left. After {options.Attempts} tries at one level the campaign ends there (“stuck”). Experience, level-ups, the difficulty unlocked and the player record come from the game's own result panels.</li>
            <li>Timeouts: a battle still going after {options.TimeCap:0.#} s of game time counts as a timeout, apart from losses; in a campaign the player then goes back to the preparation screen.</li>
            <li>Damage done, units placed and lost per kind are the game's own battle figures, counted where each blow lands (only the hit points a unit really loses); stock, swabs and the units that left the field with hit points left are counted by watching the battle.</li>
            <li>Wave strength is the sum of the table strengths (<code>f_bzqd</code>) of the units a wave releases; the player's power is the same sum over the player's units on the field plus the stock in hand when the wave began.</li>
            <li>Raw results: <a href="battles.csv">battles.csv</a>, <a href="kinds.csv">kinds.csv</a>, <a href="waves.csv">waves.csv</a>, <a href="campaigns.csv">campaigns.csv</a>, <a href="summary.csv">summary.csv</a>, <a href="worker-heap.csv">worker-heap.csv</a>; the tables played are in <code>tables/</code>.</li>
            </ul>

            """);
    }

    /// <summary>
    /// The two fixed words are tried first, then the prefix, whose length is cut off to leave the
    /// amount; anything else is taken as a folder of saves. The result is plain text, which the
    /// caller encodes.
    /// </summary>
    private static string StartName(string progress) => progress switch
    {
        "new" => "a new player",
        "max" => "a maxed player",
        var equal when equal.StartsWith(SimulateOptions.EqualPrefix, StringComparison.Ordinal) => "a new player with " + equal[SimulateOptions.EqualPrefix.Length..] + " strength of every kind",
        _ => "the saves in " + progress,
    };

    /// <summary>
    /// Encodes both texts itself, so callers pass them plain; markup in a value would show up as
    /// text.
    /// </summary>
    private static void Row(StringBuilder h, string name, string value) =>
        h.Append(CultureInfo.InvariantCulture, $"<tr><th class=\"l\">{E(name)}</th><td class=\"l\">{E(value)}</td></tr>\n");

    /// <summary>
    /// A share of 0.376 gives 38%. NaN, a rate without data, gives an empty text rather than a
    /// number.
    /// </summary>
    private static string Pct(double share) => double.IsNaN(share) ? "" : (share * 100).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Gives the change in percentage points, not in proportion: from 0.40 to 0.55 is +15 pt.
    /// Changes of up to half a point either way stay uncoloured. The three parts of the format are
    /// for positive, negative and zero.
    /// </summary>
    private static string Delta(double d)
    {
        var points = d * 100;
        var css = points > 0.5 ? "up" : points < -0.5 ? "down" : "";
        return $"<td class=\"{css}\">{points.ToString("+0;−0;0", CultureInfo.InvariantCulture)} pt</td>";
    }

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the middle two: 3, 9, 5 give 5, and
    /// 3, 5, 9, 11 give 7. An empty list gives NaN.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Names, paths and error texts may contain characters that mean something in HTML. Quotes are
    /// encoded as well, so the result also fits inside an attribute.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);
}
