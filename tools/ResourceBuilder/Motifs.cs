/*
 * Draws the small figures and icons straight onto a caller's canvas, with the shape and paint
 * helpers of Gfx and the colours of Pal. The caller gives an anchor point and a size, and the
 * offsets are written as fractions of that size, with a few fixed pixel values, so a figure scales
 * as a whole. Y grows downwards, so a negative offset lies above the anchor. Later shapes cover
 * earlier ones, which makes the order of the drawing calls part of the picture. Star can add a
 * Face, and StarBall and Book draw their stars through Star. No state is kept between calls, and
 * methods that move or clip the canvas restore it.
 */
using SkiaSharp;
using static Kelvaro.ResourceBuilder.Gfx;

namespace Kelvaro.ResourceBuilder;

/// The recurring figures: star, diamond, heart, star ball, icons, the girl and the hand.
static class Motifs
{
    /// <summary>
    /// Here s acts as a half size: the cheeks reach out to 0.55 s on each side, which is why Star
    /// passes 0.62 of its radius. The ink colours eyes and mouth, while the eye highlights and
    /// cheeks keep their own colours whatever ink is given.
    /// </summary>
    public static void Face(SKCanvas c, float cx, float cy, float s, SKColor ink, bool blink = false, bool cheeks = true)
    {
        float ex = s * 0.28f, ey = -s * 0.05f, er = s * 0.085f;
        using var f = Fill(ink);
        if (blink)
        {
            using var st = Stroke(ink, er * 0.8f);
            foreach (var sx in new[] { -1f, 1f })
            {
                var p = new SKPath();
                p.MoveTo(cx + sx * ex - er, cy + ey);
                // The control point lies er below the lid's ends, so the curve itself sags by half
                // of that, er / 2.
                p.QuadTo(cx + sx * ex, cy + ey + er, cx + sx * ex + er, cy + ey);
                c.DrawPath(p, st);
            }
        }
        else
        {
            c.DrawOval(cx - ex, cy + ey, er, er * 1.2f, f);
            c.DrawOval(cx + ex, cy + ey, er, er * 1.2f, f);
            using var w = Fill(SKColors.White);
            // Both highlights shift to the right and upwards instead of mirroring, so the two eyes
            // look lit from the same side.
            c.DrawCircle(cx - ex + er * 0.35f, cy + ey - er * 0.45f, er * 0.38f, w);
            c.DrawCircle(cx + ex + er * 0.35f, cy + ey - er * 0.45f, er * 0.38f, w);
        }
        using var m = Stroke(ink, s * 0.06f);
        var mp = new SKPath();
        mp.MoveTo(cx - s * 0.14f, cy + s * 0.14f);
        mp.QuadTo(cx, cy + s * 0.3f, cx + s * 0.14f, cy + s * 0.14f);
        c.DrawPath(mp, m);
        if (cheeks)
        {
            using var ch = Fill(Pal.Pink.A(0.55f));
            c.DrawOval(cx - s * 0.45f, cy + s * 0.12f, s * 0.1f, s * 0.065f, ch);
            c.DrawOval(cx + s * 0.45f, cy + s * 0.12f, s * 0.1f, s * 0.065f, ch);
        }
    }

    /// <summary>
    /// A negative shadow means "use the default of 0.12 r", so 0 stays free to ask for no offset.
    /// At r = 100 the outline is 8 wide and the default shadow 12; below r = 25 the outline stops
    /// shrinking at 2.
    /// </summary>
    public static void Star(SKCanvas c, float cx, float cy, float r, Pal.Tone? tone = null, bool face = false, float shadow = -1)
    {
        var t = tone ?? Pal.TGold;
        // The Gfx prefix is needed: inside this class the plain name Star finds the drawing method
        // above, which hides the path builder brought in by the static using.
        using var p = Gfx.Star(cx, cy, r, r * 0.52f, r * 0.16f);
        Glossy(c, p, t, Math.Max(2, r * 0.08f), shadow < 0 ? r * 0.12f : shadow, 0.5f);
        if (face) Face(c, cx, cy + r * 0.08f, r * 0.62f, Pal.Ink.A(0.85f));
    }

