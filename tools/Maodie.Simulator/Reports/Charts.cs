/*
 * Turns a run's battles into PNG charts in one folder and hands back the bare file name of the
 * picture it saved. The constructor derives the sorted levels and difficulties that give the
 * charts their x axes, and registers the fonts before a plot is made. The chart methods then group
 * or filter the battles, work out a share or mean per point, and draw through the private helpers
 * for lines, bars, ticks, legend and saving. A table set travels as its index in the list of
 * labels, with index 0 drawn plain. Where there are no battles a line gets NaN and a bar is left
 * out, so missing data does not look like zero.
 */
using ScottPlot;
using Maodie.Simulator.Battles;
using Maodie.Simulator.Bots;
using Maodie.Simulator.Runs;

namespace Maodie.Simulator.Reports;

/// <summary>
/// The report's charts, drawn with the plotting library into PNG files. Titles and axes are in English, unit
/// names in Chinese; the game's two fonts are used (the Chinese one has no Latin letters, so every label is
/// set in the one font it needs). With a second table set, set B is drawn beside set A: its bars lighter and
/// hatched, its lines dashed.
/// </summary>
public sealed class Charts
{
    /// <summary>
    /// Pixel size of the saved pictures. The report page also writes the width into its image tags.
    /// </summary>
    public const int Width = 1100;
    public const int Height = 520;

    /// <summary>
    /// Names the fonts are registered under in AddFonts; NewPlot and Chinese look them up by the
    /// same names.
    /// </summary>
    private const string LatinFont = "MaodieLatin";
    private const string ChineseFont = "MaodieChinese";

    /// <summary>
    /// Held while fonts are registered, because the plotting library's font list and the flag below
    /// are shared by the whole process.
    /// </summary>
    private static readonly Lock FontGate = new();
    /// <summary>
    /// Set last, inside the lock, so that a registration that throws is tried again by the next
    /// instance.
    /// </summary>
    private static bool fontsAdded;

    /// <summary>
    /// Must exist before a chart is saved; ReportWriter.Write creates it first.
    /// </summary>
    private readonly string folder;
    private readonly IReadOnlyList<BattleResult> battles;
    /// <summary>
    /// Table set labels, compared with the Tables of a battle. StrengthAgainstPower reads the first
    /// entry, so the list must not be empty.
    /// </summary>
    private readonly IReadOnlyList<string> sets;
    private readonly IReadOnlyList<string> strategies;
    /// <summary>
    /// The (difficulty, level) pairs that were played, sorted. On the level charts the index in
    /// this list is the x position: battles at 1-1, 1-2 and 2-1 stand at 0, 1 and 2.
    /// </summary>
    private readonly List<(int Difficulty, int Level)> levels;
    /// <summary>
    /// Taken from the sorted levels, so it is ascending too.
    /// </summary>
    private readonly List<int> difficulties;

    public Charts(string folder, RunResults results, IReadOnlyList<string> sets, IReadOnlyList<string> strategies)
    {
        this.folder = folder;
        battles = results.Battles;
        this.sets = sets;
        this.strategies = strategies;
        // The sort matters because the line charts join their points in list order, whatever order
        // the battles finished in.
        levels = battles.Select(b => (b.Difficulty, b.Level)).Distinct().OrderBy(l => l.Difficulty).ThenBy(l => l.Level).ToList();
        difficulties = levels.Select(l => l.Difficulty).Distinct().ToList();
        AddFonts();
    }

    /// <summary>
    /// A bot keeps its colour from chart to chart, and the hand-made legends ask here as well.
    /// Names outside the four arms share the last, dark grey.
    /// </summary>
    public static Color StrategyColour(string strategy) => strategy switch
    {
        BotKinds.Idle => Color.FromHex("#8c8c8c"),
        BotKinds.Greedy => Color.FromHex("#e6862e"),
        BotKinds.Mixed => Color.FromHex("#2e7fd6"),
        BotKinds.Planner => Color.FromHex("#8a3fc2"),
        _ => Color.FromHex("#444444"),
    };

    /// <summary>
    /// Used for both the stacked bars and the legend of Outcomes, so that the key matches the bars.
    /// </summary>
    public static readonly Color WinColour = Color.FromHex("#3a9e5a");
    public static readonly Color LossColour = Color.FromHex("#d0453d");
    public static readonly Color TimeoutColour = Color.FromHex("#e3c046");
    public static readonly Color ErrorColour = Color.FromHex("#404040");

