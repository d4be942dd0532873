using System.Collections;

namespace Kelvaro.Platform;

/// <summary>How the application is started: window or not, when to stop, what to save.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    /// <summary>Stop after this many seconds of the wall clock, counted from the first frame (none: run until the window closes).</summary>
    public double? ExitAfter { get; set; }
    /// <summary>Stop after this many frames (for runs that must see the same frames however fast the machine is).</summary>
    public int? ExitAfterFrames { get; set; }
    /// <summary>Save the last frame before exit as PNG.</summary>
    public string? Screenshot { get; set; }
    public string? LogFile { get; set; }
    /// <summary>Open this scene instead of the first one (development scenes).</summary>
    public string? Scene { get; set; }
    public int Width { get; set; } = 1366;
    public int Height { get; set; } = 1024;
    public AppPaths Paths { get; set; } = null!;
    public string[] Args { get; set; } = Array.Empty<string>();

    /// <summary>The options the host reads, for checking the command line and for its help.</summary>
    public static IReadOnlyList<CommandLineOption> Table { get; } =
    [
        new("--headless", OptionKind.Flag, "no window: frames as fast as they can be made, on a 60 fps clock"),
        new("--exit-after", OptionKind.Number, "stop after this many seconds of the wall clock", "run until the window closes") { ValueName = "SECONDS", Min = 0 },
        new("--exit-after-frames", OptionKind.Integer, "stop after this many frames", "run until the window closes") { Min = 1 },
        new("--screenshot", OptionKind.Text, "save the last frame before exit as PNG") { ValueName = "FILE" },
        new("--log", OptionKind.Text, "also write the log to this file") { ValueName = "FILE" },
        new("--size", OptionKind.Size, "window (or headless screen) size in pixels", "the size the window had last, fitted to the screen; 1366x1024 headless"),
        new("--scene", OptionKind.Text, "open this scene first (development scenes)") { ValueName = "NAME" },
        new("--data-dir", OptionKind.Text, "saved data: profiles, progress, settings, unpacked books", "$XDG_DATA_HOME/kelvaro (~/.local/share/kelvaro)") { ValueName = "DIR" },
        new("--cache-dir", OptionKind.Text, "downloads that can be fetched again", "$XDG_CACHE_HOME/kelvaro (~/.cache/kelvaro)") { ValueName = "DIR" },
        new("--assets-dir", OptionKind.Text, "the folder of the shipped content (Assets.zip)", "Assets beside the program") { ValueName = "DIR" },
        new("--config-dir", OptionKind.Text, "the protected storage's key when the desktop has no keyring",
            "$XDG_CONFIG_HOME/kelvaro (~/.config/kelvaro); beside the data folder with --data-dir") { ValueName = "DIR" },
    ];

    /// <summary>Reads the command line, with the environment as fallback (command line wins).</summary>
    public static HostOptions Parse(string[] args, IDictionary env) => Parse(new CommandLine(args, env));

    public static HostOptions Parse(CommandLine cl)
    {
        var o = new HostOptions
        {
            Args = cl.Args.ToArray(),
            Headless = cl.Flag("--headless"),
            ExitAfter = cl.Number("--exit-after", min: 0),
            ExitAfterFrames = cl.Integer("--exit-after-frames") is > 0 and var n ? n : null,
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
