/*
 * Tests the geometry and drawing of the road maps, from single curves to finished pictures. The
 * real books are loaded, laid out and planned once in Books. CheckRoad tests one layout against
 * the step, bend and width limits, both for those books and for a grid of cell counts and styles.
 * Other tests measure the distances between road, pads, water and objects, compare drawn pixels
 * with the area an object claims, and repeat plans to see that they come out equal.
 */
using SkiaSharp;
using Xunit;

namespace Kelvaro.ContentBuilder.Tests;

/// <summary>The mission maps of all 24 books: road shape and smoothness, object placement and drawing.</summary>
public class MapTests
{
    /// <summary>
    /// Planning all books takes work, so it happens on first use and the tests share the result.
    /// The first level is the start and gets no cell, hence one cell less than levels. Book ids
    /// must be whole numbers: id 1 takes style 0.
    /// </summary>
    static readonly Lazy<List<(string Id, string Theme, MapLayout Layout, MapPlan Plan)>> Books = new(() =>
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kelvaro.slnx"))) dir = dir.Parent;
        var def = ContentDefinition.Load(Path.Combine(dir!.FullName, "tools", "ContentBuilder", "books"));
        return def.Books.Select(b =>
        {
            var layout = new MapLayout(b.Levels.Count - 1, int.Parse(b.Id) - 1);
            return (b.Id, b.Theme, layout, MapPlanner.Plan(layout, b.Theme, b.Id));
        }).ToList();
    });

    /// <summary>The tightest bend of a curve from the circles through three neighbouring samples.</summary>
    static float TightestBend(SKPoint[] c, int n = 400)
    {
        // Stays at the largest float for a straight curve, which then passes any limit on the
        // bend.
        float min = float.MaxValue;
        // With n at 400 this gives 401 points, both ends included.
        var p = Enumerable.Range(0, n + 1).Select(i => MapLayout.Bezier(c, i / (float)n)).ToArray();
        for (int i = 1; i < n; i++)
        {
            double a = SKPoint.Distance(p[i - 1], p[i]), b = SKPoint.Distance(p[i], p[i + 1]), d = SKPoint.Distance(p[i - 1], p[i + 1]);
            // This is twice the area of the triangle through the three points, so the circle's
            // radius is a * b * d / (2 * cross). For (0,0), (1,1) and (2,0) the sides multiply to
            // 4 and cross is 2, which gives radius 1.
            double cross = Math.Abs((p[i].X - p[i - 1].X) * (double)(p[i + 1].Y - p[i - 1].Y) - (p[i].Y - p[i - 1].Y) * (double)(p[i + 1].X - p[i - 1].X));
            // Three points in a line have no area and would lead to a division by zero, so they
            // are skipped as not bending.
            if (cross > 1e-9) min = (float)Math.Min(min, a * b * d / (2 * cross));
        }
        return min;
    }

    /// <summary>
    /// Six cell counts with ten styles each make 60 cases, from a road of a single cell to one of
    /// 30.
    /// </summary>
    public static TheoryData<int, int> Layouts()
    {
        var data = new TheoryData<int, int>();
        foreach (var cells in new[] { 1, 2, 4, 13, 15, 30 })
            for (int style = 0; style < 10; style++) data.Add(cells, style);
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Roads_join_smoothly_within_the_map_and_the_step_and_bend_limits(int cells, int style) => CheckRoad(new MapLayout(cells, style));

    [Fact]
    public void Every_books_road_is_smooth_and_the_families_take_turns()
    {
        foreach (var b in Books.Value) CheckRoad(b.Layout);
        // The shapes stay in the order of the books, which the comparison of neighbours needs.
        // Every member of RoadShape has to turn up at least once.
        var shapes = Books.Value.Select(b => b.Layout.Shape).ToList();
        Assert.Equal(Enum.GetValues<RoadShape>().Length, shapes.Distinct().Count());
        for (int i = 1; i < shapes.Count; i++) Assert.NotEqual(shapes[i - 1], shapes[i]);
        // and the cells reach out over the width, not one narrow band
        Assert.All(Books.Value, b => Assert.True(b.Layout.Cells.Max(c => c.X) - b.Layout.Cells.Min(c => c.X) > 1000, $"book {b.Id} keeps to a narrow band"));
    }

    /// <summary>
    /// Both road tests end here, so a new limit added here holds for the generated layouts and for
    /// the books.
    /// </summary>
    static void CheckRoad(MapLayout map)
    {
        int n = map.Cells.Count;
        // the picture height stays as it was with equal steps
        Assert.Equal(Math.Max(1, (int)Math.Ceiling((520 + n * MapLayout.Step + 620) / (MapLayout.PartHeight - 1))), map.Parts);
        // Curve k ends at cell k, so there are as many curves as cells.
        Assert.Equal(n, map.Curves.Count);
        for (int k = 0; k < n; k++)
        {
            var c = map.Curves[k];
            // The first curve leaves from the start and each later one from the cell before it,
            // which makes the road one unbroken line.
            var from = k == 0 ? map.Start : map.Cells[k - 1];
            Assert.Equal(from, c[0]);
            Assert.Equal(map.Cells[k], c[3]);
            // In layout coordinates y falls along the road, so a step is positive. The range below
            // is one unit wider at both ends than the limits.
            float step = from.Y - map.Cells[k].Y;
            Assert.InRange(step, MapLayout.MinStepFactor * MapLayout.Step - 1, MapLayout.MaxStepFactor * MapLayout.Step + 1);
            Assert.InRange(Math.Abs(map.Cells[k].X), 0, MapLayout.MaxX);
            Assert.True(TightestBend(c) >= MapLayout.MinBend, $"curve {k} bends with radius {TightestBend(c):0}");
            // one tangent at every cell: the handles mirror each other around it
            if (k + 1 < n) Assert.Equal(c[3] - c[2], map.Curves[k + 1][1] - map.Curves[k + 1][0]);
            var pts = MapPlan.Samples(c, 200).ToList();
            // Y may stay level but not rise from one sample to the next. The 0.01 leaves room for
            // float rounding.
            for (int i = 1; i < pts.Count; i++) Assert.True(pts[i].Y <= pts[i - 1].Y + 0.01f, $"curve {k} turns back up the map");
            // The samples are the middle of the road. Keeping them half a road width from each
            // edge of the picture keeps the whole road inside.
            foreach (var p in pts.Select(map.ToPicture))
            {
                Assert.InRange(p.X, MapPlan.RoadHalfWidth, MapLayout.Width - MapPlan.RoadHalfWidth);
                Assert.InRange(p.Y, MapPlan.RoadHalfWidth, map.Height - MapPlan.RoadHalfWidth);
            }
        }
    }

    [Fact]
    public void No_object_overlaps_the_road_a_pad_the_start_the_water_or_another_object()
    {
        foreach (var (id, theme, layout, plan) in Books.Value)
        {
            var objects = plan.Objects;
            // Exactly one gate and one podium must exist. Single fails for none as well as for
            // two.
            Assert.Single(objects, o => o.Kind == MapKind.Gate);
            Assert.Single(objects, o => o.Kind == MapKind.Podium);
            Assert.True(objects.Count >= 30, $"book {id}: only {objects.Count} objects");
            // each curve sampled on its own
            var road = plan.Road.SelectMany(c => MapPlan.Samples(c, 200)).ToList();
            // Empty for a theme without a stream or river, and the All checks on water then hold
            // without testing anything.
            var water = plan.WaterSamples().ToList();
            foreach (var o in objects)
            {
                string what = $"book {id}: {o.Kind} at {o.X:0},{o.Y:0}";
                var b = o.Shape.Bounds;
                Assert.True(b.Left >= 0 && b.Right <= plan.Width && b.Top >= 0 && b.Bottom <= plan.Height, $"{what} leaves the picture");
                // The gate is let off the distance to the road here and to the start below. It
                // still has to keep clear of pads, water and other objects.
                if (o.Kind != MapKind.Gate)
                    Assert.True(road.All(p => o.Shape.Distance(p) >= MapPlan.RoadHalfWidth), $"{what} is on the road");
                Assert.True(plan.Pads.All(p => o.Shape.Distance(p) >= MapPlan.PadRadius), $"{what} is on a pad");
                if (o.Kind != MapKind.Gate) Assert.True(o.Shape.Distance(plan.Start) >= MapPlan.StartRadius, $"{what} is on the start");
                Assert.True(water.All(p => o.Shape.Distance(p) >= plan.WaterHalfWidth + MapArt.Rim), $"{what} is in the water");
            }
            // The inner loop begins after i, so each pair is tested once and no object is tested
            // against itself.
            for (int i = 0; i < objects.Count; i++)
                for (int j = i + 1; j < objects.Count; j++)
                    Assert.False(objects[i].Shape.Overlaps(objects[j].Shape), $"book {id}: {objects[i].Kind} and {objects[j].Kind} overlap");
            // the water keeps off the road and the pads as well
            foreach (var w in water)
            {
                // Both samples lie on centre lines, so the distance must cover half the water, its
                // rim and half the road together.
                Assert.True(road.All(p => SKPoint.Distance(p, w) >= plan.WaterHalfWidth + MapArt.Rim + MapPlan.RoadHalfWidth), $"book {id}: the water crosses the road");
                Assert.True(plan.Pads.All(p => SKPoint.Distance(p, w) >= plan.WaterHalfWidth + MapArt.Rim + MapPlan.PadRadius), $"book {id}: the water runs over a pad");
            }
            // the theme's water: a river for nature, ponds at home, a stream elsewhere
            switch (theme)
            {
                case "home": Assert.Empty(plan.Water); Assert.Contains(objects, o => o.Kind == MapKind.Pond); break;
                case "nature": Assert.NotEmpty(plan.Water); Assert.True(plan.WaterHalfWidth > 80); Assert.Contains(objects, o => o.Kind == MapKind.Mountain); break;
                default: Assert.NotEmpty(plan.Water); Assert.True(plan.WaterHalfWidth < 60); break;
            }
            var podium = objects.Single(o => o.Kind == MapKind.Podium);
            // In picture coordinates y grows downwards, so a larger top edge means the podium
            // begins lower than the centre of the last pad.
            Assert.True(podium.Shape.Bounds.Top > plan.Pads[^1].Y, $"book {id}: the podium is not below the last cell");
        }
    }

    [Fact]
    public void Every_objects_drawing_stays_inside_its_area()
    {
        // Each kind is drawn in four pairs of size and variant, so a kind added to the enum is
        // tested without a change here.
        foreach (var kind in Enum.GetValues<MapKind>())
            foreach (var (size, variant) in new[] { (120f, 0), (300f, 1), (520f, 2), (360f, 3) })
            {
                // The broken coordinates put the object between whole pixels. The area is made
                // around the origin and then moved to the same spot, so drawing and area must
                // agree on where that is.
                var o = new MapObject(kind, 700.5f, 900.25f, size, variant, MapArt.Area(kind, size, variant).Moved(700.5f, 900.25f));
                var (layer, left, top) = MapArt.Render(o);
                using (layer)
                {
                    int inked = 0, dark = 0;
                    for (int y = 0; y < layer.Height; y++)
                        for (int x = 0; x < layer.Width; x++)
                        {
                            var px = layer.GetPixel(x, y);
                            // Nearly clear pixels at soft edges are ignored, since they could lie
                            // outside the area without being seen.
                            if (px.Alpha < 8) continue;
                            inked++;
                            // Only a nearly solid pixel of exactly the ink colour counts, so a
                            // darkened edge or shadow cannot stand in for the rim.
                            if (px.Alpha > 240 && px == Pal.Ink) dark++;
                            // The layer covers only part of the picture. Adding its left and top
                            // and half a pixel gives the pixel's centre in picture coordinates,
                            // the ones the area uses.
                            var at = new SKPoint(left + x + 0.5f, top + y + 0.5f);
                            Assert.True(o.Shape.Distance(at) <= 1, $"{kind} {size}: pixel at {at} lies {o.Shape.Distance(at):0.0} outside its area");
                        }
                    Assert.True(inked > 0, $"{kind} draws nothing");
                    Assert.True(dark > 0, $"{kind} has no ink rim");
                }
            }
    }

    [Fact]
    public void Plans_and_small_maps_come_out_the_same_each_time_and_differ_between_books()
    {
        var a = Books.Value[0];
        // Planned afresh with style 0, the style of the book with id 1, so this relies on that
        // book being first in the list.
        var again = MapPlanner.Plan(new MapLayout(a.Layout.Cells.Count, 0), a.Theme, a.Id);
        Assert.Equal(a.Plan.Objects.Select(o => (o.Kind, o.X, o.Y, o.Size, o.Variant)), again.Objects.Select(o => (o.Kind, o.X, o.Y, o.Size, o.Variant)));
        var def = Fixture.Definition();
        var book = new ResolvedBook { Def = def.Books[0], Name = Variants.Same("一二") };
        var first = MapArt.MiniMap(book);
        Assert.Equal(first, MapArt.MiniMap(book));
        // The name and levels stay the same, so a different picture can only come from the id.
        def.Books[0].Id = "2";
        Assert.NotEqual(first, MapArt.MiniMap(new ResolvedBook { Def = def.Books[0], Name = Variants.Same("一二") }));
        using var pic = SKBitmap.Decode(first);
        Assert.Equal((MapArt.MiniWidth, MapArt.MiniHeight), (pic.Width, pic.Height));
    }

    [Fact]
    public void Areas_overlap_unless_a_gap_separates_them()
    {
        // A square of side 100. The moved copies leave gaps of 10 to the right and of 5 both ways
        // at the corner, so a gap of 9 still fits beside the square and one of 11 does not.
        var square = new Shape([new(0, 0), new(100, 0), new(100, 100), new(0, 100)]);
        var right = square.Moved(110, 0);
        var corner = square.Moved(105, 105);
        Assert.False(square.Overlaps(right, 9));
        Assert.True(square.Overlaps(right, 11));
        Assert.False(square.Overlaps(corner));
        Assert.True(square.Overlaps(square.Moved(50, 50)));
        // The area counts as filled, so a point inside has distance 0. Outside, the nearest edge
        // or corner counts: 5 across and 5 down give the root of 50, and y 120 is 20 beyond the
        // edge at 100.
        Assert.Equal(0, square.Distance(new SKPoint(50, 50)));
        Assert.Equal(MathF.Sqrt(50), square.Distance(new SKPoint(105, 105)), 3);
        Assert.Equal(20, square.Distance(new SKPoint(50, 120)), 3);
    }
}
