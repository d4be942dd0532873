using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Kelvaro.Tests.Startup;
using Microsoft.Data.Sqlite;

namespace Kelvaro.Tests.Server;

/// <summary>
/// The companion content server in its own process on a fixed loopback port over a throw-away
/// data folder; it can be stopped and started again on the same port and data. Its database is
/// read directly to see what arrived.
/// </summary>
public sealed class ContentServerProcess : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("kelvaro-server").FullName;
    private readonly int _port;
    private readonly (string key, string value)[] _settings;
    private Process? _process;

    public string BaseUrl => "http://127.0.0.1:" + _port + "/Kelvaro";

    /// <summary>The update archives it serves (the server's default content folder).</summary>
    public string ContentDir => Path.Combine(_dataDir, "content");

    /// <summary>The server's data folder (its database and mail outbox).</summary>
    public string DataDir => _dataDir;

    /// <summary>A server with these settings ("Update:ForceUpdate" ...), given as its environment variables.</summary>
    public ContentServerProcess(params (string key, string value)[] settings) : this(true, settings) { }

    public ContentServerProcess(bool start = true, params (string key, string value)[] settings)
    {
        _settings = settings;
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        _port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        if (!start) return;
        try { Start(); }
        catch
        {
            // the caller never gets the object to dispose of: its folder goes now
            Dispose();
            throw;
        }
    }

    private static string Dll()
    {
        var dll = new[] { "Release", "Debug" }
            .Select(c => Path.Combine(StartupHarness.RepoRoot, "src", "Kelvaro.ContentServer", "bin", c, "net10.0", "Kelvaro.ContentServer.dll"))
            .Where(File.Exists).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
        Assert.True(dll != null, "the content server is not built (dotnet build src/Kelvaro.ContentServer)");
        return dll!;
    }

    public void Start()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Dll(), "--urls", "http://127.0.0.1:" + _port, "--data-dir", _dataDir }) start.ArgumentList.Add(a);
        foreach (var (k, v) in _settings) start.Environment["KELVARO_SERVER_" + k.Replace(":", "__")] = v;
        _process = Process.Start(start)!;
        var ready = new TaskCompletionSource();
        _process.OutputDataReceived += (_, e) => { if (e.Data?.Contains("listening on") == true) ready.TrySetResult(); };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Assert.True(ready.Task.Wait(TimeSpan.FromSeconds(30)), "the content server did not start");
    }

    public void Stop()
    {
        if (_process == null) return;
        try { _process.Kill(entireProcessTree: true); _process.WaitForExit(10_000); } catch (InvalidOperationException) { }
        _process.Dispose();
        _process = null;
    }

    /// <summary>Writes the archives and the index that offers them (each with its data version); the server reads it again.</summary>
    public void Offer(params (string kind, string path, byte[] bytes, int version)[] archives)
    {
        foreach (var (_, path, bytes, _) in archives)
        {
            var full = Path.Combine(ContentDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        var index = JsonSerializer.Serialize(new
        {
            dataVersion = archives.Length == 0 ? 0 : archives.Max(a => a.version),
            archives = archives.Select(a => new { kind = a.kind, path = a.path, size = a.bytes.Length, dataVersion = a.version }),
        });
        Directory.CreateDirectory(ContentDir);
        var tmp = Path.Combine(ContentDir, "index.json.tmp");
        File.WriteAllText(tmp, index);
        var file = Path.Combine(ContentDir, "index.json");
        File.Move(tmp, file, true);
        // the server reads the index again when its time or size changes: each one written is later than the one before
        var stamp = File.GetLastWriteTimeUtc(file);
        if (stamp <= _indexStamp) File.SetLastWriteTimeUtc(file, stamp = _indexStamp.AddSeconds(1));
        _indexStamp = stamp;
    }

    private DateTime _indexStamp = DateTime.MinValue;

    /// <summary>The rows of a query on the server's database, each column as text.</summary>
    public List<string[]> Rows(string sql)
    {
        var file = Path.Combine(_dataDir, "kelvaro.db");
        if (!File.Exists(file)) return new List<string[]>();
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string[]>();
        while (r.Read())
        {
            var row = new string[r.FieldCount];
            for (var i = 0; i < r.FieldCount; i++) row[i] = r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!;
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>The page visits the server holds, in arrival order: "from>to" with "!" for a closing.</summary>
    public List<string> Visits() =>
        Rows("SELECT page_start, page_next, is_close_app FROM device_history ORDER BY id").Select(r => r[0] + ">" + r[1] + (r[2] == "1" ? "!" : "")).ToList();

    public void Dispose()
    {
        Stop();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
