/*
 * Hands command line text to SimulateOptions and checks either the values read or the error given.
 * ParseLevels reports through a ref string and Parse through an out string, and in both a null
 * error means the text was accepted. No battle is played here.
 */
namespace Maodie.Simulator.Tests;

/// <summary>The <c>simulate</c> command line: the levels a designer writes, and the mistakes it refuses with a reason.</summary>
public sealed class OptionsTests
{
    /// <summary>
    /// Commas keep the written order and a repeated level counts once, at its first place. A range
    /// runs on from level 10 to level 1 of the next difficulty. A bare difficulty stands for its
    /// ten levels, and as the left end of a range it starts at level 1, so "10..11-2" gives 10 + 2
    /// = 12 levels.
    /// </summary>
    public static TheoryData<string, string> Levels => new()
    {
        { "1-1", "1-1" },
        { "2-7,1-1,2-7", "2-7 1-1" },
        { "1-9..2-2", "1-9 1-10 2-1 2-2" },
        { "3", "3-1 3-2 3-3 3-4 3-5 3-6 3-7 3-8 3-9 3-10" },
        { "10..11-2", "10-1 10-2 10-3 10-4 10-5 10-6 10-7 10-8 10-9 10-10 11-1 11-2" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Levels_are_read_as_single_levels_whole_difficulties_and_ranges_in_play_order(string text, string expected)
    {
        string? error = null;
        var levels = SimulateOptions.ParseLevels(text, ref error);

        Assert.Null(error);
        Assert.Equal(expected, string.Join(' ', levels!.Select(l => l.Item1 + "-" + l.Item2)));
    }

    /// <summary>
    /// The cases cover values out of range, ranges that run backwards or have three ends, empty
    /// text, unknown names, a solo bot without a kind id, and a folder that does not exist, which
    /// must be noticed while parsing.
    /// </summary>
    [Theory]
    [InlineData("--levels", "0-1")]
    [InlineData("--levels", "2-11")]
    [InlineData("--levels", "3-1..2-1")]
    [InlineData("--levels", "1-1..1-2..1-3")]
    [InlineData("--levels", "")]
    [InlineData("--difficulties", "5-3")]
    [InlineData("--difficulties", "1-12")]
    [InlineData("--strategies", "greedy,lazy")]
    [InlineData("--strategies", "solo-")]
    [InlineData("--progress", "equal:0")]
    [InlineData("--progress", "equal:many")]
    [InlineData("--base-level", "11")]
    [InlineData("--seeds", "0")]
    [InlineData("--time-cap", "-5")]
    [InlineData("--chest-share", "1.5")]
    [InlineData("--tables", "/no/such/folder")]
    [InlineData("--bogus", "1")]
    public void A_mistake_on_the_command_line_is_refused_with_its_reason(string option, string value)
    {
        SimulateOptions.Parse([option, value], out var error);

        Assert.NotNull(error);
        // The message has to name the option, so a new refusal must mention it too.
        Assert.Contains(option, error);
    }

    [Fact]
    public void The_defaults_play_a_campaign_of_the_ten_difficulties_with_every_bot()
    {
        var options = SimulateOptions.Parse([], out var error);

        Assert.Null(error);
        // Null levels are what tells a campaign from a list of single levels.
        Assert.Null(options.Levels);
        Assert.Equal(Enumerable.Range(1, 10), options.Difficulties);
        Assert.Equal(["idle", "greedy", "mixed", "planner"], options.Strategies);
        Assert.Equal("new", options.Progress);
    }

    [Fact]
    public void The_comparison_bots_an_equal_start_a_base_level_and_the_endless_play_are_read()
    {
        var options = SimulateOptions.Parse(["--strategies", "solo,bomber,solo-1006", "--progress", "equal:240", "--base-level", "3", "--endless"], out var error);

        Assert.Null(error);
        // "solo" stays one entry here. It becomes one bot per kind only later, when the simulation
        // runs.
        Assert.Equal(["solo", "bomber", "solo-1006"], options.Strategies);
        Assert.Equal("equal:240", options.Progress);
        Assert.Equal(3, options.BaseLevel);
        Assert.True(options.Endless);
    }
}
