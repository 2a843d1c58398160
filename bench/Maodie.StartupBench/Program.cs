using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// How long the game takes from the start of its process to its first frame, against a bare window of the
// drawing library opened with the same flags and sound device: both started in turn, as new processes, the
// same number of times. Run under a display (or xvfb-run), from a Release build of the game:
//   dotnet run -c Release --project bench/Maodie.StartupBench -- [--rounds N] [--steps] [--game path/Maodie.dll ...] [-- game options]
// Several --game builds (say one compiled ahead of time) are each measured against the same bare windows.
// With --bare it is the bare window itself: it opens, draws one frame, says so on its output and closes.
// With --steps, the medians of the start-up steps follow (the line the game logs after its first frame, and the
// bare window's own).
const string FirstFrameLine = "First frame drawn";
const string StepsLine = "Start-up steps";

// The bare window does nothing else before it opens.
if (args.Contains("--bare"))
{
    return BareWindow();
}

var processorTime = new System.Text.RegularExpressions.Regex(@"after (\d+) ms of processor time on the main thread");
var stepTime = new System.Text.RegularExpressions.Regex(@" (?<name>[^;]+?) (?<cpu>-?[\d.]+)/(?<wall>-?[\d.]+)(;|$)");

var rounds = 10;
var showSteps = false;
var games = new List<string>();
var gameArgs = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--rounds" when i + 1 < args.Length:
            rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--steps":
            showSteps = true;
            break;
        case "--game" when i + 1 < args.Length:
            games.Add(Path.GetFullPath(args[++i]));
            break;
        case "--":
            gameArgs.AddRange(args[(i + 1)..]);
            i = args.Length;
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

if (games.Count == 0 && FindGame() is { } found)
{
    games.Add(found);
}

if (games.Count == 0 || games.Any(g => !File.Exists(g)))
{
    Console.Error.WriteLine("The game's Maodie.dll was not found: build it (dotnet build src/Maodie -c Release) or pass --game.");
    return 2;
}

var self = typeof(Program).Assembly.Location;
var data = Directory.CreateTempSubdirectory("maodie-startup-");
try
{
    // Each build keeps its own data folder, so what one start leaves there (its start-up profile) is read by the same build.
    var commands = games.Select((g, i) => (string[])[g, "--frames", "1", "--data-dir", Path.Combine(data.FullName, i.ToString(CultureInfo.InvariantCulture)), .. gameArgs]).ToList();
    string[] bareCommand = [self, "--bare"];
    foreach (var c in commands)
    {
        Console.WriteLine($"game: {string.Join(' ', c)}");
    }

    // One start of each first, so all find their files in the system's cache and the game's first-launch work is done.
    FirstFrame(bareCommand);
    commands.ForEach(c => FirstFrame(c));
    var bare = new List<(double Wall, double Cpu)>();
    var ours = commands.Select(_ => new List<(double Wall, double Cpu)>()).ToList();
    var steps = commands.Select(_ => new List<List<(string Name, double Cpu, double Wall)>>()).ToList();
    var bareSteps = new List<List<(string Name, double Cpu, double Wall)>>();
    for (var r = 0; r < rounds; r++)
    {
        // The order turns each round, so a machine getting busier or quieter weighs on all alike.
        var runs = commands.Count + 1;
        for (var k = 0; k < runs; k++)
        {
            var which = (k + r) % runs;
            if (which == 0)
            {
                bare.Add(FirstFrame(bareCommand, bareSteps));
            }
            else
            {
                ours[which - 1].Add(FirstFrame(commands[which - 1], steps[which - 1]));
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {r + 1}: bare {bare[^1].Wall:F0} ms, game {string.Join(", ", ours.Select(o => o[^1].Wall.ToString("F0", CultureInfo.InvariantCulture)))} ms"));
    }

    Report("real time", bare.Select(b => b.Wall).ToList(), ours.Select(o => o.Select(x => x.Wall).ToList()).ToList());
    Report("main thread's processor time", bare.Select(b => b.Cpu).ToList(), ours.Select(o => o.Select(x => x.Cpu).ToList()).ToList());

    if (showSteps)
    {
        ReportSteps("bare window", bareSteps);
        for (var g = 0; g < games.Count; g++)
        {
            ReportSteps(games[g], steps[g]);
        }
    }

    Console.WriteLine($"load average {LoadAverage()}");
    return 0;
}
finally
{
    data.Delete(recursive: true);
}

// Milliseconds from starting the process until it reports its first frame on its output, and the processor
// time its main thread says it had used by then (which a busy machine stretches far less).
(double Wall, double Cpu) FirstFrame(string[] command, List<List<(string Name, double Cpu, double Wall)>>? stepsSeen = null)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in command)
    {
        start.ArgumentList.Add(a);
    }

    var clock = Stopwatch.StartNew();
    using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + command[0]);
    process.ErrorDataReceived += static (_, _) => { };
    process.BeginErrorReadLine();
    double? seen = null;
    var cpu = double.NaN;
    while (process.StandardOutput.ReadLine() is { } line)
    {
        if (seen is null && line.Contains(FirstFrameLine, StringComparison.Ordinal))
        {
            seen = clock.Elapsed.TotalMilliseconds;
            var m = processorTime.Match(line);
            cpu = m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        }
        else if (stepsSeen is not null && line.Contains(StepsLine, StringComparison.Ordinal))
        {
            stepsSeen.Add(stepTime.Matches(line[(line.IndexOf(':', line.IndexOf(StepsLine, StringComparison.Ordinal)) + 1)..])
                .Select(s => (s.Groups["name"].Value, Parse(s.Groups["cpu"].Value), Parse(s.Groups["wall"].Value)))
                .ToList());
        }
    }

    process.WaitForExit();
    return seen is { } wall ? (wall, cpu) : throw new InvalidOperationException($"{string.Join(' ', command)} ended (exit code {process.ExitCode}) without drawing a frame");
}

