/*
 * Renders two contact sheets of the interface animations as PNG files. Sheet reads the controller
 * JSON named by a Preview and gives each chosen state a row of samples spread over its length. For
 * a sample, Pose turns the state's tracks into a table keyed by target path and property, and
 * DrawNode walks the Preview's element tree, looking up those paths. Names in the trees must
 * therefore equal the track targets. The kit pictures and controller files must be on disk before
 * Build runs; loaded pictures stay in a shared cache.
 */
using System.Text.Json;
using SkiaSharp;
using static Kelvaro.ResourceBuilder.Gfx;

namespace Kelvaro.ResourceBuilder;

/// Samples every interface animation through its states on the element trees the README
/// documents, so the art, the trees and the timing can be checked together.
static class AnimSheet
{
    /// An element: name, picture ("@char:X" draws a character), position from the parent's centre
    /// (y up), size (0 = the picture's own), children.
    sealed record Node(string Name, string? Picture, float X, float Y, float W, float H, params Node[] Children);

    /// <summary>
    /// Shorthand for the trees below: with the defaults an element sits on its parent's centre at
    /// its picture's own size.
    /// </summary>
    static Node N(string name, string? pic, float x = 0, float y = 0, float w = 0, float h = 0, params Node[] kids) => new(name, pic, x, y, w, h, kids);

    static Node[] Sparkles() =>
    [
        N("sparkle_0", "Kit/Map/sparkle", -100, 100), N("sparkle_1", "Kit/Map/sparkle", 110, 60), N("sparkle_2", "Kit/Map/sparkle", -60, -110),
    ];

    /// <summary>
    /// States = null keeps all states of the controller. Frame is a clip in element units, because
    /// it is applied after Scale.
    /// </summary>
    record Preview(string Controller, Node Root, float Scale, string[]? States = null, SKRect? Frame = null);

    static IEnumerable<Preview> MapPreviews()
    {
        // The root is named "" and has no picture, so its 300 x 300 paints nothing by itself. The
        // star at (86, 86) lands up and to the right, since y counts upwards.
        yield return new("Animation/map/cell_complete", N("", null, 0, 0, 300, 300,
            N("plate", "Kit/Map/plate_green"), N("word", "@char:大", 0, 0, 250, 250), N("star", "Kit/Map/star_badge", 86, 86)), 0.5f);
        // Children paint in list order, so the glow must come before the plate and the sparkles
        // last. The 340 glow at scale 0.5 takes 170 of the cell's 200 pixels.
        yield return new("Animation/map/cell_level", N("", null, 0, 0, 300, 300,
            [N("glow", "Kit/Map/glow", 0, 0, 340, 340), N("plate", "Kit/Map/plate_grey"), N("word", "@char:天", 0, 0, 250, 250),
             N("lock", "Kit/Map/lock", 0, -20), .. Sparkles()]), 0.5f);
        yield return new("Animation/map/cell_diamond", N("", null, 0, 0, 300, 300,
            [N("glow", "Kit/Map/glow", 0, 0, 340, 340), N("plate", "Kit/Map/plate_grey"), N("book_closed", "Kit/Map/book_closed"),
             N("book_open", "Kit/Map/book_open", 0, -30), N("diamond", "Kit/Map/diamond"), .. Sparkles()]), 0.5f);
        // The list selects states by exact name; the rows still follow the order in the controller
        // file.
        yield return new("Animation/map/cell_starball", N("", null, 0, 0, 300, 300,
            [N("glow", "Kit/Map/glow", 0, 0, 340, 340), N("plate", "Kit/Map/plate_grey"), N("ball", "Kit/Map/starball_locked"),
             N("lock", "Kit/Map/lock", 0, -20), .. Sparkles()]), 0.5f,
            ["starball_idle_locked", "starball_idle_unlocked", "starball_sparkle", "starball_unlock", "starball_disappear", "starball_0_appear", "starball_3_appear", "starball_5_appear"]);
        yield return new("Animation/map/player", N("", null, 0, 0, 240, 320, N("body", "Kit/Map/girl_front_0", 0, 0, 240, 320)), 0.5f);
    }

