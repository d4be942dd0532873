/*
 * Draws the girl as 240 x 320 pictures: Front gives the standing pose, WalkRight one step of a
 * walk cycle. Both paint back to front inside Draw, so the order of calls decides what covers
 * what: ground shadow first, legs before the dress that hides their tops, head last. Head serves
 * both poses and switches on dir between full face and profile, while each pose lays out its own
 * limbs and dress. Coordinates are pixels with y growing downward, mostly set around the centre
 * line cx.
 */
using SkiaSharp;
using static Kelvaro.ResourceBuilder.Gfx;

namespace Kelvaro.ResourceBuilder;

/// The girl who walks the mission map: a front pose (smiling, blinking) and a walk cycle to the right.
static class Girl
{
    public const int W = 240, H = 320;
    static readonly Pal.Tone Dress = new(Pal.PinkLight, Pal.Pink, Pal.RedDark);
    static readonly SKColor Edge = new(0x7A, 0x45, 0x52);

    public static SKBitmap Front(bool blink) => Draw(W, H, c =>
    {
        float cx = W / 2f;
        using var shadow = Fill(Pal.Ink.A(0.18f));
        c.DrawOval(cx, 306, 70, 12, shadow);
        // legs and shoes
        foreach (var sx in new[] { -1f, 1f })
        {
            // sx mirrors each part about cx: with cx = 120 the right leg spans x 133 to 155. The
            // leg starts at 230, 20 px above the hem at 250, so no gap shows once the dress is
            // painted.
            using var leg = RoundRect(cx + sx * 24 - 11, 230, 22, 62, 10);
            Flat(c, leg, Pal.Skin, Edge, 3);
            using var shoe = RoundRect(cx + sx * 26 - 20, 284, 40, 20, 10);
            Glossy(c, shoe, Pal.TRed, 3, 0, 0.4f);
        }
        // arms
        foreach (var sx in new[] { -1f, 1f })
        {
            c.Save();
            // Turns about the shoulder. A positive angle is clockwise and moves a hanging arm
            // left, so the sign is flipped per side to spread both arms outward.
            c.RotateDegrees(sx * -18, cx + sx * 40, 160);
            using var arm = RoundRect(cx + sx * 40 - 11, 158, 22, 70, 11);
            Flat(c, arm, Pal.Skin, Edge, 3);
            c.Restore();
        }
        DressFront(c, cx, 148, 250);
        // The head reaches down to 98 + 62 = 160, past the dress top at 148, so it has to follow
        // the dress to cover the join.
        Head(c, cx, 98, blink, 0);
    });

    static void DressFront(SKCanvas c, float cx, float top, float bottom)
    {
        using var d = RoundedPolygon([new(cx - 34, top), new(cx + 34, top), new(cx + 70, bottom), new(cx - 70, bottom)], 14);
        Glossy(c, d, Dress, 4, 0, 0.35f);
        using var dots = Fill(SKColors.White.A(0.7f));
        // Dot x is relative to cx but y is an absolute canvas height, so changing top or bottom
        // does not move the dots.
        foreach (var (x, y) in new[] { (-30f, 205f), (12f, 190f), (38f, 228f), (-8f, 232f), (0f, 168f) })
            c.DrawCircle(cx + x, y, 5, dots);
        using var collar = Fill(SKColors.White);
        c.DrawOval(cx - 15, top + 6, 18, 10, collar);
        c.DrawOval(cx + 15, top + 6, 18, 10, collar);
    }

