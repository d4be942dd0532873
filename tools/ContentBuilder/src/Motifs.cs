/*
 * Draws named pictures on a Skia canvas out of circles, rounded rectangles, polygons and curves. A
 * caller looks a name up in All and invokes the drawer with the canvas, the point, the size and a
 * variant number v; the public drawers can also be called directly. Measures are fractions of the
 * size passed in, so a motif scales as a whole, and y grows downward, so parts above the point
 * subtract from it. Later shapes cover earlier ones, which makes the order of the draw calls part
 * of each picture. Face, Flame, Door and Cloud are motif parts that several drawers share, and no
 * state is kept between calls.
 */
using SkiaSharp;

namespace Kelvaro.ContentBuilder;

/// <summary>
/// The picture motifs of the story pictures and maps. Ground motifs stand on (x, y), sky motifs
/// are centred on it; s is the motif's height in pixels.
/// </summary>
public static class Motifs
{
    /// <summary>
    /// Names whose point is the middle of the motif rather than its foot. They must match keys of
    /// All exactly, including case, so a new sky motif needs an entry in both places.
    /// </summary>
    public static readonly HashSet<string> SkyMotifs = ["sun", "moon", "star", "cloud", "rain", "bird", "rainbow", "kite"];

    /// <summary>
    /// The lambdas bring drawers with different parameters to one signature; those without variants
    /// drop v. Some entries fix or reinterpret values: "star" halves s because Star takes a radius,
    /// "child" is a girl for even v and a boy for odd v, and the family members have a fixed v so
    /// that they look the same each time. Lookup is case-sensitive.
    /// </summary>
    public static readonly Dictionary<string, Action<SKCanvas, float, float, float, int>> All = new()
    {
        ["sun"] = (c, x, y, s, v) => Sun(c, x, y, s),
        ["moon"] = (c, x, y, s, v) => Moon(c, x, y, s),
        ["star"] = (c, x, y, s, v) => Star(c, x, y, s * 0.5f, Pal.Sun),
        ["cloud"] = (c, x, y, s, v) => Cloud(c, x, y, s),
        ["rain"] = (c, x, y, s, v) => Rain(c, x, y, s),
        ["bird"] = (c, x, y, s, v) => Bird(c, x, y, s),
        ["rainbow"] = (c, x, y, s, v) => Rainbow(c, x, y, s),
        ["mountain"] = (c, x, y, s, v) => Mountain(c, x, y, s, v),
        ["water"] = (c, x, y, s, v) => Water(c, x, y, s),
        ["tree"] = (c, x, y, s, v) => Tree(c, x, y, s, v),
        ["flower"] = (c, x, y, s, v) => Flower(c, x, y, s, v),
        ["fire"] = (c, x, y, s, v) => Fire(c, x, y, s),
        ["stone"] = (c, x, y, s, v) => Stone(c, x, y, s),
        ["field"] = (c, x, y, s, v) => Field(c, x, y, s),
        ["house"] = (c, x, y, s, v) => House(c, x, y, s, v),
        ["door"] = (c, x, y, s, v) => Door(c, x, y, s),
        ["book"] = (c, x, y, s, v) => Book(c, x, y, s, v),
        ["bowl"] = (c, x, y, s, v) => Bowl(c, x, y, s),
        ["heart"] = (c, x, y, s, v) => Heart(c, x, y, s),
        ["child"] = (c, x, y, s, v) => Person(c, x, y, s, v, 0.78f, v % 2 == 0),
        ["girl"] = (c, x, y, s, v) => Person(c, x, y, s, v, 0.78f, true),
        ["boy"] = (c, x, y, s, v) => Person(c, x, y, s, v, 0.78f, false),
        ["mum"] = (c, x, y, s, v) => Person(c, x, y, s, 2, 1f, true),
        ["dad"] = (c, x, y, s, v) => Person(c, x, y, s, 1, 1.05f, false),
        ["grandma"] = (c, x, y, s, v) => Person(c, x, y, s, 3, 0.95f, true, grey: true),
        ["baby"] = (c, x, y, s, v) => Person(c, x, y, s, 4, 0.5f, false),
        ["hand"] = (c, x, y, s, v) => Hand(c, x, y, s),
        ["foot"] = (c, x, y, s, v) => Foot(c, x, y, s),
        ["eye"] = (c, x, y, s, v) => Eye(c, x, y, s),
        ["ear"] = (c, x, y, s, v) => Ear(c, x, y, s),
        ["mouth"] = (c, x, y, s, v) => Mouth(c, x, y, s),
        ["volcano"] = (c, x, y, s, v) => Volcano(c, x, y, s),
        ["tooth"] = (c, x, y, s, v) => Tooth(c, x, y, s),
        ["dots"] = (c, x, y, s, v) => Dots(c, x, y, s, v),
        ["ball"] = (c, x, y, s, v) => Ball(c, x, y, s, v),
        ["fish"] = (c, x, y, s, v) => Fish(c, x, y, s, v),
        ["cat"] = (c, x, y, s, v) => Cat(c, x, y, s),
        ["dog"] = (c, x, y, s, v) => Dog(c, x, y, s),
        ["cake"] = (c, x, y, s, v) => Cake(c, x, y, s),
        ["ladder"] = (c, x, y, s, v) => Ladder(c, x, y, s),
        ["boat"] = (c, x, y, s, v) => Boat(c, x, y, s),
        ["school"] = (c, x, y, s, v) => School(c, x, y, s),
        ["bed"] = (c, x, y, s, v) => Bed(c, x, y, s),
        ["kite"] = (c, x, y, s, v) => Kite(c, x, y, s),
        ["muscle"] = (c, x, y, s, v) => Person(c, x, y, s, v, 0.85f, false, arms: true),
    };

