/*
 * Turns one argument list into one build step and an exit code. Run picks the step from the first
 * argument and the number of arguments; the step hands the real work to TableExport, a generator
 * or BundlePacker, then writes a summary to the output writer. Missing folders, table diagnostics
 * and unusable arguments go to the error writer and come back as non-zero codes. Only Bundles
 * catches exceptions, and only InvalidDataException, so an I/O failure in any step reaches the
 * caller.
 */
using Maodie.ContentBuild.Tables;
using Maodie.Engine.Content;
using Maodie.Generators.Art;
using Maodie.Generators.Sound;

namespace Maodie.ContentBuild;

/// <summary>The command line of the content build.</summary>
public static class ContentBuildCommand
{
    public const int Success = 0;
    /// <summary>
    /// Also the code for a source folder that does not exist.
    /// </summary>
    public const int ContentErrors = 1;
    public const int UsageError = 2;

    public const string Usage = "usage: Maodie.ContentBuild tables <csvFolder> <outFolder> | art <outFolder> | icons <outFolder> | sound <outFolder> | bundles [--platform Linux|Windows|MacOS|Android] <sourceFolder> <outFolder> [<moreSourceFolders>...]";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // Patterns without ".." fix the argument count, so "art" with two folders falls through to
        // the usage text. Skip jumps over what the pattern already named: "bundles a out b" skips
        // 3 and packs a and b, while the --platform form skips 5. The guard keeps "bundles
        // --platform Linux" from being read as a source folder "--platform" with output "Linux".
        return args switch
        {
            ["tables", var csvFolder, var outFolder] => Tables(csvFolder, outFolder, output, errors),
            ["art", var outFolder] => Art(outFolder, output),
            ["icons", var outFolder] => Icons(outFolder, output),
            ["sound", var outFolder] => Sound(outFolder, output),
            ["bundles", "--platform", var platform, var sourceFolder, var outFolder, ..] => Bundles([sourceFolder, .. args.Skip(5)], outFolder, platform, output, errors),
            ["bundles", var sourceFolder, var outFolder, ..] when !sourceFolder.StartsWith("--", StringComparison.Ordinal) => Bundles([sourceFolder, .. args.Skip(3)], outFolder, null, output, errors),
            _ => PrintUsage(errors),
        };
    }

    private static int PrintUsage(TextWriter errors)
    {
        errors.WriteLine(Usage);
        return UsageError;
    }

    private static int Tables(string csvFolder, string outFolder, TextWriter output, TextWriter errors)
    {
        if (!Directory.Exists(csvFolder))
        {
            errors.WriteLine($"{csvFolder}: folder not found");
            return ContentErrors;
        }

        var result = TableExport.Run(csvFolder, outFolder);
        foreach (var diagnostic in result.Diagnostics)
        {
            errors.WriteLine(diagnostic.ToString());
        }

        foreach (var written in result.Written)
        {
            output.WriteLine($"{written.Path}: {written.Rows} rows");
        }

        // A single diagnostic makes the whole run fail, hence the summary line and the exit code
        // both hang on the count.
        if (result.Diagnostics.Count > 0)
        {
            output.WriteLine($"{outFolder}: no table written, the files there are left as they were ({result.Diagnostics.Count} errors)");
        }

        return result.Diagnostics.Count == 0 ? Success : ContentErrors;
    }

    private static int Art(string outFolder, TextWriter output)
    {
        ArtGenerator.Generate(outFolder);
        output.WriteLine($"{outFolder}: pictures written");
        return Success;
    }

    /// <summary>The application icons of the releases (and of the Windows executable).</summary>
    private static int Icons(string outFolder, TextWriter output)
    {
        AppIcons.Write(outFolder);
        output.WriteLine($"{outFolder}: {AppIcons.WindowsFile}, {AppIcons.AppleFile} and {AppIcons.LinuxFile} written");
        return Success;
    }

    private static int Sound(string outFolder, TextWriter output)
    {
        SoundGenerator.Generate(outFolder);
        output.WriteLine($"{outFolder}: sounds and music written");
        return Success;
    }

    /// <summary>
    /// Packs the bundle sources of one or more folders (hand-written and generated); a bundle folder of
    /// the same name in a later folder adds to, and where names meet replaces, the earlier one.
    /// </summary>
    private static int Bundles(IReadOnlyList<string> sourceFolders, string outFolder, string? platform, TextWriter output, TextWriter errors)
    {
        // The comparison is ordinal, so case counts. A null platform, from the form without the
        // option, skips the check and is passed on to the packer as null.
        if (platform is not null && !BundleFolder.MainBundleNames.Contains(platform, StringComparer.Ordinal))
        {
            errors.WriteLine($"--platform: no platform is called '{platform}'; the platforms are {string.Join(", ", BundleFolder.MainBundleNames)}");
            return UsageError;
        }

        // Every folder is checked before anything is copied or packed, so a mistyped one leaves
        // the output folder untouched.
        foreach (var folder in sourceFolders)
        {
            if (!Directory.Exists(folder))
            {
                errors.WriteLine($"{folder}: folder not found");
                return ContentErrors;
            }
        }

        // A single source is packed where it lies. Several are first merged into a temporary
        // folder, whose random name keeps parallel runs apart.
        var staging = sourceFolders.Count == 1 ? null : Path.Combine(Path.GetTempPath(), "maodie-bundles-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (staging is not null)
            {
                // Argument order decides the result: each copy overwrites files of the same
                // relative path from earlier folders.
                foreach (var folder in sourceFolders)
                {
                    CopyTree(folder, staging);
                }
            }

            var manifest = BundlePacker.Pack(staging ?? sourceFolders[0], outFolder, platform);
            output.WriteLine($"{outFolder}: {manifest.Bundles.Count} bundles");
            return Success;
        }
        catch (InvalidDataException e)
        {
            errors.WriteLine(e.Message);
            return ContentErrors;
        }
        finally
        {
            // CopyTree creates the staging folder only with its first file, so sources without
            // files leave nothing to delete.
            if (staging is not null && Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    private static void CopyTree(string from, string to)
    {
        // Only files are walked, so empty folders are not carried over.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create missing folders; CreateDirectory does nothing when the
            // folder is already there.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
