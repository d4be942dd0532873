/*
 * Paints the interface pictures in code and hands them to Res.Png or Res.Jpg with a resource path,
 * a group and a note; stretchable ones also carry four border widths. Build runs one method per
 * section, and no section uses another's result. The methods combine path and paint helpers from
 * Gfx, colours from Pal and ready symbols from Motifs, painting from back to front. AnimSheet
 * loads many of these pictures by path, so this must run first, and a renamed path must be changed
 * there too.
 */
using SkiaSharp;
using static Kelvaro.ResourceBuilder.Gfx;

namespace Kelvaro.ResourceBuilder;

/// The kit the screens are built from: panels, buttons, icons, backgrounds, map cells, rewards.
static class ArtKit
{
    /// <summary>
    /// The names become part of the button file names, so renaming a colour renames its resources.
    /// The 8 colours, 3 sizes and 2 press states give 48 pill buttons.
    /// </summary>
    static readonly (string Name, Pal.Tone Tone)[] Colours =
    [
        ("blue", Pal.TBlue), ("green", Pal.TGreen), ("yellow", Pal.TYellow), ("pink", Pal.TPink),
        ("purple", Pal.TPurple), ("orange", Pal.TOrange), ("white", Pal.TWhite), ("grey", Pal.TGrey),
    ];

    public static void Build()
    {
        Panels();
        Buttons();
        Icons();
        Backgrounds();
        Home();
        Map();
        Rewards();
        Gameplay();
        Screens();
    }

    /// <summary>
    /// Draws the two gradient colours closer together by moving the top towards the bottom and the
    /// bottom towards the edge. The edge stays the same so that the rim of a pressed button still
    /// matches its base, which is filled with the normal tone's edge.
    /// </summary>
    static Pal.Tone Pressed(Pal.Tone t) => new(Pal.Mix(t.Top, t.Bottom, 0.6f), Pal.Mix(t.Bottom, t.Edge, 0.25f), t.Edge);

    // ---------------------------------------------------------------- panels

    static void Panels()
    {
        const string g = "kit-panels";
        // Gives the plain panels one shared shape, so that a screen can swap their colours without
        // any change of layout. The borders have to enclose the rounded corners: at the sides 14 +
        // 64 = 78 fits in 84, and at the bottom, where more room is left under the panel, 24 + 64
        // = 88 fits in 90.
        void Panel(string name, Pal.Tone t, string note, float gloss = 0.25f, float edge = 8)
        {
            Res.Png($"Kit/Panel/{name}", Draw(256, 256, c =>
            {
                using var p = RoundRect(14, 10, 228, 222, 64);
                Glossy(c, p, t, edge, 14, gloss);
            }), g, note, [84, 90, 84, 84]);
        }
        Panel("panel_cream", new Pal.Tone(SKColors.White, Pal.Cream, Pal.Gold), "main content panel, cream with a gold rim (sliced)");
        Panel("panel_white", new Pal.Tone(SKColors.White, new SKColor(0xF8, 0xF6, 0xFC), Pal.Grey), "plain white panel (sliced)");
        Panel("panel_blue", Pal.TBlue, "blue panel for headers and plates (sliced)", 0.35f);
        Panel("panel_green", Pal.TGreen, "green panel (sliced)", 0.35f);
        Panel("panel_pink", Pal.TPink, "pink panel (sliced)", 0.35f);
        Panel("panel_purple", Pal.TPurple, "purple panel (sliced)", 0.35f);

        Res.Png("Kit/Panel/panel_alert", Draw(320, 320, c =>
        {
            using var outer = RoundRect(16, 12, 288, 284, 72);
            Glossy(c, outer, new Pal.Tone(SKColors.White, SKColors.White, SKColors.White), 0, 18, 0);
            // Inset by 16 on all sides of the outer shape, which leaves a white frame 16 wide. The
            // radius shrinks from 72 to 58 so that the two curves run nearly parallel.
            using var inner = RoundRect(32, 28, 256, 252, 58);
            Gradient(c, inner, Pal.Cream, new SKColor(0xFF, 0xEE, 0xC8));
            using var rim = Stroke(Pal.Gold, 6);
            // The stroke is centred on the edge of the cream field, so 3 pixels fall on the white
            // frame and 3 on the field.
            c.DrawPath(inner, rim);
        }), g, "alert dialog body: white frame around a warm cream field (sliced)", [100, 110, 100, 100]);

        Res.Png("Kit/Panel/panel_header", Draw(256, 120, c =>
        {
            // The radius is half the height of 100, so both ends are half circles.
            using var p = RoundRect(8, 6, 240, 100, 50);
            Glossy(c, p, Pal.TPink, 6, 8, 0.45f);
        }), g, "ribbon-like header strip for dialog titles (sliced)", [56, 44, 56, 44]);

        Res.Png("Kit/Panel/plate_dark", Draw(128, 128, c =>
        {
            using var p = RoundRect(4, 4, 120, 120, 40);
            Flat(c, p, Pal.Ink.A(0.55f));
        }), g, "translucent dark plate for captions over pictures (sliced)", [44, 44, 44, 44]);

        // A single flat colour looks the same at any size, so 16 x 16 is enough and no borders are
        // needed.
        Res.Png("Kit/Panel/dim", Draw(16, 16, c => c.Clear(Pal.Ink.A(0.6f))), g,
            "full-screen dim behind dialogs (stretch it)");

        Res.Png("Kit/Panel/input_field", Draw(240, 120, c =>
        {
            using var p = RoundRect(8, 8, 224, 100, 36);
            Flat(c, p, SKColors.White);
            c.Save();
            // Limits the blurred stroke to the inside of the field, which turns it into an inner
            // shadow. Without the clip the outer half of the stroke would show as a halo around
            // the field.
            c.ClipPath(p, antialias: true);
            using var inner = Stroke(Pal.Ink.A(0.12f), 14);
            inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
            // The clip already set does not move with this shift, only the stroke does. The shadow
            // therefore becomes thicker along the top edge and thinner along the bottom.
            c.Translate(0, 5);
            c.DrawPath(p, inner);
            // Drops the clip and the shift, so the rim below is drawn at its full width and in its
            // place.
            c.Restore();
            using var rim = Stroke(Pal.BlueLight, 5);
            c.DrawPath(p, rim);
        }), g, "text input field (sliced)", [50, 46, 50, 46]);

        Res.Png("Kit/Panel/progress_track", Draw(160, 64, c =>
        {
            // Track and fill share the same top, height and radius, so the fill lies exactly over
            // the track when both are placed at the same height.
            using var p = RoundRect(4, 6, 152, 48, 24);
            Flat(c, p, Pal.Ink.A(0.18f), SKColors.White, 5);
        }), g, "download progress bar track (sliced)", [30, 28, 30, 28]);
        Res.Png("Kit/Panel/progress_fill", Draw(120, 64, c =>
        {
            // The side border of 28 is the margin of 4 plus the radius of 24, so the round ends
            // are not stretched when the bar grows.
            using var p = RoundRect(4, 6, 112, 48, 24);
            Glossy(c, p, Pal.TGreen, 4, 0, 0.5f);
        }), g, "download progress bar fill (sliced)", [28, 28, 28, 28]);

        Res.Png("Kit/Panel/card", Draw(280, 320, c =>
        {
            using var p = RoundRect(14, 10, 252, 290, 46);
            Glossy(c, p, new Pal.Tone(SKColors.White, SKColors.White, new SKColor(0xE6, 0xDD, 0xF3)), 6, 14, 0);
        }), g, "tile card behind book tiles and vocabulary cards (sliced)", [70, 80, 70, 70]);
    }

