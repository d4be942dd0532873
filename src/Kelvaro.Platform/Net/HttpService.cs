using System.Net;
using System.Net.Http.Headers;

namespace Kelvaro.Platform;

/// <summary>A finished transfer: status, response headers (content headers included) and body.</summary>
public sealed class HttpResponse(string url, int statusCode, IReadOnlyDictionary<string, string> headers, byte[] body)
{
    public string Url { get; } = url;
    public int StatusCode { get; } = statusCode;
    public IReadOnlyDictionary<string, string> Headers { get; } = headers;
    public byte[] Body { get; } = body;
    /// <summary>
    /// Decodes the body again on each read, so keep the result if it is needed twice. The charset
    /// in the response headers is not consulted.
    /// </summary>
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);
}

public enum HttpFailureKind
{
    /// <summary>No network interface is up; nothing was sent.</summary>
    NoNetwork,
    /// <summary>The request's time-out ran out.</summary>
    Timeout,
    /// <summary>Connection, TLS, DNS or transfer error, or an unusable URL.</summary>
    Network,
    /// <summary>The server answered with a status outside 200-299; <see cref="HttpFailure.Response"/> holds the answer.</summary>
    HttpStatus,
    /// <summary>The body exceeded <see cref="HttpService.MaxBodyBytes"/> (or a download's byte cap).</summary>
    TooLarge,
    /// <summary>The server answered with a redirect (3xx); redirects are never followed.</summary>
    Redirect,
}

public sealed class HttpFailure(string url, HttpFailureKind kind, string message, HttpResponse? response = null)
{
    public string Url { get; } = url;
    public HttpFailureKind Kind { get; } = kind;
    public string Message { get; } = message;
    public HttpResponse? Response { get; } = response;
    /// <summary>
    /// 0 when there is no response to show, as after a time-out; a 404 answer gives 404.
    /// </summary>
    public int StatusCode => Response?.StatusCode ?? 0;
}

/// <summary>A request in flight. Cancelling it stops the transfer and every callback not yet run.</summary>
public sealed class HttpRequest
{
    private readonly CancellationTokenSource _cancel = new();

    internal HttpRequest(string url) => Url = url;

    public string Url { get; }
    /// <summary>
    /// Set by Cancel alone: a time-out or the disposal of the service leaves it false.
    /// </summary>
    public bool IsCancelled => _cancel.IsCancellationRequested;

    /// <summary>True once the success or failure callback has run.</summary>
    public bool IsCompleted { get; internal set; }

    internal CancellationToken Token => _cancel.Token;

