using Maodie.Engine.Loop;

namespace Maodie.Engine.Storage;

/// <summary>
/// Reads a whole file on the thread pool, so a routine can yield it and take the bytes on the main thread
/// in its next step. Exactly one of <see cref="Bytes"/> and <see cref="Error"/> is set once it is done.
/// </summary>
public sealed class FileReadWork : AsyncWork
{
    public const string MissingFileError = "文件不存在";
    public const string TimeoutError = "请求超时";

    private readonly Task task;

    /// <param name="path">The file to read.</param>
    /// <param name="timeout">Real time the read may take before it is given up.</param>
    public FileReadWork(string path, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(timeout, TimeSpan.Zero);
        Path = path;
        task = Task.Run(() => ReadAsync(path, timeout));
    }

    /// <summary>Completes when the read has ended, whichever way.</summary>
    internal Task Completion => task;

    public string Path { get; }

    public override bool IsDone
    {
        get
        {
            // Headless runs wait here once, so the read always ends in the frame after it began.
            if (!task.IsCompleted && Runtime.HasHost && Runtime.IsMainThread && Runtime.Host.WaitsForBackgroundWork)
            {
                task.Wait();
            }

            return task.IsCompleted;
        }
    }

    /// <summary>The file's contents; null until done, and null when the read failed.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>Why the read failed: a missing file, the time-out, or the I/O error's message.</summary>
    public string? Error { get; private set; }

    private static string Describe(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => MissingFileError,
        _ => string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message,
    };

    private async Task ReadAsync(string path, TimeSpan timeout)
    {
        // The source is released when the read ends, whichever way, so an abandoned wait leaks nothing.
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            Bytes = await File.ReadAllBytesAsync(path, cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Error = TimeoutError;
        }
        catch (Exception e)
        {
            Error = Describe(e);
        }
    }
}
