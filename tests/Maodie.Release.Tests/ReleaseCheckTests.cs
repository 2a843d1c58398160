/*
 * Checks two parts of ReleaseCheck: reading a run's log for faults, and taking .NET out of a set
 * of environment variables. The log cases come from a table that pairs the lines of a log with a
 * piece of the fault text expected. xUnit makes a new instance of the class for each case, so each
 * one writes in a temporary folder of its own, which Dispose deletes afterwards.
 */
namespace Maodie.Release.Tests;

public sealed class ReleaseCheckTests : IDisposable
{
    private const string Start = "[info] 耄耋 1.2.3+abcdef starting on linux-x64; data folder /tmp/d";
    private const string End = "[info] Headless run finished after 300 frames.";

    private readonly string scratch = Directory.CreateTempSubdirectory("maodie-release-check").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    /// <summary>
    /// A null fault means the log must pass. The passing log carries a warning and a build suffix
    /// after the version, so neither may count as a fault. The third case does contain the right
    /// start line, only second, so its position matters and not just its presence.
    /// </summary>
    public static TheoryData<string[], string?> Logs => new()
    {
        { [Start, "[info] T_RoleContainer 加载完成: 41/41", "[warning] No audio device: the game runs silently.", End], null },
        { ["[info] 耄耋 1.2.2 starting on linux-x64", End], "first line" },
        { ["[info] something else first", Start, End], "first line" },
        { [Start, "[error] Atlas \"图片/耄耋\" cannot be read", End], "has an error" },
        { [Start, "[info] Headless run finished after 120 frames."], "does not end" },
        { [Start], "does not end" },
        { [], "first line" },
    };

    [Theory]
    [MemberData(nameof(Logs))]
    public void A_run_is_clean_only_when_its_log_starts_with_the_version_ends_with_the_frames_and_has_no_error(string[] lines, string? fault)
    {
        var log = Path.Combine(scratch, "maodie.log");
        File.WriteAllLines(log, lines);

        var faults = ReleaseCheck.LogFaults(log, "1.2.3").ToList();

        if (fault is null)
        {
            Assert.Empty(faults);
        }
        else
        {
            // One matching fault is enough, because a log may break several rules at once: the
            // empty log has neither a first line nor an ending.
            Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Neither the file nor its folder exists here, and the answer must be exactly one fault rather
    /// than an exception.
    /// </summary>
    [Fact]
    public void A_run_that_wrote_no_log_is_a_fault() =>
        Assert.Single(ReleaseCheck.LogFaults(Path.Combine(scratch, "none", "maodie.log"), "1.2.3"));

    [Fact]
    public void The_player_environment_has_no_dotnet_within_reach()
    {
        var withDotnet = Directory.CreateDirectory(Path.Combine(scratch, "sdk")).FullName;
        // An empty file is enough, since only its name makes this folder one to drop from PATH.
        File.WriteAllText(Path.Combine(withDotnet, "dotnet"), "");
        var plain = Directory.CreateDirectory(Path.Combine(scratch, "bin")).FullName;
        var environment = new Dictionary<string, string?>
        {
            ["PATH"] = string.Join(Path.PathSeparator, plain, withDotnet, "", plain + "-missing"),
            ["DOTNET_ROOT"] = "/usr/share/dotnet",
            ["DOTNET_HOST_PATH"] = "/usr/share/dotnet/dotnet",
            ["MSBuildExtensionsPath"] = "/usr/share/dotnet/sdk",
            ["MAODIE_DATA_DIR"] = "/home/player/.local/share/Maodie",
            ["HOME"] = "/home/player",
        };

        ReleaseCheck.WithoutDotnet(environment);

        // The dictionary is changed in place. Its keys are sorted before comparing because a
        // dictionary promises no order.
        Assert.Equal(["HOME", "PATH"], environment.Keys.Order(StringComparer.Ordinal));
        // Of the four PATH entries, the one holding dotnet and the empty one go. The folder that
        // does not exist stays, and the order is kept.
        Assert.Equal(string.Join(Path.PathSeparator, plain, plain + "-missing"), environment["PATH"]);
    }
}
