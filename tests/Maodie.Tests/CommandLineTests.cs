/*
 * Checks how command-line arguments become the game's settings, and what a caller gets when they
 * don't. Parsing with an out error has three outcomes, all exercised here: settings with no error,
 * null with a message naming the option, and null without a message when help was asked for. Tests
 * of accepted arguments go through the Options helper, which asserts success first; tests of help
 * and version output go through Invoke, which runs the parsed command and captures its text. Two
 * tests compare against things kept elsewhere, the version in the information panel and the option
 * table in README.md, so changing an option or the version can fail them.
 */
using System.CommandLine;
using Maodie.Engine.Diagnostics;

namespace Maodie.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void No_options_run_the_window_until_it_is_closed_with_the_default_seed()
    {
        var options = Options();

        Assert.False(options.Headless);
        // Zero stands for no frame limit, which is why a window without --frames stays open.
        Assert.Equal(0, options.Frames);
        Assert.Equal(CommandLine.DefaultSeed, options.Seed);
        Assert.Null(options.Screenshot);
        Assert.Null(options.DataDir);
        Assert.Equal(0, options.LevelDifficulty);
    }

    /// <summary>
    /// The default depends on another option: 600 applies only when --headless is given without
    /// --frames. The last case puts --frames=7 before --headless, so neither the order nor the
    /// joined form may matter.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, true, 600)]
    [InlineData(new[] { "--headless", "--frames", "5" }, true, 5)]
    [InlineData(new[] { "--frames", "120" }, false, 120)]
    [InlineData(new[] { "--frames=7", "--headless" }, true, 7)]
    public void Frames_default_to_600_headless_and_to_none_in_a_window(string[] args, bool headless, int frames)
    {
        var options = Options(args);

        Assert.Equal(headless, options.Headless);
        Assert.Equal(frames, options.Frames);
    }

    [Fact]
    public void Every_value_lands_in_its_own_setting()
    {
        // The folder has to exist, because --tables refuses one that doesn't; "saves" and
        // "shot.png" are only compared as text.
        var tables = Directory.CreateTempSubdirectory("maodie-tables").FullName;
        try
        {
            var options = Options(
                "--screenshot", "shot.png", "--data-dir", "saves", "--seed", "-4", "--tables", tables, "--panel", "GamePanel",
                "--level", "2-7", "--crowd", "150", "--showcase", "--render-test", "--ui-test", "--draw-bench");

            Assert.Equal("shot.png", options.Screenshot);
            Assert.Equal("saves", options.DataDir);
            // A negative seed is a value despite its leading dash, unlike the option-like values
            // refused further down.
            Assert.Equal(-4, options.Seed);
            Assert.Equal(tables, options.Tables);
            Assert.Equal("GamePanel", options.Panel);
            Assert.Equal((2, 7), (options.LevelDifficulty, options.LevelNumber));
            Assert.Equal(150, options.Crowd);
            Assert.True(options.Showcase && options.RenderTest && options.UiTest && options.DrawBench);
        }
        finally
        {
            Directory.Delete(tables);
        }
    }

    /// <summary>
    /// The limits are probed from just outside: difficulty 12, level 11, and crowds of 0 and 2001.
    /// Crowd cases carry a valid --level 1-1, otherwise the complaint that --crowd goes with
    /// --level could hide the one under test. "+5" is refused although ordinary integer parsing
    /// would take it.
    /// </summary>
    [Theory]
    [InlineData("--frames needs a positive number", "--frames", "0")]
    [InlineData("--frames needs a positive number", "--frames", "many")]
    [InlineData("--seed needs a number", "--seed", "1.5")]
    [InlineData("--panel needs one of", "--panel", "NoSuchPanel")]
    [InlineData("--level needs a difficulty", "--level", "12-1")]
    [InlineData("--level needs a difficulty", "--level", "1-11")]
    [InlineData("--level needs a difficulty", "--level", "1")]
    [InlineData("--crowd needs a number of units", "--level", "1-1", "--crowd", "0")]
    [InlineData("--crowd needs a number of units", "--level", "1-1", "--crowd", "2001")]
    [InlineData("--crowd needs a number of units", "--level", "1-1", "--crowd", "+5")]
    [InlineData("--crowd goes with --level", "--crowd", "150")]
    [InlineData("--tables needs a folder that exists", "--tables", "/no/such/folder/of/tables")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--nonsense", "--nonsense")]
    [InlineData("stray", "--headless", "stray")]
    public void A_wrong_command_line_names_the_option_at_fault(string expected, params string[] args)
    {
        var options = CommandLine.Parse(args, out var error);

        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(expected, error, StringComparison.OrdinalIgnoreCase);
    }

    // "--data-dir --seed 5" must not keep the saves in a folder called "--seed".
    [Theory]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--data-dir", "--seed", "5")]
    [InlineData("--data-dir", "--no-such-option")]
    [InlineData("--screenshot=--frames")]
    [InlineData("--panel", "--level", "1-1")]
    [InlineData("--tables", "--showcase")]
    [InlineData("--frames", "--headless")]
    public void A_value_that_looks_like_an_option_is_refused(params string[] args)
    {
        // The refusal covers unknown names (--no-such-option) and the joined form
        // (--screenshot=--frames), not just a known option in the next position.
        var options = CommandLine.Parse(args, out var error);

        Assert.Null(options);
        Assert.NotNull(error);
    }

    [Fact]
    public void An_argument_starting_with_an_at_sign_is_a_value_not_a_file_of_arguments()
    {
        var folder = Directory.CreateTempSubdirectory("maodie-args").FullName;
        var previous = Environment.CurrentDirectory;
        try
        {
            File.WriteAllText(Path.Combine(folder, "more"), "--headless\n--frames\n3");
            Environment.CurrentDirectory = folder;

            var options = Options("--screenshot", "@more");

            Assert.Equal("@more", options.Screenshot);
            Assert.False(options.Headless);
        }
        finally
        {
            // The current directory belongs to the whole process, so it is restored even on
            // failure, and before the delete, since Windows won't remove a directory in use as the
            // current one.
            Environment.CurrentDirectory = previous;
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    public void Help_lists_every_option_and_runs_nothing(string arg)
    {
        var (code, output) = Invoke(arg);

        Assert.Equal(0, code);
        foreach (var option in CommandLine.Command.Options)
        {
            Assert.Contains(option.Name, output, StringComparison.Ordinal);
        }

        // Null with no error tells the caller to stop without reporting a mistake.
        Assert.Null(CommandLine.Parse([arg], out var error));
        Assert.Null(error);
    }

    [Fact]
    public void Version_prints_the_version_the_information_panel_shows()
    {
        var (code, output) = Invoke("--version");

        Assert.Equal(0, code);
        Assert.Equal(BuildVersion.Number, output.Trim());
        Assert.Equal(Game.游戏逻辑.UI面板.KaifaPanel.GameVersion, output.Trim());
    }

    [Fact]
    public void The_readme_lists_the_options_the_parser_knows()
    {
        // Line endings are normalised so that a checkout with CRLF still matches the generated
        // table.
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md")).ReplaceLineEndings("\n");
        var table = CommandLine.MarkdownTable();

        Assert.True(
            readme.Contains(table, StringComparison.Ordinal),
            "README.md's option table differs from the command line's options; put this table in its place:\n" + table);
    }

    private static CommandLine Options(params string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        return options;
    }

    private static (int Code, string Output) Invoke(params string[] args)
    {
        var output = new StringWriter();
        // Output and errors share one writer, so a test sees the text whichever stream it went to.
        var code = CommandLine.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = output });
        return (code, output.ToString());
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder to the nearest ancestor holding Maodie.slnx;
        // Parent is null at the drive's root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Maodie.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the tests run outside the repository: no Maodie.slnx above " + AppContext.BaseDirectory);
    }
}
