using System.Text;
using Maodie.Engine.Diagnostics;

namespace Maodie.Simulator.Runs;

/// <summary>
/// A worker process: jobs come in on its standard input, one JSON line each, and every battle, campaign and
/// finished job goes out on its standard output the same way. It ends when its input does. Nothing else may
/// write to the standard output, so the console is silenced for everything but the messages.
/// </summary>
public static class Worker
{
    /// <summary>The option that starts the executable as a worker.</summary>
    public const string Option = "--worker";

    public static int Serve(string dataFolder)
    {
        Log.WriteToConsole = false;
        var output = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true };
        Console.SetOut(TextWriter.Null);
        var input = new StreamReader(Console.OpenStandardInput(), Encoding.UTF8);
        var scratch = Path.Combine(Path.GetTempPath(), "maodie-sim", "worker-" + Environment.ProcessId);
        Directory.CreateDirectory(scratch);
        var runner = new JobRunner(dataFolder, scratch);
        try
        {
            while (input.ReadLine() is { } line)
            {
                if (line.Length == 0 || SimJson.ReadJob(line) is not { } job)
                {
                    continue;
                }

                runner.Run(job, message => output.WriteLine(SimJson.Line(message)));
            }
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
                // Another run's clean-up or the system's takes it.
            }
        }

        return 0;
    }
}
