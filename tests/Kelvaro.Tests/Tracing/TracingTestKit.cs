using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tracing;

namespace Kelvaro.Tests.Tracing;

/// <summary>Hosts, content and drag helpers shared by the tracing tests.</summary>
internal static class TracingTestKit
{
    public static string RepoRoot => RepoPaths.Root;
    public static string ShippedAssetsDir => Path.Combine(RepoRoot, "src", "Kelvaro", "Assets");

    /// <summary>
    /// Sets the environment the tracing development scene reads (cache, shipped assets, character,
    /// optionally no demonstration) and puts it back, with the scene's sound player, when disposed.
    /// </summary>
    public sealed class DevSceneEnvironment : IDisposable
    {
        private static readonly string[] Names = { "KELVARO_CACHE_DIR", "KELVARO_ASSETS_DIR", "KELVARO_DEV_CHAR", "KELVARO_DEV_SKIP_DEMO" };
        private readonly string?[] _saved = Names.Select(Environment.GetEnvironmentVariable).ToArray();

        public DevSceneEnvironment(string cache, string character, bool skipDemo = false)
        {
            Environment.SetEnvironmentVariable("KELVARO_CACHE_DIR", cache);
            Environment.SetEnvironmentVariable("KELVARO_ASSETS_DIR", ShippedAssetsDir);
            Environment.SetEnvironmentVariable("KELVARO_DEV_CHAR", character);
            Environment.SetEnvironmentVariable("KELVARO_DEV_SKIP_DEMO", skipDemo ? "1" : null);
        }

        public void Dispose()
        {
            for (var i = 0; i < Names.Length; i++) Environment.SetEnvironmentVariable(Names[i], _saved[i]);
            TracingContent.SoundPlayer = null;
        }
    }

    public static EngineOptions Options(string? resources = null) => new()
    {
        ResourcesDirectory = resources ?? Path.Combine(RepoRoot, "src", "Kelvaro", "Resources"),
        FontsDirectory = Path.Combine(RepoRoot, "src", "Kelvaro", "Resources", "Fonts"),
        RandomSeed = 1,
    };

    public static HeadlessHost NewHost(string? resources = null)
    {
        Log.EchoToConsole = false;
        TracingComponents.Register();
        TracingContent.IsTrainingClosed = () => false;
        TracingContent.SoundPlayer = null;
        return new HeadlessHost(1366, 1024, Options(resources));
    }

    /// <summary>The shipped archive's words unpacked once for the whole test run.</summary>
    public static string ShippedWordsDir => ShippedWords.Value;

    private static readonly Lazy<string> ShippedWords = new(() =>
    {
        // Beside the test build rather than in the temporary folder: a test host that is stopped
        // does not always run its exit handlers, and this copy is the same on every run.
        var dir = Path.Combine(AppContext.BaseDirectory, "shipped-words");
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        var archive = Path.Combine(RepoRoot, "src", "Kelvaro", "Assets", "Assets.zip");
        foreach (var ch in new[] { "人", "永", "學", "学" })
            Assert.NotNull(TracingStage.UnpackWord(archive, ch, dir));
        return dir;
    });

    /// <summary>Opens a shipped character on a stage fitted into a 1100 x 1100 area of the screen.</summary>
    public static TracingStage OpenShipped(HeadlessHost host, string character)
    {
        TracingContent.UseWordsDirectory(ShippedWordsDir);
        TracingStage? stage = null;
        host.Engine.Scenes.Register("tracing-test", _ =>
        {
            var root = new SceneObject("TestCanvas");
            root.AddComponent<Canvas>();
            var area = new SceneObject("DrawArea", root);
            area.Rect.SizeDelta = new Vector2(1100, 1100);
            area.Rect.AnchoredPosition = new Vector2(0, -100);
            stage = root.AddComponent<TracingStage>();
            stage.character = character;
            stage.area = area;
        });
        host.Engine.Scenes.LoadNow("tracing-test");
        host.Step();
        stage!.StartSequence(stage.Load());
        Assert.True(host.StepUntil(() => stage.Phase != TracingStage.StagePhase.Loading, 5));
        Assert.Equal(TracingStage.StagePhase.Ready, stage.Phase);
        return stage;
    }

    /// <summary>Screen positions of the current stroke's outline dots.</summary>
    public static List<Vector2> DotPoints(DrawPanel panel) => panel.drawNextList.Select(d => d.Rect.Position).ToList();

    /// <summary>The points with extra points between neighbours, no step longer than <paramref name="maxStep"/>.</summary>
    public static List<Vector2> Densify(IReadOnlyList<Vector2> points, float maxStep)
    {
        var result = new List<Vector2>();
        for (var i = 0; i < points.Count; i++)
        {
            if (i > 0)
            {
                var steps = (int)MathF.Ceiling(Vector2.Distance(points[i - 1], points[i]) / maxStep);
                for (var k = 1; k < steps; k++) result.Add(Vector2.Lerp(points[i - 1], points[i], k / (float)steps));
            }
            result.Add(points[i]);
        }
        return result;
    }

    /// <summary>Whether the pen, centred at a screen point, would overlap a dot's trigger area.</summary>
    public static bool PenWouldTouch(DrawPanel panel, Vector2 at, SceneObject dot)
    {
        Span<Vector2> pen = stackalloc Vector2[4];
        Span<Vector2> other = stackalloc Vector2[4];
        panel.drawPanObject!.GetComponent<TriggerBox>()!.GetWorldCorners(pen);
        var centre = (pen[0] + pen[2]) / 2;
        for (var i = 0; i < 4; i++) pen[i] += at - centre;
        dot.GetComponent<TriggerBox>()!.GetWorldCorners(other);
        return TriggerWorld.BoxesOverlap(pen, other);
    }

    /// <summary>Records the effects played and the panel's reports.</summary>
    public sealed class Recorder : DrawPanel.DrawPanelDelegate, IDisposable
    {
        public readonly List<string> Events = new();
        public int Begins, Finishes;

        public Recorder() => TracingContent.EffectPlayed += OnEffect;
        private void OnEffect(string name, string tag) => Events.Add(name + ":" + tag);
        public void didDrawPanelBegin() { Begins++; Events.Add("begin"); }
        public void didDrawPanelFinished() { Finishes++; Events.Add("finished"); }
        public void Dispose() => TracingContent.EffectPlayed -= OnEffect;
    }
}
