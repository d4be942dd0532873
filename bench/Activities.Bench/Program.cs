/*
 * Plays a scripted session in the engine: setup, one character traced, one example page filled,
 * then a quiz lost and the same quiz won. The top-level statements decide the order, and each part
 * relies on the state the one before it left behind. Bench does the work between them: it queues
 * pointer events or polls a condition, stepping the engine by 1/60 s each time, so waits count
 * game time while the measurements use a stopwatch. A wait that runs out throws and ends the run,
 * though the temporary folder is still deleted.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Kelvaro;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Level;
using Kelvaro.Profiles;
using Kelvaro.Quiz;
using Kelvaro.ScreenParts;
using Kelvaro.Shell;
using Kelvaro.Tracing;

// The learning level and the test on the shipped books: the time from the map's tap to the
// character shown, the frame cost while the child traces and while the running figure crosses an
// example page, and, with a directory, screenshots of the moments that matter.
// Usage: Activities.Bench [headless|window] [width] [height] [seconds] [screenshot-dir]
var mode = args.Length > 0 ? args[0] : "headless";
var width = args.Length > 1 ? int.Parse(args[1]) : 1366;
var height = args.Length > 2 ? int.Parse(args[2]) : 1024;
var seconds = args.Length > 3 ? double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 3;
var shots = args.Length > 4 ? Path.GetFullPath(args[4]) : null;

// Resources and assets are read from the source tree, so the program has to run from somewhere
// below the folder holding Kelvaro.slnx.
var root = new DirectoryInfo(AppContext.BaseDirectory);
while (root != null && !File.Exists(Path.Combine(root.FullName, "Kelvaro.slnx"))) root = root.Parent;
var src = Path.Combine(root!.FullName, "src", "Kelvaro");
var res = Path.Combine(src, "Resources");
// Data and cache go into a fresh folder, so no run starts with progress or cached files left by
// another.
var work = Directory.CreateTempSubdirectory("kelvaro-activitiesbench").FullName;
try
{
    AppServices.Configure(new AppPaths(Path.Combine(work, "data"), Path.Combine(work, "cache"), Path.Combine(src, "Assets"), work, res),
        new CommandLine(["--server-url", "http://127.0.0.1:9/Kelvaro"], new Hashtable()));
    AppServices.Reachability = NetworkReachability.Fixed(false);
    var options = new EngineOptions { ResourcesDirectory = res, FontsDirectory = Path.Combine(res, "Fonts"), RandomSeed = 7 };
    // Only the exact word "window" opens a window; any other mode runs headless.
    IBackend backend = mode == "window" ? new RaylibBackend(width, height, "Kelvaro activities bench") : new HeadlessBackend(width, height);
    using var engine = new Engine(backend, options);
    Kelvaro.Program.RegisterScenes(engine);
    engine.Scenes.LoadNow(Kelvaro.Program.FirstScene);
    engine.Scenes.FindObject(AppManager.ObjectName)!.GetComponent<AppManager>()!.splashScreenTime = 0;
    var b = new Bench(engine, backend, shots, width, height);
    b.Until(() => engine.Scenes.IsLoaded(AppManager.HomeSceneName), 30);
    Profile.selectedProfile!.profileName = "Mei";
    var gm = GameManager.currentManager!;
    gm.reload();
    var book = gm.getBook("1")!;
    // The levels are indexed below, at 13 and 7, so they have to be read first.
    book.loadAdvancedInfo();

    // the map's tap to the character shown
    GameManager.selectedBook = book;
    GameManager.selectedBookLevel = book.advancedInfo.levels[13]; // 中
    var (frames, cpu) = b.OpenDraw();
    // Two clocks: 90 frames print as 1.50 s, the wait at 60 fps, while cpu is the real time those
    // same steps took.
    Console.WriteLine($"tap to character shown: {frames} frames = {frames / 60.0:0.00} s at 60 fps ({cpu:0} ms of work)");
    var draw = engine.Scenes.FindAll<GamePlay_DrawController>().Single();
    var cell = draw._gmDrawPanel;
    // The pattern also fails on null, so this waits for myPanUI to exist as well as to be running.
    b.Until(() => cell.myPanUI is { isStop: false }, 20);
    b.Step(50);
    b.Shot("gameplay-draw-autodraw");
    b.Until(() => cell.drawPanel is { enableDraw: true } && cell.drawPanel.drawNextList.Count > 0, 30);
    var panel = cell.drawPanel!;
    b.TraceStrokes(panel, 2);
    b.Shot("gameplay-draw-tracing-half");
    b.Reject(panel);
    b.Step(12);
    b.Shot("gameplay-draw-rejected");
    b.Until(() => !panel.isWaittingUndo, 5);
    b.Step(60);
    b.Shot("gameplay-draw-hint");
    // Measured while strokes remain, because the path is built from the dots still to be traced.
    b.MeasureTracing(panel, seconds, mode);
    // 99 is only an upper bound; the loop stops once no dots are left.
    b.TraceStrokes(panel, 99);
    b.Until(() => draw._btnNext.Owner.ActiveInHierarchy, 10);
    b.Step(30);
    b.Shot("gameplay-draw-traced");

    // an example page, before and after, with the figure crossing measured
    draw._btnNext.Press();
    var page = draw._exampleCellList[0];
    // MeasureRunning samples only while this flag is set; entered too early it would collect no
    // frames, and Report cannot average an empty list.
    b.Until(() => draw.isPlayingRunningAnimation, 20);
    b.MeasureRunning(draw, mode);
    b.Until(() => page.isCompleteAnimation && page.helperObjList.All(t => !t.isEnableAutoMove), 20);
    // A page without a demo passes at once, since null is also "not running".
    b.Until(() => page.drawDemo is not { isRunning: true }, 20);
    b.Step(20);
    b.Shot("gameplay-draw-example-before");
    b.Place(page);
    b.Step(40);
    b.Shot("gameplay-draw-example-celebration");
    b.Until(() => draw._btnNext.Owner.ActiveInHierarchy || draw._btnFinish.Owner.ActiveInHierarchy, 20);
    b.Shot("gameplay-draw-example-after");

    // a quiz: a lost heart, then the fail and finish panels
    GameManager.selectedBookLevel = book.advancedInfo.levels[7];
    GameManager.selectedTestList = Enumerable.Range(1, 6).Select(i => ("1", i)).ToList();
    var test = b.OpenTest();
    var q = b.Question(test);
    // Tiles and slots pair up by index, so the first tile past the slot count belongs to no slot
    // and is a wrong answer. With 3 slots that is the tile at index 3.
    b.Drop(q, q.helperObjList.Skip(q.targetObjList.Count).First());
    b.Step(50);
    b.Shot("gameplay-test-lost-heart");
    while (test.currentHeartCount > 0) b.Drop(q, q.helperObjList.Skip(q.targetObjList.Count).First());
    b.Step(30);
    b.Shot("gameplay-test-fail");
    test._btn_Alert_Fail_Try.Press();
    // The Try button brings up the new test itself, so nothing is loaded here; OpenTest only waits
    // for the new controller.
    var again = b.OpenTest(reload: false);
    for (var i = 0; i < again._pageMaxCount; i++)
    {
        var question = b.Question(again);
        b.Drop(question, question.helperObjList[question._exampleStringChooseIndex]);
        b.Until(() => again._gm_Alert_Right.ActiveSelf || again._gm_Alert_Finish.ActiveSelf, 10);
        // The last right answer brings the finish panel instead of the right-answer one, so there
        // is no button to press for a next page.
        if (again._gm_Alert_Finish.ActiveSelf) break;
        again._btn_Alert_Right.Press();
    }
    b.Step(40);
    b.Shot("gameplay-test-finish");
}
finally
{
    // The engine is declared inside the try and is therefore disposed before this runs. A folder
    // that can't be deleted is left behind without failing the run.
    try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}
return 0;

sealed class Bench(Engine engine, IBackend backend, string? shots, int width, int height)
{
    /// <summary>
    /// Until turns seconds into frames with its own 60, so the two have to change together.
    /// </summary>
    private const double Dt = 1 / 60.0;

    // A touch of its own, so that the window's mouse does not move what the script drags.
    private const int Finger = 7;

    public void Step(int n = 1)
    {
        for (var i = 0; i < n; i++) engine.Step(Dt);
    }

    /// <summary>
    /// The limit is game time: 5 s allows 300 steps. The condition is checked before each step, so
    /// one that already holds costs no frame, and it is checked again at the end, so it should have
    /// no side effects.
    /// </summary>
    public void Until(Func<bool> condition, double gameSeconds)
    {
        var frames = (int)(gameSeconds * 60);
        for (var i = 0; i < frames && !condition(); i++)
        {
            engine.Step(Dt);
            if (i % 30 == 0) Thread.Sleep(1); // background loading gets its turn
        }
        if (!condition()) throw new InvalidOperationException("timed out waiting");
    }

    /// <summary>
    /// False as well while there is no LoadingManager.
    /// </summary>
    private bool coverOpen => LoadingManager.sharedManager is { isCanvasEnabled: false, _isLoadingLevel: false };

    public (int frames, double cpuMs) OpenDraw()
    {
        var sw = Stopwatch.StartNew();
        LoadingManager.sharedManager!.loadLevel(GamePlay_DrawController.SceneName);
        var frames = 0;
        // Counts its own frames instead of using Until, whose sleeps would be added to the
        // measured time.
        while (!(engine.Scenes.IsLoaded(GamePlay_DrawController.SceneName) && coverOpen)) { engine.Step(Dt); frames++; }
        return (frames, sw.Elapsed.TotalMilliseconds);
    }

    public GamePlay_TestController OpenTest(bool reload = true)
    {
        // On a retry the old controller may still be found, so it is remembered and told apart by
        // reference; on the first test this is null.
        var before = engine.Scenes.FindAll<GamePlay_TestController>().FirstOrDefault();
        if (reload) LoadingManager.sharedManager!.loadLevel(GamePlay_TestController.SceneName);
        Until(() => engine.Scenes.FindAll<GamePlay_TestController>().Any(t => t != before && !t.IsDestroyed) && coverOpen, 20);
        return engine.Scenes.FindAll<GamePlay_TestController>().First(t => t != before);
    }

    public TestContentCell Question(GamePlay_TestController c)
    {
        var page = c._exampleCellList[c._page].GetComponent<TestContentCell>()!;
        // Page n is in place when the panel has scrolled to -n page widths, within one unit: for
        // page 2 and a width of 1000, X must be near -2000.
        Until(() => page._canvaGroup is { BlocksRaycasts: true } && MathF.Abs(c._scrollabelPanel.AnchoredPosition.X + c.newPageSize.X * c._page) < 1, 20);
        Until(() => page.testDemo is not { isRunning: true }, 20);
        return page;
    }

    /// <summary>
    /// Each event gets a frame of its own, so the engine sees every point of the path. 13 points
    /// take 14 frames: one down, 12 moves and one up. The path must not be empty.
    /// </summary>
    private void drag(IReadOnlyList<Vector2> path)
    {
        engine.Input.QueuePointer(Finger, PointerPhase.Down, path[0]);
        engine.Step(Dt);
        foreach (var p in path.Skip(1)) { engine.Input.QueuePointer(Finger, PointerPhase.Move, p); engine.Step(Dt); }
        engine.Input.QueuePointer(Finger, PointerPhase.Up, path[^1]);
        engine.Step(Dt);
    }

    /// <summary>
    /// Both ends are included, so 12 steps give 13 points; steps must be above zero because it is
    /// the divisor.
    /// </summary>
    private static List<Vector2> line(Vector2 from, Vector2 to, int steps) =>
        Enumerable.Range(0, steps + 1).Select(i => Vector2.Lerp(from, to, i / (float)steps)).ToList();

    public void Drop(TestContentCell page, StringDragDropHelper tile)
    {
        Until(() => tile.enableDrag && !tile.isEnableAutoMove && !tile.isWaitAnimation, 10);
        var slot = page.targetObjList[page._exampleStringChooseIndex];
        var scale = page.Owner.GetComponentInParent<Canvas>()!.ScaleFactor;
        // A dragged tile sits draggingOffset away from the finger, so the finger stops short by
        // that much for the tile to meet the slot. The scale converts canvas units to screen ones:
        // an offset of 40 at scale 1.5 is 60.
        drag(line(tile.Rect.Position, slot.Rect.Position - new Vector2(0, tile.draggingOffset * scale), 12));
        // Ends either way: the slot has taken the tile, or the tile is back at rest and can be
        // dragged again, which lets the caller drop the same wrong tile repeatedly.
        Until(() => (slot._helper == tile && !slot.autoMoveHelper) || (tile.enableDrag && !tile.isEnableAutoMove && !tile.isWaitAnimation), 10);
    }

    public void Place(ExampleContentCell page)
    {
        var scale = page.Owner.GetComponentInParent<Canvas>()!.ScaleFactor;
        foreach (var (tile, slot) in page.helperObjList.Zip(page.targetObjList))
        {
            Until(() => tile.Owner.ActiveInHierarchy && tile.enableDrag && !tile.isEnableAutoMove, 10);
            drag(line(tile.Rect.Position, slot.Rect.Position - new Vector2(0, tile.draggingOffset * scale), 12));
            // Unlike Drop, only acceptance counts here; a tile that is turned down makes the wait
            // time out.
            Until(() => slot._helper == tile && !slot.autoMoveHelper, 10);
        }
    }

    public void TraceStrokes(DrawPanel panel, int strokes)
    {
        for (var s = 0; s < strokes && panel.drawCounter >= 0 && panel.drawNextList.Count > 0; s++)
        {
            // The positions are copied before the drag, as the panel's list changes while its dots
            // are traced.
            drag(panel.drawNextList.Select(d => d.Rect.Position).ToList());
            Until(() => !panel.isWaittingUndo, 5);
        }
    }

    /// <summary>A stroke traced backwards: the panel turns it down.</summary>
    public void Reject(DrawPanel panel) => drag(Enumerable.Reverse(panel.drawNextList.Select(d => d.Rect.Position).ToList()).ToList());

    public void Shot(string moment)
    {
        if (shots == null) return;
        Directory.CreateDirectory(shots);
        var file = Path.Combine(shots, $"{moment}-{width}x{height}.png");
        // Without a directory this step is skipped too, so runs with screenshots advance one frame
        // more per shot.
        engine.Step(Dt);
        Console.WriteLine((backend.SaveScreenshot(file) ? "screenshot " : "no screenshot ") + file);
    }

    /// <summary>Frame times while a finger moves back and forth along the current stroke without letting go.</summary>
    public void MeasureTracing(DrawPanel panel, double seconds, string mode)
    {
        var dots = panel.drawNextList.Select(d => d.Rect.Position).ToList();
        // Out and back, so that starting over doesn't jump: 10 dots give 20 points, ending where
        // they began.
        var path = dots.Concat(Enumerable.Reverse(dots)).ToList();
        var times = new List<double>();
        var sw = Stopwatch.StartNew();
        engine.Input.QueuePointer(Finger, PointerPhase.Down, path[0]);
        engine.Step(Dt);
        var i = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            // Odd laps are shifted by one in Y, so a lap does not repeat the positions of the one
            // before. i has already been incremented in the offset: with 20 points the shift
            // starts at the 20th move and ends at the 40th.
            engine.Input.QueuePointer(Finger, PointerPhase.Move, path[i++ % path.Count] + new Vector2(0, (i / path.Count) % 2));
            var t0 = sw.Elapsed.TotalMilliseconds;
            engine.Step(Dt);
            times.Add(sw.Elapsed.TotalMilliseconds - t0);
        }
        engine.Input.QueuePointer(Finger, PointerPhase.Up, path[0]);
        engine.Step(Dt);
        // Leaves the panel ready for the strokes traced next.
        Until(() => !panel.isWaittingUndo, 5);
        Report("tracing", mode, times, sw.Elapsed.TotalSeconds);
    }

    public void MeasureRunning(GamePlay_DrawController draw, string mode)
    {
        var times = new List<double>();
        var sw = Stopwatch.StartNew();
        while (draw.isPlayingRunningAnimation)
        {
            var t0 = sw.Elapsed.TotalMilliseconds;
            engine.Step(Dt);
            times.Add(sw.Elapsed.TotalMilliseconds - t0);
        }
        Report("running figure", mode, times, sw.Elapsed.TotalSeconds);
    }

    private void Report(string what, string mode, List<double> times, double elapsed)
    {
        // Sorting lets percentiles be read by index: of 200 frames, p50 is at 100, p99 at 198 and
        // the maximum at 199. The fps figure divides by the whole elapsed time, including what
        // passes between steps, so it can be lower than the mean frame time suggests.
        times.Sort();
        Console.WriteLine($"{what} {mode} {width}x{height}: {times.Count} frames in {elapsed:0.00} s = {times.Count / elapsed:0.0} fps; " +
            $"frame mean {times.Average():0.000} ms, p50 {times[times.Count / 2]:0.000} ms, p99 {times[(int)(times.Count * 0.99)]:0.000} ms, max {times[^1]:0.000} ms; quads {engine.Renderer.DrawList.QuadCount}");
    }
}
