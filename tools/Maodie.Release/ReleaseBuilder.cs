/*
 * Turns the game's source project into one packed archive per target platform. Build drives the
 * work in a fixed order: clear the target's staging folder, run dotnet publish into it, lay out
 * the player's folder from the result, then have ReleaseArchive pack that folder. LayOut also
 * checks the publish and returns the paths that must carry executable bits, which the packing step
 * needs. A failed publish, missing icons or an unexpected set of bundles ends the run with a
 * ReleaseException before an archive is written.
 */
using System.Diagnostics;
using System.Text.Json;
using Maodie.Engine.Content;
using Maodie.Engine.Diagnostics;
using Maodie.Generators.Art;

namespace Maodie.Release;

/// <summary>
/// Makes one platform's release: publishes the game for it (src/Maodie, whose project file says how a
/// release is published), lays out the folder a player unpacks and packs it into the archive.
/// </summary>
internal sealed class ReleaseBuilder(string repositoryRoot, string outFolder, TextWriter output)
{
    public const string GameProject = "src/Maodie/Maodie.csproj";

    /// <summary>
    /// Goes into the folder name, the archive name and the filled templates, so all three agree
    /// within one release.
    /// </summary>
    public string Version { get; } = BuildVersion.Number;

    private string ReleaseFiles => Path.Combine(repositoryRoot, "tools", "Maodie.Release", "Files");

    /// <summary>Publishes, lays out and packs <paramref name="target"/>; the archive's path.</summary>
    public string Build(ReleaseTarget target)
    {
        // Staging is kept apart by runtime identifier, so building one platform leaves another's
        // staged files alone.
        var staging = Path.Combine(outFolder, "staging", target.RuntimeIdentifier);
        if (Directory.Exists(staging))
        {
            // Leftovers would be packed along with the new files, and the copies below do not
            // overwrite, so a second run would stop at the first file already there.
            Directory.Delete(staging, recursive: true);
        }

        var published = Path.Combine(staging, "publish");
        Publish(target, published);

        var folder = Path.Combine(staging, target.FolderName(Version));
        var executables = LayOut(target, published, folder);
        var archive = Path.Combine(outFolder, target.FolderName(Version) + target.ArchiveExtension);
        ReleaseArchive.Write(folder, archive, executables);
        // Sizes are decimal megabytes: 52,340,000 bytes print as 52.3 MB in a culture with a
        // decimal point.
        output.WriteLine($"{archive}: {new FileInfo(archive).Length / 1_000_000.0:F1} MB ({FolderSize(folder) / 1_000_000.0:F1} MB unpacked)");
        return archive;
    }

    private void Publish(ReleaseTarget target, string into)
    {
        output.WriteLine($"publishing for {target.RuntimeIdentifier} …");
        var start = new ProcessStartInfo(Dotnet(), ["publish", Path.Combine(repositoryRoot, GameProject), "-c", "Release", "-r", target.RuntimeIdentifier, "-o", into, "-nologo"])
        {
            WorkingDirectory = repositoryRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet publish could not be started");
        // Both streams are redirected into pipes of limited size. Errors are drained in the
        // background while the log is read to its end; reading one after the other could leave
        // dotnet blocked on the full pipe and this process waiting for it forever.
        var errors = process.StandardError.ReadToEndAsync();
        var log = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new ReleaseException($"dotnet publish for {target.RuntimeIdentifier} failed (exit code {process.ExitCode}):\n{log}\n{errors.Result}");
        }
    }