    /// <summary>
    /// At s = 100 the disc has radius 32 and the rays run from 40 to about 51 pixels from the
    /// centre, so the whole sun is slightly taller than s.
    /// </summary>
    static void Sun(SKCanvas c, float x, float y, float s)
    {
        float r = s * 0.32f;
        using var ray = Draw.Line(Pal.Orange, s * 0.06f);
        for (int i = 0; i < 10; i++)
        {
            // Ten rays, 36 degrees apart.
            float a = i * MathF.PI / 5;
            c.DrawLine(x + MathF.Cos(a) * r * 1.25f, y + MathF.Sin(a) * r * 1.25f, x + MathF.Cos(a) * r * 1.6f, y + MathF.Sin(a) * r * 1.6f, ray);
        }
        Draw.Circle(c, x, y, r, Pal.Sun, Pal.Orange, s * 0.03f);
        Face(c, x, y + r * 0.1f, r * 0.9f);
    }

    /// <summary>
    /// Draws eyes, smile and cheeks for a head of radius r around (x, y), but not the head itself.
    /// Callers draw the head first, or it would cover the face.
    /// </summary>
    static void Face(SKCanvas c, float x, float y, float r)
    {
        Draw.Circle(c, x - r * 0.35f, y - r * 0.15f, r * 0.09f, Pal.Ink);
        Draw.Circle(c, x + r * 0.35f, y - r * 0.15f, r * 0.09f, Pal.Ink);
        using var smile = Draw.Line(Pal.Ink, r * 0.08f);
        // Skia measures angles clockwise from the right, so 20 plus a sweep of 140 passes through
        // 90, the bottom of the oval, and the arc reads as a smile.
        c.DrawArc(new SKRect(x - r * 0.3f, y - r * 0.2f, x + r * 0.3f, y + r * 0.3f), 20, 140, false, smile);
        Draw.Circle(c, x - r * 0.55f, y + r * 0.15f, r * 0.12f, Pal.Pink.WithAlpha(150));
        Draw.Circle(c, x + r * 0.55f, y + r * 0.15f, r * 0.12f, Pal.Pink.WithAlpha(150));
    }

    static void Moon(SKCanvas c, float x, float y, float s)
    {
        float r = s * 0.35f;
        using var path = new SKPath();
        path.AddCircle(x, y, r);
        using var cut = new SKPath();
        // The cutting circle sits to the upper right and is a little smaller, which leaves a
        // crescent that is thickest at the lower left.
        cut.AddCircle(x + r * 0.55f, y - r * 0.25f, r * 0.85f);
        using var moon = path.Op(cut, SKPathOp.Difference);
        using var f = Draw.Fill(new SKColor(0xff, 0xe6, 0x8a));
        // Op returns null when the path operation fails; the crescent is then left out instead of
        // throwing.
        if (moon != null) c.DrawPath(moon, f);
        // The eye lies about 1.07r from the centre of the cutting circle, whose radius is 0.85r,
        // so it falls on the crescent and not in the cut.
        Draw.Circle(c, x - r * 0.5f, y - r * 0.05f, r * 0.08f, Pal.Ink);
    }

