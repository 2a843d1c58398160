using Maodie.Engine.Diagnostics;
using Maodie.Tests;

namespace Maodie.Engine.Tests;

/// <summary>The debug log: levels, captures, the console switch and the log file.</summary>
public sealed class LogTests : HostTest
{
    [Fact]
    public void A_capture_keeps_every_line_with_its_level_in_order()
    {
        Log.Info("one");
        Log.Warning("two");
        Log.Error("three");
        Log.Write(LogLevel.Info, "four");

        Assert.Equal(
            [new LogEntry(LogLevel.Info, "one"), new LogEntry(LogLevel.Warning, "two"), new LogEntry(LogLevel.Error, "three"), new LogEntry(LogLevel.Info, "four")],
            Logs.Entries);
        Assert.Equal(["three"], Logs.Errors);
        Assert.Equal(["two"], Logs.Warnings);
        Assert.True(Logs.Contains(LogLevel.Warning, "two"));
        Assert.False(Logs.Contains(LogLevel.Error, "two"));

        Logs.Clear();
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void A_disposed_capture_stops_collecting_and_others_go_on()
    {
        var inner = Log.Capture();
        Log.Info("both");
        inner.Dispose();
        Log.Info("outer only");

        Assert.Equal(["both"], inner.Messages(LogLevel.Info));
        Assert.Equal(["both", "outer only"], Logs.Messages(LogLevel.Info));
    }

    [Fact]
    public void An_error_with_an_exception_carries_the_exception_text()
    {
        Log.Error("load failed", new InvalidOperationException("disk on fire"));
        var line = Assert.Single(Logs.Errors);
        Assert.StartsWith("load failed", line, StringComparison.Ordinal);
        Assert.Contains("disk on fire", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Lines_from_other_threads_are_all_kept()
    {
        var tasks = Enumerable.Range(0, 8)
            .Select(t => Task.Run(() =>
            {
                for (var i = 0; i < 200; i++)
                {
                    Log.Info($"{t}:{i}");
                }
            }))
            .ToArray();
        await Task.WhenAll(tasks);

        Assert.Equal(1600, Logs.Entries.Count);
        Assert.Equal(1600, Logs.Entries.Select(e => e.Message).Distinct().Count());
    }

    [Fact]
    public void With_the_console_switched_off_nothing_reaches_it()
    {
        var outBefore = Console.Out;
        var errBefore = Console.Error;
        using var output = new StringWriter();
        try
        {
            Console.SetOut(output);
            Console.SetError(output);
            Log.Info("quiet");
            Log.Error("quiet too");
            Log.WriteToConsole = true;
            Log.Warning("loud");
        }
        finally
        {
            Log.WriteToConsole = false;
            Console.SetOut(outBefore);
            Console.SetError(errBefore);
        }

        Assert.Equal("[warning] loud" + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void The_log_file_gets_every_line_with_its_level_and_its_folder_is_made()
    {
        var folder = Path.Combine(Path.GetTempPath(), "maodie-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "sub", "game.log");
        try
        {
            Log.OpenFile(path);
            Assert.Equal(path, Log.FilePath);
            Log.Info("日志");
            Log.Error("bad");
            Log.CloseFile();
            Log.Info("after close");

            Assert.Null(Log.FilePath);
            Assert.Equal(["[info] 日志", "[error] bad"], File.ReadAllLines(path));
        }
        finally
        {
            Log.CloseFile();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
