using System.Diagnostics;

namespace Kelvaro.Platform;

/// <summary>Runs the frame loop in a window, or headless as fast as it can with a 60 fps clock.</summary>
public static class Host
{
    /// <summary>
    /// Starts the backend and the engine, lets the application register its scenes, opens the
    /// first scene and runs until the window closes, the application quits or the time is up.
    /// Returns the process exit code.
    /// </summary>
    public static int Run(HostOptions options, Action<Engine> setup, string firstScene)
    {
        if (options.LogFile != null) Log.OpenFile(options.LogFile);
        IBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend(options.Width, options.Height) : new RaylibBackend(options.Width, options.Height);
        }
        catch (Exception e)
        {
            Log.Error("the window could not be opened", e);
            return 2;
        }
        using var engine = new Engine(backend, new EngineOptions { ResourcesDirectory = options.Paths.ResourcesDir });
        setup(engine);
        var scene = options.Scene ?? firstScene;
        if (!engine.Scenes.Exists(scene)) { Log.Error("no scene named " + scene); return 2; }
        engine.Scenes.LoadNow(scene);
        Log.Info($"host: {(options.Headless ? "headless" : "window")} {options.Width}x{options.Height}, scene {scene}");

        var frameTime = 1.0 / Math.Max(1, engine.TargetFrameRate);
        var last = backend.Now;
        var shot = false;
        while (!engine.QuitRequested)
        {
            var start = backend.Now;
            double dt;
            if (options.Headless) dt = frameTime;
            else { dt = start - last; last = start; if (engine.FrameCount == 0) dt = frameTime; }
            var lastFrame = options.ExitAfter is { } limit && engine.Time + Math.Min(dt, Engine.MaximumDeltaTime) >= limit;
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
        Log.Info($"host: stopped after {engine.FrameCount} frames, {engine.Time:0.00} s");
        return 0;
    }
}
