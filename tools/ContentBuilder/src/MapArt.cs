/*
 * Paints a book's map from a MapPlan, and a small picture of one stretch of it. DrawMap works from
 * back to front: ground, water, road, plates, then the objects. For each object Render calls
 * Build, which returns a Figure of outlines and a paint action in local coordinates, and adds rim
 * and drop on a separate bitmap. Area measures the same Figure with room for that rim and drop, so
 * the constants Rim, DropY and DropBlur tie the two together: a change to how Render draws them
 * must be matched in Area.
 */
using SkiaSharp;

namespace Kelvaro.ContentBuilder;

/// <summary>
/// The mission map drawn in the built-in kit's style: every object on a layer of its own with a
/// dark ink rim, a soft drop and a light gloss; the road and the water rimmed the same way.
/// </summary>
public static class MapArt
{
    /// <summary>Width of the ink rim, offset and softness (sigma) of the drop below each object.</summary>
    public const float Rim = 8, DropY = 12, DropBlur = 4;

    /// <summary>
    /// Drop and Gloss are translucent, so the ground shows through a shadow and a shape's own
    /// colour through its gloss.
    /// </summary>
    static readonly SKColor Ink = Pal.Ink, Drop = Pal.Ink.WithAlpha(60), Gloss = SKColors.White.WithAlpha(80);

    /// <summary>
    /// A theme without a case of its own gets the last green, so an unknown name doesn't fail.
    /// </summary>
    public static SKColor Ground(string theme) => theme switch
    {
        "home" => new SKColor(0xb5, 0xe0, 0x7e),
        "body" => new SKColor(0x9d, 0xdc, 0x7c),
        "nature" => new SKColor(0x94, 0xd6, 0x72),
        _ => new SKColor(0xa5, 0xe0, 0x7a),
    };

    /// <summary>
    /// Moves each channel by the share k of its distance to 255, cutting off the fraction: 148 with
    /// k = 0.12 gives 148 + 107 * 0.12 = 160. k has to lie between 0 and 1 to stay within a byte,
    /// and the result is opaque whatever alpha came in.
    /// </summary>
    static SKColor Lighter(SKColor c, float k) => new((byte)(c.Red + (255 - c.Red) * k), (byte)(c.Green + (255 - c.Green) * k), (byte)(c.Blue + (255 - c.Blue) * k));
    static SKColor Darker(SKColor c, float k) => new((byte)(c.Red * (1 - k)), (byte)(c.Green * (1 - k)), (byte)(c.Blue * (1 - k)));

    /// <summary>An object's outline paths (local: base centre at the origin, y down) and how to paint inside them.</summary>
    sealed class Figure : IDisposable
    {
        /// <summary>
        /// Area measures these paths and Dispose frees them. Paint draws the same path objects, so
        /// a Figure has to be painted before it is disposed of. Whatever Paint draws should stay
        /// inside these outlines, or Area won't allow room for it.
        /// </summary>
        public List<SKPath> Body { get; } = [];
        public Action<SKCanvas> Paint { get; set; } = _ => { };
        /// <summary>
        /// Returns the path it was given so that a case can register an outline and keep it for
        /// painting in one expression.
        /// </summary>
        public SKPath Add(SKPath p) { Body.Add(p); return p; }
        public void Dispose() { foreach (var p in Body) p.Dispose(); }
    }

    static SKPath Circle(float x, float y, float r) { var p = new SKPath(); p.AddCircle(x, y, r); return p; }
    static SKPath Oval(float l, float t, float r, float b) { var p = new SKPath(); p.AddOval(new SKRect(l, t, r, b)); return p; }
    static SKPath RoundRect(float l, float t, float r, float b, float rad) { var p = new SKPath(); p.AddRoundRect(new SKRect(l, t, r, b), rad, rad); return p; }
    static SKPath Poly(params SKPoint[] pts) { var p = new SKPath(); p.AddPoly(pts, true); return p; }

    static void Fill(SKCanvas c, SKPath p, SKColor col) { using var f = Draw.Fill(col); c.DrawPath(p, f); }

    /// <summary>The kit's light gloss: a pale band over the upper part of a shape.</summary>
    static void Shine(SKCanvas c, SKPath p, float share = 0.45f)
    {
        var b = p.Bounds;
        c.Save();
        c.ClipPath(p, antialias: true);
        using var g = Draw.Fill(Gloss);
        float inset = b.Width * 0.14f;
        var r = new SKRect(b.Left + inset, b.Top + b.Height * 0.06f, b.Right - inset, b.Top + b.Height * share);
        c.DrawRoundRect(r, r.Height / 2, r.Height / 2, g);
        c.Restore();
    }

