/*
 * Turns the arguments of the simulate command into one record of options, whose initial values are
 * the defaults. Parse goes through the arguments from left to right, replaces the record with a
 * changed copy for each option and stops at the first error. The small readers below it each check
 * one kind of value; on bad input they set the shared error text and still return something. A
 * caller must therefore look at the error before using the options. The run relies on limits
 * checked here, such as the range of the seeds and the form of equal:N.
 */
using System.Globalization;
using Maodie.Simulator.Bots;

namespace Maodie.Simulator;

/// <summary>What the <c>simulate</c> command line asked for.</summary>
public sealed record SimulateOptions
{
    /// <summary>
    /// The defaults and ranges in this text are written by hand, so a change to an initial value or
    /// a check below has to be made here too. The indentation of the closing quotes is cut from
    /// each line, so no line of text may start further left than they do.
    /// </summary>
    public const string Usage = """
        耄耋 balance simulator — usage: Maodie.Simulator simulate [options]
          --tables DIR         the tables to play: a folder of CSV sources (checked and exported as the build does)
                               or of binary table files (default: content/tables)
          --compare DIR        a second table folder, played on the same seeds and shown beside the first
          --levels LIST        play single levels instead of a campaign: D-L, D (all ten levels) or ranges of
                               either, comma separated, e.g. 1-1,2-3..2-10,5
          --difficulties A-B   the campaign's difficulties, in order (default 1-10; 11 is the endless mode)
          --strategies LIST    the bots: idle, greedy, mixed, planner (default: all four); bomber (every cherry
                               bomb onto the enemy base at once, then the planner's play); solo-ID (only the unit kind ID) or
                               solo (one solo bot per placeable kind)
          --seeds N            campaigns (or battles of each level) per bot (default 10)
          --first-seed N       the first seed (default 1); the seeds are N, N+1, …
          --progress P         where the players start: new (a new player's save, default), max (a maxed player:
                               the top player and base levels, every difficulty open and cleared, 100 of each
                               unit), equal:N (a new player holding N strength of every kind: N / f_bzqd units
                               each) or the folder of a player's saves (the game's data folder or its Data folder)
          --base-level N       the players' base starts at level N (0 to 10), as if saved so
          --endless            a won battle of difficulty 11 goes on to the next cycle until a base of the player
                               falls or the time cap; the report counts the cycles
          --time-cap S         game seconds after which a battle still going counts as a timeout (default 300)
          --replays N          campaign: replays of a lost level before going back to the preparation screen (default 2)
          --attempts N         campaign: tries at one level before the campaign ends there (default 6)
          --chest-share F      preparation: part of the swabs left after the base upgrades spent on chests (default 0.5)
          --no-upgrades        preparation: never upgrade the base
          --adverts            the advert service is on: every boost video asked for is watched to the end
          --workers N          worker processes (default: one per core)
          --in-process         play every battle in this process, one after another
          --out DIR            the report folder (default: reports/sim-<date>-<time>)
          --help               this text
        """;

    /// <summary>The strategy name that stands for one solo bot per placeable kind.</summary>
    public const string SoloAll = "solo";

    /// <summary>The start <c>equal:N</c>: a new player with N strength of every kind.</summary>
    public const string EqualPrefix = "equal:";

    /// <summary>
    /// Relative to the current directory. Parse checks only folders given as arguments, so a
    /// missing default folder shows up when the tables are read.
    /// </summary>
    public string Tables { get; init; } = Path.Combine("content", "tables");

    /// <summary>
    /// Null means that only one table set is played.
    /// </summary>
    public string? Compare { get; init; }

    /// <summary>The single levels to play as "D-L"; null for a campaign.</summary>
    public List<(int Difficulty, int Level)>? Levels { get; init; }

    /// <summary>
    /// Used only when Levels is null. Difficulty 11 has to be asked for.
    /// </summary>
    public List<int> Difficulties { get; init; } = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>
    /// May still hold solo, which Simulation.Strategies replaces once the tables are known.
    /// </summary>
    public List<string> Strategies { get; init; } = [.. BotKinds.All];

    /// <summary>
    /// Counted per bot and per table set: 10 seeds with 4 bots on 2 sets make 80 campaigns.
    /// </summary>
    public int Seeds { get; init; } = 10;

    public int FirstSeed { get; init; } = 1;

    /// <summary>"new", "max" or a save folder.</summary>
    public string Progress { get; init; } = "new";

    public double TimeCap { get; init; } = 300;

    public int Replays { get; init; } = 2;

    public int Attempts { get; init; } = 6;

    public double ChestShare { get; init; } = 0.5;

    /// <summary>
    /// On until --no-upgrades clears it; no option sets it again.
    /// </summary>
    public bool Upgrades { get; init; } = true;

    public bool Adverts { get; init; }

    /// <summary>The base level the players start with, whatever the start gives them; null keeps the start's.</summary>
    public int? BaseLevel { get; init; }

