namespace Maodie.Engine.Storage;

/// <summary>
/// Where the game reads and writes. Read-only data ships beside the executable; writable data and
/// preferences live in the user's folders of the platform, unless pointed elsewhere by the
/// command line or the <see cref="DataFolderVariable"/> environment variable (tests, portable installs).
/// </summary>
public sealed class DataFolders
{
    public const string GameFolderName = "Maodie";
    public const string DataFolderVariable = "MAODIE_DATA_DIR";

    public DataFolders(string readOnlyFolder, string writableFolder, string configFolder)
    {
        ReadOnlyFolder = readOnlyFolder;
        WritableFolder = writableFolder;
        ConfigFolder = configFolder;
    }

    /// <summary>The shipped data (tables, bundles, resources), beside the executable.</summary>
    public string ReadOnlyFolder { get; }

    /// <summary>Saves and the log file.</summary>
    public string WritableFolder { get; }

    /// <summary>Preferences.</summary>
    public string ConfigFolder { get; }

    public string LogFile => Path.Combine(WritableFolder, "maodie.log");

    /// <summary>
    /// The folders for this run: <paramref name="overrideFolder"/> (from the command line) wins, then
    /// the environment variable, then the platform's user folders. An override holds both the
    /// writable data and the preferences (in a "config" folder inside it).
    /// </summary>
    public static DataFolders Resolve(string? overrideFolder = null, string? readOnlyFolder = null)
    {
        var shipped = readOnlyFolder ?? Path.Combine(AppContext.BaseDirectory, "Data");
        var chosen = !string.IsNullOrWhiteSpace(overrideFolder)
            ? overrideFolder
            : Environment.GetEnvironmentVariable(DataFolderVariable);
        if (!string.IsNullOrWhiteSpace(chosen))
        {
            var root = Path.GetFullPath(chosen);
            return new DataFolders(shipped, root, Path.Combine(root, "config"));
        }

        var (writable, config) = UserFolders(CurrentPlatform(), Environment.GetEnvironmentVariable, Home());
        return new DataFolders(shipped, writable, config);
    }

    /// <summary>
    /// The platform's usual places for the game's writable data and preferences: on Linux the XDG data and
    /// config folders (<c>$XDG_DATA_HOME</c> or <c>~/.local/share</c>, <c>$XDG_CONFIG_HOME</c> or <c>~/.config</c>);
    /// on Windows <c>%APPDATA%</c>, on macOS <c>~/Library/Application Support</c>, each with the preferences
    /// in a "config" folder inside the game's, as with an override. A variable that is not an absolute path
    /// is ignored, as the XDG rules ask.
    /// </summary>
    public static (string Writable, string Config) UserFolders(DesktopPlatform platform, Func<string, string?> variable, string home)
    {
        string Rooted(string name, params string[] fallback)
        {
            var value = variable(name);
            return Path.IsPathRooted(value) ? value : Path.Combine([home, .. fallback]);
        }

        switch (platform)
        {
            case DesktopPlatform.Windows:
            {
                var root = Path.Combine(Rooted("APPDATA", "AppData", "Roaming"), GameFolderName);
                return (root, Path.Combine(root, "config"));
            }

            case DesktopPlatform.MacOS:
            {
                var root = Path.Combine(home, "Library", "Application Support", GameFolderName);
                return (root, Path.Combine(root, "config"));
            }

            default:
                return (Path.Combine(Rooted("XDG_DATA_HOME", ".local", "share"), GameFolderName), Path.Combine(Rooted("XDG_CONFIG_HOME", ".config"), GameFolderName));
        }
    }

    private static DesktopPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? DesktopPlatform.Windows : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS : DesktopPlatform.Linux;

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
}

/// <summary>The desktops the game ships for, as far as where its files go is concerned.</summary>
public enum DesktopPlatform
{
    Linux,
    Windows,
    MacOS,
}
