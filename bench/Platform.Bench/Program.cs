using System.Diagnostics;
using System.Numerics;
using Kelvaro.Platform;

// Frame cost of a busy screen: 3,000 pictures (64 x 64 from 20 textures, some rotated, some
// sliced) and 300 labels (half Chinese). Usage: Platform.Bench [headless|window] [seconds]
var mode = args.Length > 0 ? args[0] : "headless";
var seconds = args.Length > 1 && double.TryParse(args[1], out var s) ? s : 5;
var root = new DirectoryInfo(AppContext.BaseDirectory);
while (root != null && !File.Exists(Path.Combine(root.FullName, "Kelvaro.slnx"))) root = root.Parent;
var res = Path.Combine(root!.FullName, "src", "Kelvaro", "Resources");
var options = new EngineOptions { ResourcesDirectory = res, FontsDirectory = Path.Combine(res, "Fonts"), RandomSeed = 7 };

IBackend backend = mode == "window" ? new RaylibBackend(1366, 1024, "bench") : new HeadlessBackend(1366, 1024);
using var engine = new Engine(backend, options);
engine.Scenes.Register("bench", _ => Build(engine.Random));
engine.Scenes.LoadNow("bench");

var sw = Stopwatch.StartNew();
var frames = 0;
var frameTimes = new List<double>();
// warm up: glyph rasterising and first uploads
for (var i = 0; i < 30; i++) { Animate(engine, i); engine.Step(1 / 60.0); }
sw.Restart();
while (sw.Elapsed.TotalSeconds < seconds)
{
    var t0 = sw.Elapsed.TotalMilliseconds;
    Animate(engine, frames);
    engine.Step(1 / 60.0);
    frameTimes.Add(sw.Elapsed.TotalMilliseconds - t0);
    frames++;
}
frameTimes.Sort();
var mean = frameTimes.Average();
Console.WriteLine($"{mode}: {frames} frames in {sw.Elapsed.TotalSeconds:0.00} s = {frames / sw.Elapsed.TotalSeconds:0.0} fps; " +
                  $"frame mean {mean:0.000} ms, p50 {frameTimes[frameTimes.Count / 2]:0.000} ms, p99 {frameTimes[(int)(frameTimes.Count * 0.99)]:0.000} ms; " +
                  $"quads {engine.Renderer.DrawList.QuadCount}, commands {engine.Renderer.DrawList.Commands.Count}");
return 0;

static void Animate(Engine e, int frame)
{
    // a tenth of the pictures move each frame, as on a busy screen
    var holder = e.Scenes.FindObject("Pictures");
    if (holder == null) return;
    for (var i = frame % 10; i < holder.ChildCount; i += 10)
    {
        var r = holder.Children[i].Rect;
        r.AnchoredPosition += new Vector2(MathF.Sin(frame * 0.1f + i), MathF.Cos(frame * 0.1f + i));
    }
}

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
            px[i * 4] = (byte)(t * 12); px[i * 4 + 1] = (byte)(255 - t * 10); px[i * 4 + 2] = (byte)(i % 64 * 4); px[i * 4 + 3] = 255;
        }
        textures.Add(new Sprite(new Texture(64, 64, px, "t" + t), "t" + t, t % 4 == 0 ? new Vector4(16, 16, 16, 16) : Vector4.Zero));
    }
    var pics = new SceneObject("Pictures", canvasObj);
    pics.Rect.Stretch();
    for (var i = 0; i < 3000; i++)
    {
        var o = new SceneObject("p" + i, pics);
        o.Rect.SizeDelta = new Vector2(64, 64) * (i % 4 == 0 ? 2 : 1);
        o.Rect.AnchoredPosition = new Vector2(rnd.Next(-1000, 1000), rnd.Next(-740, 740));
        if (i % 5 == 0) o.Rect.Rotation = rnd.Next(0, 360);
        var img = o.AddComponent<Image>();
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
        var t = o.AddComponent<Text>();
        t.Content = i % 2 == 0 ? "學寫中文字" + (i % 10) : "Level " + i;
        t.FontSize = 36;
        t.Color = ColorF.Black;
    }
}
