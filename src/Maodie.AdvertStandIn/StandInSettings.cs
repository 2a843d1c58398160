using System.Globalization;
using System.Text.Json;

namespace Maodie.AdvertStandIn;

/// <summary>What the stand-in may be told to fail at, for trying out the game's handling of it.</summary>
public enum ForcedFailure
{
    None,

    /// <summary>Starting the service reports failure.</summary>
    Init,

    /// <summary>Every video request ends in an error.</summary>
    Load,

    /// <summary>A loaded video reports an error instead of playing.</summary>
    Show,

    /// <summary>The advertised app's download fails half way.</summary>
    Download,
}

/// <summary>
/// How the stand-in behaves: its delays, how often a request is filled, what the viewer may do and which
/// failure to force. Read from a small JSON file; every value has a default, so a missing file or key
/// gives the ordinary behaviour. The file is data only: it names no types and carries no code.
/// </summary>
public sealed record StandInSettings
{
    /// <summary>Seconds from starting the service to its completion callback.</summary>
    public double InitDelaySeconds { get; init; } = 0.5;

    /// <summary>Seconds from a video request to its result.</summary>
    public double LoadDelaySeconds { get; init; } = 1.5;

    /// <summary>The share of requests that get a video (0 … 1); the rest end in "no fill".</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>How long a video plays before it may be closed.</summary>
    public double VideoSeconds { get; init; } = 15.0;

    /// <summary>Whether the viewer may skip a video before its end (and so get no reward).</summary>
    public bool AllowSkip { get; init; } = true;

    /// <summary>Seconds into a video from which skipping is offered.</summary>
    public double SkipAfterSeconds { get; init; } = 5.0;

    /// <summary>Whether a watched video may offer a second one ("play again").</summary>
    public bool PlayAgain { get; init; } = true;

    /// <summary>Seconds between two steps of the advertised app's download.</summary>
    public double DownloadStepSeconds { get; init; } = 0.8;

    public ForcedFailure ForcedFailure { get; init; } = ForcedFailure.None;

    /// <summary>The file's keys, as written in it.</summary>
    public static IReadOnlyList<string> Keys { get; } =
    [
        "initDelaySeconds", "loadDelaySeconds", "fillRate", "videoSeconds", "allowSkip", "skipAfterSeconds",
        "playAgain", "downloadStepSeconds", "forcedFailure",
    ];

    /// <summary>
    /// Settings from the JSON text of a settings file (comments and trailing commas allowed). What cannot be
    /// used (not JSON, an unknown key, a value of the wrong kind or out of range) keeps its default and is
    /// described in <paramref name="problems"/>.
    /// </summary>
    public static StandInSettings Parse(string json, out List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(json);
        problems = [];
        var settings = new StandInSettings();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            problems.Add("not valid JSON: " + e.Message);
            return settings;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the settings must be one JSON object");
                return settings;
            }

            foreach (var p in document.RootElement.EnumerateObject())
            {
                settings = p.Name switch
                {
                    "initDelaySeconds" => Seconds(p, problems) is { } s ? settings with { InitDelaySeconds = s } : settings,
                    "loadDelaySeconds" => Seconds(p, problems) is { } s ? settings with { LoadDelaySeconds = s } : settings,
                    "videoSeconds" => Seconds(p, problems, min: 1.0) is { } s ? settings with { VideoSeconds = s } : settings,
                    "skipAfterSeconds" => Seconds(p, problems) is { } s ? settings with { SkipAfterSeconds = s } : settings,
                    "downloadStepSeconds" => Seconds(p, problems) is { } s ? settings with { DownloadStepSeconds = s } : settings,
                    "fillRate" => Number(p, problems, 0.0, 1.0) is { } f ? settings with { FillRate = f } : settings,
                    "allowSkip" => Flag(p, problems) is { } b ? settings with { AllowSkip = b } : settings,
                    "playAgain" => Flag(p, problems) is { } b ? settings with { PlayAgain = b } : settings,
                    "forcedFailure" => Failure(p, problems) is { } f ? settings with { ForcedFailure = f } : settings,
                    _ => Unknown(p, problems, settings),
                };
            }
        }

        return settings;
    }

    private static StandInSettings Unknown(JsonProperty p, List<string> problems, StandInSettings settings)
    {
        problems.Add($"unknown key \"{p.Name}\" (known: {string.Join(", ", Keys)})");
        return settings;
    }

    private static double? Seconds(JsonProperty p, List<string> problems, double min = 0.0) => Number(p, problems, min, 3600.0);

    private static double? Number(JsonProperty p, List<string> problems, double min, double max)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var d) && d >= min && d <= max)
        {
            return d;
        }

        problems.Add(string.Create(CultureInfo.InvariantCulture, $"\"{p.Name}\" must be a number from {min} to {max}, not {p.Value.GetRawText()}"));
        return null;
    }

    private static bool? Flag(JsonProperty p, List<string> problems)
    {
        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return p.Value.GetBoolean();
        }

        problems.Add($"\"{p.Name}\" must be true or false, not {p.Value.GetRawText()}");
        return null;
    }

    private static ForcedFailure? Failure(JsonProperty p, List<string> problems)
    {
        var text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
        ForcedFailure? failure = text switch
        {
            "none" => ForcedFailure.None,
            "init" => ForcedFailure.Init,
            "load" => ForcedFailure.Load,
            "show" => ForcedFailure.Show,
            "download" => ForcedFailure.Download,
            _ => null,
        };
        if (failure is null)
        {
            problems.Add($"\"{p.Name}\" must be one of \"none\", \"init\", \"load\", \"show\", \"download\", not {p.Value.GetRawText()}");
        }

        return failure;
    }
}
