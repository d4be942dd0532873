using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tracing;

namespace Kelvaro.Tests.Tracing;

/// <summary>
/// A draw panel on a one-unit-per-pixel canvas with a small written outline: stroke 0 has five
/// dots 80 px apart along a line (the pen reaches 70 px, so it covers one dot at a time), stroke
/// 1 is a single dot. A hint layer with "stop", "hint_1" and "hint_2" and the four markers.
/// </summary>
internal sealed class PanelFixture : IDisposable
{
    public const string Word = "fx";
    public static readonly string DefaultOutline =
        "<Text><S><D>-160,0,0</D><D>-80,0,0</D><D>0,0,0</D><D>80,0,0</D><D>160,0,0</D></S><S><D>0,150,90</D></S></Text>";

    public readonly HeadlessHost Host;
    public readonly DrawPanel Panel;
    public readonly Animator Hint;
    public readonly TracingTestKit.Recorder Rec = new();
    public readonly string Folder;

    private const string HintController = """
        { "default": "stop", "states": [
          { "name": "stop", "length": 0, "tracks": [] },
          { "name": "hint_1", "length": 10, "loop": true, "tracks": [] },
          { "name": "hint_2", "length": 10, "loop": true, "tracks": [] } ] }
        """;

    public PanelFixture(string? outline = null, string? config = "<Config><DrawScale>1</DrawScale></Config>", bool load = true)
    {
        Folder = Directory.CreateTempSubdirectory("kelvaro-tracing-fx").FullName;
        if (outline != "") File.WriteAllText(Path.Combine(Folder, "Outline.xml"), outline ?? DefaultOutline);
        if (config != null) File.WriteAllText(Path.Combine(Folder, "Config.xml"), config);
        var folder = Folder;
        TracingContent.WordFolder = t => t == Word ? folder : null;

        Host = TracingTestKit.NewHost();
        DrawPanel? panel = null;
        Animator? hint = null;
        Host.Engine.Scenes.Register("panel-fixture", _ =>
        {
            var root = new SceneObject("Canvas");
            root.AddComponent<Canvas>().ScaleWithScreen = false;
            var o = new SceneObject("wordDrawNormal", root);
            o.Rect.SizeDelta = new Vector2(800, 600);
            var outlinePanel = new SceneObject("outlinePanel", o);
            outlinePanel.Rect.SizeDelta = new Vector2(800, 600);
            var hintObj = new SceneObject("wordHint", root);
            hint = hintObj.AddComponent<Animator>();
            hint.Controller = AnimatorController.Parse(HintController, "fixture-hint");
            foreach (var name in new[] { "hint_point_1_a", "hint_point_1_b", "hint_point_2_a", "hint_point_2_b" })
            {
                var marker = new SceneObject(name, hintObj).AddComponent<Image>();
                marker.RaycastTarget = false;
                marker.Alpha = 0f; // hidden until a hint shows them, as in the characters' scenes
            }
            panel = o.AddComponent<DrawPanel>();
            panel.outlinePanel = outlinePanel;
            panel.hintAnimator = hint;
        });
        Host.Engine.Scenes.LoadNow("panel-fixture");
        Panel = panel!;
        Hint = hint!;
        Panel._delegate = Rec;
        Host.Step();
        if (load)
        {
            Panel.loadDrawOutlinePosition(Word);
            Panel.setScale(Vector3.One);
        }
    }

    public Vector2 Centre => Host.Engine.ScreenSize / 2;

    /// <summary>Screen point of an outline coordinate.</summary>
    public Vector2 At(float x, float y) => Centre + new Vector2(x, y);

    public float MarkerAlpha(int stroke) => Host.Get("hint_point_" + stroke + "_a").GetComponent<Image>()!.Alpha;

    public void Begin() { Panel.drawNext(); Host.Step(); }

    /// <summary>Drags through the points with steps of at most 20 px.</summary>
    public void Trace(params Vector2[] points) => Host.DragPath(TracingTestKit.Densify(points, 20));

    public void WaitForFades() => Assert.True(Host.StepUntil(() => !Panel.isWaittingUndo && !Panel.isWaittingRedo, 5));

    public void Dispose()
    {
        Rec.Dispose();
        Host.Dispose();
        TracingContent.WordFolder = _ => null;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