    /// <summary>
    /// Lets a shade or pattern be drawn larger than the shape and trimmed to its edge. Save and
    /// Restore bracket the clip, which would otherwise limit all later drawing on this canvas.
    /// </summary>
    static void Inside(SKCanvas c, SKPath clip, Action draw)
    {
        c.Save();
        c.ClipPath(clip, antialias: true);
        draw();
        c.Restore();
    }

    /// <summary>
    /// Makes the figure for one kind, with the base centre at (0, 0) and negative y upwards. s
    /// scales the drawing and v picks colours and details by remainder; v must not be negative,
    /// since several cases use that remainder as an array index. Nothing is drawn yet: Paint runs
    /// later and keeps hold of the paths and colours made here. A kind without a case gives a
    /// figure with no outlines that paints nothing.
    /// </summary>
    static Figure Build(MapKind kind, float s, int v)
    {
        var f = new Figure();
        switch (kind)
        {
            case MapKind.Mountain:
            {
                // w is half the foot's width, so a mountain of size 100 is 156 wide and 100 high.
                float w = s * 0.78f;
                var body = new SKPath();
                body.MoveTo(-w, 0);
                body.CubicTo(-w * 0.5f, -s * 0.5f, -w * 0.2f, -s, 0, -s);
                body.CubicTo(w * 0.2f, -s, w * 0.5f, -s * 0.5f, w, 0);
                body.Close();
                f.Add(body);
                var col = v % 2 == 0 ? new SKColor(0x8c, 0xc8, 0x98) : new SKColor(0xa8, 0xb6, 0xe8);
                f.Paint = c =>
                {
                    Fill(c, body, col);
                    Inside(c, body, () =>
                    {
                        // The triangle darkens the right-hand slope. It reaches past the outline
                        // at the peak and the foot, where the clip trims it.
                        using var shade = Poly(new SKPoint(0, -s * 1.05f), new SKPoint(w * 1.1f, 0), new SKPoint(w * 0.12f, 0));
                        Fill(c, shade, Darker(col, 0.12f));
                        // The snow's tip lies above the peak at 1.1 s, so the clipped cap follows
                        // the rounded summit. The three curves at the bottom give it a scalloped
                        // edge.
                        using var snow = new SKPath();
                        snow.MoveTo(-w * 0.5f, -s * 0.62f);
                        snow.LineTo(0, -s * 1.1f);
                        snow.LineTo(w * 0.5f, -s * 0.62f);
                        snow.QuadTo(w * 0.25f, -s * 0.7f, w * 0.12f, -s * 0.6f);
                        snow.QuadTo(0, -s * 0.7f, -w * 0.12f, -s * 0.6f);
                        snow.QuadTo(-w * 0.25f, -s * 0.7f, -w * 0.5f, -s * 0.62f);
                        Fill(c, snow, SKColors.White);
                    });
                    Shine(c, body, 0.5f);
                };
                break;
            }
            case MapKind.Hill:
            {
                float w = s * 1.25f;
                var body = new SKPath();
                body.MoveTo(-w, 0);
                // Both control points lie 1.3 s up, but a cubic reaches just three quarters of
                // that height: the top is at 0.975 s, so the hill is about as high as its size
                // says.
                body.CubicTo(-w * 0.9f, -s * 1.3f, w * 0.9f, -s * 1.3f, w, 0);
                body.Close();
                f.Add(body);
                var col = new SKColor(0x8e, 0xd0, 0x6a);
                f.Paint = c =>
                {
                    Fill(c, body, col);
                    Inside(c, body, () =>
                    {
                        using var shade = Oval(-w * 0.2f, -s * 0.55f, w * 1.2f, s * 0.6f);
                        Fill(c, shade, Darker(col, 0.1f));
                    });
                    for (int i = 0; i < 3; i++)
                    {
                        // The middle tuft sits higher than the outer two, following the curve of
                        // the hill.
                        float x = (i - 1) * w * 0.4f, y = -s * (i == 1 ? 0.55f : 0.3f);
                        using var tuft = Oval(x - s * 0.1f, y - s * 0.05f, x + s * 0.1f, y + s * 0.05f);
                        Fill(c, tuft, Darker(col, 0.2f));
                    }
                    Shine(c, body, 0.4f);
                };
                break;
            }
            case MapKind.House:
            {
                float w = s * 0.4f;
                // The wall reaches up to 0.56 s and the roof starts at 0.5 s, so they overlap and
                // no ground shows between them.
                var wall = f.Add(RoundRect(-w, -s * 0.56f, w, 0, s * 0.04f));
                var roof = f.Add(Poly(new SKPoint(-w * 1.28f, -s * 0.5f), new SKPoint(0, -s), new SKPoint(w * 1.28f, -s * 0.5f)));
                var chimney = f.Add(RoundRect(w * 0.42f, -s * 0.92f, w * 0.72f, -s * 0.66f, s * 0.02f));
                var wallCol = v % 2 == 0 ? Pal.Wall : new SKColor(0xff, 0xdd, 0xe6);
                // Wall colours repeat every two variants and roofs every three, which makes six
                // different houses before the pairs recur.
                var roofCol = new[] { Pal.Red, Pal.Purple, Pal.Orange }[v % 3];
                f.Paint = c =>
                {
                    // The chimney goes first: its foot at 0.66 s lies below the roof's slope
                    // there, and the roof painted afterwards hides it.
                    Fill(c, chimney, Pal.BrownDark);
                    Fill(c, wall, wallCol);
                    Fill(c, roof, roofCol);
                    Shine(c, roof, 0.5f);
                    using var door = RoundRect(-w * 0.7f, -s * 0.34f, -w * 0.2f, 0, s * 0.05f);
                    Fill(c, door, Pal.Brown);
                    using var knob = Circle(-w * 0.3f, -s * 0.16f, s * 0.022f);
                    Fill(c, knob, Pal.Sun);
                    using var frame = RoundRect(w * 0.1f, -s * 0.42f, w * 0.76f, -s * 0.16f, s * 0.03f);
                    Fill(c, frame, SKColors.White);
                    using var glass = RoundRect(w * 0.15f, -s * 0.39f, w * 0.71f, -s * 0.19f, s * 0.02f);
                    Fill(c, glass, Pal.Water);
                };
                break;
            }
            case MapKind.Pond:
            {
                // Here the size is the full width of the water. The oval is 0.52 s high and rests
                // on the origin, so the pond's front edge, not its middle, is the base.
                float rx = s / 2, ry = s * 0.26f;
                var body = f.Add(Oval(-rx, -2 * ry, rx, 0));
                f.Paint = c =>
                {
                    Fill(c, body, new SKColor(0x5c, 0xc4, 0xf2));
                    using var inner = Oval(-rx * 0.8f, -2 * ry * 0.88f, rx * 0.8f, -2 * ry * 0.16f);
                    Fill(c, inner, new SKColor(0x84, 0xd6, 0xf8));
                    for (int i = 0; i < 3; i++)
                    {
                        float x = (i - 1) * rx * 0.42f, y = -ry * (i == 1 ? 1.25f : 0.85f);
                        // The waves are 10 units thick at every pond size; just their length
                        // follows the pond.
                        using var wave = RoundRect(x - rx * 0.16f, y - 5, x + rx * 0.16f, y + 5, 5);
                        Fill(c, wave, SKColors.White.WithAlpha(210));
                    }
                    using var pad = Circle(rx * 0.5f, -ry * 0.7f, s * 0.06f);
                    Fill(c, pad, Pal.Leaf);
                };
                break;
            }
            case MapKind.Pine:
            {
                var trunk = f.Add(RoundRect(-s * 0.06f, -s * 0.24f, s * 0.06f, 0, s * 0.02f));
                var tiers = new List<SKPath>();
                // Three tiers listed from the top down: apex height, foot height and half width.
                // Neighbours overlap: the second apex at 0.8 s lies above the first foot at 0.56
                // s.
                float[] apex = [-s, -s * 0.8f, -s * 0.6f], foot = [-s * 0.56f, -s * 0.38f, -s * 0.18f], half = [s * 0.22f, s * 0.3f, s * 0.38f];
                for (int i = 0; i < 3; i++)
                {
                    var t = new SKPath();
                    t.MoveTo(0, apex[i]);
                    t.LineTo(half[i], foot[i]);
                    t.QuadTo(0, foot[i] + s * 0.06f, -half[i], foot[i]);
                    t.Close();
                    tiers.Add(f.Add(t));
                }
                var col = v % 2 == 0 ? new SKColor(0x3f, 0xa3, 0x5b) : new SKColor(0x2f, 0x93, 0x58);
                f.Paint = c =>
                {
                    Fill(c, trunk, Pal.Brown);
                    // Painted from the lowest tier up so that each tier covers the tip of the one
                    // beneath. The middle one is slightly lighter, which keeps the three apart.
                    for (int i = 2; i >= 0; i--) { Fill(c, tiers[i], i % 2 == 0 ? col : Lighter(col, 0.08f)); Shine(c, tiers[i], 0.5f); }
                };
                break;
            }
            case MapKind.Tree:
            {
                var trunk = f.Add(RoundRect(-s * 0.07f, -s * 0.42f, s * 0.07f, 0, s * 0.03f));
                var crown = new SKPath();
                crown.AddCircle(0, -s * 0.66f, s * 0.32f);
                crown.AddCircle(-s * 0.22f, -s * 0.5f, s * 0.22f);
                crown.AddCircle(s * 0.22f, -s * 0.5f, s * 0.22f);
                // Simplify joins the three circles into one outline, so the gloss gets the bounds
                // and clip of a single shape. The result is copied into a new path because merged
                // is disposed of at the end of the block. This has to happen before the crown is
                // added to the figure, which would otherwise hold a disposed path.
                using (var merged = crown.Simplify()) { crown.Dispose(); crown = new SKPath(merged); }
                f.Add(crown);
                var leaf = new[] { Pal.Leaf, new SKColor(0x6c, 0xc6, 0x5a), new SKColor(0x4a, 0xb8, 0x62) }[v % 3];
                f.Paint = c =>
                {
                    Fill(c, trunk, Pal.Brown);
                    Fill(c, crown, leaf);
                    Inside(c, crown, () => { using var shade = Oval(-s * 0.1f, -s * 0.62f, s * 0.6f, -s * 0.2f); Fill(c, shade, Darker(leaf, 0.1f)); });
                    Shine(c, crown, 0.45f);
                    // Even variants bear apples, at positions given as shares of the size; odd
                    // ones stay plain.
                    if (v % 2 == 0)
                        foreach (var (x, y) in new[] { (-0.12f, -0.72f), (0.16f, -0.58f), (-0.26f, -0.48f) })
                        {
                            using var apple = Circle(x * s, y * s, s * 0.045f);
                            Fill(c, apple, Pal.Red);
                        }
                };
                break;
            }
            case MapKind.Bush:
            {
                var body = new SKPath();
                body.AddCircle(-s * 0.36f, -s * 0.34f, s * 0.34f);
                body.AddCircle(s * 0.36f, -s * 0.34f, s * 0.34f);
                body.AddCircle(0, -s * 0.52f, s * 0.44f);
                // The rectangle fills the gap under the middle circle and between the outer two,
                // giving the bush a flat base at y = 0.
                body.AddRect(new SKRect(-s * 0.36f, -s * 0.34f, s * 0.36f, 0));
                using (var merged = body.Simplify()) { body.Dispose(); body = new SKPath(merged); }
                f.Add(body);
                var col = v % 2 == 0 ? new SKColor(0x5c, 0xb8, 0x5a) : new SKColor(0x6c, 0xc4, 0x60);
                f.Paint = c =>
                {
                    Fill(c, body, col);
                    Shine(c, body, 0.5f);
                    if (v % 3 == 0)
                        foreach (var x in new[] { -0.3f, 0.05f, 0.35f })
                        {
                            // The berries climb slightly from left to right: 0.42 s up at x = -0.3
                            // and 0.485 s at x = 0.35.
                            using var berry = Circle(x * s, -s * (0.45f + 0.1f * x), s * 0.06f);
                            Fill(c, berry, Pal.Pink);
                        }
                };
                break;
            }
            case MapKind.Rock:
            {
                var body = new SKPath();
                body.MoveTo(-s * 0.62f, 0);
                // The control points are uneven on purpose of shape: the left shoulder rises
                // steeply and the summit lies right of the centre at 0.25 s, so the rock doesn't
                // look like a hill.
                body.CubicTo(-s * 0.7f, -s * 0.7f, -s * 0.1f, -s * 1.05f, s * 0.25f, -s * 0.85f);
                body.CubicTo(s * 0.6f, -s * 0.7f, s * 0.75f, -s * 0.3f, s * 0.62f, 0);
                body.Close();
                f.Add(body);
                f.Paint = c =>
                {
                    Fill(c, body, Pal.Stone);
                    Inside(c, body, () => { using var shade = Oval(0, -s * 0.6f, s * 0.9f, s * 0.3f); Fill(c, shade, Darker(Pal.Stone, 0.1f)); });
                    Shine(c, body, 0.45f);
                };
                break;
            }
            case MapKind.Flowers:
            {
                var petal = new[] { Pal.Pink, Pal.Purple, Pal.Orange, Pal.Red }[v % 4];
                var heads = new List<(float X, float Y)> { (-0.32f, -0.62f), (0.05f, -0.86f), (0.36f, -0.58f) };
                // Each stem is listed just before its own head, and painting follows this list, so
                // a head covers the top of its stem.
                var parts = new List<(SKPath Path, SKColor Col)>();
                foreach (var (hx, hy) in heads)
                {
                    parts.Add((f.Add(RoundRect(hx * s - s * 0.03f, hy * s, hx * s + s * 0.03f, 0, s * 0.03f)), Pal.Leaf));
                    var head = new SKPath();
                    for (int i = 0; i < 5; i++)
                    {
                        // Five petals 72 degrees apart, the first pointing straight up because of
                        // the quarter turn taken off. Their centres are about 0.118 s from one
                        // another and the radius is 0.085 s, so neighbours overlap and merge into
                        // one head below.
                        float a = i * MathF.Tau / 5 - MathF.PI / 2;
                        head.AddCircle(hx * s + MathF.Cos(a) * s * 0.1f, hy * s + MathF.Sin(a) * s * 0.1f, s * 0.085f);
                    }
                    using (var merged = head.Simplify()) { head.Dispose(); head = new SKPath(merged); }
                    parts.Add((f.Add(head), petal));
                }
                var leafPath = f.Add(Oval(-s * 0.2f, -s * 0.2f, s * 0.2f, 0));
                f.Paint = c =>
                {
                    Fill(c, leafPath, Pal.Leaf);
                    foreach (var (p, col) in parts) Fill(c, p, col);
                    foreach (var (hx, hy) in heads) { using var mid = Circle(hx * s, hy * s, s * 0.06f); Fill(c, mid, Pal.Sun); }
                };
                break;
            }
            case MapKind.Cat:
            {
                var body = f.Add(Oval(-s * 0.3f, -s * 0.6f, s * 0.3f, 0));
                var head = f.Add(Circle(0, -s * 0.72f, s * 0.24f));
                var ears = f.Add(Poly(new SKPoint(-s * 0.24f, -s * 0.78f), new SKPoint(-s * 0.2f, -s * 1.02f), new SKPoint(-s * 0.04f, -s * 0.9f)));
                var ear2 = f.Add(Poly(new SKPoint(s * 0.24f, -s * 0.78f), new SKPoint(s * 0.2f, -s * 1.02f), new SKPoint(s * 0.04f, -s * 0.9f)));
                var tail = f.Add(RoundRect(s * 0.2f, -s * 0.14f, s * 0.5f, -s * 0.02f, s * 0.06f));
                var col = v % 2 == 0 ? Pal.Orange : new SKColor(0xa8, 0xa3, 0xb8);
                f.Paint = c =>
                {
                    Fill(c, tail, col);
                    Fill(c, body, col);
                    Fill(c, ears, col);
                    Fill(c, ear2, col);
                    // The head comes after body and ears, so it hides the inner corners of the
                    // ears and the neck. The tail was drawn first and disappears behind the body.
                    Fill(c, head, col);
                    using var belly = Oval(-s * 0.16f, -s * 0.42f, s * 0.16f, -s * 0.04f);
                    Fill(c, belly, Lighter(col, 0.45f));
                    foreach (var x in new[] { -0.09f, 0.09f }) { using var eye = Circle(x * s, -s * 0.74f, s * 0.035f); Fill(c, eye, Ink); }
                    Shine(c, head, 0.45f);
                };
                break;
            }
            case MapKind.Ball:
            {
                // The size is the diameter, and the ball touches the ground at the origin.
                var body = f.Add(Circle(0, -s / 2, s / 2));
                var col = new[] { Pal.Red, Pal.Water, Pal.Purple }[v % 3];
                f.Paint = c =>
                {
                    Fill(c, body, col);
                    Inside(c, body, () =>
                    {
                        // The band is twice as wide as the ball and 0.16 s high; the clip shapes
                        // its ends to the circle.
                        using var band = RoundRect(-s, -s * 0.58f, s, -s * 0.42f, 0);
                        Fill(c, band, SKColors.White);
                    });
                    Shine(c, body, 0.42f);
                };
                break;
            }
            case MapKind.Gate:
            {
                // two posts either side of the road, a banner over it and pennants on top
                float half = 150, post = 22, h = s;
                // Size sets just the height of the gate; widths are fixed in map units. The posts
                // are 44 wide and centred 150 from the middle, which leaves 256 free between them.
                var left = f.Add(RoundRect(-half - post, -h, -half + post, 0, post * 0.6f));
                var right = f.Add(RoundRect(half - post, -h, half + post, 0, post * 0.6f));
                var banner = f.Add(RoundRect(-half - 46, -h - 20, half + 46, -h + 64, 30));
                var flagL = f.Add(Poly(new SKPoint(-half - 8, -h - 20), new SKPoint(-half - 8, -h - 100), new SKPoint(-half + 60, -h - 70)));
                var flagR = f.Add(Poly(new SKPoint(half + 8, -h - 20), new SKPoint(half + 8, -h - 100), new SKPoint(half + 76, -h - 70)));
                f.Paint = c =>
                {
                    Fill(c, left, Pal.Red);
                    Fill(c, right, Pal.Red);
                    Shine(c, left, 0.6f);
                    Shine(c, right, 0.6f);
                    Fill(c, flagL, Pal.Orange);
                    Fill(c, flagR, Pal.Purple);
                    Fill(c, banner, Pal.Sun);
                    Shine(c, banner, 0.5f);
                    // Stars at -90, 0 and 90, centred in the banner: it runs from 20 above the
                    // post tops to 64 below, and 22 below is the middle of that.
                    for (int i = -1; i <= 1; i++) { using var st = Draw.StarPath(i * 90, -h + 22, 26, 12); Fill(c, st, SKColors.White); }
                };
                break;
            }
            // The one kind that uses neither size nor variant: its steps are always 150, 95 and 70
            // high.
            case MapKind.Podium:
            {
                // a three-step podium with a star on the top step
                var mid = f.Add(RoundRect(-70, -150, 70, 0, 12));
                var left = f.Add(RoundRect(-190, -95, -62, 0, 12));
                var right = f.Add(RoundRect(62, -70, 190, 0, 12));
                var star = f.Add(Draw.StarPath(0, -220, 70, 34));
                f.Paint = c =>
                {
                    Fill(c, left, new SKColor(0xd8, 0xd4, 0xe8));
                    Fill(c, right, new SKColor(0xf0, 0xa8, 0x70));
                    Fill(c, mid, Pal.Sun);
                    // The side steps reach 8 units under the middle one, which is why the middle
                    // was filled after them; the gloss goes on when all three are in place.
                    foreach (var p in new[] { left, right, mid }) Shine(c, p, 0.4f);
                    Fill(c, star, Pal.Sun);
                    Shine(c, star, 0.45f);
                };
                break;
            }
        }
        return f;
    }

