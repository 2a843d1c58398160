/*
 * Runs one job at a time, either a single battle or a campaign, and reports through the send
 * callback. Every battle goes through Play, which times and counts it, and then through Send,
 * which wraps the result in a message. Both share lastMillis and Played, so a battle has to be
 * sent before the next one is played. A finished job, or one stopped by an expected error, ends
 * with a Done message.
 */
using System.Diagnostics;
using Maodie.Simulator.Battles;
using Maodie.Simulator.Campaigns;
using Maodie.Simulator.Tables;

namespace Maodie.Simulator.Runs;

/// <summary>
/// Plays jobs in this process, one battle after another (the game's singletons allow one game per process at a
/// time), and tells of every battle, campaign and finished job as it happens. Table sets are read once and kept.
/// </summary>
public sealed class JobRunner(string dataFolder, string scratchFolder)
{
    /// <summary>Battles between two samples of the heap.</summary>
    public const int HeapSampleEvery = 50;

    private readonly Dictionary<string, TableSource> tables = new(StringComparer.Ordinal);
    /// <summary>
    /// Written by Play and read by Send, which keeps the timing out of the battle result itself.
    /// </summary>
    private double lastMillis;

    /// <summary>Battles played so far.</summary>
    public int Played { get; private set; }

    public void Run(Job job, Action<WorkerMessage> send)
    {
        try
        {
            var source = Tables(job.TablesFolder);
            if (job.Battle is { } setup)
            {
                Send(job, Play(source, setup, job), send);
            }
            else if (job.Campaign is { } campaign)
            {
                var result = CampaignPlayer.Run(
                    campaign.Rules,
                    campaign.Strategy,
                    campaign.Seed,
                    campaign.Start,
                    s => Play(source, s, job),
                    r =>
                    {
                        r.Campaign = campaign.Campaign;
                        Send(job, r, send);
                    });
                result.Tables = job.Tables;
                result.Campaign = campaign.Campaign;
                send(new WorkerMessage { Job = job.Id, Campaign = result, Played = Played, Worker = Environment.ProcessId });
            }

            send(new WorkerMessage { Job = job.Id, Done = true, Played = Played, Worker = Environment.ProcessId });
        }
        catch (Exception e) when (e is TableSourceException or IOException or InvalidOperationException or ArgumentException)
        {
            // A failed job is reported as done too, with the reason, so the receiver need not wait
            // for more. Exceptions outside the filter pass on to the caller.
            send(new WorkerMessage { Job = job.Id, Done = true, Failure = e.Message, Played = Played, Worker = Environment.ProcessId });
        }
    }

    private void Send(Job job, BattleResult result, Action<WorkerMessage> send)
    {
        var millis = lastMillis;
        long? heap = null;
        // Play has already raised Played, so this samples after battles 1, 50, 100 and so on. The
        // second collection frees objects that the finalizers have released.
        if (Played == 1 || Played % HeapSampleEvery == 0)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            heap = GC.GetTotalMemory(forceFullCollection: true);
        }

        send(new WorkerMessage { Job = job.Id, Battle = result, Played = Played, Heap = heap, Worker = Environment.ProcessId, Millis = millis });
    }

    private BattleResult Play(TableSource source, BattleSetup setup, Job job)
    {
        var started = Stopwatch.GetTimestamp();
        var result = BattleRunner.Run(source, setup, dataFolder, scratchFolder);
        lastMillis = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        result.Tables = job.Tables;
        Played++;
        return result;
    }

    private TableSource Tables(string folder)
    {
        // A set is stored only after it has loaded, so a failed load is tried again by the next
        // job that names the folder.
        if (!tables.TryGetValue(folder, out var source))
        {
            source = TableSource.Load(folder);
            tables[folder] = source;
        }

        return source;
    }
}
