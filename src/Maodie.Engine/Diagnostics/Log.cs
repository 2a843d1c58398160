using System.Text;

namespace Maodie.Engine.Diagnostics;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The debug log: every line goes to the console (unless switched off), to the log file once one
/// is opened, and to every open capture. Safe to call from any thread.
/// <para>
/// A warning or error that comes again word for word (an asset that fails at every use, a broken bundle asked
/// for every frame) is written to the console and the file the first time only, then as a count when it has
/// come 10, 100, 1000, ... times, and once more with its full count when the file is closed; captures still
/// get every line. Opening the file keeps the previous run's log beside it as "name.1".
/// </para>
/// <para>
/// The file is opened on the thread pool, so that a start does not wait for it (nor for the console's first
/// line): the lines logged meanwhile go to the captures at once and wait for the opening, which writes them to
/// the console and the file in their order; closing the file waits for the opening.
/// </para>
/// </summary>
public static class Log
{
    /// <summary>How many different lines are counted; past that, new ones are written each time.</summary>
    public const int CountedLines = 4096;

    private static readonly Lock gate = new();
    private static readonly List<LogCapture> captures = [];
    private static readonly Dictionary<(LogLevel, string), Repeats> repeats = [];
    private static StreamWriter? file;

    // The file being opened on the thread pool, and the lines for it meanwhile; each opening has its number.
    private static Task? opening;
    private static List<(LogLevel Level, string Text)>? waiting;
    private static int openings;

    /// <summary>Whether lines are written to standard output/error. Hosts for tests switch it off.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>The file the log writes to, if one is open.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(string message, Exception exception) =>
        Write(LogLevel.Error, message + Environment.NewLine + exception);

    public static void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            foreach (var capture in captures)
            {
                capture.Add(new LogEntry(level, message));
            }

            if (level == LogLevel.Info || !repeats.TryGetValue((level, message), out var seen))
            {
                if (level != LogLevel.Info && repeats.Count < CountedLines)
                {
                    repeats.Add((level, message), new Repeats { Count = 1, Reported = 1 });
                }

                Emit(level, message);
                return;
            }

            seen.Count++;
            if (seen.Count >= seen.Reported * 10)
            {
                seen.Reported = seen.Count;
                Emit(level, CountLine(seen.Count, "so far", message));
            }
        }
    }

    /// <summary>
    /// Opens the log file, starting it afresh for this run; the folder is created when missing. The opening
    /// goes on on the thread pool (see the class); a file that cannot be opened is said on the console.
    /// </summary>
    public static void OpenFile(string path)
    {
        WaitForOpening();
        lock (gate)
        {
            CloseFileLocked();
            FilePath = path;
            waiting = [];
            var number = ++openings;
            opening = Task.Run(() => Opened(number, path));
        }
    }

    public static void CloseFile()
    {
        WaitForOpening();
        lock (gate)
        {
            CloseFileLocked();
        }
    }

    // On the thread pool: the file opened, then the lines that came meanwhile written out.
    private static void Opened(int number, string path)
    {
        StreamWriter? opened = null;
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // The previous run's log stays beside the new one: after a crash, it is the one that tells why.
            if (File.Exists(path))
            {
                File.Move(path, path + ".1", overwrite: true);
            }

            opened = new StreamWriter(path, append: false, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (WriteToConsole)
            {
                Console.Error.WriteLine("[warning] cannot open log file " + path + ": " + e.Message);
            }
        }

        lock (gate)
        {
            if (number != openings)
            {
                opened?.Dispose();
                return;
            }

            file = opened;
            FilePath = opened is null ? null : path;
            foreach (var (level, text) in waiting!)
            {
                ToConsole(level, text);
                WriteToFile(text);
            }

            waiting = null;
            opening = null;
        }
    }

    private static void WaitForOpening()
    {
        Task? pending;
        lock (gate)
        {
            pending = opening;
        }

        pending?.Wait();
    }

    /// <summary>Starts collecting every line logged from now until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (gate)
        {
            captures.Add(capture);
        }

        return capture;
    }

    internal static void Release(LogCapture capture)
    {
        lock (gate)
        {
            captures.Remove(capture);
        }
    }

    private static void CloseFileLocked()
    {
        // Each line that came again since its last count is written once more with its count in all.
        foreach (var ((level, message), seen) in repeats)
        {
            if (seen.Count > seen.Reported)
            {
                Emit(level, CountLine(seen.Count, "in all", message));
            }
        }

        repeats.Clear();
        file?.Dispose();
        file = null;
        FilePath = null;

        // A file still opening is closed as soon as it is open.
        waiting = null;
        opening = null;
        openings++;
    }

    private static void Emit(LogLevel level, string message)
    {
        var text = Prefix(level) + message;
        if (waiting is not null)
        {
            waiting.Add((level, text));
            return;
        }

        ToConsole(level, text);
        WriteToFile(text);
    }

    private static void ToConsole(LogLevel level, string text)
    {
        if (WriteToConsole)
        {
            if (level == LogLevel.Info)
            {
                Console.Out.WriteLine(text);
            }
            else
            {
                Console.Error.WriteLine(text);
            }
        }
    }

    private static void WriteToFile(string text)
    {
        if (file is not null)
        {
            try
            {
                file.WriteLine(text);
                file.Flush();
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; the console still has the line.
            }
        }
    }

    private static string CountLine(int count, string when, string message)
    {
        var firstLine = message.AsSpan();
        var end = firstLine.IndexOfAny('\r', '\n');
        if (end >= 0)
        {
            firstLine = firstLine[..end];
        }

        return $"({count.ToString(System.Globalization.CultureInfo.InvariantCulture)} times {when}) {firstLine}";
    }

    private sealed class Repeats
    {
        public int Count;

        public int Reported;
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}

/// <summary>The lines logged while the capture is open, in order.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = [];
    private readonly Lock gate = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    public IEnumerable<string> Errors => Messages(LogLevel.Error);

    public IEnumerable<string> Warnings => Messages(LogLevel.Warning);

    public bool Contains(LogLevel level, string message) =>
        Entries.Any(e => e.Level == level && e.Message == message);

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }

    public void Dispose() => Log.Release(this);

    internal void Add(LogEntry entry)
    {
        lock (gate)
        {
            entries.Add(entry);
        }
    }
}
