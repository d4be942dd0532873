/*
 * Gives the service tests a scratch directory and a recorder of log lines. Both take effect in
 * their constructors and end in Dispose, so a test holds them with using.
 */
namespace Kelvaro.Platform.Tests.Services;

/// <summary>A fresh directory, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kelvaro-test-" + Guid.NewGuid().ToString("N")[..10]);

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still held open or protected must not fail the test, so these two errors leave
        // the directory behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly Action<string> _listener;

    public LogCapture()
    {
        // Lines may arrive from other threads, so adding and copying take the same lock.
        _listener = line => { lock (_lines) _lines.Add(line); };
        Log.AddListener(_listener);
    }

    /// <summary>
    /// Returns a copy, so a caller can enumerate it while logging goes on.
    /// </summary>
    public List<string> Lines { get { lock (_lines) return _lines.ToList(); } }

    public bool Any(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveListener(_listener);
}