    // ---------------------------------------------------------------- buttons

    static void Buttons()
    {
        const string g = "kit-buttons";
        // The number is the image height; the width is twice that. The letter goes into the file
        // name.
        var sizes = new[] { ("l", 140), ("m", 110), ("s", 84) };
        foreach (var (size, h) in sizes)
            foreach (var (name, tone) in Colours)
                foreach (var pressed in new[] { false, true })
                {
                    int w = h * 2, pad = 10;
                    // Half the height of the raised part, which makes the ends half circles. For h
                    // = 140 that is (140 - 20 - 8) / 2 = 56. The 8 taken off is the step by which
                    // the base sits lower than the top.
                    float r = (h - 2 * pad - 8) / 2f;
                    var bmp = Draw(w, h, c =>
                    {
                        // The base lies 8 lower than the raised top, so moving the top by 6 leaves
                        // 2 pixels of base in sight. A value above 8 would push the top out below
                        // its base.
                        float dy = pressed ? 6 : 0;
                        // the raised button has a darker base below it; pressed, it sits on the base
                        using var baseP = RoundRect(pad, pad + 8, w - 2 * pad, h - 2 * pad - 8, r);
                        // Pressed, the shadow is drawn with 3 instead of 6, as the button then
                        // sits closer to the ground. It comes before the base, which covers most
                        // of it.
                        Shadow(c, baseP, pressed ? 3 : 6, 8, 0.25f);
                        Flat(c, baseP, tone.Edge);
                        using var top = RoundRect(pad, pad + dy, w - 2 * pad, h - 2 * pad - 8, r);
                        Glossy(c, top, pressed ? Pressed(tone) : tone, 4, 0, pressed ? 0.25f : 0.5f);
                    });
                    // The border must reach past the round end: radius plus margin, rounded up.
                    // For h = 140 this is 56 + 10 = 66, so 132 of the 280 pixels in width are kept
                    // and the rest can stretch.
                    int b = (int)Math.Ceiling(r + pad);
                    // The normal state has no suffix in its name, and the pressed one adds
                    // "_pressed". Both are the same size with the same borders, so a swap does not
                    // shift the label.
                    Res.Png($"Kit/Button/btn_{size}_{name}{(pressed ? "_pressed" : "")}", bmp, g,
                        $"{(pressed ? "pressed " : "")}{name} pill button, height {h} (sliced; label on top)",
                        [b, b, b, b]);
                }

        // round buttons with an icon drawn in
        var icons = new (string Name, Pal.Tone Tone, Action<SKCanvas, float, float, float> Icon, string Note)[]
        {
            ("back", Pal.TBlue, (c, x, y, s) => Motifs.Arrow(c, x, y, s, SKColors.White, true), "back (top-left of the bar)"),
            ("next", Pal.TGreen, (c, x, y, s) => Motifs.Arrow(c, x, y, s, SKColors.White, false), "next page"),
            ("prev", Pal.TGreen, (c, x, y, s) => Motifs.Arrow(c, x, y, s, SKColors.White, true), "previous page"),
            ("close", Pal.TRed, (c, x, y, s) => Motifs.Cross(c, x, y, s, SKColors.White), "close"),
            ("ok", Pal.TGreen, (c, x, y, s) => Motifs.Check(c, x, y, s, SKColors.White), "confirm (tick)"),
            ("add", Pal.TOrange, (c, x, y, s) => Motifs.Plus(c, x, y, s, SKColors.White), "add a profile"),
            ("edit", Pal.TPurple, (c, x, y, s) => Motifs.Pencil(c, x - s * 0.3f, y + s * 0.3f, s * 0.85f, s * 0.2f, -45), "edit a profile"),
            ("speak", Pal.TOrange, (c, x, y, s) => Motifs.Speaker(c, x, y, s * 0.9f, SKColors.White, false), "say it again"),
            ("replay", Pal.TPink, (c, x, y, s) => Motifs.Replay(c, x, y, s, SKColors.White), "replay"),
            ("play", Pal.TGreen, (c, x, y, s) => Motifs.Play(c, x, y, s, SKColors.White), "start"),
            ("home", Pal.TBlue, (c, x, y, s) => Motifs.HomeIcon(c, x, y, s, SKColors.White), "home"),
            ("settings", Pal.TPurple, (c, x, y, s) => Motifs.Gear(c, x, y, s, SKColors.White), "settings / parents' corner"),
            ("profile", Pal.TPink, (c, x, y, s) => Motifs.Person(c, x, y, s, SKColors.White), "profile"),
        };
        // Each entry carries its icon as a function of centre and size, so one loop can draw the
        // symbol on the moving top for both press states. The name becomes the file name after
        // "round_", and the note is built into the description.
        foreach (var (name, tone, icon, note) in icons)
            foreach (var pressed in new[] { false, true })
                Res.Png($"Kit/Button/round_{name}{(pressed ? "_pressed" : "")}", Draw(160, 168, c =>
                {
                    // The circle centres are 8 apart, at 76 and 84, so a pressed top comes to rest
                    // 1 pixel above its base.
                    float dy = pressed ? 7 : 0;
                    using var baseP = Circle(80, 84, 70);
                    Shadow(c, baseP, pressed ? 3 : 7, 9, 0.25f);
                    Flat(c, baseP, tone.Edge);
                    using var top = Circle(80, 76 + dy, 70);
                    Glossy(c, top, pressed ? Pressed(tone) : tone, 5, 0, pressed ? 0.25f : 0.5f);
                    // The icon uses the same dy as the top; without it the symbol would stay
                    // behind while the button goes down.
                    icon(c, 80, 76 + dy, 90);
                }), g, $"round {note} button{(pressed ? ", pressed" : "")}");

        // number keys of the parents' gate
        foreach (var pressed in new[] { false, true })
            Res.Png($"Kit/Button/key{(pressed ? "_pressed" : "")}", Draw(150, 158, c =>
            {
                // Same build as the pill buttons: base at y 16, top at y 8, and a pressed top at
                // 14, which leaves 2 pixels of base.
                float dy = pressed ? 6 : 0;
                using var baseP = RoundRect(8, 16, 134, 130, 40);
                Shadow(c, baseP, 5, 8, 0.25f);
                Flat(c, baseP, Pal.GreyDark);
                using var top = RoundRect(8, 8 + dy, 134, 130, 40);
                Glossy(c, top, pressed ? Pressed(Pal.TWhite) : Pal.TWhite, 4, 0, 0.4f);
            }), g, $"number key of the parents' gate{(pressed ? ", pressed" : "")} (label on top)");
    }

    // ---------------------------------------------------------------- icons

