using System.Globalization;
using Maodie.Engine.Diagnostics;

namespace Maodie.Engine.Storage;

/// <summary>
/// Writes screenshots: each into a file of its own, named after the time it was taken, so an earlier
/// screenshot (of this run or another) is never overwritten; written whole (<see cref="SafeFile"/>). A
/// screenshot that cannot be written is logged as a warning and reported, never thrown.
/// </summary>
public static class ScreenshotFile
{
    public const string Prefix = "screenshot-";
    public const string Extension = ".png";

    /// <summary>A path in <paramref name="folder"/> no file has yet: screenshot-20260101-120000.png, then …-2.png, …-3.png.</summary>
    public static string NextPath(string folder, DateTime localTime)
    {
        var stem = Path.Combine(folder, Prefix + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        var path = stem + Extension;
        for (var n = 2; File.Exists(path); n++)
        {
            path = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension;
        }

        return path;
    }

    /// <summary>Saves <paramref name="png"/> under a new name in <paramref name="folder"/>; the path, or null (logged) when it could not be written.</summary>
    public static string? SaveInto(string folder, DateTime localTime, ReadOnlySpan<byte> png)
    {
        string path;
        try
        {
            path = NextPath(folder, localTime);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Screenshot could not be saved into {folder}: {e.Message}");
            return null;
        }

        return Write(path, png) ? path : null;
    }

    /// <summary>Writes <paramref name="png"/> to <paramref name="path"/>, making its folder; false (logged) when it could not.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> png) => Write(path, png, SafeFile.OpenNew);

    /// <summary>As <see cref="Write(string, ReadOnlySpan{byte})"/>, the temporary file opened by <paramref name="openTemporary"/> (tests make writes fail with it).</summary>
    internal static bool Write(string path, ReadOnlySpan<byte> png, Func<string, Stream> openTemporary)
    {
        try
        {
            SafeFile.Write(path, png, openTemporary);
            Log.Info("Screenshot saved: " + Path.GetFullPath(path));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Screenshot could not be saved to {path}: {e.Message}");
            return false;
        }
    }
}
