/*
 * Registers a scene builder with the engine, and building the scene wires everything before any
 * tracing starts. The builder lays out paper and status line, unpacks the chosen character into
 * the cache directory, points the static TracingContent at it, then adds a TracingStage and a
 * driver that share one scene object. The driver's Start runs load, demonstration and tracing as
 * one timed sequence, while its Update polls the keys and rewrites the status text from the
 * stage's phase.
 */
using System.Collections;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.ScreenKit;
using Kelvaro.Tracing;

namespace Kelvaro.Shell;

/// <summary>
/// Development scene "dev-tracing" (--scene dev-tracing): one character from the shipped
/// content (--char X or KELVARO_DEV_CHAR, default 永) is written by the demonstration pen and
/// then traced with the mouse, stroke by stroke, with hints after mistakes.
/// Keys: A replays the auto-draw, R restarts tracing, U undoes, Y redoes.
/// </summary>
public static class TracingDevScene
{
    public const string Name = "dev-tracing";
    public const string DefaultCharacter = "永";

    public static void Register(Engine engine)
    {
        TracingComponents.Register();
        engine.Scenes.Register(Name, Build);
    }

    /// <summary>The character asked for on the command line or in the environment.</summary>
    public static string ChosenCharacter(string[] args, System.Collections.IDictionary env) => ChosenCharacter(new CommandLine(args, env));

    /// <summary>
    /// Keeps only the first character of a longer value: "永字" gives "永". A character stored as a
    /// surrogate pair takes two chars, so cutting at one would leave half of it. The empty check
    /// comes first because IsSurrogatePair throws when index 0 does not exist.
    /// </summary>
    public static string ChosenCharacter(CommandLine cl)
    {
        var found = cl.Value("--char", "KELVARO_DEV_CHAR");
        return string.IsNullOrEmpty(found) ? DefaultCharacter : found[..(char.IsSurrogatePair(found, 0) ? 2 : 1)];
    }

    public static void Build(Scene scene)
    {
        var paths = AppPaths.FromEnvironment();
        var character = ChosenCharacter(CommandLine.FromProcess());

        var root = new SceneObject("TracingDev");
        root.AddComponent<Canvas>();
        var bg = new SceneObject("Background", root);
        bg.Rect.Stretch();
        bg.AddComponent<Image>().Color = new ColorF(0.96f, 0.93f, 0.85f);

        var area = new SceneObject("DrawArea", root);
        area.Rect.SizeDelta = new Vector2(1100, 1100);
        // Shifted down by 120 units to leave room for the 200-unit status strip at the top edge.
        area.Rect.AnchoredPosition = new Vector2(0, -120);
        var paper = area.AddComponent<Image>();
        paper.Color = ColorF.White;
        paper.RaycastTarget = false;

        var status = new SceneObject("Status", root);
        status.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        status.Rect.Pivot = new Vector2(0.5f, 1);
        status.Rect.SizeDelta = new Vector2(0, 200);
        var text = status.AddComponent<Text>();
        text.FontSize = 56;
        text.Color = ColorF.Black;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;

        var wordsDir = Path.Combine(paths.CacheDir, "dev-tracing", "Words");
        var archive = Path.Combine(paths.AssetsDir, "Assets.zip");
        // A null folder does not stop the build: the words directory is still set, a warning is
        // logged and the paper stays plain white.
        var folder = TracingStage.UnpackWord(archive, character, wordsDir);
        TracingContent.UseWordsDirectory(wordsDir);
        if (folder == null) Log.Warn($"dev-tracing: {character} is not in {archive}");
        // The tracing sheet: the character's own background, a pale copy of it in its writing square.
        var sheet = folder == null ? null : Path.Combine(folder, "DrawBG.png");
        if (sheet != null && File.Exists(sheet) && Texture.Decode(File.ReadAllBytes(sheet), "DrawBG") is { } bgTexture)
            paper.Sprite = new Sprite(bgTexture, "DrawBG");

        var sound = root.AddComponent<AudioSource>();
        // Replaces the static player that ShellManagers.Install also sets; whichever runs last is
        // the one in use.
        TracingContent.SoundPlayer = new BuiltinEffectPlayer(sound);

        var stage = root.AddComponent<TracingStage>();
        stage.character = character;
        stage.area = area;
        var driver = root.AddComponent<TracingDevDriver>();
        // Must be set before the driver's Start, which begins nothing while stage is null.
        driver.stage = stage;
        driver.status = text;
    }
}

