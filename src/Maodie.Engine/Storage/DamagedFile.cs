using System.Globalization;

namespace Maodie.Engine.Storage;

/// <summary>
/// Moves a file that could not be read out of the way, so that the next write of that name does not bury it
/// and the next read does not trip over it again: it becomes "name.corrupt-" + its last write time (UTC,
/// yyyyMMddHHmmss), with "-2", "-3", ... when that name is taken.
/// </summary>
public static class DamagedFile
{
    public const string Suffix = ".corrupt-";

    /// <summary>Renames the file and returns its new path.</summary>
    /// <exception cref="IOException">The file could not be renamed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static string MoveAside(string path)
    {
        var stamped = path + Suffix + File.GetLastWriteTimeUtc(path).ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = stamped;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = stamped + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        File.Move(path, target);
        return target;
    }
}
