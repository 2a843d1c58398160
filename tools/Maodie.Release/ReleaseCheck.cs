/*
 * Unpacks a built archive into a scratch folder, starts the game from it twice and returns what
 * went wrong as a list of texts. Run drives the check: Unpack fills the folder, Start runs the
 * executable once for its version and once headless, and LogFaults then reads the log the second
 * run left in the data folder, so it has to come last. Faults are gathered instead of thrown, so
 * one call can report several. WithoutDotnet strips the environment of each process before it
 * starts.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace Maodie.Release;

/// <summary>
/// Starts a release the way a player does: unpacked into an empty folder, run from another folder, with a
/// fresh data folder and no .NET of the machine's within reach (no DOTNET_ROOT, no dotnet on PATH). The
/// game runs headless for a few hundred frames; its exit code and its log must show a clean start and end.
/// </summary>
internal static class ReleaseCheck
{
    /// <summary>
    /// Used both for the --frames argument and for the last log line LogFaults expects, so the two
    /// cannot drift apart.
    /// </summary>
    public const int Frames = 300;
    /// <summary>
    /// Applies to each start separately, so the two starts of one check can wait up to four minutes
    /// together.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>The faults found; empty when the release starts and ends cleanly.</summary>
    public static List<string> Run(string archive, ReleaseTarget target, string version, TextWriter output)
    {
        var faults = new List<string>();
        var scratch = Directory.CreateTempSubdirectory("maodie-release-check-").FullName;
        try
        {
            var unpacked = Path.Combine(scratch, "unpacked");
            Unpack(archive, unpacked);
            // For version 1.2.0 on linux-x64 this is unpacked/Maodie-1.2.0-linux-x64; the
            // archive's top folder must have exactly that name or the executable is not found.
            var game = Path.Combine(unpacked, target.FolderName(version));
            if (target.Layout == ReleaseLayout.MacOS)
            {
                game = Path.Combine(game, "Maodie.app", "Contents", "MacOS");
            }

            var executable = Path.Combine(game, target.ExecutableName);
            var elsewhere = Directory.CreateDirectory(Path.Combine(scratch, "elsewhere")).FullName;
            // Only the path is made here, not the folder, so the headless run begins with no data
            // folder at all.
            var data = Path.Combine(scratch, "data");

            // Start returns standard output followed by standard error, so anything written to
            // either besides the version makes this comparison fail. Trimming drops the line end.
            var (versionCode, versionText) = Start(executable, elsewhere, ["--version"]);
            if (versionCode != 0 || versionText.Trim() != version)
            {
                faults.Add($"--version gave \"{versionText.Trim()}\" (exit code {versionCode}), not {version}");
            }

            var (code, printed) = Start(executable, elsewhere, ["--headless", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data]);
            if (code != 0)
            {
                faults.Add($"the headless run ended with exit code {code}:\n{printed}");
            }

            // Runs even after a bad exit code, so the log's faults join the others. AddRange walks
            // the lazy iterator here, while the log still exists; the finally block deletes it.
            faults.AddRange(LogFaults(Path.Combine(data, "maodie.log"), version));
            output.WriteLine(faults.Count == 0
                ? $"{Path.GetFileName(archive)}: unpacked into an empty folder, started from another with a fresh data folder and no dotnet in reach, ran {Frames} frames and ended cleanly"
                : $"{Path.GetFileName(archive)}: {faults.Count} faults");
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }

        return faults;
    }

    /// <summary>What is wrong with a headless run's log: it must begin with the version and end with the frames run, with no error between.</summary>
    public static IEnumerable<string> LogFaults(string logFile, string version)
    {
        if (!File.Exists(logFile))
        {
            yield return "the game wrote no log at " + logFile;
            yield break;
        }

        var lines = File.ReadAllLines(logFile);
        // An empty log gives two faults, one here and one from the last-line test, and both guard
        // the index with the length.
        if (lines.Length == 0 || !lines[0].Contains($"耄耋 {version}", StringComparison.Ordinal) || !lines[0].Contains("starting", StringComparison.Ordinal))
        {
            yield return $"the log's first line does not name the game's start and version {version}: {(lines.Length > 0 ? lines[0] : "(empty log)")}";
        }

        foreach (var line in lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)))
        {
            yield return "the log has an error: " + line;
        }

        // The whole line must match, so a single line logged after the closing message is a fault
        // even when the run itself finished.
        if (lines.Length == 0 || lines[^1] != $"[info] Headless run finished after {Frames} frames.")
        {
            yield return $"the log does not end with the {Frames} frames run: {(lines.Length > 0 ? lines[^1] : "(empty log)")}";
        }
    }

    private static void Unpack(string archive, string into)
    {
        Directory.CreateDirectory(into);
        if (archive.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var file = File.OpenRead(archive);
            using var gzip = new GZipStream(file, CompressionMode.Decompress);
            // Extraction from a tar restores the stored Unix file modes, which the executable
            // needs in order to start. With overwriting off, an entry that meets an existing file
            // throws.
            TarFile.ExtractToDirectory(gzip, into, overwriteFiles: false);
        }
        else
        {
            ZipFile.ExtractToDirectory(archive, into);
        }
    }

    private static (int Code, string Printed) Start(string executable, string workingDirectory, IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo(executable, args)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Must come before Process.Start: the dictionary begins as a copy of this process's
        // environment and is handed over at the start.
        WithoutDotnet(start.Environment);
        using var process = Process.Start(start) ?? throw new ReleaseException("the released game could not be started: " + executable);
        // Both streams are drained while the process runs. Read one after the other, a full pipe
        // on the second could block the game until the limit ran out.
        var errors = process.StandardError.ReadToEndAsync();
        var printed = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            // Child processes are ended too. The code -1 counts as a failure in Run, and the
            // message replaces whatever was printed.
            process.Kill(entireProcessTree: true);
            return (-1, $"stopped after {Limit.TotalSeconds:F0} s");
        }

        return (process.ExitCode, printed.Result + errors.Result);
    }

    /// <summary>The environment of a player's machine: nothing that points at a .NET installation.</summary>
    public static void WithoutDotnet(IDictionary<string, string?> environment)
    {
        // ToList takes a snapshot of the names, since entries are removed during the loop.
        foreach (var name in environment.Keys.ToList())
        {
            if (name.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase) || name.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)
                || name.Equals("MAODIE_DATA_DIR", StringComparison.Ordinal))
            {
                environment.Remove(name);
            }
        }

        if (environment.TryGetValue("PATH", out var path) && path is not null)
        {
            // A folder holding dotnet is dropped whole, with every other tool in it; empty entries
            // go too. With dotnet in /opt/net, "/usr/bin::/opt/net" becomes "/usr/bin".
            environment["PATH"] = string.Join(Path.PathSeparator, path.Split(Path.PathSeparator)
                .Where(folder => folder.Length > 0 && !File.Exists(Path.Combine(folder, "dotnet")) && !File.Exists(Path.Combine(folder, "dotnet.exe"))));
        }
    }
}
