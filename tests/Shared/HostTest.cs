using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Storage;

namespace Maodie.Tests;

/// <summary>
/// Base of every test that runs the engine: a fresh headless host (which also resets the singletons),
/// a seeded random source, a fresh temporary writable folder, no console output, and a capture of
/// everything logged.
/// </summary>
public abstract partial class HostTest : IDisposable
{
    protected HostTest(int seed = 12345)
    {
        Log.WriteToConsole = false;
        Logs = Log.Capture();
        TempFolder = Path.Combine(Path.GetTempPath(), "maodie-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempFolder);
        Host = new HeadlessHost(seed)
        {
            Folders = new DataFolders(Path.Combine(AppContext.BaseDirectory, "Data"), TempFolder, Path.Combine(TempFolder, "config")),
        };
        Install(Host);
    }

    protected HeadlessHost Host { get; }

    protected LogCapture Logs { get; }

    /// <summary>The writable data folder of this test; deleted afterwards.</summary>
    protected string TempFolder { get; }

    public virtual void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        try
        {
            Directory.Delete(TempFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on a slow file system: the temporary folder is cleaned up later.
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// What a test project puts into every fresh host before its test begins: the game's projects install the
    /// game here, through the one start-up step every entry into the game takes.
    /// </summary>
    static partial void Install(HeadlessHost host);

    /// <summary>Fails when anything was logged as an error.</summary>
    protected void AssertNoErrors() => Assert.Empty(Logs.Errors);
}