    /// <summary>Battles of the endless difficulty go on from cycle to cycle.</summary>
    public bool Endless { get; init; }

    /// <summary>
    /// An upper limit: the pool starts no more workers than there are jobs. In-process play ignores
    /// it.
    /// </summary>
    public int Workers { get; init; } = Environment.ProcessorCount;

    public bool InProcess { get; init; }

    /// <summary>
    /// Null lets Simulation.Run make up a folder name from the current time.
    /// </summary>
    public string? Out { get; init; }

    /// <summary>
    /// Parse only notes the request and reads on, so a bad argument after --help is still reported
    /// as an error.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>
    /// The options returned are valid only if error is null. When an option is given twice, the
    /// later value wins.
    /// </summary>
    public static SimulateOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new SimulateOptions();
        // Stopping at the first error keeps its message from being overwritten by a later one.
        for (var i = 0; i < args.Count && error is null; i++)
        {
            var a = args[i];
            // Moves the index on, so the value is not read as an option in the next round. It
            // takes whatever follows: in "--seeds --endless" the second word becomes the value and
            // is refused as a number. After the last argument it gives empty text, which each
            // option that takes a value refuses.
            string Next()
            {
                return i + 1 < args.Count ? args[++i] : string.Empty;
            }

            switch (a)
            {
                case "--tables":
                    o = o with { Tables = Folder(Next(), a, ref error) };
                    break;
                case "--compare":
                    o = o with { Compare = Folder(Next(), a, ref error) };
                    break;
                case "--levels":
                    o = o with { Levels = ParseLevels(Next(), ref error) };
                    break;
                case "--difficulties":
                    o = o with { Difficulties = ParseDifficulties(Next(), ref error) };
                    break;
                case "--strategies":
                    var names = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
                    // The name solo is tested apart because it stands for a group of bots, which
                    // cannot be listed before the tables are read.
                    if (names.Count == 0 || names.Any(n => n != SoloAll && !BotKinds.IsKnown(n)))
                    {
                        error = "--strategies needs one or more of " + string.Join(", ", BotKinds.Named) + ", solo, solo-ID";
                    }

                    o = o with { Strategies = names.Distinct().ToList() };
                    break;
                case "--seeds":
                    o = o with { Seeds = Whole(Next(), a, 1, 100_000, ref error) };
                    break;
                case "--first-seed":
                    // The upper bound leaves room for the largest --seeds: 2,147,383,647 plus
                    // 99,999 is 2,147,483,646, which still fits an int. Raising the limit of
                    // --seeds means lowering this one.
                    o = o with { FirstSeed = Whole(Next(), a, int.MinValue, int.MaxValue - 100_000, ref error) };
                    break;
                case "--progress":
                    var progress = Next();
                    if (progress.Length == 0)
                    {
                        error = "--progress needs new, max or a save folder";
                    }
                    else if (progress.StartsWith(EqualPrefix, StringComparison.Ordinal))
                    {
                        // Only plain digits pass, so equal:250 is accepted while equal:-5 and
                        // equal:0 are not. The text itself is kept and parsed again when the table
                        // set is read, which relies on this check.
                        if (!int.TryParse(progress.AsSpan(EqualPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var strength) || strength < 1)
                        {
                            error = "--progress equal:N needs a whole strength N of at least 1";
                        }
                    }
                    else if (progress is not ("new" or "max") && !Directory.Exists(progress))
                    {
                        // The words new and max win over folders of the same name; such a folder
                        // can be given as ./new.
                        error = "--progress: no folder " + progress;
                    }

                    o = o with { Progress = progress };
                    break;
                case "--time-cap":
                    o = o with { TimeCap = Number(Next(), a, 1, 86_400, ref error) };
                    break;
                case "--replays":
                    o = o with { Replays = Whole(Next(), a, 0, 100, ref error) };
                    break;
                case "--attempts":
                    o = o with { Attempts = Whole(Next(), a, 1, 1000, ref error) };
                    break;
                case "--chest-share":
                    o = o with { ChestShare = Number(Next(), a, 0, 1, ref error) };
                    break;
                case "--endless":
                    o = o with { Endless = true };
                    break;
                case "--no-upgrades":
                    o = o with { Upgrades = false };
                    break;
                case "--adverts":
                    o = o with { Adverts = true };
                    break;
                case "--base-level":
                    // Zero is a real level here, so "not given" has to be null.
                    o = o with { BaseLevel = Whole(Next(), a, 0, 10, ref error) };
                    break;
                case "--workers":
                    o = o with { Workers = Whole(Next(), a, 1, 1024, ref error) };
                    break;
                case "--in-process":
                    o = o with { InProcess = true };
                    break;
                case "--out":
                    // Unlike the other folders this one need not exist, since the run creates it.
                    var folder = Next();
                    if (folder.Length == 0)
                    {
                        error = "--out needs a folder";
                    }

                    o = o with { Out = folder };
                    break;
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                default:
                    // Values without an option in front of them end up here too.
                    error = "unknown option " + a;
                    break;
            }
        }

        return o;
    }

