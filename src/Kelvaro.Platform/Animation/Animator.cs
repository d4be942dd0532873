/*
 * Runs one animation state at a time and writes its track values onto the owner and the objects
 * below it. Play selects a state and applies its first frame; Advance then moves the clock, fires
 * the events passed on the way, applies the tracks and follows the state's Next or wraps when it
 * loops. Event handlers may call Play in the middle of a step, so the code compares _state with
 * the state it started from before going on. Keys must be sorted by time, which
 * AnimatorController.Parse takes care of.
 */
using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>
/// Plays the states of a controller on its object's subtree. Switching state is immediate
/// (no blending); a non-looping state that reaches its end moves to its next state, if any.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private AnimationState? _state;
    private float _time;
    /// <summary>
    /// Set when a state has ended with no usable next state. Advance then does nothing until Play
    /// clears it, and the last frame stays.
    /// </summary>
    private bool _holding;
    /// <summary>
    /// Objects already found, by track path. Cleared when the controller changes.
    /// </summary>
    private readonly Dictionary<string, SceneObject?> _targets = new();

    /// <summary>Resolves picture references of sprite tracks (set by the package or resources that loaded the controller).</summary>
    public Func<string, Sprite?>? SpriteResolver { get; set; }

    public float Speed { get; set; } = 1f;

    public AnimatorController? Controller
    {
        get => _controller;
        // When the animator is not active, the default state is entered later by OnEnable, which
        // finds _state null.
        set { _controller = value; _targets.Clear(); _state = null; if (IsActiveAndEnabled) EnterDefault(); }
    }

    /// <summary>The current state's name ("" when none).</summary>
    public string CurrentStateName => _state?.Name ?? "";
    /// <summary>The current state's length in seconds.</summary>
    public float CurrentStateLength => _state?.Length ?? 0f;
    /// <summary>Seconds into the current state.</summary>
    public float CurrentTime => _time;
    /// <summary>Progress through the current state (past 1 when a looping state has wrapped).</summary>
    public float NormalizedTime => _state == null || _state.Length <= 0 ? 1f : _totalTime / _state.Length;
    /// <summary>
    /// Like _time but not wrapped by loops or cut at the end of a state; it gives NormalizedTime
    /// and the overshoot carried into a next state.
    /// </summary>
    private float _totalTime;

    public bool IsInState(string name) => _state?.Name == name;
    public bool HasState(string name) => _controller?.GetState(name) != null;

    protected override void OnEnable()
    {
        // A state that was already playing is kept, so enabling again resumes it where it stopped.
        if (_state == null) EnterDefault();
    }

    private void EnterDefault()
    {
        if (_controller == null) return;
        var name = _controller.DefaultState ?? _controller.StateOrder.FirstOrDefault();
        if (name != null) Play(name);
    }

    /// <summary>Switches to a state at once, optionally at a normalised time offset; applies its first frame.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = _controller?.GetState(stateName);
        if (s == null) { Log.Warn($"animation state '{stateName}' not found on {Owner?.Path}"); return; }
        _state = s;
        _time = s.Length * Math.Clamp(normalizedTime, 0f, 1f);
        _totalTime = _time;
        _holding = false;
        _justEntered = _time <= 0;
        Apply();
    }

    /// <summary>
    /// Makes the first step's event window begin just below zero, so that events at time 0 fire.
    /// Entering at a later offset leaves it false, and events up to that offset are skipped.
    /// </summary>
    private bool _justEntered;

    /// <summary>Switches with a blend of the given length; blends are not used, so this is <see cref="Play"/>.</summary>
    public void CrossFade(string stateName, float transition = 0f, float normalizedTime = 0f) => Play(stateName, normalizedTime);

    internal void Advance(float dt)
    {
        if (_state == null) return;
        if (_holding) return;
        var s = _state;
        var prev = _justEntered ? -1e-4f : _time;
        _justEntered = false;
        _time += dt * Speed;
        _totalTime += dt * Speed;
        if (s.Length <= 0)
        {
            FireEvents(s, prev, 0);
            Apply();
            // A state without length lasts for one step. Play does not advance the clock, so a
            // ring of such states moves on by one per call and cannot recurse endlessly.
            if (s.Next != null && _controller?.GetState(s.Next) != null) Play(s.Next);
            else _holding = true;
            return;
        }
        if (_time >= s.Length)
        {
            if (s.Loop)
            {
                // The step is split at the wrap. With length 2, going from 1.9 to 2.2 fires the
                // events in (1.9, 2], wraps to 0.2 and then fires those from 0 to 0.2.
                FireEvents(s, prev, s.Length);
                _time %= s.Length;
                FireEvents(s, -1e-4f, _time);
                Apply();
            }
            else
            {
                _time = s.Length;
                FireEvents(s, prev, s.Length);
                Apply();
                if (_state != s) return; // an event switched state
                var carry = _totalTime - s.Length;
                if (s.Next != null && _controller?.GetState(s.Next) != null)
                {
                    Play(s.Next);
                    // Passes the overshoot on so that chained states keep time. The carry is
                    // already scaled by Speed and Advance scales again, hence the division: at
                    // Speed 2 and length 1, a step of 0.6 reaches 1.2, and the carry of 0.2
                    // becomes a step of 0.1.
                    if (carry > 0) Advance(carry / Math.Max(Speed, 1e-6f));
                }
                else _holding = true;
            }
            return;
        }
        FireEvents(s, prev, _time);
        if (_state == s) Apply();
    }

    private void FireEvents(AnimationState s, float from, float to)
    {
        if (s.Events.Count == 0) return;
        foreach (var e in s.Events)
        {
            // Open at the start and closed at the end, so an event on the border of two steps
            // fires in the first one only.
            if (e.Time > from && e.Time <= to)
            {
                // Works on a copy, since a handler may add or remove components. An exception in
                // one handler is logged and the others still run.
                foreach (var c in Owner._components.ToArray())
                    if (c is IAnimationEventReceiver r && c.Enabled)
                    {
                        try { r.OnAnimationEvent(e.Function, e.Argument); }
                        catch (Exception ex) { Log.Error("animation event " + e.Function, ex); }
                    }
                if (_state != s) return;
            }
        }
    }

    private SceneObject? Target(string path)
    {
        // A destroyed object or an earlier miss fails this test and is searched again, so a target
        // created later is still picked up.
        if (_targets.TryGetValue(path, out var o) && o is { IsDestroyed: false }) return o;
        o = path.Length == 0 ? Owner : Owner.Find(path);
        _targets[path] = o;
        return o;
    }

    /// <summary>Applies the current state's values at the current time.</summary>
    public void Apply()
    {
        if (_state == null) return;
        foreach (var tr in _state.Tracks)
        {
            if (tr.Keys.Count == 0) continue;
            var o = Target(tr.Target);
            if (o == null) continue;
            ApplyTrack(tr, o, _time);
        }
    }

    private void ApplyTrack(AnimationTrack tr, SceneObject o, float t)
    {
        var keys = tr.Keys;
        int i = 0;
        while (i < keys.Count - 1 && keys[i + 1].Time <= t) i++;
        // The last key at or before t, or the first key when t lies before it. Its value holds
        // before the first key and after the last one.
        var a = keys[i];
        var b = i + 1 < keys.Count ? keys[i + 1] : a;
        float f = 0;
        if (b != a && t > a.Time)
        {
            // With keys at 1 and 3 and t = 1.5, f is 0.25; Smooth turns that into 0.0625 * 2.5 =
            // 0.15625.
            f = (t - a.Time) / Math.Max(b.Time - a.Time, 1e-6f);
            f = Math.Clamp(f, 0, 1);
            if (tr.Curve == TrackCurve.Step) f = 0;
            else if (tr.Curve == TrackCurve.Smooth) f = f * f * (3 - 2 * f);
        }
        if (t < a.Time) f = 0;
        var v = Vector4.Lerp(a.Value, b.Value, f);
        switch (tr.Property)
        {
            case TrackProperty.Position: o.Rect.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TrackProperty.Size: o.Rect.SizeDelta = new Vector2(v.X, v.Y); break;
            case TrackProperty.Scale: o.Rect.LocalScale = new Vector3(v.X, v.Y, 1); break;
            case TrackProperty.Rotation: o.Rect.Rotation = v.X; break;
            case TrackProperty.Alpha:
                if (o.GetComponent<Graphic>() is { } g) g.Alpha = v.X;
                else if (o.GetComponent<CanvasGroup>() is { } cg0) cg0.Alpha = v.X;
                break;
            // Adds a missing CanvasGroup, unlike Alpha, which prefers a Graphic and does nothing
            // when neither component exists.
            case TrackProperty.GroupAlpha:
                (o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>()).Alpha = v.X;
                break;
            case TrackProperty.Color:
                if (o.GetComponent<Graphic>() is { } gc) gc.Color = new ColorF(v.X, v.Y, v.Z, v.W);
                break;
            case TrackProperty.Sprite:
                if (o.GetComponent<Image>() is { } img && a.Text != null)
                {
                    // The resolver is asked first and the engine's resources second. If neither
                    // finds the picture, the current one stays.
                    var sp = SpriteResolver?.Invoke(a.Text) ?? Engine.CurrentOrNull?.Resources.LoadSprite(a.Text);
                    if (sp != null) img.Sprite = sp;
                }
                break;
            case TrackProperty.Active:
                // Tracks aimed at the owner are ignored, so a clip cannot switch off the object
                // that carries its animator.
                if (o != Owner) o.SetActive(a.Flag);
                break;
        }
    }
}
