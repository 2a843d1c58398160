using System.Text.Json;
using System.Text.Json.Serialization;
using Maodie.Simulator.Battles;
using Maodie.Simulator.Campaigns;

namespace Maodie.Simulator.Runs;

/// <summary>
/// One piece of work for a worker: a single battle, or a whole campaign (whose battles depend on each other and
/// so run one after another in one worker). <see cref="TablesFolder"/> names the binary table files to play with.
/// </summary>
public sealed class Job
{
    public int Id { get; set; }

    /// <summary>The label of the table set in the report ("A", "B").</summary>
    public string Tables { get; set; } = "";

    public string TablesFolder { get; set; } = "";

    public BattleSetup? Battle { get; set; }

    public CampaignJob? Campaign { get; set; }
}

public sealed class CampaignJob
{
    public int Campaign { get; set; }

    public string Strategy { get; set; } = "";

    public int Seed { get; set; }

    public Progress Start { get; set; } = new();

    public CampaignRules Rules { get; set; } = new();
}

/// <summary>A line a worker writes: a battle played, a campaign ended, a job done or failed.</summary>
public sealed class WorkerMessage
{
    public int Job { get; set; }

    public BattleResult? Battle { get; set; }

    public CampaignResult? Campaign { get; set; }

    /// <summary>The worker's managed heap after a full collection, taken every <see cref="JobRunner.HeapSampleEvery"/> battles.</summary>
    public long? Heap { get; set; }

    /// <summary>Milliseconds the worker took to play the battle (the wall clock, kept out of the battle's own result).</summary>
    public double? Millis { get; set; }

    /// <summary>The process that played it.</summary>
    public int Worker { get; set; }

    /// <summary>Battles this worker has played so far.</summary>
    public int Played { get; set; }

    public bool Done { get; set; }

    public string? Failure { get; set; }
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(Job))]
[JsonSerializable(typeof(WorkerMessage))]
internal sealed partial class SimJson : JsonSerializerContext
{
    public static string Line(Job job) => JsonSerializer.Serialize(job, Default.Job);

    public static string Line(WorkerMessage message) => JsonSerializer.Serialize(message, Default.WorkerMessage);

    public static Job? ReadJob(string line) => JsonSerializer.Deserialize(line, Default.Job);

    public static WorkerMessage? ReadMessage(string line) => JsonSerializer.Deserialize(line, Default.WorkerMessage);
}