    /// <summary>
    /// Here r is the outer radius, not a height as s is in the other motifs.
    /// </summary>
    public static void Star(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top and steps 36 degrees, switching between outer and inner radius: r
            // = 50 gives corners at 50 and 24 in turn, which makes five points.
            float a = -MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? r : r * 0.48f;
            var p = new SKPoint(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        using var f = Draw.Fill(col);
        using var l = Draw.Line(Pal.Orange, r * 0.12f);
        c.DrawPath(path, f);
        c.DrawPath(path, l);
    }

    /// <summary>
    /// Three puffs above a flat base. The base is twice as high as its corner radius, so its ends
    /// are half circles that run on from the outer puffs.
    /// </summary>
    public static void Cloud(SKCanvas c, float x, float y, float s)
    {
        // Slightly transparent, so a little of the background shows, and the places where the
        // shapes overlap look denser.
        var col = SKColors.White.WithAlpha(235);
        Draw.Circle(c, x - s * 0.35f, y + s * 0.05f, s * 0.25f, col);
        Draw.Circle(c, x, y - s * 0.1f, s * 0.33f, col);
        Draw.Circle(c, x + s * 0.38f, y + s * 0.05f, s * 0.24f, col);
        Draw.Round(c, new SKRect(x - s * 0.6f, y, x + s * 0.62f, y + s * 0.28f), s * 0.14f, col);
    }

    static void Rain(SKCanvas c, float x, float y, float s)
    {
        for (int i = 0; i < 6; i++)
        {
            // Six drops spread evenly from -0.45s to 0.45s; the odd ones hang 0.15s lower, which
            // breaks up the row.
            float dx = -s * 0.45f + i * s * 0.18f, dy = s * 0.35f + (i % 2) * s * 0.15f;
            using var path = new SKPath();
            // Two curves run from the pointed top to the round bottom and back, so the outline
            // ends where it began.
            path.MoveTo(x + dx, y + dy);
            path.QuadTo(x + dx + s * 0.06f, y + dy + s * 0.12f, x + dx, y + dy + s * 0.14f);
            path.QuadTo(x + dx - s * 0.06f, y + dy + s * 0.12f, x + dx, y + dy);
            using var f = Draw.Fill(Pal.Water);
            c.DrawPath(path, f);
        }
        Cloud(c, x, y, s);
        var g = new SKColor(0xdd, 0xe6, 0xf0);
        // The grey belly lies inside the middle puff and must be drawn after the cloud to be seen.
        Draw.Circle(c, x, y - s * 0.1f, s * 0.2f, g);
    }

    static void Bird(SKCanvas c, float x, float y, float s)
    {
        using var l = Draw.Line(Pal.Ink, s * 0.06f);
        using var path = new SKPath();
        path.MoveTo(x - s * 0.3f, y);
        // A quadratic curve rises only half as high as its control point, so the wings peak 0.09s
        // above the body, not 0.18s.
        path.QuadTo(x - s * 0.15f, y - s * 0.18f, x, y);
        path.QuadTo(x + s * 0.15f, y - s * 0.18f, x + s * 0.3f, y);
        c.DrawPath(path, l);
    }

    static void Rainbow(SKCanvas c, float x, float y, float s)
    {
        SKColor[] cols = [Pal.Red, Pal.Orange, Pal.Sun, Pal.Grass, Pal.Water, Pal.Purple];
        for (int i = 0; i < cols.Length; i++)
        {
            using var l = Draw.Line(cols[i], s * 0.07f);
            // The radii shrink from 0.9s to 0.55s. At the feet this step equals the line width, so
            // the bands meet side by side.
            float r = s * (0.9f - i * 0.07f);
            // The arc is the upper half of a circle centred 0.4r below y. Because that centre
            // moves with r, the tops are only 0.042s apart and each inner band covers part of the
            // one outside it.
            c.DrawArc(new SKRect(x - r, y - r * 0.6f, x + r, y + r * 1.4f), 180, 180, false, l);
        }
    }

    static void Mountain(SKCanvas c, float x, float y, float s, int v)
    {
        var col = v % 2 == 0 ? new SKColor(0x7e, 0xc8, 0x8f) : new SKColor(0x9a, 0xb8, 0xe8);
        // Half the width of the base; the mountain is 1.8s wide in all.
        float w = s * 0.9f;
        using var path = new SKPath();
        path.MoveTo(x - w, y);
        path.QuadTo(x - w * 0.15f, y - s * 1.15f, x, y - s);
        path.QuadTo(x + w * 0.15f, y - s * 1.15f, x + w, y);
        path.Close();
        using var f = Draw.Fill(col);
        c.DrawPath(path, f);
        using var snow = new SKPath();
        snow.MoveTo(x - w * 0.24f, y - s * 0.72f);
        snow.QuadTo(x, y - s * 1.12f, x + w * 0.24f, y - s * 0.72f);
        // The lower edge of the snow is two curves that sag to about 0.685s on either side of a
        // middle point at 0.74s, which gives a wavy hem.
        snow.QuadTo(x + w * 0.08f, y - s * 0.64f, x, y - s * 0.74f);
        snow.QuadTo(x - w * 0.08f, y - s * 0.64f, x - w * 0.24f, y - s * 0.72f);
        using var sf = Draw.Fill(Pal.Snow);
        c.DrawPath(snow, sf);
    }

    static void Water(SKCanvas c, float x, float y, float s)
    {
        // Half the width: the pool is 2.6s wide and reaches 0.05s below y, so it sits slightly
        // into the ground.
        float w = s * 1.3f;
        Draw.Round(c, new SKRect(x - w, y - s * 0.35f, x + w, y + s * 0.05f), s * 0.17f, Pal.Water);
        using var l = Draw.Line(SKColors.White, s * 0.04f);
        for (int row = 0; row < 2; row++)
        {
            using var path = new SKPath();
            float yy = y - s * 0.24f + row * s * 0.12f;
            path.MoveTo(x - w * 0.8f, yy);
            // Six ripples of 0.27w each carry the line from -0.8w to 0.82w, inside the pool's
            // edges.
            for (int i = 0; i < 6; i++)
                path.QuadTo(x - w * 0.8f + (i + 0.5f) * w * 0.27f, yy - s * 0.06f, x - w * 0.8f + (i + 1) * w * 0.27f, yy);
            c.DrawPath(path, l);
        }
    }

    /// <summary>
    /// The trunk comes first because the crown covers its top: the trunk ends at 0.45s and the big
    /// leaf circle reaches down to 0.36s.
    /// </summary>
    public static void Tree(SKCanvas c, float x, float y, float s, int v)
    {
        Draw.Round(c, new SKRect(x - s * 0.07f, y - s * 0.45f, x + s * 0.07f, y), s * 0.04f, Pal.Brown);
        // Three greens by v % 3, combined with the red fruit that even values get below, make
        // looks that repeat after six values. For example, v = 4 gives the second green with
        // fruit.
        var leaf = v % 3 == 0 ? Pal.Leaf : v % 3 == 1 ? new SKColor(0x6c, 0xc6, 0x5a) : new SKColor(0x3f, 0xa3, 0x5b);
        Draw.Circle(c, x, y - s * 0.66f, s * 0.3f, leaf);
        Draw.Circle(c, x - s * 0.2f, y - s * 0.5f, s * 0.2f, leaf);
        Draw.Circle(c, x + s * 0.2f, y - s * 0.5f, s * 0.2f, leaf);
        if (v % 2 == 0)
        {
            Draw.Circle(c, x - s * 0.1f, y - s * 0.7f, s * 0.04f, Pal.Red);
            Draw.Circle(c, x + s * 0.14f, y - s * 0.58f, s * 0.04f, Pal.Red);
        }
    }

    public static void Flower(SKCanvas c, float x, float y, float s, int v)
    {
        Draw.Stroke(c, Pal.Leaf, s * 0.06f, new SKPoint(x, y), new SKPoint(x, y - s * 0.6f));
        // The remainder is used as an index, so v must not be negative; 5 gives the same purple as
        // 1.
        var petal = new[] { Pal.Pink, Pal.Purple, Pal.Orange, Pal.Red }[v % 4];
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.PI * 2 / 5;
            Draw.Circle(c, x + MathF.Cos(a) * s * 0.13f, y - s * 0.7f + MathF.Sin(a) * s * 0.13f, s * 0.1f, petal);
        }
        // Drawn after the petals to cover the place where they meet.
        Draw.Circle(c, x, y - s * 0.7f, s * 0.08f, Pal.Sun);
    }

    static void Fire(SKCanvas c, float x, float y, float s)
    {
        // Three logs cross at the middle: the left end lies at 0.01s, 0.05s and 0.09s above the
        // ground while the right end runs the other way.
        for (int i = -1; i <= 1; i++) Draw.Stroke(c, Pal.BrownDark, s * 0.08f, new SKPoint(x - s * 0.3f, y - s * (0.05f + 0.04f * i)), new SKPoint(x + s * 0.3f, y - s * (0.05f - 0.04f * i)));
        // The flames go from large to small, since each one would hide a smaller one drawn before
        // it. Their tips reach 0.88s, 0.68s and 0.46s.
        Flame(c, x, y - s * 0.08f, s * 0.8f, Pal.Red);
        Flame(c, x, y - s * 0.1f, s * 0.58f, Pal.Orange);
        Flame(c, x, y - s * 0.12f, s * 0.34f, Pal.Sun);
    }

