/*
 * Times the art generator twice, once building the atlases and once also writing them to a temp
 * folder that is deleted at the end.
 */
using BenchmarkDotNet.Attributes;
using Maodie.Generators.Art;

namespace Maodie.Benchmarks;

/// <summary>Drawing and packing the whole picture set, and writing it out as PNG files.</summary>
[MemoryDiagnoser]
public class ArtBenchmarks
{
    private string folder = null!;

    [GlobalSetup]
    public void Setup() => folder = Path.Combine(Path.GetTempPath(), "maodie-art-bench");

    [GlobalCleanup]
    public void Cleanup()
    {
        // Directory.Delete throws on a missing folder, and nothing in this class creates it before
        // Generate runs.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Benchmark(Description = "draw and pack every atlas")]
    public int Build() => ArtGenerator.Build().Count;

    [Benchmark(Description = "draw, pack and write every atlas")]
    public void Generate() => ArtGenerator.Generate(folder);
}
