/*
 * Times opening the game's real bundles, with and without decoding their assets. Setup copies two
 * source trees into one staging folder, packs that, and keeps the bundle names the packer reports.
 * Both benchmarks walk those names, so they open just what was packed, and packing itself is not
 * measured.
 */
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Maodie.Engine.Audio;
using Maodie.Engine.Content;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Game;

namespace Maodie.Benchmarks;

/// <summary>
/// The game's own bundles, packed afresh from the generated and hand-written sources: opening all of
/// them (what start-up and a scene change pay), and opening them and decoding every asset.
/// </summary>
[MemoryDiagnoser]
public class ShippedBundleBenchmarks
{
    private HeadlessHost host = null!;
    private string folder = "";
    private BundleFolder bundles = null!;
    private string[] names = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost();
        GameStart.Install(host.Folders);
        WavDecoder.Register();
        folder = Path.Combine(Path.GetTempPath(), "maodie-bench-shipped-" + Guid.NewGuid().ToString("N"));
        var staging = Path.Combine(folder, "sources");
        // Both trees must exist, since EnumerateFiles throws on a missing folder; the second is
        // generated output, so it has to be produced before this runs.
        foreach (var source in new[] { Path.Combine(RepoRoot(), "content", "bundles"), Path.Combine(RepoRoot(), "artifacts", "content", "BundleSources") })
        {
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(staging, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // Files keep their relative path, so where both trees hold the same one, the copy
                // from artifacts replaces the one from content.
                File.Copy(file, target, overwrite: true);
            }
        }

        bundles = new BundleFolder(Path.Combine(folder, "out"));
        names = [.. BundlePacker.Pack(staging, bundles.Root).Bundles];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "open every bundle of the game")]
    public int OpenAll()
    {
        var count = 0;
        foreach (var name in names)
        {
            count += bundles.Open(name)!.AssetNames.Count;
        }

        return count;
    }

    [Benchmark(Description = "open every bundle of the game and decode every asset")]
    public int OpenAndDecodeAll()
    {
        var count = 0;
        foreach (var name in names)
        {
            var bundle = bundles.Open(name)!;
            foreach (var asset in bundle.AssetNames)
            {
                // Assets that load as null are left out, so a total below OpenAll's shows that
                // some did not decode.
                count += bundle.Load(asset) is null ? 0 : 1;
            }
        }

        return count;
    }

    /// <summary>
    /// The compiler fills in this source file's path, so callers must pass no argument and the
    /// source tree must still be where it was built. Two levels up from bench/Maodie.Benchmarks is
    /// the root.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));
}
