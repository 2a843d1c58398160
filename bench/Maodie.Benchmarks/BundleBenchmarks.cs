/*
 * Times opening packed bundles and loading their templates from disk. Setup writes template JSON
 * files into one folder per bundle under a temp folder, packs them once, and keeps the
 * BundleFolder that the benchmark reads from. Writing and packing therefore stay outside the
 * measurement, while each call opens every bundle again.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Maodie.Engine.Content;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Scene;
using Maodie.Game;

namespace Maodie.Benchmarks;

/// <summary>
/// Opening ten bundle files of twenty templates each and reading every template, about the size of
/// all of the game's bundles together; the target for the whole set is 100 ms.
/// </summary>
[MemoryDiagnoser]
public class BundleBenchmarks
{
    private const int BundleCount = 10;
    private const int TemplatesPerBundle = 20;

    private HeadlessHost host = null!;
    private string folder = "";
    private BundleFolder bundles = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost();
        GameStart.Install(host.Folders);
        // The fresh Guid keeps runs from sharing a folder, so Cleanup can delete the whole tree.
        folder = Path.Combine(Path.GetTempPath(), "maodie-bench-bundles-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(folder, "content");
        for (var b = 0; b < BundleCount; b++)
        {
            var dir = Directory.CreateDirectory(Path.Combine(content, "bundle" + b.ToString(CultureInfo.InvariantCulture))).FullName;
            for (var t = 0; t < TemplatesPerBundle; t++)
            {
                File.WriteAllText(Path.Combine(dir, $"单位{t}.template.json"), TemplateText(t));
            }
        }

        // The packed output sits beside the content folder, not inside it, so it is not among the
        // sources being packed.
        bundles = new BundleFolder(Path.Combine(folder, "out"));
        BundlePacker.Pack(content, bundles.Root);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "open 10 bundles and read their 200 templates")]
    public int OpenAndReadAll()
    {
        var count = 0;
        for (var b = 0; b < BundleCount; b++)
        {
            var bundle = bundles.Open("bundle" + b.ToString(CultureInfo.InvariantCulture))!;
            foreach (var name in bundle.AssetNames)
            {
                // A template that fails to load as null adds nothing, so a full pass returns 10 *
                // 20 = 200.
                count += bundle.Load<Template>(name) is null ? 0 : 1;
            }
        }

        return count;
    }

    /// <summary>
    /// With two dollar signs only double braces insert a value, which leaves the single braces of
    /// the JSON as text. For n = 3 the position is [3, 0] and maxNum is 8.
    /// </summary>
    private static string TemplateText(int n) => $$"""
        {
          "tag": "Player",
          "position": [{{n}}, 0],
          "components": [ { "kind": "PoolObj", "fields": { "maxNum": {{n + 5}} } } ],
          "children": [
            { "name": "血条父物体", "position": [0, 1.2],
              "children": [ { "name": "血条", "scale": [1.5, 0.2] }, { "name": "血条底" } ] },
            { "name": "影子", "position": [0, -0.5], "scale": [1, 0.3] },
            { "name": "攻击点", "position": [0.6, 0.1] }
          ]
        }
        """;
}
