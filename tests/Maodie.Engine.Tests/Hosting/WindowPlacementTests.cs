using Maodie.Engine.Hosting;
using Maodie.Engine.Storage;
using Maodie.Tests;

namespace Maodie.Engine.Tests.Hosting;

/// <summary>The window's remembered size and full-screen state: first run, round trip, odd stored values, the monitor.</summary>
public sealed class WindowPlacementTests : HostTest
{
    private string ConfigFolder => Path.Combine(TempFolder, "config");

    private string PrefFile => Path.Combine(ConfigFolder, Preferences.FileName);

    [Fact]
    public void A_first_run_opens_the_default_window()
    {
        Assert.Equal(new WindowPlacement(1280, 720, false), WindowPlacement.Read(Host.Preferences));
        Assert.False(File.Exists(PrefFile));
    }

    [Fact]
    public void The_placement_comes_back_from_the_file_beside_the_other_preferences()
    {
        // The game keeps its own settings in the same file; the window's save must not lose them.
        Host.Preferences.SetInt("IsFirstLaunch", 1);
        Host.Preferences.SetInt("bkMusicOn", 0);
        Assert.True(Host.Preferences.Save());

        var again = new Preferences(() => ConfigFolder);
        new WindowPlacement(1000, 600, true).Write(again);
        Assert.True(again.Save());

        var next = new Preferences(() => ConfigFolder);
        Assert.Equal(new WindowPlacement(1000, 600, true), WindowPlacement.Read(next));
        Assert.Equal(1, next.GetInt("IsFirstLaunch"));
        Assert.Equal(0, next.GetInt("bkMusicOn", 1));
        AssertNoErrors();
    }

    public static TheoryData<string, WindowPlacement> StoredFiles => new()
    {
        // Only part of a placement: the default size, the full-screen choice kept.
        { """{"window.width": {"int": 1000}}""", new(1280, 720, false) },
        { """{"window.fullScreen": {"int": 1}}""", new(1280, 720, true) },
        { """{"window.width": {"int": 0}, "window.height": {"int": 600}}""", new(1280, 720, false) },

        // Sizes below the minimum, negative ones included, are raised to it.
        { """{"window.width": {"int": 100}, "window.height": {"int": 50}}""", new(480, 270, false) },
        { """{"window.width": {"int": -5}, "window.height": {"int": 600}}""", new(480, 600, false) },

        // A value of another kind is no value.
        { """{"window.width": {"string": "1000"}, "window.height": {"int": 600}}""", new(1280, 720, false) },
        { """{"window.width": {"float": 1000.0}, "window.height": {"float": 600.0}}""", new(1280, 720, false) },

        // Any number other than 0 is full screen; a size larger than any monitor waits for the monitor.
        { """{"window.width": {"int": 100000}, "window.height": {"int": 90000}, "window.fullScreen": {"int": 7}}""", new(100000, 90000, true) },

        // A damaged file is read as empty.
        { """{"window.width": {"int": 1000}, "window.height": """, new(1280, 720, false) },
    };

    [Theory]
    [MemberData(nameof(StoredFiles))]
    public void Odd_stored_values_give_a_usable_window(string file, WindowPlacement expected)
    {
        Directory.CreateDirectory(ConfigFolder);
        File.WriteAllText(PrefFile, file);

        Assert.Equal(expected, WindowPlacement.Read(Host.Preferences));
        AssertNoErrors();
    }

    [Theory]
    [InlineData(2560, 1440, 1920, 1080, 1920, 1080)]
    [InlineData(1000, 600, 1920, 1080, 1000, 600)]
    [InlineData(1920, 1080, 1366, 768, 1366, 768)]
    [InlineData(1280, 720, 1024, 1280, 1024, 720)]
    [InlineData(2560, 1440, 0, 0, 2560, 1440)]
    [InlineData(1280, 720, 400, 200, 480, 270)]
    public void The_size_is_kept_within_the_monitor_and_above_the_minimum(int width, int height, int monitorWidth, int monitorHeight, int fittedWidth, int fittedHeight)
    {
        var fitted = new WindowPlacement(width, height, true).FitTo(monitorWidth, monitorHeight);

        Assert.Equal(new WindowPlacement(fittedWidth, fittedHeight, true), fitted);
    }

    [Fact]
    public void A_huge_remembered_window_opens_the_size_of_the_monitor()
    {
        new WindowPlacement(100000, 90000, false).Write(Host.Preferences);

        var opened = WindowPlacement.Read(Host.Preferences).FitTo(1920, 1080);

        Assert.Equal(new WindowPlacement(1920, 1080, false), opened);
    }
}
