using System.Diagnostics;
using System.Numerics;
using Kelvaro;
using Kelvaro.Platform;
using Kelvaro.Tracing;

// Frame cost of the draw panel, headless (Engine.Step, draw list included), in two cases:
//  segments: a finger draws a stroke of N segments (default 5,000), one drag position per frame;
//    then the finger rests with all N segments on the panel; then it lifts and the rejected
//    stroke fades.
//  outline: one stroke of N outline dots (default 100, 400, 800 and 1,000) along a path of
//    1,000 units, and 1,000 dots crowded on 100 units: the dots lie idle for 4 game seconds, then
//    a finger traces the whole stroke along them, one drag position per frame, and must be accepted.
// Usage: Kelvaro.Benchmarks                          both cases with their defaults
//        Kelvaro.Benchmarks [segments] [rest frames] the segments case
//        Kelvaro.Benchmarks outline [dots ...]       the outline case
var root = new DirectoryInfo(AppContext.BaseDirectory);
while (root != null && !File.Exists(Path.Combine(root.FullName, "Kelvaro.slnx"))) root = root.Parent;
if (root == null) { Console.Error.WriteLine("Kelvaro.slnx not found above " + AppContext.BaseDirectory); return 2; }
var res = Path.Combine(root.FullName, "src", "Kelvaro", "Resources");
Log.EchoToConsole = false;

if (args.Length > 0 && args[0] == "outline")
{
    var counts = args.Skip(1).Select(a => int.TryParse(a, out var v) ? v : 0).Where(v => v > 0).ToArray();
    return OutlineCase(res, counts.Length > 0 ? counts : new[] { 100, 400, 800, 1000 });
}
if (args.Length > 0)
{
    var segments = int.TryParse(args[0], out var n) && n > 0 ? n : 5000;
    var restFrames = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 600;
    return SegmentsCase(res, segments, restFrames);
}
var rc = SegmentsCase(res, 5000, 600);
Console.WriteLine();
return Math.Max(rc, OutlineCase(res, new[] { 100, 400, 800, 1000 }));

static string Stats(List<double> t)
{
    if (t.Count == 0) return "no frames";
    var s = t.OrderBy(x => x).ToList();
    return $"mean {s.Average():0.000} ms, p50 {s[s.Count / 2]:0.000} ms, p95 {s[(int)(s.Count * 0.95)]:0.000} ms, max {s[^1]:0.000} ms";
}

// A panel of 1100 x 1100 on a 1366 x 1024 screen with the given Outline.xml, at the shipped characters' scale.
static (HeadlessHost Host, DrawPanel Panel, string Folder) OpenPanel(string res, string outlineXml)
{
    var folder = Directory.CreateTempSubdirectory("kelvaro-bench").FullName;
    File.WriteAllText(Path.Combine(folder, "Outline.xml"), outlineXml);
    File.WriteAllText(Path.Combine(folder, "Config.xml"), "<Config><DrawScale>1.1</DrawScale></Config>");
    TracingContent.WordFolder = _ => folder;
    var host = new HeadlessHost(1366, 1024, new EngineOptions { ResourcesDirectory = res, FontsDirectory = Path.Combine(res, "Fonts"), RandomSeed = 7 });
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
    // As the stage does before tracing: this also takes the idle pen off the panel's centre.
    panel.clearDrawPanel();
    return (host, panel, folder);
}

static double Frame(HeadlessHost host, Stopwatch sw)
{
    sw.Restart();
    host.Engine.Step(1 / 60.0);
    return sw.Elapsed.TotalMilliseconds;
}

