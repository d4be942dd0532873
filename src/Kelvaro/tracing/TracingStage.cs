using System.Collections;
using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.Tracing;

/// <summary>
/// Puts one character's animation scene on an area of the screen the way the draw activity
/// does: the character's picture fills the area, the demonstration pen is attached to the
/// "wordDraw" element and a draw panel to "wordDrawNormal". Then it can play the auto-draw
/// and start tracing. Used by the development scene and the tests.
/// </summary>
public sealed class TracingStage : Component, DrawPanel.DrawPanelDelegate
{
    public enum StagePhase { Idle, Loading, Ready, AutoDrawing, Tracing, Finished, Failed }

    public string character = "永";
    /// <summary>The element the character's picture is fitted into.</summary>
    public SceneObject? area;
    /// <summary>Animation speed of the auto-draw (the profile's draw speed + 2).</summary>
    public float drawSpeed = 3f;

    public StagePhase Phase { get; private set; }
    public DrawPanel? drawPanel;
    public MyPanUI? myPanUI;
    public MyPanUIValue? myPanUIValue;
    public Animator? animatorDraw;
    public Animator? animatorHint;
    public Image? imgDraw;
    public SceneObject? autoDrawPanel;

    public event Action? Began;
    public event Action? Finished;

    /// <summary>Copies a character's files out of the content archive into {wordsDir}/{hex}; the folder, or none.</summary>
    public static string? UnpackWord(string archivePath, string character, string wordsDir)
    {
        var hex = TracingContent.ConvertStringToHex(character);
        if (hex.Length == 0) return null;
        using var zip = SafeZip.Open(archivePath);
        if (zip == null) return null;
        var prefix = "AppData/Words/" + hex + "/";
        var target = Path.Combine(wordsDir, hex);
        var any = false;
        foreach (var entry in zip.Entries)
        {
            if (entry.IsDirectory || !entry.Name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var file = SafeZip.ResolveInside(target, entry.Name[prefix.Length..], out var reason);
            if (file == null) { Log.Warn("tracing: skipped " + entry.Name + ": " + reason); continue; }
            var data = zip.ReadEntry(entry.Name);
            if (data == null) continue;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                AtomicFile.WriteAllBytes(file, data);
                any = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("tracing: cannot write " + file + ": " + e.Message);
            }
        }
        return any ? target : null;
    }

    /// <summary>Opens the character's scene from its folder and wires it; ends in Ready or Failed.</summary>
    public IEnumerator Load()
    {
        Phase = StagePhase.Loading;
        var hex = TracingContent.ConvertStringToHex(character);
        var folder = TracingContent.WordFolder(character);
        var package = folder == null ? null : Engine.Current.Packages.LoadNow(Path.Combine(folder, "iAnimation" + AssetPackage.Extension));
        if (package == null || !package.SceneNames.Contains(hex))
        {
            Log.Warn("tracing stage: no animation scene for " + character);
            Phase = StagePhase.Failed;
            yield break;
        }
        if (!Engine.Current.Scenes.IsLoaded(hex)) yield return Engine.Current.Scenes.Load(hex, SceneLoadMode.Additive);
        var waited = 0;
        SceneObject? canvas;
        while ((canvas = SceneObject.FindByName("wordCanvas")) == null)
        {
            if (++waited > 600) { Phase = StagePhase.Failed; yield break; }
            yield return null;
        }
        Wire(canvas);
        Phase = drawPanel == null ? StagePhase.Failed : StagePhase.Ready;
    }

    private void Wire(SceneObject canvas)
    {
        var scene = CharacterScene.Wire(canvas, character, attachPen: true, this);
        autoDrawPanel = scene.WordPanel ?? autoDrawPanel;
        imgDraw = scene.White ?? imgDraw;
        myPanUIValue = scene.PenValue ?? myPanUIValue;
        animatorDraw = scene.DrawAnimator ?? animatorDraw;
        myPanUI = scene.Pen ?? myPanUI;
        animatorHint = scene.HintAnimator ?? animatorHint;
        if (scene.DrawPanel != null)
        {
            drawPanel = scene.DrawPanel;
            drawPanel.StrokeEnded += OnStrokeEnded;
        }
        if (drawPanel != null && drawPanel.hintAnimator == null) drawPanel.hintAnimator = animatorHint;
        if (autoDrawPanel != null && area != null) CharacterScene.FitInto(autoDrawPanel, area);
        animatorHint?.Play("stop");
        animatorDraw?.Play("stop");
        ShowGuide();
        if (drawPanel != null) TracingLook.ScaleMarkers(drawPanel);
        if (drawPanel != null)
        {
            var s = myPanUIValue?.spriteScale ?? 1f;
            drawPanel.setScale(new Vector3(s, s, s));
        }
        if (autoDrawPanel != null && area != null) canvas.Destroy();
    }

    /// <summary>Writes the character with the demonstration pen; the ink stays until <see cref="StartTracing"/>.</summary>
    public IEnumerator AutoDraw()
    {
        if (animatorDraw == null || myPanUI == null) yield break;
        Phase = StagePhase.AutoDrawing;
        drawPanel?.clearDrawPanel();
        myPanUI.clearAll();
        ClearLook();
        ShowGuide();
        animatorDraw.Enabled = true;
        animatorDraw.Speed = 0;
        animatorDraw.Play("stop");
        yield return Wait.Seconds(0.5f);
        myPanUI.initPosition();
        myPanUI.isStop = false;
        myPanUI.showPan(true);
        animatorDraw.Speed = drawSpeed;
        animatorDraw.Play("draw");
        yield return Wait.Seconds(0.5f);
        var length = animatorDraw.CurrentStateLength;
        var rest = length / Math.Max(drawSpeed, 0.01f);
        yield return Wait.Seconds(Math.Max(0f, rest - 0.5f) + 0.1f);
        animatorDraw.Speed = 0;
        myPanUI.isStop = true;
        myPanUI.showPan(false);
        animatorDraw.Play("stop");
        animatorDraw.Enabled = false;
        Phase = StagePhase.Ready;
    }

    /// <summary>Erases the demonstration ink, leaving the guide, and begins stroke 0.</summary>
    public IEnumerator StartTracing()
    {
        myPanUI?.clearAll();
        ShowGuide();
        yield return Wait.Seconds(0.5f);
        BeginTracing();
    }

    /// <summary>Clears the panel and begins stroke 0 at once.</summary>
    public void BeginTracing()
    {
        if (drawPanel == null) return;
        drawPanel.clearDrawPanel();
        ClearLook();
        ShowGuide();
        Phase = StagePhase.Tracing;
        drawPanel.drawNext();
    }

    /// <summary>The character's picture in the guide colour: the same guide whether or not the pen wrote first.</summary>
    private void ShowGuide()
    {
        if (imgDraw != null) imgDraw.Color = TracingLook.GuideColor;
    }

    private void ClearLook() => _looks.Clear(this, drawPanel, myPanUI?.masks);

    private void OnStrokeEnded(int stroke, DrawLine? line, bool accepted)
    {
        if (drawPanel != null) _looks.Ended(this, drawPanel, myPanUI?.masks, stroke, line, accepted);
    }

    // The settling and rejection pictures under way.
    private readonly StrokeLooks _looks = new();

    public void didDrawPanelBegin() => Began?.Invoke();

    public void didDrawPanelFinished()
    {
        Phase = StagePhase.Finished;
        Finished?.Invoke();
    }
}