    static IEnumerable<Preview> ScreenPreviews()
    {
        // A 2048 x 1536 screen around the origin. At scale 0.085 it becomes about 174 x 131
        // pixels, and parts that move off screen are cut.
        var screen = new SKRect(-1024, -768, 1024, 768);
        // The badge is a child of the cover, so its target path is "cover/badge" and it moves with
        // the cover.
        yield return new("Animation/loading/loading", N("", "Kit/Background/bg_map", 0, 0, 2048, 1536,
            N("cover", "Kit/Loading/loading_cover", 0, 0, 2048, 1536, N("badge", "Kit/Loading/loading_badge"))), 0.085f, null, screen);
        yield return new("Animation/loading/plane", N("", "Kit/Loading/loading_cover", 0, 0, 2048, 1536,
            N("badge", "Kit/Loading/loading_badge"), N("plane", "Kit/Loading/plane", -420, 260)), 0.085f, null, screen);
        yield return new("Animation/home/home_graphic", N("", "Kit/Background/bg_home", 0, 0, 2048, 1536,
            N("cloud_0", "Kit/Home/cloud", -700, 560), N("cloud_1", "Kit/Home/cloud", 650, 600), N("logo", "Kit/Home/logo", 0, 380),
            N("girl", "Kit/Map/girl_front_0", -620, -250), N("star", "Kit/Fly/fly_star", 560, 120), N("diamond", "Kit/Fly/fly_diamond", 720, -60),
            N("heart", "Kit/Heart/heart_full", 560, -230)), 0.085f, null, screen);
        yield return new("Animation/fly/fly_reward", N("", null, 0, 0, 160, 160, N("glow", "Kit/Fly/glow"), N("icon", "Kit/Fly/fly_star")), 0.6f);
        yield return new("Animation/gameplay/heart", N("", null, 0, 0, 106, 100, N("empty", "Kit/Heart/heart_empty"), N("full", "Kit/Heart/heart_full")), 0.9f);
        // adjustPanel has no picture and acts as a pivot: a track on it moves frame and text
        // together.
        yield return new("Animation/gameplay/tile", N("", null, 0, 0, 260, 260,
            N("adjustPanel", null, 0, 0, 260, 260, N("frame", "Kit/Tile/tile", 0, 0, 260, 260), N("text", "@char:天", 0, 0, 250, 250))), 0.55f);
        yield return new("Animation/gameplay/idle_hint", N("", "Kit/Button/round_speak"), 0.8f);
        yield return new("Animation/gameplay/celebration_star", N("", "Kit/Celebration/star_yellow"), 0.8f);
    }

    /// <summary>
    /// The "resources" folder under docs must already exist, because writing the file does not
    /// create it.
    /// </summary>
    public static void Build(string docs)
    {
        Sheet(Path.Combine(docs, "resources", "animations_map.png"), "interface animations: map cells and the girl", MapPreviews().ToList());
        Sheet(Path.Combine(docs, "resources", "animations_screens.png"), "interface animations: loading cover, home, rewards, hearts, tiles, hints", ScreenPreviews().ToList());
    }

    /// <summary>
    /// Sample times divide by Cols - 1, so Cols must be at least 2. The percentages in the sheet
    /// title are fixed text and have to change with it.
    /// </summary>
    const int Cols = 6, Cell = 200, LabelW = 390;

