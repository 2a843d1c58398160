using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Storage;

namespace Maodie;

/// <summary>
/// What the command line asked for. Every option of the game is declared once, in <see cref="Options"/>:
/// the parser, <c>--help</c> and the README's option table all come from that list. Adding an option is
/// one entry there and the property it sets.
/// </summary>
internal sealed class CommandLine
{
    public const int DefaultSeed = 20261222;
    public const int HeadlessDefaultFrames = 600;

    private int? frames;

    public bool Headless { get; private set; }

    /// <summary>The frames to run before stopping; 0 runs the window until it is closed.</summary>
    public int Frames => frames ?? (Headless ? HeadlessDefaultFrames : 0);

    public string? Screenshot { get; private set; }

    public string? DataDir { get; private set; }

    public int Seed { get; private set; } = DefaultSeed;

    public bool RenderTest { get; private set; }

    public bool DrawBench { get; private set; }

    public bool UiTest { get; private set; }

    public string? Panel { get; private set; }

    public int LevelDifficulty { get; private set; }

    public int LevelNumber { get; private set; }

    public int Crowd { get; private set; }

    public string? Tables { get; private set; }

    public bool Showcase { get; private set; }

    public string? Replay { get; private set; }

    /// <summary>The game's options, in the order --help and the README list them.</summary>
    private static readonly GameOption[] Options =
    [
        GameOption.Flag("--headless", "run the same game without a window (for tests, tools and simulations)", c => c.Headless = true),
        GameOption.Value<int>("--frames", "N", $"stop after N frames (headless default {HeadlessDefaultFrames})", TryPositive, "--frames needs a positive number", (c, n) => c.frames = n),
        GameOption.Value<string>("--screenshot", "FILE", "save a PNG of the last frame (window only)", TryText, "--screenshot needs a file name", (c, file) => c.Screenshot = file),
        GameOption.Value<string>("--data-dir", "DIR", $"keep saves, the log and preferences in DIR (the environment variable {DataFolders.DataFolderVariable} does the same)", TryText, "--data-dir needs a folder", (c, dir) => c.DataDir = dir),
        GameOption.Value<int>("--seed", "N", $"seed of the random source (default {DefaultSeed})", TryNumber, "--seed needs a number", (c, n) => c.Seed = n),
        GameOption.Value<string>("--tables", "DIR", "the table sources F5 reloads from (default: the repository's content/tables; a shipped game has none)", TryExistingFolder, "--tables needs a folder that exists", (c, dir) => c.Tables = dir),
        GameOption.Value<string>("--panel", "NAME", "show one panel template with sample content: " + string.Join(", ", PanelPreview.Names), TryPanel, "--panel needs one of " + string.Join(", ", PanelPreview.Names), (c, name) => c.Panel = name),
        GameOption.Value<(int Difficulty, int Level)>("--level", "D-L", "go straight into level L of difficulty D (e.g. 1-1, 2-7) without the menus", TryLevel, "--level needs a difficulty 1-11 and a level 1-10, e.g. --level 1-1", (c, l) => (c.LevelDifficulty, c.LevelNumber) = l),
        GameOption.Value<int>("--crowd", "N", "with --level: fill the lane with N sturdy cats a side, 1-2000 (frame-rate checks)", TryCrowd, "--crowd needs a number of units a side, 1-2000", (c, n) => c.Crowd = n, requires: "--level"),
        GameOption.Value<string>("--replay", "FILE", "play back a recorded battle (the data folder's 回放 folder keeps the last 20); with --headless, the exit code says whether it came out as recorded", TryText, "--replay needs a replay file", (c, file) => c.Replay = file),
        GameOption.Flag("--showcase", "the decorative components: the pulsing red line and the missile car", c => c.Showcase = true),
        GameOption.Flag("--render-test", "a test picture of sprites, lines and text instead of the game", c => c.RenderTest = true),
        GameOption.Flag("--ui-test", "a sample interface panel instead of the game", c => c.UiTest = true),
        GameOption.Flag("--draw-bench", "2,000 moving sprites and 200 labels, with the frame times logged", c => c.DrawBench = true),
    ];

    /// <summary>The command with every option, --help and --version.</summary>
    public static RootCommand Command { get; } = BuildCommand();

    /// <summary>
    /// The parse of <paramref name="args"/>. When its <see cref="ParseResult.Action"/> is set, the command
    /// line asked for help or the version, or has errors, and invoking it writes them; otherwise
    /// <see cref="From"/> gives what to run.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args) => Command.Parse(args, Configuration);

    /// <summary>Every argument is taken as written: "@name" is a value, not a file of more arguments to read.</summary>
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

    /// <summary>The options of a parse without errors.</summary>
    public static CommandLine From(ParseResult result)
    {
        if (result.Errors.Count > 0)
        {
            throw new ArgumentException("the command line has errors: " + result.Errors[0].Message, nameof(result));
        }

        var options = new CommandLine();
        foreach (var o in Options)
        {
            o.Apply(result, options);
        }

        return options;
    }

