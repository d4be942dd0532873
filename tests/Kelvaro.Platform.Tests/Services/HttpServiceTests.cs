/*
 * Tests HttpService over real sockets against LoopbackServer, which parses a request, records it
 * in Requests and lets the test's delegate write the answer. Results come back through a
 * MainThreadQueue: callbacks wait there and run on the test thread when PumpUntil or the test
 * itself calls Drain. A typical test starts a request, pumps until a captured local is set, and
 * then asserts. Other cases cover failures that are queued without any traffic, cancellation, and
 * how LogText.Url shortens addresses for the log.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kelvaro.Platform.Tests.Services;

/// <summary>A one-request-per-connection HTTP server on 127.0.0.1 whose answers the test writes.</summary>
internal sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string Target, Dictionary<string, string> Headers, byte[] Body);

    /// <summary>
    /// Port 0 lets the system pick a free port, so parallel tests do not collide. The real number
    /// is known after Start, which the constructor calls before Url can be used.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Request, NetworkStream, CancellationToken, Task> _answer;

    public ConcurrentQueue<Request> Requests { get; } = new();

    public LoopbackServer(Func<Request, NetworkStream, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path) => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + path;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is the
            // normal way out of the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Handling runs in its own task, so a slow or endless answer does not hold up the next
            // accept.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var stream = client.GetStream();
                        var request = await ReadRequest(stream);
                        // Queued before the answer is written, so a test that has seen the
                        // response can dequeue the request without waiting.
                        Requests.Enqueue(request);
                        await _answer(request, stream, _stop.Token);
                    }
                    catch (Exception) { /* the client went away */ }
                }
            });
        }
    }

    /// <summary>
    /// Reads the head one byte at a time up to the blank line, because a larger read could swallow
    /// the start of the body. A connection closed early throws, and the handler in AcceptLoop drops
    /// it.
    /// </summary>
    private static async Task<Request> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed");
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        await stream.ReadExactlyAsync(body);
        return new Request(first[0], first[1], headers, body);
    }

    /// <summary>
    /// Writes the head at once, then the body in pieces with a pause of pauseMs after each. Every
    /// line in extraHeaders must end with its own CRLF, since the blank line that closes the head
    /// follows directly.
    /// </summary>
    public static async Task Respond(NetworkStream stream, int status, string extraHeaders, byte[] body, int chunks = 1, int pauseMs = 0)
    {
        var head = $"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        // Rounds up: 200,000 bytes in 10 chunks gives pieces of 20,000, and 4 bytes in 10 chunks
        // gives (4 + 9) / 10 = 1. The minimum of 1 keeps the step positive.
        var size = Math.Max(1, (body.Length + chunks - 1) / chunks);
        for (var at = 0; at < body.Length; at += size)
        {
            await stream.WriteAsync(body.AsMemory(at, Math.Min(size, body.Length - at)));
            await stream.FlushAsync();
            if (pauseMs > 0) await Task.Delay(pauseMs);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

public class HttpServiceTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Drains the queue like the frame loop does until <paramref name="done"/> holds.</summary>
    private static void PumpUntil(MainThreadQueue queue, Func<bool> done)
    {
        // The deadline turns a lost callback into a failed assertion instead of a hang. Callbacks
        // run inside Drain on this thread, so the locals they set need no locking.
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "no callback arrived");
            Thread.Sleep(5);
            queue.Drain();
        }
    }

    private static HttpService Service(MainThreadQueue q) => new(q, NetworkReachability.Fixed(true));

    [Fact]
    public void Form_post_sends_fields_in_order_utf8_encoded_and_never_logs_values()
    {
        using var server = new LoopbackServer((r, s, _) => LoopbackServer.Respond(s, 200, "X-Reply: yes\r\nContent-Type: application/json\r\n", "{\"result\":{\"code\":0}}"u8.ToArray()));
        var q = new MainThreadQueue();
        using var http = Service(q);
        using var log = new LogCapture();
        HttpResponse? response = null;

        var fields = new List<KeyValuePair<string, string>>
        {
            new("action", "AProfile"),
            new("Name", "小明 & Co=1+1?"),
            new("DeviceUID", "d-1"),
            new("Email", "a@b.org"),
            new("Password", "pw-Zx81-secret"),
        };
        http.PostForm(server.Url("/Kelvaro/MemberProfile.asp"), fields, r => response = r, f => Assert.Fail(f.Message));
        PumpUntil(q, () => response is not null);

        Assert.True(server.Requests.TryDequeue(out var req));
        Assert.Equal("POST", req.Method);
        Assert.Equal("/Kelvaro/MemberProfile.asp", req.Target);
        Assert.StartsWith("application/x-www-form-urlencoded", req.Headers["Content-Type"]);
        // Form encoding turns a space into + and escapes a literal + as %2B, & as %26 and = as
        // %3D; 小明 becomes its six UTF-8 bytes.
        Assert.Equal("action=AProfile&Name=%E5%B0%8F%E6%98%8E+%26+Co%3D1%2B1%3F&DeviceUID=d-1&Email=a%40b.org&Password=pw-Zx81-secret",
            Encoding.ASCII.GetString(req.Body));

        Assert.Equal(200, response!.StatusCode);
        Assert.Equal("yes", response.Headers["X-Reply"]);
        Assert.Equal("application/json", response.Headers["content-type"]);
        Assert.Equal("{\"result\":{\"code\":0}}", response.BodyText);

        Assert.Contains(log.Lines, l => l.Contains("MemberProfile.asp") && l.Contains("Password"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("pw-Zx81-secret") || l.Contains("a@b.org") || l.Contains("d-1"));
    }

    [Fact]
    public void Callbacks_run_only_when_the_queue_is_drained()
    {
        using var server = new LoopbackServer((r, s, _) => LoopbackServer.Respond(s, 200, "", "ok"u8.ToArray()));
        var q = new MainThreadQueue();
        using var http = Service(q);
        var calls = 0;
        var request = http.Get(server.Url("/f"), _ => calls++, _ => calls++);

        var deadline = DateTime.UtcNow + Patience;
        while (q.Pending == 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        // The result is already queued here; the extra wait gives a callback run from another
        // thread time to show up. IsCompleted must stay false until the drain.
        Thread.Sleep(100);
        Assert.Equal(0, calls);
        Assert.False(request.IsCompleted);

        PumpUntil(q, () => calls > 0);
        Assert.Equal(1, calls);
        Assert.True(request.IsCompleted);
    }

    [Fact]
    public void Server_that_never_answers_times_out()
    {
        using var server = new LoopbackServer((r, s, stop) => Task.Delay(Timeout.Infinite, stop));
        var q = new MainThreadQueue();
        using var http = Service(q);
        HttpFailure? failure = null;

        http.PostForm(server.Url("/slow"), [new("a", "1")], _ => Assert.Fail("no answer expected"), f => failure = f, timeout: TimeSpan.FromSeconds(1));
        PumpUntil(q, () => failure is not null);

        Assert.Equal(HttpFailureKind.Timeout, failure!.Kind);
    }

    [Fact]
    public void Download_progress_rises_to_one_while_the_body_arrives()
    {
        // The pattern repeats every 256 bytes and a 20,000-byte piece is 78 * 256 + 32, so
        // neighbouring pieces differ and swapping them would be noticed.
        var body = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
        using var server = new LoopbackServer((r, s, _) => LoopbackServer.Respond(s, 200, "", body, chunks: 10, pauseMs: 30));
        var q = new MainThreadQueue();
        using var http = Service(q);
        var progress = new List<float>();
        HttpResponse? response = null;

        http.Get(server.Url("/Books/12.zip"), r => response = r, f => Assert.Fail(f.Message), p => progress.Add(p));
        PumpUntil(q, () => response is not null);

        Assert.Equal(body, response!.Body);
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(0f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        // The ten pieces are sent 30 ms apart, but TCP may merge some, so three intermediate
        // values are enough.
        Assert.True(progress.Count(p => p > 0 && p < 1) >= 3, string.Join(",", progress));
    }

    [Fact]
    public void Http_error_status_is_a_failure_carrying_status_and_headers()
    {
        using var server = new LoopbackServer((r, s, _) => LoopbackServer.Respond(s, 404, "X-Why: gone\r\n", "nope"u8.ToArray()));
        var q = new MainThreadQueue();
        using var http = Service(q);
        HttpFailure? failure = null;

        http.Get(server.Url("/missing"), _ => Assert.Fail("not a success"), f => failure = f);
        PumpUntil(q, () => failure is not null);

        Assert.Equal(HttpFailureKind.HttpStatus, failure!.Kind);
        Assert.Equal(404, failure.StatusCode);
        Assert.Equal("gone", failure.Response!.Headers["X-Why"]);
    }

    [Fact]
    public void No_network_fails_through_the_queue_not_from_the_call()
    {
        var q = new MainThreadQueue();
        using var http = new HttpService(q, NetworkReachability.Fixed(false));
        HttpFailure? failure = null;

        // The failure must already be queued when the call returns, so a callback cannot run in
        // the middle of the caller's own call to PostForm. One Drain then suffices.
        http.PostForm("http://127.0.0.1:1/x", [new("a", "1")], _ => Assert.Fail("nothing is sent"), f => failure = f);

        Assert.Null(failure);
        Assert.Equal(1, q.Pending);
        q.Drain();
        Assert.Equal(HttpFailureKind.NoNetwork, failure!.Kind);
    }

    /// <summary>
    /// An unsupported scheme or a relative address is reported as Network, not NoNetwork, and is
    /// queued before Get returns, so one Drain without pumping is enough.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("MemberProfile.asp")]
    [InlineData("file:///etc/passwd")]
    public void Unusable_addresses_fail_through_the_queue(string url)
    {
        var q = new MainThreadQueue();
        using var http = Service(q);
        HttpFailure? failure = null;
        http.Get(url, _ => Assert.Fail("nothing is sent"), f => failure = f);
        Assert.Null(failure);
        q.Drain();
        Assert.Equal(HttpFailureKind.Network, failure!.Kind);
    }

    [Fact]
    public async Task Cancelled_request_makes_no_callback()
    {
        var answered = new TaskCompletionSource();
        using var server = new LoopbackServer(async (r, s, stop) =>
        {
            // The finally signals the test even when the delay or the write fails, so the wait for
            // the answer ends in either case.
            try
            {
                await Task.Delay(300, stop);
                await LoopbackServer.Respond(s, 200, "", "late"u8.ToArray());
            }
            finally { answered.TrySetResult(); } // the client may have hung up already
        });
        var q = new MainThreadQueue();
        using var http = Service(q);
        var calls = 0;
        var request = http.Get(server.Url("/x"), _ => calls++, _ => calls++, _ => calls++);
        // Cancelling before the request reaches the server would test a different case, so wait
        // until it is recorded.
        var deadline = DateTime.UtcNow + Patience;
        while (server.Requests.IsEmpty && DateTime.UtcNow < deadline) await Task.Delay(5);

        request.Cancel();
        await answered.Task.WaitAsync(Patience);
        // Leaves time for a late answer to reach the queue, so that the drain would expose a
        // callback that survived the cancel.
        await Task.Delay(100);
        q.Drain();

        Assert.Equal(0, calls);
        Assert.False(request.IsCompleted);
    }

    [Fact]
    public void Reachability_can_be_overridden()
    {
        Assert.True(NetworkReachability.Fixed(true).IsReachable());
        Assert.False(NetworkReachability.Fixed(false).IsReachable());
    }

    /// <summary>
    /// User info and fragment are dropped and query names stay with empty values:
    /// token=abc&amp;id=2 becomes token=&amp;id=. A mailto address is cut after its scheme, and a
    /// relative one loses its whole query.
    /// </summary>
    [Theory]
    [InlineData("https://user:pw@host.example/Kelvaro/x.asp?token=abc&id=2#frag", "https://host.example/Kelvaro/x.asp?token=&id=")]
    [InlineData("http://127.0.0.1:8080/a b", "http://127.0.0.1:8080/a%20b")]
    [InlineData("mailto:someone@example.org", "mailto:")]
    [InlineData("Books/12.zip?k=v", "Books/12.zip")]
    public void Urls_are_logged_without_credentials_or_query_values(string url, string logged)
    {
        Assert.Equal(logged, LogText.Url(url));
    }
}
