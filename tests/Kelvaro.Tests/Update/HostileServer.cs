using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Content;

namespace Kelvaro.Tests.Update;

/// <summary>One request as the hostile server saw it.</summary>
internal sealed record HostileRequest(string Path, string Range);

/// <summary>
/// A content server of the test's own on 127.0.0.1 that says whatever the test makes it say:
/// the update check's reply, archive files (with byte ranges, as a static file server does),
/// or anything a handler writes (redirects, endless or cut-off bodies).
/// </summary>
internal sealed class HostileServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public string Origin { get; }
    public string BaseUrl => Origin + "/Kelvaro";
    public int Port { get; }

    public ConcurrentQueue<HostileRequest> Seen { get; } = new();

    /// <summary>The update check's reply ("result" member's JSON).</summary>
    public string CheckReply { get; set; } = "{\"code\":0}";

    /// <summary>Files by their path under the base address.</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>Answers a request itself when it returns true (path under the base address).</summary>
    public Func<HttpListenerContext, string, Task<bool>>? Handler { get; set; }

    public HostileServer()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        Origin = "http://127.0.0.1:" + Port;
        _listener.Prefixes.Add(Origin + "/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public int Count(string path) => Seen.Count(s => s.Path == path);

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            using (var drain = new MemoryStream()) await ctx.Request.InputStream.CopyToAsync(drain);
            var path = ctx.Request.Url!.AbsolutePath;
            path = path.StartsWith("/Kelvaro/", StringComparison.Ordinal) ? path["/Kelvaro/".Length..] : path.TrimStart('/');
            Seen.Enqueue(new HostileRequest(path, ctx.Request.Headers["Range"] ?? ""));
            if (Handler != null && await Handler(ctx, path)) return;
            if (path == AppFileDownloader.CheckUpdateEndpoint) await Send(ctx, 200, Encoding.UTF8.GetBytes("{\"result\":" + CheckReply + "}"));
            else if (Files.TryGetValue(path, out var data)) await SendFile(ctx, data);
            else await Send(ctx, 404, []);
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public static async Task Send(HttpListenerContext ctx, int status, byte[] body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
        ctx.Response.Close();
    }

    /// <summary>The file, or the part a "bytes=N-" range asks for.</summary>
    private static async Task SendFile(HttpListenerContext ctx, byte[] data)
    {
        var range = ctx.Request.Headers["Range"];
        if (range != null && range.StartsWith("bytes=", StringComparison.Ordinal) && long.TryParse(range[6..].TrimEnd('-'), out var from) && from < data.Length)
        {
            ctx.Response.StatusCode = 206;
            ctx.Response.AddHeader("Content-Range", "bytes " + from + "-" + (data.Length - 1) + "/" + data.Length);
            ctx.Response.ContentLength64 = data.Length - from;
            await ctx.Response.OutputStream.WriteAsync(data.AsMemory((int)from));
            ctx.Response.Close();
            return;
        }
        await Send(ctx, 200, data);
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }

    // ---- replies

    public static string Sha256(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>A check reply listing <paramref name="archives"/> ("path|size"), with their SHA-256 when <paramref name="hashes"/>.</summary>
    public static JsonObject Reply(bool hashes, params (string kind, string path, byte[] data)[] archives)
    {
        var reply = new JsonObject { ["code"] = 1 };
        foreach (var kind in new[] { "Books", "Words", "Previews", "Others", "Roots" })
        {
            var list = new JsonArray();
            foreach (var a in archives.Where(a => a.kind == kind)) list.Add(a.path + "|" + a.data.Length);
            reply[kind] = list;
        }
        reply["FileSize"] = archives.Sum(a => a.data.Length);
        if (hashes)
        {
            var map = new JsonObject();
            foreach (var a in archives) map[a.path] = Sha256(a.data);
            reply["Hashes"] = map;
        }
        return reply;
    }

    /// <summary>The index of <paramref name="archives"/> as the content builder writes it, and its signature by <paramref name="key"/>.</summary>
    public static (byte[] index, string signature) SignedIndex(ECDsa key, params (string kind, string path, byte[] data)[] archives)
    {
        var list = new JsonArray();
        foreach (var a in archives)
            list.Add(new JsonObject { ["kind"] = a.kind, ["path"] = a.path, ["size"] = a.data.Length, ["dataVersion"] = 2001, ["sha256"] = Sha256(a.data) });
        var index = Encoding.UTF8.GetBytes(new JsonObject { ["dataVersion"] = 2001, ["archives"] = list }.ToJsonString() + "\n");
        return (index, Convert.ToBase64String(key.SignData(index, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)));
    }

    /// <summary>The public key as the application's setting holds it.</summary>
    public static string PublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>A zip whose second entry's data is damaged (its first entry is sound).</summary>
    public static byte[] DamagedAfterFirst(string prefix)
    {
        var zip = UpdateArchives.Zip([(prefix + "a.txt", Encoding.UTF8.GetBytes(new string('a', 4000))), (prefix + "b.txt", RandomNumberGenerator.GetBytes(4000))]);
        var second = IndexOf(zip, "PK\u0003\u0004"u8.ToArray(), 4);
        var nameLen = BitConverter.ToUInt16(zip, second + 26);
        var extraLen = BitConverter.ToUInt16(zip, second + 28);
        var start = second + 30 + nameLen + extraLen;
        for (var i = start + 8; i < start + 64; i++) zip[i] ^= 0x5A;
        return zip;
    }

    private static int IndexOf(byte[] data, byte[] what, int from)
    {
        for (var i = from; i <= data.Length - what.Length; i++)
            if (data.AsSpan(i, what.Length).SequenceEqual(what)) return i;
        throw new InvalidOperationException("not found");
    }

    /// <summary>A zip of one entry of <paramref name="bytes"/> zero bytes (it compresses about a thousand to one).</summary>
    public static byte[] Zeros(string name, int bytes)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry(name, CompressionLevel.SmallestSize).Open();
            var chunk = new byte[1 << 20];
            for (var left = bytes; left > 0; left -= chunk.Length) s.Write(chunk, 0, Math.Min(chunk.Length, left));
        }
        return ms.ToArray();
    }
}
