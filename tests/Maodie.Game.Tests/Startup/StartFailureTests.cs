/*
 * Boots the game from data folders that lack something or hold a broken file, and checks that the
 * start reports it in three places: the returned problem text, the error log and the drawn frame.
 * Each test prepares its own read-only folder, calls the boot, steps the host so that a frame is
 * drawn, and then reads the texts from the last draw list. A sound start returns null and leaves
 * no failure note in the world.
 */
using Maodie.Engine;
using Maodie.Engine.Storage;
using Maodie.Game.Framework.Scene;
using Maodie.Tests;

namespace Maodie.Game.Tests.Startup;

/// <summary>The normal start when what it needs is not there: it says what is missing, in the log and on the screen.</summary>
public sealed class StartFailureTests : HostTest
{
    public StartFailureTests()
    {
        Host.BuildsDrawList = true; // these tests read what the frames draw
    }

    /// <summary>
    /// Only a path: a test must create the folder, and how much of it is created decides which
    /// check of the start fails.
    /// </summary>
    private string Shipped => Path.Combine(TempFolder, "shipped");

    private DataFolders WithShipped(string readOnly) => new(readOnly, TempFolder, Path.Combine(TempFolder, "config"));

    /// <summary>
    /// Gives the texts of the last drawn frame in draw order, so a frame must have been stepped
    /// since the boot.
    /// </summary>
    private List<string> Texts()
    {
        var found = new List<string>();
        foreach (var c in Host.LastDrawList.Commands)
        {
            if (c.Text is { } text)
            {
                found.Add(text);
            }
        }

        return found;
    }

    [Fact]
    public void A_missing_data_folder_is_named_in_the_log_and_on_the_screen()
    {
        var missing = Path.Combine(TempFolder, "no-such-data");

        var problem = GameStart.Boot(WithShipped(missing));
        Host.Step(2);

        Assert.Equal("游戏无法启动: 找不到游戏数据文件夹 " + missing, problem);
        Assert.Contains(problem, Logs.Errors);
        // Compares the complete list, so any other text drawn in the frame would fail this too.
        Assert.Equal(["The game cannot start", "its data folder is missing:", missing], Texts());
    }

    [Fact]
    public void A_missing_start_scene_file_is_named_and_stays_on_the_screen_across_frames()
    {
        // The folder exists and only the file is absent, so the start gets past the missing-folder
        // check.
        Directory.CreateDirectory(Path.Combine(Shipped, "Resources", "Scenes"));
        var file = Path.Combine(Shipped, "Resources", "Scenes", GameStart.StartSceneName + ".template.json");

        var problem = GameStart.Boot(WithShipped(Shipped));

        Assert.Equal("游戏无法启动: 找不到开始场景的文件 " + file, problem);
        Assert.Contains(problem, Logs.Errors);
        for (var i = 0; i < 120; i++)
        {
            Host.Advance(1 / 60.0);
            Assert.Contains(file, Texts());
        }
    }

    [Fact]
    public void A_start_scene_file_that_cannot_be_read_is_named_after_the_reason()
    {
        var file = Path.Combine(Shipped, "Resources", "Scenes", GameStart.StartSceneName + ".template.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """{"children": [{"name": "\ud800"}]}""");

        var problem = GameStart.Boot(WithShipped(Shipped));
        Host.Step();

        var errors = Logs.Errors.ToList();
        // The reason must be logged first, because the problem text that closes the log refers the
        // reader to the error before it.
        Assert.StartsWith("Scenes/" + GameStart.StartSceneName + ".template.json: $.children[0].name: not valid text", errors[0], StringComparison.Ordinal);
        Assert.Equal("游戏无法启动: 开始场景 " + file + " 无法载入 (原因见上一条错误)", problem);
        Assert.Equal(problem, errors[^1]);
        Assert.Contains("游戏无法启动：开始场景无法载入", Texts());
    }

    [Fact]
    public void The_shipped_start_puts_up_no_failure()
    {
        Assert.Null(GameStart.Boot(Host.Folders));
        Host.Step(2);

        Assert.Empty(Runtime.World.FindComponents<StartFailureNote>());
        AssertNoErrors();
    }
}