    /// <summary>
    /// The caller hears nothing more after this, not even a failure. Cancelling twice is harmless.
    /// </summary>
    public void Cancel()
    {
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>How a download to a file is bounded.</summary>
public sealed class DownloadLimits
{
    /// <summary>Most bytes the file may hold; more from the server fails the download as too large.</summary>
    public long MaxBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>The download fails when no byte arrives for this long (the transfer as a whole has no limit).</summary>
    public TimeSpan IdleTimeout { get; init; } = HttpService.StandardTimeout;

    /// <summary>Continue a partial file already at the destination with a range request.</summary>
    public bool Resume { get; init; } = true;
}

/// <summary>A finished download: the file written, its length, and whether it continued an earlier partial file.</summary>
public sealed record DownloadResult(string Url, string Path, long Length, bool Resumed, IReadOnlyDictionary<string, string> Headers);

/// <summary>
/// Form posts, GETs and downloads to a file. The transfer runs in the background; progress,
/// success and failure are posted to the given <see cref="MainThreadQueue"/>, so they run when
/// the frame loop drains it, never from inside the call. Redirects are never followed: a 3xx
/// answer is a failure. The log gets methods, URLs (without query values) and form field
/// names, never field values.
/// </summary>
public sealed class HttpService : IDisposable
{
    private readonly MainThreadQueue _queue;
    private readonly NetworkReachability _reachability;
    private readonly HttpClient _client;
    /// <summary>
    /// Linked into the token of each transfer in RunAsync, so one Cancel here reaches them all.
    /// </summary>
    private readonly CancellationTokenSource _shutdown = new();

    public static readonly TimeSpan StandardTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Time-out for requests that give none.</summary>
    public TimeSpan DefaultTimeout { get; set; } = StandardTimeout;

    /// <summary>Largest body accepted (bodies are held in memory).</summary>
    public long MaxBodyBytes { get; set; } = 1L << 30;

    public HttpService(MainThreadQueue queue, NetworkReachability? reachability = null, HttpMessageHandler? handler = null)
    {
        _queue = queue ?? throw new ArgumentNullException(nameof(queue));
        _reachability = reachability ?? NetworkReachability.System;
        _client = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false }, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public NetworkReachability Reachability => _reachability;

    /// <summary>
    /// POSTs <paramref name="fields"/> as application/x-www-form-urlencoded (UTF-8), in the order given.
    /// </summary>
    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields,
        Action<HttpResponse> onSuccess, Action<HttpFailure> onFailure, Action<float>? onProgress = null, TimeSpan? timeout = null)
    {
        // Copied now because the content is built later on a background thread: the caller may
        // change its collection after the call, and a lazy sequence is enumerated once.
        var list = fields.ToList();
        return Start(HttpMethod.Post, url, () => new FormUrlEncodedContent(list),
            " fields=" + string.Join(",", list.Select(f => f.Key)), onSuccess, onFailure, onProgress, timeout);
    }

    public HttpRequest Get(string url, Action<HttpResponse> onSuccess, Action<HttpFailure> onFailure,
        Action<float>? onProgress = null, TimeSpan? timeout = null) =>
        Start(HttpMethod.Get, url, null, "", onSuccess, onFailure, onProgress, timeout);

    private HttpRequest Start(HttpMethod method, string url, Func<HttpContent>? content, string logDetail,
        Action<HttpResponse> onSuccess, Action<HttpFailure> onFailure, Action<float>? onProgress, TimeSpan? timeout)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        var limit = timeout ?? DefaultTimeout;
        if (limit <= TimeSpan.Zero && limit != Timeout.InfiniteTimeSpan) throw new ArgumentOutOfRangeException(nameof(timeout), "time-out must be positive");
        var request = new HttpRequest(url);
        if (Usable(request, method.ToString(), onFailure) is not { } uri) return request;
        Log.Info("http: " + method + " " + LogText.Url(url) + logDetail);
        _ = Task.Run(() => RunAsync(request, method, uri, content, limit, onSuccess, onFailure, onProgress));
        return request;
    }

