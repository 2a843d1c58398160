/*
 * Sets, saves and reads preferences in temporary folders, and checks values, files and log
 * entries. Most tests save through one instance and read through another made by Fresh, so the
 * asserted value comes from the file and not from memory. An instance reads its file on first use
 * or through ReadAhead, so the tests put damaged content in place before the first lookup. An
 * unreadable file brings a warning and is moved aside, while a failed save brings an error and
 * leaves the old file.
 */
using Maodie.Engine.Storage;
using Maodie.Tests;

namespace Maodie.Engine.Tests.Storage;

/// <summary>Preferences: kinds of value, the file round trip, and damaged files.</summary>
public sealed class PreferencesTests : HostTest
{
    private string PrefFile => Path.Combine(TempFolder, "config", Preferences.FileName);

    /// <summary>
    /// A new instance starts without the values another one holds in memory, so its answers show
    /// what the file contains.
    /// </summary>
    private static Preferences Fresh(string folder) => new(() => folder);

    [Fact]
    public void Values_round_trip_through_the_file_with_their_kinds()
    {
        var prefs = Host.Preferences;
        prefs.SetInt("IsFirstLaunch", 1);
        prefs.SetFloat("音乐音量", 0.35f);
        // JSON has no number form for infinity, so this value checks that the file format can
        // still carry it.
        prefs.SetFloat("odd", float.NegativeInfinity);
        prefs.SetString("名字", "耄耋 \"一号\"");
        prefs.SetInt("gone", 5);
        prefs.DeleteKey("gone");

        Assert.True(prefs.Save());
        var again = Fresh(Path.Combine(TempFolder, "config"));

        Assert.True(again.HasKey("IsFirstLaunch"));
        Assert.Equal(1, again.GetInt("IsFirstLaunch"));
        Assert.Equal(0.35f, again.GetFloat("音乐音量"));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("odd"));
        Assert.Equal("耄耋 \"一号\"", again.GetString("名字"));
        Assert.False(again.HasKey("gone"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PrefFile)!, "*.tmp"));
        AssertNoErrors();
    }

    [Fact]
    public void Nothing_reaches_the_file_before_save()
    {
        Host.Preferences.SetInt("IsFirstLaunch", 1);

        Assert.False(File.Exists(PrefFile));
        Assert.False(Fresh(Path.Combine(TempFolder, "config")).HasKey("IsFirstLaunch"));
    }

    [Fact]
    public void A_key_read_as_another_kind_or_missing_gives_the_default()
    {
        var prefs = Host.Preferences;
        prefs.SetString("k", "text");

        // The key exists as a string. Asking for another kind gives the caller's default and
        // converts nothing.
        Assert.Equal(7, prefs.GetInt("k", 7));
        Assert.Equal(2.5f, prefs.GetFloat("k", 2.5f));
        Assert.Equal("none", prefs.GetString("missing", "none"));
        // A key holds one kind at a time: setting an int replaces the string, so GetString no
        // longer finds the text.
        prefs.SetInt("k", 3);
        Assert.Equal(3, prefs.GetInt("k"));
        Assert.Equal("", prefs.GetString("k"));
    }

    /// <summary>
    /// The damage is, in order: no JSON, an array in place of an object, a value of the wrong type,
    /// a bad entry beside a good one, and a missing closing brace. The last two contain a valid
    /// IsFirstLaunch that must be dropped as well, because a file is taken whole or not at all.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"IsFirstLaunch\": {\"int\": \"one\"}}")]
    [InlineData("{\"IsFirstLaunch\": {\"int\": 1}, \"bad\": 3}")]
    [InlineData("{\"IsFirstLaunch\": {\"int\": 1}")]
    public void A_damaged_file_is_logged_and_read_as_empty_and_the_next_save_replaces_it(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefFile)!);
        File.WriteAllText(PrefFile, content);

        // This lookup is what reads the file, so the warning can be checked only after it.
        Assert.False(Host.Preferences.HasKey("IsFirstLaunch"));
        Assert.Single(Logs.Warnings, w => w.StartsWith("Preferences file " + PrefFile + " is unreadable", StringComparison.Ordinal));

        Host.Preferences.SetInt("IsFirstLaunch", 1);
        Assert.True(Host.Preferences.Save());
        Assert.Equal(1, Fresh(Path.GetDirectoryName(PrefFile)!).GetInt("IsFirstLaunch"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_read_ahead_gives_what_reading_it_on_first_use_gives(bool damaged)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefFile)!);
        File.WriteAllText(PrefFile, damaged ? "{\"音乐音量\": {\"float\": 0.3}, " : "{\"音乐音量\": {\"float\": 0.3}, \"IsFirstLaunch\": {\"int\": 1}}");
        var prefs = Fresh(Path.GetDirectoryName(PrefFile)!);

        prefs.ReadAhead();
        // Set after the read ahead was asked for, so 2 must win over the 1 in the file, whenever
        // that read finishes.
        prefs.SetInt("IsFirstLaunch", 2);

        // The 0.3 stands intact in the damaged text too, but nothing is taken from such a file, so
        // the default 0 is expected.
        Assert.Equal(damaged ? 0f : 0.3f, prefs.GetFloat("音乐音量"));
        Assert.Equal(2, prefs.GetInt("IsFirstLaunch"));
        Assert.Equal(damaged ? 1 : 0, Logs.Warnings.Count(w => w.StartsWith("Preferences file " + PrefFile + " is unreadable", StringComparison.Ordinal)));
        Assert.Equal(damaged, !File.Exists(PrefFile));
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_so_the_next_save_does_not_overwrite_it()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefFile)!);
        File.WriteAllText(PrefFile, "{\"音乐音量\": {\"float\": 0.3}, ");
        // The name of the moved file carries its last write time in UTC, from year down to second.
        // Fixing that time makes the name predictable.
        File.SetLastWriteTimeUtc(PrefFile, new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        var moved = PrefFile + ".corrupt-20240506070809";

        Assert.False(Host.Preferences.HasKey("音乐音量"));
        Host.Preferences.SetInt("IsFirstLaunch", 1);
        Assert.True(Host.Preferences.Save());

        Assert.Equal("{\"音乐音量\": {\"float\": 0.3}, ", File.ReadAllText(moved));
        Assert.EndsWith("; it was moved to " + moved, Assert.Single(Logs.Warnings), StringComparison.Ordinal);
        Assert.Equal(1, Fresh(Path.GetDirectoryName(PrefFile)!).GetInt("IsFirstLaunch"));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to the device")]
    [InlineData("empty")]
    public void A_pipe_or_a_device_in_its_place_is_not_read_and_is_moved_aside(string kind)
    {
        if (!SpecialFiles.Supported)
        {
            return;
        }

        SpecialFiles.Make(PrefFile, kind);

        Assert.False(SpecialFiles.Within(() => Host.Preferences.HasKey("IsFirstLaunch")));

        Assert.Contains("not a regular file", Assert.Single(Logs.Warnings), StringComparison.Ordinal);
        Assert.False(File.Exists(PrefFile));
        // The file is moved, not deleted. The wildcard covers the time in the new name, which this
        // test does not fix.
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(PrefFile)!, Preferences.FileName + ".corrupt-*"));
    }

    [Fact]
    public void A_save_that_cannot_write_is_logged_and_the_old_file_stays()
    {
        var folder = Path.Combine(TempFolder, "blocked");
        var prefs = Fresh(folder);
        prefs.SetInt("a", 1);
        Assert.True(prefs.Save());
        // Replaced only after the first save has succeeded, so there is an old file whose value 1
        // can be checked after the failure.
        prefs.openTemporary = BlockedWrites.FolderInTheWay;

        prefs.SetInt("a", 2);
        Assert.False(prefs.Save());

        Assert.Single(Logs.Errors, e => e.StartsWith("Preferences could not be saved", StringComparison.Ordinal));
        Assert.Equal(1, Fresh(folder).GetInt("a"));
    }

    [Fact]
    public void A_save_in_the_background_writes_the_values_of_its_moment_and_a_later_save_lands_after_it()
    {
        var folder = Path.Combine(TempFolder, "records");
        var prefs = Fresh(folder);
        prefs.SetInt("LevelsCleared.1", 3);
        prefs.SaveInBackground();
        prefs.SetInt("LevelsCleared.1", 4);

        // Reading the file waits for the write; what it holds is what the preferences held when it was handed over.
        Assert.Equal(3, Fresh(folder).GetInt("LevelsCleared.1"));

        // This save carries 4 and the direct one below carries 5. If Save overtook the queued
        // write, the file would end up holding 4.
        prefs.SaveInBackground();
        prefs.SetInt("LevelsCleared.1", 5);
        Assert.True(prefs.Save());
        Assert.Equal(5, Fresh(folder).GetInt("LevelsCleared.1"));
        Assert.Equal([Path.Combine(folder, Preferences.FileName)], Directory.GetFiles(folder));
        AssertNoErrors();
    }

    [Fact]
    public void A_save_in_the_background_that_cannot_write_is_logged_and_the_old_file_stays()
    {
        var folder = Path.Combine(TempFolder, "blocked");
        var prefs = Fresh(folder);
        prefs.SetInt("a", 1);
        Assert.True(prefs.Save());
        prefs.openTemporary = BlockedWrites.FolderInTheWay;

        prefs.SetInt("a", 2);
        prefs.SaveInBackground();

        // Reading through Fresh waits for the queued write, so this line has to come before the
        // check of the log.
        Assert.Equal(1, Fresh(folder).GetInt("a"));
        Assert.Single(Logs.Errors, e => e.StartsWith("Preferences could not be saved to " + Path.Combine(folder, Preferences.FileName), StringComparison.Ordinal));
    }
}
