/*
 * Loads text, bytes, pictures and bundles through UWQResMgr from files in a temporary folder and
 * from a small loopback HTTP server. Load turns whichever callback comes into one journal line,
 * and StepUntilAnswered runs host frames until enough lines are there, since file and web answers
 * arrive only while frames run. The server works on thread-pool tasks beside the test thread, so
 * its routes sit behind a lock and its request count is read and raised atomically. Its answers
 * can be held back to place an event between a request and its reply.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Maodie.Game.Framework.UWQ;
using Maodie.Tests;

namespace Maodie.Game.Tests.Framework;

/// <summary>Web and file requests against files in the test folder and a small HTTP server on 127.0.0.1.</summary>
public sealed class UWQResMgrTests : HostTest
{
    /// <summary>
    /// xUnit builds a new test class object for each test case, so the server, its port and the
    /// journal are not shared between cases.
    /// </summary>
    private readonly TinyHttpServer server = new();
    private readonly List<string> journal = [];

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Either callback adds exactly one line, so the journal's length is the number of answers
    /// received so far.
    /// </summary>
    private void Load<T>(string url) =>
        UWQResMgr.Instance.LoadRes<T>(url, r => journal.Add("ok " + Describe(r)), () => journal.Add("fail"));

    private static string Describe(object? result) => result switch
    {
        string s => "text " + s,
        byte[] b => "bytes " + string.Join(",", b),
        Maodie.Engine.Rendering.Texture t => $"texture {t.Width}x{t.Height}",
        Maodie.Engine.Content.AssetBundleFile f => "bundle " + f.Name + ": " + string.Join(",", f.AssetNames),
        _ => "?",
    };

    /// <summary>Runs frames until a callback has come; the real-time limit only guards against a hang.</summary>
    private void StepUntilAnswered(int answers = 1)
    {
        // Measured in real time because reads and sockets do not follow the host's frame clock;
        // the number of frames needed is unknown.
        var limit = Stopwatch.StartNew();
        while (journal.Count < answers)
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(30), "no answer within 30 s");
            Host.Step();
        }
    }

    private string FileUrl(string name, byte[] content)
    {
        var path = Path.Combine(TempFolder, name);
        File.WriteAllBytes(path, content);
        // AbsoluteUri escapes spaces and non-ASCII letters: "表 1.txt" ends as "%E8%A1%A8%201.txt",
        // so the loader has to decode the path.
        return new Uri(path).AbsoluteUri;
    }

    [Fact]
    public void A_local_file_arrives_as_text_without_its_byte_order_mark_or_as_bytes()
    {
        // The first three bytes are the UTF-8 byte order mark. The text result must drop them,
        // while the byte result keeps them as 239,187,191.
        var url = FileUrl("表 1.txt", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("耄耋")]);

        Load<string>(url);
        Load<byte[]>(url);
        // Both loads have been started but no frame has run, so neither may have called back yet.
        Assert.Empty(journal);
        StepUntilAnswered(2);

        // The two reads finish in whichever order the thread pool gives.
        Assert.Equal(["ok bytes 239,187,191,232,128,132,232,128,139", "ok text 耄耋"], journal.Order(StringComparer.Ordinal));
        Assert.Equal("UWQResMgr", UWQResMgr.Instance.Owner.Name);
        Assert.True(UWQResMgr.Instance.Owner.SurvivesSceneLoad);
    }

    [Fact]
    public void A_missing_local_file_calls_only_the_failure_callback()
    {
        Load<string>(new Uri(Path.Combine(TempFolder, "none.txt")).AbsoluteUri);
        StepUntilAnswered();

        Assert.Equal(["fail"], journal);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to the device")]
    [InlineData("the device's link's link")]
    public void A_local_pipe_or_device_is_not_read_and_calls_the_failure_callback(string kind)
    {
        // Where such files cannot be made, the case ends here and counts as passed.
        if (!SpecialFiles.Supported)
        {
            return;
        }

        // The ordinary .txt name gives no hint, so the refusal has to come from the kind of file
        // found at the path or behind its links.
        var path = Path.Combine(TempFolder, "歌单.txt");
        SpecialFiles.Make(path, kind);

        Load<byte[]>(new Uri(path).AbsoluteUri);
        StepUntilAnswered();

        Assert.Equal(["fail"], journal);
        Assert.Contains("not a regular file", Assert.Single(Logs.Warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void The_endless_device_itself_is_not_read()
    {
        if (!SpecialFiles.Supported)
        {
            return;
        }

        // This counter covers the whole process and only grows, so memory freed in between cannot
        // hide a large read.
        var before = GC.GetTotalAllocatedBytes(precise: false);
        Load<byte[]>("file://" + SpecialFiles.EndlessDevice);
        StepUntilAnswered();

        Assert.Equal(["fail"], journal);
        // 64 << 20 is 64 MiB. The room is generous because allocations elsewhere in the process
        // count too.
        Assert.True(GC.GetTotalAllocatedBytes(precise: false) - before < 64 << 20, "the device was read");
    }

    [Fact]
    public void A_web_text_and_a_web_byte_block_arrive_from_the_server()
    {
        server.Serve("/hello", 200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("你好"));
        server.Serve("/data.bin", 200, "application/octet-stream", [1, 2, 3]);

        Load<string>(server.Url("/hello"));
        // Waits for the first answer before the second request starts, which fixes the journal
        // order.
        StepUntilAnswered(1);
        Load<byte[]>(server.Url("/data.bin"));
        StepUntilAnswered(2);

        Assert.Equal(["ok text 你好", "ok bytes 1,2,3"], journal);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void A_web_text_answered_with_an_error_status_calls_only_the_failure_callback(int status)
    {
        server.Serve("/missing", status, "text/plain", Encoding.UTF8.GetBytes("error page"));

        Load<string>(server.Url("/missing"));
        StepUntilAnswered();

        Assert.Equal(["fail"], journal);
        Assert.Single(Logs.Warnings, w => w.Contains($"HTTP {status}", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/closed")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("no address")]
    public void An_unreachable_or_unsupported_address_calls_only_the_failure_callback(string url)
    {
        // Three different failures: a port where nothing is expected to listen, a scheme that is
        // not supported, and text that is no absolute address.
        Load<string>(url);
        StepUntilAnswered();

        Assert.Equal(["fail"], journal);
    }

    [Fact]
    public void A_kind_other_than_text_or_bytes_fails_at_once_without_a_request()
    {
        server.Serve("/hello", 200, "text/plain", [1]);

        Load<int[]>(server.Url("/hello"));

        // No frame has run, so the failure callback came from inside LoadRes itself.
        Assert.Equal(["fail"], journal);
        // The path is served, so a count of 0 shows that the kind was refused before anything was
        // sent.
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void A_request_whose_host_goes_away_calls_nothing_back()
    {
        server.Serve("/slow", 200, "text/plain", [1]);
        // Must come before the request, or the reply could arrive before the host object is
        // destroyed.
        server.HoldAnswers();
        Load<string>(server.Url("/slow"));
        Host.Step();

        UWQResMgr.Instance.Owner.Destroy();
        server.ReleaseAnswers();

        // By the time a later request on a fresh host has its answer, the first one has had its own.
        UWQResMgr.Instance.LoadRes<string>(server.Url("/slow"), _ => journal.Add("later"), () => journal.Add("later failed"));
        StepUntilAnswered();

        // An "ok" or "fail" line here would come from the first request, whose callbacks must die
        // with its host.
        Assert.Equal(["later"], journal);
        AssertNoErrors();
    }

    [Fact]
    public void Missing_callbacks_are_skipped()
    {
        // The two calls fail in different places, a bad address and an unsupported kind, and both
        // must cope with a null failure callback.
        UWQResMgr.Instance.LoadRes<string>("no address", null, null);
        UWQResMgr.Instance.LoadRes<int>("no address", null, null);
        Host.Step(3);

        AssertNoErrors();
    }

    /// <summary>Answers each request for a known path with its canned reply, anything else with 404.</summary>
    [Fact]
    public void A_picture_arrives_as_a_texture_and_an_archive_as_a_bundle()
    {
        // Four bytes a pixel, so a 3 × 2 picture takes 24.
        var png = Maodie.Engine.Rendering.PngEncoder.Encode(3, 2, new byte[3 * 2 * 4]);
        using var archive = new MemoryStream();
        // Closing the archive writes its directory, without which the bytes are no valid zip.
        // leaveOpen keeps the memory stream readable for ToArray afterwards.
        using (var zip = new System.IO.Compression.ZipArchive(archive, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = zip.CreateEntry("篮球.txt").Open();
            entry.Write("球"u8);
        }

        Load<Maodie.Engine.Rendering.Texture>(FileUrl("图.png", png));
        Load<Maodie.Engine.Content.AssetBundleFile>(FileUrl("bullet.bundle", archive.ToArray()));
        StepUntilAnswered(2);

        Assert.Contains("ok texture 3x2", journal);
        // Only the start is compared: the bundle takes its name from the file name without the
        // extension.
        Assert.Contains(journal, j => j.StartsWith("ok bundle bullet: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("not-a-picture.png", false)]
    [InlineData("not-an-archive.bundle", true)]
    public void A_body_that_is_not_the_kind_asked_for_fails(string name, bool bundle)
    {
        // The file exists and reads well, so the failure can only come from turning its bytes into
        // the kind asked for.
        var url = FileUrl(name, Encoding.UTF8.GetBytes("耄耋不是图片"));

        // InlineData cannot pass a type argument, so a flag picks the generic call.
        if (bundle)
        {
            Load<Maodie.Engine.Content.AssetBundleFile>(url);
        }
        else
        {
            Load<Maodie.Engine.Rendering.Texture>(url);
        }

        StepUntilAnswered();
        Assert.Equal(["fail"], journal);
    }

    /// <summary>
    /// Serves one request per connection over plain TCP. Accepting and answering run as separate
    /// tasks, which end through the stop token or when the listener closes.
    /// </summary>
    private sealed class TinyHttpServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so servers of parallel tests do not collide;
        /// Url reads the chosen one.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly Dictionary<string, (int Status, string Type, byte[] Body)> routes = [];
        private readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Waiting answers continue on the thread pool and not inside the test thread's
        /// ReleaseAnswers call.
        /// </summary>
        private TaskCompletionSource held = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int requests;

        public TinyHttpServer()
        {
            // Starts out released, so replies go out at once unless HoldAnswers puts a fresh,
            // unfinished task in place.
            held.SetResult();
            listener.Start();
            _ = Task.Run(AcceptLoop);
        }

        public int Requests => Volatile.Read(ref requests);

        public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

        public void Serve(string path, int status, string type, byte[] body)
        {
            lock (routes)
            {
                routes[path] = (status, type, body);
            }
        }

        /// <summary>Replies wait until <see cref="ReleaseAnswers"/>.</summary>
        public void HoldAnswers() => held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// The Try form is needed because the task may be complete already, and SetResult would
        /// throw then.
        /// </summary>
        public void ReleaseAnswers() => held.TrySetResult();

        public void Dispose()
        {
            held.TrySetResult();
            stop.Cancel();
            listener.Stop();
        }

        private async Task AcceptLoop()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    // The wait ends by cancellation or by the closed listener; the exceptions
                    // caught below are the normal way out of the loop.
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }

                // Not awaited, so a held reply does not keep later connections from being
                // accepted.
                _ = Task.Run(() => Answer(client));
            }
        }

        private async Task Answer(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1024];
                // A request head ends with an empty line and may come in pieces. The search covers
                // the whole text so far, since the mark can be split between two reads.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer, stop.Token);
                    // Zero bytes mean the client closed before its head was complete; such a
                    // connection is not counted as a request.
                    if (n == 0)
                    {
                        return;
                    }

                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }

                // Counted before the wait below, so a held request already shows in Requests.
                Interlocked.Increment(ref requests);
                // The first line looks like "GET /hello HTTP/1.1", so the second piece between
                // spaces is the path.
                var path = head.ToString().Split(' ')[1];
                (int Status, string Type, byte[] Body) reply;
                lock (routes)
                {
                    reply = routes.TryGetValue(path, out var r) ? r : (404, "text/plain", Encoding.ASCII.GetBytes("not found"));
                }

                // The reply was chosen above, so a route changed while it is held does not alter
                // it. The token lets Dispose end the wait.
                await held.Task.WaitAsync(stop.Token);
                // The length is counted in bytes, not characters: "你好" in UTF-8 gives 6.
                var header = $"HTTP/1.1 {reply.Status} Status\r\nContent-Type: {reply.Type}\r\nContent-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop.Token);
                await stream.WriteAsync(reply.Body, stop.Token);
            }
        }
    }
}
