/*
 * Gives the connection tests a real HTTP endpoint whose requests can be inspected and whose
 * answers can be scripted. The constructor starts Loop, which hands each incoming request to Serve
 * on a task of its own; Serve decodes the form, records a SeenRequest and sends the Answer that
 * Handler returns. Handler runs on those tasks and not on the test's thread, so a test sets it
 * before it sends. The list of seen requests is shared between threads and guarded by a lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kelvaro.Tests.Profiles;

/// <summary>One request as the server saw it: path, method, form fields in wire order.</summary>
public sealed record SeenRequest(string Method, string Path, string ContentType, List<KeyValuePair<string, string>> Fields)
{
    /// <summary>
    /// Returns the first field of that name, so a duplicate goes unnoticed here, and throws if
    /// there is none. Names shows duplicates.
    /// </summary>
    public string this[string name] => Fields.First(f => f.Key == name).Value;
    public string[] Names => Fields.Select(f => f.Key).ToArray();
}

/// <summary>What the server answers: status, body, and how long it stays silent first.</summary>
public sealed record Answer(int Status, byte[] Body, TimeSpan Delay = default)
{
    public static Answer Json(string json, int status = 200) => new(status, Encoding.UTF8.GetBytes(json));
    public static Answer Bytes(byte[] body) => new(200, body);
    /// <summary>
    /// The late reply is a valid success, so a client that fails does so because of the delay and
    /// not the content.
    /// </summary>
    public static Answer Silent(TimeSpan delay) => new(200, Encoding.UTF8.GetBytes("{\"result\":{\"code\":0}}"), delay);
}

/// <summary>A real HTTP listener on 127.0.0.1 that records every request and answers through a handler.</summary>
public sealed class LocalServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly List<SeenRequest> _seen = new();
    private readonly CancellationTokenSource _stop = new();

    public Func<SeenRequest, Answer> Handler { get; set; } = _ => Answer.Json("{\"result\":{\"code\":0}}");

    public string BaseUrl { get; }

    public LocalServer()
    {
        var port = FreePort();
        BaseUrl = "http://127.0.0.1:" + port + "/Kelvaro";
        _listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    /// <summary>
    /// Returns a copy made under the lock, so a test can go through it while further requests
    /// arrive.
    /// </summary>
    public IReadOnlyList<SeenRequest> Seen { get { lock (_seen) return _seen.ToList(); } }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw, which is how the loop ends on
            // Dispose.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            // Splitting an empty string still yields one empty part, so without this case a GET
            // would seem to carry a field with no name.
            var fields = body.Length == 0
                ? new List<KeyValuePair<string, string>>()
                : body.Split('&').Select(p =>
                {
                    // The split is at the first equals sign and comes before decoding:
                    // Zeta=a+b%26c%3Dd gives Zeta and "a b&c=d".
                    var i = p.IndexOf('=');
                    string Dec(string s) => WebUtility.UrlDecode(s);
                    return i < 0 ? new KeyValuePair<string, string>(Dec(p), "") : new KeyValuePair<string, string>(Dec(p[..i]), Dec(p[(i + 1)..]));
                }).ToList();
            var seen = new SeenRequest(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType ?? "", fields);
            // Recorded before the handler runs, so a request counts as seen even when its answer
            // is delayed or fails.
            lock (_seen) _seen.Add(seen);
            var answer = Handler(seen);
            // The token lets Dispose cut a long silence short; the cancelled delay throws, and the
            // response is aborted below.
            if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay, _stop.Token);
            ctx.Response.StatusCode = answer.Status;
            ctx.Response.ContentLength64 = answer.Body.Length;
            await ctx.Response.OutputStream.WriteAsync(answer.Body);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