    static void Icons()
    {
        const string g = "kit-icons";
        // All icons made here share a 128 x 128 canvas, so 64, 64 is the centre used in the calls
        // below. The drawing function paints on a canvas of exactly that size, which Outlined also
        // relies on.
        void Icon(string name, string note, Action<SKCanvas> draw) => Res.Png($"Kit/Icon/{name}", Draw(128, 128, draw), g, note);
        // Outlined runs the function twice with different colours, so the symbol must be painted
        // in the colour it is handed and not in one of its own.
        Icon("icon_back", "back arrow", c => Outlined(c, (cc, col) => Motifs.Arrow(cc, 64, 64, 100, col, true)));
        Icon("icon_speak", "speaker (hear it)", c => Outlined(c, (cc, col) => Motifs.Speaker(cc, 64, 64, 110, col, false)));
        Icon("icon_speak_mute", "speaker, silent", c => Outlined(c, (cc, col) => Motifs.Speaker(cc, 64, 64, 110, col, true)));
        Icon("icon_music", "music on", c => Outlined(c, (cc, col) => Motifs.Note(cc, 62, 66, 110, col)));
        Icon("icon_music_off", "music off", c => Outlined(c, (cc, col) => Motifs.Note(cc, 62, 66, 110, col, true)));
        Icon("icon_settings", "settings gear", c => Outlined(c, (cc, col) => Motifs.Gear(cc, 64, 64, 110, col)));
        Icon("icon_lock", "padlock (locked level or book)", c => Motifs.Lock(c, 64, 70, 110));
        Icon("icon_coming_soon", "coming soon (wrapped gift)", c => Motifs.Gift(c, 64, 64, 116));
        Icon("icon_preparing", "being prepared (hourglass)", c => Motifs.Hourglass(c, 64, 64, 116));
        Icon("icon_star", "star", c => Motifs.Star(c, 64, 62, 56, Pal.TGold, true));
        Icon("icon_diamond", "diamond", c => Motifs.Diamond(c, 64, 64, 110, 96));
        Icon("icon_heart", "heart", c => Motifs.Heart(c, 64, 66, 110));
        Icon("icon_check", "tick", c => Outlined(c, (cc, col) => Motifs.Check(cc, 64, 64, 110, col), Pal.GreenDark));
        Icon("icon_cross", "cross", c => Outlined(c, (cc, col) => Motifs.Cross(cc, 64, 64, 110, col), Pal.RedDark));
        Icon("icon_profile", "child profile", c => Outlined(c, (cc, col) => Motifs.Person(cc, 64, 64, 110, col), Pal.PurpleDark));
        Icon("icon_home", "home", c => Outlined(c, (cc, col) => Motifs.HomeIcon(cc, 64, 64, 110, col)));
        Icon("icon_book", "book", c => Motifs.Book(c, 62, 62, 86, 100, false, Pal.TBlue));
        // A slanted pencil is placed by its end, not by its centre. From (18, 110), a length of
        // 130 at -45 degrees covers about 92 pixels each way and ends near (110, 18), so it is
        // centred on (64, 64).
        Icon("icon_pencil", "trace (pencil)", c => Motifs.Pencil(c, 18, 110, 130, 30, -45));
        Icon("icon_play", "play", c => Outlined(c, (cc, col) => Motifs.Play(cc, 64, 64, 110, col), Pal.GreenDark));
        Icon("icon_replay", "replay", c => Outlined(c, (cc, col) => Motifs.Replay(cc, 64, 64, 110, col), Pal.GoldDark));
        Icon("icon_email", "e-mail", c =>
        {
            using var env = RoundRect(14, 30, 100, 70, 12);
            Glossy(c, env, Pal.TWhite, 4, 5, 0.2f);
            using var flap = Stroke(Pal.CreamDark, 5);
            // An open V from the upper corners down to the middle of the envelope. It is stroked
            // but not filled, so the envelope stays visible behind it.
            var p = new SKPath();
            p.MoveTo(18, 36);
            p.LineTo(64, 72);
            p.LineTo(110, 36);
            c.DrawPath(p, flap);
        });
        Res.Png("Kit/Icon/spinner", Draw(128, 128, c =>
        {
            for (int i = 0; i < 8; i++)
            {
                // Eight dots stand 45 degrees apart. Since y counts downwards, a growing i runs
                // clockwise.
                double a = i * Math.PI / 4;
                // Opacity rises from 0.25 for the first dot to 1 for the last, and the radius from
                // 9 to 13.2. The faint dots follow the strong one when the picture is turned
                // clockwise. The outer reach is 44 + 13.2 = 57.2, inside the 64 available, so
                // turning cuts nothing off.
                using var f = Fill(Pal.Blue.A(0.25f + 0.75f * i / 7f));
                c.DrawCircle(64 + (float)Math.Cos(a) * 44, 64 + (float)Math.Sin(a) * 44, 9 + i * 0.6f, f);
            }
        }), g, "waiting spinner of connecting alerts (turn it)");
    }

    /// Draws an icon in white with a dark rim around it so it reads on any background.
    static void Outlined(SKCanvas c, Action<SKCanvas, SKColor> icon, SKColor? rim = null)
    {
        // The symbol is first painted whole in the rim colour on a canvas of its own. Copies of
        // that picture can then make a rim for any shape, without knowing its path. If no rim
        // colour is given, dark blue is used.
        using var layer = Draw(128, 128, cc => icon(cc, rim ?? Pal.BlueDark));
        using var paint = new SKPaint { IsAntialias = true };
        // Straight shifts of 4 and diagonal shifts of 3, about 4.2 long, give a rim of nearly even
        // width. The extra (0, 5) makes it slightly heavier at the bottom. A symbol of size 110
        // reaches 55 from the centre, so with these shifts it still fits in the 128 canvas.
        foreach (var (dx, dy) in new[] { (-4, 0), (4, 0), (0, -4), (0, 4), (-3, -3), (3, 3), (3, -3), (-3, 3), (0, 5) })
            c.DrawBitmap(layer, dx, dy, paint);
        // The white copy has to come last and unshifted; it covers the middle and leaves just the
        // rim showing.
        using var white = Draw(128, 128, cc => icon(cc, SKColors.White));
        c.DrawBitmap(white, 0, 0, paint);
    }

    // ---------------------------------------------------------------- backgrounds

    record Scene(string Name, SKColor Top, SKColor Bottom, SKColor Hill1, SKColor Hill2, string Deco, string Note);

