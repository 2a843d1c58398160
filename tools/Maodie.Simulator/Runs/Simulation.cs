/*
 * Plays one simulation from its options to the written report and an exit code. Run reads one or
 * two table sets, has Plan turn them into an ordered list of jobs, and hands these either to a
 * JobRunner in this process or to a WorkerPool. Both report through the same local callback, which
 * gathers the results and moves the progress bar. Results come in as jobs finish, so they are
 * sorted before the report is written. Strategies widens the bot names for Plan, and it needs the
 * table sets to be read first.
 */
using System.Globalization;
using Maodie.Engine.Diagnostics;
using Maodie.Simulator.Battles;
using Maodie.Simulator.Bots;
using Maodie.Simulator.Campaigns;
using Maodie.Simulator.Reports;
using Maodie.Simulator.Tables;

namespace Maodie.Simulator.Runs;

/// <summary>
/// The <c>simulate</c> command: reads the table sets, plans the jobs (campaigns, or single levels), plays them
/// on the workers with a progress bar, and writes the report.
/// </summary>
public static class Simulation
{
    public const string CampaignUnit = "levels";

    /// <summary>
    /// Returns 0 when no failure was reported, and 1 when the tables could not be read or any
    /// failure came in. The plan and the summary go to output; the bar and the failures go to
    /// errors.
    /// </summary>
    public static int Run(SimulateOptions options, TextWriter output, TextWriter errors, bool terminal)
    {
        // With in-process play the engine runs inside this process, so its log is kept off the
        // console that shows the bar and the summary.
        Log.WriteToConsole = false;
        // The invariant culture keeps the machine's regional calendar out of the folder name.
        var outFolder = options.Out ?? Path.Combine("reports", "sim-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        Directory.CreateDirectory(outFolder);
        var dataFolder = Path.Combine(AppContext.BaseDirectory, "Data");
        // The process id keeps the scratch folders of simulators running side by side apart.
        var scratch = Path.Combine(Path.GetTempPath(), "maodie-sim", "run-" + Environment.ProcessId);
        Directory.CreateDirectory(scratch);
        try
        {
            var sets = new List<TableSet>();
            try
            {
                sets.Add(ReadSet("A", options.Tables, options, outFolder, dataFolder, scratch));
                if (options.Compare is { } compare)
                {
                    sets.Add(ReadSet("B", compare, options, outFolder, dataFolder, scratch));
                }
            }
            catch (Exception e) when (e is TableSourceException or ArgumentException or IOException)
            {
                // Unreadable tables end the run before any job is planned, and the outer finally
                // still removes the scratch folder. Exceptions of other kinds go on to the caller.
                errors.WriteLine(e.Message);
                return 1;
            }

            var jobs = Plan(options, sets, out var totalUnits);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{jobs.Count} {(options.Levels is null ? "campaigns" : "battles")} of {string.Join(", ", options.Strategies)} on {sets.Count} table set(s), "
                + $"{(options.InProcess ? "in this process" : Math.Min(options.Workers, Math.Max(1, jobs.Count)) + " workers")}; report in {outFolder}"));

            // The worker count follows the same limit as WorkerPool.Run, so the summary names the
            // workers really used: 8 allowed and 3 jobs give 3.
            var results = new RunResults { Workers = options.InProcess ? 1 : Math.Min(options.Workers, Math.Max(1, jobs.Count)) };
            var bar = new ProgressBar(errors, totalUnits, terminal);
            var campaigns = options.Levels is null;
            // The pool calls this from its threads, one call at a time under its lock, and again
            // after they have joined for jobs nobody took. That is why nothing is locked here.
            void Take(WorkerMessage message)
            {
                results.Take(message);
                if (message.Battle is { } battle)
                {
                    // A campaign's bar counts levels, and a lost battle may be tried again, so
                    // only a win moves it on. With single levels each battle is a unit, whatever
                    // its outcome.
                    bar.Advance(!campaigns || battle.Outcome == Outcome.Win ? 1 : 0, 1);
                }

                if (message.Campaign is { } campaign)
                {
                    // A campaign that ends early still has to fill its part of the bar. With 100
                    // levels and 37 won, the wins have moved it by 37 and the other 63 are added
                    // here.
                    bar.Advance(campaign.Levels - campaign.LevelsWon, 0);
                }
            }

            if (options.InProcess)
            {
                var runner = new JobRunner(dataFolder, scratch);
                foreach (var job in jobs)
                {
                    runner.Run(job, Take);
                }
            }
            else
            {
                // This blocks until the workers are done. They get no scratch folder from here,
                // because each worker process makes its own.
                new WorkerPool(dataFolder, options.Workers).Run(jobs, Take);
            }

            bar.Finish();
            // Read before the report is written, so the writing does not lower the battles per
            // minute.
            results.Wall = bar.Elapsed;
            results.Sort();
            var page = ReportWriter.Write(outFolder, options, sets, results);
            foreach (var failure in results.Failures)
            {
                errors.WriteLine(failure);
            }

            output.WriteLine(Summary(results));
            output.WriteLine("report: " + Path.GetFullPath(page));
            return results.Failures.Count == 0 ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's clean-up of its temporary folder.
            }
        }
    }

    /// <summary>The jobs of a run: one per table set, bot and seed (and level, for single levels), the same seeds for every table set.</summary>
    public static List<Job> Plan(SimulateOptions options, IReadOnlyList<TableSet> sets, out long totalUnits)
    {
        var jobs = new List<Job>();
        totalUnits = 0;
        var spending = new SpendingRule { UpgradeBase = options.Upgrades, ChestShare = options.ChestShare };
        var strategies = Strategies(options, sets);
        foreach (var set in sets)
        {
            // Numbering starts again for each table set, so equal numbers mean the same bot and
            // seed in both. With 2 bots and 3 seeds, campaigns 0 to 2 belong to the first bot and
            // 3 to 5 to the second.
            var campaign = 0;
            foreach (var strategy in strategies)
            {
                for (var i = 0; i < options.Seeds; i++)
                {
                    var seed = options.FirstSeed + i;
                    if (options.Levels is null)
                    {
                        var rules = new CampaignRules
                        {
                            Difficulties = options.Difficulties,
                            Replays = options.Replays,
                            Attempts = options.Attempts,
                            Spending = spending,
                            TimeCap = options.TimeCap,
                            Adverts = options.Adverts,
                            Endless = options.Endless,
                        };
                        // The id is the job's place in planning order. It must stay unique within
                        // the run, because the pool compares it to tell when a worker has finished
                        // its job.
                        jobs.Add(new Job
                        {
                            Id = jobs.Count,
                            Tables = set.Label,
                            TablesFolder = set.Source.BinaryFolder,
                            Campaign = new CampaignJob { Campaign = campaign++, Strategy = strategy, Seed = seed, Start = set.Start, Rules = rules },
                        });
                        // Levels are counted rather than battles, since the number of retries is
                        // not known beforehand.
                        totalUnits += rules.Difficulties.Count * CampaignPlayer.LevelsPerDifficulty;
                        continue;
                    }

                    foreach (var (difficulty, level) in options.Levels)
                    {
                        // The battle's seed is made from the run's seed and the level's running
                        // number, 17 for 2-7, so every bot and table set gets the same seed for
                        // the same level.
                        jobs.Add(new Job
                        {
                            Id = jobs.Count,
                            Tables = set.Label,
                            TablesFolder = set.Source.BinaryFolder,
                            Battle = new BattleSetup
                            {
                                Difficulty = difficulty,
                                Level = level,
                                Strategy = strategy,
                                Seed = CampaignPlayer.BattleSeed(seed, ((difficulty - 1) * 10) + level),
                                Progress = set.Start,
                                Preparation = spending,
                                TimeCap = options.TimeCap,
                                Adverts = options.Adverts,
                                Endless = options.Endless,
                            },
                        });
                        totalUnits++;
                    }
                }
            }
        }

        // The longest first, so that no long campaign is left to run alone at the end: the idle bot's end soonest.
        jobs = [.. jobs.OrderBy(j => (j.Campaign?.Strategy ?? j.Battle!.Strategy) == BotKinds.Idle ? 1 : 0).ThenByDescending(j => j.Battle?.Difficulty ?? 0)];
        // The sort is stable: campaigns count as difficulty 0 and keep their planned order within
        // each of the two groups. Ids are not renumbered, so they need not rise along the list.
        return jobs;
    }

    /// <summary>The bots named, with <c>solo</c> standing for one solo bot per placeable kind of the first table set.</summary>
    public static List<string> Strategies(SimulateOptions options, IReadOnlyList<TableSet> sets)
    {
        var names = new List<string>();
        foreach (var name in options.Strategies)
        {
            if (name == SimulateOptions.SoloAll)
            {
                // Kinds come from the first set alone, so that both sets are played by the same
                // bots.
                names.AddRange(sets[0].Facts.Kinds.Select(k => BotKinds.SoloPrefix + k.Id));
            }
            else
            {
                names.Add(name);
            }
        }

        // Expanding solo can repeat a bot that was also named by itself as solo-ID, which would
        // otherwise be played twice.
        return [.. names.Distinct()];
    }

    public static string Summary(RunResults results)
    {
        var battles = results.Battles.Count;
        var minutes = results.Wall.TotalMinutes;
        var perMinute = minutes > 0 ? battles / minutes : 0;
        var wins = results.Battles.Count(b => b.Outcome == Outcome.Win);
        var timeouts = results.Battles.Count(b => b.Outcome == Outcome.Timeout);
        // Lost or failed is what remains: 600 battles with 350 won and 20 timed out leave 230.
        return string.Create(CultureInfo.InvariantCulture,
            $"{battles:N0} battles in {ProgressBar.Format(results.Wall)} ({perMinute:N0} a minute on {results.Workers} workers): {wins:N0} won, {battles - wins - timeouts:N0} lost or failed, {timeouts:N0} timed out");
    }

    private static TableSet ReadSet(string label, string folder, SimulateOptions options, string outFolder, string dataFolder, string scratch)
    {
        // The tables played are kept with the report: the sources as they were, and the binary files made of them.
        var kept = Path.Combine(outFolder, "tables", label);
        Directory.CreateDirectory(kept);
        foreach (var csv in Directory.EnumerateFiles(folder, "*.csv"))
        {
            File.Copy(csv, Path.Combine(kept, Path.GetFileName(csv)), overwrite: true);
        }

        var source = TableSource.Load(folder, Path.Combine(kept, "Binary"));
        var facts = TableFacts.Read(source, dataFolder, scratch);
        // The fixed words and the prefix are tried first, and any other text is taken as a save
        // folder. For equal:250 the part after the prefix gives 250; SimulateOptions.Parse has
        // already checked that it is a whole number.
        var start = options.Progress switch
        {
            "new" => ProgressSources.NewPlayer(facts),
            "max" => ProgressSources.Maxed(facts),
            var equal when equal.StartsWith(SimulateOptions.EqualPrefix, StringComparison.Ordinal) =>
                ProgressSources.EqualStrength(facts, int.Parse(equal.AsSpan(SimulateOptions.EqualPrefix.Length), CultureInfo.InvariantCulture)),
            var saves => ProgressSources.FromSave(saves, source, dataFolder, scratch),
        };
        if (options.BaseLevel is { } baseLevel)
        {
            // The level is set both on the start and in its saved record, so the two agree; the
            // player's level and experience are carried over unchanged.
            start.BaseLevel = baseLevel;
            start.Record = new SavedRecord(start.PlayerLevel, start.PlayerExp, baseLevel);
        }
        return new TableSet(label, Path.GetFullPath(folder), source, facts, start);
    }
}