    /// <summary>
    /// The outline path from GemPoints serves four steps: shadow, base gradient, clip for the
    /// facets and final edge. Greyed swaps only the four base colours; the white facet and the
    /// sparkle are the same in both looks.
    /// </summary>
    public static void Diamond(SKCanvas c, float cx, float cy, float w, float h, float shadow = -1, bool greyed = false)
    {
        var pts = GemPoints(cx, cy, w, h);
        using var outline = RoundedPolygon(pts, w * 0.05f);
        Shadow(c, outline, shadow < 0 ? h * 0.07f : shadow, h * 0.08f, 0.25f);
        var light = greyed ? new SKColor(0xEE, 0xEC, 0xF4) : new SKColor(0xB8, 0xF4, 0xFF);
        var mid = greyed ? Pal.Grey : new SKColor(0x4F, 0xC8, 0xF5);
        var dark = greyed ? Pal.GreyDark : new SKColor(0x1E, 0x86, 0xD8);
        var edge = greyed ? Pal.GreyDark : new SKColor(0x16, 0x5E, 0xB0);
        Gradient(c, outline, light, mid);
        c.Save();
        // Facets have sharp corners while the outline is rounded, so without the clip they would
        // stick out at the corners. The clip is undone before the edge is stroked, or the outer
        // half of that line would be cut off.
        c.ClipPath(outline, antialias: true);
        // This relies on the order in which GemPoints returns its corners: 0 on the top edge, 2 at
        // the girdle and 3 at the bottom tip.
        float top = pts[0].Y, girdle = pts[2].Y, bottom = pts[3].Y;
        // facets of the crown and the pavilion
        void Facet(SKColor col, params SKPoint[] q)
        {
            using var path = new SKPath();
            path.AddPoly(q, true);
            using var f = Fill(col);
            c.DrawPath(path, f);
        }
        float hw = w / 2;
        // Facets share corners at 0.55, 0.25 and 1 of the half width. With w = 200 the crown
        // narrows from 110 wide at the top to 50 at the girdle. These fractions are not read from
        // pts, so a change to the gem's shape must be repeated here.
        Facet(light.A(0.9f), new(cx - hw * 0.55f, top), new(cx + hw * 0.55f, top), new(cx + hw * 0.25f, girdle), new(cx - hw * 0.25f, girdle));
        Facet(mid.A(0.85f), new(cx - hw, girdle), new(cx - hw * 0.25f, girdle), new(cx, bottom));
        Facet(dark.A(0.75f), new(cx + hw, girdle), new(cx + hw * 0.25f, girdle), new(cx, bottom));
        Facet(Pal.Mix(mid, dark, 0.3f), new(cx - hw * 0.25f, girdle), new(cx + hw * 0.25f, girdle), new(cx, bottom));
        Facet(SKColors.White.A(0.35f), new(cx - hw * 0.55f, top), new(cx - hw * 0.25f, girdle), new(cx - hw, girdle));
        c.Restore();
        using var s = Stroke(edge, Math.Max(2, w * 0.045f));
        c.DrawPath(outline, s);
        Sparkle(c, cx - hw * 0.3f, top + (girdle - top) * 0.55f, w * 0.09f, SKColors.White.A(0.95f));
    }

    public static void Heart(SKCanvas c, float cx, float cy, float w, bool full = true)
    {
        using var p = Gfx.Heart(cx, cy, w);
        if (full) Glossy(c, p, Pal.TRed, w * 0.06f, w * 0.07f, 0.5f);
        else
        {
            // The empty heart uses the same path and the same 0.06 w line as the full one, so
            // switching between them does not change the size.
            Shadow(c, p, w * 0.05f, w * 0.06f, 0.15f);
            Gradient(c, p, new SKColor(0xF3, 0xEE, 0xF7), Pal.Grey);
            using var s = Stroke(Pal.GreyDark, w * 0.06f);
            c.DrawPath(p, s);
        }
    }

