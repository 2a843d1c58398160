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

        return new DataFolders(shipped, Path.Combine(UserDataRoot(), GameFolderName), Path.Combine(UserConfigRoot(), GameFolderName));
    }

    private static string UserDataRoot()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home(), ".local", "share");
    }

    private static string UserConfigRoot()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        return Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home(), ".config");
    }

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
}
