using Maodie.Engine.Loop;

namespace Maodie.Engine.Storage;

/// <summary>
/// Reads a whole file on the thread pool, so a routine can yield it and take the bytes on the main thread
/// in its next step. Exactly one of <see cref="Bytes"/> and <see cref="Error"/> is set once it is done.
/// Only a regular file within the size limit is read (<see cref="BoundedFile"/>), and the time-out holds
/// even when the file system does not answer.
/// </summary>
public sealed class FileReadWork : AsyncWork
{
    public const string MissingFileError = "文件不存在";
    public const string TimeoutError = "请求超时";

    /// <summary>The size limit when the caller names none.</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    private readonly Task task;

    /// <param name="path">The file to read.</param>
    /// <param name="timeout">Real time the read may take before it is given up.</param>
    /// <param name="maxBytes">The largest file the caller's format can have; a larger one is not read.</param>
    public FileReadWork(string path, TimeSpan timeout, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(timeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1L);
        Path = path;
        task = Task.Run(() => ReadAsync(path, timeout, maxBytes));
    }

    /// <summary>Completes when the read has ended, whichever way.</summary>
    internal Task Completion => task;

    public string Path { get; }

    public override bool IsDone
    {
        get
        {
            // Headless runs wait here once, so the read always ends in the frame after it began.
            if (!task.IsCompleted && BackgroundWaits.OnThisThread)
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

    private async Task ReadAsync(string path, TimeSpan timeout, long maxBytes)
    {
        // The source is released when the read ends, whichever way, so an abandoned wait leaks nothing.
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            // The wait ends at the time-out even if the read itself is stuck in the file system.
            var token = cancel.Token;
            Bytes = await Task.Run(() => BoundedFile.ReadAsync(path, maxBytes, token), token).WaitAsync(token).ConfigureAwait(false);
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