static int SegmentsCase(string res, int segments, int restFrames)
{
    // One stroke of 40 outline dots around a circle.
    var dots = string.Concat(Enumerable.Range(0, 40).Select(i =>
        $"<D>{(int)(300 * MathF.Cos(i * 0.15f))},{(int)(300 * MathF.Sin(i * 0.15f))},0</D>"));
    var (host, panel, folder) = OpenPanel(res, $"<Text><S>{dots}</S></Text>");
    using var _ = host;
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
    host.PointerDown(At(0));
    Frame(host, sw);
    var drawing = new List<double>(segments);
    var marks = new[] { 1000, 2500, segments };
    var markCost = new Dictionary<int, double>();
    // Moves within the drag threshold of the press draw nothing, so move until the line is long enough.
    for (var i = 1; (panel.newLine?.Count ?? segments) < segments && i < 2 * segments; i++)
    {
        host.PointerMove(At(i));
        drawing.Add(Frame(host, sw));
        var c = panel.newLine?.Count ?? 0;
        foreach (var m in marks)
            if (c == m && !markCost.ContainsKey(m)) markCost[m] = drawing.Skip(Math.Max(0, drawing.Count - 50)).Average();
    }
    var count = panel.newLine?.Count ?? 0;

    var resting = new List<double>(restFrames);
    for (var i = 0; i < restFrames; i++) resting.Add(Frame(host, sw));
    var quads = host.Engine.Renderer.DrawList.QuadCount;
    var graphics = host.Engine.Renderer.LastGraphicCount;

    host.PointerUp(At(segments));
    var fading = new List<double>();
    drawing.Add(Frame(host, sw));
    var fadeFrames = 0;
    while (panel.isWaittingUndo && fadeFrames < 1000) { fading.Add(Frame(host, sw)); fadeFrames++; }

    Console.WriteLine($"draw panel, one stroke of {count} segments, headless 1366x1024");
    Console.WriteLine($"  drawing (one new segment per frame): {Stats(drawing)}");
    foreach (var (m, cost) in markCost) Console.WriteLine($"    the 50 frames up to segment {m}: mean {cost:0.000} ms");
    Console.WriteLine($"  resting with {count} segments ({graphics} pictures, {quads} quads): {Stats(resting)}");
    Console.WriteLine($"  fade-out after the rejected release: {fadeFrames} frames, {Stats(fading)}");
    try { Directory.Delete(folder, true); } catch (IOException) { }
    return 0;
}

static int OutlineCase(string res, int[] counts)
{
    Console.WriteLine("draw panel, one stroke of N outline dots along a path (7/10 down, 3/10 across), headless 1366x1024");
    Console.WriteLine("  target: every frame <= 2 ms");
    var failed = false;
    // A first pass, untimed, warms the code up; the last round crowds 1,000 dots on 100 units.
    var timed = counts.Select(n => (n, 1000f)).Append((1000, 100f)).ToList();
    var rounds = timed.Select(r => (r.Item1, r.Item2, false)).Concat(timed.Select(r => (r.Item1, r.Item2, true)));
    foreach (var (n, length, shown) in rounds)
    {
        // Evenly spaced along the path: the more dots, the closer together and the more of them overlap.
        var dots = string.Concat(Enumerable.Range(0, n).Select(i =>
        {
            var d = n == 1 ? 0 : length * i / (n - 1);
            var (x, y, angle) = d <= 0.7f * length ? (0f, 0.35f * length - d, 90) : (d - 0.7f * length, -0.35f * length, 0);
            return $"<D>{(int)MathF.Round(x)},{(int)MathF.Round(y)},{angle}</D>";
        }));
        var (host, panel, folder) = OpenPanel(res, $"<Text><S>{dots}</S></Text>");
        using (host)
        {
            var sw = new Stopwatch();
            var gcBefore = GC.CollectionCount(2);
            var total = Stopwatch.StartNew();
            panel.drawNext();
            var layout = Frame(host, sw);
            var idle = new List<double>(240);
            for (var i = 0; i < 240; i++) idle.Add(Frame(host, sw));
            var idleSeconds = total.Elapsed.TotalSeconds;

            // Trace along the dots in steps of at most 8 px, one drag position per frame.
            var points = panel.drawNextList.Select(d => d.Rect.Position).ToList();
            var path = new List<Vector2> { points[0] };
            for (var i = 1; i < points.Count; i++)
            {
                var steps = (int)MathF.Ceiling(Vector2.Distance(path[^1], points[i]) / 8f);
                if (steps == 0) continue;
                var from = path[^1];
                for (var k = 1; k <= steps; k++) path.Add(Vector2.Lerp(from, points[i], k / (float)steps));
            }
            var tracing = new List<double>(path.Count + 1);
            host.PointerDown(path[0]);
            tracing.Add(Frame(host, sw));
            foreach (var p in path.Skip(1))
            {
                host.PointerMove(p);
                tracing.Add(Frame(host, sw));
            }
            host.PointerUp(path[^1]);
            var release = Frame(host, sw);
            var accepted = panel.drawCounter == -1 && panel.lineList.Count == 1;
            var worst = Math.Max(Math.Max(idle.Max(), tracing.Max()), Math.Max(layout, release));
            failed |= !accepted;
            if (!shown) continue;
            Console.WriteLine($"  {n,5} dots on {length,4} units: lay-out frame {layout:0.000} ms; idle 4 game s in {idleSeconds:0.000} s real, {Stats(idle)}");
            Console.WriteLine($"                          tracing {tracing.Count} frames: {Stats(tracing)}; release {release:0.000} ms, {(accepted ? "accepted" : "NOT ACCEPTED")}; worst frame {worst:0.000} ms {(worst <= 2 ? "(within target)" : "(over target)")}; full collections {GC.CollectionCount(2) - gcBefore}");
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
    return failed ? 1 : 0;
}
