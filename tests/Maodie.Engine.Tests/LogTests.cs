/*
 * Exercises the static Log through its three outlets: captures in memory, the console and a file.
 * Logs, a capture from the base class, sees what each test writes, while the file tests write,
 * close the file and then compare its lines. The log is shared by the whole process, so tests that
 * open a file or redirect the console undo it in a finally block. Long runs of equal warnings and
 * errors are thinned out in the file only; captures keep each one.
 */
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
        // Opened after Logs, so for one line two captures listen at once; disposing the inner one
        // must not detach the outer.
        var inner = Log.Capture();
        Log.Info("both");
        inner.Dispose();
        Log.Info("outer only");

        // The lines taken before disposal can still be read afterwards.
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
        // 8 tasks of 200 lines give 1600. Each text is unique, so the distinct count below would
        // expose a line stored twice in place of a lost one.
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
            // The switch works from the next line on: the two lines before it are not delivered
            // late, so the output holds the warning alone.
            Log.WriteToConsole = true;
            Log.Warning("loud");
        }
        finally
        {
            // Restored before the assertion, so a failure here cannot leave later tests writing to
            // a closed writer.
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
            // The file is closed before it is read, and the line after that reaches the captures
            // but not the file.
            Log.CloseFile();
            Log.Info("after close");

            Assert.Null(Log.FilePath);
            Assert.Equal(["[info] 日志", "[error] bad"], File.ReadAllLines(path));
        }
        finally
        {
            // Runs a second time when the test passes, which closing must tolerate; when an
            // assertion fails it frees the file so the folder can be deleted.
            Log.CloseFile();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_lines_to_the_captures_and_a_later_file_gets_its_own()
    {
        var path = NewLogPath();
        WithLogFile(path, () =>
        {
            // A file where the log's folder should be.
            var blocked = Path.Combine(Path.GetDirectoryName(path)!, "blocked");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(blocked, "");
            // The folder in this path is really a file, so opening fails; no exception may reach
            // the caller, and logging and closing must go on working.
            Log.OpenFile(Path.Combine(blocked, "maodie.log"));
            Log.Info("nowhere to go");
            Log.CloseFile();
            Assert.Null(Log.FilePath);

            Log.OpenFile(path);
            Log.Info("kept");
            Log.CloseFile();

            Assert.Equal(["nowhere to go", "kept"], Logs.Messages(LogLevel.Info));
            Assert.Equal(["[info] kept"], File.ReadAllLines(path));
        });
    }

    private static string NewLogPath() => Path.Combine(Path.GetTempPath(), "maodie-log-" + Guid.NewGuid().ToString("N"), "maodie.log");

    /// <summary>
    /// Runs the body, then closes the log before deleting the folder, since an open file can block
    /// the deletion. The body must have created the folder, because deleting a missing one throws.
    /// </summary>
    private static void WithLogFile(string path, Action body)
    {
        try
        {
            body();
        }
        finally
        {
            Log.CloseFile();
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void A_line_that_comes_again_and_again_is_written_once_then_as_counts_and_captures_keep_every_one()
    {
        var path = NewLogPath();
        WithLogFile(path, () =>
        {
            Log.OpenFile(path);
            const string failing = "资源包 \"maodie\" 中找不到 Template 类型的资源 \"篮球耄耋\"";
            // The error is logged 124864 times. The branch inside runs for i = 0, 1000 and so on
            // up to 124000, which is 125 times, and breaks up the run of errors without resetting
            // their count.
            for (var i = 0; i < 124_864; i++)
            {
                Log.Error(failing);
                if (i % 1000 == 0)
                {
                    Log.Warning("another line, also repeated");
                    Log.Info("saved " + (i % 3));
                }
            }

            Log.CloseFile();

            Assert.Equal(124_864, Logs.Errors.Count());
            var lines = File.ReadAllLines(path);
            // The file gets the first line, a count at each power of ten and, on closing, the
            // total.
            Assert.Equal(
                ["[error] " + failing, "[error] (10 times so far) " + failing, "[error] (100 times so far) " + failing, "[error] (1000 times so far) " + failing,
                 "[error] (10000 times so far) " + failing, "[error] (100000 times so far) " + failing, "[error] (124864 times in all) " + failing],
                lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)));
            // The 125 warnings follow the same scheme: the first, the 10th, the 100th and the
            // total.
            Assert.Equal(
                ["[warning] another line, also repeated", "[warning] (10 times so far) another line, also repeated", "[warning] (100 times so far) another line, also repeated", "[warning] (125 times in all) another line, also repeated"],
                lines.Where(l => l.StartsWith("[warning]", StringComparison.Ordinal)));
            // Only three info texts take turns, each more than 40 times, yet all 125 lines are
            // there in full: info lines are not thinned out.
            Assert.Equal(125, lines.Count(l => l.StartsWith("[info] saved ", StringComparison.Ordinal)));
        });
    }

    [Fact]
    public void A_repeated_error_with_a_stack_is_counted_by_its_first_line()
    {
        var path = NewLogPath();
        WithLogFile(path, () =>
        {
            Log.OpenFile(path);
            var failure = new InvalidOperationException("disk on fire");
            // Twelve repeats pass one power of ten, so the file holds the full first entry, a
            // count at 10 and the total of 12.
            for (var i = 0; i < 12; i++)
            {
                Log.Error("A per-frame listener failed", failure);
            }

            Log.CloseFile();

            var text = File.ReadAllText(path);
            // Splitting gives one piece more than there are occurrences; the exception text must
            // stand in the first entry alone, as the counted lines carry just the message.
            Assert.Equal(1, text.Split("disk on fire").Length - 1);
            Assert.Contains("[error] (10 times so far) A per-frame listener failed" + Environment.NewLine, text, StringComparison.Ordinal);
            Assert.EndsWith("[error] (12 times in all) A per-frame listener failed" + Environment.NewLine, text, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void Opening_the_log_keeps_the_previous_runs_log_beside_it()
    {
        var path = NewLogPath();
        WithLogFile(path, () =>
        {
            Log.OpenFile(path);
            Log.Error("the first run crashed here");
            Log.CloseFile();

            Log.OpenFile(path);
            Log.Info("the second run");
            Log.CloseFile();
            // Opening moved the earlier file to the same path with .1 added, then began an empty
            // one.
            Assert.Equal(["[error] the first run crashed here"], File.ReadAllLines(path + ".1"));
            Assert.Equal(["[info] the second run"], File.ReadAllLines(path));

            Log.OpenFile(path);
            // Even a run that logs nothing moves the files on: the second run's log replaces the
            // first's under .1, so one earlier run is kept.
            Log.CloseFile();
            Assert.Equal(["[info] the second run"], File.ReadAllLines(path + ".1"));
            Assert.Empty(File.ReadAllLines(path));

            // A repeated line of the first run is counted anew in the next one.
            Log.OpenFile(path);
            Log.Error("the first run crashed here");
            Log.CloseFile();
            Assert.Equal(["[error] the first run crashed here"], File.ReadAllLines(path));
        });
    }
}
