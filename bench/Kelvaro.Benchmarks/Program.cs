using System.Diagnostics;
using System.Numerics;
using Kelvaro;
using Kelvaro.Platform;

// Frame cost of the draw panel with one long stroke, headless (Engine.Step, draw list included).
// A finger draws a stroke of N segments (default 5,000), one drag position per frame; then the
// finger rests with all N segments on the panel; then it lifts and the rejected stroke fades.
// Usage: Kelvaro.Benchmarks [segments] [rest frames]
var segments = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5000;
var restFrames = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 600;

var root = new DirectoryInfo(AppContext.BaseDirectory);
while (root != null && !File.Exists(Path.Combine(root.FullName, "Kelvaro.slnx"))) root = root.Parent;
if (root == null) { Console.Error.WriteLine("Kelvaro.slnx not found above " + AppContext.BaseDirectory); return 2; }
var res = Path.Combine(root.FullName, "src", "Kelvaro", "Resources");
Log.EchoToConsole = false;

// One stroke of 40 outline dots around a circle, at the shipped characters' scale.
var folder = Directory.CreateTempSubdirectory("kelvaro-bench").FullName;
var dots = string.Concat(Enumerable.Range(0, 40).Select(i =>
    $"<D>{(int)(300 * MathF.Cos(i * 0.15f))},{(int)(300 * MathF.Sin(i * 0.15f))},0</D>"));
File.WriteAllText(Path.Combine(folder, "Outline.xml"), $"<Text><S>{dots}</S></Text>");
File.WriteAllText(Path.Combine(folder, "Config.xml"), "<Config><DrawScale>1.1</DrawScale></Config>");
TracingContent.WordFolder = _ => folder;

using var host = new HeadlessHost(1366, 1024, new EngineOptions { ResourcesDirectory = res, FontsDirectory = Path.Combine(res, "Fonts"), RandomSeed = 7 });
DrawPanel panel = null!;
host.Engine.Scenes.Register("bench", _ =>
{
    var canvas = new SceneObject("Canvas");
    canvas.AddComponent<Canvas>();
    var o = new SceneObject("wordDrawNormal", canvas);
    o.Rect.SizeDelta = new Vector2(1100, 1100);
    var outline = new SceneObject("outlinePanel", o);
    outline.Rect.Stretch();
    panel = o.AddComponent<DrawPanel>();
    panel.outlinePanel = outline;
});
host.Engine.Scenes.LoadNow("bench");
host.Step();
panel.loadDrawOutlinePosition("bench");
panel.setScale(new Vector3(1.4f, 1.4f, 1.4f));
panel.drawNext();
host.Step(10);

// A spiral of distinct positions, about 2 px apart, inside the panel.
var centre = host.Engine.ScreenSize / 2;
Vector2 At(int i)
{
    var a = i * 0.02f;
    var rad = 40 + 300 * Math.Min(i, segments) / (float)segments;
    return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
}

var sw = new Stopwatch();
double Frame() { sw.Restart(); host.Engine.Step(1 / 60.0); return sw.Elapsed.TotalMilliseconds; }

host.PointerDown(At(0));
Frame();
var drawing = new List<double>(segments);
var marks = new[] { 1000, 2500, segments };
var markCost = new Dictionary<int, double>();
// Moves within the drag threshold of the press draw nothing, so move until the line is long enough.
for (var i = 1; (panel.newLine?.Count ?? segments) < segments && i < 2 * segments; i++)
{
    host.PointerMove(At(i));
    drawing.Add(Frame());
    var c = panel.newLine?.Count ?? 0;
    foreach (var m in marks)
        if (c == m && !markCost.ContainsKey(m)) markCost[m] = drawing.Skip(Math.Max(0, drawing.Count - 50)).Average();
}
var count = panel.newLine?.Count ?? 0;

var resting = new List<double>(restFrames);
for (var i = 0; i < restFrames; i++) resting.Add(Frame());
var quads = host.Engine.Renderer.DrawList.QuadCount;
var graphics = host.Engine.Renderer.LastGraphicCount;

host.PointerUp(At(segments));
var fading = new List<double>();
drawing.Add(Frame());
var fadeFrames = 0;
while (panel.isWaittingUndo && fadeFrames < 1000) { fading.Add(Frame()); fadeFrames++; }

static string Stats(List<double> t)
{
    var s = t.OrderBy(x => x).ToList();
    return $"mean {s.Average():0.000} ms, p50 {s[s.Count / 2]:0.000} ms, p95 {s[(int)(s.Count * 0.95)]:0.000} ms, max {s[^1]:0.000} ms";
}

Console.WriteLine($"draw panel, one stroke of {count} segments, headless 1366x1024");
Console.WriteLine($"  drawing (one new segment per frame): {Stats(drawing)}");
foreach (var (m, cost) in markCost) Console.WriteLine($"    the 50 frames up to segment {m}: mean {cost:0.000} ms");
Console.WriteLine($"  resting with {count} segments ({graphics} pictures, {quads} quads): {Stats(resting)}");
Console.WriteLine($"  fade-out after the rejected release: {fadeFrames} frames, {Stats(fading)}");
try { Directory.Delete(folder, true); } catch (IOException) { }
return 0;
