/*
 * Runs HttpService against small loopback servers whose handlers script redirects, slow, stalled,
 * oversized and cut-off replies. Fetch starts a download and PumpUntil drains the queue on the
 * test thread until the success or the failure callback has run; without that draining no result
 * would arrive. The tests then compare the file on disk with the body sent. xUnit makes a new
 * instance for each test, so the folder, the queue and the service are not shared between them.
 */
using System.Text;

namespace Kelvaro.Platform.Tests.Services;

/// <summary>Redirects, and downloads streamed to a file: byte cap, idle time-out, truncation and resume.</summary>
public sealed class HttpDownloadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-dl").FullName;
    private readonly MainThreadQueue _q = new();
    private readonly HttpService _http;

    public HttpDownloadTests() => _http = new HttpService(_q, NetworkReachability.Fixed(true));

    /// <summary>
    /// The service goes first, since a download still running could hold a file open in the folder
    /// being deleted.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        Directory.Delete(_dir, true);
    }

    private void PumpUntil(Func<bool> done)
    {
        // A callback that does not come fails the test after 20 seconds instead of hanging the
        // run.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "no callback arrived");
            Thread.Sleep(5);
            _q.Drain();
        }
    }

    private (DownloadResult? ok, HttpFailure? fail) Fetch(string url, string file, DownloadLimits? limits = null)
    {
        DownloadResult? ok = null;
        HttpFailure? fail = null;
        _http.Download(url, file, limits ?? new DownloadLimits(), r => ok = r, f => fail = f);
        // Both variables are set from callbacks that run inside Drain, so they are read only after
        // one of them has been filled.
        PumpUntil(() => ok != null || fail != null);
        return (ok, fail);
    }

    /// <summary>
    /// The bytes run 7, 38, 69 and so on, repeating after 256, so data put at the wrong place shows
    /// up. Offset 80,000 is 128 into the pattern and should hold 135; a body restarted there would
    /// put 7.
    /// </summary>
    private static byte[] Body(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 31 + 7)).ToArray();

    [Fact]
    public void A_redirect_is_a_failure_and_the_other_host_is_never_asked()
    {
        using var other = new LoopbackServer((r, s, _) => LoopbackServer.Respond(s, 200, "", "{\"result\":{\"code\":1}}"u8.ToArray()));
        // A 307 asks the client to repeat the same method and body at the new address, so
        // following it would send the form with the password to the other host.
        using var server = new LoopbackServer((r, s, _) => LoopbackServer.Respond(s, 307, "Location: " + other.Url("/steal") + "\r\n", []));
        HttpFailure? post = null;
        _http.PostForm(server.Url("/CheckUpdate_GooglePlay.asp"), [new("Email", "a@b.c"), new("Password", "secret")], _ => Assert.Fail("not a success"), f => post = f);
        PumpUntil(() => post != null);
        Assert.Equal(HttpFailureKind.Redirect, post!.Kind);
        Assert.Equal(307, post.StatusCode);

        var (ok, fail) = Fetch(server.Url("/Books/1.zip"), Path.Combine(_dir, "a.part"));
        Assert.Null(ok);
        Assert.Equal(HttpFailureKind.Redirect, fail!.Kind);
        Assert.Empty(other.Requests);
    }

    [Fact]
    public void A_download_streams_to_the_file_and_a_body_over_the_cap_fails_and_leaves_no_file()
    {
        var body = Body(300_000);
        using var server = new LoopbackServer((r, s, _) => LoopbackServer.Respond(s, 200, "", body, chunks: 5));
        // The sub folder does not exist yet, so the download has to create it.
        var file = Path.Combine(_dir, "sub", "a.part");
        var (ok, _) = Fetch(server.Url("/a.zip"), file);
        Assert.Equal(body.Length, ok!.Length);
        Assert.Equal(body, File.ReadAllBytes(file));

        // stated length over the cap, and a body without a stated length that runs over it
        var (_, fail) = Fetch(server.Url("/a.zip"), file, new DownloadLimits { MaxBytes = 1000, Resume = false });
        Assert.Equal(HttpFailureKind.TooLarge, fail!.Kind);
        // The complete file from the first download was at this path, and it must be gone too
        // after the failure.
        Assert.False(File.Exists(file));
        using var endless = new LoopbackServer(async (r, s, stop) =>
        {
            // With no Content-Length the size is unknown beforehand, so the cap has to be applied
            // while reading. Blocks of 65,536 bytes pass 100,000 with the second one; the loop
            // would stop at 6,553,600.
            await s.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray(), stop);
            for (var i = 0; i < 100 && !stop.IsCancellationRequested; i++) await s.WriteAsync(new byte[64 * 1024], stop);
        });
        (_, fail) = Fetch(endless.Url("/big.zip"), file, new DownloadLimits { MaxBytes = 100_000 });
        Assert.Equal(HttpFailureKind.TooLarge, fail!.Kind);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_slow_but_steady_body_arrives_past_the_idle_time_out_and_a_stalled_one_fails()
    {
        var body = Body(40_000);
        using var slow = new LoopbackServer((r, s, _) => LoopbackServer.Respond(s, 200, "", body, chunks: 8, pauseMs: 300));
        // The limit applies to the gap between arrivals, not to the whole transfer: pauses of 300
        // ms stay under 1 s although the total does not.
        var limits = new DownloadLimits { IdleTimeout = TimeSpan.FromSeconds(1) };
        var (ok, fail) = Fetch(slow.Url("/a.zip"), Path.Combine(_dir, "slow.part"), limits); // 2.4 s in all
        Assert.True(ok != null, fail?.Message);
        Assert.Equal(body, File.ReadAllBytes(ok.Path));

        using var stall = new LoopbackServer(async (r, s, stop) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n"), stop);
            await s.WriteAsync(new byte[10], stop);
            // 10 of the promised 1000 bytes have been sent; the connection then stays open and
            // silent until the server is stopped, which must be reported as Timeout and not as
            // Network.
            await Task.Delay(Timeout.Infinite, stop);
        });
        (_, fail) = Fetch(stall.Url("/a.zip"), Path.Combine(_dir, "stall.part"), limits);
        Assert.Equal(HttpFailureKind.Timeout, fail!.Kind);
    }

    [Fact]
    public void A_truncated_body_fails_and_the_next_attempt_resumes_from_where_it_stopped()
    {
        var body = Body(200_000);
        var ranges = new List<string>();
        var first = true;
        using var server = new LoopbackServer(async (r, s, stop) =>
        {
            // Handlers run outside the test thread, hence the lock. A request without a Range
            // header is recorded as an empty string.
            lock (ranges) ranges.Add(r.Headers.GetValueOrDefault("Range", ""));
            if (first)
            {
                first = false; // half of it, then the connection drops
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n"), stop);
                await s.WriteAsync(body.AsMemory(0, 80_000), stop);
                return;
            }
            // "bytes=80000-" loses its prefix and the trailing dash and gives 80000, so the reply
            // carries bytes 80000-199999/200000.
            var from = long.Parse(r.Headers["Range"]["bytes=".Length..].TrimEnd('-'));
            await LoopbackServer.Respond(s, 206, $"Content-Range: bytes {from}-{body.Length - 1}/{body.Length}\r\n", body[(int)from..]);
        });
        var file = Path.Combine(_dir, "r.part");
        var (ok, fail) = Fetch(server.Url("/a.zip"), file);
        Assert.Null(ok);
        Assert.Equal(HttpFailureKind.Network, fail!.Kind);
        // Unlike a body over the cap, a broken connection leaves the partial file, because its
        // length tells the next attempt where to go on.
        Assert.Equal(80_000, new FileInfo(file).Length);

        (ok, fail) = Fetch(server.Url("/a.zip"), file);
        Assert.True(ok != null, fail?.Message);
        Assert.True(ok.Resumed);
        Assert.Equal(body, File.ReadAllBytes(file));
        Assert.Equal(["", "bytes=80000-"], ranges);
    }

    [Fact]
    public void A_server_without_ranges_sends_the_whole_body_again_and_the_file_starts_over()
    {
        var body = Body(50_000);
        using var server = new LoopbackServer((r, s, _) => LoopbackServer.Respond(s, 200, "", body));
        var file = Path.Combine(_dir, "p.part");
        // A leftover of 1234 zero bytes invites a resume, but the server answers 200 with the full
        // body. Appending would give 51,234 bytes, so the file must be replaced.
        File.WriteAllBytes(file, new byte[1234]);
        var (ok, _) = Fetch(server.Url("/a.zip"), file);
        Assert.False(ok!.Resumed);
        Assert.Equal(body, File.ReadAllBytes(file));
    }
}
