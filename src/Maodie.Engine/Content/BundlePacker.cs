using System.IO.Compression;
using System.Text.Json;
using Maodie.Engine.Storage;

namespace Maodie.Engine.Content;

/// <summary>
/// Packs content into bundle files. The content folder holds one sub-folder per bundle and an optional
/// "dependencies.json" (<c>{"ui":["uiitem"]}</c>, each bundle with the bundles it needs directly); every
/// file of a sub-folder becomes an entry of that bundle's archive. The output is reproducible: entries
/// in name order with a fixed time stamp.
/// </summary>
public static class BundlePacker
{
    public const string DependenciesFile = "dependencies.json";

    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Writes every bundle of <paramref name="contentFolder"/> and the main bundle with the manifest into
    /// <paramref name="outFolder"/>. The main bundle is named for the platform the bundles are for,
    /// <paramref name="mainBundleName"/> (one of <see cref="BundleFolder.MainBundleNames"/>; this one's when
    /// null), which is not this one when a build packs them for another; a main bundle of another platform
    /// left in the folder by an earlier pack is removed.
    /// </summary>
    /// <exception cref="InvalidDataException">The dependencies file is malformed or names a bundle that does not exist.</exception>
    public static BundleManifest Pack(string contentFolder, string outFolder, string? mainBundleName = null)
    {
        mainBundleName ??= BundleFolder.MainBundleName;
        if (!BundleFolder.MainBundleNames.Contains(mainBundleName, StringComparer.Ordinal))
        {
            throw new ArgumentException($"no platform has the main bundle '{mainBundleName}'; the platforms' are {string.Join(", ", BundleFolder.MainBundleNames)}", nameof(mainBundleName));
        }

        var bundles = Directory.EnumerateDirectories(contentFolder)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Order(StringComparer.Ordinal)
            .ToList();
        if (bundles.FirstOrDefault(b => BundleFolder.MainBundleNames.Contains(b, StringComparer.Ordinal)) is { } taken)
        {
            throw new InvalidDataException($"a bundle may not be called '{taken}', a platform's main bundle's name");
        }

        var needs = ReadDependencies(contentFolder, bundles);
        Directory.CreateDirectory(outFolder);
        foreach (var bundle in bundles)
        {
            var folder = Path.Combine(contentFolder, bundle);
            var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Select(f => (Entry: Path.GetRelativePath(folder, f).Replace('\\', '/'), File: f))
                .OrderBy(e => e.Entry, StringComparer.Ordinal)
                .Select(e => (e.Entry, File.ReadAllBytes(e.File)));
            WriteArchive(Path.Combine(outFolder, bundle + BundleFolder.FileEnding), files);
        }

        var manifest = new BundleManifest(needs);
        WriteArchive(Path.Combine(outFolder, mainBundleName + BundleFolder.FileEnding), [(BundleManifest.FileName, manifest.ToJson())]);
        foreach (var other in BundleFolder.MainBundleNames.Where(n => n != mainBundleName))
        {
            File.Delete(Path.Combine(outFolder, other + BundleFolder.FileEnding));
        }

        return manifest;
    }

    /// <summary>Writes one bundle archive, whole (<see cref="SafeFile"/>), so a reader never sees half of it.</summary>
    public static void WriteArchive(string path, IEnumerable<(string Entry, byte[] Bytes)> files) => SafeFile.Write(path, stream =>
    {
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var (name, bytes) in files)
        {
            // Pictures are compressed already and sound compresses poorly; storing them keeps loads quick.
            var level = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)
                ? CompressionLevel.NoCompression
                : CompressionLevel.Optimal;
            var entry = zip.CreateEntry(name, level);
            entry.LastWriteTime = EntryTime;
            using var output = entry.Open();
            output.Write(bytes);
        }
    });

    private static Dictionary<string, IReadOnlyList<string>> ReadDependencies(string contentFolder, List<string> bundles)
    {
        var needs = bundles.ToDictionary(b => b, IReadOnlyList<string> (_) => [], StringComparer.Ordinal);
        var file = Path.Combine(contentFolder, DependenciesFile);
        if (!File.Exists(file))
        {
            return needs;
        }

        Dictionary<string, string[]>? read;
        try
        {
            read = JsonSerializer.Deserialize<Dictionary<string, string[]>>(File.ReadAllBytes(file));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }

        foreach (var (bundle, list) in read ?? [])
        {
            if (!needs.ContainsKey(bundle))
            {
                throw new InvalidDataException($"{file}: no bundle folder '{bundle}'");
            }

            foreach (var need in list ?? [])
            {
                if (!needs.ContainsKey(need))
                {
                    throw new InvalidDataException($"{file}: bundle '{bundle}' needs '{need}', which has no folder");
                }
            }

            needs[bundle] = list ?? [];
        }

        return needs;
    }
}