    /// <summary>The area an object covers with its rim and drop (local, base centre at the origin).</summary>
    public static Shape Area(MapKind kind, float size, int variant)
    {
        // The figure is built just for its outlines and disposed of without being painted. Size
        // and variant must be those later given to Render, or the area won't match the picture.
        using var f = Build(kind, size, variant);
        // Path points include the control points of curves. A curve stays within the hull of its
        // control points, so this hull encloses the whole figure, if sometimes with room to spare.
        var hull = Shape.Hull(f.Body.SelectMany(p => p.Points));
        var pts = new List<SKPoint>();
        foreach (var p in hull)
        {
            // Two rings around each hull corner: one of radius 8 + 2 = 10 for the rim, and one 12
            // lower of radius 8 + 3 * 4 + 2 = 22 for the drop, as a blur has all but faded out at
            // three sigma.
            Ring(pts, p, Rim + 2);
            Ring(pts, new SKPoint(p.X, p.Y + DropY), Rim + 3 * DropBlur + 2);
        }
        return new Shape(pts);
    }

    static void Ring(List<SKPoint> pts, SKPoint c, float r)
    {
        const int n = 16;
        // Dividing by the cosine makes the 16-sided ring enclose the circle instead of cutting
        // across it: for r = 10 the corners lie at about 10.2 and the sides just touch the circle.
        float out_ = r / MathF.Cos(MathF.PI / n);
        for (int i = 0; i < n; i++) pts.Add(new SKPoint(c.X + out_ * MathF.Cos(i * MathF.Tau / n), c.Y + out_ * MathF.Sin(i * MathF.Tau / n)));
    }