    /// <summary>"1-1,2-3..2-10,5": single levels, ranges of levels in file order within a difficulty or across, whole difficulties.</summary>
    public static List<(int, int)>? ParseLevels(string text, ref string? error)
    {
        // Levels keep the order in which they were typed. Each failure returns null, which in
        // Levels also means a campaign, so only the error text tells the two apart.
        var levels = new List<(int, int)>();
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // An item without ".." gives one part, which then serves as both ends: 2-7 is the
            // range from 2-7 to 2-7.
            var ends = item.Split("..");
            if (ends.Length > 2 || !TryLevel(ends[0], out var from, out var wholeFrom) || !TryLevel(ends[^1], out var to, out var wholeTo))
            {
                error = "--levels: cannot read '" + item + "'; write D-L (e.g. 2-7), D (all of difficulty D) or a range A..B";
                return null;
            }

            // A whole difficulty starts at level 1 as the lower end and stops at level 10 as the
            // upper one. So 5 covers numbers 41 to 50, and 2-3..4 covers 13 to 40, that is 2-3 to
            // 4-10.
            var first = wholeFrom ? (from.Item1, 1) : from;
            var last = wholeTo ? (to.Item1, 10) : to;
            if (Index(first) > Index(last))
            {
                error = "--levels: the range '" + item + "' runs backwards";
                return null;
            }

            for (var n = Index(first); n <= Index(last); n++)
            {
                // The reverse of Index. One is taken off first because levels count from 1: 20
                // gives 2-10 and 21 gives 3-1.
                var level = (((n - 1) / 10) + 1, ((n - 1) % 10) + 1);
                // Overlapping items such as 1,1-5 add a level once, at its first place. The list
                // holds 110 levels at most, so searching it each time costs little.
                if (!levels.Contains(level))
                {
                    levels.Add(level);
                }
            }
        }

        // Reached with empty text or nothing but commas, where the loop had no item to refuse.
        if (levels.Count == 0)
        {
            error = "--levels needs at least one level, e.g. 1-1";
            return null;
        }

        return levels;

        // Numbers the levels from 1 to 110 across difficulties, so that a range can cross from one
        // to the next: 2-7 is 17. Simulation.Plan uses the same formula for battle seeds.
        static int Index((int D, int L) level) => ((level.D - 1) * 10) + level.L;
    }

    /// <summary>
    /// Reads D or D-L, with D from 1 to 11 and L from 1 to 10. The level means something only when
    /// the result is true.
    /// </summary>
    private static bool TryLevel(string text, out (int, int) level, out bool whole)
    {
        level = (0, 0);
        whole = false;
        var parts = text.Split('-');
        // Only digits are accepted, so spaces around the dash or the dots of a range are refused,
        // as is a leading minus, which leaves the first part empty.
        if (parts.Length is < 1 or > 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var d) || d is < 1 or > 11)
        {
            return false;
        }

        if (parts.Length == 1)
        {
            whole = true;
            // Level 1 only fills the place: the caller looks at whole and picks level 1 or 10
            // according to the end of the range.
            level = (d, 1);
            return true;
        }

        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var l) || l is < 1 or > 10)
        {
            return false;
        }

        level = (d, l);
        return true;
    }

    /// <summary>
    /// Takes one number or one range, not a comma separated list. A single number is both ends, so
    /// 5 gives just 5. Bad input gives an empty list along with the error.
    /// </summary>
    private static List<int> ParseDifficulties(string text, ref string? error)
    {
        var ends = text.Split('-');
        if (ends.Length is 1 or 2
            && int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
            && int.TryParse(ends[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var to)
            && from is >= 1 and <= 11 && to >= from && to <= 11)
        {
            // The second argument is a count, not an end: 3-6 gives four numbers starting at 3.
            return Enumerable.Range(from, to - from + 1).ToList();
        }

        error = "--difficulties needs A-B with 1 <= A <= B <= 11, e.g. 1-10";
        return [];
    }

    private static string Folder(string text, string option, ref string? error)
    {
        // The option's name is passed in for the message, and the text is returned even when the
        // folder is missing.
        if (text.Length == 0 || !Directory.Exists(text))
        {
            error = option + ": no folder '" + text + "'";
        }

        return text;
    }

    private static int Whole(string text, string option, int min, int max, ref string? error)
    {
        // Both limits are included. Text that is no number, or too large for an int, gets the same
        // message as a number out of range.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            error = option + " needs a whole number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);
        }

        return n;
    }

    private static double Number(string text, string option, double min, double max, ref string? error)
    {
        // Written as "not inside the range" because NaN can be parsed and fails every comparison;
        // testing for below or above would let it through. The decimal sign is a point on every
        // machine, so 0,5 is refused.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !(n >= min && n <= max))
        {
            error = option + " needs a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);
        }

        return n;
    }
}