    /// <summary>The outcomes of one bot's battles, difficulty by difficulty, as stacked shares.</summary>
    public string Outcomes(string strategy)
    {
        var plot = NewPlot("Outcomes per difficulty: " + strategy, "difficulty", "share of battles");
        // Looking up a combination without battles gives null, which the loop below tests for.
        var groups = new Groups<(string, string, int)>(battles, b => (b.Tables, b.Strategy, b.Difficulty));
        var bars = new List<Bar>();
        // A difficulty owns a slot one unit wide, of which 0.8 is filled: one set gets a bar of
        // 0.8, two sets get 0.4 apiece, and the rest separates neighbours.
        var width = 0.8 / sets.Count;
        for (var d = 0; d < difficulties.Count; d++)
        {
            for (var s = 0; s < sets.Count; s++)
            {
                if (groups[(sets[s], strategy, difficulties[d])] is not { } g)
                {
                    continue;
                }

                // Centres the bars on the slot. With two sets of width 0.4 they stand at d - 0.2
                // and d + 0.2; a single set stands at d itself.
                var x = d + ((s - ((sets.Count - 1) / 2.0)) * width);
                var bottom = 0.0;
                // Stacks the shares by carrying the top of the last bar in bottom. Rates of 0.5,
                // 0.3 and 0.2 become bars from 0 to 0.5, 0.5 to 0.8 and 0.8 to 1.
                foreach (var (share, colour) in new[] { (g.WinRate, WinColour), (g.LossRate, LossColour), (g.TimeoutRate, TimeoutColour), (g.ErrorRate, ErrorColour) })
                {
                    // A bar of no height would still draw its outline as a thin line.
                    if (share > 0)
                    {
                        bars.Add(BarOf(x, bottom, bottom + share, colour, s, width * 0.92));
                        bottom += share;
                    }
                }
            }
        }

        plot.Add.Bars(bars);
        // Bars stand at list indices, so the difficulty numbers are put on as labels; a gap in the
        // numbers leaves no gap in the chart.
        plot.Axes.Bottom.SetTicks([.. Enumerable.Range(0, difficulties.Count).Select(i => (double)i)], [.. difficulties.Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        // A full stack ends at 1, so this leaves some room above it.
        plot.Axes.SetLimitsY(0, 1.12);
        Legend(plot, [("win", WinColour), ("loss", LossColour), ("timeout", TimeoutColour)], withSets: true);
        // The bot's name goes into the file name, so it must be valid there, and two bots need
        // different names or one picture replaces the other.
        return Save(plot, "outcomes-" + strategy + ".png");
    }

    /// <summary>The share of battles won at each level, a line per bot.</summary>
    public string WinRateByLevel() => LevelLines("Win rate per level", "share of battles won", g => g.WinRate, "win-rate-by-level.png", 0, 1.05);

    /// <summary>
    /// No limits are passed, so the axis fits the data: a length in seconds has no fixed top,
    /// unlike the shares, which get 0 to 1.05.
    /// </summary>
    public string BattleLength() => LevelLines("Battle length per level (mean)", "game seconds from the first wave", g => g.MeanSeconds, "battle-length.png");

    public string BaseHpLeft() => LevelLines("Player base hit points left (mean share)", "share of the base's hit points", g => g.MeanBaseShare, "base-hp.png", 0, 1.05);

    /// <summary>Swabs earned in battle and spent (preparation and battle chests, base upgrades), per battle, by difficulty.</summary>
    public string Swabs()
    {
        var plot = NewPlot("Cotton swabs per battle by difficulty", "difficulty", "swabs per battle (mean)");
        var groups = new Groups<(string, string, int)>(battles, b => (b.Tables, b.Strategy, b.Difficulty));
        // Here x is the difficulty number itself and not its index as in Outcomes, so a gap in the
        // numbers shows as a wider step.
        var xs = difficulties.Select(d => (double)d).ToArray();
        foreach (var strategy in strategies)
        {
            for (var s = 0; s < sets.Count; s++)
            {
                // NaN breaks the line where the bot has no battles at a difficulty.
                var earned = difficulties.Select(d => groups[(sets[s], strategy, d)]?.MeanEarned ?? double.NaN).ToArray();
                // Both means are taken over the same battles, so their sum is the mean of the
                // total spent.
                var spent = difficulties.Select(d => groups[(sets[s], strategy, d)] is { } g ? g.MeanSpentInBattle + g.MeanSpentInPreparation : double.NaN).ToArray();
                // Line swaps the pattern for dashes from the second set on, so there the marker is
                // what tells earned (filled circle) from spent (open square).
                Line(plot, xs, earned, strategy, s, strategy + " earned in battle" + SetSuffix(s), LinePattern.Solid, MarkerShape.FilledCircle);
                Line(plot, xs, spent, strategy, s, strategy + " spent (preparation + battle)" + SetSuffix(s), LinePattern.Dotted, MarkerShape.OpenSquare);
            }
        }

        plot.Axes.Bottom.SetTicks(xs, [.. difficulties.Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        plot.ShowLegend(Edge.Right);
        return Save(plot, "swabs.png");
    }

    /// <summary>The player's units placed per battle, kind by kind, a bar per bot.</summary>
    public string UnitsPlaced() => KindBars("Player units placed per battle, by kind", "units per battle (mean)", k => k.Fielded, "units-placed.png", player: true);

    /// <summary>The damage each player kind did per battle, as the game's battle figures count it.</summary>
    public string DamageDone() => KindBars("Damage done per battle, by player kind", "hit points per battle (mean)", k => k.DamageDone, "damage-done.png", player: true, withBase: true);

    /// <summary>The enemy kinds the waves fielded per battle and how many of them were killed.</summary>
    public string EnemiesKilled() => KindBars("Enemy units killed per battle, by kind", "units per battle (mean)", k => k.Lost, "enemies-killed.png", player: false);

    /// <summary>The strength of the waves against the player's power on the field and in hand, level by level.</summary>
    public string StrengthAgainstPower()
    {
        var plot = NewPlot("Wave strength against the player's power (mean per wave, log scale)", "level", "strength (table f_bzqd sums)");
        var xs = Enumerable.Range(0, levels.Count).Select(i => (double)i).ToArray();
        // Flattened to one entry per wave, so the means below weigh waves equally: a battle with
        // ten waves counts twice as much as one with five.
        var waves = battles.SelectMany(b => b.Waves.Select(w => (b, w))).ToList();
        // The axis itself is linear and carries base-10 logarithms, which the tick labels turn
        // back. Zero has no logarithm, so it becomes a gap.
        double Log(double v) => v > 0 ? Math.Log10(v) : double.NaN;
        var enemy = new double[levels.Count];
        for (var i = 0; i < levels.Count; i++)
        {
            // Takes the battles of the first set whatever the bot, since this line describes the
            // waves and not a player.
            var at = waves.Where(p => p.b.Difficulty == levels[i].Difficulty && p.b.Level == levels[i].Level && p.b.Tables == sets[0]).ToList();
            // The mean is taken before the logarithm: waves of 100 and 10,000 average 5,050 and
            // are drawn at about 3.7, not at 3.
            enemy[i] = at.Count > 0 ? Log(at.Average(p => (double)p.w.EnemyStrength)) : double.NaN;
        }

        var wave = plot.Add.ScatterLine(xs, enemy, Color.FromHex("#202020"));
        wave.LineWidth = 3;
        wave.LegendText = "enemy wave" + SetSuffix(0);
        for (var s = 0; s < sets.Count; s++)
        {
            // The first set's wave line is drawn above; later sets add their own, worked out the
            // same way but dashed.
            if (s > 0)
            {
                var other = new double[levels.Count];
                for (var i = 0; i < levels.Count; i++)
                {
                    var at = waves.Where(p => p.b.Difficulty == levels[i].Difficulty && p.b.Level == levels[i].Level && p.b.Tables == sets[s]).ToList();
                    other[i] = at.Count > 0 ? Log(at.Average(p => (double)p.w.EnemyStrength)) : double.NaN;
                }

                var line = plot.Add.ScatterLine(xs, other, Color.FromHex("#202020"));
                line.LineWidth = 3;
                line.LinePattern = LinePattern.Dashed;
                line.LegendText = "enemy wave" + SetSuffix(s);
            }

            foreach (var strategy in strategies)
            {
                var field = new double[levels.Count];
                for (var i = 0; i < levels.Count; i++)
                {
                    var at = waves.Where(p => p.b.Difficulty == levels[i].Difficulty && p.b.Level == levels[i].Level && p.b.Tables == sets[s] && p.b.Strategy == strategy).ToList();
                    // The strength on the field and in hand is added per wave, as doubles, and
                    // then averaged.
                    field[i] = at.Count > 0 ? Log(at.Average(p => (double)p.w.PlayerField + p.w.PlayerStock)) : double.NaN;
                }

                Line(plot, xs, field, strategy, s, strategy + " field + stock" + SetSuffix(s), s == 0 ? LinePattern.Solid : LinePattern.Dashed, MarkerShape.None);
            }
        }

        LevelTicks(plot);
        // Undoes Log for the labels, so the two must change together. Major ticks fall on whole
        // exponents: y = 3 reads 1,000 and y = 4 reads 10,000.
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
        {
            LabelFormatter = y => Math.Pow(10, y).ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
            MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
            IntegerTicksOnly = true,
        };
        plot.ShowLegend(Edge.Right);
        return Save(plot, "strength-vs-power.png");
    }

    /// <summary>Each campaign's levels won over its battles, a line per campaign in its bot's colour.</summary>
    public string CampaignProgress()
    {
        var plot = NewPlot("Campaign progress: levels won over battles played", "battles played", "levels won");
        // A negative campaign number marks a battle outside a campaign. The tables are part of the
        // key because both sets can hold a campaign of the same number.
        foreach (var campaign in battles.Where(b => b.Campaign >= 0).GroupBy(b => (b.Tables, b.Campaign)))
        {
            var ordered = campaign.OrderBy(b => b.Order).ToList();
            // One point more than there are battles, so that the line starts at 0 won after 0
            // played.
            var xs = new double[ordered.Count + 1];
            var ys = new double[ordered.Count + 1];
            for (var i = 0; i < ordered.Count; i++)
            {
                xs[i + 1] = i + 1;
                // A running total: a win, a loss and a win give 0, 1, 1, 2.
                ys[i + 1] = ys[i] + (ordered[i].Outcome == Outcome.Win ? 1 : 0);
            }

            // An unknown label gives -1, which the test below draws solid like the first set.
            var s = sets.ToList().IndexOf(campaign.Key.Tables);
            // The group's first battle names the bot, so a campaign is expected to keep one bot
            // throughout. Partial opacity lets overlapping campaigns show through.
            var line = plot.Add.ScatterLine(xs, ys, Faded(StrategyColour(ordered[0].Strategy), 0.55));
            line.LinePattern = s <= 0 ? LinePattern.Solid : LinePattern.Dashed;
            line.LineWidth = 1.5f;
        }

        // The lines carry no legend text, so the key is built by hand with one entry per bot
        // rather than one per campaign.
        Legend(plot, strategies.Select(s => (s, StrategyColour(s))).ToList(), withSets: true);
        return Save(plot, "campaign-progress.png");
    }

    /// <summary>The managed heap of each worker after a full collection, over the battles it played.</summary>
    public string WorkerHeap(IReadOnlyList<HeapSample> samples)
    {
        var plot = NewPlot("Worker heap after a full collection", "battles played by the worker", "heap (MB)");
        var palette = new ScottPlot.Palettes.Category10();
        var i = 0;
        foreach (var worker in samples.GroupBy(s => s.Worker).OrderBy(g => g.Key))
        {
            var ordered = worker.OrderBy(s => s.Played).ToList();
            // Bytes are divided by 1,048,576, so 52,428,800 bytes are drawn at 50. Workers take
            // the next palette colour in order of their number.
            var line = plot.Add.ScatterLine(ordered.Select(s => (double)s.Played).ToArray(), ordered.Select(s => s.Bytes / 1048576.0).ToArray(), palette.GetColor(i++));
            line.MarkerSize = 4;
        }

        // Leaves 30% above the highest sample (50 MB gives a top of 65) and at least 1. The count
        // is tested first because Max throws on an empty list.
        plot.Axes.SetLimitsY(0, Math.Max(1, samples.Count == 0 ? 1 : samples.Max(s => s.Bytes) / 1048576.0 * 1.3));
        return Save(plot, "worker-heap.png");
    }

    /// <summary>
    /// Shared by the charts with one line per bot and set over the levels; value picks the figure
    /// from the group. The limits take effect when both are given, otherwise the axis fits the
    /// data.
    /// </summary>
    private string LevelLines(string title, string yLabel, Func<Group, double> value, string file, double? min = null, double? max = null)
    {
        var plot = NewPlot(title, "level", yLabel);
        var groups = new Groups<(string, string, int, int)>(battles, b => (b.Tables, b.Strategy, b.Difficulty, b.Level));
        var xs = Enumerable.Range(0, levels.Count).Select(i => (double)i).ToArray();
        foreach (var strategy in strategies)
        {
            for (var s = 0; s < sets.Count; s++)
            {
                var ys = levels.Select(l => groups[(sets[s], strategy, l.Difficulty, l.Level)] is { } g ? value(g) : double.NaN).ToArray();
                // Beyond 30 levels the markers would run into one another, so the bare line is
                // drawn.
                Line(plot, xs, ys, strategy, s, strategy + SetSuffix(s), s == 0 ? LinePattern.Solid : LinePattern.Dashed, levels.Count <= 30 ? MarkerShape.FilledCircle : MarkerShape.None);
            }
        }

        LevelTicks(plot);
        if (min is not null && max is not null)
        {
            plot.Axes.SetLimitsY(min.Value, max.Value);
        }

        plot.ShowLegend(Edge.Right);
        return Save(plot, file);
    }

    /// <summary>
    /// Draws one group of bars per kind and, within it, one bar per bot and set. The value function
    /// is summed over a side's kind figures and divided by the battles played.
    /// </summary>
    private string KindBars(string title, string yLabel, Func<KindStats, double> value, string file, bool player, bool withBase = false)
    {
        var plot = NewPlot(title, "", yLabel);
        var side = player ? "player" : "enemy";
        // The base and the unattributed damage are no units, so they are dropped unless withBase
        // asks for them. The prefix "~" sorts after ASCII letters and digits in ordinal order,
        // which puts these two last.
        var kinds = battles.SelectMany(b => b.Kinds).Where(k => k.Side == side && (withBase || (k.Id != BattleWatch.BaseKindId && k.Id != BattleWatch.UnattributedKindId)))
            .Select(k => (k.Id, k.Name)).Distinct().OrderBy(k => k.Id is BattleWatch.BaseKindId or BattleWatch.UnattributedKindId ? "~" + k.Id : k.Id, StringComparer.Ordinal).ToList();
        var columns = strategies.Count * sets.Count;
        // Two bots with two sets make four bars of 0.21. Max keeps the division defined when there
        // are no columns.
        var width = 0.84 / Math.Max(1, columns);
        var bars = new List<Bar>();
        for (var k = 0; k < kinds.Count; k++)
        {
            // Counts the columns across bots and sets. It advances in the loop header, so a
            // skipped column still keeps its place and a bot stands at the same spot in every
            // group.
            var c = 0;
            foreach (var strategy in strategies)
            {
                for (var s = 0; s < sets.Count; s++, c++)
                {
                    // The divisor is the number of battles this bot played, including those
                    // without the kind: 30 units placed in 3 of 10 battles make 3 per battle.
                    var mine = battles.Where(b => b.Tables == sets[s] && b.Strategy == strategy).ToList();
                    if (mine.Count == 0)
                    {
                        continue;
                    }

                    var total = mine.Sum(b => b.Kinds.Where(x => x.Side == side && x.Id == kinds[k].Id).Sum(value));
                    // Centres the group on k: with four columns of 0.21 the first bar stands at k
                    // - 0.315 and the last at k + 0.315.
                    var x = k + ((c - ((columns - 1) / 2.0)) * width);
                    bars.Add(BarOf(x, 0, total / mine.Count, StrategyColour(strategy), s, width * 0.9));
                }
            }
        }

        plot.Add.Bars(bars);
        plot.Axes.Bottom.SetTicks([.. Enumerable.Range(0, kinds.Count).Select(i => (double)i)], [.. kinds.Select(k => k.Name)]);
        Chinese(plot.Axes.Bottom.TickLabelStyle);
        // Drops the margin under the bars so that they stand on the axis.
        plot.Axes.Margins(bottom: 0);
        Legend(plot, strategies.Select(s => (s, StrategyColour(s))).ToList(), withSets: true);
        return Save(plot, file);
    }

    private void LevelTicks(Plot plot)
    {
        var ticks = new List<double>();
        var labels = new List<string>();
        // Works as a switch and not as a step: up to 20 levels are labelled one by one, beyond
        // that just level 1 of a difficulty.
        var every = levels.Count <= 20 ? 1 : 10;
        for (var i = 0; i < levels.Count; i++)
        {
            if (every == 1 || levels[i].Level == 1)
            {
                ticks.Add(i);
                labels.Add(levels[i].Difficulty + "-" + levels[i].Level);
            }
        }

        plot.Axes.Bottom.SetTicks([.. ticks], [.. labels]);
    }

    /// <summary>
    /// The pattern asked for holds for the first set alone; later sets are dashed and faded
    /// whatever the caller passes.
    /// </summary>
    private void Line(Plot plot, double[] xs, double[] ys, string strategy, int set, string legend, LinePattern pattern, MarkerShape marker)
    {
        var colour = StrategyColour(strategy);
        var line = plot.Add.ScatterLine(xs, ys, set == 0 ? colour : Faded(colour, 0.7));
        line.LinePattern = set == 0 ? pattern : LinePattern.Dashed;
        line.LineWidth = 2;
        line.MarkerShape = marker;
        line.MarkerSize = marker == MarkerShape.None ? 0 : 5;
        line.LegendText = legend;
    }

    /// <summary>
    /// from and to are the two ends of the bar on the y axis, not a base and a height, so stacked
    /// bars pass their running total.
    /// </summary>
    private static Bar BarOf(double x, double from, double to, Color colour, int set, double size) => new()
    {
        Position = x,
        ValueBase = from,
        Value = to,
        Size = size,
        FillColor = set == 0 ? colour : Faded(colour, 0.55),
        FillHatch = set == 0 ? null : new ScottPlot.Hatches.Striped(),
        FillHatchColor = set == 0 ? colour : colour.WithAlpha(0.6),
        LineWidth = 0.5f,
    };

    /// <summary>
    /// Sets the opacity and leaves the colour as it is: 0.55 lets 45% of what lies behind show
    /// through.
    /// </summary>
    private static Color Faded(Color colour, double keep) => colour.WithAlpha(keep);

    /// <summary>
    /// Empty with a single set, where naming it in the legend would add nothing.
    /// </summary>
    private string SetSuffix(int set) => sets.Count > 1 ? " (" + sets[set] + ")" : "";

    private void Legend(Plot plot, IReadOnlyList<(string Label, Color Colour)> items, bool withSets)
    {
        foreach (var (label, colour) in items)
        {
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = label, FillColor = colour });
        }

        // Two labels are read by index here, so the count must be tested first.
        if (withSets && sets.Count > 1)
        {
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = "set " + sets[0] + ": solid", FillColor = Color.FromHex("#606060") });
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = "set " + sets[1] + ": light, hatched / dashed", FillColor = Color.FromHex("#606060").WithAlpha(0.45), FillHatch = new ScottPlot.Hatches.Striped() });
        }

        plot.ShowLegend(Edge.Right);
    }

    private static Plot NewPlot(string title, string xLabel, string yLabel)
    {
        var plot = new Plot();
        // Applies to the whole plot, so Chinese has to be called after this, or the Latin font
        // would replace its choice.
        plot.Font.Set(LatinFont);
        plot.Title(title);
        plot.XLabel(xLabel);
        plot.YLabel(yLabel);
        return plot;
    }

    private static void Chinese(LabelStyle style)
    {
        style.FontName = ChineseFont;
        style.Font = Fonts.GetTypeface(ChineseFont, false, false);
    }

    /// <summary>
    /// Returns the bare name because the page lies in the same folder and uses it as a relative
    /// address.
    /// </summary>
    private string Save(Plot plot, string file)
    {
        plot.SavePng(Path.Combine(folder, file), Width, Height);
        return file;
    }

    private static void AddFonts()
    {
        lock (FontGate)
        {
            if (fontsAdded)
            {
                return;
            }

            var fonts = Path.Combine(AppContext.BaseDirectory, "Data", "Fonts");
            // The two flags are bold and italic. Just the regular face is registered, which is
            // what Chinese asks for.
            Fonts.AddFontFile(LatinFont, Path.Combine(fonts, "DejaVuSans.ttf"), false, false);
            Fonts.AddFontFile(ChineseFont, Path.Combine(fonts, "DroidSansFallbackFull.ttf"), false, false);
            fontsAdded = true;
        }
    }
}
