using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>
/// The rectangle of a scene object inside its parent: anchors and pivot as fractions, an
/// anchored position of the pivot from the anchor reference point, a size delta added to the
/// stretched size, local scale and a rotation in degrees about the screen axis. Y points up.
/// </summary>
public sealed class RectTransform
{
    // Layout is worked out lazily and kept until something it depends on changes: a change to a
    // rectangle marks it and everything under it stale (a stale object's subtree is stale already,
    // so marking stops there); changes of the whole picture (the screen's size, a new root canvas)
    // raise the global version, which makes every rectangle stale at once.
    private static int _globalVersion;
    internal static int GlobalVersion => _globalVersion;
    internal static void Invalidate() => Interlocked.Increment(ref _globalVersion);

    private bool _stale = true;

    /// <summary>How many times a rectangle has been worked out on this thread (benchmarks and tests of the caching).</summary>
    [ThreadStatic] internal static long Recomputed;

    /// <summary>Marks this rectangle and every one under it to be worked out again.</summary>
    internal void InvalidateSubtree()
    {
        if (_stale) return;
        _stale = true;
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++) children[i].Rect.InvalidateSubtree();
    }

    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private Vector3 _localScale = Vector3.One;
    private float _rotation;

    private int _cacheVersion = -1;
    private Matrix3x2 _world;
    private RectF _rect;

    internal RectTransform(SceneObject owner) { Owner = owner; }

    public SceneObject Owner { get; }
    public RectTransform? Parent => Owner.Parent?.Rect;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; InvalidateSubtree(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; InvalidateSubtree(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; InvalidateSubtree(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition == value) return; _anchoredPosition = value; InvalidateSubtree(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; InvalidateSubtree(); } }
    public Vector3 LocalScale { get => _localScale; set { if (_localScale == value) return; _localScale = value; InvalidateSubtree(); } }
    /// <summary>Degrees, counter-clockwise positive.</summary>
    public float Rotation { get => _rotation; set { if (_rotation == value) return; _rotation = value; InvalidateSubtree(); } }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { _anchorMin = min; _anchorMax = max; InvalidateSubtree(); }

    /// <summary>Stretches over the whole parent with no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero; InvalidateSubtree();
    }

    /// <summary>The size of the parent's rectangle (the screen's canvas size at a root).</summary>
    public Vector2 ParentSize
    {
        get
        {
            if (Parent is { } p) return p.Rect.Size;
            var eng = Engine.CurrentOrNull;
            return eng?.ScreenSize ?? new Vector2(1366, 1024);
        }
    }

    /// <summary>The rectangle in local space: pivot at the origin.</summary>
    public RectF Rect { get { Refresh(); return _rect; } }

    public Vector2 Size => Rect.Size;
    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>The local position of the pivot in the parent's local space.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var ps = ParentSize;
            var pr = Parent?.Rect ?? new RectF(0, 0, ps.X, ps.Y);
            var refPoint = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return new Vector2(pr.X + refPoint.X * ps.X, pr.Y + refPoint.Y * ps.Y) + _anchoredPosition;
        }
        set
        {
            var cur = LocalPosition;
            AnchoredPosition = _anchoredPosition + (value - cur);
        }
    }

    /// <summary>Local to world (world units are screen pixels with the origin at the lower-left).</summary>
    public Matrix3x2 LocalToWorld { get { Refresh(); return _world; } }

    public Matrix3x2 WorldToLocal
    {
        get { return Matrix3x2.Invert(LocalToWorld, out var inv) ? inv : Matrix3x2.Identity; }
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            var canvas = Owner.CanvasComponent;
            if (canvas != null && canvas.IsRoot)
            {
                // A root canvas covers the screen: its world units are screen pixels.
                return canvas.RootMatrix();
            }
            return Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                 * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f)
                 * Matrix3x2.CreateTranslation(LocalPosition);
        }
    }

    private void Refresh()
    {
        var v = GlobalVersion;
        if (_cacheVersion == v && !_stale) return;
        _stale = false;
        Recomputed++;
        var canvas = Owner.CanvasComponent;
        Vector2 size;
        if (canvas != null && canvas.IsRoot)
            size = canvas.RootSize();
        else
        {
            var ps = ParentSize;
            size = (_anchorMax - _anchorMin) * ps + _sizeDelta;
        }
        var piv = canvas != null && canvas.IsRoot ? new Vector2(0.5f, 0.5f) : _pivot;
        _rect = new RectF(-piv.X * size.X, -piv.Y * size.Y, size.X, size.Y);
        var local = LocalMatrix;
        _world = Parent is { } p ? local * p.LocalToWorld : local;
        _cacheVersion = GlobalVersion == v ? v : -1;
    }

    /// <summary>The world position of the pivot.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, LocalToWorld);
        set
        {
            if (Parent is { } p)
            {
                var local = Vector2.Transform(value, p.WorldToLocal);
                LocalPosition = local;
            }
            else LocalPosition = value;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect; var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The world-space bounding box of the rectangle.</summary>
    public RectF WorldBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a screen point (pixels, y up) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => Rect.Contains(InverseTransformPoint(screen));

    /// <summary>Converts a screen point to this element's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => InverseTransformPoint(screen);

    /// <summary>Converts a local point to screen pixels (y up).</summary>
    public Vector2 LocalToScreen(Vector2 local) => TransformPoint(local);

    /// <summary>Sets the size on one axis so the rectangle ends up that wide/high (keeps anchors).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - (_anchorMax.X - _anchorMin.X) * ps.X;
        else d.Y = size - (_anchorMax.Y - _anchorMin.Y) * ps.Y;
        SizeDelta = d;
    }

    internal void CopyFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin; _anchorMax = o._anchorMax; _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition; _sizeDelta = o._sizeDelta; _localScale = o._localScale; _rotation = o._rotation;
        InvalidateSubtree();
    }
}