    /// <summary>The request's address when it may be sent; otherwise none, and its failure goes through the queue.</summary>
    private Uri? Usable(HttpRequest request, string method, Action<HttpFailure> onFailure)
    {
        var url = request.Url;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn("http: not an http(s) address: " + LogText.Url(url));
            Deliver(request, () => onFailure(new HttpFailure(url, HttpFailureKind.Network, "not an http(s) address")), final: true);
            return null;
        }
        if (!_reachability.IsReachable())
        {
            Log.Info("http: no network for " + method + " " + LogText.Url(url));
            Deliver(request, () => onFailure(new HttpFailure(url, HttpFailureKind.NoNetwork, "no network")), final: true);
            return null;
        }
        return uri;
    }

    private async Task RunAsync(HttpRequest request, HttpMethod method, Uri uri, Func<HttpContent>? content, TimeSpan timeout,
        Action<HttpResponse> onSuccess, Action<HttpFailure> onFailure, Action<float>? onProgress)
    {
        var url = request.Url;
        using var timer = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, request.Token, _shutdown.Token);
        var token = linked.Token;
        try
        {
            using var message = new HttpRequestMessage(method, uri) { Content = content?.Invoke() };
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var headers = CollectHeaders(response.Headers, response.Content.Headers);
            if (IsRedirect(response))
            {
                Fail(HttpFailureKind.Redirect, RedirectText(response), new HttpResponse(url, (int)response.StatusCode, headers, []));
                return;
            }
            var length = response.Content.Headers.ContentLength;
            if (length > MaxBodyBytes)
            {
                Fail(HttpFailureKind.TooLarge, "body of " + length + " bytes");
                return;
            }
            if (onProgress is not null) Deliver(request, () => onProgress(0f));
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var body = new MemoryStream(length is > 0 ? (int)Math.Min(length.Value, 1 << 24) : 0);
            var chunk = new byte[64 * 1024];
            long received = 0;
            float reported = 0f;
            int n;
            while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                received += n;
                if (received > MaxBodyBytes)
                {
                    Fail(HttpFailureKind.TooLarge, "body over " + MaxBodyBytes + " bytes");
                    return;
                }
                body.Write(chunk, 0, n);
                if (onProgress is not null && length is > 0)
                {
                    var p = (float)Math.Min(1.0, (double)received / length.Value);
                    if (p < 1f && p - reported >= 0.01f)
                    {
                        reported = p;
                        Deliver(request, () => onProgress(p));
                    }
                }
            }
            if (onProgress is not null) Deliver(request, () => onProgress(1f));
            var result = new HttpResponse(url, (int)response.StatusCode, headers, body.ToArray());
            if (response.IsSuccessStatusCode)
            {
                Log.Info("http: " + result.StatusCode + " " + LogText.Url(url) + " (" + result.Body.Length + " bytes)");
                Deliver(request, () => onSuccess(result), final: true);
            }
            else
            {
                Fail(HttpFailureKind.HttpStatus, "status " + result.StatusCode, result);
            }
        }
        catch (OperationCanceledException) when (request.IsCancelled || _shutdown.IsCancellationRequested)
        {
            Log.Info("http: cancelled " + LogText.Url(url));
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            Fail(HttpFailureKind.Timeout, "no answer within " + timeout.TotalSeconds + " s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            Fail(HttpFailureKind.Network, e.Message);
        }
        catch (ObjectDisposedException) when (_shutdown.IsCancellationRequested)
        {
            // the service was disposed mid-transfer
        }
        catch (Exception e)
        {
            // A background transfer never takes the process down; the caller still hears of it.
            Log.Error("http: unexpected failure for " + LogText.Url(url), e);
            Fail(HttpFailureKind.Network, e.GetType().Name + ": " + e.Message);
        }

        void Fail(HttpFailureKind kind, string why, HttpResponse? response = null)
        {
            Log.Warn("http: failed " + method + " " + LogText.Url(url) + ": " + kind + ": " + why);
            Deliver(request, () => onFailure(new HttpFailure(url, kind, why, response)), final: true);
        }
    }

    private static bool IsRedirect(HttpResponseMessage response) => (int)response.StatusCode is >= 300 and < 400;

    private static string RedirectText(HttpResponseMessage response)
    {
        var to = response.Headers.Location is { } l ? LogText.Url(l.IsAbsoluteUri ? l.ToString() : l.OriginalString) : "nowhere";
        return "redirect " + (int)response.StatusCode + " to " + to + " not followed";
    }

    /// <summary>
    /// GETs <paramref name="url"/> into the file <paramref name="path"/>, streamed, never held in memory.
    /// A partial file already there is continued with a range request when <see cref="DownloadLimits.Resume"/>
    /// is set and the server answers 206 from its end; a plain 200 starts the file again. A failed
    /// transfer leaves what arrived in the file (for a later resume); a body over the cap removes it.
    /// </summary>
    public HttpRequest Download(string url, string path, DownloadLimits limits,
        Action<DownloadResult> onSuccess, Action<HttpFailure> onFailure, Action<long, long?>? onProgress = null)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        ArgumentNullException.ThrowIfNull(limits);
        if (limits.IdleTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(limits), "idle time-out must be positive");
        var request = new HttpRequest(url);
        if (Usable(request, "GET", onFailure) is not { } uri) return request;
        Log.Info("http: GET " + LogText.Url(url) + " to file");
        _ = Task.Run(() => DownloadAsync(request, uri, path, limits, onSuccess, onFailure, onProgress));
        return request;
    }

    private async Task DownloadAsync(HttpRequest request, Uri uri, string path, DownloadLimits limits,
        Action<DownloadResult> onSuccess, Action<HttpFailure> onFailure, Action<long, long?>? onProgress)
    {
        var url = request.Url;
        using var idle = new CancellationTokenSource(limits.IdleTimeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(idle.Token, request.Token, _shutdown.Token);
        var token = linked.Token;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            long have = limits.Resume && File.Exists(path) ? new FileInfo(path).Length : 0;
            if (have >= limits.MaxBytes) { File.Delete(path); have = 0; }
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            if (have > 0) message.Headers.Range = new RangeHeaderValue(have, null);
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            idle.CancelAfter(limits.IdleTimeout);
            var headers = CollectHeaders(response.Headers, response.Content.Headers);
            if (IsRedirect(response)) { Fail(HttpFailureKind.Redirect, RedirectText(response)); return; }
            var resumed = false;
            if (have > 0 && response.StatusCode == HttpStatusCode.PartialContent
                && response.Content.Headers.ContentRange is { From: { } from } && from == have)
                resumed = true;
            else if (have > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // the partial file is no prefix of what is served now: start again next time
                File.Delete(path);
                Fail(HttpFailureKind.HttpStatus, "status 416 for a partial file");
                return;
            }
            if (!response.IsSuccessStatusCode || (response.StatusCode == HttpStatusCode.PartialContent && !resumed))
            {
                Fail(HttpFailureKind.HttpStatus, "status " + (int)response.StatusCode);
                return;
            }
            long start = resumed ? have : 0;
            long? total = response.Content.Headers.ContentLength is { } len ? start + len : null;
            if (total > limits.MaxBytes)
            {
                TryDelete(path);
                Fail(HttpFailureKind.TooLarge, "body of " + total + " bytes over the cap of " + limits.MaxBytes);
                return;
            }
            if (resumed) Log.Info("http: resuming " + LogText.Url(url) + " at byte " + have);
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            long received = start;
            await using (var file = new FileStream(path, resumed ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
            {
                var chunk = new byte[64 * 1024];
                long reported = -1;
                int n;
                while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                {
                    idle.CancelAfter(limits.IdleTimeout);
                    received += n;
                    if (received > limits.MaxBytes)
                    {
                        await file.DisposeAsync().ConfigureAwait(false);
                        TryDelete(path);
                        Fail(HttpFailureKind.TooLarge, "body over the cap of " + limits.MaxBytes + " bytes");
                        return;
                    }
                    await file.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
                    if (onProgress is not null && received - reported >= 64 * 1024)
                    {
                        reported = received;
                        var r = received;
                        Deliver(request, () => onProgress(r, total));
                    }
                }
            }
            if (total is { } t && received != t)
            {
                Fail(HttpFailureKind.Network, "body ended after " + received + " of " + t + " bytes");
                return;
            }
            if (onProgress is not null) { var r = received; Deliver(request, () => onProgress(r, total)); }
            Log.Info("http: " + (int)response.StatusCode + " " + LogText.Url(url) + " (" + received + " bytes to file" + (resumed ? ", resumed" : "") + ")");
            var result = new DownloadResult(url, path, received, resumed, headers);
            Deliver(request, () => onSuccess(result), final: true);
        }
        catch (OperationCanceledException) when (request.IsCancelled || _shutdown.IsCancellationRequested)
        {
            Log.Info("http: cancelled " + LogText.Url(url));
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            Fail(HttpFailureKind.Timeout, "no byte for " + limits.IdleTimeout.TotalSeconds + " s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException or UnauthorizedAccessException)
        {
            Fail(HttpFailureKind.Network, e.Message);
        }
        catch (ObjectDisposedException) when (_shutdown.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Log.Error("http: unexpected failure for " + LogText.Url(url), e);
            Fail(HttpFailureKind.Network, e.GetType().Name + ": " + e.Message);
        }

        void Fail(HttpFailureKind kind, string why)
        {
            Log.Warn("http: failed GET " + LogText.Url(url) + ": " + kind + ": " + why);
            Deliver(request, () => onFailure(new HttpFailure(url, kind, why)), final: true);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("http: cannot delete " + path + ": " + e.Message); }
    }

    /// <summary>
    /// The flags are checked when the queue runs the callback, not when it is posted, so a Cancel
    /// made in between still suppresses it. IsCompleted is set before the final callback, so it
    /// holds even if that callback throws.
    /// </summary>
    private void Deliver(HttpRequest request, Action callback, bool final = false) =>
        _queue.Post(() =>
        {
            if (request.IsCancelled || request.IsCompleted) return;
            if (final) request.IsCompleted = true;
            callback();
        });

    private static Dictionary<string, string> CollectHeaders(HttpResponseHeaders headers, HttpContentHeaders content)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Repeated values are joined, so two Vary values become "Accept, Origin". Lookup ignores
        // case, as HTTP header names do.
        foreach (var h in headers.Concat(content)) map[h.Key] = string.Join(", ", h.Value);
        return map;
    }

    /// <summary>Cancels every request still running; their callbacks are not run.</summary>
    public void Dispose()
    {
        // Signalled before the client goes, so a cancellation caused by disposing it is recognised
        // as shutdown and not reported as a failure.
        _shutdown.Cancel();
        _client.Dispose();
    }
}