    /// A glass ball holding five star seats; lit seats show gold stars.
    public static void StarBall(SKCanvas c, float cx, float cy, float r, int lit, bool greyed = false)
    {
        using var ball = Circle(cx, cy, r);
        var tone = greyed ? Pal.TGrey : Pal.TPurple;
        Glossy(c, ball, tone, r * 0.06f, r * 0.1f, 0.55f);
        // a soft inner ring
        using var ring = Stroke(SKColors.White.A(0.35f), r * 0.05f);
        c.DrawCircle(cx, cy + r * 0.04f, r * 0.78f, ring);
        for (int i = 0; i < 5; i++)
        {
            // Seats start at the top and run clockwise in steps of 72 degrees. Seat 1 is at -18
            // degrees, so it lands 0.495 r to the right and, after the 0.06 r downward shift, 0.10
            // r above the centre.
            double a = (-90 + i * 72) * Math.PI / 180;
            float sx = cx + (float)Math.Cos(a) * r * 0.52f, sy = cy + r * 0.06f + (float)Math.Sin(a) * r * 0.52f;
            // Seats fill in order from the top. A lit of 0 or less leaves all five empty and
            // anything above 5 looks like 5. Lit stars stay gold even on a greyed ball.
            if (i < lit) Star(c, sx, sy, r * 0.25f, Pal.TGold, false, r * 0.03f);
            else
            {
                using var sp = Gfx.Star(sx, sy, r * 0.22f, r * 0.115f, r * 0.035f);
                Flat(c, sp, SKColors.White.A(greyed ? 0.45f : 0.3f), SKColors.White.A(0.6f), r * 0.025f);
            }
        }
        using var core = Gfx.Star(cx, cy + r * 0.06f, r * 0.17f, r * 0.09f, r * 0.03f);
        // The centre star turns yellow only once all five seats are lit.
        Flat(c, core, (lit >= 5 ? Pal.Yellow : SKColors.White).A(0.85f));
    }

    public static void Lock(SKCanvas c, float cx, float cy, float s)
    {
        using var shackle = Stroke(Pal.GreyDark, s * 0.14f);
        var sh = new SKPath();
        sh.MoveTo(cx - s * 0.26f, cy);
        sh.LineTo(cx - s * 0.26f, cy - s * 0.2f);
        // The oval spans cy - 0.48 s to cy + 0.04 s, so its middle is at cy - 0.22 s. Starting at
        // 180 degrees and sweeping 180 goes from the left side over the top to the right; false
        // joins the arc to the left leg instead of starting a new contour.
        sh.ArcTo(new SKRect(cx - s * 0.26f, cy - s * 0.48f, cx + s * 0.26f, cy + s * 0.04f), 180, 180, false);
        sh.LineTo(cx + s * 0.26f, cy);
        // The body's shadow is laid down before the shackle so that it cannot darken it; the body
        // itself is then drawn with a shadow of 0.
        Shadow(c, RoundRect(cx - s * 0.42f, cy - s * 0.08f, s * 0.84f, s * 0.62f, s * 0.14f), s * 0.05f, s * 0.06f);
        c.DrawPath(sh, shackle);
        using var shackleHi = Stroke(new SKColor(0xE9, 0xE6, 0xF0), s * 0.06f);
        // The same path is stroked again with a thinner, lighter line, which leaves a dark rim of
        // (0.14 - 0.06) / 2 = 0.04 s on each side.
        c.DrawPath(sh, shackleHi);
        // Drawn after the shackle so that the body hides the lower ends of its legs, which stop at
        // cy, below the body's top edge.
        using var body = RoundRect(cx - s * 0.42f, cy - s * 0.08f, s * 0.84f, s * 0.62f, s * 0.14f);
        Glossy(c, body, Pal.TGold, s * 0.05f, 0, 0.5f);
        using var hole = Fill(Pal.GoldDark);
        c.DrawCircle(cx, cy + s * 0.16f, s * 0.08f, hole);
        c.DrawRoundRect(cx - s * 0.03f, cy + s * 0.16f, s * 0.06f, s * 0.18f, s * 0.03f, s * 0.03f, hole);
    }

    public static void Speaker(SKCanvas c, float cx, float cy, float s, SKColor col, bool mute)
    {
        var p = new SKPath();
        p.MoveTo(cx - s * 0.42f, cy - s * 0.14f);
        p.LineTo(cx - s * 0.22f, cy - s * 0.14f);
        p.LineTo(cx + s * 0.02f, cy - s * 0.36f);
        p.LineTo(cx + s * 0.02f, cy + s * 0.36f);
        p.LineTo(cx - s * 0.22f, cy + s * 0.14f);
        p.LineTo(cx - s * 0.42f, cy + s * 0.14f);
        p.Close();
        using var f = Fill(col);
        using var e = Stroke(col, s * 0.06f);
        c.DrawPath(p, f);
        // Stroking the filled shape in its own colour thickens it by 0.03 s all round.
        c.DrawPath(p, e);
        if (mute)
        {
            Line(c, cx + s * 0.14f, cy - s * 0.16f, cx + s * 0.44f, cy + s * 0.16f, col, s * 0.09f);
            Line(c, cx + s * 0.44f, cy - s * 0.16f, cx + s * 0.14f, cy + s * 0.16f, col, s * 0.09f);
        }
        else
        {
            using var w = Stroke(col, s * 0.075f);
            // Starting at -50 and sweeping 100 centres each wave on the rightward direction. The
            // ovals have different middles, 0.1 s and 0.16 s right of cx, so the outer wave also
            // moves away from the cone.
            c.DrawArc(new SKRect(cx - s * 0.1f, cy - s * 0.2f, cx + s * 0.3f, cy + s * 0.2f), -50, 100, false, w);
            c.DrawArc(new SKRect(cx - s * 0.15f, cy - s * 0.38f, cx + s * 0.47f, cy + s * 0.38f), -50, 100, false, w);
        }
    }

