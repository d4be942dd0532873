using System.Diagnostics;

namespace Kelvaro.Platform;

/// <summary>Runs the frame loop in a window, or headless as fast as it can with a 60 fps clock.</summary>
public static class Host
{
    /// <summary>The exit status when no window could be opened.</summary>
    public const int NoWindowExitCode = 4;

    /// <summary>
    /// Starts the backend and the engine, lets the application register its scenes, opens the
    /// first scene and runs until the window closes, the application quits or the time is up.
    /// Returns the process exit code.
    /// </summary>
    public static int Run(HostOptions options, Action<Engine> setup, string firstScene)
    {
        if (options.LogFile != null) Log.OpenFile(options.LogFile);
        if (!options.Headless && DisplayCheck.Problem() is { } problem)
        {
            Log.Error($"the window could not be opened: {problem}. Start the program from a desktop session, " +
                      "or run it without a window with --headless (with --automate FILE or --exit-after SECONDS).");
            return NoWindowExitCode;
        }
        IBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend(options.Width, options.Height) : OpenWindow(options);
        }
        catch (Exception e)
        {
            Log.Error("the window could not be opened", e);
            return NoWindowExitCode;
        }
        using var engine = new Engine(backend, new EngineOptions { ResourcesDirectory = options.Paths.ResourcesDir });
        setup(engine);
        var scene = options.Scene ?? firstScene;
        if (!engine.Scenes.Exists(scene)) { Log.Error("no scene named " + scene); return 2; }
        engine.Scenes.LoadNow(scene);
        Log.Info($"host: {(options.Headless ? "headless" : "window")} {engine.ScreenSize.X}x{engine.ScreenSize.Y}, scene {scene}");

        var frameTime = 1.0 / Math.Max(1, engine.TargetFrameRate);
        var last = backend.Now;
        var shot = false;
        // --exit-after is wall-clock time in both modes: a headless frame takes far less than its
        // 1/60 s of game clock, and how much less depends on the machine and on background loads
        var clock = Stopwatch.StartNew();
        while (!engine.QuitRequested)
        {
            var start = backend.Now;
            double dt;
            if (options.Headless) dt = frameTime;
            else { dt = start - last; last = start; if (engine.FrameCount == 0) dt = frameTime; }
            var lastFrame = options.ExitAfter is { } limit && clock.Elapsed.TotalSeconds >= limit
                || options.ExitAfterFrames is { } frames && engine.FrameCount + 1 >= frames;
            if (lastFrame && options.Screenshot != null && backend is RaylibBackend rb) { rb.RequestScreenshot(options.Screenshot); shot = true; }
            engine.Step(dt);
            if (lastFrame) break;
            if (!options.Headless) backend.WaitForNextFrame(start, engine.TargetFrameRate);
        }
        if (options.Screenshot != null)
        {
            var ok = shot && backend is RaylibBackend rb2 ? rb2.LastScreenshotSucceeded : backend.SaveScreenshot(options.Screenshot);
            Log.Info(ok ? "screenshot: " + options.Screenshot : "screenshot could not be saved: " + options.Screenshot);
        }
        if (backend is RaylibBackend window && WindowSizeFile(options) is { } file) WindowSizeStore.Save(file, window.WindowedSize);
        Log.Info($"host: stopped after {engine.FrameCount} frames, {engine.Time:0.00} s");
        return 0;
    }

    /// <summary>A size given on the command line is used as it stands; otherwise the window fits the
    /// monitor and opens at the size it had when the application last closed.</summary>
    private static bool SizeGiven(HostOptions o) => o.Args.Any(a => a == "--size" || a.StartsWith("--size=", StringComparison.Ordinal));

    private static string? WindowSizeFile(HostOptions o)
    {
        if (SizeGiven(o) || o.Paths == null) return null;
        try { return Path.Combine(o.Paths.PersistentDataDir, WindowSizeStore.FileName); }
        catch (Exception e) { Log.Warn("window size: no data folder: " + e.Message); return null; }
    }

    private static RaylibBackend OpenWindow(HostOptions o)
    {
        var file = WindowSizeFile(o);
        return new RaylibBackend(o.Width, o.Height)
        {
            FitToMonitor = file != null,
            RememberedSize = file != null ? WindowSizeStore.Load(file) : null,
        };
    }
}

/// <summary>The window's size between runs: one line "WIDTHxHEIGHT" in the data folder.</summary>
public static class WindowSizeStore
{
    public const string FileName = "window-size.txt";

    public static System.Numerics.Vector2? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var parts = File.ReadAllText(path).Trim().Split('x');
            if (parts is [var w, var h] && int.TryParse(w, out var wi) && int.TryParse(h, out var hi) && wi >= 320 && hi >= 240 && wi <= 16384 && hi <= 16384)
                return new System.Numerics.Vector2(wi, hi);
        }
        catch (Exception e) { Log.Warn("window size: " + e.Message); }
        return null;
    }

    public static void Save(string path, System.Numerics.Vector2 size)
    {
        if (size.X < 320 || size.Y < 240) return;
        try { AtomicFile.WriteAllText(path, $"{(int)size.X}x{(int)size.Y}"); }
        catch (Exception e) { Log.Warn("window size: " + e.Message); }
    }
}
