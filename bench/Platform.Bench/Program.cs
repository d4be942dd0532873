/*
 * Builds a synthetic scene named "bench", warms it up, times frame building alone and then
 * measures whole frames, either of the engine only or in turns with plain raylib. Animate moves a
 * tenth of the pictures before each engine frame. PlainScene copies the engine's pictures and
 * labels, so it can be created only after the scene is loaded and laid out, with the raylib window
 * open. DecodeBench is independent of all this and returns before any engine or window exists.
 */
using System.Diagnostics;
using System.Numerics;
using Kelvaro.Platform;
using Raylib_cs;

// Frame cost of a busy screen: 3,000 pictures (64 x 64 from 20 textures, some rotated, some
// sliced) and 300 labels (half Chinese). Usage: Platform.Bench [headless|window|compare] [seconds]
// decode: the background JPEGs decoded to RGBA, against raylib's own conversion.
// BENCH_GROUPED=1 draws the pictures grouped by texture, BENCH_EFFECTS=1 outlines and shadows the labels.
// compare: in one window, alternating one-second rounds of the engine and of plain raylib
// drawing the same pictures one by one (and the labels with raylib's own font drawing).
var mode = args.Length > 0 ? args[0] : "headless";
// A missing or unreadable number gives 5. In compare mode the value becomes the number of
// one-second rounds.
var seconds = args.Length > 1 && double.TryParse(args[1], out var s) ? s : 5;
var root = new DirectoryInfo(AppContext.BaseDirectory);
while (root != null && !File.Exists(Path.Combine(root.FullName, "Kelvaro.slnx"))) root = root.Parent;
var res = Path.Combine(root!.FullName, "src", "Kelvaro", "Resources");
// Build takes its positions from the engine's random source, so the fixed seed repeats the same
// layout in every run.
var options = new EngineOptions { ResourcesDirectory = res, FontsDirectory = Path.Combine(res, "Fonts"), RandomSeed = 7 };

if (mode == "decode") return DecodeBench.Run(Path.Combine(res, "Kit", "Background"));

// compare needs the window too, because plain raylib draws into the one this backend opens.
IBackend backend = mode is "window" or "compare" ? new RaylibBackend(1366, 1024, "bench") : new HeadlessBackend(1366, 1024);
using var engine = new Engine(backend, options);
engine.Scenes.Register("bench", _ => Build(engine.Random));
engine.Scenes.LoadNow("bench");

// warm up: glyph rasterising and first uploads
for (var i = 0; i < 30; i++) { Animate(engine, i); engine.Step(1 / 60.0); }
// frame building (layout and the draw list) alone, a tenth of the pictures moved each time
for (var i = 0; i < 200; i++) { Animate(engine, i); engine.Renderer.BuildDrawList(); }
// Runs only around BuildDrawList, so moving the pictures is left out; the total is divided by the
// 500 passes.
var layoutWatch = new Stopwatch();
for (var i = 0; i < 500; i++) { Animate(engine, i); layoutWatch.Start(); engine.Renderer.BuildDrawList(); layoutWatch.Stop(); }
var buildMs = layoutWatch.Elapsed.TotalMilliseconds / 500;

if (mode == "compare")
{
    // Copies the pictures where the warm-up left them; from here on each side moves its own set.
    var plain = new PlainScene(engine, Path.Combine(res, "Fonts", "Kai_TC.ttf"));
    double engineTime = 0, plainTime = 0; int engineFrames = 0, plainFrames = 0, frame = 0;
    // At least two rounds, so that each side gets one. With 5, the engine runs three and plain
    // raylib two, which is fair because each rate is divided by that side's own time.
    var rounds = Math.Max(2, (int)Math.Round(seconds));
    for (var round = 0; round < rounds; round++)
    {
        var sw = Stopwatch.StartNew();
        if (round % 2 == 0)
        {
            while (sw.Elapsed.TotalSeconds < 1) { Animate(engine, frame++); engine.Step(1 / 60.0); engineFrames++; }
            // Adds the measured time rather than 1 s, since the last frame of a round runs past
            // the second.
            engineTime += sw.Elapsed.TotalSeconds;
        }
        else
        {
            while (sw.Elapsed.TotalSeconds < 1) { plain.Animate(frame++); plain.Draw(); plainFrames++; }
            plainTime += sw.Elapsed.TotalSeconds;
        }
    }
    var efps = engineFrames / engineTime;
    var pfps = plainFrames / plainTime;
    Console.WriteLine($"compare: engine {efps:0.0} fps, plain raylib {pfps:0.0} fps, ratio {efps / pfps:0.00} ({rounds} alternating rounds of 1 s); " +
                      $"frame building {buildMs:0.000} ms; quads {engine.Renderer.DrawList.QuadCount}, commands {engine.Renderer.DrawList.Commands.Count}, draws {(backend as RaylibBackend)?.LastDrawCount}");
    // Textures and font are released before the return disposes the engine, as raylib needs its
    // graphics context to unload them.
    plain.Dispose();
    return 0;
}