    /// The head; dir 0 = facing the viewer, 1 = facing right.
    static void Head(SKCanvas c, float cx, float cy, bool blink, int dir)
    {
        // The hair outline follows r, but pigtails and bows sit at fixed offsets and must be moved
        // by hand if r changes. blink only matters for dir 0.
        const float r = 62;
        // pigtails with bows
        if (dir == 0)
        {
            foreach (var sx in new[] { -1f, 1f })
            {
                // Painted before the head, which then hides the inner edge of each pigtail.
                using var tail = Ellipse(cx + sx * 70, cy + 14, 22, 34);
                Flat(c, tail, Pal.Hair, Pal.Hair, 2);
                Bow(c, cx + sx * 58, cy - 18);
            }
        }
        else
        {
            using var tail = Ellipse(cx - 62, cy + 16, 22, 34);
            Flat(c, tail, Pal.Hair, Pal.Hair, 2);
            Bow(c, cx - 50, cy - 14);
        }
        using var head = Circle(cx, cy, r);
        Shadow(c, head, 4, 6, 0.15f);
        Gradient(c, head, new SKColor(0xFF, 0xE8, 0xD6), Pal.Skin);
        using var he = Stroke(Edge, 3.5f);
        c.DrawPath(head, he);
        // hair cap with a fringe
        var hair = new SKPath();
        if (dir == 0)
        {
            hair.MoveTo(cx - r - 2, cy + 6);
            hair.CubicTo(cx - r - 6, cy - r - 20, cx + r + 6, cy - r - 20, cx + r + 2, cy + 6);
            // The fringe runs back from right to left in three curves; the points where they meet
            // form the tips between the strands.
            hair.QuadTo(cx + r * 0.7f, cy - r * 0.35f, cx + r * 0.2f, cy - r * 0.42f);
            hair.QuadTo(cx, cy - r * 0.2f, cx - r * 0.25f, cy - r * 0.45f);
            hair.QuadTo(cx - r * 0.75f, cy - r * 0.35f, cx - r - 2, cy + 6);
        }
        else
        {
            hair.MoveTo(cx - r - 4, cy + 22);
            hair.CubicTo(cx - r - 10, cy - r - 20, cx + r + 4, cy - r - 18, cx + r + 2, cy - 6);
            hair.QuadTo(cx + r * 0.55f, cy - r * 0.45f, cx + r * 0.1f, cy - r * 0.4f);
            hair.QuadTo(cx - r * 0.3f, cy - r * 0.1f, cx - r * 0.35f, cy + r * 0.3f);
            hair.Close();
        }
        hair.Close();
        Gradient(c, hair, new SKColor(0x6B, 0x40, 0x3A), Pal.Hair);
        using var gl = Stroke(SKColors.White.A(0.25f), 5);
        // Angles run clockwise from the right, so 200 to 260 degrees puts the gloss on the upper
        // left of the hair.
        c.DrawArc(new SKRect(cx - r * 0.7f, cy - r * 1.05f, cx + r * 0.3f, cy - r * 0.2f), 200, 60, false, gl);
        if (dir == 0) Motifs.Face(c, cx, cy + 14, r * 1.25f, Pal.Ink, blink);
        else
        {
            using var eye = Fill(Pal.Ink);
            c.DrawOval(cx + r * 0.42f, cy + 6, 7, 9, eye);
            using var w = Fill(SKColors.White);
            c.DrawCircle(cx + r * 0.42f + 2.5f, cy + 2, 3, w);
            using var m = Stroke(Pal.Ink, 4.5f);
            var mp = new SKPath();
            mp.MoveTo(cx + r * 0.42f, cy + 30);
            mp.QuadTo(cx + r * 0.58f, cy + 38, cx + r * 0.72f, cy + 26);
            c.DrawPath(mp, m);
            using var ch = Fill(Pal.Pink.A(0.55f));
            c.DrawOval(cx + r * 0.2f, cy + 26, 11, 7, ch);
        }
    }

    static void Bow(SKCanvas c, float x, float y)
    {
        using var l = RoundedPolygon([new(x, y), new(x - 22, y - 14), new(x - 22, y + 14)], 5);
        using var r = RoundedPolygon([new(x, y), new(x + 22, y - 14), new(x + 22, y + 14)], 5);
        Glossy(c, l, Pal.TYellow, 3, 0, 0.4f);
        Glossy(c, r, Pal.TYellow, 3, 0, 0.4f);
        using var k = Fill(Pal.Gold);
        c.DrawCircle(x, y, 7, k);
    }

    /// A frame of the walk to the right; phase 0..3.
    public static SKBitmap WalkRight(int phase) => Draw(W, H, c =>
    {
        float cx = W / 2f;
        // Quarter turns give swing 0, 24, 0, -24 and bob -6, 0, -6, 0 for phases 0 to 3: the body
        // rises when the legs pass and drops when they are apart.
        double a = phase * Math.PI / 2;
        float swing = (float)Math.Sin(a) * 24;
        float bob = (float)Math.Abs(Math.Cos(a)) * -6;
        using var shadow = Fill(Pal.Ink.A(0.18f));
        c.DrawOval(cx, 306, 62, 12, shadow);
        // Comes after the shadow, which therefore stays on the ground while the whole body bobs.
        c.Translate(0, bob);
        // The shoe is drawn inside the rotation so it stays on the foot; back picks the darker
        // skin for the far side.
        void Leg(float ang, bool back)
        {
            c.Save();
            c.RotateDegrees(ang, cx, 232);
            using var leg = RoundRect(cx - 11, 230, 22, 62, 10);
            Flat(c, leg, back ? Pal.SkinDark : Pal.Skin, Edge, 3);
            using var shoe = RoundRect(cx - 14, 282, 42, 20, 10);
            Glossy(c, shoe, Pal.TRed, 3, 0, 0.4f);
            c.Restore();
        }
        void Arm(float ang, bool back)
        {
            c.Save();
            c.RotateDegrees(ang, cx, 160);
            using var arm = RoundRect(cx - 11, 156, 22, 70, 11);
            Flat(c, arm, back ? Pal.SkinDark : Pal.Skin, Edge, 3);
            c.Restore();
        }
        // Far limbs come first and the near arm after the dress. Arm and leg on the same side get
        // opposite angles, as in a natural walk.
        Arm(swing, true);
        Leg(-swing, true);
        Leg(swing, false);
        using var d = RoundedPolygon([new(cx - 30, 148), new(cx + 32, 148), new(cx + 62, 250), new(cx - 60, 250)], 14);
        Glossy(c, d, Dress, 4, 0, 0.35f);
        using var dots = Fill(SKColors.White.A(0.7f));
        foreach (var (x, y) in new[] { (-26f, 210f), (14f, 190f), (34f, 230f), (-4f, 232f) })
            c.DrawCircle(cx + x, y, 5, dots);
        Arm(-swing, false);
        Head(c, cx + 4, 98, false, 1);
    });
}
