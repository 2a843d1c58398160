using System.Net;
using System.Text;
using Maodie.Engine.Loop;

namespace Maodie.Engine.Web;

/// <summary>
/// Fetches the body behind a URL off the main thread: "file://" addresses from the file system,
/// "http://" and "https://" with the shared HTTP client. A routine yields it and reads the result in
/// its next step; exactly one of <see cref="Bytes"/> and <see cref="Error"/> is set once it is done.
/// Disposing it abandons a fetch still under way.
/// </summary>
public sealed class DownloadWork : AsyncWork, IDisposable
{
    /// <summary>Largest body taken in; a bigger one fails rather than filling memory.</summary>
    public const long MaxBodyBytes = 256L * 1024 * 1024;

    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        MaxResponseContentBufferSize = MaxBodyBytes,
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource cancel;
    private readonly Task task;
    private volatile bool done;

    /// <param name="url">The address to fetch.</param>
    /// <param name="timeout">Real time the fetch may take before it is given up.</param>
    public DownloadWork(string url, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        cancel = new CancellationTokenSource(timeout);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Fail("not an absolute URL");
            task = Task.CompletedTask;
            return;
        }

        Func<Uri, CancellationToken, Task>? fetch = uri.Scheme switch
        {
            "file" => ReadFileAsync,
            "http" or "https" => GetAsync,
            _ => null,
        };
        if (fetch is null)
        {
            Fail($"the scheme \"{uri.Scheme}\" is not supported");
            task = Task.CompletedTask;
            return;
        }

        var token = cancel.Token;
        task = Task.Run(() => RunAsync(fetch, uri, token));
    }

    public string Url { get; }

    public override bool IsDone => done;

    /// <summary>The body; null until done, and null when the fetch failed.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>Why the fetch failed: a missing file, an error status, a network error, the time-out.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer (0 for files and when no answer came).</summary>
    public int StatusCode { get; private set; }

    /// <summary>The character set the server named for the body, if any.</summary>
    public string? CharSet { get; private set; }

    /// <summary>The body as text: the named character set, else UTF-8; a byte-order mark is dropped.</summary>
    public string? Text
    {
        get
        {
            if (Bytes is null)
            {
                return null;
            }

            var encoding = Encoding.UTF8;
            if (!string.IsNullOrEmpty(CharSet))
            {
                try
                {
                    encoding = Encoding.GetEncoding(CharSet.Trim('"'));
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException)
                {
                    // An unknown character set: UTF-8 is the best guess.
                }
            }

            var preamble = encoding.Preamble;
            var body = Bytes.AsSpan();
            if (body.StartsWith(preamble))
            {
                body = body[preamble.Length..];
            }

            return encoding.GetString(body);
        }
    }

    public void Dispose()
    {
        if (!done)
        {
            cancel.Cancel();
        }

        // The source stays alive until the fetch has seen the cancellation.
        task.ContinueWith(_ => cancel.Dispose(), TaskScheduler.Default);
    }

    private async Task RunAsync(Func<Uri, CancellationToken, Task> fetch, Uri uri, CancellationToken token)
    {
        try
        {
            // The wait ends at the time-out even when the fetch is stuck where cancelling cannot reach it.
            await Task.Run(() => fetch(uri, token), token).WaitAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Error ??= "the request timed out or was abandoned";
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Error = "the file does not exist";
        }
        catch (Exception e)
        {
            Error = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
        }
        finally
        {
            if (Error is not null)
            {
                Bytes = null;
            }

            done = true;
        }
    }

    private async Task ReadFileAsync(Uri uri, CancellationToken token)
    {
        // Only a regular file within the body limit is opened: a pipe or a device is refused unread.
        var bytes = await Storage.BoundedFile.ReadAsync(uri.LocalPath, MaxBodyBytes, token).ConfigureAwait(false);
        if (!token.IsCancellationRequested)
        {
            Bytes = bytes;
        }
    }

    private async Task GetAsync(Uri uri, CancellationToken token)
    {
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
        StatusCode = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            Error = $"HTTP {StatusCode} {response.ReasonPhrase ?? ((HttpStatusCode)StatusCode).ToString()}";
            return;
        }

        CharSet = response.Content.Headers.ContentType?.CharSet;
        Bytes = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
    }

    private void Fail(string error)
    {
        Error = error;
        done = true;
    }
}