    /// <summary>
    /// (x, y) is the foot and h the height of the flame. Two mirrored curves join tip and foot and
    /// bulge to about 0.375h on each side halfway along.
    /// </summary>
    static void Flame(SKCanvas c, float x, float y, float h, SKColor col)
    {
        using var path = new SKPath();
        path.MoveTo(x, y - h);
        path.CubicTo(x + h * 0.55f, y - h * 0.5f, x + h * 0.45f, y, x, y);
        path.CubicTo(x - h * 0.45f, y, x - h * 0.55f, y - h * 0.5f, x, y - h);
        using var f = Draw.Fill(col);
        c.DrawPath(path, f);
    }

    static void Stone(SKCanvas c, float x, float y, float s)
    {
        using var f = Draw.Fill(Pal.Stone);
        c.DrawOval(new SKRect(x - s * 0.5f, y - s * 0.5f, x + s * 0.5f, y), f);
        Draw.Circle(c, x - s * 0.15f, y - s * 0.32f, s * 0.06f, new SKColor(0xc8, 0xc4, 0xd6));
    }

    static void Field(SKCanvas c, float x, float y, float s)
    {
        // The plot is 1.6s wide but only half of s high; the two lines below cut it into four
        // equal parts.
        var r = new SKRect(x - s * 0.8f, y - s * 0.5f, x + s * 0.8f, y);
        Draw.Round(c, r, s * 0.08f, new SKColor(0xc6, 0xe3, 0x77), Pal.BrownDark, s * 0.04f);
        using var l = Draw.Line(Pal.BrownDark, s * 0.04f);
        c.DrawLine(r.MidX, r.Top, r.MidX, r.Bottom, l);
        c.DrawLine(r.Left, r.MidY, r.Right, r.MidY, l);
    }

    public static void House(SKCanvas c, float x, float y, float s, int v)
    {
        float w = s * 0.45f;
        // The parity of v picks the wall here and the roof below, so the two colours always change
        // as a pair.
        var wall = v % 2 == 0 ? Pal.Wall : new SKColor(0xff, 0xdd, 0xe6);
        Draw.Round(c, new SKRect(x - w, y - s * 0.55f, x + w, y), s * 0.04f, wall);
        // The eaves lie at 0.52s, just under the wall's top edge at 0.55s, so no gap opens between
        // wall and roof.
        Draw.Poly(c, v % 2 == 0 ? Pal.Red : Pal.Purple, new SKPoint(x - w * 1.2f, y - s * 0.52f), new SKPoint(x, y - s), new SKPoint(x + w * 1.2f, y - s * 0.52f));
        Door(c, x - w * 0.35f, y, s * 0.35f);
        Draw.Round(c, new SKRect(x + w * 0.15f, y - s * 0.42f, x + w * 0.7f, y - s * 0.2f), s * 0.03f, Pal.Water, SKColors.White, s * 0.02f);
    }

    /// <summary>
    /// Here s is the height of the door itself. House and School pass a fraction of their own size
    /// and their own ground line, so the door stands level with the walls.
    /// </summary>
    static void Door(SKCanvas c, float x, float y, float s)
    {
        Draw.Round(c, new SKRect(x - s * 0.28f, y - s, x + s * 0.28f, y), s * 0.12f, Pal.Brown, Pal.BrownDark, s * 0.04f);
        Draw.Circle(c, x + s * 0.14f, y - s * 0.48f, s * 0.05f, Pal.Sun);
    }

    static void Book(SKCanvas c, float x, float y, float s, int v)
    {
        // The cover takes a shirt colour, repeating when v passes the end of that palette; a
        // negative v would give an invalid index.
        var col = Pal.Shirts[v % Pal.Shirts.Length];
        Draw.Round(c, new SKRect(x - s * 0.5f, y - s * 0.55f, x - s * 0.02f, y - s * 0.05f), s * 0.05f, col);
        Draw.Round(c, new SKRect(x + s * 0.02f, y - s * 0.55f, x + s * 0.5f, y - s * 0.05f), s * 0.05f, col);
        // The white pages are inset within the covers, so a coloured border stays visible around
        // them.
        Draw.Round(c, new SKRect(x - s * 0.44f, y - s * 0.5f, x - s * 0.04f, y - s * 0.1f), s * 0.03f, SKColors.White);
        Draw.Round(c, new SKRect(x + s * 0.04f, y - s * 0.5f, x + s * 0.44f, y - s * 0.1f), s * 0.03f, SKColors.White);
        using var l = Draw.Line(Pal.Stone, s * 0.025f);
        for (int i = 0; i < 3; i++)
        {
            float yy = y - s * (0.4f - i * 0.1f);
            c.DrawLine(x - s * 0.38f, yy, x - s * 0.1f, yy, l);
            c.DrawLine(x + s * 0.1f, yy, x + s * 0.38f, yy, l);
        }
    }