    static void Sheet(string file, string title, List<Preview> previews)
    {
        var rows = new List<(Preview P, string State, double Length, JsonElement Tracks)>();
        // The tracks kept in rows are views into these documents, so the documents must stay open
        // until the sheet is drawn.
        var docs = new List<JsonDocument>();
        foreach (var p in previews)
        {
            var doc = JsonDocument.Parse(File.ReadAllText(Res.FilePath(p.Controller, ".controller.json")));
            docs.Add(doc);
            foreach (var st in doc.RootElement.GetProperty("states").EnumerateArray())
            {
                var name = st.GetProperty("name").GetString()!;
                if (p.States != null && !p.States.Contains(name)) continue;
                rows.Add((p, name, st.GetProperty("length").GetDouble(), st.GetProperty("tracks")));
            }
        }
        using var sheet = Draw(LabelW + Cols * Cell, 90 + rows.Count * Cell, c =>
        {
            c.Clear(new SKColor(0xFA, 0xF8, 0xFF));
            Text(c, title + " (columns: 0, 20, 40, 60, 80, 100 % of each state)", 24, 60, FontLatin, 30, Pal.Ink, align: SKTextAlign.Left);
            for (int r = 0; r < rows.Count; r++)
            {
                var (p, state, length, tracks) = rows[r];
                float y = 90 + r * Cell;
                // Without a slash LastIndexOf gives -1, and the whole name is kept.
                var shortName = p.Controller[(p.Controller.LastIndexOf('/') + 1)..];
                Text(c, shortName, 20, y + Cell / 2f - 8, FontLatin, 22, Pal.InkSoft, align: SKTextAlign.Left);
                Text(c, $"{state}  {length:0.##} s", 20, y + Cell / 2f + 22, FontLatin, 22, Pal.Ink, align: SKTextAlign.Left);
                for (int k = 0; k < Cols; k++)
                {
                    // For a state of 2 s, column 3 shows 2 * 3 / 5 = 1.2 s; the last column shows
                    // the end.
                    double t = length * k / (Cols - 1);
                    float x = LabelW + k * Cell;
                    using var bg = Fill(k % 2 == 0 ? new SKColor(0xEE, 0xEA, 0xF6) : new SKColor(0xF4, 0xF1, 0xF9));
                    c.DrawRect(x, y, Cell, Cell, bg);
                    c.Save();
                    // Clipping comes before the move and scale, so it is in sheet pixels and keeps
                    // large elements out of neighbouring cells.
                    c.ClipRect(new SKRect(x, y, x + Cell, y + Cell));
                    c.Translate(x + Cell / 2f, y + Cell / 2f);
                    c.Scale(p.Scale);
                    if (p.Frame is { } f) c.ClipRect(f);
                    var pose = Pose(tracks, t);
                    DrawNode(c, p.Root, "", pose, true);
                    c.Restore();
                }
            }
        });
        foreach (var d in docs) d.Dispose();
        using var img = SKImage.FromBitmap(sheet);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
    }

    /// Every animated (target, property) at time t of a state.
    static Dictionary<(string, string), JsonElement> Pose(JsonElement tracks, double t)
    {
        // If two tracks share target and property, the later one wins.
        var pose = new Dictionary<(string, string), JsonElement>();
        foreach (var tr in tracks.EnumerateArray())
        {
            var target = tr.GetProperty("target").GetString()!;
            var prop = tr.GetProperty("property").GetString()!;
            var curve = tr.TryGetProperty("curve", out var cv) ? cv.GetString()! : "linear";
            var keys = tr.GetProperty("keys").EnumerateArray().ToList();
            // Before the first key its value holds, and after the last key the last value stays. A
            // track needs at least one key, or this throws.
            JsonElement v = keys[0].GetProperty("v");
            for (int i = 0; i < keys.Count; i++)
            {
                double ti = keys[i].GetProperty("t").GetDouble();
                if (t >= ti) v = keys[i].GetProperty("v");
                // Keys must be in rising time order. Sprites and active flags are not numbers, so
                // they jump at their key as "step" curves do. The strict upper test also
                // guarantees t1 > ti for the division below.
                if (i + 1 < keys.Count && t >= ti && t < keys[i + 1].GetProperty("t").GetDouble() && curve != "step" && prop is not ("sprite" or "active"))
                {
                    double t1 = keys[i + 1].GetProperty("t").GetDouble();
                    double u = (t - ti) / (t1 - ti);
                    // With keys at 0 and 0.5, t = 0.2 gives u = 0.4, which "smooth" eases to 0.16
                    // * 2.2 = 0.352.
                    if (curve == "smooth") u = u * u * (3 - 2 * u);
                    v = Lerp(keys[i].GetProperty("v"), keys[i + 1].GetProperty("v"), u);
                    break;
                }
            }
            pose[(target, prop)] = v;
        }
        return pose;
    }

    /// <summary>
    /// Builds the blend as JSON text and parses it, so callers get the same type as an untouched
    /// key value. [0,10] to [100,30] at 0.25 gives [25,15]. Invariant culture is needed because a
    /// decimal comma would break the JSON.
    /// </summary>
    static JsonElement Lerp(JsonElement a, JsonElement b, double u)
    {
        string json = a.ValueKind == JsonValueKind.Array
            ? "[" + string.Join(",", a.EnumerateArray().Zip(b.EnumerateArray(), (x, y) => (x.GetDouble() + (y.GetDouble() - x.GetDouble()) * u).ToString(System.Globalization.CultureInfo.InvariantCulture))) + "]"
            : (a.GetDouble() + (b.GetDouble() - a.GetDouble()) * u).ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var d = JsonDocument.Parse(json);
        // Clone detaches the value from the document, which is disposed on return.
        return d.RootElement.Clone();
    }

