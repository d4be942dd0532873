/*
 * Builds one character's package as bytes: Build draws the pictures, assembles the tree under
 * wordCanvas/wordPanel, adds two animation controllers and serialises it all through AssetPackage.
 * Pictures, elements and controller tracks are tied together by strings, so a name such as
 * draw_point_1 or stroke_1 must be spelt alike wherever it is made and used. Strokes count from 0
 * in Glyph and from 1 in names. Both controllers turn medians into timed keys through Samples, in
 * the same centred, y-up coordinates as the elements. The tree must be complete before AddScene,
 * which turns it into JSON at once.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Kelvaro.Characters;

/// <summary>
/// The character's animation package: the scene named by its hex code with the writing panel,
/// stroke masks, demonstration markers, hint animation and start/end markers.
/// </summary>
public static class CharacterScene
{
    /// <summary>
    /// Equal to Glyph.Box, so panel coordinates from Glyph serve as element positions without
    /// scaling; SceneObject's default anchors sit at the parent's centre, where Glyph has its
    /// origin.
    /// </summary>
    public const float PanelSize = 1024;
    /// <summary>Picture pixels per panel unit of the stroke and character pictures.</summary>
    const float PictureScale = 0.5f;
    /// <summary>
    /// Prefix of the reference paths below. It has to match the names given to the canvas and panel
    /// objects, as Ref stores the text without looking anything up.
    /// </summary>
    const string Root = "wordCanvas/wordPanel";

    /// <summary>Seconds of one stroke in the "draw" state at speed 1 (the activity plays it at 2 to 4).</summary>
    public static float StrokeSeconds(float length) => 3f * (0.3f + length / 900f);
    /// <summary>
    /// Pause in seconds between the end of one stroke and the start of the next; it also pads the
    /// end of the "draw" state.
    /// </summary>
    const float StrokeGap = 0.6f;

    /// <summary>
    /// The hex code becomes the scene's name and part of its entry path, while bookId goes only
    /// into the draw layer's component. Glyph's constructor rejects a character without strokes, so
    /// there is at least one mask and one marker.
    /// </summary>
    public static byte[] Build(Glyph g, string hex, string bookId)
    {
        var pkg = new AssetPackage();
        int n = g.StrokeCount;
        using (var white = CharacterPictures.Glyph(g, (int)(PanelSize * PictureScale), SKColors.White)) pkg.AddPicture("white", Png.Encode(white));
        using (var grid = CharacterPictures.GridPicture()) pkg.AddPicture("grid", Png.Encode(grid));
        using (var tip = CharacterPictures.Disc(48, CharacterPictures.Ink, SKColors.White, 0)) pkg.AddPicture("pen_tip", Png.Encode(tip));
        using (var dot = CharacterPictures.Disc(96, new SKColor(0xff, 0xd2, 0x3f), SKColors.White, 10)) pkg.AddPicture("hint_dot", Png.Encode(dot));
        using (var a = CharacterPictures.StartMarker()) pkg.AddPicture("marker_start", Png.Encode(a));
        using (var b = CharacterPictures.EndMarker()) pkg.AddPicture("marker_end", Png.Encode(b));
        using (var clear = CharacterPictures.NewBitmap(4, 4)) pkg.AddPicture("touch", Png.Encode(clear));
        // The stroke pictures serve twice: as masks in wordDraw and, with an orange image colour,
        // as hints in wordHint.
        for (int i = 0; i < n; i++)
            using (var s = CharacterPictures.Stroke(g, i, PictureScale, SKColors.White)) pkg.AddPicture($"stroke_{i + 1}", Png.Encode(s));

        var panel = new SceneObject("wordPanel").Sized(PanelSize, PanelSize);
        panel.Add(new SceneObject("wordGird").Sized(PanelSize, PanelSize).With(Components.Image("grid")));
        panel.Add(new SceneObject("white").Sized(PanelSize, PanelSize).With(Components.Image("white")));

        var draw = new SceneObject("wordDraw").Sized(PanelSize, PanelSize);
        // Both arrays are filled in stroke order, so entry i of each belongs to stroke i.
        var markers = new JsonArray();
        var masks = new JsonArray();
        for (int i = 0; i < n; i++)
        {
            // A stroke with bounds of 200 by 60 units gets an element of 204 by 64: 2 /
            // PictureScale is 4 units, or two picture pixels, one on each side because the element
            // is centred on the bounds.
            var r = g.StrokeBounds(i);
            draw.Add(new SceneObject($"mask_{i + 1}").At(r.MidX, r.MidY).Sized(r.Width + 2 / PictureScale, r.Height + 2 / PictureScale)
                .With(Components.Image($"stroke_{i + 1}")).With(Components.Mask()));
            masks.Add(Components.Ref($"{Root}/wordDraw/mask_{i + 1}"));
        }
        for (int i = 0; i < n; i++)
        {
            // Needs at least one median point. The pen tip waits there with alpha 0, the same pose
            // that the "stop" state sets.
            var start = g.Medians[i][0];
            draw.Add(new SceneObject($"draw_point_{i + 1}").At(start.X, start.Y).Sized(40, 40).With(Components.Image("pen_tip", [1, 1, 1, 0])));
            markers.Add(Components.Ref($"{Root}/wordDraw/draw_point_{i + 1}"));
        }
        draw.With(new JsonObject
        {
            ["type"] = "MyPanUIValue", ["bookID"] = bookId, ["listenObject"] = markers, ["masks"] = masks,
            ["spriteScale"] = OutlineWriter.SpriteScale, ["isBuilder"] = false,
        });
        // Refers by name to the controller added near the end of this method; its track targets
        // are children of this element.
        draw.With(Components.Animator("wordDraw"));
        panel.Add(draw);

        var hint = new SceneObject("wordHint").Sized(PanelSize, PanelSize);
        for (int i = 0; i < n; i++)
        {
            var r = g.StrokeBounds(i);
            hint.Add(new SceneObject($"hint_stroke_{i + 1}").At(r.MidX, r.MidY).Sized(r.Width + 2 / PictureScale, r.Height + 2 / PictureScale)
                .With(Components.Image($"stroke_{i + 1}", [1f, 0.62f, 0.2f, 0])));
        }
        hint.Add(new SceneObject("hint_dot").Sized(64, 64).With(Components.Image("hint_dot", [1, 1, 1, 0])));
        hint.With(Components.Animator("wordHint"));
        panel.Add(hint);

        // an invisible touch surface, so the draw panel on this element receives the pointer
        var normal = new SceneObject("wordDrawNormal").Sized(PanelSize, PanelSize).With(Components.Image("touch", [1, 1, 1, 0], raycast: true));
        normal.Add(new SceneObject("outlinePanel").Sized(PanelSize, PanelSize));
        panel.Add(normal);

        // These markers begin with alpha 0 and no track of either controller targets them, so the
        // animations built here leave them hidden.
        var points = new SceneObject("hintPoints").Sized(PanelSize, PanelSize);
        for (int i = 0; i < n; i++)
        {
            var m = g.Medians[i];
            points.Add(new SceneObject($"hint_point_{i + 1}_a").At(m[0].X, m[0].Y).Sized(72, 72).With(Components.Image("marker_start", [1, 1, 1, 0])));
            points.Add(new SceneObject($"hint_point_{i + 1}_b").At(m[^1].X, m[^1].Y).Sized(72, 72).With(Components.Image("marker_end", [1, 1, 1, 0])));
        }
        panel.Add(points);
        panel.Add(new SceneObject("wordOther").Sized(PanelSize, PanelSize));

        var canvas = new SceneObject("wordCanvas").Sized(2048, 1536).With(Components.Canvas()).Add(panel);
        pkg.AddController("wordDraw", DrawController(g));
        pkg.AddController("wordHint", HintController(g));
        pkg.AddScene(hex, [canvas]);
        return pkg.ToBytes();
    }

    /// <summary>"stop": markers hidden at their starts; "draw": each marker fades in and runs along its median, one stroke after another.</summary>
    static Controller DrawController(Glyph g)
    {
        var stop = new List<JsonObject>();
        var drawTracks = new List<JsonObject>();
        // Time cursor in seconds. It starts above 0 so that the first fade-in key, at t - 0.05 =
        // 0.15, still comes after the key at 0.
        float t = 0.2f;
        for (int i = 0; i < g.StrokeCount; i++)
        {
            string target = $"draw_point_{i + 1}";
            var m = g.Medians[i];
            stop.Add(Controller.Track(target, "position", "step", [(0, Controller.V(m[0].X, m[0].Y))]));
            stop.Add(Controller.Track(target, "alpha", "step", [(0, Controller.V(0))]));
            float len = Glyph.Length(m), dur = StrokeSeconds(len);
            // The marker has the same position at 0 and at t, so linear interpolation holds it
            // still until its turn comes.
            var pos = new List<(float, JsonNode)> { (0, Controller.V(m[0].X, m[0].Y)) };
            // Keys are timed by distance, which gives an even speed along the median. A median of
            // length 0 would divide 0 by 0, so its keys land at the stroke's end time instead.
            foreach (var (d, p) in Samples(m, 24))
                pos.Add((t + dur * (len == 0 ? 1 : d / len), Controller.V(p.X, p.Y)));
            drawTracks.Add(Controller.Track(target, "position", "linear", pos));
            drawTracks.Add(Controller.Track(target, "alpha", "linear",
                [(0, Controller.V(0)), (t - 0.05f, Controller.V(0)), (t, Controller.V(1)), (t + dur, Controller.V(1)), (t + dur + 0.05f, Controller.V(0))]));
            // A first stroke of 900 units lasts 3 * (0.3 + 1) = 3.9 s, from 0.2 to 4.1, and the
            // second starts at 4.7.
            t += dur + StrokeGap;
        }
        // By now t lies one gap beyond the last stroke's end, so the state is long enough for the
        // final 0.05 s fade-out.
        return new Controller("stop").State("stop", 0, false, stop).State("draw", t, false, drawTracks);
    }

    /// <summary>"stop" hides every hint; "hint_n" lights stroke n and runs a dot along it, repeating.</summary>
    static Controller HintController(Glyph g)
    {
        var c = new Controller("stop");
        var stop = new List<JsonObject> { Controller.Track("hint_dot", "alpha", "step", [(0, Controller.V(0))]) };
        for (int i = 0; i < g.StrokeCount; i++) stop.Add(Controller.Track($"hint_stroke_{i + 1}", "alpha", "step", [(0, Controller.V(0))]));
        c.State("stop", 0, false, stop);
        for (int k = 0; k < g.StrokeCount; k++)
        {
            var m = g.Medians[k];
            // The dot's travel time is held between 0.6 and 1.4 s. A 450-unit stroke takes 0.9 s,
            // so the dot arrives at 1.25 s and the state lasts 2.65 s.
            float len = Glyph.Length(m), run = Math.Clamp(len / 500f, 0.6f, 1.4f), end = 0.35f + run;
            var tracks = new List<JsonObject>();
            // The other strokes are set to 0 here too, so a switch from one hint to another does
            // not depend on the earlier state to clear its stroke.
            for (int i = 0; i < g.StrokeCount; i++)
                if (i != k) tracks.Add(Controller.Track($"hint_stroke_{i + 1}", "alpha", "step", [(0, Controller.V(0))]));
            // The stroke outlasts the dot: for the 450-unit stroke the dot is gone at 1.45 s and
            // the stroke at 2.05 s, which leaves 0.6 s dark before the loop repeats.
            tracks.Add(Controller.Track($"hint_stroke_{k + 1}", "alpha", "smooth",
                [(0, Controller.V(0)), (0.3f, Controller.V(0.9f)), (end + 0.4f, Controller.V(0.9f)), (end + 0.8f, Controller.V(0))]));
            var pos = new List<(float, JsonNode)>();
            foreach (var (d, p) in Samples(m, 24)) pos.Add((0.35f + run * (len == 0 ? 1 : d / len), Controller.V(p.X, p.Y)));
            tracks.Add(Controller.Track("hint_dot", "position", "linear", pos));
            tracks.Add(Controller.Track("hint_dot", "alpha", "linear",
                [(0, Controller.V(0)), (0.3f, Controller.V(0)), (0.35f, Controller.V(1)), (end, Controller.V(1)), (end + 0.2f, Controller.V(0))]));
            c.State($"hint_{k + 1}", end + 1.4f, true, tracks);
        }
        return c;
    }

    /// <summary>Points along a median about every step units, with their distance from the start; first and last included.</summary>
    static IEnumerable<(float D, SKPoint P)> Samples(IReadOnlyList<SKPoint> m, float step)
    {
        float len = Glyph.Length(m);
        // Rounding up makes step an upper limit: length 100 with step 24 gives 5 parts and 6
        // points, 20 apart. Length 0 still gives one part, and both its samples are the first
        // point.
        int n = Math.Max(1, (int)MathF.Ceiling(len / step));
        for (int k = 0; k <= n; k++) yield return (len * k / n, Glyph.PointAt(m, len * k / n));
    }

    /// <summary>Names every character scene must hold (the activity looks them up).</summary>
    public static readonly string[] RequiredElements = ["wordCanvas", "wordPanel", "white", "wordDraw", "wordHint", "wordOther", "wordDrawNormal", "wordGird"];
}
