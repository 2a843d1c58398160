using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;

namespace Maodie.Tests;

/// <summary>
/// Base of every test that runs the engine: a fresh headless host (which also resets the singletons),
/// a seeded random source, no console output, and a capture of everything logged.
/// </summary>
public abstract class HostTest : IDisposable
{
    protected HostTest(int seed = 12345)
    {
        Log.WriteToConsole = false;
        Logs = Log.Capture();
        Host = new HeadlessHost(seed);
    }

    protected HeadlessHost Host { get; }

    protected LogCapture Logs { get; }

    public virtual void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Fails when anything was logged as an error.</summary>
    protected void AssertNoErrors() => Assert.Empty(Logs.Errors);
}
