using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>
/// A box trigger area on an element, rotated and scaled with it. Overlaps with other boxes
/// are checked at every fixed tick; the begin and end of each overlap go to the
/// <see cref="ITriggerHandler"/> components of both objects.
/// </summary>
public sealed class TriggerBox : Component
{
    /// <summary>Size in the element's local units; none: the element's rectangle.</summary>
    public Vector2? Size { get; set; }
    /// <summary>Centre offset from the rectangle's centre, in local units.</summary>
    public Vector2 Offset { get; set; }

    internal int Id;

    /// <summary>The box's corners in world space (counter-clockwise from lower-left).</summary>
    public void GetWorldCorners(Span<Vector2> c)
    {
        var r = Rect.Rect;
        var size = Size ?? r.Size;
        var centre = r.Center + Offset;
        var m = Rect.LocalToWorld;
        var h = size / 2;
        c[0] = Vector2.Transform(centre + new Vector2(-h.X, -h.Y), m);
        c[1] = Vector2.Transform(centre + new Vector2(h.X, -h.Y), m);
        c[2] = Vector2.Transform(centre + new Vector2(h.X, h.Y), m);
        c[3] = Vector2.Transform(centre + new Vector2(-h.X, h.Y), m);
    }

    public bool Overlaps(TriggerBox other)
    {
        Span<Vector2> a = stackalloc Vector2[4];
        Span<Vector2> b = stackalloc Vector2[4];
        GetWorldCorners(a); other.GetWorldCorners(b);
        return TriggerWorld.BoxesOverlap(a, b);
    }

    protected override void OnDisable() => Engine.CurrentOrNull?.Triggers.EndAllFor(this);
    protected override void OnDestroy() => Engine.CurrentOrNull?.Triggers.EndAllFor(this);
}

/// <summary>Finds the begin and end of overlaps between trigger boxes at each fixed tick.</summary>
public sealed class TriggerWorld
{
    private readonly Engine _engine;
    private readonly List<TriggerBox> _boxes = new();
    private HashSet<(int, int)> _overlaps = new();
    private readonly Dictionary<int, TriggerBox> _byId = new();
    private int _nextId = 1;

    internal TriggerWorld(Engine e) { _engine = e; }

    public int Count => _boxes.Count;

    internal void Add(TriggerBox b) { b.Id = _nextId++; _boxes.Add(b); _byId[b.Id] = b; }
    internal void Remove(TriggerBox b) { EndAllFor(b); _boxes.Remove(b); _byId.Remove(b.Id); }

    /// <summary>Whether two boxes overlapped at the last check.</summary>
    public bool AreOverlapping(TriggerBox a, TriggerBox b) => _overlaps.Contains(Key(a.Id, b.Id));

    private static (int, int) Key(int a, int b) => a < b ? (a, b) : (b, a);

    internal void EndAllFor(TriggerBox b)
    {
        if (_overlaps.Count == 0) return;
        foreach (var k in _overlaps.Where(k => k.Item1 == b.Id || k.Item2 == b.Id).ToList())
        {
            _overlaps.Remove(k);
            if (_byId.TryGetValue(k.Item1, out var x) && _byId.TryGetValue(k.Item2, out var y)) Notify(x, y, false);
        }
    }

    private struct Entry { public TriggerBox Box; public RectF Bounds; public Vector2 C0, C1, C2, C3; }
    private readonly List<Entry> _entries = new();

    internal void Step()
    {
        _entries.Clear();
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var b in _boxes)
        {
            if (!b.IsActiveAndEnabled) continue;
            b.GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            _entries.Add(new Entry { Box = b, Bounds = RectF.FromMinMax(min, max), C0 = c[0], C1 = c[1], C2 = c[2], C3 = c[3] });
        }
        _entries.Sort((a, b) => a.Bounds.X.CompareTo(b.Bounds.X));
        var now = new HashSet<(int, int)>();
        Span<Vector2> pa = stackalloc Vector2[4];
        Span<Vector2> pb = stackalloc Vector2[4];
        for (var i = 0; i < _entries.Count; i++)
        {
            var a = _entries[i];
            for (var j = i + 1; j < _entries.Count; j++)
            {
                var b = _entries[j];
                if (b.Bounds.X > a.Bounds.XMax) break; // sorted by left edge
                if (b.Bounds.Y > a.Bounds.YMax || b.Bounds.YMax < a.Bounds.Y) continue;
                if (a.Box.Owner == b.Box.Owner) continue;
                pa[0] = a.C0; pa[1] = a.C1; pa[2] = a.C2; pa[3] = a.C3;
                pb[0] = b.C0; pb[1] = b.C1; pb[2] = b.C2; pb[3] = b.C3;
                if (BoxesOverlap(pa, pb)) now.Add(Key(a.Box.Id, b.Box.Id));
            }
        }
        var old = _overlaps;
        _overlaps = now;
        foreach (var k in old)
            if (!now.Contains(k) && _byId.TryGetValue(k.Item1, out var x) && _byId.TryGetValue(k.Item2, out var y)) Notify(x, y, false);
        foreach (var k in now)
            if (!old.Contains(k) && _byId.TryGetValue(k.Item1, out var x) && _byId.TryGetValue(k.Item2, out var y)) Notify(x, y, true);
    }

    private static void Notify(TriggerBox a, TriggerBox b, bool begin)
    {
        Send(a, b, begin);
        Send(b, a, begin);
    }

    private static void Send(TriggerBox self, TriggerBox other, bool begin)
    {
        if (self.Owner == null || self.Owner.IsDestroyed) return;
        foreach (var c in self.Owner._components.ToArray())
        {
            if (c is not ITriggerHandler h || c.IsDestroyed || !c.Enabled) continue;
            try
            {
                if (begin) h.OnTriggerEnter(self, other); else h.OnTriggerExit(self, other);
            }
            catch (Exception e) { Log.Error("trigger handler " + c.GetType().Name, e); }
        }
    }

    /// <summary>Separating-axis test of two convex quadrilaterals.</summary>
    public static bool BoxesOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        return !Separated(a, b) && !Separated(b, a);
    }

    private static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (var i = 0; i < 4; i++)
        {
            var e = a[(i + 1) % 4] - a[i];
            var axis = new Vector2(-e.Y, e.X);
            if (axis.LengthSquared() < 1e-12f) continue;
            float amin = float.MaxValue, amax = float.MinValue, bmin = float.MaxValue, bmax = float.MinValue;
            for (var k = 0; k < 4; k++)
            {
                var pa = Vector2.Dot(a[k], axis); amin = MathF.Min(amin, pa); amax = MathF.Max(amax, pa);
                var pb = Vector2.Dot(b[k], axis); bmin = MathF.Min(bmin, pb); bmax = MathF.Max(bmax, pb);
            }
            if (amax < bmin || bmax < amin) return true;
        }
        return false;
    }
}
