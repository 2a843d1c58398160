using System.Runtime.InteropServices;

namespace Maodie;

/// <summary>
/// The Windows release starts without a console of its own (so a double click opens only the window);
/// started from a command prompt, it writes --help, --version and the log's lines to that prompt's console.
/// </summary>
internal static class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows())
        {
            AttachConsole(ParentProcess);
        }
    }

    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);
}
