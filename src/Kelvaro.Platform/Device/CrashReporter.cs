/*
 * Turns an exception into a text file with the time, application version, operating system and
 * runtime above the exception's full text. Between Start and Stop an instance listens to the
 * process-wide unhandled-exception event, and its handler passes what was thrown to WriteReport.
 * WriteReport does not depend on that subscription, so it can also be called directly for an
 * exception that was caught.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kelvaro.Platform;

/// <summary>Writes a report file for an unhandled exception (one file per crash) into its directory.</summary>
public sealed class CrashReporter
{
    private readonly string _directory;
    private readonly string _applicationVersion;
    private bool _started;

    public CrashReporter(string directory, string applicationVersion)
    {
        _directory = Path.GetFullPath(directory);
        _applicationVersion = applicationVersion;
    }

    /// <summary>Reports under "crashes" in the persistent data directory.</summary>
    public static CrashReporter ForApp(AppPaths paths, string applicationVersion) =>
        new(Path.Combine(paths.PersistentDataDir, "crashes"), applicationVersion);

    public string Directory => _directory;

    /// <summary>Installs the unhandled-exception handler (once).</summary>
    public void Start()
    {
        // The flag keeps the subscription single; a second one would write two reports for the
        // same crash.
        if (_started) return;
        _started = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    public void Stop()
    {
        if (!_started) return;
        _started = false;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
    }

    /// <summary>
    /// The event carries a plain object, so something that is not an Exception is wrapped in one
    /// holding its text.
    /// </summary>
    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) =>
        WriteReport(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString() ?? "unknown"));

    /// <summary>Writes a report now; its path, or none when it could not be written.</summary>
    public string? WriteReport(Exception exception)
    {
        try
        {
            var now = DateTime.UtcNow;
            // A crash at 14:07:09.042 UTC ends in "-140709-042-" plus six random hex digits. Names
            // sort by time, and the digits separate reports from the same millisecond.
            var path = Path.Combine(_directory, "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
            var text = string.Join("\n",
                "time: " + now.ToString("O", CultureInfo.InvariantCulture),
                "version: " + _applicationVersion,
                "os: " + RuntimeInformation.OSDescription,
                "runtime: " + RuntimeInformation.FrameworkDescription,
                "",
                exception.ToString(),
                "");
            AtomicFile.WriteAllText(path, text);
            Log.Error("crash report written: " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A disk or permission failure ends here as null; other exception types pass to the
            // caller.
            Log.Error("crash report could not be written: " + e.Message);
            return null;
        }
    }
}
