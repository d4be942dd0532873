using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>
/// "Ease towards": each frame a value moves the fraction k·dt (at most all) of the way left to its
/// target, and lands on it once it is within the snap distance. Fast at first, slowing as it
/// arrives; the same helper for positions, scales, colours and alphas.
/// </summary>
public static class Ease
{
    public const float DefaultSnap = 0.001f;

    private static float Step(float k, float dt) => Math.Clamp(k * dt, 0f, 1f);

    public static float Towards(float current, float target, float k, float dt, float snap = DefaultSnap)
    {
        var next = current + (target - current) * Step(k, dt);
        return MathF.Abs(target - next) <= snap ? target : next;
    }

    public static Vector2 Towards(Vector2 current, Vector2 target, float k, float dt, float snap = DefaultSnap)
    {
        var next = Vector2.Lerp(current, target, Step(k, dt));
        return Vector2.Distance(next, target) <= snap ? target : next;
    }

    public static Vector3 Towards(Vector3 current, Vector3 target, float k, float dt, float snap = DefaultSnap)
    {
        var next = Vector3.Lerp(current, target, Step(k, dt));
        return Vector3.Distance(next, target) <= snap ? target : next;
    }

    /// <summary>Colours (alpha included) with the snap distance measured on the largest component.</summary>
    public static ColorF Towards(ColorF current, ColorF target, float k, float dt, float snap = DefaultSnap)
    {
        var t = Step(k, dt);
        var next = new ColorF(current.R + (target.R - current.R) * t, current.G + (target.G - current.G) * t,
                              current.B + (target.B - current.B) * t, current.A + (target.A - current.A) * t);
        var d = MathF.Max(MathF.Max(MathF.Abs(target.R - next.R), MathF.Abs(target.G - next.G)), MathF.Max(MathF.Abs(target.B - next.B), MathF.Abs(target.A - next.A)));
        return d <= snap ? target : next;
    }

    /// <summary>Moves a value in place; true once it is on its target.</summary>
    public static bool Step(ref float value, float target, float k, float dt, float snap = DefaultSnap) { value = Towards(value, target, k, dt, snap); return value == target; }
    public static bool Step(ref Vector2 value, Vector2 target, float k, float dt, float snap = DefaultSnap) { value = Towards(value, target, k, dt, snap); return value == target; }
    public static bool Step(ref Vector3 value, Vector3 target, float k, float dt, float snap = DefaultSnap) { value = Towards(value, target, k, dt, snap); return value == target; }
    public static bool Step(ref ColorF value, ColorF target, float k, float dt, float snap = DefaultSnap) { value = Towards(value, target, k, dt, snap); return value == target; }
}

/// <summary>
/// Eases its object's anchored position, scale, colour (of its picture or text) and alpha (of
/// its canvas group, or its graphic without one) towards targets set at any time, on the game
/// clock. Each channel moves only while it has a target; <see cref="Arrived"/> is raised when
/// the last moving channel lands.
/// </summary>
public sealed class Easer : Component
{
    private Vector2? _position;
    private Vector3? _scale;
    private ColorF? _color;
    private float? _alpha;

    /// <summary>k: the fraction of the distance covered per second (10: about a tenth per frame at 60 fps).</summary>
    public float Rate { get; set; } = 10f;
    /// <summary>Distances to land from: canvas units for positions, and scale, colour and alpha units.</summary>
    public float PositionSnap { get; set; } = 0.5f;
    public float ValueSnap { get; set; } = 0.002f;
    /// <summary>Use the real clock (keeps going while the game clock is paused).</summary>
    public bool UnscaledTime { get; set; }

    public bool IsMoving => _position.HasValue || _scale.HasValue || _color.HasValue || _alpha.HasValue;
    public event Action? Arrived;

    public void MoveTo(Vector2 anchoredPosition) => _position = anchoredPosition;
    public void ScaleTo(float scale) => _scale = new Vector3(scale, scale, 1);
    public void ScaleTo(Vector3 scale) => _scale = scale;
    public void ColorTo(ColorF color) => _color = color;
    public void FadeTo(float alpha) => _alpha = Math.Clamp(alpha, 0f, 1f);
    /// <summary>Lands every channel on its target at once.</summary>
    public void Finish() { Advance(float.PositiveInfinity); }
    public void Stop() { _position = null; _scale = null; _color = null; _alpha = null; }

    protected internal override void Update() => Advance(UnscaledTime ? Engine.Current.UnscaledDeltaTime : Engine.Current.DeltaTime);

    private void Advance(float dt)
    {
        if (!IsMoving) return;
        var k = float.IsInfinity(dt) ? 1f : Rate;
        dt = float.IsInfinity(dt) ? 1f : dt;
        if (_position is { } p)
        {
            var v = Rect.AnchoredPosition;
            var done = Ease.Step(ref v, p, k, dt, PositionSnap);
            Rect.AnchoredPosition = v;
            if (done) _position = null;
        }
        if (_scale is { } s)
        {
            var v = Rect.LocalScale;
            var done = Ease.Step(ref v, s, k, dt, ValueSnap);
            Rect.LocalScale = v;
            if (done) _scale = null;
        }
        var graphic = Owner.GetComponent<Graphic>();
        if (_color is { } c)
        {
            if (graphic == null) _color = null;
            else
            {
                var v = graphic.Color;
                var done = Ease.Step(ref v, c, k, dt, ValueSnap);
                graphic.Color = v;
                if (done) _color = null;
            }
        }
        if (_alpha is { } a)
        {
            var group = Owner.GetComponent<CanvasGroup>();
            float v = group?.Alpha ?? graphic?.Alpha ?? a;
            var done = Ease.Step(ref v, a, k, dt, ValueSnap);
            if (group != null) group.Alpha = v; else if (graphic != null) graphic.Alpha = v;
            if (done) _alpha = null;
        }
        if (!IsMoving) Arrived?.Invoke();
    }
}
