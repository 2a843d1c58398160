/*
 * Turns the command line into a list of platforms, builds an archive for each and returns an exit
 * code. Run settles all arguments before it looks for the repository root or builds anything, so a
 * mistyped platform leaves no partial output. In check mode the list holds just this machine's
 * platform, and the archive from ReleaseBuilder goes on to ReleaseCheck along with the builder's
 * version.
 */
using System.Runtime.InteropServices;

namespace Maodie.Release;

/// <summary>The command line of the release tool.</summary>
public static class ReleaseCommand
{
    public const int Success = 0;
    /// <summary>
    /// Returned for a machine with no release, a ReleaseException or faults found by the check;
    /// wrong arguments give UsageError instead.
    /// </summary>
    public const int Failed = 1;
    public const int UsageError = 2;

    public const string Usage = """
        usage: Maodie.Release [--out DIR] [RID ...]   make the releases (default: every platform) into DIR (default: artifacts/releases)
               Maodie.Release check [--out DIR]       make this machine's release, then start it as a player would and check its log
        platforms: linux-x64, win-x64, osx-arm64, osx-x64
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // The word counts only as the first argument; later on it is looked up as a platform and
        // refused.
        var check = args.Count > 0 && args[0] == "check";
        var rest = args.Skip(check ? 1 : 0).ToList();
        string? outFolder = null;
        if (rest.IndexOf("--out") is var at and >= 0)
        {
            // A following option is not taken as the folder, so "--out --out" is a usage error.
            if (at + 1 >= rest.Count || rest[at + 1].StartsWith("--", StringComparison.Ordinal))
            {
                return PrintUsage(errors, "--out needs a folder");
            }

            outFolder = rest[at + 1];
            // Option and folder both go, leaving only platform names. A second --out would stay
            // behind and be refused as a platform or, with check, as an extra argument.
            rest.RemoveRange(at, 2);
        }

        var targets = new List<ReleaseTarget>();
        if (check)
        {
            if (rest.Count > 0)
            {
                return PrintUsage(errors, "check makes this machine's release only");
            }

            // Find compares the whole identifier, so a machine reporting win-arm64 gets no match
            // and ends with Failed.
            var own = ReleaseTarget.Find(RuntimeInformation.RuntimeIdentifier);
            if (own is null)
            {
                errors.WriteLine($"no release is made for this machine's platform ({RuntimeInformation.RuntimeIdentifier})");
                return Failed;
            }

            targets.Add(own);
        }
        else
        {
            foreach (var rid in rest)
            {
                if (ReleaseTarget.Find(rid) is not { } target)
                {
                    return PrintUsage(errors, "unknown platform " + rid);
                }

                targets.Add(target);
            }

            // No platform named means every one in ReleaseTarget.All.
            if (targets.Count == 0)
            {
                targets.AddRange(ReleaseTarget.All);
            }
        }

        var root = RepositoryRoot();
        // A given relative folder is resolved against the current directory, while the default
        // lies under the repository root.
        var into = Path.GetFullPath(outFolder ?? Path.Combine(root, "artifacts", "releases"));
        Directory.CreateDirectory(into);
        var builder = new ReleaseBuilder(root, into, output);
        try
        {
            foreach (var target in targets)
            {
                var archive = builder.Build(target);
                if (check)
                {
                    var faults = ReleaseCheck.Run(archive, target, builder.Version, output);
                    foreach (var fault in faults)
                    {
                        errors.WriteLine(fault);
                    }

                    if (faults.Count > 0)
                    {
                        return Failed;
                    }
                }
            }
        }
        catch (ReleaseException e)
        {
            // Covers the build and also a game process that could not be started in the check;
            // other exception types pass through to the caller.
            errors.WriteLine(e.Message);
            return Failed;
        }

        return Success;
    }

    private static int PrintUsage(TextWriter errors, string problem)
    {
        errors.WriteLine(problem);
        errors.WriteLine(Usage);
        return UsageError;
    }

    private static string RepositoryRoot()
    {
        // The current directory and its parents are tried first, then those of the tool's own
        // folder, so the tool also works when started from outside the repository. The nearest
        // folder holding Maodie.slnx wins.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Maodie.slnx")))
                {
                    return dir.FullName;
                }
            }
        }

        throw new InvalidOperationException("the release tool runs inside the repository (no Maodie.slnx above " + Environment.CurrentDirectory + ")");
    }
}
