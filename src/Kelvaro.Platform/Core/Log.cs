namespace Kelvaro.Platform;

/// <summary>The debug log: plain lines to standard error and, when set, a log file.</summary>
public static partial class Log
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
            _file = null;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The log is the user's own: created so, and put right when an older one was readable by others.
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = AtomicFile.OwnerOnly;
            var stream = new FileStream(path, options);
            AtomicFile.Restrict(path, AtomicFile.OwnerOnly);
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
    }

    /// <summary>Stops writing to the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void AddListener(Action<string> listener) { lock (Gate) Listeners.Add(listener); }
    public static void RemoveListener(Action<string> listener) { lock (Gate) Listeners.Remove(listener); }

    public static void Info(string line) => Write(line);
    public static void Warn(string line) => Write("WARN " + line);
    public static void Error(string line) => Write("ERROR " + line);
    public static void Error(string context, Exception e) => Write($"ERROR {context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    [System.Text.RegularExpressions.GeneratedRegex(@"[A-Za-z0-9._%+\-]+@([A-Za-z0-9\-]+\.)+[A-Za-z]{2,}")]
    private static partial System.Text.RegularExpressions.Regex EmailAddress();

    /// <summary>The line with every e-mail address in it masked to its first letter and its domain ("m***@example.org").</summary>
    public static string MaskEmails(string line) =>
        line.Contains('@') ? EmailAddress().Replace(line, m => m.Value[0] + "***" + m.Value[m.Value.IndexOf('@')..]) : line;

    private static void Write(string line)
    {
        line = MaskEmails(line);
        Action<string>[] listeners;
        lock (Gate)
        {
            if (EchoToConsole) Console.Error.WriteLine(line);
            _file?.WriteLine(line);
            listeners = Listeners.ToArray();
        }
        foreach (var l in listeners)
        {
            try { l(line); } catch { /* a listener never breaks logging */ }
        }
    }
}
