/*
 * Times saving and loading unit lists in two ways: through the data manager with files in a temp
 * folder, and in memory with the game's save format beside BinaryFormatter. Both classes take
 * their lists from SampleUnits.Make, which gives the same records for the same count, so results
 * can be compared between runs.
 */
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Storage;
using Maodie.Game.ExcelData;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.ExcelData.Schema;

namespace Maodie.Benchmarks;

internal static class SampleUnits
{
    public static List<T_Role> Make(int count)
    {
        var list = new List<T_Role>();
        for (var i = 0; i < count; i++)
        {
            // Most numbers follow the index, so the records differ: unit 10 gets id "110", f_bzlx
            // 1, f_bzxl 110 and f_bzgj 30. The id is formatted with the invariant culture so that
            // it does not depend on the machine.
            list.Add(new T_Role
            {
                f_bzid = (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                f_bzmc = "耄耋" + i,
                f_bzlx = i % 9,
                f_bzxl = 100 + i,
                f_bzgj = 20 + i,
                f_bzfy = 5,
                f_bzys = 1.5f,
                f_bzgjjg = 0.8f,
                f_bzgjjl = 3f,
                f_bzqd = 1,
                f_bzshj = 10,
                f_bl1 = 1f,
                f_bzjy = 5,
                f_num = i,
                f_miaoshu = "一只会打架的猫，编号" + i,
                f_jineng = "挠",
            });
        }

        return list;
    }
}

/// <summary>The unit collection saved on entering a level and read at start-up, through the real files.</summary>
[MemoryDiagnoser]
public class SaveFileBenchmarks
{
    private HeadlessHost host = null!;
    private string folder = null!;
    private List<T_Role> units = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        folder = Path.Combine(Path.GetTempPath(), "maodie-bench", Guid.NewGuid().ToString("N"));
        host = new HeadlessHost { Folders = new DataFolders(folder, folder, Path.Combine(folder, "config")) };
        units = SampleUnits.Make(12);
        // Load needs a file to read even when Save has not been run, because each benchmark gets
        // its own setup.
        BinaryDataMgr.Instance.Save(units, "playerMaodieList");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "save 12 units")]
    public void Save() => BinaryDataMgr.Instance.Save(units, "playerMaodieList");

    [Benchmark(Description = "load 12 units")]
    public List<T_Role>? Load() => BinaryDataMgr.Instance.Load<List<T_Role>>("playerMaodieList");
}

/// <summary>Writing and reading back 1,000 units in memory: our format against the common formatter.</summary>
[MemoryDiagnoser]
public class SaveFormatBenchmarks
{
    /// <summary>
    /// Filled once and only read by the two benchmarks, so both formats write the same 1,000
    /// records.
    /// </summary>
    private List<T_Role> units = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The benchmark process is generated, so the project's opt-in does not reach it.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        units = SampleUnits.Make(1000);
    }

    [Benchmark(Description = "ours: write + read 1,000 units")]
    public object Ours() => SaveFileFormat.Game.Read(SaveFileFormat.Game.Write(units));

#pragma warning disable SYSLIB0011 // the common formatter is only the yardstick here
    /// <summary>
    /// As the baseline this is the 1.00 against which the ratio of Ours is reported.
    /// </summary>
    [Benchmark(Baseline = true, Description = "common formatter: write + read 1,000 units")]
    public object Common()
    {
        using var stream = new MemoryStream();
        var formatter = new BinaryFormatter();
        formatter.Serialize(stream, units);
        // Serialize leaves the position at the end of the stream, where Deserialize would find
        // nothing to read.
        stream.Position = 0;
        return formatter.Deserialize(stream);
    }
#pragma warning restore SYSLIB0011
}
