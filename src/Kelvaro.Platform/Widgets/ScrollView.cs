using System.Numerics;

namespace Kelvaro.Platform;

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls its content inside a viewport by dragging, with inertia after release and the
/// content kept within bounds (clamped or springing back), and by the mouse wheel or a touchpad
/// while the pointer is over it (the innermost view under the pointer takes the wheel).
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _dragStartContent, _dragStartPointer;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area (this object's rectangle when unset).</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of velocity kept per second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();
    /// <summary>View units the content moves per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    private RectTransform View => Viewport ?? Rect;

    public void OnPointerDown(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartContent = Content.AnchoredPosition;
        _dragStartPointer = View.ScreenToLocal(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        var p = View.ScreenToLocal(e.Position);
        var delta = p - _dragStartPointer;
        var target = _dragStartContent + Axis(delta);
        var offset = Offset(target - Content.AnchoredPosition);
        target += offset;
        if (Movement == ScrollMovement.Elastic && offset != Vector2.Zero)
        {
            // past the bounds the content follows the finger with growing resistance
            var vs = View.Rect.Size;
            target -= new Vector2(RubberDelta(offset.X, vs.X), RubberDelta(offset.Y, vs.Y));
        }
        SetContent(target);
        var dt = Math.Max(Engine.Current.UnscaledDeltaTime, 1e-4f);
        var frameDelta = Axis(View.ScreenToLocal(e.Position) - View.ScreenToLocal(e.Position - e.Delta));
        _velocity = Vector2.Lerp(_velocity, frameDelta / dt, Math.Min(dt * 10f, 1f));
    }

    public void OnEndDrag(PointerEventData e) { _dragging = false; }

    public void OnScroll(PointerEventData e)
    {
        if (Content == null || _dragging) return;
        var d = e.ScrollDelta;
        var outer = Owner.Parent?.GetComponentInParent<ScrollView>();
        while (outer != null && !outer.IsActiveAndEnabled) outer = outer.Owner.Parent?.GetComponentInParent<ScrollView>();
        // what this view cannot scroll goes to the view around it: the ordinary wheel over a
        // sideways strip inside a list scrolls the list
        var mine = Axis(d);
        var rest = d - mine;
        if (Horizontal && !Vertical && d.X == 0 && (outer == null || !outer.Vertical))
        {
            mine = new Vector2(-d.Y, 0); // a sideways view on its own takes the ordinary wheel sideways
            rest = Vector2.Zero;
        }
        if (rest != Vector2.Zero && outer != null)
        {
            var passed = new PointerEventData { PointerId = e.PointerId, Position = e.Position, PressPosition = e.Position, RaycastObject = e.RaycastObject, ScrollDelta = rest };
            outer.OnScroll(passed);
        }
        // wheel up shows what is above: the content moves down; towards the right end: it moves left
        var move = -mine * ScrollSensitivity;
        if (move == Vector2.Zero) return;
        _velocity = Vector2.Zero;
        var target = Content.AnchoredPosition + move;
        // the wheel never pulls the content past its ends
        if (Movement != ScrollMovement.Unrestricted) target += Offset(target - Content.AnchoredPosition);
        SetContent(target);
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (Math.Abs(overStretching) * 0.55f / Math.Max(viewSize, 1) + 1)) * viewSize * Math.Sign(overStretching);

    private Vector2 Axis(Vector2 d) => new(Horizontal ? d.X : 0, Vertical ? d.Y : 0);

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        var dt = Engine.Current.UnscaledDeltaTime;
        if (dt <= 0) return;
        var pos = Content.AnchoredPosition;
        var offset = Offset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? pos.X : pos.Y;
                if (Movement == ScrollMovement.Elastic && Math.Abs(off) > 0.01f)
                {
                    // spring back towards the bounds
                    var target = p + off;
                    var k = Math.Min(1f, dt / Math.Max(Elasticity, 1e-3f));
                    p += (target - p) * k;
                    v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (Math.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; _velocity.X = v; } else { pos.Y = p; _velocity.Y = v; }
            }
            if (Movement == ScrollMovement.Clamped) pos += Offset(pos - Content.AnchoredPosition);
            SetContent(pos);
        }
    }

    private void SetContent(Vector2 p)
    {
        if (Content == null) return;
        p = Axis(p) + new Vector2(Horizontal ? 0 : Content.AnchoredPosition.X, Vertical ? 0 : Content.AnchoredPosition.Y);
        if (p == Content.AnchoredPosition) return;
        Content.AnchoredPosition = p;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>How far the content must move (by the given delta applied) to be back within the view.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (Content == null || Movement == ScrollMovement.Unrestricted) return Vector2.Zero;
        var (cmin, cmax) = ContentBoundsInView();
        cmin += delta; cmax += delta;
        var v = View.Rect;
        var off = Vector2.Zero;
        if (Horizontal)
        {
            if (cmax.X - cmin.X <= v.Width) off.X = v.X - cmin.X; // smaller than the view: pin the left edge
            else if (cmin.X > v.X) off.X = v.X - cmin.X;
            else if (cmax.X < v.XMax) off.X = v.XMax - cmax.X;
        }
        if (Vertical)
        {
            if (cmax.Y - cmin.Y <= v.Height) off.Y = v.YMax - cmax.Y; // pin the top edge
            else if (cmax.Y < v.YMax) off.Y = v.YMax - cmax.Y;
            else if (cmin.Y > v.Y) off.Y = v.Y - cmin.Y;
        }
        return off;
    }

    private (Vector2 min, Vector2 max) ContentBoundsInView()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Content!.GetWorldCorners(c);
        var view = View;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in c)
        {
            var l = view.InverseTransformPoint(p);
            min = Vector2.Min(min, l); max = Vector2.Max(max, l);
        }
        return (min, max);
    }

    /// <summary>0..1 per axis: 0 at the left/bottom end of the content, 1 at the right/top end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var (cmin, cmax) = ContentBoundsInView();
            var v = View.Rect;
            float N(float vmin, float vsize, float c0, float c1) => c1 - c0 <= vsize ? 0 : (vmin - c0) / (c1 - c0 - vsize);
            return new Vector2(N(v.X, v.Width, cmin.X, cmax.X), N(v.Y, v.Height, cmin.Y, cmax.Y));
        }
        set
        {
            if (Content == null) return;
            var (cmin, cmax) = ContentBoundsInView();
            var v = View.Rect;
            var cur = NormalizedPosition;
            var d = Vector2.Zero;
            if (Horizontal && cmax.X - cmin.X > v.Width) d.X = -(value.X - cur.X) * (cmax.X - cmin.X - v.Width);
            if (Vertical && cmax.Y - cmin.Y > v.Height) d.Y = -(value.Y - cur.Y) * (cmax.Y - cmin.Y - v.Height);
            _velocity = Vector2.Zero;
            SetContent(Content.AnchoredPosition + d);
        }
    }

    /// <summary>Moves the content to an offset at once (no inertia).</summary>
    public void SetContentPosition(Vector2 anchored) { _velocity = Vector2.Zero; SetContent(anchored); }

    public void StopMovement() => _velocity = Vector2.Zero;

    protected internal override void OnCloned(Component source) { OnValueChanged = new(); }
}