    static void Backgrounds()
    {
        // The name is the file name and also seeds the random layout, so renaming a scene
        // rearranges its decorations. The decoration list is split at commas and compared word by
        // word, so it must contain no spaces, and an unknown word draws nothing.
        var scenes = new Scene[]
        {
            new("bg_home", new(0x7F, 0xD0, 0xFF), new(0xD6, 0xF2, 0xFF), Pal.Green, Pal.GreenLight, "clouds,sun,flowers", "home screen"),
            new("bg_menu", new(0xA8, 0x8C, 0xF0), new(0xE6, 0xDC, 0xFF), Pal.Pink, Pal.PinkLight, "clouds,stars", "game menu"),
            new("bg_mission_selection", new(0x5C, 0xC4, 0xF5), new(0xCC, 0xF0, 0xFF), Pal.Green, Pal.GreenLight, "clouds,stars", "mission selection (book tiles)"),
            new("bg_map", new(0x8E, 0xE0, 0x9A), new(0xE4, 0xF8, 0xCF), Pal.GreenDark, Pal.Green, "flowers,dots", "behind the mission map pictures"),
            new("bg_draw", new(0xFF, 0xE9, 0xA8), new(0xFF, 0xF8, 0xE6), Pal.Orange, Pal.Yellow, "dots,stars", "draw activity"),
            new("bg_test", new(0x9B, 0xDC, 0xFF), new(0xEA, 0xF8, 0xFF), Pal.Blue, Pal.BlueLight, "clouds,hearts", "test activity"),
            new("bg_vocabulary", new(0xFF, 0xC2, 0xD6), new(0xFF, 0xEE, 0xF4), Pal.Purple, Pal.PurpleLight, "stars,dots", "vocabulary cards"),
            new("bg_storybook", new(0xFF, 0xD9, 0x9C), new(0xFF, 0xF3, 0xDC), Pal.GreenDark, Pal.Green, "clouds,moon", "story book"),
            new("bg_report", new(0xC9, 0xE8, 0xFF), new(0xF4, 0xFA, 0xFF), Pal.BlueLight, Pal.Cream, "dots", "parents' reports (calm)"),
            new("bg_parents_gate", new(0x6E, 0x5C, 0xA8), new(0xA8, 0x96, 0xD8), Pal.PurpleDark, Pal.Purple, "stars", "parents' gate"),
            new("bg_profiles", new(0xFF, 0xCF, 0x8A), new(0xFF, 0xF0, 0xD2), Pal.Orange, Pal.YellowLight, "hearts,clouds", "profile screens"),
            new("bg_registration", new(0x8C, 0xD8, 0xC8), new(0xE0, 0xF7, 0xF1), Pal.GreenDark, Pal.GreenLight, "clouds,dots", "member registration"),
            new("bg_alert", new(0x7F, 0xD0, 0xFF), new(0xD6, 0xF2, 0xFF), Pal.Green, Pal.GreenLight, "clouds", "neutral backdrop for full-screen alerts"),
        };
        // The scenes fill the whole canvas and need no transparency, which JPEG could not store.
        foreach (var s in scenes)
            Res.Jpg($"Kit/Background/{s.Name}", Background(s), "kit-backgrounds", $"background, {s.Note} (2048 x 1536)");
    }

    /// <summary>
    /// Paints from back to front: sky, decorations, far hills, near hills, flowers. Decorations
    /// that reach low enough are therefore partly covered by the hills.
    /// </summary>
    static SKBitmap Background(Scene s, int w = 2048, int h = 1536) => Draw(w, h, c =>
    {
        using var sky = new SKPath();
        sky.AddRect(new SKRect(0, 0, w, h));
        Gradient(c, sky, s.Top, s.Bottom);
        // The seed is computed from the letters because string.GetHashCode differs from run to run
        // in .NET, while this gives the same picture on each build. A name "a" would give 17 * 31
        // + 97 = 624. The mask keeps the seed between 0 and 65535. Inside the lambda, h is the
        // running hash and not the height.
        var rnd = new Random(s.Name.Aggregate(17, (h, ch) => h * 31 + ch) & 0xFFFF);
        // The blocks below draw from one random sequence in a fixed order. An added or removed rnd
        // call in one block changes the places of all decorations after it in the same scene.
        var deco = s.Deco.Split(',');
        if (deco.Contains("sun")) { GlowDisc(c, 1760, 250, 260, Pal.YellowLight, 0.9f); using var sun = Circle(1760, 250, 120); Glossy(c, sun, Pal.TYellow, 0, 0, 0.3f); }
        if (deco.Contains("moon")) { using var moon = Circle(1780, 230, 100); Flat(c, moon, SKColors.White.A(0.85f)); }
        // Stars stay in the upper 55 percent, above the hills, where white still stands out
        // against the sky. Their opacity varies from 0.55 to just under 0.95.
        if (deco.Contains("stars"))
            for (int i = 0; i < 22; i++)
                Gfx.Sparkle(c, rnd.Next(40, w - 40), rnd.Next(30, (int)(h * 0.55)), rnd.Next(10, 26), SKColors.White.A(0.55f + (float)rnd.NextDouble() * 0.4f));
        // The five clouds start in steps of 430 and are moved by at most 60 either way, so they
        // spread over the width instead of gathering by chance. Scales run from 0.8 to almost 1.4.
        if (deco.Contains("clouds"))
            for (int i = 0; i < 5; i++) Cloud(c, 180 + i * 430 + rnd.Next(-60, 60), 170 + rnd.Next(0, 260), 0.8f + (float)rnd.NextDouble() * 0.6f);
        // Dots may fall anywhere on the canvas; those in the lower part disappear behind the hills
        // painted later.
        if (deco.Contains("dots"))
            for (int i = 0; i < 40; i++)
            {
                using var d = Fill(SKColors.White.A(0.25f));
                c.DrawCircle(rnd.Next(0, w), rnd.Next(0, h), rnd.Next(8, 30), d);
            }
        // Hearts are kept to the upper 60 percent for the same reason as the stars, and 60 pixels
        // away from the left and right edges by their centre.
        if (deco.Contains("hearts"))
            for (int i = 0; i < 10; i++)
            {
                using var hp = Gfx.Heart(rnd.Next(60, w - 60), rnd.Next(60, (int)(h * 0.6)), rnd.Next(40, 80));
                Flat(c, hp, SKColors.White.A(0.35f));
            }
        if (deco.Contains("books"))
            for (int i = 0; i < 4; i++) Motifs.Book(c, 260 + i * 500, 560 + (i % 2) * 60, 90, 110, false, i % 2 == 0 ? Pal.TPink : Pal.TYellow);
        // two layers of rolling hills
        using var far = new SKPath();
        // The hill line is given in fractions of width and height and then closed along the bottom
        // edge, so the shape fills everything below the line.
        far.MoveTo(0, h * 0.74f);
        far.CubicTo(w * 0.25f, h * 0.62f, w * 0.45f, h * 0.8f, w * 0.7f, h * 0.68f);
        far.CubicTo(w * 0.85f, h * 0.62f, w * 0.95f, h * 0.7f, w, h * 0.66f);
        far.LineTo(w, h);
        far.LineTo(0, h);
        far.Close();
        Gradient(c, far, s.Hill2, Pal.Mix(s.Hill2, s.Hill1, 0.5f));
        using var near = new SKPath();
        // The near hills begin lower, at 0.86 of the height against 0.74, so a band of the far
        // hills stays visible above them.
        near.MoveTo(0, h * 0.86f);
        near.CubicTo(w * 0.3f, h * 0.78f, w * 0.55f, h * 0.94f, w * 0.8f, h * 0.84f);
        near.CubicTo(w * 0.9f, h * 0.8f, w * 0.97f, h * 0.83f, w, h * 0.82f);
        near.LineTo(w, h);
        near.LineTo(0, h);
        near.Close();
        // The negative offset throws the shadow upwards onto the far hills, which separates the
        // two layers. It has to come after the far hills and before the near ones.
        Shadow(c, near, -6, 20, 0.12f);
        Gradient(c, near, s.Hill1, Pal.Mix(s.Hill1, Pal.Ink, 0.15f));
        // Flowers are placed from 0.9 of the height downwards, while the near hill line dips to
        // about 0.87, so they always stand on the grass. i % 3 goes through the three kinds in
        // turn.
        if (deco.Contains("flowers"))
            for (int i = 0; i < 14; i++) Flower(c, rnd.Next(40, w - 40), h * 0.9f + rnd.Next(0, 110), rnd.Next(16, 28), i % 3);
    });

