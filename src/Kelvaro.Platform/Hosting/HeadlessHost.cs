using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>
/// The engine without a window for tests: frames stepped by hand on a 60 fps clock, injected
/// touches and keys, elements found by name and tapped or dragged.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int width = 1366, int height = 1024, EngineOptions? options = null)
    {
        Backend = new HeadlessBackend(width, height);
        Engine = new Engine(Backend, options);
    }

    public Engine Engine { get; }
    public HeadlessBackend Backend { get; }
    public const float FrameTime = 1f / 60f;

    public void Step(int frames = 1, float dt = FrameTime)
    {
        Engine.MakeCurrent();
        for (var i = 0; i < frames; i++) Engine.Step(dt);
    }

    public void StepSeconds(double seconds, float dt = FrameTime)
    {
        Engine.MakeCurrent();
        var end = Engine.Time + seconds - 1e-9;
        while (Engine.Time < end) Engine.Step(dt);
    }

    /// <summary>Steps until the condition holds (true) or the game-clock limit passes (false).</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 10, float dt = FrameTime)
    {
        Engine.MakeCurrent();
        var end = Engine.Time + maxSeconds;
        while (!condition())
        {
            if (Engine.Time >= end) return false;
            Engine.Step(dt);
        }
        return true;
    }

    /// <summary>
    /// Steps frames until the condition holds, for work that finishes in the background (package
    /// loads, HTTP): waits up to the given real seconds, not game-clock seconds.
    /// </summary>
    public bool WaitFor(Func<bool> condition, double realSeconds = 10, float dt = FrameTime)
    {
        Engine.MakeCurrent();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) return false;
            Engine.Step(dt);
            Thread.Sleep(1);
        }
        return true;
    }

    public SceneObject? Find(string name) => Engine.Scenes.FindObject(name);

    public SceneObject Get(string name) => Find(name) ?? throw new InvalidOperationException("no active object named " + name);

    /// <summary>A point of an element on screen: (0.5, 0.5) is its centre.</summary>
    public static Vector2 ScreenPoint(SceneObject o, Vector2? normalized = null)
    {
        var n = normalized ?? new Vector2(0.5f, 0.5f);
        var r = o.Rect.Rect;
        return o.Rect.TransformPoint(new Vector2(r.X + r.Width * n.X, r.Y + r.Height * n.Y));
    }

    public void PointerDown(Vector2 p, int id = 0) => Engine.Input.QueuePointer(id, PointerPhase.Down, p);
    public void PointerMove(Vector2 p, int id = 0) => Engine.Input.QueuePointer(id, PointerPhase.Move, p);
    public void PointerUp(Vector2 p, int id = 0) => Engine.Input.QueuePointer(id, PointerPhase.Up, p);

    /// <summary>Presses and releases at a point over two frames.</summary>
    public void Tap(Vector2 p, int id = 0)
    {
        PointerDown(p, id); Step();
        PointerUp(p, id); Step();
    }

    public void Tap(SceneObject o) => Tap(ScreenPoint(o));
    public void Tap(string name) => Tap(Get(name));

    /// <summary>Drags through the points, one move per frame, pressing at the first and releasing at the last.</summary>
    public void DragPath(IReadOnlyList<Vector2> points, int id = 0, int framesPerPoint = 1)
    {
        if (points.Count == 0) return;
        PointerDown(points[0], id); Step();
        for (var i = 1; i < points.Count; i++) { PointerMove(points[i], id); Step(framesPerPoint); }
        PointerUp(points[^1], id); Step();
    }

    /// <summary>Drags in a straight line in the given number of steps.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, int id = 0)
    {
        var pts = new List<Vector2>();
        for (var i = 0; i <= steps; i++) pts.Add(Vector2.Lerp(from, to, i / (float)steps));
        DragPath(pts, id);
    }

    public void PressKey(Key k) { Engine.Input.QueueKeyDown(k); Step(); Engine.Input.QueueKeyUp(k); Step(); }
    /// <summary>Presses (and releases) a key while a modifier is held: <c>PressKey(Key.V, Key.LeftControl)</c>.</summary>
    public void PressKey(Key k, Key modifier) { Engine.Input.QueueKeyDown(modifier); PressKey(k); Engine.Input.QueueKeyUp(modifier); Step(); }
    /// <summary>Holds a key down for the seconds given (it repeats like a real one), then releases it.</summary>
    public void HoldKey(Key k, double seconds) { Engine.Input.QueueKeyDown(k); StepSeconds(seconds); Engine.Input.QueueKeyUp(k); Step(); }
    /// <summary>Turns the wheel (or moves two fingers on a touchpad) over a point: notches, y &gt; 0 towards the top.</summary>
    public void Scroll(Vector2 p, Vector2 notches) { Engine.Input.QueueScroll(p, notches); Step(); }
    public void TypeText(string s) { Engine.Input.QueueText(s); Step(); }

    /// <summary>The last frame drawn in software: RGBA, rows from the top.</summary>
    public byte[] Snapshot(ColorF? background = null)
    {
        var list = Engine.Renderer.BuildDrawList();
        return SoftwareRasterizer.Render(list, (int)Backend.ScreenSize.X, (int)Backend.ScreenSize.Y, background ?? ColorF.Black);
    }

    public void Dispose() => Engine.Dispose();
}