    static void Bowl(SKCanvas c, float x, float y, float s)
    {
        // The mound and its grains come before the bowl, whose body then hides the lower half of
        // the circle.
        Draw.Circle(c, x, y - s * 0.42f, s * 0.32f, SKColors.White);
        for (int i = 0; i < 7; i++) Draw.Circle(c, x - s * 0.24f + i * s * 0.08f, y - s * 0.5f - (i % 2) * s * 0.05f, s * 0.05f, new SKColor(0xf5, 0xf0, 0xe0));
        using var path = new SKPath();
        path.MoveTo(x - s * 0.45f, y - s * 0.42f);
        path.LineTo(x + s * 0.45f, y - s * 0.42f);
        path.QuadTo(x + s * 0.4f, y, x, y);
        path.QuadTo(x - s * 0.4f, y, x - s * 0.45f, y - s * 0.42f);
        using var f = Draw.Fill(Pal.Water);
        c.DrawPath(path, f);
        using var l = Draw.Line(Pal.BrownDark, s * 0.04f);
        // The chopsticks are drawn last and end at 0.45s, just above the rim at 0.42s, so they
        // seem to stand in the rice.
        c.DrawLine(x + s * 0.1f, y - s * 0.9f, x + s * 0.3f, y - s * 0.45f, l);
        c.DrawLine(x + s * 0.2f, y - s * 0.9f, x + s * 0.36f, y - s * 0.45f, l);
    }

    public static void Heart(SKCanvas c, float x, float y, float s)
    {
        float r = s * 0.25f;
        using var path = new SKPath();
        path.MoveTo(x, y - s * 0.1f);
        // Each side is one curve between the lower tip at 0.1s and the notch at 0.72s. The far
        // control point, 0.8s out, gives the bulge, and the second curve mirrors the first.
        path.CubicTo(x - r * 3.2f, y - s * 0.6f, x - r * 0.8f, y - s * 1.15f, x, y - s * 0.72f);
        path.CubicTo(x + r * 0.8f, y - s * 1.15f, x + r * 3.2f, y - s * 0.6f, x, y - s * 0.1f);
        using var f = Draw.Fill(Pal.Red);
        c.DrawPath(path, f);
        Draw.Circle(c, x - r * 0.9f, y - s * 0.72f, r * 0.22f, SKColors.White.WithAlpha(170));
    }

    /// <summary>A rounded person: s is an adult's height, scale makes children smaller.</summary>
    public static void Person(SKCanvas c, float x, float y, float s, int v, float scale, bool girl, bool grey = false, bool arms = false, float legSwing = 0, float armSwing = 0)
    {
        // For s = 100 and a scale of 0.78 the figure is 78 high with a head radius of about 14.8.
        // The parts below use h, so children keep the proportions of adults.
        float h = s * scale, head = h * 0.19f;
        // v sets the shirt by remainder and the hair by parity, unless grey overrides the hair. It
        // must not be negative, because it becomes an index.
        var shirt = Pal.Shirts[v % Pal.Shirts.Length];
        var hair = grey ? new SKColor(0xd8, 0xd8, 0xe0) : (v % 2 == 0 ? new SKColor(0x4a, 0x32, 0x2a) : new SKColor(0x2b, 0x24, 0x30));
        float hipY = y - h * 0.36f, neckY = y - h * 0.64f;
        using var leg = Draw.Line(new SKColor(0x4a, 0x5a, 0x8a), h * 0.085f);
        // A positive legSwing moves both feet outward, and 1 adds 0.18h on each side; a negative
        // one brings them together.
        c.DrawLine(x - h * 0.06f, hipY, x - h * 0.08f - legSwing * h * 0.18f, y - h * 0.03f, leg);
        c.DrawLine(x + h * 0.06f, hipY, x + h * 0.08f + legSwing * h * 0.18f, y - h * 0.03f, leg);
        // The shoes repeat the swing term of the legs. Both must change together, or the shoes
        // come off the feet.
        Draw.Circle(c, x - h * 0.09f - legSwing * h * 0.18f, y - h * 0.02f, h * 0.05f, Pal.Ink);
        Draw.Circle(c, x + h * 0.09f + legSwing * h * 0.18f, y - h * 0.02f, h * 0.05f, Pal.Ink);
        using var arm = Draw.Line(Pal.Skin, h * 0.07f);
        // Raised arms ignore armSwing. In the other branch a positive armSwing pulls both hands in
        // towards the body.
        if (arms)
        {
            c.DrawLine(x - h * 0.14f, neckY + h * 0.05f, x - h * 0.3f, neckY - h * 0.1f, arm);
            c.DrawLine(x + h * 0.14f, neckY + h * 0.05f, x + h * 0.3f, neckY - h * 0.1f, arm);
        }
        else
        {
            c.DrawLine(x - h * 0.14f, neckY + h * 0.05f, x - h * 0.24f + armSwing * h * 0.15f, hipY + h * 0.02f, arm);
            c.DrawLine(x + h * 0.14f, neckY + h * 0.05f, x + h * 0.24f - armSwing * h * 0.15f, hipY + h * 0.02f, arm);
        }
        // The dress or shirt is drawn over the tops of the limbs to hide where they start. The
        // dress widens downward from 0.12h to 0.2h on each side.
        if (girl)
            Draw.Poly(c, shirt, new SKPoint(x - h * 0.12f, neckY), new SKPoint(x + h * 0.12f, neckY), new SKPoint(x + h * 0.2f, hipY + h * 0.06f), new SKPoint(x - h * 0.2f, hipY + h * 0.06f));
        else
            Draw.Round(c, new SKRect(x - h * 0.15f, neckY, x + h * 0.15f, hipY + h * 0.03f), h * 0.07f, shirt);
        // The head is lowered by a tenth of its radius so that it overlaps the collar. Its top
        // then ends about h above the feet.
        float hy = neckY - head * 0.9f;
        // The hair bunches come before the head, which covers their inner sides.
        if (girl) { Draw.Circle(c, x - head * 0.95f, hy + head * 0.1f, head * 0.35f, hair); Draw.Circle(c, x + head * 0.95f, hy + head * 0.1f, head * 0.35f, hair); }
        Draw.Circle(c, x, hy, head, Pal.Skin);
        // The upper half of an oval slightly wider than the head, closed by a straight edge above
        // the eyes. The face has to follow it.
        using (var hp = Draw.Fill(hair)) c.DrawArc(new SKRect(x - head * 1.02f, hy - head * 1.05f, x + head * 1.02f, hy + head * 0.6f), 180, 180, true, hp);
        Face(c, x, hy + head * 0.25f, head * 0.75f);
    }

