using System.Diagnostics;

namespace Maodie.Tests;

/// <summary>
/// Files that are not what their name says: a named pipe (opening it for reading waits for a writer), a link
/// to the endless device, a file far over a size limit. Only on Linux; elsewhere <see cref="Supported"/> is false.
/// </summary>
public static class SpecialFiles
{
    public static bool Supported => OperatingSystem.IsLinux() && File.Exists("/dev/zero");

    public const string EndlessDevice = "/dev/zero";

    /// <summary>Makes <paramref name="path"/> the kind named: "pipe", "link to the device", "the device's link's link", "link to a pipe", "empty".</summary>
    public static void Make(string path, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        switch (kind)
        {
            case "pipe":
                MakePipe(path);
                break;
            case "link to the device":
                File.CreateSymbolicLink(path, EndlessDevice);
                break;
            case "the device's link's link":
                var first = path + ".first-link";
                File.Delete(first);
                File.CreateSymbolicLink(first, EndlessDevice);
                File.CreateSymbolicLink(path, first);
                break;
            case "link to a pipe":
                var pipe = path + ".pipe";
                File.Delete(pipe);
                MakePipe(pipe);
                File.CreateSymbolicLink(path, pipe);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            default:
                throw new ArgumentException("unknown kind " + kind, nameof(kind));
        }
    }

    /// <summary>The kinds <see cref="Make"/> knows.</summary>
    public static readonly string[] Kinds = ["pipe", "link to the device", "the device's link's link", "link to a pipe", "empty"];

    /// <summary>
    /// Runs <paramref name="action"/>, failing the test (instead of hanging the run) when it has not returned
    /// within a minute: the faults these files show are reads that never end.
    /// </summary>
    public static T Within<T>(Func<T> action)
    {
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromMinutes(1)), "the read did not end");
        return task.Result;
    }

    private static void MakePipe(string path)
    {
        using var process = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
