/*
 * Plays a list of JSON steps against the running engine and turns the result into an exit status.
 * Install puts the runner on an object that outlives scene changes; Start launches run, which
 * parses one step at a time and waits for runStep to finish before going on. Steps find their
 * targets through AutomationFinder, queue pointer, key or text events on the engine's input, and
 * yield so that the engine can handle them. Trouble comes back through a StepOutcome, and run
 * decides whether it ends the script. Script points are in canvas units; toScreen turns them into
 * pixels.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kelvaro.Platform;
using Kelvaro.Tracing;
using Kelvaro.Common;

namespace Kelvaro.Shell;

/// <summary>
/// Drives the application from a script (--automate FILE or KELVARO_AUTOMATE): one JSON step per
/// line, run in order through the same pointer and key path as a user's. A failed step ends the
/// run with exit status 3 unless it is optional; a finished script ends it with 0.
/// </summary>
[ClassWideState]
public sealed class AutomationRunner : Component
{
    public const string ObjectName = "_AutomationRunner";
    public const int FailedExitCode = 3;
    public const float DefaultTimeout = 10f;
    /// <summary>
    /// The area, in canvas units, that tapAt and drag address; canvasScale fits it into the window,
    /// and DumpUi reports its rectangles in the same units.
    /// </summary>
    public static readonly Vector2 ReferenceCanvas = new(2048, 1536);

    /// <summary>The exit status the script asks for, once it has ended; none while it runs or without a script.</summary>
    public static int? ExitCode;

    /// <summary>
    /// ExitCode is static and outlives its runner, so without this a second run in the same process
    /// would start with the earlier status.
    /// </summary>
    internal static void ResetForTests() => ExitCode = null;

    public List<string> steps = new();
    /// <summary>
    /// When false, the engine keeps running after the script ends or fails, and ExitCode alone
    /// tells the result. A script file that cannot be read requests the quit regardless.
    /// </summary>
    public bool quitWhenDone = true;

    /// <summary>The script file named on the command line or in KELVARO_AUTOMATE; none without one.</summary>
    public static string? ScriptPath(CommandLine cl)
    {
        var path = cl.Value("--automate");
        return string.IsNullOrWhiteSpace(path) ? null : path;
    }

    /// <summary>Puts a runner for the script into the engine (kept across scenes). False when the file cannot be read.</summary>
    public static AutomationRunner? Install(Engine engine, string path)
    {
        List<string> lines;
        try { lines = File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith("//", StringComparison.Ordinal)).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("automation: failed: cannot read " + path + ": " + e.Message);
            // No runner exists yet to report the failure, so the status and the quit request are
            // set here and the caller gets null.
            ExitCode = FailedExitCode;
            engine.RequestQuit();
            return null;
        }
        return Install(engine, lines);
    }

    /// <summary>
    /// Takes the steps as given, without trimming or dropping comments, so a blank entry fails as
    /// invalid JSON. The engine is made current because the steps reach input, scenes and renderer
    /// through Engine.Current.
    /// </summary>
    public static AutomationRunner Install(Engine engine, IEnumerable<string> lines)
    {
        engine.MakeCurrent();
        var o = new SceneObject(ObjectName);
        // The runner has to survive the scene changes its own steps cause, or the script would
        // stop halfway.
        o.KeepAcrossScenes();
        var r = o.AddComponent<AutomationRunner>();
        r.steps = lines.ToList();
        return r;
    }

    protected override void Start() => StartSequence(run());

    private IEnumerator run()
    {
        Log.Info("automation: " + steps.Count + " steps");
        for (var i = 0; i < steps.Count; i++)
        {
            var n = i + 1;
            Log.Info("automation: " + n + ": " + steps[i]);
            JsonElement step;
            try
            {
                using var doc = JsonDocument.Parse(steps[i]);
                // Elements read from their document, which is disposed at the end of this block;
                // the clone stays valid while the step runs across many updates.
                step = doc.RootElement.Clone();
            }
            catch (JsonException e)
            {
                fail(n, "not a JSON object: " + e.Message);
                yield break;
            }
            // Valid JSON such as [1] or 5 parses but has no properties to look up, so it ends the
            // run before optional could be read.
            if (step.ValueKind != JsonValueKind.Object) { fail(n, "not a JSON object"); yield break; }
            // Only the JSON literal true counts; the string "true" or the number 1 leaves the step
            // mandatory.
            var optional = step.TryGetProperty("optional", out var opt) && opt.ValueKind == JsonValueKind.True;
            // Each step gets a new outcome, so the error of an optional step cannot leak into the
            // next one.
            var outcome = new StepOutcome();
            // The nested enumerator runs to its end before this method resumes, so the outcome is
            // complete when it is read below.
            yield return runStep(step, outcome);
            if (outcome.error == null) continue;
            if (optional) { Log.Info("automation: " + n + ": optional step failed: " + outcome.error); continue; }
            fail(n, outcome.error);
            yield break;
        }
        Log.Info("automation: finished");
        ExitCode = 0;
        if (quitWhenDone) Engine.Current.RequestQuit();
    }

    /// <summary>
    /// Records the failure but does not stop the sequence: the caller must follow with yield break,
    /// or later steps would still run and the end of the script would overwrite the status with 0.
    /// </summary>
    private void fail(int n, string reason)
    {
        Log.Error("automation: failed: step " + n + ": " + reason);
        ExitCode = FailedExitCode;
        if (quitWhenDone) Engine.Current.RequestQuit();
    }

    /// <summary>
    /// Carries a step's error back to run, because an iterator method cannot have ref or out
    /// parameters. A null error means success.
    /// </summary>
    private sealed class StepOutcome
    {
        public string? error;
    }

    /// <summary>
    /// Runs the step for the first property found in the order tested below, not in the order
    /// written, so {"tap": "A", "wait": 1} only waits. A step with none of the known properties
    /// fails.
    /// </summary>
    private IEnumerator runStep(JsonElement step, StepOutcome outcome)
    {
        // In seconds; it limits waitScene, waitObject and the wait of trace for a ready panel. The
        // other steps do not use it.
        float timeout = step.TryGetProperty("timeout", out var t) && t.TryGetDouble(out var td) ? (float)td : DefaultTimeout;
        if (step.TryGetProperty("wait", out var w))
        {
            yield return Wait.Seconds(w.TryGetDouble(out var s) ? (float)s : 0);
        }
        else if (step.TryGetProperty("waitScene", out var ws))
        {
            var name = ws.GetString() ?? "";
            yield return waitUntil(() => sceneReady(name), timeout, outcome, "scene " + name + " did not open");
            yield return null; // its screens have started
        }
        else if (step.TryGetProperty("waitObject", out var wo))
        {
            var name = wo.GetString() ?? "";
            yield return waitUntil(() => AutomationFinder.Find(name).Count > 0, timeout, outcome, "no active object " + name);
        }
        else if (step.TryGetProperty("tap", out var tap))
        {
            var name = tap.GetString() ?? "";
            // Several objects may match the name, and the one drawn last is taken. The lookup
            // happens once, so a script needs waitObject first when the object may appear later.
            var target = AutomationFinder.Topmost(AutomationFinder.Find(name));
            if (target == null) { outcome.error = "no active object " + name; yield break; }
            yield return tapControl(target, outcome);
        }
        else if (step.TryGetProperty("tapText", out var tt))
        {
            var text = tt.GetString() ?? "";
            var target = AutomationFinder.Topmost(AutomationFinder.ControlsShowing(text));
            if (target == null) { outcome.error = "no visible control shows \"" + text + "\""; yield break; }
            yield return tapControl(target, outcome);
        }
        else if (step.TryGetProperty("tapAt", out var ta))
        {
            if (!readPoint(ta, out var p)) { outcome.error = "tapAt needs [x, y]"; yield break; }
            yield return press(toScreen(p));
        }
        else if (step.TryGetProperty("drag", out var dr))
        {
            var points = new List<Vector2>();
            // Entries that are not pairs are skipped without an error; the step fails only when
            // fewer than two points remain. [[0,0], "x", [100,0]] still drags between its two
            // readable points.
            if (dr.ValueKind == JsonValueKind.Array)
                foreach (var e in dr.EnumerateArray()) if (readPoint(e, out var p)) points.Add(toScreen(p));
            if (points.Count < 2) { outcome.error = "drag needs two points or more"; yield break; }
            var seconds = step.TryGetProperty("seconds", out var sec) && sec.TryGetDouble(out var sd) ? (float)sd : 0.5f;
            yield return drag(points, seconds);
        }
        else if (step.TryGetProperty("dragTo", out var dt))
        {
            var names = dt.ValueKind == JsonValueKind.Array ? dt.EnumerateArray().Select(e => e.GetString() ?? "").ToList() : new List<string>();
            if (names.Count != 2) { outcome.error = "dragTo needs [from, to]"; yield break; }
            var from = AutomationFinder.Topmost(AutomationFinder.Find(names[0]));
            var to = AutomationFinder.Topmost(AutomationFinder.Find(names[1]));
            // Only existence is checked here; the off-screen, covered and disabled checks belong
            // to tapControl.
            if (from == null || to == null) { outcome.error = "no active object " + (from == null ? names[0] : names[1]); yield break; }
            var seconds = step.TryGetProperty("seconds", out var sec) && sec.TryGetDouble(out var sd) ? (float)sd : 0.5f;
            yield return drag([AutomationFinder.Centre(from), AutomationFinder.Centre(to)], seconds);
        }
        else if (step.TryGetProperty("key", out var k))
        {
            // Case is ignored. None parses as a member of the enum but is no key to press, so it
            // is refused like an unknown name.
            if (!Enum.TryParse<Key>(k.GetString(), true, out var key) || key == Key.None) { outcome.error = "no key named " + k.GetString(); yield break; }
            var input = Engine.Current.Input;
            input.QueueKeyDown(key);
            // Press and release fall into separate updates, so code that polls the key can see it
            // held.
            yield return null;
            input.QueueKeyUp(key);
            yield return null;
        }
        else if (step.TryGetProperty("type", out var ty))
        {
            // The text goes to whatever holds the focus, so an earlier step has to select the
            // field, for example by tapping it.
            if (Engine.Current.Input.Selected?.GetComponent<InputField>() == null) { outcome.error = "no text field has the focus"; yield break; }
            Engine.Current.Input.QueueText(ty.GetString() ?? "");
            yield return null;
            yield return null;
        }
        else if (step.TryGetProperty("screenshot", out var sh))
        {
            yield return screenshot(sh.GetString() ?? "", outcome);
        }
        else if (step.TryGetProperty("dumpUi", out var du))
        {
            var file = du.GetString() ?? "";
            try
            {
                // The path is made absolute first, so a bare file name gives the working directory
                // and not an empty folder name.
                var dir = Path.GetDirectoryName(Path.GetFullPath(file));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllText(file, AutomationFinder.DumpUi());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { outcome.error = "cannot write " + file + ": " + e.Message; }
        }
        else if (step.TryGetProperty("trace", out var tr))
        {
            var which = tr.GetString() ?? "stroke";
            if (which is not ("stroke" or "all")) { outcome.error = "trace is \"stroke\" or \"all\""; yield break; }
            yield return trace(which == "all", timeout, outcome);
        }
        else outcome.error = "unknown step";
    }

    /// <summary>
    /// Traces as a child who traces well: waits until the draw panel takes strokes, then drags along
    /// the next stroke's outline dots (or every remaining stroke's), through the real pointer path.
    /// </summary>
    private static IEnumerator trace(bool all, float timeout, StepOutcome outcome)
    {
        // Set by ready as a side effect of its search, so it holds a panel once the wait below has
        // ended without an error.
        DrawPanel? panel = null;
        bool ready() => (panel = Engine.Current.Scenes.FindAll<DrawPanel>().FirstOrDefault(p => p is { enableDraw: true, isWaittingUndo: false, drawNextList.Count: > 0 })) != null;
        yield return waitUntil(ready, timeout, outcome, "no draw panel takes strokes");
        if (outcome.error != null) yield break;
        do
        {
            // Read again in each round, since the list belongs to the next stroke. The positions
            // go to drag as they are, as screen points, without toScreen.
            var points = panel!.drawNextList.Where(d => !d.IsDestroyed).Select(d => d.Rect.Position).ToList();
            if (points.Count == 0) break;
            // along needs two points to form a segment, so a lone dot gets a neighbour one pixel
            // to its right.
            if (points.Count == 1) points.Add(points[0] + new Vector2(1, 0));
            // Must be read before the drag, because the wait after it compares the counter with
            // this value to see that the stroke was taken. The drag takes a twentieth of a second
            // per dot: 40 dots take 2 s, ten or fewer take 0.5 s.
            var stroke = panel.drawCounter;
            yield return drag(points, Math.Max(0.5f, points.Count / 20f));
            // The stroke is taken (or turned down) when the finger lifts; wait for the panel to settle.
            yield return waitUntil(() => !panel.isWaittingUndo && (panel.drawCounter != stroke || !panel.enableDraw), 3, outcome, "the panel did not take the stroke");
            if (outcome.error != null) yield break;
        }
        while (all && panel.enableDraw && panel.drawCounter >= 0 && panel.drawNextList.Count > 0);
    }

    /// <summary>A scene is ready when it is loaded and neither the loading cover nor the splash hides it.</summary>
    private static bool sceneReady(string name) =>
        Engine.Current.Scenes.IsLoaded(name) && LoadingManager.sharedManager is not { isCanvasEnabled: true }
        && AppManager.sharedManager is not { _canvasSplash: { IsDestroyed: false } };

    /// <summary>Waits for the condition; the time-out passes only when both the game clock and real time have run that long.</summary>
    private static IEnumerator waitUntil(Func<bool> condition, float timeout, StepOutcome outcome, string error)
    {
        // The condition is tested before the clocks, so one that already holds passes without a
        // yield. With a timeout of 10, a game clock that ran 12 s in 4 s of real time does not
        // fail the wait yet.
        var e = Engine.Current;
        var gameEnd = e.Time + timeout;
        var realEnd = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(timeout * System.Diagnostics.Stopwatch.Frequency);
        while (!condition())
        {
            if (e.Time > gameEnd && System.Diagnostics.Stopwatch.GetTimestamp() > realEnd) { outcome.error = error + " within " + timeout + " s"; yield break; }
            yield return null;
        }
    }

    /// <summary>A press and release at the control's centre; it fails when something else is on top there or the control is disabled.</summary>
    private static IEnumerator tapControl(SceneObject target, StepOutcome outcome)
    {
        var p = AutomationFinder.Centre(target);
        var size = Engine.Current.ScreenSize;
        // The far edges are outside: in a window 1024 pixels wide, x may be 0 but not 1024.
        if (p.X < 0 || p.Y < 0 || p.X >= size.X || p.Y >= size.Y) { outcome.error = AutomationFinder.PathOf(target) + " is off the screen"; yield break; }
        var hit = Engine.Current.Renderer.Raycast(p)?.Owner;
        // A hit on a descendant counts, since a control may take its touches through a child. A
        // hit on a parent or sibling means that something else would get the tap.
        if (hit == null || !isSelfOrBelow(hit, target)) { outcome.error = AutomationFinder.PathOf(target) + " is covered by " + (hit == null ? "nothing that takes touches" : AutomationFinder.PathOf(hit)); yield break; }
        // A target without a Button of its own, such as a label, is judged by the button found
        // from the object hit. With no button at all, the tap goes ahead.
        var button = target.GetComponent<Button>() ?? hit.GetComponentInParent<Button>();
        if (button != null && !button.IsInteractable()) { outcome.error = AutomationFinder.PathOf(target) + " is disabled"; yield break; }
        yield return press(p);
    }

    private static bool isSelfOrBelow(SceneObject o, SceneObject ancestor)
    {
        for (var c = o; c != null; c = c.Parent) if (c == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Down and up need a yield between them so that they arrive as two updates; the last yield
    /// lets the release be handled before the next step looks at the screen.
    /// </summary>
    private static IEnumerator press(Vector2 p)
    {
        var input = Engine.Current.Input;
        input.QueuePointer(0, PointerPhase.Down, p);
        yield return null;
        input.QueuePointer(0, PointerPhase.Up, p);
        yield return null;
    }

    private static IEnumerator drag(List<Vector2> points, float seconds)
    {
        var input = Engine.Current.Input;
        input.QueuePointer(0, PointerPhase.Down, points[0]);
        yield return null;
        // Taken after the press has had its update, so that update does not shorten the movement.
        var start = Engine.Current.Time;
        // The lower limit keeps a duration of 0 from dividing by zero.
        var total = Math.Max(0.01f, seconds);
        while (true)
        {
            // After 0.5 s of a 2 s drag f is 0.25. The loop ends only once the move for f = 1 is
            // queued, so the pointer reaches the last point before it lifts, even if one long
            // update skips the middle.
            var f = (float)Math.Min(1, (Engine.Current.Time - start) / total);
            input.QueuePointer(0, PointerPhase.Move, along(points, f));
            yield return null;
            if (f >= 1) break;
        }
        input.QueuePointer(0, PointerPhase.Up, points[^1]);
        yield return null;
    }

    /// <summary>The point a fraction of the way along the polyline (by segment count).</summary>
    private static Vector2 along(List<Vector2> points, float f)
    {
        // With three points and f = 0.75, x is 1.5, which is halfway along the second segment. At
        // f = 1 x is 2, and the limit keeps i at 1, so the result is the last point and no index
        // runs past the end. Long segments are crossed faster than short ones.
        var x = f * (points.Count - 1);
        var i = Math.Min((int)x, points.Count - 2);
        return Vector2.Lerp(points[i], points[i + 1], x - i);
    }

    private static IEnumerator screenshot(string file, StepOutcome outcome)
    {
        var full = Path.GetFullPath(file);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var backend = Engine.Current.Backend;
        if (backend is RaylibBackend window)
        {
            // The window backend only takes a request here; whether it worked can be read after
            // the yield. Other backends save directly, in the call below.
            window.RequestScreenshot(full);
            yield return null;
            if (!window.LastScreenshotSucceeded) outcome.error = "the screenshot could not be saved: " + file;
            yield break;
        }
        yield return null;
        if (!backend.SaveScreenshot(full)) outcome.error = "the screenshot could not be saved: " + file;
    }

    private static bool readPoint(JsonElement e, out Vector2 p)
    {
        p = default;
        // Exactly two entries are needed; on false, p stays at the default and must not be used.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) return false;
        if (!e[0].TryGetDouble(out var x) || !e[1].TryGetDouble(out var y)) return false;
        p = new Vector2((float)x, (float)y);
        return true;
    }

    /// <summary>Screen pixels per canvas unit: the screens' canvases keep the whole 2048 × 1536 area in the window.</summary>
    public static float canvasScale
    {
        get
        {
            var size = Engine.Current.ScreenSize;
            // The smaller ratio wins: a 1024 × 768 window gives 0.5, and 1920 × 1080 gives about
            // 0.703, set by the height.
            return MathF.Min(size.X / ReferenceCanvas.X, size.Y / ReferenceCanvas.Y);
        }
    }

    /// <summary>A point in canvas units from the window's top left corner, on the screen (pixels, origin bottom left).</summary>
    public static Vector2 toScreen(Vector2 reference)
    {
        var size = Engine.Current.ScreenSize;
        var f = canvasScale;
        // Y is flipped because canvas units count down from the top: in a 1024 × 768 window (0, 0)
        // becomes (0, 768) and (2048, 1536) becomes (1024, 0). In a wider window, x beyond 2048
        // reaches the area to the right.
        return new Vector2(reference.X * f, size.Y - reference.Y * f);
    }

    /// <summary>A screen point in canvas units from the window's top left corner.</summary>
    public static Vector2 toReference(Vector2 screen)
    {
        var size = Engine.Current.ScreenSize;
        var f = canvasScale;
        // The exact inverse of toScreen, so a position from DumpUi can be used in tapAt.
        return new Vector2(screen.X / f, (size.Y - screen.Y) / f);
    }
}

/// <summary>Finds the application's objects by the names a script or a bug report uses.</summary>
public static class AutomationFinder
{
    /// <summary>Names match regardless of case and of a leading underscore; "*" at either end matches any prefix or suffix.</summary>
    public static bool NameMatches(string pattern, string name)
    {
        static string norm(string s) => s.TrimStart('_').ToLowerInvariant();
        var p = pattern.Trim();
        var n = norm(name);
        var startStar = p.StartsWith('*');
        // A lone "*" counts as a leading star only; its core is empty and every name ends with
        // that, so it matches everything. "*cancel*" matches "BtnCancel1".
        var endStar = p.EndsWith('*') && p.Length > 1;
        var core = norm(p.Trim('*'));
        if (startStar && endStar) return n.Contains(core, StringComparison.Ordinal);
        if (startStar) return n.EndsWith(core, StringComparison.Ordinal);
        if (endStar) return n.StartsWith(core, StringComparison.Ordinal);
        return n == core;
    }

    /// <summary>
    /// Persistent objects come after those of the scenes; Topmost relies on this order to break
    /// ties between equal sorting orders.
    /// </summary>
    private static IEnumerable<SceneObject> roots()
    {
        var scenes = Engine.Current.Scenes;
        foreach (var s in scenes.LoadedScenes.Where(s => s.IsLoaded)) foreach (var r in s.RootObjects) yield return r;
        foreach (var r in scenes.Persistent.RootObjects) yield return r;
    }

    /// <summary>
    /// Walks parents before children and includes inactive objects, which the callers filter out.
    /// The copy of the children keeps the walk valid if the list changes meanwhile.
    /// </summary>
    private static IEnumerable<SceneObject> all(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children.ToList()) foreach (var d in all(c)) yield return d;
    }

    /// <summary>The active objects of that name, or at that "/"-separated path from a scene root.</summary>
    public static List<SceneObject> Find(string nameOrPath)
    {
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return new List<SceneObject>();
        IEnumerable<SceneObject> found;
        if (parts.Length == 1) found = roots().SelectMany(all).Where(o => NameMatches(parts[0], o.Name));
        else
        {
            found = roots().Where(r => NameMatches(parts[0], r.Name));
            foreach (var part in parts.Skip(1)) found = found.SelectMany(o => o.Children).Where(c => NameMatches(part, c.Name)).ToList();
        }
        return found.Where(o => !o.IsDestroyed && o.ActiveInHierarchy).Distinct().ToList();
    }

    /// <summary>The visible controls whose label shows the text.</summary>
    public static List<SceneObject> ControlsShowing(string text)
    {
        var want = text.Trim();
        var result = new List<SceneObject>();
        foreach (var t in roots().SelectMany(r => r.GetComponentsInChildren<Text>(false)))
        {
            // The whole text must match, case included, apart from spaces at its ends.
            if (!t.Owner.ActiveInHierarchy || t.Alpha <= 0.01f || t.Content.Trim() != want) continue;
            // A label inside a button stands for the button, listed once even if two of its labels
            // match; a label without one stands for itself.
            var control = t.Owner.GetComponentInParent<Button>()?.Owner ?? t.Owner;
            if (!result.Contains(control)) result.Add(control);
        }
        return result;
    }

    /// <summary>The one drawn last of the candidates (highest canvas order, then latest in the tree).</summary>
    public static SceneObject? Topmost(List<SceneObject> candidates)
    {
        if (candidates.Count == 0) return null;
        var order = new Dictionary<SceneObject, int>();
        var i = 0;
        // Numbers the whole tree in drawing order. The sort is stable, so roots with equal order
        // keep their sequence, and a root without a Canvas counts as 0. Only the Canvas on the
        // root itself is considered.
        foreach (var o in roots().OrderBy(r => r.GetComponent<Canvas>()?.SortingOrder ?? 0).SelectMany(all)) order[o] = i++;
        return candidates.OrderByDescending(c => order.GetValueOrDefault(c, -1)).First();
    }

    public static Vector2 Centre(SceneObject o) => HeadlessHost.ScreenPoint(o);

    /// <summary>
    /// Climbs to the root and reverses the names, which gives a path in the form Find accepts.
    /// </summary>
    public static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var c = o; c != null; c = c.Parent) names.Add(c.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The visible elements as JSON: path, name, rectangle (reference canvas, origin top left), text, interactive or not.</summary>
    public static string DumpUi()
    {
        var items = new List<Dictionary<string, object?>>();
        foreach (var o in roots().SelectMany(all))
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var graphic = o.GetComponent<Graphic>();
            var button = o.GetComponent<Button>();
            // Objects with neither a graphic nor a button, such as pure containers, are left out.
            if (graphic == null && button == null) continue;
            var b = o.Rect.WorldBounds;
            // Screen y grows upwards, so the top left corner takes YMax. The rectangle is written
            // as x, y, width and height, rounded to one decimal.
            var topLeft = AutomationRunner.toReference(new Vector2(b.X, b.YMax));
            var bottomRight = AutomationRunner.toReference(new Vector2(b.XMax, b.Y));
            items.Add(new Dictionary<string, object?>
            {
                ["path"] = PathOf(o),
                ["name"] = o.Name,
                ["rect"] = new[] { round(topLeft.X), round(topLeft.Y), round(bottomRight.X - topLeft.X), round(bottomRight.Y - topLeft.Y) },
                ["text"] = o.GetComponent<Text>()?.Content,
                ["interactive"] = button != null ? button.IsInteractable() : o.GetComponent<InputField>() != null,
            });
        }
        return JsonSerializer.Serialize(items, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private static float round(float v) => MathF.Round(v, 1);
}
