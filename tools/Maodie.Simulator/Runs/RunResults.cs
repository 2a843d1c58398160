using Maodie.Simulator.Battles;
using Maodie.Simulator.Campaigns;
using Maodie.Simulator.Tables;

namespace Maodie.Simulator.Runs;

/// <summary>A table set of a run: its label in the report, where it came from and what it holds.</summary>
public sealed record TableSet(string Label, string Folder, TableSource Source, TableFacts Facts, Progress Start);

/// <summary>A sample of a worker's heap after a full collection.</summary>
public readonly record struct HeapSample(int Worker, int Played, long Bytes);

/// <summary>Everything a run produced, gathered as the workers send it.</summary>
public sealed class RunResults
{
    public List<BattleResult> Battles { get; } = [];

    public List<CampaignResult> Campaigns { get; } = [];

    public List<HeapSample> Heap { get; } = [];

    public List<string> Failures { get; } = [];

    /// <summary>Milliseconds the workers spent playing the battles, all together.</summary>
    public double BattleMillis { get; private set; }

    public TimeSpan Wall { get; set; }

    public int Workers { get; set; }

    public void Take(WorkerMessage message)
    {
        if (message.Battle is { } battle)
        {
            Battles.Add(battle);
            BattleMillis += message.Millis ?? 0;
        }

        if (message.Campaign is { } campaign)
        {
            Campaigns.Add(campaign);
        }

        if (message.Heap is { } heap)
        {
            Heap.Add(new HeapSample(message.Worker, message.Played, heap));
        }

        if (message.Failure is { } failure)
        {
            Failures.Add("job " + message.Job + ": " + failure);
        }
    }

    /// <summary>Puts the results in an order that does not depend on which worker finished first.</summary>
    public void Sort()
    {
        Battles.Sort(static (a, b) =>
        {
            var c = string.CompareOrdinal(a.Tables, b.Tables);
            if (c == 0) c = string.CompareOrdinal(a.Strategy, b.Strategy);
            if (c == 0) c = a.Campaign.CompareTo(b.Campaign);
            if (c == 0) c = a.Order.CompareTo(b.Order);
            if (c == 0) c = a.Difficulty.CompareTo(b.Difficulty);
            if (c == 0) c = a.Level.CompareTo(b.Level);
            return c == 0 ? a.Seed.CompareTo(b.Seed) : c;
        });
        Campaigns.Sort(static (a, b) =>
        {
            var c = string.CompareOrdinal(a.Tables, b.Tables);
            return c == 0 ? a.Campaign.CompareTo(b.Campaign) : c;
        });
    }
}
