namespace Maodie.Engine.Content;

/// <summary>Checks on the relative paths that name assets inside a store.</summary>
internal static class AssetPath
{
    /// <summary>
    /// True for a relative path of plain parts joined by "/": nothing rooted, no empty, "." or ".." part,
    /// no back-slash, so that a name can never reach outside its store.
    /// </summary>
    public static bool IsSafe(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\', StringComparison.Ordinal) || path.Contains(':', StringComparison.Ordinal)
            || path.Contains('\0', StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            return false;
        }

        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Joins a path relative to the folder of <paramref name="file"/>, or null when the result is not safe.</summary>
    public static string? Sibling(string file, string relative)
    {
        var slash = file.LastIndexOf('/');
        var joined = slash < 0 ? relative : file[..(slash + 1)] + relative;
        return IsSafe(joined) ? joined : null;
    }
}
