/*
 * Checks how StandInSettings.Parse turns JSON text into settings and a list of problems. Parse
 * returns usable settings even for bad input: a value that cannot be used keeps its default and
 * adds a problem, while good values beside it still apply. Whole settings objects are compared by
 * value, so a slip in an unrelated setting would fail the test too.
 */
namespace Maodie.AdvertStandIn.Tests;

public sealed class SettingsTests
{
    [Fact]
    public void A_full_file_with_comments_sets_every_value()
    {
        // The text holds a line comment and a trailing comma, which strict JSON forbids, so Parse
        // has to allow both.
        var settings = StandInSettings.Parse(
            """
            // the stand-in's behaviour
            {
              "initDelaySeconds": 0.1, "loadDelaySeconds": 2.5, "fillRate": 0.25, "videoSeconds": 8,
              "allowSkip": false, "skipAfterSeconds": 2, "playAgain": false, "downloadStepSeconds": 0.3,
              "forcedFailure": "load",
            }
            """,
            out var problems);

        Assert.Empty(problems);
        Assert.Equal(
            new StandInSettings
            {
                InitDelaySeconds = 0.1, LoadDelaySeconds = 2.5, FillRate = 0.25, VideoSeconds = 8, AllowSkip = false,
                SkipAfterSeconds = 2, PlayAgain = false, DownloadStepSeconds = 0.3, ForcedFailure = ForcedFailure.Load,
            },
            settings);
    }

    /// <summary>
    /// The first two rows fail as whole documents, the others on a single key. Messages are matched
    /// in part, so the wording around the quoted piece may change.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[1]", "one JSON object")]
    [InlineData("""{"fillRate": 1.5}""", "\"fillRate\" must be a number from 0 to 1")]
    [InlineData("""{"loadDelaySeconds": -1}""", "\"loadDelaySeconds\" must be a number")]
    [InlineData("""{"videoSeconds": 0}""", "\"videoSeconds\" must be a number from 1")]
    [InlineData("""{"allowSkip": "yes"}""", "\"allowSkip\" must be true or false")]
    [InlineData("""{"forcedFailure": "everything"}""", "\"forcedFailure\" must be one of")]
    [InlineData("""{"$type": "System.IO.File"}""", "unknown key \"$type\"")]
    public void What_cannot_be_used_keeps_its_default_and_is_described(string json, string problem)
    {
        var settings = StandInSettings.Parse(json, out var problems);

        Assert.Equal(new StandInSettings(), settings);
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_value_leaves_the_good_ones_around_it_in_force()
    {
        var settings = StandInSettings.Parse("""{"fillRate": "half", "loadDelaySeconds": 0.5}""", out var problems);

        // The one problem is fillRate, which falls back to 1.0; loadDelaySeconds is read although
        // it comes after the bad value.
        Assert.Single(problems);
        Assert.Equal(0.5, settings.LoadDelaySeconds);
        Assert.Equal(1.0, settings.FillRate);
    }
}
