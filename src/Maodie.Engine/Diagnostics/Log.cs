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
/// </summary>
public static class Log
{
    /// <summary>How many different lines are counted; past that, new ones are written each time.</summary>
    public const int CountedLines = 4096;

    private static readonly Lock gate = new();
    private static readonly List<LogCapture> captures = [];
    private static readonly Dictionary<(LogLevel, string), Repeats> repeats = [];
    private static StreamWriter? file;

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

    /// <summary>Opens the log file, starting it afresh for this run; the folder is created when missing.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            CloseFileLocked();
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

                file = new StreamWriter(path, append: false, new UTF8Encoding(false));
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                FilePath = null;
                if (WriteToConsole)
                {
                    Console.Error.WriteLine("[warning] cannot open log file " + path + ": " + e.Message);
                }
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            CloseFileLocked();
        }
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
    }

    private static void Emit(LogLevel level, string message)
    {
        var text = Prefix(level) + message;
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