/// <summary>Runs the development scene: auto-draw, then tracing; keys for replay, undo and redo.</summary>
public sealed class TracingDevDriver : Component
{
    public TracingStage? stage;
    public Text? status;

    protected override void Start()
    {
        if (stage != null) StartSequence(Run(true));
    }

    /// <summary>
    /// Only Start passes true. A replay passes false, which skips loading and both environment
    /// switches, so it goes on to tracing even when the first run was held or had no demonstration.
    /// </summary>
    private IEnumerator Run(bool load)
    {
        if (stage == null) yield break;
        if (load) yield return stage.Load();
        if (stage.Phase == TracingStage.StagePhase.Failed) yield break;
        // KELVARO_DEV_SKIP_DEMO=1 goes straight to tracing
        if (load && Environment.GetEnvironmentVariable("KELVARO_DEV_SKIP_DEMO") == "1") { stage.BeginTracing(); yield break; }
        yield return stage.AutoDraw();
        // KELVARO_DEV_HOLD=1 keeps the demonstration's ink on screen (for looking at it)
        if (load && Environment.GetEnvironmentVariable("KELVARO_DEV_HOLD") == "1") yield break;
        yield return Wait.Seconds(1f);
        yield return stage.StartTracing();
    }

    protected override void Update()
    {
        if (stage == null) return;
        var input = Engine.Current.Input;
        var panel = stage.drawPanel;
        if (input.GetKeyDown(Key.A) && stage.Phase is not (TracingStage.StagePhase.Loading or TracingStage.StagePhase.AutoDrawing))
        {
            // Ends a run still waiting out its one-second pause, which would otherwise start
            // tracing during the new demonstration.
            StopAllSequences();
            StartSequence(Run(false));
        }
        if (panel != null)
        {
            // Unlike A, this also works during a demonstration; the sequence is stopped first so
            // that it cannot resume after the restart.
            if (input.GetKeyDown(Key.R)) { StopAllSequences(); stage.myPanUI?.clearAll(); stage.BeginTracing(); }
            if (input.GetKeyDown(Key.U)) panel.undo(false);
            if (input.GetKeyDown(Key.Y)) panel.redo();
        }
        if (status != null) status.Content = Describe(panel);
        var finished = stage.Phase == TracingStage.StagePhase.Finished;
        // Logs once on entering Finished, not every frame; the flag falls when another phase is
        // seen, so a second completion is logged again.
        if (finished && !_reportedFinish) Log.Info("dev-tracing:finished:" + stage.character);
        _reportedFinish = finished;
    }

    private bool _reportedFinish;

    /// <summary>
    /// Relies on Update having checked stage for null. The stroke counter starts at zero, so 0 with
    /// five outlines reads "stroke 1 of 5"; tracing without a panel falls through to "ready".
    /// </summary>
    private string Describe(DrawPanel? panel)
    {
        var head = "Tracing " + stage!.character + ": ";
        return stage.Phase switch
        {
            TracingStage.StagePhase.Failed => head + "no content",
            TracingStage.StagePhase.Loading => head + "loading",
            TracingStage.StagePhase.AutoDrawing => head + "watch the pen",
            TracingStage.StagePhase.Finished => head + "well done! (R: again, A: watch again)",
            TracingStage.StagePhase.Tracing when panel != null =>
                head + $"stroke {panel.drawCounter + 1} of {panel.drawOutline.Count}, hint {panel.wrongTimes}",
            _ => head + "ready",
        };
    }
}
