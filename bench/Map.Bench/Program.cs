/*
 * Drives the mission map through a scripted run on a simulated clock, each engine step advancing
 * 1/60 of a game second. The top-level statements set up services on a temporary work folder,
 * start the engine and wait for the home scene, then bring one profile through the book stage by
 * stage. Bench holds the steps they share: waiting for a condition, tapping, reloading the map,
 * recording progress, taking screenshots and timing frames. Order matters, since each stage builds
 * on the progress recorded by the one before, and the final measurement uses the map left open by
 * the completed book.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Kelvaro;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Map;
using Kelvaro.Profiles;
using Kelvaro.Shell;

// The mission map, the busiest screen, on the shipped books: the frame cost with every cell,
// the full map pictures, the walking girl and three reward flights at once; the time from a
// tile's tap to the map fully shown; and, with a directory, screenshots of the book selection
// and the map at the moments that matter.
// Usage: Map.Bench [headless|window] [width] [height] [seconds] [screenshot-dir]
var mode = args.Length > 0 ? args[0] : "headless";
var width = args.Length > 1 ? int.Parse(args[1]) : 1366;
var height = args.Length > 2 ? int.Parse(args[2]) : 1024;
// Parsed with the invariant culture, so "2.5" means two and a half whatever the machine's decimal
// separator.
var seconds = args.Length > 3 ? double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 5;
var shots = args.Length > 4 ? Path.GetFullPath(args[4]) : null;

var root = new DirectoryInfo(AppContext.BaseDirectory);
while (root != null && !File.Exists(Path.Combine(root.FullName, "Kelvaro.slnx"))) root = root.Parent;
var src = Path.Combine(root!.FullName, "src", "Kelvaro");
var res = Path.Combine(src, "Resources");
var work = Directory.CreateTempSubdirectory("kelvaro-mapbench").FullName;
try
{
    // Data and cache go under the temporary work folder, so each run starts with no saved
    // progress; only assets and resources come from the source tree.
    AppServices.Configure(new AppPaths(Path.Combine(work, "data"), Path.Combine(work, "cache"), Path.Combine(src, "Assets"), work, res),
        ["--server-url", "http://127.0.0.1:9/Kelvaro"], new Hashtable());
    // Reported as offline, so results don't depend on a network.
    AppServices.Reachability = NetworkReachability.Fixed(false);
    var options = new EngineOptions { ResourcesDirectory = res, FontsDirectory = Path.Combine(res, "Fonts"), RandomSeed = 7 };
    IBackend backend = mode == "window" ? new RaylibBackend(width, height, "Kelvaro map bench") : new HeadlessBackend(width, height);
    using var engine = new Engine(backend, options);
    Kelvaro.Program.RegisterScenes(engine);
    engine.Scenes.LoadNow(Kelvaro.Program.FirstScene);
    engine.Scenes.FindObject(AppManager.ObjectName)!.GetComponent<AppManager>()!.splashScreenTime = 0;
    var b = new Bench(engine, backend, shots, width, height);
    b.Until(() => engine.Scenes.IsLoaded(AppManager.HomeSceneName), 30);
    var child = Profile.selectedProfile!;
    child.profileName = "Mei";
    child.profileConfig.storyBookDemo = false;
    GameManager.currentManager!.reload();

    // the book selection and the time from a tap to the map
    b.Open(MissionSelection.SceneName);
    b.Shot("mission-selection-opening");
    var tap = b.TapToMap("0");
    Console.WriteLine($"tap to map shown: {tap.frames} frames = {tap.frames / 60.0:0.00} s at 60 fps ({tap.cpuMs:0} ms of work)");
    b.Settle();
    b.Shot("mission-map-new-profile");

    // halfway: the quiz done with 3 stars, the girl on it
    var book = GameManager.currentManager!.getBook("1")!;
    // On the new profile this completes levels 1 to 8; the later calls add only the levels after
    // those already recorded.
    b.Play(book, 8, 3);
    child.missionRecordInfo.setStay("1", 7);
    b.Reopen();
    b.Settle();
    b.Shot("mission-map-halfway");

    // a flight in progress: coming back from the next level
    b.Play(book, 9, 3);
    MissionMap.finishedLevel = 8;
    child.missionRecordInfo.setStay("1", 8);
    var map = b.Reopen();
    // Holds the shot until the star is well under way: the cell's own star is still scaled to 0
    // and the flying one is more than 150 units above the cell.
    b.Until(() => map._isFlyingAnimating && map._cells[8].Find("star")!.Rect.LocalScale.X == 0
        && map._flyStar.starObject!.Rect.Position.Y > map._cells[8].Rect.Position.Y + 150, 10);
    b.Shot("mission-map-flight");
    b.Settle();

    // the end of the book
    b.Play(book, book.advancedInfo.levels.Count - 1, 3);
    // The last level is already recorded, but the finished one is set to the level before it, and
    // the girl stays there too.
    MissionMap.finishedLevel = book.advancedInfo.levels.Count - 2;
    child.missionRecordInfo.setStay("1", MissionMap.finishedLevel);
    map = b.Reopen();
    // A panel without a CanvasGroup counts as fully opaque, so only a fade in progress delays the
    // shot.
    b.Until(() => map._gmCompleteMission.ActiveSelf && (map._gmCompleteMission.GetComponent<CanvasGroup>()?.Alpha ?? 1) >= 1, 30);
    b.Step(20);
    b.Shot("mission-map-complete");

    // the busiest moment: walking the whole book with three flights at once
    map._btnCompleteMission.Press();
    b.Step(5);
    b.Measure(map, seconds, mode);
}
finally
{
    // The engine is scoped to the try block, so it is disposed before its folder is deleted. A
    // folder that can't be removed is left behind rather than failing the run.
    try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}
return 0;

sealed class Bench(Engine engine, IBackend backend, string? shots, int width, int height)
{
    private const double Dt = 1 / 60.0;

    public void Step(int n = 1)
    {
        for (var i = 0; i < n; i++) engine.Step(Dt);
    }

    public void Until(Func<bool> condition, double gameSeconds)
    {
        // The limit is in game time: 30 seconds allow 1,800 steps, however quickly they run. The
        // condition is tested before each step and once more after the last, so success on the
        // final step still counts.
        var frames = (int)(gameSeconds * 60);
        for (var i = 0; i < frames && !condition(); i++)
        {
            engine.Step(Dt);
            if (i % 30 == 0) Thread.Sleep(1); // background unpacking and loading get their turn
        }
        if (!condition()) throw new InvalidOperationException("timed out waiting");
    }

    public void Open(string scene)
    {
        engine.Scenes.Load(scene);
        Until(() => engine.Scenes.IsLoaded(scene), 10);
        Step(30);
    }

    /// <summary>
    /// Looked up afresh on each use, because a reload replaces the map object; null while no live
    /// map exists.
    /// </summary>
    public MissionMap? Map => engine.Scenes.FindAll<MissionMap>().FirstOrDefault(m => !m.IsDestroyed);

    public (int frames, double cpuMs) TapToMap(string tile)
    {
        var target = engine.Scenes.FindObject(tile)!;
        var p = target.Rect.TransformPoint(target.Rect.Rect.Center);
        var sw = Stopwatch.StartNew();
        engine.Input.QueuePointer(0, PointerPhase.Down, p);
        engine.Step(Dt);
        engine.Input.QueuePointer(0, PointerPhase.Up, p);
        // Starts at 1 for the press frame; the release is handled by the first step of the loop. A
        // missing map counts as not shown, so 29 loop steps give 30 frames, or 0.50 s.
        var frames = 1;
        while (Map is not { isLoadingFlag: false }) { engine.Step(Dt); frames++; }
        return (frames, sw.Elapsed.TotalMilliseconds);
    }

    public MissionMap Reopen()
    {
        // Without this comparison the old map, already loaded, would satisfy the wait at once and
        // be returned.
        var before = Map;
        GameManager.selectedBook = GameManager.currentManager!.getBook("1");
        LoadingManager.sharedManager!.loadLevel(MissionMap.SceneName);
        Until(() => Map is { isLoadingFlag: false } m && m != before, 10);
        return Map!;
    }

    /// <summary>
    /// Also waits for finishedLevel to return to -1, so a pending completion is consumed before the
    /// next stage sets its own.
    /// </summary>
    public void Settle() => Until(() => Map is { } m && !m._isFirstPlay && !m._isWaitLoading && !m._isFlyingAnimating && !m.isMoving
        && m.currentLevel == m.moveToLevel && MissionMap.finishedLevel == -1, 40);

    public void Play(BookInfo book, int upTo, int stars)
    {
        var child = Profile.selectedProfile!;
        var levels = book.advancedInfo.levels;
        var done = child.missionRecordInfo.completedLevel(book.bookID);
        // Resumes after the last completed level and never touches index 0. With 8 done and upTo
        // 9, only level 9 is recorded; with upTo 8, nothing is.
        for (var i = Math.Max(1, done + 1); i <= upTo; i++)
        {
            if (levels[i].type == LevelType.Quiz) child.missionRecordInfo.completeQuizWithBookID(book.bookID, levels[i].text, stars);
            child.completeMissionLevel(book.bookID, levels[i].text, 20, levels[i].type == LevelType.Quiz ? stars : 1);
        }
    }

    public void Shot(string moment)
    {
        if (shots == null) return;
        Directory.CreateDirectory(shots);
        var file = Path.Combine(shots, $"{moment}-{width}x{height}.png");
        // Draws one more frame so the picture shows the current state. Without a screenshot
        // directory the method returns earlier and game time doesn't advance.
        engine.Step(Dt);
        Console.WriteLine((backend.SaveScreenshot(file) ? "screenshot " : "no screenshot ") + file);
    }

    /// <summary>Frame times while the girl walks the book end to end and three flights run side by side, again and again.</summary>
    public void Measure(MissionMap map, double seconds, string mode)
    {
        var star = map._flyStar; var diamond = map._flyDiamond; var ball = map._flyStarball;
        star._delegate = null; diamond._delegate = null; ball._delegate = null;
        diamond._storyDemo = null;
        var times = new List<double>();
        var sw = Stopwatch.StartNew();
        var frames = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            // Turns the girl round only once she has arrived: from cell 0 she heads for the last
            // cell, from anywhere else back to 0.
            if (!map.isMoving && map.currentLevel == map.moveToLevel) map.moveToLevel = map.moveToLevel == 0 ? map._cells.Count - 1 : 0;
            // Each flight restarts as soon as it lands, which keeps all three in the air. The
            // fixed cells need a book of at least 14 cells.
            if (!star.isFlying) star.startAnimation(map._cells[3], map._gmFlyingTarget_Star!);
            if (!diamond.isFlying) diamond.startAnimation(map._cells[13], map._gmFlyingTarget_Diamond!);
            if (!ball.isFlying) ball.startAnimation(map._cells[6], map._gmFlyingTarget_Star!, 3);
            // Taken after the restarts, so frame times cover the engine step alone, while the fps
            // figure includes the whole loop.
            var t0 = sw.Elapsed.TotalMilliseconds;
            engine.Step(Dt);
            times.Add(sw.Elapsed.TotalMilliseconds - t0);
            frames++;
        }
        // The percentiles index into the sorted list: with 250 frames, p50 is entry 125 and p99
        // entry 247.
        times.Sort();
        Console.WriteLine($"map {mode} {width}x{height}: {frames} frames in {sw.Elapsed.TotalSeconds:0.00} s = {frames / sw.Elapsed.TotalSeconds:0.0} fps; " +
            $"frame mean {times.Average():0.000} ms, p50 {times[times.Count / 2]:0.000} ms, p99 {times[(int)(times.Count * 0.99)]:0.000} ms; " +
            $"cells {map._cells.Count}, map pictures {map._viewBackground.ChildCount}, quads {engine.Renderer.DrawList.QuadCount}; " +
            $"landed: stars {star.finishedCount}, diamonds {diamond.finishedCount}, star-ball stars {ball.finishedCount}; girl at cell {map.currentLevel}");
    }
}