void Report(string what, List<double> bareTimes, List<List<double>> gameTimes)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: bare window median {Median(bareTimes):F0} ms (min {bareTimes.Min():F0}, max {bareTimes.Max():F0})"));
    for (var g = 0; g < games.Count; g++)
    {
        var times = gameTimes[g];
        var ratios = bareTimes.Zip(times, (b, t) => t / b).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {games[g]}: median {Median(times):F0} ms (min {times.Min():F0}, max {times.Max():F0}); game / bare {Median(times) / Median(bareTimes):F2} of the medians, per round median {Median(ratios):F2} (from {ratios[0]:F2} to {ratios[^1]:F2})"));
    }
}

// Each step's median over the rounds (the steps each start logged, in their order).
static void ReportSteps(string what, List<List<(string Name, double Cpu, double Wall)>> rounds)
{
    Console.WriteLine($"  {what}: start-up steps, median of the main thread's processor time / real time, ms");
    foreach (var name in rounds.SelectMany(r => r.Select(s => s.Name)).Distinct())
    {
        var seen = rounds.SelectMany(r => r.Where(s => s.Name == name)).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    {name,-32} {Median(seen.Select(s => s.Cpu).ToList()),6:F1} / {Median(seen.Select(s => s.Wall).ToList()),6:F1}"));
    }
}

static double Parse(string text) => double.Parse(text, CultureInfo.InvariantCulture);

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    var n = sorted.Count;
    return n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2.0;
}

static string LoadAverage()
{
    try
    {
        return File.ReadAllText("/proc/loadavg").Split(' ')[0];
    }
    catch (IOException)
    {
        return "unknown";
    }
}

static string? FindGame()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "src", "Maodie", "bin", "Release", "net10.0", "Maodie.dll");
        if (File.Exists(candidate))
        {
            return candidate;
        }
    }

    return null;
}

// The window as the game opens it (hidden, resizable, vsync, 4× multisampling, 1280×720, then shown) with the
// sound device, and nothing else: one cleared frame.
static int BareWindow()
{
    var steps = new List<(string Name, double Cpu, long Stamp)>();
    void Mark(string name) => steps.Add((name, MainThreadMilliseconds(), Stopwatch.GetTimestamp()));
    Mark("runtime");
    Raylib.SetTraceLogLevel(TraceLogLevel.Error);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
    Raylib.InitWindow(1280, 720, "耄耋");
    Raylib.SetExitKey(KeyboardKey.Null);
    Mark("window");
    Raylib.InitAudioDevice();
    Mark("sound device");
    Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    Mark("first frame");
    Console.WriteLine($"{FirstFrameLine}, after {steps[^1].Cpu:F0} ms of processor time on the main thread");
    Console.Out.Flush();

    // The same steps line as the game's, each step's time from the end of the one before (the first from the process's start).
    using (var self = Process.GetCurrentProcess())
    {
        var now = Stopwatch.GetTimestamp();
        var sinceStart = (DateTime.Now - self.StartTime).TotalMilliseconds;
        var line = new System.Text.StringBuilder("Start-up steps (main thread's processor time / real time, ms):");
        var (lastCpu, lastWall) = (0.0, 0.0);
        foreach (var (name, cpu, stamp) in steps)
        {
            var wall = sinceStart - Stopwatch.GetElapsedTime(stamp, now).TotalMilliseconds;
            line.Append(CultureInfo.InvariantCulture, $" {name} {cpu - lastCpu:F1}/{wall - lastWall:F1};");
            (lastCpu, lastWall) = (cpu, wall);
        }

        Console.WriteLine(line.ToString(0, line.Length - 1));
    }

    if (Raylib.IsAudioDeviceReady())
    {
        Raylib.CloseAudioDevice();
    }

    Raylib.CloseWindow();
    return 0;
}

// The calling thread's processor time (Linux; NaN elsewhere), as the game's window reports its own.
static double MainThreadMilliseconds()
{
    if (!OperatingSystem.IsLinux())
    {
        return double.NaN;
    }

    return NativeClock.ThreadCpu(out var t) == 0 ? (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6) : double.NaN;
}

internal static partial class NativeClock
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    public struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    public static int ThreadCpu(out TimeSpec time) => ClockGetTime(3, out time);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
