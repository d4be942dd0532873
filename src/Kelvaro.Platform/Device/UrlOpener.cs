using System.Diagnostics;

namespace Kelvaro.Platform;

/// <summary>
/// Opens addresses in the desktop's browser or mail program: xdg-open on Linux, open on
/// macOS, the shell on Windows. Only http, https and mailto addresses are opened (and local
/// files through <see cref="OpenLocalFile"/>); the address is passed as one argument, never
/// through a shell command line.
/// </summary>
public sealed class UrlOpener
{
    private static readonly string[] AllowedSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];
    private readonly Func<ProcessStartInfo, bool> _launch;

    /// <param name="launcher">Starts the process; tests pass their own. Returns whether it started.</param>
    public UrlOpener(Func<ProcessStartInfo, bool>? launcher = null) => _launch = launcher ?? Launch;

    /// <summary>Opens an http, https or mailto address. False (with a log line) for anything else or when the opener fails.</summary>
    public bool Open(string url)
    {
        if (!TryCheck(url, AllowedSchemes, out var uri))
        {
            Log.Warn("url: refused to open " + LogText.Url(url));
            return false;
        }
        return Start(uri.AbsoluteUri, LogText.Url(url));
    }

    /// <summary>Opens an existing local file (a page shipped with the application) as a file:// address.</summary>
    public bool OpenLocalFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            Log.Warn("url: no such file " + full);
            return false;
        }
        return Start(new Uri(full).AbsoluteUri, full);
    }

    /// <summary>The command that opens <paramref name="address"/> on this operating system.</summary>
    public static ProcessStartInfo CommandFor(string address)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(address) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        return psi;
    }

    internal static bool TryCheck(string? url, string[] schemes, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (!schemes.Contains(parsed.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        if (parsed.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private bool Start(string address, string logForm)
    {
        Log.Info("url: open " + logForm);
        try
        {
            if (_launch(CommandFor(address))) return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warn("url: opener failed: " + e.Message);
            return false;
        }
        Log.Warn("url: opener did not start");
        return false;
    }

    private static bool Launch(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p is not null || psi.UseShellExecute;
    }
}