    public static void Note(SKCanvas c, float cx, float cy, float s, SKColor col, bool crossed = false)
    {
        using var f = Fill(col);
        c.DrawOval(cx - s * 0.2f, cy + s * 0.26f, s * 0.16f, s * 0.12f, f);
        c.DrawOval(cx + s * 0.24f, cy + s * 0.16f, s * 0.16f, s * 0.12f, f);
        Line(c, cx - s * 0.06f, cy + s * 0.26f, cx - s * 0.06f, cy - s * 0.32f, col, s * 0.07f);
        Line(c, cx + s * 0.38f, cy + s * 0.16f, cx + s * 0.38f, cy - s * 0.42f, col, s * 0.07f);
        var beam = new SKPath();
        // The beam runs 0.03 s past the centre line of each stem, nearly half the stem's width, so
        // it closes the corners where they meet. It rises 0.14 s to the right, by about as much as
        // the right stem stands higher.
        beam.MoveTo(cx - s * 0.09f, cy - s * 0.3f);
        beam.LineTo(cx + s * 0.41f, cy - s * 0.44f);
        beam.LineTo(cx + s * 0.41f, cy - s * 0.28f);
        beam.LineTo(cx - s * 0.09f, cy - s * 0.14f);
        beam.Close();
        c.DrawPath(beam, f);
        if (crossed) Line(c, cx - s * 0.42f, cy - s * 0.42f, cx + s * 0.48f, cy + s * 0.46f, Pal.Red, s * 0.1f);
    }

    public static void Arrow(SKCanvas c, float cx, float cy, float s, SKColor col, bool left)
    {
        // Multiplying the x offsets by d mirrors the arrow around cx. For a right arrow the shaft
        // stops at 0.3 s, just short of the head's point at 0.34 s, so its end stays under the
        // head.
        float d = left ? -1 : 1;
        var p = new SKPath();
        p.MoveTo(cx - d * s * 0.35f, cy);
        p.LineTo(cx + d * s * 0.3f, cy);
        using var st = Stroke(col, s * 0.16f);
        c.DrawPath(p, st);
        var h = new SKPath();
        h.MoveTo(cx + d * s * 0.02f, cy - s * 0.3f);
        h.LineTo(cx + d * s * 0.34f, cy);
        h.LineTo(cx + d * s * 0.02f, cy + s * 0.3f);
        c.DrawPath(h, st);
    }

    /// <summary>
    /// Points to the right only; a caller wanting another direction must turn the canvas. The line
    /// width is absolute and does not follow s.
    /// </summary>
    public static void Chevron(SKCanvas c, float cx, float cy, float s, SKColor col, float width)
    {
        var h = new SKPath();
        h.MoveTo(cx - s * 0.2f, cy - s * 0.4f);
        h.LineTo(cx + s * 0.2f, cy);
        h.LineTo(cx - s * 0.2f, cy + s * 0.4f);
        using var st = Stroke(col, width);
        c.DrawPath(h, st);
    }

    public static void Check(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        var p = new SKPath();
        p.MoveTo(cx - s * 0.32f, cy + s * 0.02f);
        p.LineTo(cx - s * 0.08f, cy + s * 0.26f);
        p.LineTo(cx + s * 0.34f, cy - s * 0.24f);
        using var st = Stroke(col, s * 0.16f);
        c.DrawPath(p, st);
    }

    public static void Cross(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        Line(c, cx - s * 0.26f, cy - s * 0.26f, cx + s * 0.26f, cy + s * 0.26f, col, s * 0.16f);
        Line(c, cx + s * 0.26f, cy - s * 0.26f, cx - s * 0.26f, cy + s * 0.26f, col, s * 0.16f);
    }

    public static void Plus(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        Line(c, cx - s * 0.3f, cy, cx + s * 0.3f, cy, col, s * 0.16f);
        Line(c, cx, cy - s * 0.3f, cx, cy + s * 0.3f, col, s * 0.16f);
    }

