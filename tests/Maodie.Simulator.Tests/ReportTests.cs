/*
 * Runs the simulate command on tiny tables and inspects what it leaves in the report folder.
 * Simulate parses the arguments and calls Simulation.Run in this process with its output thrown
 * away, so the exit code and the files are the evidence. Rows reads a CSV file back by column
 * name, and two generated patterns pull the image and CSV names out of index.html. The refusal
 * test calls Simulation.Run itself because it needs the error text.
 */
using System.Text.RegularExpressions;
using Maodie.Simulator.Runs;

namespace Maodie.Simulator.Tests;

/// <summary>
/// The <c>simulate</c> command from its command line to its report folder: the page, every chart it shows, the
/// raw results; and the comparison of two table sets on the same seeds.
/// </summary>
public sealed partial class ReportTests : SimulatorTest
{
    [Fact]
    public void A_campaign_from_a_new_players_save_writes_a_page_with_its_charts_and_the_raw_results()
    {
        using var tiny = new TinyTables();
        var report = Path.Combine(Scratch, "report");

        // For --difficulties, "1-2" means difficulties 1 to 2, not level 1-2 as it would for
        // --levels.
        var code = Simulate("--tables", tiny.Folder, "--difficulties", "1-2", "--strategies", "planner,idle", "--seeds", "2", "--time-cap", "40", "--attempts", "2", "--in-process", "--out", report);

        Assert.Equal(0, code);
        var page = File.ReadAllText(Path.Combine(report, "index.html"));
        var images = ImageSource().Matches(page).Select(m => m.Groups[1].Value).ToList();
        Assert.Contains("campaign-progress.png", images);
        Assert.Contains("outcomes-planner.png", images);
        Assert.Contains("strength-vs-power.png", images);
        foreach (var image in images)
        {
            var bytes = File.ReadAllBytes(Path.Combine(report, image));
            // Bytes 1 to 3 of a PNG file spell its name; byte 0 is not a letter. The length is
            // tested first, so a file that is too short fails with the message instead of an index
            // error.
            Assert.True(bytes.Length > 1000 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', image + " is not a picture");
        }

        // The page may link the same file more than once, hence Distinct.
        foreach (var link in CsvLink().Matches(page).Select(m => m.Groups[1].Value).Distinct())
        {
            Assert.True(File.Exists(Path.Combine(report, link)), link + " is linked but missing");
        }

        var campaigns = Rows(Path.Combine(report, "campaigns.csv"));
        // Two strategies times two seeds make four campaigns.
        Assert.Equal(4, campaigns.Count);
        Assert.All(campaigns.Where(c => c["strategy"] == "planner"), c => Assert.Equal("done", c["ending"]));
        Assert.All(campaigns.Where(c => c["strategy"] == "idle"), c => Assert.Equal("stuck", c["ending"]));
        var battles = Rows(Path.Combine(report, "battles.csv"));
        // Each campaign states how many battles it had, and the sum must equal the rows of
        // battles.csv, so a battle written twice or left out shows up here.
        Assert.Equal(campaigns.Sum(c => int.Parse(c["battles"], System.Globalization.CultureInfo.InvariantCulture)), battles.Count);
        // A campaign opens with a visit to the preparation screen, so its first battle must say
        // so.
        Assert.Equal("true", battles[0]["from_preparation"]);
        Assert.NotEmpty(Rows(Path.Combine(report, "kinds.csv")));
        Assert.NotEmpty(Rows(Path.Combine(report, "waves.csv")));
        Assert.Contains(Rows(Path.Combine(report, "summary.csv")), r => r["level"] == "all" && r["strategy"] == "planner" && r["difficulty"] == "2");
        // The first table set is filed under the letter A; a set given with --compare is called B.
        Assert.True(File.Exists(Path.Combine(report, "tables", "A", "T_Role.csv")), "the tables played are kept with the report");
    }

    [Fact]
    public void The_solo_bots_of_every_kind_are_played_and_set_side_by_side_with_each_levels_best()
    {
        using var tiny = new TinyTables();
        var report = Path.Combine(Scratch, "report");

        var code = Simulate("--tables", tiny.Folder, "--levels", "1-1,1-2", "--strategies", "solo", "--progress", "equal:60", "--seeds", "1", "--time-cap", "20", "--in-process", "--out", report);

        Assert.Equal(0, code);
        var battles = Rows(Path.Combine(report, "battles.csv"));
        var bots = battles.Select(b => b["strategy"]).Distinct().ToList();
        Assert.True(bots.Count > 1, "one solo bot per kind");
        Assert.All(bots, b => Assert.StartsWith("solo-", b));
        // Each solo bot plays two levels with one seed, which makes two battles a bot.
        Assert.Equal(bots.Count * 2, battles.Count);
        var page = File.ReadAllText(Path.Combine(report, "index.html"));
        Assert.Contains("Kinds one against another", page);
        // Split returns one piece more than there are separators, so the length less one counts
        // the stars: two for two levels.
        Assert.Equal(2, page.Split("\">★ ").Length - 1); // one best kind a level, marked in its cell
        Assert.All(bots, b => Assert.Contains("outcomes-" + b + ".png", page));
    }

    [Fact]
    public void Two_table_sets_play_the_same_seeds_so_the_same_tables_twice_differ_in_nothing()
    {
        using var tiny = new TinyTables();
        var report = Path.Combine(Scratch, "report");

        var code = Simulate("--tables", tiny.Folder, "--compare", tiny.Folder, "--levels", "1-1..1-3", "--strategies", "greedy,planner", "--seeds", "2", "--time-cap", "20", "--in-process", "--out", report);

        Assert.Equal(0, code);
        var battles = Rows(Path.Combine(report, "battles.csv"));
        // Two table sets, two strategies, three levels and two seeds: 2 * 2 * 3 * 2 = 24 battles.
        Assert.Equal(2 * 2 * 3 * 2, battles.Count);
        // The tables column is left out because it is the only one allowed to differ. The lists
        // are compared in order, so both sets must also write their battles in the same sequence.
        var a = battles.Where(b => b["tables"] == "A").Select(b => string.Join(',', b.Where(c => c.Key != "tables").Select(c => c.Value))).ToList();
        var b = battles.Where(b => b["tables"] == "B").Select(b => string.Join(',', b.Where(c => c.Key != "tables").Select(c => c.Value))).ToList();
        Assert.Equal(a, b);

        var page = File.ReadAllText(Path.Combine(report, "index.html"));
        Assert.Contains("win B − A", page);
        // These classes mark a change for better or worse in the page, and equal results must
        // produce neither.
        Assert.DoesNotContain("class=\"up\"", page);
        Assert.DoesNotContain("class=\"down\"", page);
    }

    [Fact]
    public void Tables_with_errors_are_refused_naming_the_cell_and_nothing_is_played()
    {
        // An enemy base with zero hit points is the error planted in the tables.
        using var tiny = new TinyTables(enemyBase: row => row["f_bzxl"] = "0");
        var errors = new StringWriter();

        var code = Simulation.Run(SimulateOptions.Parse(["--tables", tiny.Folder, "--in-process", "--out", Path.Combine(Scratch, "report")], out _), TextWriter.Null, errors, terminal: false);

        Assert.Equal(1, code);
        // The opening bracket after the file name requires the message to give a place in the
        // file, not just the file.
        Assert.Contains("T_Role.csv(", errors.ToString());
        Assert.Contains("f_bzxl", errors.ToString());
        // Exit code 1 alone could also follow a run that had started, so the missing page is
        // checked too.
        Assert.False(File.Exists(Path.Combine(Scratch, "report", "index.html")));
    }

    private static int Simulate(params string[] args)
    {
        var options = SimulateOptions.Parse(args, out var error);
        // A mistyped option in a test stops here with its reason instead of showing up later as a
        // puzzling report.
        Assert.Null(error);
        return Simulation.Run(options, TextWriter.Null, TextWriter.Null, terminal: false);
    }

    /// <summary>The rows of a CSV file the report wrote (no quoted commas in these), by column name.</summary>
    private static List<Dictionary<string, string>> Rows(string path)
    {
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        // A byte order mark still in front would become part of the first column's name, and
        // looking that column up would fail.
        var header = lines[0].TrimStart('\uFEFF').Split(',');
        // Zip stops at the shorter side, so a row with too few cells lacks its last columns and
        // reading one of them throws.
        return lines.Skip(1).Select(l => header.Zip(l.Split(',')).ToDictionary(p => p.First, p => p.Second)).ToList();
    }

    /// <summary>
    /// The regex source generator writes the body of this method, which is why the class has to be
    /// partial. Group 1 is the file name between the quotes.
    /// </summary>
    [GeneratedRegex("<img src=\"([^\"]+)\"")]
    private static partial Regex ImageSource();

    /// <summary>
    /// Only links whose address ends in .csv match, so other links on the page are not checked.
    /// </summary>
    [GeneratedRegex("href=\"([^\"]+\\.csv)\"")]
    private static partial Regex CsvLink();
}
