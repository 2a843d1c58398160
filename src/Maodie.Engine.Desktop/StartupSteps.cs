using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Maodie.Engine.Desktop;

/// <summary>
/// The steps of the start up to the first frame, each with the main thread's processor time and the real time
/// when it ended: the window logs them in one line after its first frame (with the line that says how long the
/// start took), and the start-up benchmark reads them from there. Marking a step costs a clock reading.
/// </summary>
public static class StartupSteps
{
    private static readonly List<(string Name, double Cpu, long Stamp)> Steps = [];
    private static bool reported;

    /// <summary>The step <paramref name="name"/> ends now; on the main thread, before the first frame.</summary>
    public static void Mark(string name)
    {
        if (!reported)
        {
            Steps.Add((name, ThreadClock.Milliseconds(), Stopwatch.GetTimestamp()));
        }
    }

    /// <summary>
    /// The steps marked so far as one line: each step's processor time and the real time it took, in ms, the
    /// first step's from the process's start; no more marks are kept afterwards.
    /// </summary>
    internal static string Report(double msSinceProcessStart, double cpuNow)
    {
        reported = true;
        var now = Stopwatch.GetTimestamp();
        var line = new StringBuilder("Start-up steps (main thread's processor time / real time, ms):");
        var lastCpu = 0.0;
        var lastWall = 0.0;
        foreach (var (name, cpu, stamp) in Steps.Append(("first frame", cpuNow, now)))
        {
            var wall = msSinceProcessStart - Stopwatch.GetElapsedTime(stamp, now).TotalMilliseconds;
            line.Append(CultureInfo.InvariantCulture, $" {name} {cpu - lastCpu:F1}/{wall - lastWall:F1};");
            lastCpu = cpu;
            lastWall = wall;
        }

        Steps.Clear();
        return line.ToString(0, line.Length - 1);
    }
}