    public static void Gear(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        var pts = new List<SKPoint>();
        for (int i = 0; i < 16; i++)
        {
            // Sixteen steps of 22.5 degrees alternate between tooth tops at 0.44 s and valleys at
            // 0.33 s, giving 8 teeth. Each step adds two points 16 degrees apart, and the
            // remaining 6.5 degrees become the slanted flank to the next step.
            float r = i % 2 == 0 ? s * 0.44f : s * 0.33f;
            double a0 = (i * 22.5 - 8) * Math.PI / 180, a1 = (i * 22.5 + 8) * Math.PI / 180;
            pts.Add(new SKPoint(cx + (float)Math.Cos(a0) * r, cy + (float)Math.Sin(a0) * r));
            pts.Add(new SKPoint(cx + (float)Math.Cos(a1) * r, cy + (float)Math.Sin(a1) * r));
        }
        using var g = RoundedPolygon(pts, s * 0.03f);
        using var f = Fill(col);
        c.DrawPath(g, f);
        using var hole = Fill(SKColors.White);
        // Clear wipes pixels to transparent, so the paint's white never shows. It also removes
        // whatever was on the canvas under the hole, so a background belongs on after the gear or
        // on another layer.
        hole.BlendMode = SKBlendMode.Clear;
        c.DrawCircle(cx, cy, s * 0.14f, hole);
    }

    public static void Pencil(SKCanvas c, float tipX, float tipY, float len, float width, float angleDeg)
    {
        c.Save();
        // Moving the origin to the tip before rotating makes the pencil turn about its tip, which
        // stays at (tipX, tipY) for any angle. Positive angles turn clockwise.
        c.Translate(tipX, tipY);
        c.RotateDegrees(angleDeg);
        // drawn pointing along +x from the tip
        float w = width / 2, cone = len * 0.22f;
        var wood = new SKPath();
        wood.MoveTo(0, 0);
        wood.LineTo(cone, -w);
        wood.LineTo(cone, w);
        wood.Close();
        using var sh = RoundRect(cone, -w, len - cone, width, w * 0.4f);
        Shadow(c, sh, w * 0.35f, w * 0.4f, 0.22f);
        using var woodF = Fill(new SKColor(0xFF, 0xE0, 0xB2));
        c.DrawPath(wood, woodF);
        var lead = new SKPath();
        lead.MoveTo(0, 0);
        // Length and half width are cut by the same 0.38, so the lead's sides lie exactly on the
        // edges of the wooden cone.
        lead.LineTo(cone * 0.38f, -w * 0.38f);
        lead.LineTo(cone * 0.38f, w * 0.38f);
        lead.Close();
        using var leadF = Fill(Pal.Ink);
        c.DrawPath(lead, leadF);
        // With len = 100 the parts along the axis are: cone 0 to 22, body 22 to 84, band 84 to 92,
        // eraser 91 to 100. The eraser overlaps the band by 1 so that no gap opens at its rounded
        // corners.
        using var body = RoundRect(cone, -w, len * 0.62f, width, w * 0.2f);
        Gradient(c, body, Pal.Yellow, Pal.Orange);
        Line(c, cone + 4, 0, cone + len * 0.62f - 4, 0, Pal.OrangeDark.A(0.5f), w * 0.18f);
        using var band = RoundRect(cone + len * 0.62f, -w, len * 0.08f, width, 2);
        Gradient(c, band, Pal.Grey, Pal.GreyDark);
        using var eraser = RoundRect(cone + len * 0.69f, -w, len * 0.09f, width, w * 0.5f);
        Gradient(c, eraser, Pal.PinkLight, Pal.Pink);
        using var edge = Stroke(Pal.Ink.A(0.7f), Math.Max(2, width * 0.07f));
        c.DrawPath(wood, edge);
        // One outline goes round body, band and eraser together: 0.22 + 0.78 of len ends exactly
        // at the eraser's end.
        c.DrawRoundRect(cone, -w, len * 0.78f, width, w * 0.4f, w * 0.4f, edge);
        c.Restore();
    }

