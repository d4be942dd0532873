/*
 * Paints small cartoon pictures onto a Skia canvas, looked up by name in one table and called with
 * an anchor point, a size and a variant number. The table's delegates turn the variant into what
 * each drawing needs (a colour, a yes/no choice or a count), and larger pictures reuse smaller
 * ones such as the person, the tree, the cat, the flame and the face. Offsets and line widths are
 * fractions of the size, so a picture scales as a whole. Shapes are painted back to front, which
 * makes the order of the calls part of the picture. Nothing is kept between calls, and code that
 * moves or rotates the canvas saves and restores it.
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
    /// The names here are keys of All as well, and the lookup is case-sensitive. A name in this set
    /// tells a caller to pass the middle of the picture as (x, y) and not its foot, so a new motif
    /// drawn around its centre belongs in both collections.
    /// </summary>
    public static readonly HashSet<string> SkyMotifs = ["sun", "moon", "star", "cloud", "rain", "bird", "rainbow", "kite"];

    /// <summary>
    /// The delegate arguments are canvas, x, y, size s and variant v. What v means depends on the
    /// entry: parity picks a sex or an open door, a remainder picks a colour, and "beads" and
    /// "dots" take it as a count. It must be zero or more, because several methods index an array
    /// with v % length and C# gives a negative remainder for a negative v. Entries that ignore v
    /// look the same for any value.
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
        ["frontdoor"] = (c, x, y, s, v) => FrontDoor(c, x, y, s, v % 2 == 1),
        ["pupil"] = (c, x, y, s, v) => Pupil(c, x, y, s, v),
        ["friends"] = (c, x, y, s, v) => Friends(c, x, y, s, v),
        ["beads"] = (c, x, y, s, v) => Beads(c, x, y, s, v),
        ["soil"] = (c, x, y, s, v) => Soil(c, x, y, s),
        ["towel"] = (c, x, y, s, v) => Towel(c, x, y, s, v),
        ["half"] = (c, x, y, s, v) => Half(c, x, y, s),
        ["sugar"] = (c, x, y, s, v) => Sugar(c, x, y, s),
        ["card"] = (c, x, y, s, v) => Card(c, x, y, s),
        ["pencap"] = (c, x, y, s, v) => PenCap(c, x, y, s),
        ["branch"] = (c, x, y, s, v) => Branch(c, x, y, s),
        ["roots"] = (c, x, y, s, v) => Roots(c, x, y, s, v % 2 == 1),
        ["bamboo"] = (c, x, y, s, v) => Bamboo(c, x, y, s),
        ["box"] = (c, x, y, s, v) => Box(c, x, y, s, v % 2 == 1),
        ["bridge"] = (c, x, y, s, v) => Bridge(c, x, y, s),
        ["table"] = (c, x, y, s, v) => Table(c, x, y, s, v % 2 == 1),
        ["fan"] = (c, x, y, s, v) => Fan(c, x, y, s),
        ["plank"] = (c, x, y, s, v) => Plank(c, x, y, s),
        ["bun"] = (c, x, y, s, v) => Bun(c, x, y, s),
        ["cotton"] = (c, x, y, s, v) => Cotton(c, x, y, s),
        ["cave"] = (c, x, y, s, v) => Cave(c, x, y, s),
        ["rocker"] = (c, x, y, s, v) => Rocker(c, x, y, s),
        ["podium"] = (c, x, y, s, v) => Podium(c, x, y, s),
        ["bigboy"] = (c, x, y, s, v) => Person(c, x, y, s, v, 0.95f, false),
        ["biggirl"] = (c, x, y, s, v) => Person(c, x, y, s, v, 0.95f, true),
        ["littleboy"] = (c, x, y, s, v) => Person(c, x, y, s, v + 1, 0.58f, false),
        ["littlegirl"] = (c, x, y, s, v) => Person(c, x, y, s, v + 1, 0.58f, true),
        ["fallen"] = (c, x, y, s, v) => Fallen(c, x, y, s, v),
        ["pinwheel"] = (c, x, y, s, v) => Pinwheel(c, x, y, s),
        ["peek"] = (c, x, y, s, v) => Peek(c, x, y, s, v),
    };

    /// <summary>A child behind a bush: only the head and a waving hand show over it.</summary>
    static void Peek(SKCanvas c, float x, float y, float s, int v)
    {
        // The child goes first so the leaves can cover the body. At scale 0.78 the chin is about
        // 0.485s above the ground and the raised hands about 0.58s, while the bush reaches only
        // 0.46s, so head and hands stay visible. A different scale or larger leaves would break
        // that fit.
        Person(c, x + s * 0.08f, y, s, v, 0.78f, v % 2 == 0, arms: true);
        var leaf = new SKColor(0x6c, 0xc6, 0x5a);
        // Each tuple is sideways offset, height above the ground and radius, in units of s. The
        // last one, for example, tops out at 0.31 + 0.15 = 0.46s.
        foreach (var (dx, dy, r) in new[] { (-0.32f, 0.15f, 0.17f), (0.32f, 0.15f, 0.17f), (0f, 0.2f, 0.22f), (-0.17f, 0.3f, 0.15f), (0.19f, 0.31f, 0.15f) })
            Draw.Circle(c, x + dx * s, y - dy * s, r * s, leaf);
        // The berries must follow the leaves, which would otherwise paint over them.
        Draw.Circle(c, x - s * 0.12f, y - s * 0.24f, s * 0.03f, Pal.Red);
        Draw.Circle(c, x + s * 0.2f, y - s * 0.17f, s * 0.03f, Pal.Red);
    }

    /// <summary>A child fallen flat on the ground, with a bump star.</summary>
    static void Fallen(SKCanvas c, float x, float y, float s, int v)
    {
        // The person is drawn with its feet at the origin, so the rotation turns it about the
        // feet. Positive angles turn clockwise on a y-down canvas, so 84 degrees lays the head to
        // the right, tilted slightly up.
        c.Save();
        c.Translate(x - s * 0.3f, y - s * 0.06f);
        c.RotateDegrees(84);
        Person(c, 0, 0, s, v, 0.78f, v % 2 == 0);
        // Restoring here matters for the stars below, which are placed in upright picture
        // coordinates.
        c.Restore();
        // The head of the fallen child lies near x + 0.33s and y - 0.13s, so these two stars hover
        // just above it. Moving the translation above means moving them too.
        Star(c, x + s * 0.45f, y - s * 0.3f, s * 0.06f, Pal.Sun);
        Star(c, x + s * 0.32f, y - s * 0.4f, s * 0.045f, Pal.Sun);
    }

    /// <summary>A paper pinwheel on a stick.</summary>
    static void Pinwheel(SKCanvas c, float x, float y, float s)
    {
        // The stick ends 0.08s below the hub, and the downward blade, drawn later, laps over that
        // gap and the stick's end.
        Draw.Stroke(c, Pal.BrownDark, s * 0.03f, new SKPoint(x, y), new SKPoint(x, y - s * 0.62f));
        float cy = y - s * 0.7f, r = s * 0.28f;
        SKColor[] cols = [Pal.Red, Pal.Sun, Pal.Water, Pal.Grass];
        // One blade per quarter turn; the loop count must match the number of colours.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            var tip = new SKPoint(x + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            // The third corner sits 0.75r along the next quarter and 0.2r along the blade's own
            // direction, which gives the blade its lean. For i = 0 the corners are the hub, (x +
            // r, cy) and (x + 0.2r, cy + 0.75r), an angle of about 75 degrees, so neighbouring
            // blades do not overlap.
            var side = new SKPoint(x + MathF.Cos(a + MathF.PI / 2) * r * 0.75f + MathF.Cos(a) * r * 0.2f, cy + MathF.Sin(a + MathF.PI / 2) * r * 0.75f + MathF.Sin(a) * r * 0.2f);
            Draw.Poly(c, cols[i], new SKPoint(x, cy), tip, side);
        }
        // Covers the point where the four blades meet, so it comes last.
        Draw.Circle(c, x, cy, s * 0.03f, SKColors.White);
    }

    /// <summary>A front door in its frame of wall, with a step; open shows the room's light behind the swung door.</summary>
    static void FrontDoor(SKCanvas c, float x, float y, float s, bool open)
    {
        // w is half the width of the doorway, h its full height. The layers follow from back to
        // front: wall, step, frame, then the door or the lit room.
        float w = s * 0.3f, h = s * 0.78f;
        Draw.Round(c, new SKRect(x - w * 1.5f, y - h * 1.12f, x + w * 1.5f, y - s * 0.04f), s * 0.03f, Pal.Wall);
        Draw.Round(c, new SKRect(x - w * 1.15f, y - s * 0.07f, x + w * 1.15f, y), s * 0.02f, Pal.Stone);
        Draw.Round(c, new SKRect(x - w * 1.1f, y - h * 1.05f, x + w * 1.1f, y - s * 0.06f), s * 0.03f, Pal.BrownDark);
        // The opening both states share. It ends at 0.07s, the top of the step, not at y.
        var inside = new SKRect(x - w, y - h, x + w, y - s * 0.07f);
        if (open)
        {
            Draw.Round(c, inside, s * 0.02f, new SKColor(0xff, 0xe0, 0x8a));
            // The door hangs on the left edge. Its free edge reaches higher (1.05h against h) and
            // lower (0.02s against 0.07s) than the hinge side, which makes it look swung towards
            // the viewer. It covers 0.65w of the 2w opening, so the light shows on the right.
            Draw.Poly(c, Pal.Red, new SKPoint(x - w, y - h), new SKPoint(x - w * 0.35f, y - h * 1.05f), new SKPoint(x - w * 0.35f, y - s * 0.02f), new SKPoint(x - w, y - s * 0.07f));
            Draw.Circle(c, x - w * 0.5f, y - h * 0.5f, s * 0.02f, Pal.Sun);
        }
        else
        {
            Draw.Round(c, inside, s * 0.02f, Pal.Red);
            using var l = Draw.Line(new SKColor(0xd9, 0x4c, 0x4c), s * 0.015f);
            c.DrawRect(new SKRect(x - w * 0.75f, y - h * 0.9f, x + w * 0.75f, y - h * 0.55f), l);
            c.DrawRect(new SKRect(x - w * 0.75f, y - h * 0.45f, x + w * 0.75f, y - h * 0.12f), l);
            // The closed door's knob is on the right, opposite the hinge side used for the open
            // door.
            Draw.Circle(c, x + w * 0.7f, y - h * 0.5f, s * 0.025f, Pal.Sun);
        }
        // Drawn last and in both states, across the upper edge of the wall (1.12h), so it reaches
        // from 1.1h to 1.2h.
        Draw.Round(c, new SKRect(x - w * 0.45f, y - h * 1.2f, x + w * 0.45f, y - h * 1.1f), s * 0.02f, Pal.Sun);
    }

    /// <summary>A pupil with a school bag on the back (its straps over the shoulders) and a yellow cap.</summary>
    static void Pupil(SKCanvas c, float x, float y, float s, int v)
    {
        // Must equal s times the scale given to Person below, since the bag, straps and cap are
        // placed in fractions of the child's real height. Changing one 0.8 without the other makes
        // them slip off the body.
        float h = s * 0.8f;
        var bag = v % 2 == 0 ? Pal.Red : Pal.Water;
        // Painted before the child so the body hides its right part. The body's left edge is at x
        // - 0.09h, which leaves about 0.18h of the bag showing.
        Draw.Round(c, new SKRect(x - h * 0.27f, y - h * 0.66f, x + h * 0.05f, y - h * 0.32f), h * 0.05f, bag, Pal.BrownDark, h * 0.012f);
        // The child stands 0.06h to the right to make room for the bag, and the straps and cap
        // below are centred on that shifted position. The shirt uses v + 1, and an odd v gives a
        // girl.
        Person(c, x + h * 0.06f, y, s, v + 1, 0.8f, v % 2 == 1);
        using var strap = Draw.Line(bag, h * 0.035f);
        c.DrawLine(x - h * 0.02f, y - h * 0.63f, x - h * 0.04f, y - h * 0.4f, strap);
        c.DrawLine(x + h * 0.15f, y - h * 0.63f, x + h * 0.13f, y - h * 0.4f, strap);
        // The head reaches about 1.0h, so a band from 0.87h to 0.97h sits on the hair.
        Draw.Round(c, new SKRect(x - h * 0.11f, y - h * 0.97f, x + h * 0.23f, y - h * 0.87f), h * 0.05f, Pal.Sun);
    }

    /// <summary>Two children holding hands: 0 a girl and a boy, 1 two girls, 2 two boys.</summary>
    static void Friends(SKCanvas c, float x, float y, float s, int v)
    {
        // Both flags come from v % 3, so the pairs repeat from v = 3 on.
        bool leftGirl = v % 3 != 2, rightGirl = v % 3 == 1;
        // d is each child's distance from the middle. h repeats the 0.78 passed to Person, because
        // the joined arms are measured on that height.
        float d = s * 0.24f, h = s * 0.78f;
        Person(c, x - d, y, s, v, 0.78f, leftGirl);
        Person(c, x + d, y, s, v + 1, 0.78f, rightGirl);
        // the inner arms reach out and the hands meet between them
        using var arm = Draw.Line(Pal.Skin, h * 0.075f);
        // 0.64h is the neck height Person uses, so the added arms start at the shoulder. Person
        // poses both arms alike and still draws the inner ones hanging; these are painted on top.
        float neck = y - h * 0.64f, hands = y - h * 0.42f;
        c.DrawLine(x - d + h * 0.13f, neck + h * 0.06f, x - h * 0.03f, hands, arm);
        c.DrawLine(x + d - h * 0.13f, neck + h * 0.06f, x + h * 0.03f, hands, arm);
        // The two arms stop 0.03h short of the middle on either side, and this circle of 0.06h
        // covers the gap.
        Draw.Circle(c, x, hands, h * 0.06f, Pal.Skin, Pal.Orange, h * 0.01f);
    }

    /// <summary>Counting beads on rods, ten to a rod (colours change after five): v beads in all, at most 100.</summary>
    static void Beads(SKCanvas c, float x, float y, float s, int v)
    {
        // Dividing after adding 9 rounds up: 23 beads give 32 / 10 = 3 rods. The clamp turns zero
        // or a negative count into one bead, so there is at least one rod to divide by.
        int n = Math.Clamp(v, 1, 100), rows = (n + 9) / 10;
        // Up to five rods keep the full spacing of 0.19s; more share 0.95s, so ten rods are 0.095s
        // apart. The sideways gap uses the unreduced radius, so crowding the rods does not push
        // beads together along a rod.
        float r = s * 0.07f, gap = r * 2.3f, rowGap = Math.Min(s * 0.19f, s * 0.95f / rows);
        // Keeps beads on neighbouring rods apart. It takes effect from seven rods on; at ten the
        // radius drops from 0.07s to about 0.043s.
        r = Math.Min(r, rowGap * 0.45f);
        // The first rod is the fullest, so its count sets the width for the whole frame: 4 beads
        // give a narrow frame, 10 or more the full one.
        float w = gap * Math.Min(n, 10) + r * 2, top = y - rows * rowGap - s * 0.06f;
        Draw.Round(c, new SKRect(x - w / 2 - r * 1.5f, top - r * 1.2f, x + w / 2 + r * 1.5f, y), s * 0.03f, new SKColor(0xd7, 0xa8, 0x6e), Pal.BrownDark, s * 0.02f);
        Draw.Round(c, new SKRect(x - w / 2, top - r * 0.2f, x + w / 2, y - s * 0.04f), s * 0.02f, new SKColor(0xff, 0xf4, 0xd6));
        using var rod = Draw.Line(Pal.BrownDark, s * 0.01f);
        for (int row = 0; row < rows; row++)
        {
            float cy = top + rowGap * (row + 0.5f);
            c.DrawLine(x - w / 2, cy, x + w / 2, cy, rod);
            // Full rods come first and the last takes the rest: with 23 beads the rods hold 10, 10
            // and 3.
            int inRow = Math.Min(10, n - row * 10);
            for (int i = 0; i < inRow; i++)
                Draw.Circle(c, x - w / 2 + r + gap * (i + 0.3f), cy, r, i < 5 ? Pal.Red : Pal.Water, SKColors.White, r * 0.15f);
        }
    }

    /// <summary>A filled dome standing on y: base half-width, handle half-width and handle height in units of s.</summary>
    static void Mound(SKCanvas c, float x, float y, float s, float half, float handle, float height, SKColor col)
    {
        // Both control points lie at the given height, and such a cubic rises to only three
        // quarters of it: a height of 0.6 gives a dome 0.45s tall. Callers that place details on
        // the top must use the real peak, not the parameter.
        using var path = new SKPath();
        path.MoveTo(x - s * half, y);
        path.CubicTo(x - s * handle, y - s * height, x + s * handle, y - s * height, x + s * half, y);
        path.Close();
        using var f = Draw.Fill(col);
        c.DrawPath(path, f);
    }

    /// <summary>A mound of brown earth with pebbles.</summary>
    static void Soil(SKCanvas c, float x, float y, float s)
    {
        // The dome peaks at 0.45s, and the pebbles below are placed to fall inside its outline.
        Mound(c, x, y, s, 0.75f, 0.5f, 0.6f, new SKColor(0x9a, 0x6a, 0x44));
        foreach (var (dx, dy) in new[] { (-0.3f, 0.12f), (0.1f, 0.25f), (0.35f, 0.1f), (-0.05f, 0.08f) })
            Draw.Circle(c, x + dx * s, y - dy * s, s * 0.035f, new SKColor(0x6e, 0x47, 0x2c));
    }

    /// <summary>A striped towel hanging over a rail.</summary>
    static void Towel(SKCanvas c, float x, float y, float s, int v)
    {
        // The remainder lets any variant from zero up pick a shirt colour, wrapping round at the
        // end of the palette.
        var col = Pal.Shirts[v % Pal.Shirts.Length];
        using var post = Draw.Line(Pal.Stone, s * 0.035f);
        c.DrawLine(x - s * 0.4f, y, x - s * 0.4f, y - s * 0.9f, post);
        c.DrawLine(x + s * 0.4f, y, x + s * 0.4f, y - s * 0.9f, post);
        c.DrawLine(x - s * 0.42f, y - s * 0.88f, x + s * 0.42f, y - s * 0.88f, post);
        // Starts at 0.9s, just above the upper edge of the rail, so the cloth hides the rail and
        // seems to hang over it.
        Draw.Round(c, new SKRect(x - s * 0.3f, y - s * 0.9f, x + s * 0.3f, y - s * 0.25f), s * 0.05f, col);
        using var stripe = Draw.Line(SKColors.White, s * 0.03f);
        c.DrawLine(x - s * 0.28f, y - s * 0.38f, x + s * 0.28f, y - s * 0.38f, stripe);
        c.DrawLine(x - s * 0.28f, y - s * 0.45f, x + s * 0.28f, y - s * 0.45f, stripe);
        using var fringe = Draw.Line(col, s * 0.015f);
        // Seven threads 0.087s apart run from -0.26s to about +0.26s, inside the towel's
        // half-width of 0.3s, and start exactly at its lower edge.
        for (int i = 0; i < 7; i++) c.DrawLine(x - s * 0.26f + i * s * 0.087f, y - s * 0.25f, x - s * 0.26f + i * s * 0.087f, y - s * 0.2f, fringe);
    }

    /// <summary>An orange cut in two: one half lying cut side up, and a dashed ring where the other half was.</summary>
    static void Half(SKCanvas c, float x, float y, float s)
    {
        // Putting the centre one radius above y makes the fruit rest on the ground line.
        float r = s * 0.38f, cy = y - r;
        using var dash = new SKPaint { Color = Pal.Ink.WithAlpha(150), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.02f, PathEffect = SKPathEffect.CreateDash([s * 0.05f, s * 0.04f], 0) };
        // Skia counts angles clockwise from the right, so 90 degrees is the bottom, and a sweep of
        // 180 runs up the left side to the top.
        c.DrawArc(new SKRect(x - r, cy - r, x + r, cy + r), 90, 180, false, dash);
        using var half = new SKPath();
        // The opposite half: from the top down the right side. Closing the path adds the straight
        // cut, which stands upright at x and faces the dashed half.
        half.AddArc(new SKRect(x - r, cy - r, x + r, cy + r), -90, 180);
        half.Close();
        using var rind = Draw.Fill(Pal.Orange);
        c.DrawPath(half, rind);
        using var inner = new SKPath();
        // Same half circle at 0.85r, leaving a rim of rind. The pith lines below use the same 0.85
        // so they end at the edge of the flesh.
        inner.AddArc(new SKRect(x - r * 0.85f, cy - r * 0.85f, x + r * 0.85f, cy + r * 0.85f), -90, 180);
        inner.Close();
        using var flesh = Draw.Fill(new SKColor(0xff, 0xc0, 0x60));
        c.DrawPath(inner, flesh);
        using var seg = Draw.Line(SKColors.White, s * 0.015f);
        for (int i = 1; i < 4; i++)
        {
            // The angles are -45, 0 and 45 degrees, which split the half into four equal segments.
            float a = -MathF.PI / 2 + i * MathF.PI / 4;
            c.DrawLine(x, cy, x + MathF.Cos(a) * r * 0.85f, cy + MathF.Sin(a) * r * 0.85f, seg);
        }
    }

    /// <summary>A glass jar of white sugar cubes with a spoon in it.</summary>
    static void Sugar(SKCanvas c, float x, float y, float s)
    {
        // Drawn first, so the jar and lid hide it up to 0.9s and only the last 0.1s sticks out at
        // the top.
        using var spoon = Draw.Line(Pal.Stone, s * 0.04f);
        c.DrawLine(x + s * 0.1f, y - s * 0.4f, x + s * 0.28f, y - s * 1.0f, spoon);
        Draw.Round(c, new SKRect(x - s * 0.35f, y - s * 0.8f, x + s * 0.35f, y), s * 0.1f, new SKColor(0xd8, 0xf0, 0xff), Pal.Water, s * 0.02f);
        // The rows hold 4, 3 and 4 cubes, because odd rows have one fewer.
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 4 - row % 2; i++)
            {
                // Odd rows shift by 0.075s, half the 0.15s spacing, so cubes stack like bricks.
                // The fourth cube ends at -0.27 + 0.45 + 0.12 = 0.30s, inside the jar's 0.35s.
                float bx = x - s * 0.27f + i * s * 0.15f + (row % 2) * s * 0.075f, by = y - s * 0.1f - row * s * 0.14f;
                Draw.Round(c, new SKRect(bx, by - s * 0.12f, bx + s * 0.12f, by), s * 0.02f, SKColors.White, Pal.Stone, s * 0.008f);
            }
        Draw.Round(c, new SKRect(x - s * 0.38f, y - s * 0.9f, x + s * 0.38f, y - s * 0.78f), s * 0.04f, Pal.Pink);
    }

    /// <summary>A folded greeting card with a heart on it.</summary>
    static void Card(SKCanvas c, float x, float y, float s)
    {
        // The two panels share the edge from (x, y) to (x, y - 0.85s), which is the fold. Move
        // that edge in both polygons together, or the card comes apart.
        Draw.Poly(c, new SKColor(0xff, 0xd0, 0xdc), new SKPoint(x - s * 0.5f, y - s * 0.05f), new SKPoint(x, y), new SKPoint(x, y - s * 0.85f), new SKPoint(x - s * 0.5f, y - s * 0.9f));
        Draw.Poly(c, SKColors.White, new SKPoint(x, y), new SKPoint(x + s * 0.45f, y - s * 0.08f), new SKPoint(x + s * 0.45f, y - s * 0.93f), new SKPoint(x, y - s * 0.85f));
        // x + 0.22s is about the middle of the right panel, which is 0.45s wide; the heart must
        // follow that panel or be covered by it.
        Heart(c, x + s * 0.22f, y - s * 0.25f, s * 0.5f);
    }

    /// <summary>A pen with its cap taken off beside it.</summary>
    static void PenCap(SKCanvas c, float x, float y, float s)
    {
        Draw.Round(c, new SKRect(x - s * 0.45f, y - s * 0.3f, x + s * 0.15f, y - s * 0.16f), s * 0.05f, Pal.Water);
        // The nib starts on the barrel's end edge with the same upper and lower limits, 0.3s and
        // 0.16s, and narrows to the middle.
        Draw.Poly(c, Pal.Cream, new SKPoint(x + s * 0.15f, y - s * 0.3f), new SKPoint(x + s * 0.28f, y - s * 0.23f), new SKPoint(x + s * 0.15f, y - s * 0.16f));
        Draw.Circle(c, x + s * 0.27f, y - s * 0.23f, s * 0.015f, Pal.Ink);
        // The cap is 0.16s thick against the barrel's 0.14s, so it looks as if it would fit over
        // it.
        Draw.Round(c, new SKRect(x - s * 0.15f, y - s * 0.62f, x + s * 0.3f, y - s * 0.46f), s * 0.06f, Pal.Red);
        Draw.Round(c, new SKRect(x - s * 0.05f, y - s * 0.7f, x + s * 0.22f, y - s * 0.64f), s * 0.02f, Pal.Red);
    }

    /// <summary>A leafy branch with a twig.</summary>
    static void Branch(SKCanvas c, float x, float y, float s)
    {
        Draw.Stroke(c, Pal.Brown, s * 0.05f, new SKPoint(x - s * 0.55f, y - s * 0.25f), new SKPoint(x + s * 0.55f, y - s * 0.55f));
        // The twig starts on the branch: at x - 0.05s the main stroke is about 0.386s above the
        // ground. Changing the branch's slope means moving this point.
        Draw.Stroke(c, Pal.Brown, s * 0.03f, new SKPoint(x - s * 0.05f, y - s * 0.39f), new SKPoint(x + s * 0.15f, y - s * 0.8f));
        // Each tuple is x offset, y offset and angle in degrees. Here a negative y is upwards and
        // is added, unlike the tables in other motifs that hold heights and subtract them.
        foreach (var (px, py, a) in new[] { (-0.35f, -0.32f, -40f), (-0.1f, -0.45f, 30f), (0.2f, -0.5f, -30f), (0.45f, -0.6f, 40f), (0.1f, -0.7f, -50f), (0.2f, -0.86f, 10f), (-0.25f, -0.2f, 60f), (0.3f, -0.4f, 70f) })
        {
            // Each leaf is an oval around the origin, moved and then turned in place. Without a
            // restore for each one, the moves and turns would add up from leaf to leaf.
            c.Save();
            c.Translate(x + px * s, y + py * s);
            c.RotateDegrees(a);
            using var f = Draw.Fill(Pal.Leaf);
            c.DrawOval(new SKRect(-s * 0.1f, -s * 0.045f, s * 0.1f, s * 0.045f), f);
            c.Restore();
        }
    }

    /// <summary>A tree (or a tuft of grass) over a cut of the ground showing its roots.</summary>
    static void Roots(SKCanvas c, float x, float y, float s, bool grass)
    {
        // The ground surface. Earth and roots lie between it and y; the plant stands on it.
        float g = y - s * 0.32f;
        Draw.Round(c, new SKRect(x - s * 0.5f, g, x + s * 0.5f, y), s * 0.05f, new SKColor(0x9a, 0x6a, 0x44));
        using var root = Draw.Line(new SKColor(0xf2, 0xd9, 0xb0), grass ? s * 0.018f : s * 0.035f);
        for (int i = -3; i <= 3; i++)
        {
            using var path = new SKPath();
            path.MoveTo(x + i * s * 0.02f, g);
            // Roots spread further and get shorter towards the sides: the middle one goes 0.29s
            // deep, the outer ones 0.2s at x ± 0.42s. All of them stay inside the earth block,
            // which is 0.32s deep and 0.5s to each side.
            path.QuadTo(x + i * s * 0.09f, g + s * 0.12f, x + i * s * 0.14f, g + s * (0.2f + 0.03f * (3 - Math.Abs(i))));
            c.DrawPath(path, root);
        }
        // Grass is nine blades fanning out, 0.3s tall in the middle and 0.18s at the edges. The
        // tree is scaled to 0.68s so that it and the 0.32s of earth together stay within s; its
        // variant 1 has no red fruit.
        if (grass)
            for (int i = -4; i <= 4; i++) Draw.Stroke(c, Pal.Leaf, s * 0.03f, new SKPoint(x + i * s * 0.03f, g), new SKPoint(x + i * s * 0.07f, g - s * (0.3f - Math.Abs(i) * 0.03f)));
        else
            Tree(c, x, g, s * 0.68f, 1);
    }

    /// <summary>Three bamboo stalks with joints and narrow leaves.</summary>
    static void Bamboo(SKCanvas c, float x, float y, float s)
    {
        var stalk = new SKColor(0x7c, 0xc5, 0x5a);
        for (int k = -1; k <= 1; k++)
        {
            // k runs over left, middle and right; the middle stalk is 0.95s tall and the outer
            // ones 0.8s.
            float sx = x + k * s * 0.16f, top = y - s * (0.95f - Math.Abs(k) * 0.15f);
            Draw.Round(c, new SKRect(sx - s * 0.035f, top, sx + s * 0.035f, y), s * 0.02f, stalk);
            using var joint = Draw.Line(new SKColor(0x4c, 0x8f, 0x3a), s * 0.015f);
            // Joints are counted from the ground every 0.17s and stop 0.05s below the tip, so the
            // middle stalk gets five and the outer ones four.
            for (float jy = y - s * 0.17f; jy > top + s * 0.05f; jy -= s * 0.17f) c.DrawLine(sx - s * 0.04f, jy, sx + s * 0.04f, jy, joint);
            for (int i = 0; i < 3; i++)
            {
                c.Save();
                // Leaves alternate right, left, right, at 0.1s, 0.3s and 0.5s below the top of
                // their stalk, and the tilt changes sign with the side.
                c.Translate(sx + (i % 2 == 0 ? s * 0.09f : -s * 0.09f), top + s * (0.1f + i * 0.2f));
                c.RotateDegrees(i % 2 == 0 ? 25 : -25);
                using var f = Draw.Fill(Pal.Leaf);
                c.DrawOval(new SKRect(-s * 0.1f, -s * 0.025f, s * 0.1f, s * 0.025f), f);
                c.Restore();
            }
        }
    }

    /// <summary>An open cardboard box; with a cat looking out of it.</summary>
    static void Box(SKCanvas c, float x, float y, float s, bool cat)
    {
        var card = new SKColor(0xd7, 0xa8, 0x6e);
        // The cat comes before the box front, which hides its body. Raised by 0.32s at size 0.75s,
        // its head spans roughly 0.54s to 0.88s, just over the box's edge at 0.55s. Changing the
        // cat's proportions moves that line.
        if (cat) Cat(c, x, y - s * 0.32f, s * 0.75f);
        Draw.Round(c, new SKRect(x - s * 0.42f, y - s * 0.55f, x + s * 0.42f, y), s * 0.03f, card);
        // The two flaps are mirror images, each sharing a corner with the top of the box.
        Draw.Poly(c, new SKColor(0xc4, 0x92, 0x58), new SKPoint(x - s * 0.42f, y - s * 0.55f), new SKPoint(x - s * 0.6f, y - s * 0.75f), new SKPoint(x - s * 0.3f, y - s * 0.7f));
        Draw.Poly(c, new SKColor(0xc4, 0x92, 0x58), new SKPoint(x + s * 0.42f, y - s * 0.55f), new SKPoint(x + s * 0.6f, y - s * 0.75f), new SKPoint(x + s * 0.3f, y - s * 0.7f));
    }

    /// <summary>An arched stone bridge over a stream.</summary>
    static void Bridge(SKCanvas c, float x, float y, float s)
    {
        // Half the length of the bridge, so the picture is 2.2s wide, more than twice its nominal
        // height.
        float w = s * 1.1f;
        Draw.Round(c, new SKRect(x - w, y - s * 0.14f, x + w, y), s * 0.07f, Pal.Water);
        using var path = new SKPath();
        path.MoveTo(x - w, y - s * 0.05f);
        // The outer edge is drawn left to right and the underside back from right to left, so
        // closing the path leaves an arch and not a filled hump. A quadratic curve reaches halfway
        // to its control point: the deck peaks at 0.45s and the underside at about 0.33s.
        path.QuadTo(x, y - s * 0.85f, x + w, y - s * 0.05f);
        path.LineTo(x + w * 0.75f, y - s * 0.05f);
        path.QuadTo(x, y - s * 0.6f, x - w * 0.75f, y - s * 0.05f);
        path.Close();
        using var f = Draw.Fill(new SKColor(0xe0, 0x9a, 0x6a));
        c.DrawPath(path, f);
        using var rail = Draw.Line(Pal.BrownDark, s * 0.025f);
        using var top = new SKPath();
        top.MoveTo(x - w * 0.9f, y - s * 0.22f);
        top.QuadTo(x, y - s * 1.0f, x + w * 0.9f, y - s * 0.22f);
        c.DrawPath(top, rail);
        for (int i = -3; i <= 3; i++)
        {
            // This is the deck curve's own parabola, so each post stands on the deck: 0.45s high
            // in the middle and about 0.24s at i = 3. It repeats the numbers of the path above and
            // must change with them. Posts are 0.15s tall, which brings them close to the rail.
            float px = x + i * w * 0.24f, py = y - s * 0.05f - (s * 0.8f / 2) * (1 - (px - x) * (px - x) / (w * w)) * 1.0f;
            c.DrawLine(px, py, px, py - s * 0.15f, rail);
        }
    }

    /// <summary>A table, with a checked tablecloth when asked.</summary>
    static void Table(SKCanvas c, float x, float y, float s, bool cloth)
    {
        using var leg = Draw.Line(Pal.BrownDark, s * 0.05f);
        c.DrawLine(x - s * 0.45f, y - s * 0.5f, x - s * 0.45f, y, leg);
        c.DrawLine(x + s * 0.45f, y - s * 0.5f, x + s * 0.45f, y, leg);
        Draw.Round(c, new SKRect(x - s * 0.6f, y - s * 0.58f, x + s * 0.6f, y - s * 0.48f), s * 0.02f, Pal.Brown);
        // A bare table ends here; the cloth is painted over the finished tabletop.
        if (!cloth) return;
        Draw.Poly(c, Pal.Red, new SKPoint(x - s * 0.65f, y - s * 0.6f), new SKPoint(x + s * 0.65f, y - s * 0.6f), new SKPoint(x + s * 0.7f, y - s * 0.28f), new SKPoint(x - s * 0.7f, y - s * 0.28f));
        using var check = Draw.Line(SKColors.White, s * 0.02f);
        // The stripes are 0.18s apart at the top and 0.2s at the hem, so they spread with the
        // cloth's slanting sides.
        for (int i = -3; i <= 3; i++) c.DrawLine(x + i * s * 0.18f, y - s * 0.6f, x + i * s * 0.2f, y - s * 0.28f, check);
        c.DrawLine(x - s * 0.68f, y - s * 0.44f, x + s * 0.68f, y - s * 0.44f, check);
    }

    /// <summary>An electric fan on its stand.</summary>
    static void Fan(SKCanvas c, float x, float y, float s)
    {
        Draw.Round(c, new SKRect(x - s * 0.25f, y - s * 0.06f, x + s * 0.25f, y), s * 0.03f, Pal.Water);
        Draw.Round(c, new SKRect(x - s * 0.03f, y - s * 0.5f, x + s * 0.03f, y - s * 0.05f), s * 0.02f, Pal.Stone);
        float cy = y - s * 0.72f, r = s * 0.28f;
        // The white is partly transparent, so the background shows faintly through the cage. The
        // blades come after it to stay clear.
        Draw.Circle(c, x, cy, r, SKColors.White.WithAlpha(200), Pal.Stone, s * 0.02f);
        for (int i = 0; i < 3; i++)
        {
            c.Save();
            c.Translate(x, cy);
            // The canvas origin is the hub, so each blade is the same upright oval turned to 20,
            // 140 or 260 degrees. It ends at 0.9r, inside the cage.
            c.RotateDegrees(i * 120 + 20);
            using var f = Draw.Fill(Pal.Water);
            c.DrawOval(new SKRect(-r * 0.2f, -r * 0.9f, r * 0.2f, -r * 0.05f), f);
            c.Restore();
        }
        // Hides the inner ends of the blades, which start 0.05r from the centre.
        Draw.Circle(c, x, cy, r * 0.12f, Pal.WaterDark);
    }

    /// <summary>A wooden board with its grain.</summary>
    static void Plank(SKCanvas c, float x, float y, float s)
    {
        Draw.Round(c, new SKRect(x - s * 0.7f, y - s * 0.28f, x + s * 0.7f, y), s * 0.03f, new SKColor(0xe0, 0xb0, 0x78));
        using var grain = Draw.Line(Pal.Brown, s * 0.012f);
        for (int i = 0; i < 3; i++)
        {
            using var p = new SKPath();
            // Grain lines lie at 0.07s, 0.14s and 0.21s of the board's 0.28s, and the opposite
            // control points give each a shallow S shape.
            float gy = y - s * (0.07f + i * 0.07f);
            p.MoveTo(x - s * 0.62f, gy);
            p.CubicTo(x - s * 0.2f, gy - s * 0.04f, x + s * 0.2f, gy + s * 0.04f, x + s * 0.62f, gy);
            c.DrawPath(p, grain);
        }
        c.DrawOval(new SKRect(x + s * 0.2f, y - s * 0.18f, x + s * 0.3f, y - s * 0.12f), grain);
    }

    /// <summary>A white steamed bun with its pleats on top and steam.</summary>
    static void Bun(SKCanvas c, float x, float y, float s)
    {
        // A control height of 0.45 makes a dome about 0.34s tall. The pleats start at 0.33s, right
        // under that peak, and the steam begins clear above it, so a new height means moving both.
        Mound(c, x, y, s, 0.45f, 0.5f, 0.45f, new SKColor(0xff, 0xfb, 0xf0));
        using var pleat = Draw.Line(new SKColor(0xe0, 0xd0, 0xb8), s * 0.015f);
        for (int i = -2; i <= 2; i++) c.DrawLine(x, y - s * 0.33f, x + i * s * 0.12f, y - s * 0.2f, pleat);
        using var steam = Draw.Line(SKColors.White.WithAlpha(220), s * 0.025f);
        for (int i = -1; i <= 1; i++)
        {
            using var p = new SKPath();
            p.MoveTo(x + i * s * 0.15f, y - s * 0.45f);
            p.QuadTo(x + i * s * 0.15f + s * 0.05f, y - s * 0.55f, x + i * s * 0.15f, y - s * 0.65f);
            c.DrawPath(p, steam);
        }
    }

    /// <summary>A cotton plant: white fluffy bolls on brown husks.</summary>
    static void Cotton(SKCanvas c, float x, float y, float s)
    {
        Draw.Stroke(c, Pal.BrownDark, s * 0.03f, new SKPoint(x, y), new SKPoint(x, y - s * 0.7f));
        foreach (var (dx, dy) in new[] { (-0.22f, 0.55f), (0.2f, 0.45f), (0f, 0.8f) })
        {
            // Each twig leaves the stem 0.15s below its boll. The highest boll is at 0.8s, so its
            // twig starts at 0.65s, still on the 0.7s stem.
            Draw.Stroke(c, Pal.BrownDark, s * 0.02f, new SKPoint(x, y - s * (dy - 0.15f)), new SKPoint(x + dx * s, y - dy * s));
            // The husk is centred 0.06s below the boll and painted first, so only its lower rim
            // shows under the white tufts.
            Draw.Circle(c, x + dx * s, y - dy * s + s * 0.06f, s * 0.07f, Pal.Brown);
            for (int i = 0; i < 4; i++)
                Draw.Circle(c, x + dx * s + MathF.Cos(i * MathF.PI / 2) * s * 0.055f, y - dy * s + MathF.Sin(i * MathF.PI / 2) * s * 0.05f, s * 0.07f, SKColors.White);
        }
    }

    /// <summary>A rocky hill with a dark cave mouth.</summary>
    static void Cave(SKCanvas c, float x, float y, float s)
    {
        using var hill = new SKPath();
        hill.MoveTo(x - s * 0.9f, y);
        // The peak is about 0.77s, three quarters of the average control height. The grass tufts
        // at the end start there.
        hill.CubicTo(x - s * 0.7f, y - s * 1.0f, x + s * 0.6f, y - s * 1.05f, x + s * 0.9f, y);
        hill.Close();
        using var f = Draw.Fill(new SKColor(0xb0, 0xa8, 0x98));
        c.DrawPath(hill, f);
        // The mouth is a dome of 0.75 × 0.55, about 0.41s tall, standing on the same ground line
        // as the hill.
        Mound(c, x, y, s, 0.3f, 0.32f, 0.55f, new SKColor(0x3a, 0x30, 0x40));
        Draw.Circle(c, x - s * 0.55f, y - s * 0.35f, s * 0.06f, new SKColor(0x98, 0x90, 0x80));
        Draw.Circle(c, x + s * 0.5f, y - s * 0.5f, s * 0.05f, new SKColor(0x98, 0x90, 0x80));
        Draw.Stroke(c, Pal.Leaf, s * 0.03f, new SKPoint(x - s * 0.1f, y - s * 0.78f), new SKPoint(x - s * 0.05f, y - s * 0.9f));
        Draw.Stroke(c, Pal.Leaf, s * 0.03f, new SKPoint(x + s * 0.02f, y - s * 0.79f), new SKPoint(x + s * 0.08f, y - s * 0.92f));
    }

    /// <summary>A wooden rocking chair on curved rockers.</summary>
    static void Rocker(SKCanvas c, float x, float y, float s)
    {
        using var wood = Draw.Line(Pal.BrownDark, s * 0.045f);
        using var rock = new SKPath();
        rock.MoveTo(x - s * 0.5f, y - s * 0.12f);
        // The control point is below the ground line, but the curve only reaches y - 0.03s, so the
        // rocker, line width included, stays above y.
        rock.QuadTo(x, y + s * 0.06f, x + s * 0.5f, y - s * 0.12f);
        c.DrawPath(rock, wood);
        c.DrawLine(x - s * 0.28f, y - s * 0.04f, x - s * 0.25f, y - s * 0.42f, wood);
        c.DrawLine(x + s * 0.28f, y - s * 0.04f, x + s * 0.25f, y - s * 0.42f, wood);
        Draw.Round(c, new SKRect(x - s * 0.32f, y - s * 0.48f, x + s * 0.32f, y - s * 0.4f), s * 0.03f, Pal.Brown);
        // The back leans outwards to the right, from the seat up to 1.0s. The cushion comes after
        // it and covers its foot.
        Draw.Poly(c, Pal.Brown, new SKPoint(x + s * 0.2f, y - s * 0.46f), new SKPoint(x + s * 0.3f, y - s * 0.46f), new SKPoint(x + s * 0.45f, y - s * 1.0f), new SKPoint(x + s * 0.33f, y - s * 1.0f));
        Draw.Round(c, new SKRect(x - s * 0.3f, y - s * 0.52f, x + s * 0.22f, y - s * 0.46f), s * 0.03f, Pal.Red);
    }

    /// <summary>The winners' steps: a child on the second, lower step; the higher first step empty.</summary>
    static void Podium(SKCanvas c, float x, float y, float s)
    {
        // The width of one step; the three steps sit side by side from -1.5w to +1.5w, with the
        // tallest in the middle.
        float w = s * 0.3f;
        Draw.Round(c, new SKRect(x - w * 0.5f, y - s * 0.45f, x + w * 0.5f, y), s * 0.02f, Pal.Sun);
        Draw.Round(c, new SKRect(x - w * 1.5f, y - s * 0.3f, x - w * 0.5f, y), s * 0.02f, new SKColor(0xd8, 0xdc, 0xe8));
        Draw.Round(c, new SKRect(x + w * 0.5f, y - s * 0.2f, x + w * 1.5f, y), s * 0.02f, new SKColor(0xe8, 0xb0, 0x80));
        // The child's feet are at y - 0.3s, the top of the left step, so both numbers must change
        // together. Its height is 0.8 × 0.78, about 0.62s, so the head ends near 0.92s. Shirt and
        // hair are fixed by the constant 1.
        Person(c, x - w, y - s * 0.3f, s * 0.8f, 1, 0.78f, false, arms: true);
        Star(c, x, y - s * 0.6f, s * 0.08f, Pal.Sun);
    }

    /// <summary>
    /// Ten rays, 36 degrees apart, run from 1.25r to 1.6r, leaving a gap around the disc. With r =
    /// 0.32s the rays span about 1.02s in all, so the picture just fills its size.
    /// </summary>
    static void Sun(SKCanvas c, float x, float y, float s)
    {
        float r = s * 0.32f;
        using var ray = Draw.Line(Pal.Orange, s * 0.06f);
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5;
            c.DrawLine(x + MathF.Cos(a) * r * 1.25f, y + MathF.Sin(a) * r * 1.25f, x + MathF.Cos(a) * r * 1.6f, y + MathF.Sin(a) * r * 1.6f, ray);
        }
        Draw.Circle(c, x, y, r, Pal.Sun, Pal.Orange, s * 0.03f);
        Face(c, x, y + r * 0.1f, r * 0.9f);
    }

    /// <summary>
    /// Adds eyes, smile and cheeks only; the caller must already have painted a head behind them.
    /// (x, y) is the middle of the face and r its scale, with the features staying within about
    /// 0.67r to each side. The smile sweeps from 20 to 160 degrees, the lower part of its oval, and
    /// the cheeks are partly transparent so they tint whatever skin or fur lies below.
    /// </summary>
    static void Face(SKCanvas c, float x, float y, float r)
    {
        Draw.Circle(c, x - r * 0.35f, y - r * 0.15f, r * 0.09f, Pal.Ink);
        Draw.Circle(c, x + r * 0.35f, y - r * 0.15f, r * 0.09f, Pal.Ink);
        using var smile = Draw.Line(Pal.Ink, r * 0.08f);
        c.DrawArc(new SKRect(x - r * 0.3f, y - r * 0.2f, x + r * 0.3f, y + r * 0.3f), 20, 140, false, smile);
        Draw.Circle(c, x - r * 0.55f, y + r * 0.15f, r * 0.12f, Pal.Pink.WithAlpha(150));
        Draw.Circle(c, x + r * 0.55f, y + r * 0.15f, r * 0.12f, Pal.Pink.WithAlpha(150));
    }

    /// <summary>
    /// The crescent is a circle with a second circle, shifted right and up, cut out of it, so the
    /// remaining part bulges to the lower left.
    /// </summary>
    static void Moon(SKCanvas c, float x, float y, float s)
    {
        float r = s * 0.35f;
        using var path = new SKPath();
        path.AddCircle(x, y, r);
        using var cut = new SKPath();
        cut.AddCircle(x + r * 0.55f, y - r * 0.25f, r * 0.85f);
        using var moon = path.Op(cut, SKPathOp.Difference);
        using var f = Draw.Fill(new SKColor(0xff, 0xe6, 0x8a));
        // SkiaSharp's Op returns null when the path operation fails; the crescent is then skipped
        // and only the eye is drawn.
        if (moon != null) c.DrawPath(moon, f);
        Draw.Circle(c, x - r * 0.5f, y - r * 0.05f, r * 0.08f, Pal.Ink);
    }

    /// <summary>
    /// Takes an outer radius where the other motifs take a height, which is why the table passes s
    /// * 0.5. The outline is drawn over the fill, so it stays whole.
    /// </summary>
    public static void Star(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using var path = Draw.StarPath(x, y, r, r * 0.48f);
        using var f = Draw.Fill(col);
        using var l = Draw.Line(Pal.Orange, r * 0.12f);
        c.DrawPath(path, f);
        c.DrawPath(path, l);
    }

    /// <summary>
    /// Three puffs on a rounded bar that gives the flat base, reaching from about 0.43s above y to
    /// 0.3s below it. The colour is slightly transparent, so a background shows through a little.
    /// Rain and Volcano reuse it.
    /// </summary>
    public static void Cloud(SKCanvas c, float x, float y, float s)
    {
        var col = SKColors.White.WithAlpha(235);
        Draw.Circle(c, x - s * 0.35f, y + s * 0.05f, s * 0.25f, col);
        Draw.Circle(c, x, y - s * 0.1f, s * 0.33f, col);
        Draw.Circle(c, x + s * 0.38f, y + s * 0.05f, s * 0.24f, col);
        Draw.Round(c, new SKRect(x - s * 0.6f, y, x + s * 0.62f, y + s * 0.28f), s * 0.14f, col);
    }

    /// <summary>
    /// Six drops are spread from -0.45s to +0.45s, every second one 0.15s lower. The highest starts
    /// 0.35s below y, clear of the cloud's lowest edge at 0.3s. Each drop is two mirrored curves
    /// from one point, so the path closes by itself.
    /// </summary>
    static void Rain(SKCanvas c, float x, float y, float s)
    {
        for (int i = 0; i < 6; i++)
        {
            float dx = -s * 0.45f + i * s * 0.18f, dy = s * 0.35f + (i % 2) * s * 0.15f;
            using var path = new SKPath();
            path.MoveTo(x + dx, y + dy);
            path.QuadTo(x + dx + s * 0.06f, y + dy + s * 0.12f, x + dx, y + dy + s * 0.14f);
            path.QuadTo(x + dx - s * 0.06f, y + dy + s * 0.12f, x + dx, y + dy);
            using var f = Draw.Fill(Pal.Water);
            c.DrawPath(path, f);
        }
        // The cloud's middle puff is then partly covered by an opaque grey circle, so the grey
        // must come after it.
        Cloud(c, x, y, s);
        var g = new SKColor(0xdd, 0xe6, 0xf0);
        Draw.Circle(c, x, y - s * 0.1f, s * 0.2f, g);
    }

    /// <summary>
    /// Two wing strokes meeting at (x, y), 0.6s wide. The curves rise only half of their 0.18s
    /// control height, so the bird is much flatter than s suggests.
    /// </summary>
    static void Bird(SKCanvas c, float x, float y, float s)
    {
        using var l = Draw.Line(Pal.Ink, s * 0.06f);
        using var path = new SKPath();
        path.MoveTo(x - s * 0.3f, y);
        path.QuadTo(x - s * 0.15f, y - s * 0.18f, x, y);
        path.QuadTo(x + s * 0.15f, y - s * 0.18f, x + s * 0.3f, y);
        c.DrawPath(path, l);
    }

    /// <summary>
    /// Six half ovals from the outer band inwards, with radii from 0.9s down to 0.55s. At the sides
    /// the bands are 0.07s apart, equal to their width, but at the top only 0.6 × 0.07 = 0.042s, so
    /// each later band covers the inner part of the one before it. The drawing order therefore
    /// affects how wide the colours look.
    /// </summary>
    static void Rainbow(SKCanvas c, float x, float y, float s)
    {
        SKColor[] cols = [Pal.Red, Pal.Orange, Pal.Sun, Pal.Grass, Pal.Water, Pal.Purple];
        for (int i = 0; i < cols.Length; i++)
        {
            using var l = Draw.Line(cols[i], s * 0.07f);
            float r = s * (0.9f - i * 0.07f);
            c.DrawArc(new SKRect(x - r, y - r * 0.6f, x + r, y + r * 1.4f), 180, 180, false, l);
        }
    }

    /// <summary>
    /// w is half the base, so the mountain is 1.8s wide. An even variant is green, an odd one blue.
    /// The two flanks meet at exactly y - s, with the control points slightly higher to round the
    /// summit.
    /// </summary>
    static void Mountain(SKCanvas c, float x, float y, float s, int v)
    {
        var col = v % 2 == 0 ? new SKColor(0x7e, 0xc8, 0x8f) : new SKColor(0x9a, 0xb8, 0xe8);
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
        // The curve goes halfway to its control point, so the snow tops out at 0.92s and leaves a
        // rim of mountain above. The two curves below form its wavy lower edge.
        snow.QuadTo(x, y - s * 1.12f, x + w * 0.24f, y - s * 0.72f);
        snow.QuadTo(x + w * 0.08f, y - s * 0.64f, x, y - s * 0.74f);
        snow.QuadTo(x - w * 0.08f, y - s * 0.64f, x - w * 0.24f, y - s * 0.72f);
        using var sf = Draw.Fill(Pal.Snow);
        c.DrawPath(snow, sf);
    }

    /// <summary>
    /// Here s is not the height: the water is 2.6s wide and 0.4s tall, and dips 0.05s below y. Each
    /// of the two wave lines is six equal arcs of 0.27w starting at -0.8w, which ends them at about
    /// +0.82w, inside the shape.
    /// </summary>
    static void Water(SKCanvas c, float x, float y, float s)
    {
        float w = s * 1.3f;
        Draw.Round(c, new SKRect(x - w, y - s * 0.35f, x + w, y + s * 0.05f), s * 0.17f, Pal.Water);
        using var l = Draw.Line(SKColors.White, s * 0.04f);
        for (int row = 0; row < 2; row++)
        {
            using var path = new SKPath();
            float yy = y - s * 0.24f + row * s * 0.12f;
            path.MoveTo(x - w * 0.8f, yy);
            for (int i = 0; i < 6; i++)
                path.QuadTo(x - w * 0.8f + (i + 0.5f) * w * 0.27f, yy - s * 0.06f, x - w * 0.8f + (i + 1) * w * 0.27f, yy);
            c.DrawPath(path, l);
        }
    }

    /// <summary>
    /// The variant is read twice: v % 3 picks the green and an even v adds two red fruits, so there
    /// are six looks. For example, v = 4 gives the second green with fruit. The crown overlaps the
    /// top of the trunk and reaches 0.96s.
    /// </summary>
    public static void Tree(SKCanvas c, float x, float y, float s, int v)
    {
        Draw.Round(c, new SKRect(x - s * 0.07f, y - s * 0.45f, x + s * 0.07f, y), s * 0.04f, Pal.Brown);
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

    /// <summary>
    /// Five petals, 72 degrees apart, circle a centre at 0.7s, and the yellow middle is painted
    /// last to cover their inner edges. The colour repeats every four variants.
    /// </summary>
    public static void Flower(SKCanvas c, float x, float y, float s, int v)
    {
        Draw.Stroke(c, Pal.Leaf, s * 0.06f, new SKPoint(x, y), new SKPoint(x, y - s * 0.6f));
        var petal = new[] { Pal.Pink, Pal.Purple, Pal.Orange, Pal.Red }[v % 4];
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.PI * 2 / 5;
            Draw.Circle(c, x + MathF.Cos(a) * s * 0.13f, y - s * 0.7f + MathF.Sin(a) * s * 0.13f, s * 0.1f, petal);
        }
        Draw.Circle(c, x, y - s * 0.7f, s * 0.08f, Pal.Sun);
    }

    /// <summary>
    /// The three logs tilt from opposite ends and cross in the middle, at 0.05s. The flames go from
    /// large to small, red, orange, yellow, since a later large one would hide the others.
    /// </summary>
    static void Fire(SKCanvas c, float x, float y, float s)
    {
        for (int i = -1; i <= 1; i++) Draw.Stroke(c, Pal.BrownDark, s * 0.08f, new SKPoint(x - s * 0.3f, y - s * (0.05f + 0.04f * i)), new SKPoint(x + s * 0.3f, y - s * (0.05f - 0.04f * i)));
        Flame(c, x, y - s * 0.08f, s * 0.8f, Pal.Red);
        Flame(c, x, y - s * 0.1f, s * 0.58f, Pal.Orange);
        Flame(c, x, y - s * 0.12f, s * 0.34f, Pal.Sun);
    }

    /// <summary>
    /// y is the bottom and h the full height, so the tip is at y - h; the widest part is about
    /// 0.75h. Two mirrored curves return to the tip, which closes the outline.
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

    /// <summary>
    /// An oval s wide but only half as tall, with a lighter spot at its upper left.
    /// </summary>
    static void Stone(SKCanvas c, float x, float y, float s)
    {
        using var f = Draw.Fill(Pal.Stone);
        c.DrawOval(new SKRect(x - s * 0.5f, y - s * 0.5f, x + s * 0.5f, y), f);
        Draw.Circle(c, x - s * 0.15f, y - s * 0.32f, s * 0.06f, new SKColor(0xc8, 0xc4, 0xd6));
    }

    /// <summary>
    /// 1.6s wide and 0.5s tall. The cross lines use the rectangle's own middle, so the four plots
    /// stay equal if its size changes.
    /// </summary>
    static void Field(SKCanvas c, float x, float y, float s)
    {
        var r = new SKRect(x - s * 0.8f, y - s * 0.5f, x + s * 0.8f, y);
        Draw.Round(c, r, s * 0.08f, new SKColor(0xc6, 0xe3, 0x77), Pal.BrownDark, s * 0.04f);
        using var l = Draw.Line(Pal.BrownDark, s * 0.04f);
        c.DrawLine(r.MidX, r.Top, r.MidX, r.Bottom, l);
        c.DrawLine(r.Left, r.MidY, r.Right, r.MidY, l);
    }

    /// <summary>
    /// The parity of v switches wall and roof together, so there are two colour pairs. The roof
    /// starts at 0.52s, slightly below the wall's top at 0.55s, to leave no seam, and its tip is at
    /// y - s.
    /// </summary>
    public static void House(SKCanvas c, float x, float y, float s, int v)
    {
        float w = s * 0.45f;
        var wall = v % 2 == 0 ? Pal.Wall : new SKColor(0xff, 0xdd, 0xe6);
        Draw.Round(c, new SKRect(x - w, y - s * 0.55f, x + w, y), s * 0.04f, wall);
        Draw.Poly(c, v % 2 == 0 ? Pal.Red : Pal.Purple, new SKPoint(x - w * 1.2f, y - s * 0.52f), new SKPoint(x, y - s), new SKPoint(x + w * 1.2f, y - s * 0.52f));
        Door(c, x - w * 0.35f, y, s * 0.35f);
        Draw.Round(c, new SKRect(x + w * 0.15f, y - s * 0.42f, x + w * 0.7f, y - s * 0.2f), s * 0.03f, Pal.Water, SKColors.White, s * 0.02f);
    }

    /// <summary>
    /// s is the height of the door itself, so House and School pass a fraction of their own size.
    /// The knob is on the right.
    /// </summary>
    static void Door(SKCanvas c, float x, float y, float s)
    {
        Draw.Round(c, new SKRect(x - s * 0.28f, y - s, x + s * 0.28f, y), s * 0.12f, Pal.Brown, Pal.BrownDark, s * 0.04f);
        Draw.Circle(c, x + s * 0.14f, y - s * 0.48f, s * 0.05f, Pal.Sun);
    }

    /// <summary>
    /// White pages lie over slightly larger coloured covers, leaving a border, and the 0.04s gap
    /// between the halves serves as the spine. The lines are at 0.4s, 0.3s and 0.2s on both pages.
    /// </summary>
    static void Book(SKCanvas c, float x, float y, float s, int v)
    {
        var col = Pal.Shirts[v % Pal.Shirts.Length];
        Draw.Round(c, new SKRect(x - s * 0.5f, y - s * 0.55f, x - s * 0.02f, y - s * 0.05f), s * 0.05f, col);
        Draw.Round(c, new SKRect(x + s * 0.02f, y - s * 0.55f, x + s * 0.5f, y - s * 0.05f), s * 0.05f, col);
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

    /// <summary>
    /// The white rice is a full circle centred on the rim at 0.42s. The bowl, painted afterwards,
    /// hides its lower half and leaves a dome. The chopsticks come last, so they lie in front of
    /// the rice.
    /// </summary>
    static void Bowl(SKCanvas c, float x, float y, float s)
    {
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
        c.DrawLine(x + s * 0.1f, y - s * 0.9f, x + s * 0.3f, y - s * 0.45f, l);
        c.DrawLine(x + s * 0.2f, y - s * 0.9f, x + s * 0.36f, y - s * 0.45f, l);
    }

    /// <summary>
    /// The lower point is at y - 0.1s, not on the ground, and the notch at y - 0.72s. The second
    /// curve mirrors the first and ends where it began, so the outline closes itself. Card relies
    /// on the heart being centred on x.
    /// </summary>
    public static void Heart(SKCanvas c, float x, float y, float s)
    {
        float r = s * 0.25f;
        using var path = new SKPath();
        path.MoveTo(x, y - s * 0.1f);
        path.CubicTo(x - r * 3.2f, y - s * 0.6f, x - r * 0.8f, y - s * 1.15f, x, y - s * 0.72f);
        path.CubicTo(x + r * 0.8f, y - s * 1.15f, x + r * 3.2f, y - s * 0.6f, x, y - s * 0.1f);
        using var f = Draw.Fill(Pal.Red);
        c.DrawPath(path, f);
        Draw.Circle(c, x - r * 0.9f, y - s * 0.72f, r * 0.22f, SKColors.White.WithAlpha(170));
    }

    /// <summary>A rounded person: s is an adult's height, scale makes children smaller.</summary>
    public static void Person(SKCanvas c, float x, float y, float s, int v, float scale, bool girl, bool grey = false, bool arms = false, float legSwing = 0, float armSwing = 0)
    {
        // h is the height on the canvas, and all parts are fractions of it. With s = 100 and scale
        // 0.78, h is 78 and the head's radius about 14.8. Feet stand at y, and the head ends about
        // h above it.
        float h = s * scale, head = h * 0.19f;
        var shirt = Pal.Shirts[v % Pal.Shirts.Length];
        // Grey wins over the variant; otherwise parity picks one of two dark shades, independently
        // of the shirt colour.
        var hair = grey ? new SKColor(0xd8, 0xd8, 0xe0) : (v % 2 == 0 ? new SKColor(0x4a, 0x32, 0x2a) : new SKColor(0x2b, 0x24, 0x30));
        // Hips and neck anchor the limbs, body and head. Pupil and Friends repeat the 0.64h neck
        // to fit straps and arms, so a change here must be carried over there.
        float hipY = y - h * 0.36f, neckY = y - h * 0.64f;
        using var leg = Draw.Line(new SKColor(0x4a, 0x5a, 0x8a), h * 0.085f);
        // legSwing moves both feet outwards by the same amount while the hips stay put: 1 adds
        // 0.18h to each side. The shoe circles repeat the term so that they stay under the legs.
        c.DrawLine(x - h * 0.06f, hipY, x - h * 0.08f - legSwing * h * 0.18f, y - h * 0.03f, leg);
        c.DrawLine(x + h * 0.06f, hipY, x + h * 0.08f + legSwing * h * 0.18f, y - h * 0.03f, leg);
        Draw.Circle(c, x - h * 0.09f - legSwing * h * 0.18f, y - h * 0.02f, h * 0.05f, Pal.Ink);
        Draw.Circle(c, x + h * 0.09f + legSwing * h * 0.18f, y - h * 0.02f, h * 0.05f, Pal.Ink);
        using var arm = Draw.Line(Pal.Skin, h * 0.07f);
        // Raised arms have one fixed pose, and armSwing has no effect on them. For hanging arms, a
        // positive armSwing draws both hands in towards the body.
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
        // The clothes come after the limbs to cover the joints at shoulder and hip. A girl gets a
        // dress widening to 0.2h on each side, a boy a rounded shirt.
        if (girl)
            Draw.Poly(c, shirt, new SKPoint(x - h * 0.12f, neckY), new SKPoint(x + h * 0.12f, neckY), new SKPoint(x + h * 0.2f, hipY + h * 0.06f), new SKPoint(x - h * 0.2f, hipY + h * 0.06f));
        else
            Draw.Round(c, new SKRect(x - h * 0.15f, neckY, x + h * 0.15f, hipY + h * 0.03f), h * 0.07f, shirt);
        float hy = neckY - head * 0.9f;
        // The hair bunches go behind the head, so only their outer parts show at the sides.
        if (girl) { Draw.Circle(c, x - head * 0.95f, hy + head * 0.1f, head * 0.35f, hair); Draw.Circle(c, x + head * 0.95f, hy + head * 0.1f, head * 0.35f, hair); }
        Draw.Circle(c, x, hy, head, Pal.Skin);
        // With the centre included, this arc is a filled upper half oval. Its flat edge lies a
        // little above the middle of the head, and the face, set 0.25 of a head radius lower,
        // stays clear of the hair.
        using (var hp = Draw.Fill(hair)) c.DrawArc(new SKRect(x - head * 1.02f, hy - head * 1.05f, x + head * 1.02f, hy + head * 0.6f), 180, 180, true, hp);
        Face(c, x, hy + head * 0.25f, head * 0.75f);
    }

    /// <summary>
    /// The fingers start at 0.4s, inside the palm, which ends at 0.5s, so no gap shows. Subtracting
    /// the distance from 1.5 makes the two middle fingers 0.82s high and the outer two 0.76s. The
    /// thumb is a thick stroke to the left.
    /// </summary>
    static void Hand(SKCanvas c, float x, float y, float s)
    {
        var skin = Pal.Skin;
        Draw.Round(c, new SKRect(x - s * 0.22f, y - s * 0.5f, x + s * 0.22f, y - s * 0.05f), s * 0.15f, skin, Pal.Orange, s * 0.02f);
        for (int i = 0; i < 4; i++)
        {
            float fx = x - s * 0.165f + i * s * 0.11f;
            Draw.Round(c, new SKRect(fx - s * 0.045f, y - s * (0.85f - Math.Abs(i - 1.5f) * 0.06f), fx + s * 0.045f, y - s * 0.4f), s * 0.045f, skin, Pal.Orange, s * 0.02f);
        }
        using var th = Draw.Line(skin, s * 0.1f);
        c.DrawLine(x - s * 0.2f, y - s * 0.22f, x - s * 0.38f, y - s * 0.42f, th);
    }

    /// <summary>
    /// A sole with five toes in an arc. The offset is counted from the second toe, which is the
    /// highest at 0.8s; the last one drops to 0.74s.
    /// </summary>
    static void Foot(SKCanvas c, float x, float y, float s)
    {
        using var f = Draw.Fill(Pal.Skin);
        c.DrawOval(new SKRect(x - s * 0.2f, y - s * 0.75f, x + s * 0.2f, y), f);
        for (int i = 0; i < 5; i++) Draw.Circle(c, x - s * 0.16f + i * s * 0.08f, y - s * 0.8f + Math.Abs(i - 1) * s * 0.02f, s * 0.045f, Pal.Skin);
    }

    /// <summary>
    /// Centred at 0.4s above y. The iris radius of 0.15s fits in the white's half-height of 0.2s,
    /// and the glint goes on last.
    /// </summary>
    static void Eye(SKCanvas c, float x, float y, float s)
    {
        using var f = Draw.Fill(SKColors.White);
        var r = new SKRect(x - s * 0.45f, y - s * 0.6f, x + s * 0.45f, y - s * 0.2f);
        c.DrawOval(r, f);
        using var l = Draw.Line(Pal.Ink, s * 0.03f);
        c.DrawOval(r, l);
        Draw.Circle(c, x, y - s * 0.4f, s * 0.15f, new SKColor(0x6d, 0x4c, 0x41));
        Draw.Circle(c, x, y - s * 0.4f, s * 0.07f, Pal.Ink);
        Draw.Circle(c, x + s * 0.05f, y - s * 0.45f, s * 0.03f, SKColors.White);
    }

    /// <summary>
    /// The inner line starts at 200 degrees, on the left, and runs over the top and down the right
    /// to 70 degrees, leaving the lower left open.
    /// </summary>
    static void Ear(SKCanvas c, float x, float y, float s)
    {
        using var f = Draw.Fill(Pal.Skin);
        c.DrawOval(new SKRect(x - s * 0.25f, y - s * 0.85f, x + s * 0.25f, y - s * 0.05f), f);
        using var l = Draw.Line(Pal.Orange, s * 0.04f);
        c.DrawArc(new SKRect(x - s * 0.13f, y - s * 0.7f, x + s * 0.13f, y - s * 0.25f), 200, 230, false, l);
    }

    /// <summary>A big round face with an open, laughing mouth.</summary>
    static void Mouth(SKCanvas c, float x, float y, float s)
    {
        // The face rests on y and is 0.9s tall. Its features are drawn here and not by Face, whose
        // closed smile would clash with the open mouth.
        float r = s * 0.45f, cy = y - r;
        Draw.Circle(c, x, cy, r, Pal.Skin, Pal.Orange, s * 0.02f);
        Draw.Circle(c, x - r * 0.38f, cy - r * 0.25f, r * 0.08f, Pal.Ink);
        Draw.Circle(c, x + r * 0.38f, cy - r * 0.25f, r * 0.08f, Pal.Ink);
        Draw.Circle(c, x - r * 0.62f, cy + r * 0.05f, r * 0.11f, Pal.Pink.WithAlpha(150));
        Draw.Circle(c, x + r * 0.62f, cy + r * 0.05f, r * 0.11f, Pal.Pink.WithAlpha(150));
        using var path = new SKPath();
        path.MoveTo(x - r * 0.42f, cy + r * 0.08f);
        // The upper lip sags slightly and the lower one deeply, and the return curve closes the
        // mouth. Tongue and teeth follow, since the dark fill would cover them.
        path.QuadTo(x, cy + r * 0.2f, x + r * 0.42f, cy + r * 0.08f);
        path.QuadTo(x, cy + r * 0.85f, x - r * 0.42f, cy + r * 0.08f);
        using var f = Draw.Fill(new SKColor(0xc6, 0x3b, 0x4f));
        c.DrawPath(path, f);
        using var tongue = Draw.Fill(Pal.Pink);
        c.DrawOval(new SKRect(x - r * 0.2f, cy + r * 0.35f, x + r * 0.2f, cy + r * 0.55f), tongue);
        Draw.Round(c, new SKRect(x - r * 0.3f, cy + r * 0.1f, x + r * 0.3f, cy + r * 0.2f), r * 0.04f, SKColors.White);
    }

    /// <summary>
    /// Lava, three nested flames and a puff of cloud are stacked on the cut-off cone. The cone ends
    /// at 0.8s, but the flames reach 1.28s and the cloud about 1.4s, so the picture needs room
    /// above its nominal height.
    /// </summary>
    static void Volcano(SKCanvas c, float x, float y, float s)
    {
        float w = s * 0.9f;
        Draw.Poly(c, new SKColor(0xb0, 0x8a, 0x6a), new SKPoint(x - w, y), new SKPoint(x - w * 0.22f, y - s * 0.8f), new SKPoint(x + w * 0.22f, y - s * 0.8f), new SKPoint(x + w, y));
        Draw.Poly(c, Pal.Orange, new SKPoint(x - w * 0.22f, y - s * 0.8f), new SKPoint(x + w * 0.22f, y - s * 0.8f), new SKPoint(x + w * 0.05f, y - s * 0.55f), new SKPoint(x - w * 0.08f, y - s * 0.62f));
        Flame(c, x, y - s * 0.78f, s * 0.5f, Pal.Red);
        Flame(c, x, y - s * 0.8f, s * 0.32f, Pal.Orange);
        Flame(c, x, y - s * 0.82f, s * 0.18f, Pal.Sun);
        Cloud(c, x - s * 0.15f, y - s * 1.25f, s * 0.35f);
    }

    /// <summary>
    /// The outline runs round the crown and down to two root tips at ±0.18s, with a notch between
    /// them at 0.3s, and ends at its starting point. The small face sits in the crown.
    /// </summary>
    static void Tooth(SKCanvas c, float x, float y, float s)
    {
        using var path = new SKPath();
        path.MoveTo(x - s * 0.3f, y - s * 0.7f);
        path.QuadTo(x, y - s * 0.85f, x + s * 0.3f, y - s * 0.7f);
        path.QuadTo(x + s * 0.35f, y - s * 0.3f, x + s * 0.18f, y);
        path.QuadTo(x + s * 0.08f, y - s * 0.3f, x, y - s * 0.3f);
        path.QuadTo(x - s * 0.08f, y - s * 0.3f, x - s * 0.18f, y);
        path.QuadTo(x - s * 0.35f, y - s * 0.3f, x - s * 0.3f, y - s * 0.7f);
        using var f = Draw.Fill(SKColors.White);
        using var l = Draw.Line(Pal.Water, s * 0.04f);
        c.DrawPath(path, f);
        c.DrawPath(path, l);
        Face(c, x, y - s * 0.5f, s * 0.2f);
    }

    /// <summary>
    /// Here v is the number of dots, held between 1 and 10. Rows of five fill from the bottom up,
    /// and each row is centred by its own count: for v = 7 the upper row has two dots, at -0.13s
    /// and +0.13s. Colours cycle through the shirt palette.
    /// </summary>
    static void Dots(SKCanvas c, float x, float y, float s, int v)
    {
        int n = Math.Clamp(v, 1, 10);
        for (int i = 0; i < n; i++)
        {
            int row = i / 5, col = i % 5;
            int inRow = Math.Min(5, n - row * 5);
            float dx = (col - (inRow - 1) / 2f) * s * 0.26f;
            Draw.Circle(c, x + dx, y - s * (0.3f + row * 0.3f), s * 0.11f, Pal.Shirts[i % Pal.Shirts.Length], SKColors.White, s * 0.02f);
        }
    }

    /// <summary>
    /// Only 0.6s tall, resting on y. The white arc uses the ball's own bounding box, so it follows
    /// the upper edge.
    /// </summary>
    static void Ball(SKCanvas c, float x, float y, float s, int v)
    {
        float r = s * 0.3f;
        Draw.Circle(c, x, y - r, r, Pal.Shirts[v % Pal.Shirts.Length]);
        using var l = Draw.Line(SKColors.White, s * 0.05f);
        c.DrawArc(new SKRect(x - r, y - r * 2, x + r, y), 200, 140, false, l);
    }

    /// <summary>
    /// The fish faces left, with eye and tail at opposite ends, and its body hangs 0.1s above y.
    /// The tail starts inside the body so the two join without a gap.
    /// </summary>
    static void Fish(SKCanvas c, float x, float y, float s, int v)
    {
        var col = v % 2 == 0 ? Pal.Orange : Pal.Pink;
        using var f = Draw.Fill(col);
        c.DrawOval(new SKRect(x - s * 0.35f, y - s * 0.45f, x + s * 0.25f, y - s * 0.1f), f);
        Draw.Poly(c, col, new SKPoint(x + s * 0.2f, y - s * 0.28f), new SKPoint(x + s * 0.45f, y - s * 0.45f), new SKPoint(x + s * 0.45f, y - s * 0.1f));
        Draw.Circle(c, x - s * 0.2f, y - s * 0.3f, s * 0.04f, Pal.Ink);
    }

    /// <summary>
    /// The ears are painted before the head, which covers their bases and leaves the tips. Box
    /// depends on how high the head sits when it hides the body.
    /// </summary>
    static void Cat(SKCanvas c, float x, float y, float s)
    {
        var col = new SKColor(0xff, 0xb3, 0x6b);
        using var f = Draw.Fill(col);
        c.DrawOval(new SKRect(x - s * 0.3f, y - s * 0.4f, x + s * 0.3f, y), f);
        Draw.Poly(c, col, new SKPoint(x - s * 0.25f, y - s * 0.55f), new SKPoint(x - s * 0.2f, y - s * 0.8f), new SKPoint(x - s * 0.05f, y - s * 0.6f));
        Draw.Poly(c, col, new SKPoint(x + s * 0.25f, y - s * 0.55f), new SKPoint(x + s * 0.2f, y - s * 0.8f), new SKPoint(x + s * 0.05f, y - s * 0.6f));
        Draw.Circle(c, x, y - s * 0.52f, s * 0.23f, col);
        Face(c, x, y - s * 0.5f, s * 0.2f);
    }

    /// <summary>
    /// Unlike the cat's, the ears follow the head, so they hang down over its sides; the face comes
    /// last and stays free between them.
    /// </summary>
    static void Dog(SKCanvas c, float x, float y, float s)
    {
        var col = new SKColor(0xd7, 0xa8, 0x6e);
        using var f = Draw.Fill(col);
        c.DrawOval(new SKRect(x - s * 0.35f, y - s * 0.4f, x + s * 0.35f, y), f);
        Draw.Circle(c, x, y - s * 0.55f, s * 0.24f, col);
        using var ear = Draw.Fill(Pal.BrownDark);
        c.DrawOval(new SKRect(x - s * 0.32f, y - s * 0.72f, x - s * 0.16f, y - s * 0.4f), ear);
        c.DrawOval(new SKRect(x + s * 0.16f, y - s * 0.72f, x + s * 0.32f, y - s * 0.4f), ear);
        Face(c, x, y - s * 0.52f, s * 0.2f);
    }

    /// <summary>
    /// The icing overlaps the top of the cake. Each flame's base is at 0.7s, the top of its candle,
    /// and its tip at 0.82s.
    /// </summary>
    static void Cake(SKCanvas c, float x, float y, float s)
    {
        Draw.Round(c, new SKRect(x - s * 0.4f, y - s * 0.45f, x + s * 0.4f, y), s * 0.06f, Pal.Pink);
        Draw.Round(c, new SKRect(x - s * 0.4f, y - s * 0.5f, x + s * 0.4f, y - s * 0.35f), s * 0.06f, SKColors.White);
        for (int i = -1; i <= 1; i++)
        {
            Draw.Round(c, new SKRect(x + i * s * 0.2f - s * 0.03f, y - s * 0.7f, x + i * s * 0.2f + s * 0.03f, y - s * 0.5f), s * 0.02f, Pal.Water);
            Flame(c, x + i * s * 0.2f, y - s * 0.7f, s * 0.12f, Pal.Orange);
        }
    }

    /// <summary>
    /// The five rungs are 0.17s apart, the highest at 0.85s, so the rails stand out above it.
    /// </summary>
    static void Ladder(SKCanvas c, float x, float y, float s)
    {
        using var l = Draw.Line(Pal.Brown, s * 0.05f);
        c.DrawLine(x - s * 0.18f, y, x - s * 0.18f, y - s, l);
        c.DrawLine(x + s * 0.18f, y, x + s * 0.18f, y - s, l);
        for (int i = 1; i < 6; i++) c.DrawLine(x - s * 0.18f, y - i * s * 0.17f, x + s * 0.18f, y - i * s * 0.17f, l);
    }

    /// <summary>
    /// The hull narrows towards y, the mast rises from its upper edge to 0.95s, and the sail hangs
    /// only on the right, 0.03s clear of the mast.
    /// </summary>
    static void Boat(SKCanvas c, float x, float y, float s)
    {
        Draw.Poly(c, Pal.Red, new SKPoint(x - s * 0.5f, y - s * 0.25f), new SKPoint(x + s * 0.5f, y - s * 0.25f), new SKPoint(x + s * 0.35f, y), new SKPoint(x - s * 0.35f, y));
        Draw.Stroke(c, Pal.BrownDark, s * 0.04f, new SKPoint(x, y - s * 0.25f), new SKPoint(x, y - s * 0.95f));
        Draw.Poly(c, SKColors.White, new SKPoint(x + s * 0.03f, y - s * 0.9f), new SKPoint(x + s * 0.4f, y - s * 0.35f), new SKPoint(x + s * 0.03f, y - s * 0.35f));
    }

    /// <summary>
    /// Roof, clock, door and windows are layered over the wall. The flagpole stands on the right
    /// and reaches 1.1s, a little above the nominal height.
    /// </summary>
    static void School(SKCanvas c, float x, float y, float s)
    {
        Draw.Round(c, new SKRect(x - s * 0.6f, y - s * 0.6f, x + s * 0.6f, y), s * 0.04f, new SKColor(0xff, 0xe0, 0x8a));
        Draw.Poly(c, Pal.Water, new SKPoint(x - s * 0.7f, y - s * 0.58f), new SKPoint(x, y - s * 0.95f), new SKPoint(x + s * 0.7f, y - s * 0.58f));
        Draw.Circle(c, x, y - s * 0.72f, s * 0.08f, SKColors.White, Pal.Ink, s * 0.015f);
        Door(c, x, y, s * 0.3f);
        // Stepping by 2 gives only -1 and 1, a window on each side, with the middle left for the
        // door.
        for (int i = -1; i <= 1; i += 2)
            Draw.Round(c, new SKRect(x + i * s * 0.38f - s * 0.12f, y - s * 0.45f, x + i * s * 0.38f + s * 0.12f, y - s * 0.25f), s * 0.03f, Pal.Water, SKColors.White, s * 0.02f);
        Draw.Stroke(c, Pal.Ink, s * 0.02f, new SKPoint(x + s * 0.55f, y - s * 0.6f), new SKPoint(x + s * 0.55f, y - s * 1.1f));
        Draw.Poly(c, Pal.Red, new SKPoint(x + s * 0.56f, y - s * 1.1f), new SKPoint(x + s * 0.8f, y - s * 1.02f), new SKPoint(x + s * 0.56f, y - s * 0.94f));
    }

    /// <summary>
    /// The headboard on the left is taller (0.6s) than the footboard (0.45s), and the pillow lies
    /// at that end. Both boards are painted over the ends of the mattress.
    /// </summary>
    static void Bed(SKCanvas c, float x, float y, float s)
    {
        Draw.Round(c, new SKRect(x - s * 0.6f, y - s * 0.35f, x + s * 0.6f, y - s * 0.1f), s * 0.06f, Pal.Purple);
        Draw.Round(c, new SKRect(x - s * 0.6f, y - s * 0.6f, x - s * 0.5f, y), s * 0.04f, Pal.Brown);
        Draw.Round(c, new SKRect(x + s * 0.5f, y - s * 0.45f, x + s * 0.6f, y), s * 0.04f, Pal.Brown);
        Draw.Round(c, new SKRect(x - s * 0.48f, y - s * 0.48f, x - s * 0.22f, y - s * 0.33f), s * 0.06f, SKColors.White);
    }

    /// <summary>
    /// A full red diamond with its upper right quarter painted over in yellow, so the order
    /// matters. The body spans 0.5s above to 0.4s below the anchor, and the tail hangs on down to y
    /// + s, making the whole picture 1.5s tall.
    /// </summary>
    static void Kite(SKCanvas c, float x, float y, float s)
    {
        Draw.Poly(c, Pal.Red, new SKPoint(x, y - s * 0.5f), new SKPoint(x + s * 0.3f, y - s * 0.1f), new SKPoint(x, y + s * 0.4f), new SKPoint(x - s * 0.3f, y - s * 0.1f));
        Draw.Poly(c, Pal.Sun, new SKPoint(x, y - s * 0.5f), new SKPoint(x + s * 0.3f, y - s * 0.1f), new SKPoint(x, y - s * 0.1f));
        Draw.Stroke(c, Pal.Ink, s * 0.015f, new SKPoint(x, y + s * 0.4f), new SKPoint(x + s * 0.1f, y + s * 0.7f), new SKPoint(x - s * 0.05f, y + s));
    }
}
