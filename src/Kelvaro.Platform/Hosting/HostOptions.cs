using System.Collections;
using System.Globalization;

namespace Kelvaro.Platform;

/// <summary>How the application is started: window or not, when to stop, what to save.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    /// <summary>Stop after this many seconds of game clock (none: run until the window closes).</summary>
    public double? ExitAfter { get; set; }
    /// <summary>Save the last frame before exit as PNG.</summary>
    public string? Screenshot { get; set; }
    public string? LogFile { get; set; }
    /// <summary>Open this scene instead of the first one (development scenes).</summary>
    public string? Scene { get; set; }
    public int Width { get; set; } = 1366;
    public int Height { get; set; } = 1024;
    public AppPaths Paths { get; set; } = null!;
    public string[] Args { get; set; } = Array.Empty<string>();

    /// <summary>Reads the command line, with the environment as fallback (command line wins).</summary>
    public static HostOptions Parse(string[] args, IDictionary env)
    {
        string? Env(string k) => env.Contains(k) && env[k] is string s && s.Length > 0 ? s : null;
        string? Arg(string name)
        {
            string? found = null;
            for (var i = 0; i < args.Length; i++)
            {
                if (args[i] == name && i + 1 < args.Length) found = args[++i];
                else if (args[i].StartsWith(name + "=", StringComparison.Ordinal)) found = args[i][(name.Length + 1)..];
            }
            return found;
        }
        bool Flag(string name) => args.Contains(name);
        double? Num(string? s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 ? d : null;

        var o = new HostOptions
        {
            Args = args,
            Headless = Flag("--headless") || Env("KELVARO_HEADLESS") is "1" or "true",
            ExitAfter = Num(Arg("--exit-after") ?? Env("KELVARO_EXIT_AFTER")),
            Screenshot = Arg("--screenshot") ?? Env("KELVARO_SCREENSHOT"),
            LogFile = Arg("--log") ?? Env("KELVARO_LOG"),
            Scene = Arg("--scene") ?? Env("KELVARO_SCENE"),
            Paths = AppPaths.FromArgs(args, env),
        };
        if (Arg("--size") is { } size && size.Split('x') is [var w, var h] && int.TryParse(w, out var wi) && int.TryParse(h, out var hi) && wi > 0 && hi > 0)
        { o.Width = wi; o.Height = hi; }
        return o;
    }
}