    /// A hand with its index fingertip at (tipX, tipY), pointing up and to the left.
    public static void Hand(SKCanvas c, float tipX, float tipY, float s, bool pressing)
    {
        c.Save();
        c.Translate(tipX, tipY);
        c.RotateDegrees(-24);
        // The origin is already the fingertip, so the squeeze pulls the hand towards it and the
        // tip stays on its target.
        if (pressing) c.Scale(0.95f, 0.9f);
        var skin = new Pal.Tone(new SKColor(0xFF, 0xF1, 0xE6), Pal.Skin, new SKColor(0xC9, 0x8A, 0x6C));
        float e = s * 0.03f;
        using var finger = RoundRect(-s * 0.1f, 0, s * 0.2f, s * 0.66f, s * 0.1f);
        using var palm = RoundRect(-s * 0.16f, s * 0.42f, s * 0.66f, s * 0.56f, s * 0.2f);
        using var all = new SKPath();
        all.AddPath(finger);
        all.AddPath(palm);
        // Finger and palm cast one joint shadow. The parts that follow pass 0 for theirs, so they
        // do not shade each other.
        Shadow(c, all, s * 0.05f, s * 0.07f, 0.3f);
        Glossy(c, palm, skin, e, 0, 0.2f);
        // the three folded fingers lie across the top of the palm
        for (int i = 0; i < 3; i++)
        {
            // The fingers step by 0.13 s but are 0.14 s wide, so neighbours overlap slightly. The
            // last one ends at 0.1 + 0.26 + 0.14 = 0.5 s, level with the palm's right edge, and
            // each sits 0.02 s lower than the one before.
            using var k = RoundRect(s * 0.1f + i * s * 0.13f, s * 0.36f + i * s * 0.02f, s * 0.14f, s * 0.3f, s * 0.07f);
            Glossy(c, k, skin, e, 0, 0.25f);
        }
        Glossy(c, finger, skin, e, 0, 0.3f);
        using var nail = RoundRect(-s * 0.06f, s * 0.035f, s * 0.12f, s * 0.12f, s * 0.055f);
        Flat(c, nail, new SKColor(0xFF, 0xF6, 0xF2), new SKColor(0xE3, 0xB0, 0x98), s * 0.015f);
        // the thumb folded over the palm
        c.Save();
        // The thumb has its own pivot near the palm's left edge. The inner save and restore keep
        // this turn away from the cuff, which must follow the hand's rotation only.
        c.RotateDegrees(-20, -s * 0.12f, s * 0.66f);
        using var thumb = RoundRect(-s * 0.22f, s * 0.6f, s * 0.4f, s * 0.15f, s * 0.075f);
        Glossy(c, thumb, skin, e, 0, 0.3f);
        c.Restore();
        using var cuff = RoundRect(-s * 0.2f, s * 0.92f, s * 0.74f, s * 0.2f, s * 0.09f);
        Glossy(c, cuff, Pal.TBlue, e, 0, 0.4f);
        c.Restore();
        if (pressing)
        {
            // The rings come after the restore, so they are placed in the caller's coordinates and
            // are neither tilted nor squeezed with the hand.
            using var ring = Stroke(Pal.Yellow.A(0.95f), s * 0.035f);
            c.DrawCircle(tipX, tipY + s * 0.02f, s * 0.12f, ring);
            using var ring2 = Stroke(Pal.Yellow.A(0.5f), s * 0.025f);
            c.DrawCircle(tipX, tipY + s * 0.02f, s * 0.19f, ring2);
        }
    }

    public static void Book(SKCanvas c, float cx, float cy, float w, float h, bool open, Pal.Tone cover)
    {
        if (!open)
        {
            // The cream block has the size of the cover but sits 0.04 of w and h lower and to the
            // right, so only a strip shows, like the edges of the pages.
            using var back = RoundRect(cx - w / 2 + w * 0.04f, cy - h / 2 + h * 0.04f, w, h, w * 0.08f);
            Flat(c, back, Pal.Cream, Pal.CreamDark, w * 0.03f);
            using var front = RoundRect(cx - w / 2, cy - h / 2, w, h, w * 0.08f);
            Glossy(c, front, cover, w * 0.04f, w * 0.06f, 0.4f);
            using var spine = RoundRect(cx - w / 2, cy - h / 2, w * 0.16f, h, w * 0.08f);
            Flat(c, spine, cover.Edge.A(0.6f));
            // The star is shifted right of cx because the spine takes up the left 0.16 w of the
            // cover.
            Star(c, cx + w * 0.07f, cy - h * 0.04f, w * 0.22f, Pal.TYellow, false, w * 0.02f);
        }
        else
        {
            var left = new SKPath();
            left.MoveTo(cx, cy - h * 0.36f);
            left.QuadTo(cx - w * 0.25f, cy - h * 0.5f, cx - w / 2, cy - h * 0.4f);
            left.LineTo(cx - w / 2, cy + h * 0.42f);
            left.QuadTo(cx - w * 0.25f, cy + h * 0.32f, cx, cy + h * 0.46f);
            left.Close();
            using var right = new SKPath();
            // Scaling x by -1 around cx maps x to 2 cx - x: with cx = 100 the outer edge at 50
            // lands at 150. The left page must be complete before this copy.
            right.AddPath(left, SKMatrix.CreateScale(-1, 1, cx, 0));
            using var both = new SKPath();
            both.AddPath(left);
            both.AddPath(right);
            using var coverP = RoundRect(cx - w * 0.54f, cy - h * 0.4f, w * 1.08f, h * 0.92f, w * 0.06f);
            // The cover goes under the pages and is 0.04 w wider on each side, which leaves a
            // coloured rim.
            Glossy(c, coverP, cover, w * 0.035f, w * 0.05f, 0.2f);
            Gradient(c, both, SKColors.White, Pal.Cream);
            using var e = Stroke(Pal.CreamDark, w * 0.025f);
            c.DrawPath(both, e);
            for (int i = 0; i < 3; i++)
            {
                float y = cy - h * 0.12f + i * h * 0.16f;
                Line(c, cx - w * 0.4f, y, cx - w * 0.1f, y, Pal.Grey, w * 0.03f);
                Line(c, cx + w * 0.1f, y, cx + w * 0.4f, y, Pal.Grey, w * 0.03f);
            }
        }
    }

