using System.Numerics;

namespace Kelvaro.Platform;

public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, Space,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    LeftControl, RightControl, LeftShift, RightShift, LeftSuper, RightSuper, Insert, PageUp, PageDown,
}

public enum PointerPhase { Down, Move, Up }

/// <summary>A raw pointer event from the backend or a test, in screen pixels with y up.</summary>
public readonly record struct PointerInputEvent(int PointerId, PointerPhase Phase, Vector2 Position);

/// <summary>
/// A wheel or touchpad scroll at a point (screen pixels, y up). <see cref="Delta"/> is in wheel
/// notches: y &gt; 0 towards the top of the content, x &gt; 0 towards its right end.
/// </summary>
public readonly record struct ScrollInputEvent(Vector2 Position, Vector2 Delta);

/// <summary>The system clipboard's text (the headless backend keeps it in memory).</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard in memory: the headless backend's, and a test's.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; set; }
    public string? GetText() => Text;
    public void SetText(string text) => Text = text;
}

/// <summary>What a pointer handler is told.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that received the pointer down (or the click handler that will get the click).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that receives the drag events.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The topmost raycast target under the pointer.</summary>
    public SceneObject? RaycastObject { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>For a scroll: the wheel notches (see <see cref="ScrollInputEvent"/>).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal SceneObject? RawPress;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>
/// Receives typed text and editing keys while selected (a held editing key again at the repeat
/// rate). The keys it wants are not seen by the rest of the application that frame.
/// </summary>
public interface ITextInputHandler
{
    void OnTextInput(string text);
    void OnKey(Key key);
    bool WantsKey(Key key) => true;
}
public interface ISelectHandler { void OnSelect(); void OnDeselect(); }

/// <summary>
/// Mouse, touch and keyboard: raw state per frame, and routing of pointer events to the
/// topmost raycast target (down, begin drag after a threshold, drag, end drag, up, click).
/// </summary>
public sealed class InputSystem
{
    private readonly Engine _engine;
    private readonly List<PointerInputEvent> _queued = new();
    private readonly List<PointerInputEvent> _frameEvents = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly HashSet<Key> _held = new(), _down = new(), _up = new(), _repeated = new(), _consumed = new();
    private readonly Dictionary<Key, double> _repeatAt = new();
    private readonly List<Key> _queuedKeysDown = new(), _queuedKeysUp = new();
    private readonly List<ScrollInputEvent> _queuedScrolls = new();
    private readonly System.Text.StringBuilder _queuedText = new();

    internal InputSystem(Engine e) { _engine = e; }

    /// <summary>Whether the window has the keyboard focus, as the backend last reported it.</summary>
    public bool WindowFocused { get; private set; } = true;

    /// <summary>The backend's report of the window's focus.</summary>
    public void SetWindowFocused(bool focused) => WindowFocused = focused;

    /// <summary>Pixels a pointer moves before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The element that has the keyboard (an input field), if any.</summary>
    public SceneObject? Selected { get; private set; }

    public string TextThisFrame { get; private set; } = "";
    public bool AnyPointerDownThisFrame { get; private set; }
    public bool AnyPointerUpThisFrame { get; private set; }
    public bool AnyPointerHeld => _pointers.Count > 0;
    public int PointerCount => _pointers.Count;
    public Vector2 LastPointerPosition { get; private set; }
    public IReadOnlyCollection<PointerEventData> ActivePointers => _pointers.Values;

    /// <summary>Seconds a key is held before it repeats.</summary>
    public double KeyRepeatDelay { get; set; } = 0.5;
    /// <summary>Seconds between repeats of a held key.</summary>
    public double KeyRepeatInterval { get; set; } = 1.0 / 30;

    /// <summary>The clipboard for paste (set by the backend).</summary>
    public IClipboard? Clipboard { get; set; }

    // Keys taken by the selected text field are not seen here.
    public bool GetKey(Key k) => _held.Contains(k) && !_consumed.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    /// <summary>Pressed this frame, or held long enough to repeat this frame.</summary>
    public bool GetKeyRepeat(Key k) => _down.Contains(k) || _repeated.Contains(k);
    /// <summary>The device's back key (Escape) was pressed this frame (and no text field took it).</summary>
    public bool BackPressed => _down.Contains(Key.Escape);
    /// <summary>A Control (or Command) key is held (or went down this frame), whoever has the keyboard.</summary>
    public bool ControlHeld => Modifier(Key.LeftControl) || Modifier(Key.RightControl) || Modifier(Key.LeftSuper) || Modifier(Key.RightSuper);
    public bool ShiftHeld => Modifier(Key.LeftShift) || Modifier(Key.RightShift);
    // a quick Ctrl+V can press and release both keys between two frames
    private bool Modifier(Key k) => _held.Contains(k) || _down.Contains(k);

    /// <summary>Keys that repeat while held (text repeats through the system's typed characters).</summary>
    public static bool Repeats(Key k) => k is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down or Key.PageUp or Key.PageDown;

    // ---- feeding (backends and tests)

    public void QueuePointer(PointerInputEvent e) { lock (_queued) _queued.Add(e); }
    public void QueuePointer(int id, PointerPhase phase, Vector2 screen) => QueuePointer(new PointerInputEvent(id, phase, screen));
    public void QueueKeyDown(Key k) { lock (_queued) _queuedKeysDown.Add(k); }
    public void QueueKeyUp(Key k) { lock (_queued) _queuedKeysUp.Add(k); }
    public void QueueText(string s) { lock (_queued) _queuedText.Append(s); }
    public void QueueScroll(ScrollInputEvent e) { lock (_queued) _queuedScrolls.Add(e); }
    public void QueueScroll(Vector2 screen, Vector2 delta) => QueueScroll(new ScrollInputEvent(screen, delta));

    internal void BeginFrame()
    {
        _down.Clear(); _up.Clear(); _repeated.Clear();
        AnyPointerDownThisFrame = false; AnyPointerUpThisFrame = false;
    }

    /// <summary>Routes everything queued since the last frame (called before the updates).</summary>
    internal void Dispatch()
    {
        _frameEvents.Clear();
        string text;
        Key[] kd, ku;
        ScrollInputEvent[] scrolls;
        lock (_queued)
        {
            _frameEvents.AddRange(_queued); _queued.Clear();
            kd = _queuedKeysDown.ToArray(); ku = _queuedKeysUp.ToArray();
            _queuedKeysDown.Clear(); _queuedKeysUp.Clear();
            text = _queuedText.ToString(); _queuedText.Clear();
            scrolls = _queuedScrolls.ToArray(); _queuedScrolls.Clear();
        }
        var now = _engine.RealTime;
        foreach (var k in kd)
        {
            _down.Add(k); _held.Add(k);
            if (Repeats(k)) _repeatAt[k] = now + KeyRepeatDelay;
        }
        foreach (var k in ku) { _up.Add(k); _held.Remove(k); _repeatAt.Remove(k); if (_consumed.Remove(k)) _up.Remove(k); }
        var repeats = new List<Key>();
        foreach (var (k, at) in _repeatAt.ToArray())
        {
            if (!_held.Contains(k) || kd.Contains(k)) continue;
            var next = at;
            for (var n = 0; next <= now && n < 30; n++) { repeats.Add(k); _repeated.Add(k); next += KeyRepeatInterval; }
            if (next <= now) next = now + KeyRepeatInterval; // a long stall: no burst of repeats
            _repeatAt[k] = next;
        }
        TextThisFrame = text;

        foreach (var ev in _frameEvents)
        {
            LastPointerPosition = ev.Position;
            try
            {
                switch (ev.Phase)
                {
                    case PointerPhase.Down: PointerDown(ev); break;
                    case PointerPhase.Move: PointerMove(ev); break;
                    case PointerPhase.Up: PointerUp(ev); break;
                }
            }
            catch (Exception e) { Log.Error("pointer routing", e); }
        }
        foreach (var sc in scrolls)
        {
            try { Scroll(sc); } catch (Exception e) { Log.Error("scroll routing", e); }
        }

        if (Selected != null && (Selected.IsDestroyed || !Selected.ActiveInHierarchy)) Select(null);
        if (Selected?.GetComponent<ITextInputHandler>() is { } h)
        {
            if (text.Length > 0) { Safe(() => h.OnTextInput(text)); TextThisFrame = ""; }
            foreach (var k in kd)
            {
                // the field may end editing on a key: later keys of the frame are the screen's
                if (Selected?.GetComponent<ITextInputHandler>() != h || !h.WantsKey(k)) continue;
                _down.Remove(k);
                if (_held.Contains(k)) _consumed.Add(k);
                Safe(() => h.OnKey(k));
            }
            foreach (var k in repeats)
            {
                if (!_consumed.Contains(k) || Selected?.GetComponent<ITextInputHandler>() != h) continue;
                _repeated.Remove(k);
                Safe(() => h.OnKey(k));
            }
        }
    }

    private void Scroll(ScrollInputEvent ev)
    {
        if (ev.Delta == Vector2.Zero) return;
        var hit = RaycastObject(ev.Position);
        var d = new PointerEventData { PointerId = -1, Position = ev.Position, PressPosition = ev.Position, RaycastObject = hit, ScrollDelta = ev.Delta };
        Execute<IScrollHandler>(hit, d, h => h.OnScroll(d));
    }

    public void Select(SceneObject? o)
    {
        if (o == Selected) return;
        var old = Selected;
        Selected = o;
        old?.GetComponent<ISelectHandler>()?.OnDeselect();
        o?.GetComponent<ISelectHandler>()?.OnSelect();
    }

    private SceneObject? RaycastObject(Vector2 p) => _engine.Renderer.Raycast(p)?.Owner;

    private void PointerDown(PointerInputEvent ev)
    {
        AnyPointerDownThisFrame = true;
        if (_pointers.TryGetValue(ev.PointerId, out var stale)) FinishPointer(stale, ev.Position);
        var hit = RaycastObject(ev.Position);
        var d = new PointerEventData
        {
            PointerId = ev.PointerId, Position = ev.Position, PressPosition = ev.Position,
            RaycastObject = hit, EligibleForClick = true,
        };
        _pointers[ev.PointerId] = d;
        UpdateEnterExit(d, hit);

        var press = Execute<IPointerDownHandler>(hit, d, h => h.OnPointerDown(d));
        var clickHandler = FindHandler<IPointerClickHandler>(hit);
        d.PointerPress = press ?? clickHandler;
        d.RawPress = hit;
        d.PointerDrag = FindHandler<IDragHandler>(hit);

        // Pressing outside the selected field takes the keyboard away from it.
        var selectable = FindHandler<ISelectHandler>(hit);
        if (selectable == null && Selected != null) Select(null);
    }

    private void PointerMove(PointerInputEvent ev)
    {
        if (!_pointers.TryGetValue(ev.PointerId, out var d))
        {
            // Hover without a press (mouse).
            return;
        }
        d.Delta = ev.Position - d.Position;
        d.Position = ev.Position;
        var hit = RaycastObject(ev.Position);
        d.RaycastObject = hit;
        UpdateEnterExit(d, hit);
        if (d.PointerDrag != null && !d.PointerDrag.IsDestroyed)
        {
            if (!d.Dragging && Vector2.Distance(d.PressPosition, d.Position) >= DragThreshold)
            {
                Execute<IBeginDragHandler>(d.PointerDrag, d, h => h.OnBeginDrag(d), bubble: false);
                d.Dragging = true;
                if (d.PointerPress != null && d.PointerPress != d.PointerDrag)
                {
                    Execute<IPointerUpHandler>(d.PointerPress, d, h => h.OnPointerUp(d), bubble: false);
                    d.EligibleForClick = false;
                    d.PointerPress = null;
                    d.RawPress = null;
                }
            }
            if (d.Dragging)
                Execute<IDragHandler>(d.PointerDrag, d, h => h.OnDrag(d), bubble: false);
        }
    }

    private void PointerUp(PointerInputEvent ev)
    {
        AnyPointerUpThisFrame = true;
        if (!_pointers.TryGetValue(ev.PointerId, out var d)) return;
        FinishPointer(d, ev.Position);
    }

    private void FinishPointer(PointerEventData d, Vector2 pos)
    {
        d.Delta = pos - d.Position;
        d.Position = pos;
        var hit = RaycastObject(pos);
        d.RaycastObject = hit;
        if (d.PointerPress != null && !d.PointerPress.IsDestroyed)
            Execute<IPointerUpHandler>(d.PointerPress, d, h => h.OnPointerUp(d), bubble: false);
        var clickHandler = FindHandler<IPointerClickHandler>(hit);
        if (d.EligibleForClick && d.PointerPress != null && clickHandler == d.PointerPress && !d.PointerPress.IsDestroyed)
            Execute<IPointerClickHandler>(d.PointerPress, d, h => h.OnPointerClick(d), bubble: false);
        if (d.Dragging)
        {
            if (hit != null) Execute<IDropHandler>(hit, d, h => h.OnDrop(d));
            if (d.PointerDrag != null && !d.PointerDrag.IsDestroyed)
                Execute<IEndDragHandler>(d.PointerDrag, d, h => h.OnEndDrag(d), bubble: false);
        }
        d.Dragging = false;
        UpdateEnterExit(d, null);
        _pointers.Remove(d.PointerId);
    }

    private void UpdateEnterExit(PointerEventData d, SceneObject? hit)
    {
        if (d.PointerEnter == hit) return;
        // Exit the old chain up to the common ancestor, enter the new chain.
        var oldChain = Chain(d.PointerEnter);
        var newChain = Chain(hit);
        foreach (var o in oldChain)
            if (!newChain.Contains(o))
                foreach (var h in o.GetComponents<IPointerExitHandler>()) Safe(() => h.OnPointerExit(d));
        d.PointerEnter = hit;
        foreach (var o in newChain)
            if (!oldChain.Contains(o))
                foreach (var h in o.GetComponents<IPointerEnterHandler>()) Safe(() => h.OnPointerEnter(d));
    }

    private static List<SceneObject> Chain(SceneObject? o)
    {
        var l = new List<SceneObject>();
        for (; o != null; o = o.Parent) if (!o.IsDestroyed) l.Add(o);
        return l;
    }

    /// <summary>The first object from o upwards that has an enabled handler of the kind.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
            foreach (var c in o._components)
                if (c is T && c.IsActiveAndEnabled) return o;
        return null;
    }

    private static SceneObject? Execute<T>(SceneObject? o, PointerEventData d, Action<T> act, bool bubble = true) where T : class
    {
        var target = bubble ? FindHandler<T>(o) : o;
        if (target == null) return null;
        var any = false;
        foreach (var c in target._components.ToArray())
            if (c is T h && c.IsActiveAndEnabled) { any = true; Safe(() => act(h)); }
        return any ? target : null;
    }

    private static void Safe(Action a)
    {
        try { a(); } catch (Exception e) { Log.Error("pointer handler", e); }
    }
}