    /// <summary>Fills <paramref name="folder"/> with what the player gets; the executables by their path inside it.</summary>
    private HashSet<string> LayOut(ReleaseTarget target, string published, string folder)
    {
        var icons = Path.Combine(repositoryRoot, "artifacts", "content", "AppIcon");
        // Tested before the layout is chosen, so a target that copies no icon stops here too when
        // the icon is missing.
        if (!File.Exists(Path.Combine(icons, AppIcons.AppleFile)))
        {
            throw new ReleaseException($"the application icons are missing from {icons}; the content build draws them (dotnet build {GameProject})");
        }

        // Paths are relative to the release folder, with "/" on every system and exact case,
        // because ReleaseArchive looks each file up in that form.
        var executables = new HashSet<string>(StringComparer.Ordinal);
        string game;
        switch (target.Layout)
        {
            case ReleaseLayout.MacOS:
            {
                var contents = Path.Combine(folder, "Maodie.app", "Contents");
                game = Path.Combine(contents, "MacOS");
                // Also creates Contents on the way to Contents/MacOS, which the Info.plist written
                // below relies on.
                CopyTree(published, game);
                Directory.CreateDirectory(Path.Combine(contents, "Resources"));
                File.Copy(Path.Combine(icons, AppIcons.AppleFile), Path.Combine(contents, "Resources", AppIcons.AppleFile));
                WriteText(Path.Combine(contents, "Info.plist"), Fill("Info.plist"), windows: false);
                executables.Add("Maodie.app/Contents/MacOS/" + target.ExecutableName);
                // The set is only consulted for files found in the folder, so a name without a
                // file adds nothing to the archive.
                executables.Add("Maodie.app/Contents/MacOS/createdump");
                break;
            }

            case ReleaseLayout.Linux:
                game = folder;
                CopyTree(published, game);
                File.Copy(Path.Combine(icons, AppIcons.LinuxFile), Path.Combine(folder, AppIcons.LinuxFile));
                WriteText(Path.Combine(folder, "maodie.desktop"), File.ReadAllText(Path.Combine(ReleaseFiles, "maodie.desktop")), windows: false);
                executables.Add(target.ExecutableName);
                executables.Add("createdump");
                break;

            // Every other layout ships the publish as it is and leaves the set empty.
            default:
                game = folder;
                CopyTree(published, game);
                break;
        }

        // game is wherever the layout put the published files, so one check serves both the nested
        // app bundle and the flat folders.
        if (!File.Exists(Path.Combine(game, target.ExecutableName)) || !Directory.Exists(Path.Combine(game, "Data")))
        {
            throw new ReleaseException($"the publish for {target.RuntimeIdentifier} has no {target.ExecutableName} or no Data folder");
        }

        // The bundles' manifest is in the main bundle named for the platform; packed for another, the game would load its bundles without their dependencies.
        var bundles = Directory.GetFiles(Path.Combine(game, "Data", "Bundles"), "*.bundle").Select(Path.GetFileNameWithoutExtension).ToList();
        // Other bundles may sit beside the main one, so only known main names are counted. Exactly
        // one must remain and be the target's: none, two, or another platform's single one all
        // fail.
        var mains = bundles.Where(b => BundleFolder.MainBundleNames.Contains(b)).ToList();
        if (mains.Count != 1 || mains[0] != target.MainBundle)
        {
            throw new ReleaseException($"the publish for {target.RuntimeIdentifier} holds the main bundles [{string.Join(", ", mains)}], not just {target.MainBundle}");
        }

        // Written at the top of the folder, which on macOS is beside Maodie.app and not inside it.
        WriteText(Path.Combine(folder, "README.txt"), Fill("README.txt"), windows: target.Layout == ReleaseLayout.Windows);
        CopyLicences(published, Path.Combine(folder, "licenses"));
        return executables;
    }

    /// <summary>The licences of what ships: the fonts', the libraries' and the runtime's with its notices.</summary>
    private void CopyLicences(string published, string into)
    {
        // All licences land in one flat folder without overwriting, so two sources sharing a file
        // name make the copy throw.
        Directory.CreateDirectory(into);
        foreach (var file in Directory.GetFiles(Path.Combine(repositoryRoot, "content", "licenses")))
        {
            File.Copy(file, Path.Combine(into, Path.GetFileName(file)));
        }

        foreach (var file in Directory.GetFiles(Path.Combine(repositoryRoot, "content", "fonts"), "*.LICENSE.txt"))
        {
            File.Copy(file, Path.Combine(into, Path.GetFileName(file)));
        }

        var runtimePack = RuntimePackFolder(published);
        File.Copy(Path.Combine(runtimePack, "LICENSE.TXT"), Path.Combine(into, "dotnet.LICENSE.txt"));
        File.Copy(Path.Combine(runtimePack, "THIRD-PARTY-NOTICES.TXT"), Path.Combine(into, "dotnet.THIRD-PARTY-NOTICES.txt"));
    }

    /// <summary>The runtime pack the publish took the runtime from, named in its dependency file.</summary>
    private static string RuntimePackFolder(string published)
    {
        using var deps = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(published, "Maodie.deps.json")));
        var pack = deps.RootElement.GetProperty("libraries").EnumerateObject()
            .Select(l => l.Name)
            .FirstOrDefault(n => n.StartsWith("runtimepack.Microsoft.NETCore.App.Runtime.", StringComparison.Ordinal))
            ?? throw new ReleaseException("the publish names no runtime pack; is it self-contained?");
        // "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/1.2.3" splits at the slash into the
        // package name, without its "runtimepack." prefix, and "1.2.3". NuGet stores package
        // folders in lower case, which matters on case-sensitive file systems.
        var (name, version) = (pack["runtimepack.".Length..pack.IndexOf('/')], pack[(pack.IndexOf('/') + 1)..]);
        var folder = Path.Combine(NuGetPackages(), name.ToLowerInvariant(), version);
        return Directory.Exists(folder) ? folder : throw new ReleaseException("the runtime pack is not in the NuGet folder: " + folder);
    }

    /// <summary>
    /// An empty NUGET_PACKAGES counts as unset and falls back to the default folder under the
    /// user's profile.
    /// </summary>
    private static string NuGetPackages() =>
        Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } folder
            ? folder
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");

    private string Fill(string template) =>
        File.ReadAllText(Path.Combine(ReleaseFiles, template)).Replace("@VERSION@", Version, StringComparison.Ordinal);

    private static void WriteText(string path, string text, bool windows)
    {
        // Normalises whatever endings the template was checked out with, so the result does not
        // depend on the building machine. The encoding writes UTF-8 without a byte order mark.
        text = text.ReplaceLineEndings(windows ? "\r\n" : "\n");
        File.WriteAllText(path, text, new System.Text.UTF8Encoding(false));
    }

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them; this also keeps empty ones.
        foreach (var directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, directory)));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    public static long FolderSize(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

    /// <summary>The dotnet that runs this tool, so a release is made with the same SDK.</summary>
    public static string Dotnet() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}

/// <summary>A release that cannot be made, with the reason.</summary>
internal sealed class ReleaseException(string message) : Exception(message);