    /// <summary>
    /// x and y are the centre of the left puff, not of the cloud. The shape reaches from x - 60 s
    /// to x + 210 s and from y - 105 s to y + 60 s, so a caller has to leave more room on the
    /// right.
    /// </summary>
    static void Cloud(SKCanvas c, float x, float y, float s)
    {
        using var p = new SKPath();
        p.AddCircle(x, y, 60 * s);
        p.AddCircle(x + 70 * s, y - 30 * s, 75 * s);
        p.AddCircle(x + 150 * s, y, 60 * s);
        p.AddRoundRect(new SKRect(x - 40 * s, y, x + 200 * s, y + 55 * s), 28 * s, 28 * s);
        // Joins the overlapping circles and the bar into one outline, so shadow and fill treat
        // them as a single shape. Simplify can return null, and then the unjoined path is used.
        using var merged = p.Simplify() ?? p;
        Shadow(c, merged, 10 * s, 14 * s, 0.1f);
        Flat(c, merged, SKColors.White.A(0.92f));
    }

    /// <summary>
    /// Five petals stand 72 degrees apart. Their centres lie at 0.7 r with a radius of 0.55 r, so
    /// they overlap and the flower reaches 1.25 r. Any kind other than 0 or 1 is white.
    /// </summary>
    static void Flower(SKCanvas c, float x, float y, float r, int kind)
    {
        var col = kind switch { 0 => Pal.Pink, 1 => Pal.Yellow, _ => SKColors.White };
        for (int i = 0; i < 5; i++)
        {
            double a = i * Math.PI * 2 / 5;
            using var petal = Fill(col);
            c.DrawCircle(x + (float)Math.Cos(a) * r * 0.7f, y + (float)Math.Sin(a) * r * 0.7f, r * 0.55f, petal);
        }
        // Painted after the petals to cover the gap where they meet. The yellow flower gets an
        // orange centre, as gold would hardly show on it.
        using var mid = Fill(kind == 1 ? Pal.OrangeDark : Pal.Gold);
        c.DrawCircle(x, y, r * 0.4f, mid);
    }

    // ---------------------------------------------------------------- home, splash, loading

    static void Home()
    {
        Res.Png("Kit/Home/logo", Logo(), "kit-home", "title logo of the home screen and the splash");
        // The splash scene is made directly and is not in the table of backgrounds, so no separate
        // file is written for it. Its name still matters as the random seed, while its empty note
        // is not read. The bitmap is released once the splash has been composed and saved.
        using (var splashBg = Background(new Scene("splash", new(0x7F, 0xD0, 0xFF), new(0xD6, 0xF2, 0xFF), Pal.Green, Pal.GreenLight, "clouds,sun,flowers", "")))
        {
            var splash = Draw(2048, 1536, c =>
            {
                c.DrawBitmap(splashBg, 0, 0);
                using var logo = Logo();
                // Centres the logo: with its width of 1100 it starts at (2048 - 1100) / 2 = 474.
                c.DrawBitmap(logo, (2048 - logo.Width) / 2f, 420);
                using var girl = Girl.Front(false);
                c.Save();
                // The origin is moved to where the girl's middle belongs and the picture is drawn
                // from minus half its size, so the scale of 1.9 enlarges her around that point and
                // does not shift her.
                c.Translate(1024, 1110);
                c.Scale(1.9f);
                c.DrawBitmap(girl, -Girl.W / 2f, -Girl.H / 2f);
                c.Restore();
                Motifs.Star(c, 640, 1040, 90, Pal.TGold, true);
                Motifs.Diamond(c, 1420, 1020, 160, 140);
                Motifs.Heart(c, 1360, 1250, 110);
                Motifs.StarBall(c, 700, 1290, 80, 3);
            });
            Res.Jpg("Kit/Splash/splash", splash, "kit-home", "splash screen shown while the application starts (2048 x 1536)");
        }

        Res.Jpg("Kit/Loading/loading_cover", Draw(2048, 1536, c =>
        {
            using var bg = new SKPath();
            bg.AddRect(new SKRect(0, 0, 2048, 1536));
            Gradient(c, bg, new SKColor(0xFF, 0xD8, 0x6B), new SKColor(0xFF, 0xB0, 0x4D));
            // A fixed seed puts the pattern in the same places on each build.
            var rnd = new Random(7);
            for (int i = 0; i < 60; i++)
            {
                // Every third mark is a star, 20 of the 60, and the others are dots. A dot takes
                // one more random number for its radius, so changing this split also moves all
                // later marks.
                float x = rnd.Next(0, 2048), y = rnd.Next(0, 1536);
                if (i % 3 == 0) { using var sp = Gfx.Star(x, y, 26, 13, 4); Flat(c, sp, SKColors.White.A(0.35f)); }
                else { using var d = Fill(SKColors.White.A(0.22f)); c.DrawCircle(x, y, rnd.Next(8, 22), d); }
            }
            // scalloped lower edge so the falling cover reads as a curtain
            for (int x = -40; x < 2100; x += 120)
            {
                // The circles are centred on the bottom edge, so only their upper halves show.
                // With a radius of 70 and steps of 120 they overlap by 20 and leave no gap across
                // the width.
                using var sc = Fill(new SKColor(0xF0, 0x96, 0x30).A(0.5f));
                c.DrawCircle(x, 1536, 70, sc);
            }
        }), "kit-home", "loading cover, slides over the screen while a scene loads (2048 x 1536)");
        Res.Png("Kit/Loading/loading_badge", Draw(420, 420, c =>
        {
            using var ring = Circle(210, 204, 180);
            Glossy(c, ring, new Pal.Tone(SKColors.White, Pal.Cream, Pal.Gold), 10, 16, 0.3f);
            Motifs.Star(c, 210, 200, 130, Pal.TGold, true);
        }), "kit-home", "smiling star in the middle of the loading cover");
        Res.Png("Kit/Loading/plane", Draw(260, 200, c =>
        {
            // The outline runs from the tail to the nose at (240, 30), down to the lower wing tip
            // and back through the notch at (120, 120). The fold below shares the line from notch
            // to nose, so the two parts join without a gap.
            var body = new SKPath();
            body.MoveTo(20, 110);
            body.LineTo(240, 30);
            body.LineTo(150, 180);
            body.LineTo(120, 120);
            body.Close();
            Shadow(c, body, 10, 10, 0.2f);
            Gradient(c, body, SKColors.White, Pal.Cream);
            var fold = new SKPath();
            fold.MoveTo(120, 120);
            fold.LineTo(240, 30);
            fold.LineTo(105, 160);
            fold.Close();
            Flat(c, fold, Pal.BlueLight);
            // Both outlines are drawn after both fills; otherwise the blue fold would cover part
            // of the body's line.
            using var e = Stroke(Pal.BlueDark, 5);
            c.DrawPath(body, e);
            c.DrawPath(fold, e);
        }), "kit-home", "paper plane that loops over the loading cover");
        // Cloud is placed by its left puff, so x = 70 and y = 110 make it cover 10 to 280 across
        // and 5 to 170 down, which leaves room for its shadow in the 320 x 200 image.
        Res.Png("Kit/Home/cloud", Draw(320, 200, c => Cloud(c, 70, 110, 1f)), "kit-home", "drifting cloud for the home opening");
    }