    public static void Hourglass(SKCanvas c, float cx, float cy, float s)
    {
        using var frameTop = RoundRect(cx - s * 0.34f, cy - s * 0.46f, s * 0.68f, s * 0.1f, s * 0.05f);
        using var frameBot = RoundRect(cx - s * 0.34f, cy + s * 0.36f, s * 0.68f, s * 0.1f, s * 0.05f);
        var glass = new SKPath();
        glass.MoveTo(cx - s * 0.26f, cy - s * 0.36f);
        glass.LineTo(cx + s * 0.26f, cy - s * 0.36f);
        glass.QuadTo(cx + s * 0.26f, cy - s * 0.08f, cx + s * 0.05f, cy);
        glass.QuadTo(cx + s * 0.26f, cy + s * 0.08f, cx + s * 0.26f, cy + s * 0.36f);
        glass.LineTo(cx - s * 0.26f, cy + s * 0.36f);
        glass.QuadTo(cx - s * 0.26f, cy + s * 0.08f, cx - s * 0.05f, cy);
        glass.QuadTo(cx - s * 0.26f, cy - s * 0.08f, cx - s * 0.26f, cy - s * 0.36f);
        glass.Close();
        Flat(c, glass, SKColors.White.A(0.85f), Pal.BlueDark, s * 0.04f);
        var sandTop = new SKPath();
        sandTop.MoveTo(cx - s * 0.17f, cy - s * 0.16f);
        sandTop.LineTo(cx + s * 0.17f, cy - s * 0.16f);
        sandTop.LineTo(cx, cy - s * 0.01f);
        sandTop.Close();
        using var sand = Fill(Pal.Gold);
        c.DrawPath(sandTop, sand);
        var sandBot = new SKPath();
        sandBot.MoveTo(cx - s * 0.22f, cy + s * 0.34f);
        // The heap's top lies halfway between its base and the control point, at (0.34 + 0.12) / 2
        // = 0.23 s. The falling stream drawn below ends at 0.24 s, so it just meets the sand.
        sandBot.QuadTo(cx, cy + s * 0.12f, cx + s * 0.22f, cy + s * 0.34f);
        sandBot.Close();
        c.DrawPath(sandBot, sand);
        Line(c, cx, cy, cx, cy + s * 0.24f, Pal.Gold, s * 0.025f);
        // The frame bars come last so that their outlines cover the flat ends of the glass, which
        // meet them at 0.36 s.
        Glossy(c, frameTop, Pal.TOrange, s * 0.025f, 0, 0.4f);
        Glossy(c, frameBot, Pal.TOrange, s * 0.025f, 0, 0.4f);
    }