var watch = Stopwatch.StartNew();
var frames = 0;
var frameTimes = new List<double>();
watch.Restart();
while (watch.Elapsed.TotalSeconds < seconds)
{
    // Starts before Animate, so these frame times include moving the pictures, unlike the frame
    // building figure.
    var t0 = watch.Elapsed.TotalMilliseconds;
    Animate(engine, frames);
    engine.Step(1 / 60.0);
    frameTimes.Add(watch.Elapsed.TotalMilliseconds - t0);
    frames++;
}
frameTimes.Sort();
var mean = frameTimes.Average();
// The draw count exists only for the raylib backend; in headless mode it prints as nothing.
Console.WriteLine($"{mode}: {frames} frames in {watch.Elapsed.TotalSeconds:0.00} s = {frames / watch.Elapsed.TotalSeconds:0.0} fps; " +
                  $"frame mean {mean:0.000} ms, p50 {frameTimes[frameTimes.Count / 2]:0.000} ms, p99 {frameTimes[(int)(frameTimes.Count * 0.99)]:0.000} ms; " +
                  $"frame building {buildMs:0.000} ms; quads {engine.Renderer.DrawList.QuadCount}, commands {engine.Renderer.DrawList.Commands.Count}, draws {(backend as RaylibBackend)?.LastDrawCount}");
return 0;

static void Animate(Engine e, int frame)
{
    // a tenth of the pictures move each frame, as on a busy screen
    var holder = e.Scenes.FindObject("Pictures");
    if (holder == null) return;
    // Frame 3 moves pictures 3, 13, 23 and so on, 300 of the 3,000; ten successive frames reach
    // each picture once.
    for (var i = frame % 10; i < holder.ChildCount; i += 10)
    {
        var r = holder.Children[i].Rect;
        r.AnchoredPosition += new Vector2(MathF.Sin(frame * 0.1f + i), MathF.Cos(frame * 0.1f + i));
    }
}

// The object names "Pictures" and "Labels" are looked up by Animate and PlainScene, so they must
// change together.
static void Build(Random rnd)
{
    var canvasObj = new SceneObject("Canvas");
    canvasObj.AddComponent<Canvas>();
    var textures = new List<Sprite>();
    for (var t = 0; t < 20; t++)
    {
        var px = new byte[64 * 64 * 4];
        for (var i = 0; i < 64 * 64; i++)
        {
            // The factors keep each channel within a byte for 20 textures: red reaches 228, green
            // falls to 65 and blue climbs to 252 across each row. Alpha is opaque.
            px[i * 4] = (byte)(t * 12); px[i * 4 + 1] = (byte)(255 - t * 10); px[i * 4 + 2] = (byte)(i % 64 * 4); px[i * 4 + 3] = 255;
        }
        // Every fourth texture has 16-pixel borders. In the default i % 20 order these are the
        // ones the sliced pictures get, as both go by multiples of 4.
        textures.Add(new Sprite(new Kelvaro.Platform.Texture(64, 64, px, "t" + t), "t" + t, t % 4 == 0 ? new Vector4(16, 16, 16, 16) : Vector4.Zero));
    }
    var pics = new SceneObject("Pictures", canvasObj);
    pics.Rect.Stretch();
    for (var i = 0; i < 3000; i++)
    {
        var o = new SceneObject("p" + i, pics);
        o.Rect.SizeDelta = new Vector2(64, 64) * (i % 4 == 0 ? 2 : 1);
        // Each picture takes two random numbers, and every fifth a third for its rotation. Adding
        // or removing a draw shifts everything placed after it, labels included.
        o.Rect.AnchoredPosition = new Vector2(rnd.Next(-1000, 1000), rnd.Next(-740, 740));
        if (i % 5 == 0) o.Rect.Rotation = rnd.Next(0, 360);
        var img = o.AddComponent<Kelvaro.Platform.Image>();
        // Grouped, 150 neighbouring pictures share a texture (0 to 149 use the first); otherwise
        // the texture changes with each picture.
        img.Sprite = textures[Environment.GetEnvironmentVariable("BENCH_GROUPED") == "1" ? i * 20 / 3000 : i % 20];
        if (i % 4 == 0) img.Type = ImageType.Sliced;
    }
    var labels = new SceneObject("Labels", canvasObj);
    labels.Rect.Stretch();
    for (var i = 0; i < 300; i++)
    {
        var o = new SceneObject("l" + i, labels);
        o.Rect.SizeDelta = new Vector2(300, 60);
        o.Rect.AnchoredPosition = new Vector2(rnd.Next(-900, 900), rnd.Next(-700, 700));
        var t = o.AddComponent<Kelvaro.Platform.Text>();
        // Even labels end in 0, 2, 4, 6 or 8, so 150 labels share five Chinese texts, while each
        // "Level" text is unique.
        t.Content = i % 2 == 0 ? "學寫中文字" + (i % 10) : "Level " + i;
        t.FontSize = 36;
        t.Color = ColorF.Black;
        // BENCH_EFFECTS=1: every label with an outline and a soft shadow
        if (Environment.GetEnvironmentVariable("BENCH_EFFECTS") == "1")
            t.SetOutline(ColorF.White, 3).SetShadow(new ColorF(0, 0, 0, 0.4f), new Vector2(3, -3));
    }
}