    static SKBitmap Logo() => Draw(1100, 360, c =>
    {
        const string word = "Kelvaro";
        // One colour per letter, taken by index: the word has 7 letters and there are 7 colours. A
        // longer word needs more colours, or the lookup below fails.
        var cols = new[] { Pal.Red, Pal.Orange, Pal.Gold, Pal.Green, Pal.Blue, Pal.Purple, Pal.Pink };
        using var f = Font(FontLatin, 210);
        // The gaps of 8 lie between letters, so there is one fewer than there are letters, 6 here.
        // The sum is needed up front to centre the word.
        float total = f.MeasureText(word) + (word.Length - 1) * 8;
        float x = (1100 - total) / 2;
        for (int i = 0; i < word.Length; i++)
        {
            var ch = word[i].ToString();
            float cw = f.MeasureText(ch);
            // Even letters sit at 240 and odd ones at 260, and the tilt switches between -4 and 4
            // degrees with them, which makes the word look playful.
            float y = 250 + (i % 2 == 0 ? -10 : 10);
            c.Save();
            // The turning point is the middle of the letter's width, 70 above the baseline, so the
            // letter tilts in place and does not swing away from its neighbours.
            c.RotateDegrees(i % 2 == 0 ? -4 : 4, x + cw / 2, y - 70);
            // Three passes from back to front: a dark outline 10 lower as shadow, a white outline,
            // then the colour. Half of a stroke lies outside the letter, so the white rim is about
            // 15 wide.
            using var sh = Stroke(Pal.Ink.A(0.3f), 34);
            c.DrawText(ch, x, y + 10, SKTextAlign.Left, f, sh);
            using var rim = Stroke(SKColors.White, 30);
            c.DrawText(ch, x, y, SKTextAlign.Left, f, rim);
            using var fill = Fill(cols[i]);
            c.DrawText(ch, x, y, SKTextAlign.Left, f, fill);
            c.Restore();
            // Uses the same gap of 8 as the total above; if the two differ, the word is no longer
            // centred.
            x += cw + 8;
        }
        Motifs.Star(c, 1040, 70, 50, Pal.TGold);
        Gfx.Sparkle(c, 60, 90, 34, SKColors.White);
    });

    // ---------------------------------------------------------------- mission map

    static void Map()
    {
        const string g = "kit-map";
        // The plates are bare so that pictures, locks or books can be laid over them as separate
        // elements, as the trees in AnimSheet do.
        void Plate(string name, Pal.Tone t, string note) =>
            Res.Png($"Kit/Map/plate_{name}", Draw(300, 300, c => PlateDraw(c, t)), g, note);
        Plate("green", Pal.TGreen, "cell plate of a finished learning level");
        Plate("yellow", Pal.TYellow, "cell plate of the next level");
        Plate("grey", Pal.TGrey, "cell plate of a locked level");
        Plate("blue", Pal.TBlue, "cell plate of a test level");
        Plate("purple", Pal.TPurple, "cell plate of a quiz level");

        // A finished cell in one flat picture. The star matches the layered version in AnimSheet:
        // an offset of (86, 86) from the centre gives (236, 64), and the star sits 2 above the
        // middle of its badge, hence 62.
        Res.Png("Kit/Map/cell_complete", Draw(300, 300, c => { PlateDraw(c, Pal.TGreen); Motifs.Star(c, 236, 62, 48, Pal.TGold, true); }),
            g, "finished learning level (the word picture goes on top)");
        Res.Png("Kit/Map/cell_next", Draw(300, 300, c =>
        {
            // The glow has to be painted before the plate. It has a radius of 150 and the plate's
            // rim one of 128, so a ring of 22 remains visible around it.
            GlowDisc(c, 150, 150, 150, Pal.YellowLight);
            PlateDraw(c, Pal.TYellow);
            Gfx.Sparkle(c, 60, 60, 26, SKColors.White);
            Gfx.Sparkle(c, 246, 230, 20, SKColors.White);
        }), g, "next learning level, glowing");
        Res.Png("Kit/Map/cell_locked", Draw(300, 300, c => { PlateDraw(c, Pal.TGrey); Motifs.Lock(c, 150, 156, 130); }), g, "level not reached yet");
        Res.Png("Kit/Map/cell_diamond", Draw(300, 300, c => { PlateDraw(c, Pal.TBlue); Motifs.Diamond(c, 150, 150, 170, 150); }), g, "finished test level");
        Res.Png("Kit/Map/cell_starball", Draw(300, 300, c => { PlateDraw(c, Pal.TPurple); Motifs.StarBall(c, 150, 146, 92, 0); }), g, "quiz level");

        Res.Png("Kit/Map/star_badge", Draw(120, 120, c => Motifs.Star(c, 60, 58, 52, Pal.TGold, true)), g, "star badge on a finished learning cell");
        Res.Png("Kit/Map/lock", Draw(150, 150, c => Motifs.Lock(c, 75, 80, 130)), g, "padlock on a locked cell");
        Res.Png("Kit/Map/sparkle", Draw(80, 80, c => { GlowDisc(c, 40, 40, 40, SKColors.White, 0.6f); Gfx.Sparkle(c, 40, 40, 32, SKColors.White); }), g, "twinkle of sparkling cells");
        Res.Png("Kit/Map/glow", Draw(300, 300, c => GlowDisc(c, 150, 150, 150, Pal.YellowLight, 0.9f)), g, "soft glow behind the next cell");
        Res.Png("Kit/Map/book_closed", Draw(220, 220, c => Motifs.Book(c, 104, 104, 150, 180, false, Pal.TPink)), g, "closed story book of a test cell not reached");
        Res.Png("Kit/Map/book_open", Draw(260, 200, c => Motifs.Book(c, 130, 108, 220, 160, true, Pal.TPink)), g, "open story book of a test cell");
        Res.Png("Kit/Map/diamond", Draw(200, 180, c => Motifs.Diamond(c, 100, 88, 180, 158)), g, "diamond on a test cell");
        Res.Png("Kit/Map/starball", Draw(220, 220, c => Motifs.StarBall(c, 110, 104, 96, 0)), g, "star ball of a quiz cell");
        Res.Png("Kit/Map/starball_locked", Draw(220, 220, c => Motifs.StarBall(c, 110, 104, 96, 0, greyed: true)), g, "star ball of a quiz not reached");
        Res.Png("Kit/Map/start_flag", Draw(160, 200, c =>
        {
            // The pole is 10 wide around x = 40 and ends at 45, while the flag starts at 44. The
            // overlap of 1 pixel prevents a gap between them.
            Line(c, 40, 30, 40, 185, Pal.OrangeDark, 10);
            var flag = new SKPath();
            flag.MoveTo(44, 30);
            flag.QuadTo(100, 10, 145, 50);
            flag.QuadTo(100, 80, 44, 88);
            flag.Close();
            Glossy(c, flag, Pal.TRed, 4, 5, 0.4f);
            using var b = Ellipse(40, 186, 34, 10);
            Flat(c, b, Pal.Ink.A(0.2f));
        }), g, "starting point of a map");

        Res.Png("Kit/Map/girl_front_0", Girl.Front(false), "kit-girl", "girl, front, smiling");
        Res.Png("Kit/Map/girl_front_1", Girl.Front(true), "kit-girl", "girl, front, blinking");
        // The left-facing frames are mirrored from the right-facing ones, so frame i shows the
        // same step in both directions and a change of walking direction keeps the rhythm.
        for (int i = 0; i < 4; i++)
        {
            var r = Girl.WalkRight(i);
            Res.Png($"Kit/Map/girl_walk_R_{i}", r, "kit-girl", $"girl walking right, frame {i}");
            Res.Png($"Kit/Map/girl_walk_L_{i}", Mirror(r), "kit-girl", $"girl walking left, frame {i}");
        }
    }