    public static void Gift(SKCanvas c, float cx, float cy, float s)
    {
        using var box = RoundRect(cx - s * 0.38f, cy - s * 0.08f, s * 0.76f, s * 0.5f, s * 0.06f);
        Glossy(c, box, Pal.TPink, s * 0.035f, s * 0.05f, 0.3f);
        // The lid reaches down to cy - 0.04 s and so hides the top edge of the box, which is at cy
        // - 0.08 s.
        using var lid = RoundRect(cx - s * 0.44f, cy - s * 0.24f, s * 0.88f, s * 0.2f, s * 0.06f);
        Glossy(c, lid, Pal.TPink, s * 0.035f, 0, 0.4f);
        using var rib = Fill(Pal.Yellow);
        // The ribbon's height of 0.66 s runs from the top of the lid at -0.24 s to the bottom of
        // the box at 0.42 s.
        c.DrawRect(cx - s * 0.07f, cy - s * 0.24f, s * 0.14f, s * 0.66f, rib);
        using var bow = Stroke(Pal.Gold, s * 0.07f);
        c.DrawOval(cx - s * 0.15f, cy - s * 0.33f, s * 0.13f, s * 0.08f, bow);
        c.DrawOval(cx + s * 0.15f, cy - s * 0.33f, s * 0.13f, s * 0.08f, bow);
        Text(c, "?", cx, cy + s * 0.32f, FontLatin, s * 0.34f, SKColors.White, Pal.RedDark, s * 0.05f);
    }

    public static void Mouth(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        // a speech bubble with a smiling mouth: the "speak" icon
        using var bubble = RoundRect(cx - s * 0.42f, cy - s * 0.34f, s * 0.84f, s * 0.58f, s * 0.26f);
        var tail = new SKPath();
        // Both upper corners of the tail lie above the bubble's bottom edge at 0.24 s, so the two
        // fills in one colour merge into a single shape.
        tail.MoveTo(cx - s * 0.2f, cy + s * 0.18f);
        tail.LineTo(cx - s * 0.3f, cy + s * 0.42f);
        tail.LineTo(cx + s * 0.02f, cy + s * 0.2f);
        tail.Close();
        using var f = Fill(col);
        c.DrawPath(bubble, f);
        c.DrawPath(tail, f);
    }

    public static void Replay(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        float r = s * 0.28f;
        using var st = Stroke(col, s * 0.12f);
        // A butt cap ends the line exactly at the sweep's angle, where the base of the arrowhead
        // sits.
        st.StrokeCap = SKStrokeCap.Butt;
        const float start = -40, sweep = 270;
        c.DrawArc(new SKRect(cx - r, cy - r, cx + r, cy + r), start, sweep, false, st);
        // The arc ends at 230 degrees, on the upper left. There (tx, ty) is the clockwise tangent,
        // about (0.77, -0.64), and (nx, ny) points outwards. The head's tip goes 0.2 s along the
        // tangent and its base 0.15 s to each side of the line.
        double a = (start + sweep) * Math.PI / 180;
        float ex = cx + (float)Math.Cos(a) * r, ey = cy + (float)Math.Sin(a) * r;
        float tx = -(float)Math.Sin(a), ty = (float)Math.Cos(a);
        float nx = (float)Math.Cos(a), ny = (float)Math.Sin(a);
        float len = s * 0.2f, half = s * 0.15f;
        using var head = RoundedPolygon([
            new(ex + tx * len, ey + ty * len), new(ex + nx * half, ey + ny * half), new(ex - nx * half, ey - ny * half)], s * 0.02f);
        using var f = Fill(col);
        c.DrawPath(head, f);
    }

    public static void Play(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        // The tip reaches 0.32 s right but the base only 0.2 s left, which puts the triangle's
        // centre of mass within 0.03 s of cx.
        using var tri = RoundedPolygon([new(cx - s * 0.2f, cy - s * 0.3f), new(cx + s * 0.32f, cy), new(cx - s * 0.2f, cy + s * 0.3f)], s * 0.06f);
        using var f = Fill(col);
        c.DrawPath(tri, f);
    }

    public static void Person(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        using var f = Fill(col);
        c.DrawCircle(cx, cy - s * 0.18f, s * 0.18f, f);
        // A corner radius of 0.19 s is half the height, so the shoulders become a full pill, 0.06
        // s below the head.
        using var b = RoundRect(cx - s * 0.32f, cy + s * 0.06f, s * 0.64f, s * 0.38f, s * 0.19f);
        c.DrawPath(b, f);
    }

    public static void HomeIcon(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        using var roof = RoundedPolygon([new(cx, cy - s * 0.4f), new(cx + s * 0.42f, cy - s * 0.02f), new(cx - s * 0.42f, cy - s * 0.02f)], s * 0.05f);
        using var f = Fill(col);
        c.DrawPath(roof, f);
        // The walls start 0.04 s above the roof's lower edge, so no seam shows between the two
        // fills.
        using var body = RoundRect(cx - s * 0.3f, cy - s * 0.06f, s * 0.6f, s * 0.42f, s * 0.06f);
        c.DrawPath(body, f);
    }
}
