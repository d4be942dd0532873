using System.Runtime.InteropServices;

namespace Kelvaro.Platform;

/// <summary>
/// Whether a window can be opened at all, asked before the window library is started: on Linux
/// and the BSDs the window library takes an X server (Wayland desktops run one for it) and crashes
/// the process when there is none, instead of failing.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can be opened; null when one can (or this system needs no check).</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), CanOpenX)
            : null;

    /// <summary>The check with its inputs given: the variables and a way of connecting to a display.</summary>
    public static string? Problem(string? display, string? waylandDisplay, Func<string, bool> canOpen)
    {
        if (string.IsNullOrWhiteSpace(display))
            return string.IsNullOrWhiteSpace(waylandDisplay)
                ? "there is no display to open the window on (the DISPLAY environment variable is not set)"
                : "this Wayland desktop offers no X display (DISPLAY is not set): the window needs Xwayland";
        return canOpen(display) ? null : $"the display {display} cannot be reached (no X server answers there, or it does not let this user in)";
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    private static bool CanOpenX(string display)
    {
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no X library: let the window library say what it lacks
            return true;
        }
    }
}
