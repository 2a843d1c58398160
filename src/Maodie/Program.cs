using Maodie;
using Maodie.ContentBuild.Tables;
using Maodie.Engine.Desktop;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Storage;
using Maodie.Game;
using Maodie.Game.ExcelData;

StartupSteps.Mark("runtime");
WindowsConsole.AttachToParent();

// --help, --version and a command line with errors are answered as the command-line library writes them.
var parsed = CommandLine.Parse(args);
if (parsed.Action is not null)
{
    var code = parsed.Invoke();
    return parsed.Errors.Count > 0 ? 2 : code;
}

var options = CommandLine.From(parsed);
StartupSteps.Mark("command line");
var folders = DataFolders.Resolve(options.DataDir);

// The methods compiled on the way to the first frame are noted in the data folder, and the next start
// compiles them on other cores while this thread opens the window and loads the start scene.
StartupCompilation.Begin(folders.WritableFolder);
StartupSteps.Mark("data folders and profile");
Log.OpenFile(folders.LogFile);
Log.Info($"耄耋 {BuildVersion.Full} starting on {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}; data folder {folders.WritableFolder}");
StartupSteps.Mark("log");

try
{
    if (options.Headless)
    {
        using var host = new HeadlessHost(options.Seed);

        // Without a window nothing can show why the game did not start: the log says it, and so does the exit code.
        if (!Start(options, folders))
        {
            return 1;
        }

        if (options.Replay is not null)
        {
            // A replay runs until it has come out one way or the other, however long its battle was.
            var replays = Maodie.Game.游戏逻辑.回放.ReplayMgr.Instance;
            host.RunUntil(() => replays.Matched is not null, replays.Playing!.Tape.Frames.Count + 600);
            Log.Info("Headless replay finished: " + replays.Conclusion);
            return replays.Matched == true ? 0 : 1;
        }

        host.Step(options.Frames);
        Log.Info($"Headless run finished after {options.Frames} frames.");
    }
    else
    {
        // The normal start has the start menu's pictures decoded while the window opens.
        using var host = new DesktopHost(options.Seed, folders, beforeWindow: IsNormalStart(options) ? () => GameStart.DecodeStartAhead(folders) : null);
        var started = Start(options, folders);
        StartupSteps.Mark("game start");
        host.Run(options.Frames, options.Screenshot);

        // Closing the window is quitting too: the progress is kept as when quitting from the start menu.
        if (host.ClosedByPlayer)
        {
            GameStart.SaveProgress();
        }

        // A start that failed stays on the screen until the window is closed, and ends in an error all the same.
        return started ? 0 : 1;
    }

    return 0;
}
catch (Exception e)
{
    Log.Error("The game stopped: " + e.Message, e);
    return 1;
}
finally
{
    Log.CloseFile();
}

// False when the game could not start (the reason is logged, and shown in the window).
static bool Start(CommandLine options, DataFolders folders)
{
    if (options.DrawBench)
    {
        GameStart.Install(folders);
        DrawBenchScene.Build();
    }
    else if (options.RenderTest)
    {
        GameStart.Install(folders);
        RenderTestScene.Build();
    }
    else if (options.UiTest)
    {
        GameStart.Install(folders);
        UiTestScene.Build();
    }
    else if (options.Showcase)
    {
        if (!Maodie.Game.游戏逻辑.测试脚本.ShowcaseScene.Boot(folders))
        {
            throw new InvalidOperationException("the showcase scene could not be opened");
        }
    }
    else if (options.Replay is not null)
    {
        return Maodie.Game.游戏逻辑.回放.ReplayMgr.Boot(folders, options.Replay);
    }
    else if (options.LevelDifficulty > 0)
    {
        if (!Maodie.Game.游戏逻辑.测试脚本.DirectLevel.Boot(folders, options.LevelDifficulty, options.LevelNumber))
        {
            throw new InvalidOperationException($"level {options.LevelDifficulty}-{options.LevelNumber} could not be started");
        }

        if (options.Crowd > 0)
        {
            Maodie.Game.游戏逻辑.测试脚本.DirectLevel.Crowd(options.Crowd);
        }

        StartTableReload(options);
    }
    else
    {
        if (GameStart.Boot(folders) is not null)
        {
            return false;
        }

        StartTableReload(options);
        if (options.Panel is not null)
        {
            PanelPreview.Show(options.Panel);
        }
    }

    return true;
}

// The start menu, as a player starts the game (what the last branch of Start does).
static bool IsNormalStart(CommandLine options) =>
    !options.DrawBench && !options.RenderTest && !options.UiTest && !options.Showcase && options.Replay is null && options.LevelDifficulty <= 0;

// F5 reloads the tables from their sources: those named on the command line, else the repository's when the
// game runs from a build inside it; a shipped game has none, and F5 says so.
static void StartTableReload(CommandLine options)
{
    var folder = options.Tables ?? CsvTableSource.FindInRepository(AppContext.BaseDirectory);
    Log.Info(folder is null ? "F5: no table sources to reload from" : "F5 reloads the tables from " + Path.GetFullPath(folder));
    TableReload.Start(folder is null ? null : new CsvTableSource(folder));
}
