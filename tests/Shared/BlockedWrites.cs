using Maodie.Engine.Storage;

namespace Maodie.Tests;

/// <summary>Openers for the temporary file of a <see cref="SafeFile"/> write that make it fail as a file system does.</summary>
public static class BlockedWrites
{
    /// <summary>A folder already stands at the temporary file's name, so the file cannot be made.</summary>
    public static Stream FolderInTheWay(string temporary)
    {
        Directory.CreateDirectory(temporary);
        return SafeFile.OpenNew(temporary);
    }
}