    static void Hand(SKCanvas c, float x, float y, float s)
    {
        var skin = Pal.Skin;
        Draw.Round(c, new SKRect(x - s * 0.22f, y - s * 0.5f, x + s * 0.22f, y - s * 0.05f), s * 0.15f, skin, Pal.Orange, s * 0.02f);
        for (int i = 0; i < 4; i++)
        {
            // Four fingers, 0.11s apart, centred on x.
            float fx = x - s * 0.165f + i * s * 0.11f;
            // The two middle fingers reach 0.82s and the outer ones 0.76s. They begin at 0.4s,
            // below the palm's top edge at 0.5s, so they join it without a gap.
            Draw.Round(c, new SKRect(fx - s * 0.045f, y - s * (0.85f - Math.Abs(i - 1.5f) * 0.06f), fx + s * 0.045f, y - s * 0.4f), s * 0.045f, skin, Pal.Orange, s * 0.02f);
        }
        using var th = Draw.Line(skin, s * 0.1f);
        c.DrawLine(x - s * 0.2f, y - s * 0.22f, x - s * 0.38f, y - s * 0.42f, th);
    }

    static void Foot(SKCanvas c, float x, float y, float s)
    {
        using var f = Draw.Fill(Pal.Skin);
        c.DrawOval(new SKRect(x - s * 0.2f, y - s * 0.75f, x + s * 0.2f, y), f);
        // The toes follow a curve: the second is highest and each one after it lies 0.02s lower,
        // as does the first.
        for (int i = 0; i < 5; i++) Draw.Circle(c, x - s * 0.16f + i * s * 0.08f, y - s * 0.8f + Math.Abs(i - 1) * s * 0.02f, s * 0.045f, Pal.Skin);
    }

    static void Eye(SKCanvas c, float x, float y, float s)
    {
        using var f = Draw.Fill(SKColors.White);
        // One rectangle serves for both the white and the outline, so the two stay aligned.
        var r = new SKRect(x - s * 0.45f, y - s * 0.6f, x + s * 0.45f, y - s * 0.2f);
        c.DrawOval(r, f);
        using var l = Draw.Line(Pal.Ink, s * 0.03f);
        c.DrawOval(r, l);
        // Iris, pupil and highlight go on in this order, each smaller than the one before. The
        // iris radius of 0.15s fits the eye's half height of 0.2s.
        Draw.Circle(c, x, y - s * 0.4f, s * 0.15f, new SKColor(0x6d, 0x4c, 0x41));
        Draw.Circle(c, x, y - s * 0.4f, s * 0.07f, Pal.Ink);
        Draw.Circle(c, x + s * 0.05f, y - s * 0.45f, s * 0.03f, SKColors.White);
    }

    static void Ear(SKCanvas c, float x, float y, float s)
    {
        using var f = Draw.Fill(Pal.Skin);
        c.DrawOval(new SKRect(x - s * 0.25f, y - s * 0.85f, x + s * 0.25f, y - s * 0.05f), f);
        using var l = Draw.Line(Pal.Orange, s * 0.04f);
        // From 200 degrees the sweep of 230 runs over the top and down the right side, which
        // leaves the inner fold open at the lower left.
        c.DrawArc(new SKRect(x - s * 0.13f, y - s * 0.7f, x + s * 0.13f, y - s * 0.25f), 200, 230, false, l);
    }

    /// <summary>A big round face with an open, laughing mouth.</summary>
    static void Mouth(SKCanvas c, float x, float y, float s)
    {
        // Raising the centre by the radius makes the face rest on the ground line.
        float r = s * 0.45f, cy = y - r;
        Draw.Circle(c, x, cy, r, Pal.Skin, Pal.Orange, s * 0.02f);
        Draw.Circle(c, x - r * 0.38f, cy - r * 0.25f, r * 0.08f, Pal.Ink);
        Draw.Circle(c, x + r * 0.38f, cy - r * 0.25f, r * 0.08f, Pal.Ink);
        Draw.Circle(c, x - r * 0.62f, cy + r * 0.05f, r * 0.11f, Pal.Pink.WithAlpha(150));
        Draw.Circle(c, x + r * 0.62f, cy + r * 0.05f, r * 0.11f, Pal.Pink.WithAlpha(150));
        using var path = new SKPath();
        // Both curves share the corners of the mouth. The upper one sags to 0.14r in the middle
        // and the lower one to about 0.465r, and the space between them is the opening.
        path.MoveTo(x - r * 0.42f, cy + r * 0.08f);
        path.QuadTo(x, cy + r * 0.2f, x + r * 0.42f, cy + r * 0.08f);
        path.QuadTo(x, cy + r * 0.85f, x - r * 0.42f, cy + r * 0.08f);
        using var f = Draw.Fill(new SKColor(0xc6, 0x3b, 0x4f));
        c.DrawPath(path, f);
        using var tongue = Draw.Fill(Pal.Pink);
        c.DrawOval(new SKRect(x - r * 0.2f, cy + r * 0.35f, x + r * 0.2f, cy + r * 0.55f), tongue);
        // The teeth follow the mouth's fill, which would otherwise hide them.
        Draw.Round(c, new SKRect(x - r * 0.3f, cy + r * 0.1f, x + r * 0.3f, cy + r * 0.2f), r * 0.04f, SKColors.White);
    }

    static void Volcano(SKCanvas c, float x, float y, float s)
    {
        float w = s * 0.9f;
        Draw.Poly(c, new SKColor(0xb0, 0x8a, 0x6a), new SKPoint(x - w, y), new SKPoint(x - w * 0.22f, y - s * 0.8f), new SKPoint(x + w * 0.22f, y - s * 0.8f), new SKPoint(x + w, y));
        // The lava begins at the crater's rim, and its two lower corners differ in height so that
        // the flow looks uneven.
        Draw.Poly(c, Pal.Orange, new SKPoint(x - w * 0.22f, y - s * 0.8f), new SKPoint(x + w * 0.22f, y - s * 0.8f), new SKPoint(x + w * 0.05f, y - s * 0.55f), new SKPoint(x - w * 0.08f, y - s * 0.62f));
        Flame(c, x, y - s * 0.78f, s * 0.5f, Pal.Red);
        Flame(c, x, y - s * 0.8f, s * 0.32f, Pal.Orange);
        Flame(c, x, y - s * 0.82f, s * 0.18f, Pal.Sun);
        // The smoke rises to about 1.4s, so this motif needs more room above it than its nominal
        // height.
        Cloud(c, x - s * 0.15f, y - s * 1.25f, s * 0.35f);
    }