/// <summary>The same pictures and labels drawn one by one with plain raylib calls.</summary>
sealed class PlainScene : IDisposable
{
    /// <summary>
    /// Texture is an index into _textures. Base is the centre in screen pixels with Y upwards, and
    /// Size is in pixels.
    /// </summary>
    private readonly record struct Pic(int Texture, Vector2 Base, Vector2 Size, float Rotation, bool Sliced);
    /// <summary>
    /// Position is the top left corner with Y already turned downwards, ready for raylib.
    /// </summary>
    private readonly record struct Lab(string Text, Vector2 Position);

    private readonly List<Texture2D> _textures = new();
    private readonly Pic[] _pics;
    /// <summary>
    /// Movement added up per picture, in pixels and apart from Base.
    /// </summary>
    private readonly Vector2[] _offsets;
    private readonly Lab[] _labels;
    private readonly Font _font;
    private readonly float _scale, _fontSize;

    public PlainScene(Engine e, string fontPath)
    {
        var screen = e.ScreenSize;
        var holder = e.Scenes.FindObject("Pictures")!;
        var canvas = holder.Parent!.GetComponent<Canvas>()!;
        _scale = canvas.ScaleFactor;
        var byTexture = new Dictionary<Kelvaro.Platform.Texture, int>();
        var pics = new List<Pic>();
        for (var i = 0; i < holder.ChildCount; i++)
        {
            var o = holder.Children[i];
            var img = o.GetComponent<Kelvaro.Platform.Image>()!;
            var t = img.Sprite!.Texture;
            // Each distinct texture is uploaded once, so the 3,000 pictures need 20 uploads.
            if (!byTexture.TryGetValue(t, out var ti))
            {
                ti = _textures.Count;
                byTexture[t] = ti;
                _textures.Add(Upload(t));
            }
            // Position is already in screen pixels, but Size is in canvas units and must be
            // scaled.
            pics.Add(new Pic(ti, o.Rect.Position, o.Rect.Size * _scale, o.Rect.Rotation, img.Type == ImageType.Sliced));
        }
        _pics = pics.ToArray();
        _offsets = new Vector2[_pics.Length];
        var labels = e.Scenes.FindObject("Labels")!;
        var list = new List<Lab>();
        var chars = new HashSet<int>();
        for (var i = 0; i < labels.ChildCount; i++)
        {
            var o = labels.Children[i];
            var t = o.GetComponent<Kelvaro.Platform.Text>()!;
            var r = o.Rect;
            var corner = r.TransformPoint(new Vector2(r.Rect.X, r.Rect.YMax));
            // raylib counts Y from the top: on a screen 1,024 high, a corner at 1,000 lands at 24.
            list.Add(new Lab(t.Content, new Vector2(corner.X, screen.Y - corner.Y)));
            // Takes UTF-16 units as code points, which holds for the characters Build uses; one
            // outside the basic plane would be split in two.
            foreach (var ch in t.Content) chars.Add(ch);
            // Overwritten by each label, so the last one decides; Build gives them all the same
            // size.
            _fontSize = t.FontSize * _scale;
        }
        _labels = list.ToArray();
        var cps = chars.ToArray();
        // Only the characters collected above are rasterised, so a new label text has to be in the
        // scene before this object is created.
        _font = Raylib.LoadFontEx(fontPath, (int)MathF.Round(_fontSize), cps, cps.Length);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// The image merely points at the pinned managed pixels and is needed until raylib has uploaded
    /// them. It must not be passed to UnloadImage, which would free memory raylib does not own.
    /// </summary>
    private static unsafe Texture2D Upload(Kelvaro.Platform.Texture t)
    {
        fixed (byte* p = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    /// <summary>
    /// Follows the same pattern as the engine's Animate, with the step scaled from canvas units to
    /// pixels.
    /// </summary>
    public void Animate(int frame)
    {
        for (var i = frame % 10; i < _pics.Length; i += 10)
            _offsets[i] += new Vector2(MathF.Sin(frame * 0.1f + i), MathF.Cos(frame * 0.1f + i)) * _scale;
    }

    public void Draw()
    {
        var h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.White);
        for (var i = 0; i < _pics.Length; i++)
        {
            var p = _pics[i];
            var tex = _textures[p.Texture];
            var c = p.Base + _offsets[i];
            // Y is flipped here for each picture, and the rotation is negated below for the same
            // reason: with Y downwards, raylib's positive angles turn clockwise.
            var dest = new Rectangle(c.X, h - c.Y, p.Size.X, p.Size.Y);
            var origin = p.Size / 2;
            if (p.Sliced)
            {
                // The margins repeat the 16-pixel borders set in Build and have to change with
                // them.
                var n = new NPatchInfo { Source = new Rectangle(0, 0, tex.Width, tex.Height), Left = 16, Top = 16, Right = 16, Bottom = 16, Layout = NPatchLayout.NinePatch };
                Raylib.DrawTextureNPatch(tex, n, dest, origin, -p.Rotation, Color.White);
            }
            else Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, origin, -p.Rotation, Color.White);
        }
        foreach (var l in _labels) Raylib.DrawTextEx(_font, l.Text, l.Position, _fontSize, 0, Color.Black);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        Raylib.UnloadFont(_font);
    }
}

/// <summary>Background JPEGs to RGBA: Texture.Decode against raylib's conversion (ImageFormat), alternating.</summary>
static class DecodeBench
{
    public static unsafe int Run(string dir)
    {
        // The files are read in advance, so disk access stays out of the timings.
        var files = Directory.GetFiles(dir, "*.jpg").Select(File.ReadAllBytes).ToArray();
        double ours = 0, theirs = 0; var n = 0;
        for (var round = 0; round < 6; round++)
            foreach (var bytes in files)
            {
                var sw = Stopwatch.StartNew();
                var t = Kelvaro.Platform.Texture.Decode(bytes, "bg");
                var a = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                Raylib_cs.Image img;
                // raylib expects a C string, and ToArray would not copy a terminator that is not
                // written out.
                var ext = ".jpg\0"u8.ToArray();
                fixed (byte* p = bytes) fixed (byte* e = ext) img = Raylib.LoadImageFromMemory((sbyte*)e, p, bytes.Length);
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                // The copy into a managed array is timed as part of raylib's share, along with
                // freeing its image.
                var copy = new byte[img.Width * img.Height * 4];
                System.Runtime.InteropServices.Marshal.Copy((IntPtr)img.Data, copy, 0, copy.Length);
                Raylib.UnloadImage(img);
                var b = sw.Elapsed.TotalMilliseconds;
                // Five of the six rounds count: with 10 files, n ends at 50 and the totals are
                // divided by that.
                if (round == 0) continue; // warm-up
                ours += a; theirs += b; n++;
                GC.KeepAlive(t);
            }
        Console.WriteLine($"decode: {files.Length} backgrounds, Texture.Decode {ours / n:0.0} ms each, with raylib's conversion {theirs / n:0.0} ms each");
        return 0;
    }
}
