/*
 * Runs one list of jobs twice, through a pool of one separate process and through a runner in the
 * test's own process, and compares the messages both send. The job list mixes a single battle, a
 * job whose tables folder does not exist and a short campaign, so the failure falls between two
 * jobs that must still finish. Fixed seeds in the playable jobs make the two runs comparable.
 */
using System.Diagnostics;
using System.Text.Json;
using Maodie.Simulator.Battles;
using Maodie.Simulator.Campaigns;
using Maodie.Simulator.Runs;

namespace Maodie.Simulator.Tests;

/// <summary>
/// One real worker process of the built simulator: it plays the jobs it is handed one after another and sends
/// back the very battles this process plays from the same jobs; a job it cannot play fails alone.
/// </summary>
public sealed class WorkerProcessTests : SimulatorTest
{
    [Fact]
    public void A_worker_process_sends_back_the_battles_this_process_plays_and_a_bad_job_fails_alone()
    {
        using var tiny = new TinyTables();
        var tables = Tables(tiny.Folder);
        var jobs = new List<Job>
        {
            Battle(0, tables.BinaryFolder, new BattleSetup { Difficulty = 1, Level = 2, Strategy = "greedy", Seed = 3, TimeCap = 30 }),
            new() { Id = 1, Tables = "A", TablesFolder = Path.Combine(Scratch, "no-such-tables"), Battle = new BattleSetup() },
            new()
            {
                Id = 2,
                Tables = "A",
                TablesFolder = tables.BinaryFolder,
                Campaign = new CampaignJob { Campaign = 0, Strategy = "planner", Seed = 8, Rules = new CampaignRules { Difficulties = [1], TimeCap = 30 } },
            },
        };

        var fromWorker = new List<WorkerMessage>();
        // With a single worker all three jobs go through the same process, so the campaign has to
        // be played after the failed job.
        new WorkerPool(DataFolder, 1, Start).Run(jobs, fromWorker.Add);
        var here = new List<WorkerMessage>();
        var runner = new JobRunner(DataFolder, Scratch);
        foreach (var job in jobs)
        {
            runner.Run(job, here.Add);
        }

        Assert.Equal(3, fromWorker.Count(m => m.Done));
        var failed = Assert.Single(fromWorker, m => m.Failure is not null);
        Assert.Equal(1, failed.Job);
        Assert.Contains("no-such-tables", failed.Failure);
        // Job 0 sends one battle, the failed job none, and the campaign one for each battle it
        // counts: a campaign of 10 battles makes 11 messages.
        Assert.Equal(1 + fromWorker.Single(m => m.Campaign is not null).Campaign!.Battles, fromWorker.Count(m => m.Battle is not null));
        Assert.NotEqual(Environment.ProcessId, fromWorker[0].Worker);
        Assert.Equal(Battles(here), Battles(fromWorker));
        Assert.Equal(
            JsonSerializer.Serialize(here.Single(m => m.Campaign is not null).Campaign),
            JsonSerializer.Serialize(fromWorker.Single(m => m.Campaign is not null).Campaign));
    }

    /// <summary>
    /// Compares as JSON text, so equality rests on serialized content rather than object identity,
    /// and the order of the messages counts too.
    /// </summary>
    private static List<string> Battles(IEnumerable<WorkerMessage> messages) =>
        messages.Where(m => m.Battle is not null).Select(m => JsonSerializer.Serialize(m.Battle)).ToList();

    private static Job Battle(int id, string folder, BattleSetup setup) => new() { Id = id, Tables = "A", TablesFolder = folder, Battle = setup };

    /// <summary>The built simulator beside the tests, run by the shared host as a worker.</summary>
    private static ProcessStartInfo Start(string dataFolder)
    {
        // The test may run under an executable other than dotnet, which could not start the dll;
        // the name alone is then looked up on the path.
        var host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        var start = WorkerPool.Redirected(host);
        // The dll must come first: dotnet takes it as the program to run and hands it the
        // arguments after it.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Maodie.Simulator.dll"));
        start.ArgumentList.Add(Worker.Option);
        start.ArgumentList.Add(dataFolder);
        return start;
    }
}