    static void Tooth(SKCanvas c, float x, float y, float s)
    {
        using var path = new SKPath();
        path.MoveTo(x - s * 0.3f, y - s * 0.7f);
        path.QuadTo(x, y - s * 0.85f, x + s * 0.3f, y - s * 0.7f);
        path.QuadTo(x + s * 0.35f, y - s * 0.3f, x + s * 0.18f, y);
        // The curves meet at 0.3s between two tips that touch the ground at 0.18s on either side,
        // which forms the two roots.
        path.QuadTo(x + s * 0.08f, y - s * 0.3f, x, y - s * 0.3f);
        path.QuadTo(x - s * 0.08f, y - s * 0.3f, x - s * 0.18f, y);
        path.QuadTo(x - s * 0.35f, y - s * 0.3f, x - s * 0.3f, y - s * 0.7f);
        using var f = Draw.Fill(SKColors.White);
        using var l = Draw.Line(Pal.Water, s * 0.04f);
        c.DrawPath(path, f);
        c.DrawPath(path, l);
        Face(c, x, y - s * 0.5f, s * 0.2f);
    }

    static void Dots(SKCanvas c, float x, float y, float s, int v)
    {
        // Here v is the number of dots, limited to 1 to 10: 0 still draws one dot and 14 draws
        // ten.
        int n = Math.Clamp(v, 1, 10);
        for (int i = 0; i < n; i++)
        {
            int row = i / 5, col = i % 5;
            // Dots fill rows of five from the bottom up, and a shorter last row is centred by its
            // own count. With n = 7 the upper row holds two dots, at -0.13s and 0.13s.
            int inRow = Math.Min(5, n - row * 5);
            float dx = (col - (inRow - 1) / 2f) * s * 0.26f;
            Draw.Circle(c, x + dx, y - s * (0.3f + row * 0.3f), s * 0.11f, Pal.Shirts[i % Pal.Shirts.Length], SKColors.White, s * 0.02f);
        }
    }

    static void Ball(SKCanvas c, float x, float y, float s, int v)
    {
        float r = s * 0.3f;
        Draw.Circle(c, x, y - r, r, Pal.Shirts[v % Pal.Shirts.Length]);
        using var l = Draw.Line(SKColors.White, s * 0.05f);
        // The arc uses the ball's own bounds, so the white line follows its upper edge.
        c.DrawArc(new SKRect(x - r, y - r * 2, x + r, y), 200, 140, false, l);
    }

    static void Fish(SKCanvas c, float x, float y, float s, int v)
    {
        var col = v % 2 == 0 ? Pal.Orange : Pal.Pink;
        using var f = Draw.Fill(col);
        c.DrawOval(new SKRect(x - s * 0.35f, y - s * 0.45f, x + s * 0.25f, y - s * 0.1f), f);
        // The tail begins at 0.2s, inside the body's right end at 0.25s, so the two join without a
        // gap. The fish looks to the left.
        Draw.Poly(c, col, new SKPoint(x + s * 0.2f, y - s * 0.28f), new SKPoint(x + s * 0.45f, y - s * 0.45f), new SKPoint(x + s * 0.45f, y - s * 0.1f));
        Draw.Circle(c, x - s * 0.2f, y - s * 0.3f, s * 0.04f, Pal.Ink);
    }

    static void Cat(SKCanvas c, float x, float y, float s)
    {
        var col = new SKColor(0xff, 0xb3, 0x6b);
        using var f = Draw.Fill(col);
        c.DrawOval(new SKRect(x - s * 0.3f, y - s * 0.4f, x + s * 0.3f, y), f);
        // The ears are drawn before the head, which overlaps their bases so that only the points
        // stand out.
        Draw.Poly(c, col, new SKPoint(x - s * 0.25f, y - s * 0.55f), new SKPoint(x - s * 0.2f, y - s * 0.8f), new SKPoint(x - s * 0.05f, y - s * 0.6f));
        Draw.Poly(c, col, new SKPoint(x + s * 0.25f, y - s * 0.55f), new SKPoint(x + s * 0.2f, y - s * 0.8f), new SKPoint(x + s * 0.05f, y - s * 0.6f));
        Draw.Circle(c, x, y - s * 0.52f, s * 0.23f, col);
        Face(c, x, y - s * 0.5f, s * 0.2f);
    }

    static void Dog(SKCanvas c, float x, float y, float s)
    {
        var col = new SKColor(0xd7, 0xa8, 0x6e);
        using var f = Draw.Fill(col);
        c.DrawOval(new SKRect(x - s * 0.35f, y - s * 0.4f, x + s * 0.35f, y), f);
        Draw.Circle(c, x, y - s * 0.55f, s * 0.24f, col);
        using var ear = Draw.Fill(Pal.BrownDark);
        // Unlike the cat's, these ears follow the head, because they hang down over its sides.
        c.DrawOval(new SKRect(x - s * 0.32f, y - s * 0.72f, x - s * 0.16f, y - s * 0.4f), ear);
        c.DrawOval(new SKRect(x + s * 0.16f, y - s * 0.72f, x + s * 0.32f, y - s * 0.4f), ear);
        Face(c, x, y - s * 0.52f, s * 0.2f);
    }

