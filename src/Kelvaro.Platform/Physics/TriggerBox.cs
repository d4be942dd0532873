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
    /// <summary>
    /// A static area has no body of its own (the checkpoints laid along a path): it is checked
    /// only against areas that are not static, and two static areas never report an overlap.
    /// </summary>
    public bool IsStatic { get; set; }

    internal int Id;
    internal int Slot = -1;      // index in the world's list of boxes
    internal HashSet<int>? Partners; // ids of the boxes this one overlaps as of the last check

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

/// <summary>
/// Finds the begin and end of overlaps between trigger boxes at each fixed tick. Boxes that are
/// not static are swept against each other by their left edges; each of them is then checked
/// against every static box, so a tick costs the static boxes times the moving ones, never the
/// square of the static ones.
/// </summary>
public sealed class TriggerWorld
{
    private readonly Engine _engine;
    private readonly List<TriggerBox> _boxes = new();
    private HashSet<(int, int)> _overlaps = new();
    private HashSet<(int, int)> _spare = new();
    private readonly Dictionary<int, TriggerBox> _byId = new();
    private readonly List<(int, int)> _ended = new();
    private readonly List<(int, int)> _begun = new();
    private int _nextId = 1;

    internal TriggerWorld(Engine e) { _engine = e; }

    public int Count => _boxes.Count;
    /// <summary>How many pairs of boxes the last check compared (bounds or shapes).</summary>
    public int PairsCheckedLastStep { get; private set; }

    internal void Add(TriggerBox b)
    {
        b.Id = _nextId++;
        b.Slot = _boxes.Count;
        b.Partners = null;
        _boxes.Add(b);
        _byId[b.Id] = b;
    }

    internal void Remove(TriggerBox b)
    {
        EndAllFor(b);
        var slot = b.Slot;
        if (slot >= 0 && slot < _boxes.Count && _boxes[slot] == b)
        {
            var last = _boxes[^1];
            _boxes[slot] = last;
            last.Slot = slot;
            _boxes.RemoveAt(_boxes.Count - 1);
        }
        b.Slot = -1;
        _byId.Remove(b.Id);
    }

    /// <summary>Whether two boxes overlapped at the last check.</summary>
    public bool AreOverlapping(TriggerBox a, TriggerBox b) => _overlaps.Contains(Key(a.Id, b.Id));

    private static (int, int) Key(int a, int b) => a < b ? (a, b) : (b, a);

    internal void EndAllFor(TriggerBox b)
    {
        if (b.Partners is not { Count: > 0 } partners) return;
        foreach (var other in partners.ToArray())
        {
            var k = Key(b.Id, other);
            if (!_overlaps.Remove(k)) continue;
            Unpair(k);
            if (_byId.TryGetValue(k.Item1, out var x) && _byId.TryGetValue(k.Item2, out var y)) Notify(x, y, false);
        }
    }

    private void Pair((int, int) k)
    {
        if (_byId.TryGetValue(k.Item1, out var x)) (x.Partners ??= new HashSet<int>()).Add(k.Item2);
        if (_byId.TryGetValue(k.Item2, out var y)) (y.Partners ??= new HashSet<int>()).Add(k.Item1);
    }

    private void Unpair((int, int) k)
    {
        if (_byId.TryGetValue(k.Item1, out var x)) x.Partners?.Remove(k.Item2);
        if (_byId.TryGetValue(k.Item2, out var y)) y.Partners?.Remove(k.Item1);
    }

    private struct Entry { public TriggerBox Box; public RectF Bounds; public Vector2 C0, C1, C2, C3; }
    private readonly List<Entry> _moving = new();
    private readonly List<Entry> _static = new();

    internal void Step()
    {
        _moving.Clear();
        _static.Clear();
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var b in _boxes)
        {
            if (!b.IsActiveAndEnabled) continue;
            b.GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            var e = new Entry { Box = b, Bounds = RectF.FromMinMax(min, max), C0 = c[0], C1 = c[1], C2 = c[2], C3 = c[3] };
            (b.IsStatic ? _static : _moving).Add(e);
        }
        _moving.Sort((a, b) => a.Bounds.X.CompareTo(b.Bounds.X));
        var now = _spare;
        now.Clear();
        var checks = 0;
        for (var i = 0; i < _moving.Count; i++)
        {
            var a = _moving[i];
            for (var j = i + 1; j < _moving.Count; j++)
            {
                var b = _moving[j];
                if (b.Bounds.X > a.Bounds.XMax) break; // sorted by left edge
                checks++;
                if (Touch(a, b)) now.Add(Key(a.Box.Id, b.Box.Id));
            }
            checks += _static.Count;
            foreach (var s in _static)
                if (s.Bounds.X <= a.Bounds.XMax && s.Bounds.XMax >= a.Bounds.X && Touch(a, s)) now.Add(Key(a.Box.Id, s.Box.Id));
        }
        PairsCheckedLastStep = checks;
        var old = _overlaps;
        _ended.Clear();
        _begun.Clear();
        foreach (var k in old) if (!now.Contains(k)) _ended.Add(k);
        foreach (var k in now) if (!old.Contains(k)) _begun.Add(k);
        _overlaps = now;
        _spare = old;
        foreach (var k in _ended) Unpair(k);
        foreach (var k in _begun) Pair(k);
        // Handlers may end overlaps themselves (disabling or destroying a box): those stay ended.
        foreach (var k in _ended.ToArray())
            if (_byId.TryGetValue(k.Item1, out var x) && _byId.TryGetValue(k.Item2, out var y)) Notify(x, y, false);
        foreach (var k in _begun.ToArray())
            if (_overlaps.Contains(k) && _byId.TryGetValue(k.Item1, out var x) && _byId.TryGetValue(k.Item2, out var y)) Notify(x, y, true);
    }

    private static bool Touch(in Entry a, in Entry b)
    {
        if (b.Bounds.Y > a.Bounds.YMax || b.Bounds.YMax < a.Bounds.Y) return false;
        if (a.Box.Owner == b.Box.Owner) return false;
        Span<Vector2> pa = stackalloc Vector2[4];
        Span<Vector2> pb = stackalloc Vector2[4];
        pa[0] = a.C0; pa[1] = a.C1; pa[2] = a.C2; pa[3] = a.C3;
        pb[0] = b.C0; pb[1] = b.C1; pb[2] = b.C2; pb[3] = b.C3;
        return BoxesOverlap(pa, pb);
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