    /// <summary>
    /// Works on a 300 x 300 canvas only, as the centre is fixed. It lies 4 above the middle, which
    /// leaves 26 below the rim for the shadow against 18 above.
    /// </summary>
    static void PlateDraw(SKCanvas c, Pal.Tone t)
    {
        using var rim = Circle(150, 146, 128);
        Glossy(c, rim, new Pal.Tone(SKColors.White, SKColors.White, t.Edge.A(0.6f)), 4, 14, 0);
        // Shares the rim's centre; the radii of 128 and 112 leave a white ring 16 wide around the
        // coloured plate.
        using var p = Circle(150, 146, 112);
        Glossy(c, p, t, 6, 0, 0.45f);
    }

    // ---------------------------------------------------------------- rewards

    static void Rewards()
    {
        const string g = "kit-rewards";
        Res.Png("Kit/Fly/fly_star", Draw(160, 160, c => Motifs.Star(c, 80, 78, 70, Pal.TGold, true)), g, "flying star (learning level reward)");
        Res.Png("Kit/Fly/fly_diamond", Draw(170, 160, c => Motifs.Diamond(c, 85, 78, 150, 132)), g, "flying diamond (test reward)");
        Res.Png("Kit/Fly/fly_starball", Draw(170, 170, c => Motifs.StarBall(c, 85, 80, 74, 5)), g, "flying star ball (a whole quiz reward)");
        Res.Png("Kit/Fly/fly_starball_star", Draw(120, 120, c => Motifs.Star(c, 60, 58, 52, Pal.TGold)), g, "one of the stars out of a star ball");
        Res.Png("Kit/Fly/glow", Draw(240, 240, c => { GlowDisc(c, 120, 120, 120, Pal.YellowLight, 0.95f); }), g, "glow behind a flying reward");
        Res.Png("Kit/Heart/heart_full", Draw(106, 100, c => Motifs.Heart(c, 53, 50, 92)), g, "heart (life) of the test");
        // Same canvas, position and size as the full heart, so the full one covers it exactly and
        // can fade or shrink over it, as AnimSheet's heart tree does.
        Res.Png("Kit/Heart/heart_empty", Draw(106, 100, c => Motifs.Heart(c, 53, 50, 92, false)), g, "used heart");
        Res.Png("Kit/Progress/progress_empty", Draw(56, 56, c =>
        {
            using var p = Circle(28, 28, 21);
            Flat(c, p, SKColors.White.A(0.6f), Pal.BlueDark.A(0.5f), 4);
        }), g, "progress counter of the draw activity, not done");
        Res.Png("Kit/Progress/progress_fill", Draw(56, 56, c => Motifs.Star(c, 28, 27, 25, Pal.TGold, false, 2)), g, "progress counter, done");
        Res.Png("Kit/Progress/progress_playing", Draw(72, 72, c =>
        {
            // Two strokes on the same circle, 6 wide in pink and then 3 wide in white, give a
            // white ring with 1.5 of pink on either side. Its inner edge at radius 27 lies clear
            // of the progress counter, which has a radius of 21.
            using var ring = Stroke(Pal.Pink, 6);
            c.DrawCircle(36, 36, 30, ring);
            using var ring2 = Stroke(SKColors.White, 3);
            c.DrawCircle(36, 36, 30, ring2);
        }), g, "marker over the current progress counter");
        Res.Png("Kit/Progress/progress_bg", Draw(120, 71, c =>
        {
            // The height of 60 with a radius of 30 gives half-round ends, and the side border of
            // 34 is the margin of 4 plus that radius.
            using var p = RoundRect(4, 4, 112, 60, 30);
            Glossy(c, p, new Pal.Tone(SKColors.White.A(0.9f), Pal.Cream.A(0.9f), Pal.Gold), 4, 4, 0.3f);
        }), g, "plate behind the progress counters (sliced, 71 high)", [34, 30, 34, 30]);
        // The names form the file names, and AnimSheet loads "star_yellow", so they have to stay
        // as they are even where the tone has another name, as with gold here.
        var celeb = new[] { ("yellow", Pal.TGold), ("pink", Pal.TPink), ("blue", Pal.TBlue), ("green", Pal.TGreen) };
        foreach (var (n, t) in celeb)
            Res.Png($"Kit/Celebration/star_{n}", Draw(140, 140, c => Motifs.Star(c, 70, 68, 60, t, false, 4)), g, $"celebration star, {n}");
        Res.Png("Kit/Celebration/confetti", Draw(64, 64, c =>
        {
            using var p = RoundRect(16, 24, 32, 16, 6);
            Glossy(c, p, Pal.TPink, 2, 0, 0.4f);
        }), g, "confetti piece (tint it)");
    }

    // ---------------------------------------------------------------- tiles and slots

