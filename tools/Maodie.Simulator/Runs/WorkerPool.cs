using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Maodie.Simulator.Runs;

/// <summary>
/// Runs jobs on worker processes, one per core by default: the game keeps its state in singletons, one game
/// per process, so battles side by side need processes of their own. Each worker is this same executable
/// started with <see cref="Worker.Option"/>; it takes a job, sends its results and takes the next while any are
/// left. A worker that dies takes only its job down: the job is reported failed and a new worker goes on.
/// </summary>
public sealed class WorkerPool(string dataFolder, int workers, Func<string, ProcessStartInfo>? workerStart = null)
{
    private readonly Lock gate = new();
    private readonly Func<string, ProcessStartInfo> start = workerStart ?? WorkerStart;

    public void Run(IReadOnlyList<Job> jobs, Action<WorkerMessage> onMessage)
    {
        var queue = new ConcurrentQueue<Job>(jobs);
        var count = Math.Clamp(workers, 1, Math.Max(1, jobs.Count));
        var threads = new List<Thread>();
        for (var i = 0; i < count; i++)
        {
            var thread = new Thread(() => Serve(queue, onMessage)) { IsBackground = true, Name = "worker " + i };
            thread.Start();
            threads.Add(thread);
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        // Jobs no worker could take (none would start) are reported, not silently dropped.
        while (queue.TryDequeue(out var left))
        {
            onMessage(new WorkerMessage { Job = left.Id, Done = true, Failure = "not played: no worker could be started" });
        }
    }

    /// <summary>The command that starts this executable again as a worker.</summary>
    public static ProcessStartInfo WorkerStart(string dataFolder)
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("the simulator cannot find its own executable");
        var start = Redirected(process);

        // Run through the shared host ("dotnet Maodie.Simulator.dll"), the worker is started the same way.
        var name = Path.GetFileNameWithoutExtension(process);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(WorkerPool).Assembly.Location);
        }

        start.ArgumentList.Add(Worker.Option);
        start.ArgumentList.Add(dataFolder);
        return start;
    }

    /// <summary>A process with its standard streams redirected as a worker needs them.</summary>
    public static ProcessStartInfo Redirected(string fileName)
    {
        return new ProcessStartInfo(fileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
        };
    }

    private void Serve(ConcurrentQueue<Job> queue, Action<WorkerMessage> onMessage)
    {
        while (!queue.IsEmpty)
        {
            Process? started;
            try
            {
                started = Process.Start(start(dataFolder));
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                lock (gate)
                {
                    onMessage(new WorkerMessage { Job = -1, Failure = "a worker could not be started: " + e.Message });
                }

                return;
            }

            if (started is null)
            {
                return;
            }

            using var process = started;
            var errors = new StringBuilder();
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line && errors.Length < 8000)
                {
                    errors.AppendLine(line);
                }
            };
            process.BeginErrorReadLine();

            Job? current = null;
            if (!Next(queue, process, ref current))
            {
                process.StandardInput.Close();
                process.WaitForExit();
                return;
            }

            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (SimJson.ReadMessage(line) is not { } message)
                {
                    continue;
                }

                lock (gate)
                {
                    onMessage(message);
                }

                if (message.Done && message.Job == current?.Id && !Next(queue, process, ref current))
                {
                    process.StandardInput.Close();
                }
            }

            process.WaitForExit();
            if (current is not null)
            {
                // The worker ended with a job in hand: that job failed; the rest go on in a new worker.
                var failure = "a worker stopped (exit code " + process.ExitCode + ") during job " + current.Id + ": " + errors.ToString().Trim();
                lock (gate)
                {
                    onMessage(new WorkerMessage { Job = current.Id, Done = true, Failure = failure });
                }
            }
        }
    }

    private static bool Next(ConcurrentQueue<Job> queue, Process process, ref Job? current)
    {
        if (!queue.TryDequeue(out var job))
        {
            current = null;
            return false;
        }

        current = job;
        process.StandardInput.WriteLine(SimJson.Line(job));
        process.StandardInput.Flush();
        return true;
    }
}
