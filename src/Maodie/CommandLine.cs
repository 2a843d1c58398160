using System.Globalization;

namespace Maodie;

/// <summary>What the command line asked for.</summary>
internal sealed record CommandLine(bool Headless, int Frames, string? Screenshot, string? DataDir, int Seed, bool Help, bool RenderTest = false, bool DrawBench = false, bool UiTest = false, string? Panel = null, int LevelDifficulty = 0, int LevelNumber = 0, int Crowd = 0, string? Tables = null, bool Showcase = false, string? Replay = null)
{
    public const string Usage = """
        耄耋 — usage: Maodie [options]
          --headless           run without a window (for tests and tools)
          --frames N           stop after N frames (headless default: 600)
          --screenshot FILE    save a PNG of the last frame (window only)
          --data-dir DIR       keep saves, the log and preferences in DIR (also: MAODIE_DATA_DIR)
          --seed N             seed of the random source
          --render-test        show a test picture of sprites, lines and text instead of the game
          --draw-bench         draw 2,000 moving sprites and 200 labels and log the frame times
          --ui-test            show a sample interface panel instead of the game
          --panel NAME         boot the game and show one panel template (GamePanel, ReadyPanel, …)
          --level D-L          go straight into level L of difficulty D (e.g. 1-1, 2-7), without the menus;
                               the keys 1-9 choose the unit kind a tap places
          --crowd N            with --level: fill the lane with N sturdy units a side (frame-rate checks)
          --tables DIR         the table sources F5 reloads the tables from (default: content/tables of
                               the repository the game is run from; a shipped game has none)
          --showcase           show the decorative components: the pulsing line and the missile car
          --replay FILE        play back a recorded battle (the data folder's 回放 folder keeps the last 20);
                               with --headless, the exit code says whether it came out as recorded
          --help               this text
        """;

    public static CommandLine Parse(string[] args, out string? error)
    {
        error = null;
        var headless = false;
        var frames = -1;
        string? screenshot = null;
        string? dataDir = null;
        var seed = 20261222;
        var help = false;
        var renderTest = false;
        var drawBench = false;
        var uiTest = false;
        string? panel = null;
        var levelDifficulty = 0;
        var levelNumber = 0;
        var crowd = 0;
        string? tables = null;
        var showcase = false;
        string? replay = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length)
                {
                    return args[++i];
                }

                return null;
            }

            switch (a)
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 1)
                    {
                        error = "--frames needs a positive number";
                    }

                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
                    {
                        error = "--seed needs a number";
                    }

                    break;
                case "--screenshot":
                    screenshot = Next() ?? string.Empty;
                    if (screenshot.Length == 0)
                    {
                        error = "--screenshot needs a file name";
                    }

                    break;
                case "--data-dir":
                    dataDir = Next() ?? string.Empty;
                    if (dataDir.Length == 0)
                    {
                        error = "--data-dir needs a folder";
                    }

                    break;
                case "--draw-bench":
                    drawBench = true;
                    break;
                case "--render-test":
                    renderTest = true;
                    break;
                case "--ui-test":
                    uiTest = true;
                    break;
                case "--showcase":
                    showcase = true;
                    break;
                case "--panel":
                    panel = Next() ?? string.Empty;
                    if (!PanelPreview.IsKnown(panel))
                    {
                        error = "--panel needs one of " + string.Join(", ", PanelPreview.Names);
                    }

                    break;
                case "--level":
                    if (!Game.游戏逻辑.测试脚本.DirectLevel.TryParse(Next(), out levelDifficulty, out levelNumber))
                    {
                        error = "--level needs a difficulty 1-11 and a level 1-10, e.g. --level 1-1";
                    }

                    break;
                case "--crowd":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out crowd) || crowd is < 1 or > 2000)
                    {
                        error = "--crowd needs a number of units a side, 1-2000";
                    }

                    break;
                case "--tables":
                    tables = Next() ?? string.Empty;
                    if (tables.Length == 0)
                    {
                        error = "--tables needs a folder";
                    }
                    else if (!Directory.Exists(tables))
                    {
                        error = "--tables: folder not found: " + tables;
                    }

                    break;
                case "--replay":
                    replay = Next() ?? string.Empty;
                    if (replay.Length == 0)
                    {
                        error = "--replay needs a replay file";
                    }

                    break;
                case "--help" or "-h":
                    help = true;
                    break;
                default:
                    error = "unknown option " + a;
                    break;
            }

            if (error is not null)
            {
                break;
            }
        }

        if (frames < 0)
        {
            frames = headless ? 600 : 0;
        }

        if (error is null && crowd > 0 && levelDifficulty == 0)
        {
            error = "--crowd goes with --level, e.g. --level 1-1 --crowd 150";
        }

        if (error is null && replay is not null && levelDifficulty > 0)
        {
            error = "--replay and --level each start a battle of their own: give one of them";
        }

        return new CommandLine(headless, frames, screenshot, dataDir, seed, help, renderTest, drawBench, uiTest, panel, levelDifficulty, levelNumber, crowd, tables, showcase, replay);
    }
}