    static void Cake(SKCanvas c, float x, float y, float s)
    {
        Draw.Round(c, new SKRect(x - s * 0.4f, y - s * 0.45f, x + s * 0.4f, y), s * 0.06f, Pal.Pink);
        // The icing overlaps the top of the cake, so it must come second.
        Draw.Round(c, new SKRect(x - s * 0.4f, y - s * 0.5f, x + s * 0.4f, y - s * 0.35f), s * 0.06f, SKColors.White);
        for (int i = -1; i <= 1; i++)
        {
            Draw.Round(c, new SKRect(x + i * s * 0.2f - s * 0.03f, y - s * 0.7f, x + i * s * 0.2f + s * 0.03f, y - s * 0.5f), s * 0.02f, Pal.Water);
            // Each flame has its foot on the candle's upper end at 0.7s; its tip reaches 0.82s.
            Flame(c, x + i * s * 0.2f, y - s * 0.7f, s * 0.12f, Pal.Orange);
        }
    }

    static void Ladder(SKCanvas c, float x, float y, float s)
    {
        using var l = Draw.Line(Pal.Brown, s * 0.05f);
        c.DrawLine(x - s * 0.18f, y, x - s * 0.18f, y - s, l);
        c.DrawLine(x + s * 0.18f, y, x + s * 0.18f, y - s, l);
        // Five rungs from 0.17s to 0.85s leave the ends of the rails free.
        for (int i = 1; i < 6; i++) c.DrawLine(x - s * 0.18f, y - i * s * 0.17f, x + s * 0.18f, y - i * s * 0.17f, l);
    }

    static void Boat(SKCanvas c, float x, float y, float s)
    {
        Draw.Poly(c, Pal.Red, new SKPoint(x - s * 0.5f, y - s * 0.25f), new SKPoint(x + s * 0.5f, y - s * 0.25f), new SKPoint(x + s * 0.35f, y), new SKPoint(x - s * 0.35f, y));
        Draw.Stroke(c, Pal.BrownDark, s * 0.04f, new SKPoint(x, y - s * 0.25f), new SKPoint(x, y - s * 0.95f));
        // The sail stands 0.03s to the right of the mast, so the mast stays visible beside it.
        Draw.Poly(c, SKColors.White, new SKPoint(x + s * 0.03f, y - s * 0.9f), new SKPoint(x + s * 0.4f, y - s * 0.35f), new SKPoint(x + s * 0.03f, y - s * 0.35f));
    }

    static void School(SKCanvas c, float x, float y, float s)
    {
        Draw.Round(c, new SKRect(x - s * 0.6f, y - s * 0.6f, x + s * 0.6f, y), s * 0.04f, new SKColor(0xff, 0xe0, 0x8a));
        Draw.Poly(c, Pal.Water, new SKPoint(x - s * 0.7f, y - s * 0.58f), new SKPoint(x, y - s * 0.95f), new SKPoint(x + s * 0.7f, y - s * 0.58f));
        // The clock lies on the gable and has to be drawn after the roof.
        Draw.Circle(c, x, y - s * 0.72f, s * 0.08f, SKColors.White, Pal.Ink, s * 0.015f);
        Door(c, x, y, s * 0.3f);
        // The step of 2 visits only -1 and 1, one window on each side, and leaves the middle to
        // the door.
        for (int i = -1; i <= 1; i += 2)
            Draw.Round(c, new SKRect(x + i * s * 0.38f - s * 0.12f, y - s * 0.45f, x + i * s * 0.38f + s * 0.12f, y - s * 0.25f), s * 0.03f, Pal.Water, SKColors.White, s * 0.02f);
        Draw.Stroke(c, Pal.Ink, s * 0.02f, new SKPoint(x + s * 0.55f, y - s * 0.6f), new SKPoint(x + s * 0.55f, y - s * 1.1f));
        // The flag reaches 0.8s to the right and 1.1s up, beyond the walls and above the nominal
        // height.
        Draw.Poly(c, Pal.Red, new SKPoint(x + s * 0.56f, y - s * 1.1f), new SKPoint(x + s * 0.8f, y - s * 1.02f), new SKPoint(x + s * 0.56f, y - s * 0.94f));
    }

    static void Bed(SKCanvas c, float x, float y, float s)
    {
        Draw.Round(c, new SKRect(x - s * 0.6f, y - s * 0.35f, x + s * 0.6f, y - s * 0.1f), s * 0.06f, Pal.Purple);
        // The boards are drawn over the ends of the mattress and reach the ground as legs, while
        // the mattress stays 0.1s above it. The head end on the left is the higher one.
        Draw.Round(c, new SKRect(x - s * 0.6f, y - s * 0.6f, x - s * 0.5f, y), s * 0.04f, Pal.Brown);
        Draw.Round(c, new SKRect(x + s * 0.5f, y - s * 0.45f, x + s * 0.6f, y), s * 0.04f, Pal.Brown);
        Draw.Round(c, new SKRect(x - s * 0.48f, y - s * 0.48f, x - s * 0.22f, y - s * 0.33f), s * 0.06f, SKColors.White);
    }

    static void Kite(SKCanvas c, float x, float y, float s)
    {
        Draw.Poly(c, Pal.Red, new SKPoint(x, y - s * 0.5f), new SKPoint(x + s * 0.3f, y - s * 0.1f), new SKPoint(x, y + s * 0.4f), new SKPoint(x - s * 0.3f, y - s * 0.1f));
        // Covers the upper right quarter of the red diamond, using three of its edge lines'
        // points, so changes to the diamond's corners must be repeated here.
        Draw.Poly(c, Pal.Sun, new SKPoint(x, y - s * 0.5f), new SKPoint(x + s * 0.3f, y - s * 0.1f), new SKPoint(x, y - s * 0.1f));
        // The tail hangs down to y + s, so the kite spans 1.5s in height and reaches further below
        // its point than above it.
        Draw.Stroke(c, Pal.Ink, s * 0.015f, new SKPoint(x, y + s * 0.4f), new SKPoint(x + s * 0.1f, y + s * 0.7f), new SKPoint(x - s * 0.05f, y + s));
    }
}
