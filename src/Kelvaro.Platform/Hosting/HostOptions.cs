using System.Collections;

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
    public static HostOptions Parse(string[] args, IDictionary env) => Parse(new CommandLine(args, env));

    public static HostOptions Parse(CommandLine cl)
    {
        var o = new HostOptions
        {
            Args = cl.Args.ToArray(),
            Headless = cl.Flag("--headless"),
            ExitAfter = cl.Number("--exit-after", min: 0),
            Screenshot = cl.Value("--screenshot"),
            LogFile = cl.Value("--log"),
            Scene = cl.Value("--scene"),
            Paths = AppPaths.FromCommandLine(cl),
        };
        if (cl.Value("--size") is { } size && size.Split('x') is [var w, var h] && int.TryParse(w, out var wi) && int.TryParse(h, out var hi) && wi > 0 && hi > 0)
        { o.Width = wi; o.Height = hi; }
        return o;
    }
}
