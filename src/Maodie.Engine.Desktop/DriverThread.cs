using System.Runtime.InteropServices;
using Maodie.Engine.Diagnostics;

namespace Maodie.Engine.Desktop;

/// <summary>
/// Asks Mesa's OpenGL drivers (Linux) to take the frame's GL calls on a thread of their own, so the
/// main thread only queues them. A hardware driver hands the vertices to the GPU and returns; Mesa's
/// software renderer transforms and bins every triangle inside the call that draws the batch, on the
/// calling thread, which at a full battlefield was more than half of the frame's draw calls. The
/// picture is the same either way. A setting of <see cref="Variable"/> in the environment the game was
/// started with is kept, so "false" there turns it off; other drivers do not read it.
/// </summary>
internal static partial class DriverThread
{
    /// <summary>Mesa's own switch for its GL thread.</summary>
    public const string Variable = "mesa_glthread";

    /// <summary>Sets the switch, unless already set, before the window's GL context is made.</summary>
    public static void Request()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null)
        {
            return;
        }

        try
        {
            // The runtime keeps its own copy of the environment; the driver reads the process's.
            if (SetEnv(Variable, "true", 0) != 0)
            {
                Log.Info("Mesa's GL thread could not be asked for: the draw calls run on the main thread.");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("Mesa's GL thread could not be asked for (" + e.Message + "): the draw calls run on the main thread.");
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