    /// <summary>
    /// Bitmaps are shared between nodes and sheets, so callers must not dispose them. A file
    /// rewritten after its first use is not read again.
    /// </summary>
    static readonly Dictionary<string, SKBitmap> Cache = new();

    static SKBitmap? Picture(string? name)
    {
        if (name == null) return null;
        if (Cache.TryGetValue(name, out var b)) return b;
        if (name.StartsWith("@char:"))
            b = Draw(250, 250, c => Text(c, name[6..], 125, 210, FontTc, 200, Pal.Ink));
        else
        {
            // The name carries no extension, so the folder is searched for a PNG or JPG; First
            // throws if there is neither.
            var dir = Path.GetDirectoryName(Res.FilePath(name, ""))!;
            var file = Directory.GetFiles(dir, Path.GetFileName(name) + ".*").First(f => f.EndsWith(".png") || f.EndsWith(".jpg"));
            b = SKBitmap.Decode(file);
        }
        Cache[name] = b;
        return b;
    }

    /// <summary>
    /// Pose values replace the node's own position and picture instead of adding to them. Move,
    /// rotation and scale reach the children through the canvas; alpha and colour affect this
    /// picture alone.
    /// </summary>
    static void DrawNode(SKCanvas c, Node n, string path, Dictionary<(string, string), JsonElement> pose, bool root)
    {
        JsonElement v;
        // Returning here hides the children as well.
        if (pose.TryGetValue((path, "active"), out v) && v.ValueKind == JsonValueKind.False) return;
        float x = n.X, y = n.Y, sx = 1, sy = 1, rot = 0, alpha = 1;
        float[] color = [1, 1, 1, 1];
        if (pose.TryGetValue((path, "position"), out v)) { x = (float)v[0].GetDouble(); y = (float)v[1].GetDouble(); }
        if (pose.TryGetValue((path, "scale"), out v)) { sx = (float)v[0].GetDouble(); sy = (float)v[1].GetDouble(); }
        if (pose.TryGetValue((path, "rotation"), out v)) rot = (float)v.GetDouble();
        if (pose.TryGetValue((path, "alpha"), out v)) alpha = (float)v.GetDouble();
        if (pose.TryGetValue((path, "color"), out v)) color = v.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
        var pic = n.Picture;
        if (pose.TryGetValue((path, "sprite"), out v)) pic = v.GetString();
        c.Save();
        // A full-screen root picture stays fixed, so a position track on it has no effect. For the
        // rest, y is negated because the canvas counts downwards.
        if (!(root && path == "" && n.Picture != null && n.W >= 2048)) c.Translate(x, -y);
        // Positive canvas angles turn clockwise, so the sign is flipped to make positive track
        // angles turn the other way.
        c.RotateDegrees(-rot);
        c.Scale(sx, sy);
        var bmp = Picture(pic);
        if (bmp != null)
        {
            // With size 0 a sprite swap takes the new picture's size; a fixed size stretches it.
            float w = n.W > 0 ? n.W : bmp.Width, h = n.H > 0 ? n.H : bmp.Height;
            using var paint = new SKPaint { IsAntialias = true };
            float a = alpha * color[3];
            paint.ColorFilter = SKColorFilter.CreateBlendMode(SKColors.White, SKBlendMode.Dst);
            paint.ColorFilter = SKColorFilter.CreateColorMatrix(
            [
                color[0], 0, 0, 0, 0,
                0, color[1], 0, 0, 0,
                0, 0, color[2], 0, 0,
                0, 0, 0, a, 0,
            ]);
            // The picture is centred on the origin, so rotation and scale pivot on its middle.
            c.DrawBitmap(bmp, new SKRect(-w / 2, -h / 2, w / 2, h / 2), paint);
        }
        // The root's name is left out of paths: a child is "adjustPanel", its own child
        // "adjustPanel/frame".
        foreach (var k in n.Children) DrawNode(c, k, path == "" ? k.Name : path + "/" + k.Name, pose, false);
        c.Restore();
    }
}
