using Maodie.Engine.Diagnostics;
using Maodie.Simulator.Battles;
using Maodie.Simulator.Tables;

namespace Maodie.Simulator.Tests;

/// <summary>
/// Base of the simulator's tests: the shipped data folder beside the tests, a scratch folder of the test's own,
/// no console output. Every battle makes a fresh game of its own, as the simulator always does; the game's
/// singletons allow one at a time, so these tests run one after another.
/// </summary>
public abstract class SimulatorTest : IDisposable
{
    public static readonly string DataFolder = Path.Combine(AppContext.BaseDirectory, "Data");

    public static readonly string ShippedTables = Path.Combine(AppContext.BaseDirectory, "ShippedTables");

    protected SimulatorTest()
    {
        Log.WriteToConsole = false;
        Scratch = Path.Combine(Path.GetTempPath(), "maodie-sim-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Scratch);
    }

    protected string Scratch { get; }

    public virtual void Dispose()
    {
        try
        {
            Directory.Delete(Scratch, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's clean-up of its temporary folder.
        }

        GC.SuppressFinalize(this);
    }

    protected TableSource Tables(string folder) => TableSource.Load(folder, Path.Combine(Scratch, "tables-" + Guid.NewGuid().ToString("N")));

    protected BattleResult Play(TableSource tables, BattleSetup setup) => BattleRunner.Run(tables, setup, DataFolder, Scratch);
}
