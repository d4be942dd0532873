using SkiaSharp;

namespace Kelvaro.ContentBuilder;

/// <summary>A convex polygon in picture pixels: the area an object's drawing (rim and drop included) may cover.</summary>
public sealed class Shape
{
    public SKPoint[] Points { get; }
    public SKRect Bounds { get; }

    public Shape(IEnumerable<SKPoint> points)
    {
        Points = Hull(points);
        float l = Points.Min(p => p.X), t = Points.Min(p => p.Y), r = Points.Max(p => p.X), b = Points.Max(p => p.Y);
        Bounds = new SKRect(l, t, r, b);
    }

    public Shape Moved(float dx, float dy) => new(Points.Select(p => new SKPoint(p.X + dx, p.Y + dy)));

    /// <summary>Convex hull, counter-clockwise in y-down pixels (monotone chain).</summary>
    public static SKPoint[] Hull(IEnumerable<SKPoint> input)
    {
        var pts = input.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        if (pts.Count < 3) return [.. pts];
        static float Cross(SKPoint o, SKPoint a, SKPoint b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<SKPoint>();
        foreach (var pass in new[] { pts, Enumerable.Reverse(pts).ToList() })
        {
            int start = hull.Count;
            foreach (var p in pass)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return [.. hull];
    }

    /// <summary>Distance from a point to the polygon; 0 inside.</summary>
    public float Distance(SKPoint p)
    {
        bool inside = true;
        float best = float.MaxValue;
        for (int i = 0; i < Points.Length; i++)
        {
            var a = Points[i];
            var b = Points[(i + 1) % Points.Length];
            float ex = b.X - a.X, ey = b.Y - a.Y;
            if (ex * (p.Y - a.Y) - ey * (p.X - a.X) < 0) inside = false;
            float len2 = ex * ex + ey * ey;
            float t = len2 < 1e-6f ? 0 : Math.Clamp(((p.X - a.X) * ex + (p.Y - a.Y) * ey) / len2, 0, 1);
            float dx = p.X - (a.X + t * ex), dy = p.Y - (a.Y + t * ey);
            best = Math.Min(best, MathF.Sqrt(dx * dx + dy * dy));
        }
        return inside ? 0 : best;
    }

    /// <summary>True unless some edge direction of either polygon separates the two by at least gap.</summary>
    public bool Overlaps(Shape o, float gap = 0)
    {
        if (Bounds.Right + gap < o.Bounds.Left || o.Bounds.Right + gap < Bounds.Left || Bounds.Bottom + gap < o.Bounds.Top || o.Bounds.Bottom + gap < Bounds.Top) return false;
        foreach (var s in new[] { this, o })
            for (int i = 0; i < s.Points.Length; i++)
            {
                var a = s.Points[i];
                var b = s.Points[(i + 1) % s.Points.Length];
                float nx = b.Y - a.Y, ny = a.X - b.X, len = MathF.Sqrt(nx * nx + ny * ny);
                if (len < 1e-6f) continue;
                nx /= len; ny /= len;
                float min1 = float.MaxValue, max1 = float.MinValue, min2 = float.MaxValue, max2 = float.MinValue;
                foreach (var p in Points) { float v = p.X * nx + p.Y * ny; min1 = Math.Min(min1, v); max1 = Math.Max(max1, v); }
                foreach (var p in o.Points) { float v = p.X * nx + p.Y * ny; min2 = Math.Min(min2, v); max2 = Math.Max(max2, v); }
                if (max1 + gap <= min2 || max2 + gap <= min1) return false;
            }
        return true;
    }
}

/// <summary>The things a map is decorated with.</summary>
public enum MapKind { Mountain, Hill, House, Pond, Pine, Tree, Bush, Rock, Flowers, Cat, Ball, Gate, Podium }

/// <summary>One object of a map: its kind, where it stands (base centre, picture pixels), its size and the area it covers.</summary>
public sealed record MapObject(MapKind Kind, float X, float Y, float Size, int Variant, Shape Shape);

/// <summary>A planned map: the road, the pads, the water and every object, all in picture pixels.</summary>
public sealed class MapPlan
{
    public required MapLayout Layout { get; init; }
    public required string Theme { get; init; }
    public int Width => MapLayout.Width;
    public int Height => Layout.Height + 1;
    /// <summary>The road's curves in picture pixels (y down).</summary>
    public List<SKPoint[]> Road { get; } = [];
    public List<SKPoint> Pads { get; } = [];
    public SKPoint Start { get; init; }
    /// <summary>The stream or river as cubic pieces in picture pixels; empty for a map without one.</summary>
    public List<SKPoint[]> Water { get; } = [];
    public float WaterHalfWidth { get; set; }
    public List<MapObject> Objects { get; } = [];

    public const float RoadHalfWidth = 88, PadRadius = 158, StartRadius = 128;

    public IEnumerable<SKPoint> RoadSamples(int perCurve = 200) => Road.SelectMany(c => Samples(c, perCurve));
    public IEnumerable<SKPoint> WaterSamples(int perPiece = 60) => Water.SelectMany(c => Samples(c, perPiece));

    public static IEnumerable<SKPoint> Samples(SKPoint[] curve, int n)
    {
        for (int i = 0; i <= n; i++) yield return MapLayout.Bezier(curve, i / (float)n);
    }
}

/// <summary>
/// Plans a map before anything is drawn: water first, then the start gate and the finish podium,
/// then the theme's objects from the largest down, each kept clear of the road, the pads, the
/// water and everything placed before it.
/// </summary>
public static class MapPlanner
{
    /// <summary>Space kept between an object's area and anything else.</summary>
    public const float Gap = 14;

    sealed record Decor(MapKind Kind, float MinSize, float MaxSize, float PerThousandRows);

    /// <summary>The objects of a theme, in the order they are placed.</summary>
    static Decor[] Decors(string theme) => theme switch
    {
        "nature" => [new(MapKind.Mountain, 460, 620, 0.5f), new(MapKind.Pine, 280, 380, 1.6f), new(MapKind.Tree, 300, 370, 0.7f), new(MapKind.Bush, 150, 190, 0.7f), new(MapKind.Rock, 100, 140, 0.8f), new(MapKind.Flowers, 130, 160, 0.8f)],
        "home" => [new(MapKind.House, 340, 410, 0.8f), new(MapKind.Pond, 420, 520, 0.25f), new(MapKind.Tree, 300, 370, 1.2f), new(MapKind.Bush, 150, 190, 0.9f), new(MapKind.Cat, 130, 150, 0.3f), new(MapKind.Flowers, 130, 160, 1.2f)],
        "body" => [new(MapKind.Hill, 220, 280, 0.4f), new(MapKind.Tree, 300, 380, 1.4f), new(MapKind.Ball, 110, 130, 0.5f), new(MapKind.Bush, 150, 190, 0.9f), new(MapKind.Flowers, 130, 160, 1.3f)],
        _ => [new(MapKind.Hill, 220, 290, 0.4f), new(MapKind.Mountain, 400, 500, 0.15f), new(MapKind.Tree, 300, 380, 1.5f), new(MapKind.Bush, 150, 190, 0.9f), new(MapKind.Rock, 100, 140, 0.5f), new(MapKind.Flowers, 130, 160, 1.3f)],
    };


    public static MapPlan Plan(MapLayout layout, string theme, string seed)
    {
        var plan = new MapPlan { Layout = layout, Theme = theme, Start = layout.ToPicture(layout.Start) };
        foreach (var c in layout.Curves) plan.Road.Add([.. c.Select(layout.ToPicture)]);
        plan.Pads.AddRange(layout.Cells.Select(layout.ToPicture));
        var d = new Dice("plan" + seed);
        var road = plan.RoadSamples().ToArray();
        if (theme != "home") PlanWater(plan, theme == "nature", d, road);
        var water = plan.WaterSamples().ToArray();

        // the start gate stands over the road's beginning, the podium below the last cell
        plan.Objects.Add(Make(MapKind.Gate, plan.Start.X, plan.Start.Y + 40, 360, 0));
        if (plan.Pads.Count > 0)
        {
            var last = plan.Pads[^1];
            // moved towards the middle when the water runs close
            for (int i = 0; i < 12; i++)
            {
                float x = last.X + (plan.Width / 2f - last.X) * i / 12f;
                var podium = Make(MapKind.Podium, x, last.Y + MapPlan.PadRadius + 290 + 2 * Gap + MapArt.Rim, 280, 0);
                if (i < 11 && (Near(podium.Shape, water, plan.WaterHalfWidth + MapArt.Rim + Gap) || Near(podium.Shape, road, MapPlan.RoadHalfWidth + Gap))) continue;
                plan.Objects.Add(podium);
                break;
            }
        }
        var fixedObjects = plan.Objects.Count;

        int rows = plan.Height;
        foreach (var decor in Decors(theme))
        {
            int want = (int)MathF.Round(decor.PerThousandRows * rows / 1000f);
            int placed = 0;
            for (int attempt = 0; attempt < want * 60 && placed < want; attempt++)
            {
                float size = d.Range(decor.MinSize, decor.MaxSize);
                int variant = (int)(d.Next() * 6);
                float x = d.Range(0, plan.Width), y = d.Range(0, rows);
                var o = Make(decor.Kind, x, y, size, variant);
                if (!Free(plan, o, road, water)) continue;
                plan.Objects.Add(o);
                placed++;
            }
        }
        // drawn from the top down so lower things stand in front
        var ordered = plan.Objects.Skip(fixedObjects).OrderBy(o => o.Y).ThenBy(o => o.X).ToList();
        plan.Objects.RemoveRange(fixedObjects, plan.Objects.Count - fixedObjects);
        plan.Objects.InsertRange(0, ordered);
        return plan;
    }

    static MapObject Make(MapKind kind, float x, float y, float size, int variant) =>
        new(kind, x, y, size, variant, MapArt.Area(kind, size, variant).Moved(x, y));

    /// <summary>Whether an object lies on the picture and clear of the road, pads, start, water and placed objects.</summary>
    static bool Free(MapPlan plan, MapObject o, SKPoint[] road, SKPoint[] water)
    {
        var b = o.Shape.Bounds;
        if (b.Left < 4 || b.Right > plan.Width - 4 || b.Top < 4 || b.Bottom > plan.Height - 4) return false;
        if (Near(o.Shape, road, MapPlan.RoadHalfWidth + Gap)) return false;
        if (Near(o.Shape, water, plan.WaterHalfWidth + MapArt.Rim + Gap)) return false;
        if (plan.Pads.Any(p => o.Shape.Distance(p) < MapPlan.PadRadius + Gap)) return false;
        if (o.Shape.Distance(plan.Start) < MapPlan.StartRadius + Gap) return false;
        return !plan.Objects.Any(q => q.Shape.Overlaps(o.Shape, Gap));
    }

    static bool Near(Shape s, SKPoint[] samples, float clearance)
    {
        var r = s.Bounds;
        foreach (var p in samples)
        {
            if (p.X < r.Left - clearance || p.X > r.Right + clearance || p.Y < r.Top - clearance || p.Y > r.Bottom + clearance) continue;
            if (s.Distance(p) < clearance) return true;
        }
        return false;
    }

    /// <summary>A stream (or a wider river) down one side of the map, a smooth curve through wobbling points.</summary>
    static void PlanWater(MapPlan plan, bool river, Dice d, SKPoint[] road)
    {
        plan.WaterHalfWidth = river ? 92 : 48;
        bool left = d.Next() < 0.5f;
        float edge = river ? 250 : 215;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var pts = new List<SKPoint>();
            for (float y = -300; y < plan.Height + 600; y += d.Range(520, 680))
            {
                float x = edge + d.Range(-55, 55);
                pts.Add(new SKPoint(left ? x : plan.Width - x, y));
            }
            plan.Water.Clear();
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var p0 = pts[Math.Max(0, i - 1)];
                var p1 = pts[i];
                var p2 = pts[i + 1];
                var p3 = pts[Math.Min(pts.Count - 1, i + 2)];
                plan.Water.Add([p1, p1 + new SKPoint((p2.X - p0.X) / 6, (p2.Y - p0.Y) / 6), p2 - new SKPoint((p3.X - p1.X) / 6, (p3.Y - p1.Y) / 6), p2]);
            }
            float clear = plan.WaterHalfWidth + MapArt.Rim + MapPlan.RoadHalfWidth + Gap;
            var samples = plan.WaterSamples().ToArray();
            bool ok = !samples.Any(w => road.Any(r => SKPoint.Distance(r, w) < clear))
                && !samples.Any(w => plan.Pads.Append(plan.Start).Any(p => SKPoint.Distance(p, w) < plan.WaterHalfWidth + MapArt.Rim + MapPlan.PadRadius + Gap));
            if (ok) return;
            edge -= 25;
        }
        throw new BuildException("no room for the map's water beside the road");
    }
}