    /// <summary>
    /// The options, or null with the library's first error message in <paramref name="error"/>; null
    /// without an error when --help or --version was asked for.
    /// </summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var result = Parse(args);
        error = result.Errors.Count > 0 ? result.Errors[0].Message : null;
        return result.Action is null ? From(result) : null;
    }

    /// <summary>The option table of the README, one row per option of <see cref="Command"/>.</summary>
    public static string MarkdownTable()
    {
        var table = new StringBuilder("| option | what |\n|---|---|\n");
        var gameOptions = Options.Select(o => o.Option).ToList();
        foreach (var option in Command.Options.Where(o => !o.Hidden).OrderBy(o => gameOptions.IndexOf(o) is var i and >= 0 ? i : int.MaxValue))
        {
            // The long name first; the Windows-style "/?" spellings the library also takes are left out.
            var names = string.Join(", ", option.Aliases.Prepend(option.Name)
                .Where(n => n.StartsWith('-'))
                .OrderByDescending(n => n.StartsWith("--", StringComparison.Ordinal))
                .Select(n => option.HelpName is null ? $"`{n}`" : $"`{n} {option.HelpName}`"));
            table.Append("| ").Append(names).Append(" | ").Append(option.Description).Append(" |\n");
        }

        return table.ToString();
    }

    private static RootCommand BuildCommand()
    {
        var command = new RootCommand("耄耋 (Maodie): place your cats on the lane, hold off the enemy waves and knock down the enemy base.");
        foreach (var o in Options)
        {
            command.Options.Add(o.Option);
        }

        // The version a player sees, without the build's source revision (as the information panel shows it).
        var version = command.Options.OfType<VersionOption>().Single();
        version.Action = new PrintVersion();

        command.Validators.Add(result =>
        {
            foreach (var o in Options.Where(o => o.Requires is not null))
            {
                var needed = Options.Single(n => n.Option.Name == o.Requires).Option;
                if (result.GetResult(o.Option) is { Implicit: false } && result.GetResult(needed) is null)
                {
                    result.AddError($"{o.Option.Name} goes with {o.Requires}");
                }
            }

            if (result.GetResult(Options.Single(o => o.Option.Name == "--replay").Option) is { Implicit: false }
                && result.GetResult(Options.Single(o => o.Option.Name == "--level").Option) is { Implicit: false })
            {
                result.AddError("--replay and --level each start a battle of their own: give one of them");
            }
        });
        return command;
    }

    private static bool TryPositive(string text, out int value) => TryNumber(text, out value) && value >= 1;

    private static bool TryNumber(string text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool TryCrowd(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value is >= 1 and <= 2000;

    private static bool TryText(string text, out string value)
    {
        value = text;
        return text.Length > 0;
    }

    private static bool TryExistingFolder(string text, out string value)
    {
        value = text;
        return text.Length > 0 && Directory.Exists(text);
    }

    private static bool TryPanel(string text, out string value)
    {
        value = text;
        return PanelPreview.IsKnown(text);
    }

    private static bool TryLevel(string text, out (int Difficulty, int Level) value)
    {
        var ok = Game.游戏逻辑.测试脚本.DirectLevel.TryParse(text, out var difficulty, out var level);
        value = (difficulty, level);
        return ok;
    }

    private delegate bool ValueReader<T>(string text, out T value);

    /// <summary>One option of the game: the library's option and how its value lands in <see cref="CommandLine"/>.</summary>
    private sealed class GameOption(Option option, Action<ParseResult, CommandLine> apply, string? requires = null)
    {
        public Option Option { get; } = option;

        /// <summary>The option this one is meaningless without.</summary>
        public string? Requires { get; } = requires;

        public void Apply(ParseResult result, CommandLine options) => apply(result, options);

        public static GameOption Flag(string name, string description, Action<CommandLine> set)
        {
            var option = new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero };
            return new GameOption(option, (r, c) =>
            {
                if (r.GetValue(option))
                {
                    set(c);
                }
            });
        }

        /// <summary>
        /// An option with one value, read by <paramref name="read"/>; <paramref name="error"/> when it cannot.
        /// A value that looks like an option ("--frames --headless", "--data-dir --seed") is refused, not
        /// taken as the value.
        /// </summary>
        public static GameOption Value<T>(string name, string valueName, string description, ValueReader<T> read, string error, Action<CommandLine, T> set, string? requires = null)
        {
            var option = new Option<T>(name)
            {
                Description = description,
                HelpName = valueName,
                CustomParser = argument =>
                {
                    var text = argument.Tokens.Count == 1 ? argument.Tokens[0].Value : string.Empty;
                    if (text.StartsWith("--", StringComparison.Ordinal))
                    {
                        argument.AddError($"{name} needs its value ({valueName}) before another option: {text}");
                        return default;
                    }

                    if (!read(text, out var value))
                    {
                        argument.AddError(error + (text.Length > 0 ? $" (not \"{text}\")" : string.Empty));
                        return default;
                    }

                    return value;
                },
            };
            return new GameOption(option, (r, c) =>
            {
                if (r.GetResult(option) is { Implicit: false })
                {
                    set(c, r.GetValue(option)!);
                }
            }, requires);
        }
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(BuildVersion.Number);
            return 0;
        }
    }
}
