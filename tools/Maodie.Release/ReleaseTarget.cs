namespace Maodie.Release;

/// <summary>How a platform's release is laid out.</summary>
internal enum ReleaseLayout
{
    /// <summary>The game's folder as published, with a menu entry and its icon.</summary>
    Linux,

    /// <summary>The game's folder as published; the executable carries the icon.</summary>
    Windows,

    /// <summary>An application bundle, Maodie.app, with the published game in Contents/MacOS.</summary>
    MacOS,
}

/// <summary>One platform the game ships for.</summary>
internal sealed record ReleaseTarget(string RuntimeIdentifier, ReleaseLayout Layout)
{
    /// <summary>Every platform a release is made for: those the runtime and the drawing library's natives exist for.</summary>
    public static readonly IReadOnlyList<ReleaseTarget> All =
    [
        new("linux-x64", ReleaseLayout.Linux),
        new("win-x64", ReleaseLayout.Windows),
        new("osx-arm64", ReleaseLayout.MacOS),
        new("osx-x64", ReleaseLayout.MacOS),
    ];

    /// <summary>The name of the main bundle the game looks for on this platform.</summary>
    public string MainBundle => Layout switch
    {
        ReleaseLayout.Windows => "Windows",
        ReleaseLayout.MacOS => "MacOS",
        _ => "Linux",
    };

    /// <summary>The executable's name inside the game's folder.</summary>
    public string ExecutableName => Layout == ReleaseLayout.Windows ? "Maodie.exe" : "Maodie";

    /// <summary>Linux readers take a .tar.gz (which keeps the executable bits everywhere); Windows and macOS a .zip.</summary>
    public string ArchiveExtension => Layout == ReleaseLayout.Linux ? ".tar.gz" : ".zip";

    /// <summary>The archive's top folder, and the archive's name without its extension.</summary>
    public string FolderName(string version) => $"Maodie-{version}-{RuntimeIdentifier}";

    public static ReleaseTarget? Find(string runtimeIdentifier) =>
        All.FirstOrDefault(t => t.RuntimeIdentifier == runtimeIdentifier);
}
