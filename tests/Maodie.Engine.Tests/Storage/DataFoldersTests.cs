/*
 * Checks how the writable and preferences folders follow from the platform, the environment
 * variables and a folder chosen on the command line. UserFolders receives the platform, a variable
 * lookup and the home folder as arguments, so the rules of each platform are tried without
 * changing the real environment. Resolve is checked apart from the table, with a chosen folder and
 * a read-only folder.
 */
using Maodie.Engine.Storage;

namespace Maodie.Engine.Tests.Storage;

public sealed class DataFoldersTests
{
    private const string Home = "/home/player";

    /// <summary>
    /// Each row sets at most one variable. On Linux the two variables act independently: /data
    /// moves the writable folder and leaves the preferences under .config. A relative or empty
    /// value is passed over for the home default, and the macOS row shows XDG_DATA_HOME having no
    /// effect there.
    /// </summary>
    public static TheoryData<DesktopPlatform, string?, string?, string, string> Places => new()
    {
        // platform, variable name, its value, writable folder, preferences folder
        { DesktopPlatform.Linux, null, null, "/home/player/.local/share/Maodie", "/home/player/.config/Maodie" },
        { DesktopPlatform.Linux, "XDG_DATA_HOME", "/data", "/data/Maodie", "/home/player/.config/Maodie" },
        { DesktopPlatform.Linux, "XDG_CONFIG_HOME", "/conf", "/home/player/.local/share/Maodie", "/conf/Maodie" },
        { DesktopPlatform.Linux, "XDG_DATA_HOME", "relative/data", "/home/player/.local/share/Maodie", "/home/player/.config/Maodie" },
        { DesktopPlatform.Linux, "XDG_DATA_HOME", "", "/home/player/.local/share/Maodie", "/home/player/.config/Maodie" },
        { DesktopPlatform.Windows, "APPDATA", "/Users/player/AppData/Roaming", "/Users/player/AppData/Roaming/Maodie", "/Users/player/AppData/Roaming/Maodie/config" },
        { DesktopPlatform.Windows, null, null, "/home/player/AppData/Roaming/Maodie", "/home/player/AppData/Roaming/Maodie/config" },
        { DesktopPlatform.MacOS, null, null, "/home/player/Library/Application Support/Maodie", "/home/player/Library/Application Support/Maodie/config" },
        { DesktopPlatform.MacOS, "XDG_DATA_HOME", "/data", "/home/player/Library/Application Support/Maodie", "/home/player/Library/Application Support/Maodie/config" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_platform_keeps_the_game_in_its_usual_places(DesktopPlatform platform, string? name, string? value, string writable, string config)
    {
        // The lookup answers only for the row's own variable and gives null for other names, as if
        // they were unset.
        var folders = DataFolders.UserFolders(platform, n => n == name ? value : null, Home);

        Assert.Equal(writable, folders.Writable);
        Assert.Equal(config, folders.Config);
    }

    [Fact]
    public void The_command_line_folder_wins_over_the_variable_and_holds_the_preferences_too()
    {
        var folders = DataFolders.Resolve("/tmp/maodie-chosen", readOnlyFolder: "/game/Data");

        Assert.Equal("/tmp/maodie-chosen", folders.WritableFolder);
        Assert.Equal(Path.Combine("/tmp/maodie-chosen", "config"), folders.ConfigFolder);
        Assert.Equal(Path.Combine("/tmp/maodie-chosen", "maodie.log"), folders.LogFile);
        Assert.Equal("/game/Data", folders.ReadOnlyFolder);
    }
}
