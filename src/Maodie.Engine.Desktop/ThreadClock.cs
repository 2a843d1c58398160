using System.Runtime.InteropServices;

namespace Maodie.Engine.Desktop;

/// <summary>The calling thread's processor time, for frame figures that other processes on the machine stretch less.</summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID on Linux

    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Milliseconds of processor time the calling thread has used; 0 where the platform does not say.</summary>
    public static double Milliseconds()
    {
        if (unavailable)
        {
            return 0;
        }

        try
        {
            return ClockGetTime(ThreadCpuTime, out var t) == 0 ? (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6) : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return 0;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
