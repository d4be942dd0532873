/*
 * Writes log lines to standard error, an optional append-only file and registered listeners. The
 * public methods add a level prefix and pass the line to Write, which does the console and file
 * output under one lock, so lines from several threads do not interleave. OpenFile and the
 * listener methods take the same lock.
 */
namespace Kelvaro.Platform;

/// <summary>The debug log: plain lines to standard error and, when set, a log file.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly List<Action<string>> Listeners = new();

    /// <summary>Lines are also echoed to standard error (off in tests that want quiet).</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Sharing lets other processes read the log while it is open, and AutoFlush pushes
            // each line out at once instead of leaving it in the writer's buffer.
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void AddListener(Action<string> listener) { lock (Gate) Listeners.Add(listener); }
    public static void RemoveListener(Action<string> listener) { lock (Gate) Listeners.Remove(listener); }

    public static void Info(string line) => Write(line);
    public static void Warn(string line) => Write("WARN " + line);
    public static void Error(string line) => Write("ERROR " + line);
    public static void Error(string context, Exception e) => Write($"ERROR {context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    private static void Write(string line)
    {
        Action<string>[] listeners;
        lock (Gate)
        {
            if (EchoToConsole) Console.Error.WriteLine(line);
            _file?.WriteLine(line);
            // The copy lets listeners run outside the lock, so a slow one does not block other
            // threads' logging. A listener removed meanwhile may still get this line.
            listeners = Listeners.ToArray();
        }
        foreach (var l in listeners)
        {
            try { l(line); } catch { /* a listener never breaks logging */ }
        }
    }
}