    /// <summary>An object on its own layer: drop, ink rim, the figure and its gloss. The layer's top left lies at (Left, Top) of the map.</summary>
    public static (SKBitmap Layer, int Left, int Top) Render(MapObject o)
    {
        // The object's shape is in map coordinates and decides the layer's size; anything drawn
        // outside its bounds is cut off. Rounding outwards with one more pixel on each side gives
        // whole positions: bounds from 100.4 to 220.2 make left 99 and a width of 222 - 99 = 123.
        // The caller owns the returned bitmap.
        var b = o.Shape.Bounds;
        int left = (int)MathF.Floor(b.Left) - 1, top = (int)MathF.Floor(b.Top) - 1;
        int w = (int)MathF.Ceiling(b.Right) + 1 - left, h = (int)MathF.Ceiling(b.Bottom) + 1 - top;
        using var f = Build(o.Kind, o.Size, o.Variant);
        using var figure = CharacterPictures.NewBitmap(w, h);
        using (var fc = new SKCanvas(figure))
        {
            // Moves the figure's local origin, its base centre, to where the object stands within
            // this layer.
            fc.Translate(o.X - left, o.Y - top);
            f.Paint(fc);
        }
        var layer = CharacterPictures.NewBitmap(w, h);
        using var c = new SKCanvas(layer);
        using var img = SKImage.FromBitmap(figure);
        // the rim: the figure's shape stamped in ink around it
        using var silhouette = CharacterPictures.NewBitmap(w, h);
        // With SrcIn the ink paint keeps the alpha of the figure and replaces its colours, so the
        // silhouette follows whatever Paint drew and needs no outline paths. The last draw fills
        // in the middle.
        using (var sc = new SKCanvas(silhouette))
        using (var ink = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Ink, SKBlendMode.SrcIn) })
        {
            Draw.StampAround(sc, img, Rim, 24, ink);
            Draw.StampAround(sc, img, Rim * 0.5f, 12, ink);
            sc.DrawImage(img, 0, 0, ink);
        }
        using var sil = SKImage.FromBitmap(silhouette);
        // The drop is made from the silhouette, rim included, and not from the bare figure. It is
        // tinted, blurred and moved down by DropY; the rim and then the figure go over it, so the
        // order of these three draws matters.
        using (var drop = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Drop, SKBlendMode.SrcIn), ImageFilter = SKImageFilter.CreateBlur(DropBlur, DropBlur) })
            c.DrawImage(sil, 0, DropY, drop);
        c.DrawImage(sil, 0, 0);
        c.DrawImage(img, 0, 0);
        return (layer, left, top);
    }

    /// <summary>
    /// The width is spread evenly over both sides of the path. The effect stays the caller's to
    /// dispose of.
    /// </summary>
    static void Stroke(SKCanvas c, SKPath path, SKColor col, float width, SKPathEffect? effect = null)
    {
        using var p = Draw.Line(col, width);
        p.PathEffect = effect;
        c.DrawPath(path, p);
    }

    /// <summary>
    /// Joins cubic curves of four points each: start, two controls, end. Just the first curve's
    /// start is used, so every later curve has to begin where the one before ended; otherwise its
    /// shape changes. No curves give an empty path. The caller disposes of the result.
    /// </summary>
    static SKPath PathOf(IEnumerable<SKPoint[]> curves)
    {
        var path = new SKPath();
        bool first = true;
        foreach (var k in curves)
        {
            if (first) { path.MoveTo(k[0]); first = false; }
            path.CubicTo(k[1], k[2], k[3]);
        }
        return path;
    }

    /// <summary>The whole map: ground, water, road, pads, then every planned object.</summary>
    public static void DrawMap(SKCanvas c, MapPlan plan)
    {
        var ground = Ground(plan.Theme);
        c.Clear(ground);
        // The dice are set up from the theme and the height, not from the book. The patches are
        // large pale ovals, one per full 700 units of height: a map 4000 high gets 5, one below
        // 700 none.
        var d = new Dice("ground" + plan.Theme + plan.Height);
        using (var patch = Draw.Fill(Lighter(ground, 0.12f)))
            for (int i = 0; i < plan.Height / 700; i++)
            {
                float x = d.Range(0, plan.Width), y = d.Range(0, plan.Height), r = d.Range(160, 320);
                c.DrawOval(new SKRect(x - r * 1.7f, y - r * 0.6f, x + r * 1.7f, y + r * 0.6f), patch);
            }
        // The visible part in map coordinates, read while the canvas carries just the caller's own
        // translation. The object loop uses it to skip what lies out of view.
        var clip = c.LocalClipBounds;
        // the long shapes get a sharp drop: a blurred one along the whole road costs many palette bytes
        if (plan.Water.Count > 0)
        {
            using var water = PathOf(plan.Water);
            // Water is built up from strokes of falling width along one path. The ink is added
            // outside the water's own width: a half width of 60 gives ink 136 wide, water 120 and
            // a pale middle of 54.
            float ww = plan.WaterHalfWidth * 2;
            c.Save();
            c.Translate(0, DropY * 0.6f);
            Stroke(c, water, Drop, ww + 2 * Rim);
            c.Restore();
            Stroke(c, water, Ink, ww + 2 * Rim);
            Stroke(c, water, new SKColor(0x5c, 0xc4, 0xf2), ww);
            Stroke(c, water, new SKColor(0x84, 0xd6, 0xf8), ww * 0.45f);
            using var dash = SKPathEffect.CreateDash([40, 150], 0);
            Stroke(c, water, SKColors.White.WithAlpha(200), 8, dash);
        }
        using (var road = PathOf(plan.Road))
        {
            // Unlike the water, the road keeps its rim within its own width: ink at the full
            // width, then an edge 16 narrower and the surface 32 narrower. It comes after the
            // water and so crosses over it.
            float rw = MapPlan.RoadHalfWidth * 2;
            c.Save();
            c.Translate(0, DropY);
            Stroke(c, road, Drop, rw);
            c.Restore();
            Stroke(c, road, Ink, rw);
            Stroke(c, road, new SKColor(0xe3, 0xc2, 0x86), rw - 2 * Rim);
            Stroke(c, road, Pal.Road, rw - 4 * Rim);
            using var dash = SKPathEffect.CreateDash([34, 58], 0);
            Stroke(c, road, SKColors.White, 14, dash);
        }
        // the start's plate and a pad under every level cell
        Plate(c, plan.Start, MapPlan.StartRadius, Pal.Road);
        // Plates lie over the road and under the objects.
        foreach (var p in plan.Pads) Plate(c, p, MapPlan.PadRadius, SKColors.White);
        foreach (var o in plan.Objects)
        {
            // Render allocates several bitmaps for each object, so leaving out those beyond the
            // clip saves much work when just a part of the map is drawn. Objects are painted in
            // the plan's order, later ones over earlier ones.
            if (!o.Shape.Bounds.IntersectsWith(clip)) continue;
            var (layer, left, top) = Render(o);
            using (layer) c.DrawBitmap(layer, left, top);
        }
    }

    /// <summary>
    /// A round plate whose ink rim lies inside the radius r: ink to r, colour to r - 8 and a thin
    /// ring at r - 22, so r has to be greater than 22. The drop is a sharp circle moved down, with
    /// no blur.
    /// </summary>
    static void Plate(SKCanvas c, SKPoint p, float r, SKColor col)
    {
        using (var drop = Draw.Fill(Drop)) c.DrawCircle(p.X, p.Y + DropY, r, drop);
        Draw.Circle(c, p.X, p.Y, r, Ink);
        Draw.Circle(c, p.X, p.Y, r - Rim, col);
        using var ring = Draw.Line(new SKColor(0xe6, 0xdd, 0xf3), 6);
        c.DrawCircle(p.X, p.Y, r - Rim - 14, ring);
    }

    /// <summary>The map of a book as the builder plans it: its road, its cells and its objects.</summary>
    public static MapPlan PlanFor(ResolvedBook book, int cells) =>
        MapPlanner.Plan(new MapLayout(cells, StyleOf(book)), book.Def.Theme, book.Id);

    /// <summary>
    /// The id less one, so book "3" has style 2. An id that isn't a number gets style 0, the same
    /// as book "1".
    /// </summary>
    public static int StyleOf(ResolvedBook book) => int.TryParse(book.Id, out var n) ? n - 1 : 0;

    public const int MiniWidth = 640, MiniHeight = 480;

    /// <summary>The small map: a stretch of the book's own map (its second to fifth cells) in the same style.</summary>
    public static byte[] MiniMap(ResolvedBook book)
    {
        // At least 6 cells are planned, even for a shorter book, because the view is set by the
        // pads at index 1 and 4. A book with 4 levels still gets 6, one with 13 gets 12.
        var plan = PlanFor(book, Math.Max(book.Levels.Count - 1, 6));
        // The view has the same 4:3 shape as the small map and is 3.75 times as large, so scaling
        // it down distorts nothing.
        const int viewW = 2400, viewH = 1800;
        float middle = (plan.Pads[1].Y + plan.Pads[4].Y) / 2;
        // Centred across the map and between the two pads, then held within the map's ends. Pads
        // at y 3000 and 1800 give a middle of 2400 and a top edge of 1500. Math.Clamp throws if
        // its upper limit is below 0, so the plan has to be at least 1800 high.
        float viewX = (plan.Width - viewW) / 2f, viewY = Math.Clamp(middle - viewH / 2f, 0, plan.Height - viewH);
        using var view = CharacterPictures.NewBitmap(viewW, viewH);
        using (var vc = new SKCanvas(view))
        {
            // Brings the view's top left corner to the bitmap's origin. DrawMap reads its clip
            // through this shift, so objects outside the view are not rendered.
            vc.Translate(-viewX, -viewY);
            DrawMap(vc, plan);
        }
        using var bmp = CharacterPictures.NewBitmap(MiniWidth, MiniHeight);
        using (var c = new SKCanvas(bmp))
        using (var img = SKImage.FromBitmap(view))
        using (var rounded = new SKPath())
        {
            rounded.AddRoundRect(new SKRect(0, 0, MiniWidth, MiniHeight), 40, 40);
            // The clip has to be set before the picture is drawn; it leaves the four corners
            // outside the 40 pixel rounding unpainted.
            c.ClipPath(rounded, antialias: true);
            c.DrawImage(img, new SKRect(0, 0, MiniWidth, MiniHeight), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        return Png.Encode(bmp);
    }
}