    static void Gameplay()
    {
        const string g = "kit-tiles";
        Res.Png("Kit/Tile/tile", Draw(280, 280, c =>
        {
            // The held tile below uses the same rectangle and radius, so swapping the two pictures
            // does not make the tile jump.
            using var p = RoundRect(14, 10, 252, 252, 42);
            Glossy(c, p, new Pal.Tone(SKColors.White, Pal.Cream, Pal.Gold), 6, 12, 0.35f);
        }), g, "character tile (the character picture goes on top)", [70, 74, 70, 70]);
        Res.Png("Kit/Tile/tile_held", Draw(280, 280, c =>
        {
            // The glow fills the 280 canvas and is painted first, so it shows just where it
            // reaches past the tile, mostly along the middle of the sides.
            GlowDisc(c, 140, 140, 140, Pal.YellowLight);
            using var p = RoundRect(14, 10, 252, 252, 42);
            Glossy(c, p, new Pal.Tone(SKColors.White, Pal.YellowLight, Pal.Orange), 7, 18, 0.35f);
        }), g, "character tile while held", [70, 74, 70, 70]);
        Res.Png("Kit/Tile/tile_border", Draw(280, 280, c =>
        {
            using var p = RoundRect(16, 16, 248, 248, 42);
            Flat(c, p, Pal.Ink.A(0.12f));
            using var d = Stroke(SKColors.White.A(0.9f), 6);
            // Dashes of 22 with gaps of 16. The effect belongs to the stroke paint, so the pale
            // fill under it stays unbroken.
            d.PathEffect = SKPathEffect.CreateDash([22, 16], 0);
            c.DrawPath(p, d);
        }), g, "frame where a tile rests", [70, 70, 70, 70]);
        Res.Png("Kit/Tile/slot_frame", Draw(300, 300, c =>
        {
            // Lies under the half-transparent fill, so the light also shines through the slot and
            // not just around it.
            GlowDisc(c, 150, 150, 150, Pal.YellowLight, 0.7f);
            using var p = RoundRect(20, 20, 260, 260, 46);
            Flat(c, p, SKColors.White.A(0.45f));
            using var d = Stroke(Pal.Gold, 9);
            d.PathEffect = SKPathEffect.CreateDash([30, 18], 0);
            c.DrawPath(p, d);
        }), g, "frame of the empty slot waiting for a tile", [80, 80, 80, 80]);
        Res.Png("Kit/Tile/word_strip", Draw(256, 320, c =>
        {
            using var p = RoundRect(12, 10, 232, 290, 60);
            Glossy(c, p, new Pal.Tone(SKColors.White.A(0.85f), Pal.Cream.A(0.85f), Pal.CreamDark), 6, 12, 0.2f);
        }), g, "plate behind the word's slot row (sliced)", [80, 90, 80, 80]);
        Res.Png("Kit/Tile/picture_frame", Draw(320, 320, c =>
        {
            using var ring = new SKPath();
            ring.AddRoundRect(new SKRect(10, 8, 310, 300), 56, 56);
            ring.AddRoundRect(new SKRect(34, 32, 286, 276), 36, 36);
            // With even-odd filling, the area inside both rectangles counts as outside, which
            // makes the hole for the picture. The frame around it is 24 wide on all sides.
            ring.FillType = SKPathFillType.EvenOdd;
            c.Save();
            // Keeps the shadow out of the hole, which must stay fully transparent for the picture
            // behind it.
            c.ClipRect(new SKRect(34, 32, 286, 276), SKClipOperation.Difference, true);
            Shadow(c, ring, 8, 12, 0.28f);
            // The clip has to end before the ring is painted. It is a plain rectangle while the
            // hole has round corners, so it would cut off the parts of the ring that fill those
            // corners.
            c.Restore();
            Gradient(c, ring, SKColors.White, Pal.Cream);
            using var e = Stroke(Pal.Gold, 5);
            // Traces the edge of the hole with the same numbers as the inner rectangle above: 286
            // - 34 = 252 wide and 276 - 32 = 244 high. A change to one must be made to the other.
            c.DrawRoundRect(34, 32, 252, 244, 36, 36, e);
        }), g, "frame around a story picture (sliced, hollow)", [90, 96, 90, 90]);
    }

    // ---------------------------------------------------------------- per-screen parts

    static void Screens()
    {
        Res.Png("Kit/Screen/book_tile_badge_complete", Draw(160, 160, c =>
        {
            using var p = Circle(80, 76, 64);
            Glossy(c, p, Pal.TGreen, 6, 8, 0.45f);
            Motifs.Check(c, 80, 76, 100, SKColors.White);
        }), "kit-screens", "book complete badge on a book tile (opens its story)");
        Res.Png("Kit/Screen/coming_soon_cover", Draw(256, 256, c =>
        {
            using var p = RoundRect(8, 8, 240, 240, 40);
            // A little over half opaque, so the book under the cover stays recognisable. The
            // preparing cover below uses the same plate, and the two differ in the symbol alone.
            Flat(c, p, SKColors.White.A(0.55f));
            Motifs.Gift(c, 128, 128, 150);
        }), "kit-screens", "overlay of a book that is coming soon");
        Res.Png("Kit/Screen/preparing_cover", Draw(256, 256, c =>
        {
            using var p = RoundRect(8, 8, 240, 240, 40);
            Flat(c, p, SKColors.White.A(0.55f));
            Motifs.Hourglass(c, 128, 128, 150);
        }), "kit-screens", "overlay of a book that is being prepared");
        Res.Png("Kit/Screen/report_row", Draw(256, 200, c =>
        {
            using var p = RoundRect(10, 8, 236, 176, 40);
            Glossy(c, p, new Pal.Tone(SKColors.White, new SKColor(0xF5, 0xFA, 0xFF), Pal.BlueLight), 5, 8, 0.2f);
        }), "kit-screens", "one book row of the report (sliced)", [60, 64, 60, 60]);
        Res.Png("Kit/Screen/report_char_slot", Draw(110, 110, c =>
        {
            using var p = RoundRect(6, 6, 98, 98, 22);
            // White matters here: tinting usually multiplies colours, so a white slot takes on
            // exactly the tint it is given.
            Flat(c, p, SKColors.White, Pal.Grey, 4);
        }), "kit-screens", "slot of one character in a report row (tinted when learned)");
        Res.Png("Kit/Screen/vocabulary_char", Draw(150, 150, c =>
        {
            using var p = Circle(75, 72, 62);
            Glossy(c, p, new Pal.Tone(SKColors.White, Pal.Cream, Pal.Gold), 5, 7, 0.4f);
        }), "kit-screens", "character button of a vocabulary card");
        Res.Png("Kit/Screen/storybook_page", Draw(320, 320, c =>
        {
            using var p = RoundRect(14, 10, 292, 292, 48);
            Glossy(c, p, new Pal.Tone(SKColors.White, new SKColor(0xFF, 0xFB, 0xF2), Pal.CreamDark), 6, 16, 0);
            // x = 160 is half the width of 320, so the line divides the sheet into two equal
            // pages.
            Line(c, 160, 30, 160, 290, Pal.CreamDark.A(0.6f), 4);
        }), "kit-screens", "open page of the story book (sliced)", [90, 96, 90, 90]);
        Res.Png("Kit/Screen/gate_panel", Draw(320, 320, c =>
        {
            using var p = RoundRect(14, 10, 292, 292, 70);
            Glossy(c, p, new Pal.Tone(SKColors.White, new SKColor(0xF3, 0xEE, 0xFF), Pal.Purple), 8, 16, 0.2f);
        }), "kit-screens", "panel of the parents' gate (sliced)", [100, 106, 100, 100]);
        Res.Png("Kit/Screen/mission_complete", Draw(900, 620, c =>
        {
            using var p = RoundRect(30, 60, 840, 520, 90);
            Glossy(c, p, new Pal.Tone(SKColors.White, Pal.Cream, Pal.Gold), 10, 20, 0.25f);
            // Stars at x 290, 450 and 610 are centred on the 900 wide image. The middle one is
            // larger and 30 higher, and its top just reaches the image edge: 90 - 90 = 0. All
            // three overlap the panel's upper edge at y = 60.
            for (int i = 0; i < 3; i++) Motifs.Star(c, 290 + i * 160, i == 1 ? 90 : 120, i == 1 ? 90 : 70, Pal.TGold, i == 1);
            // Sparkles run from x 90 to 825 and switch between y 200 and 540, which keeps them
            // inside the panel and leaves its middle free for texts and buttons.
            for (int i = 0; i < 8; i++) Gfx.Sparkle(c, 90 + i * 105, 200 + (i % 2) * 340, 18, Pal.Gold.A(0.6f));
        }), "kit-screens", "mission complete panel (texts and buttons on top)");
        Res.Png("Kit/Screen/name_plate", Draw(256, 120, c =>
        {
            // Pill shaped, as the radius is half the height; the 14 left below, against 6 above,
            // is room for the shadow.
            using var p = RoundRect(8, 6, 240, 100, 50);
            Glossy(c, p, new Pal.Tone(SKColors.White, Pal.Cream, Pal.Orange), 6, 8, 0.4f);
        }), "kit-screens", "plate showing the current child's name (sliced)", [54, 44, 54, 44]);
    }
}
