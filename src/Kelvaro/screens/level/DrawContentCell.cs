/*
 * Runs the page on which a child sees, hears and traces one character. Start sets the page up over
 * several frames from the profile's settings and asks GameManager for the character's scene; the
 * loaded scene is wired into the page and its canvas destroyed. Once the cover has opened the
 * character is spoken, and the end of that speech leads either to the pen's demonstration or
 * straight to tracing. The steps are joined by callbacks and sequences that share a few flags, and
 * the audio tag ("StartGame", "SpeakButton", "DrawFinished") decides what follows a clip. Stopping
 * a demonstration stops all of the page's sequences, so the order around that call matters.
 */
using System.Collections;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Tracing;
using Kelvaro.ScreenParts;

namespace Kelvaro.Level;

public interface DrawContentCellDelegate
{
    /// <summary>
    /// Raised when the character cannot be shown, when the opening speech ends with both
    /// demonstration and tracing switched off, and at the end of each completed demonstration. It
    /// can therefore come more than once for a page.
    /// </summary>
    void didAnimationComplete();
}

/// <summary>
/// The character page of a learning level: the character's animation scene in the writing area,
/// its phonetic text, speech, the pen's demonstration and tracing on the draw panel.
/// </summary>
public sealed class DrawContentCell : Component, LoadingManagerDelegate, FileManager.AudioDelegate, AudioManagerDelegate,
    FileManager.SceneLoaderDelegate
{
    private WordSpeaker? _speaker;
    private WordSpeaker speaker => _speaker ??= WordSpeaker.For(this);

    public static readonly ColorF HighlightGold = ColorF.FromBytes(216, 149, 0);

    public DrawContentCellDelegate? _delegate;
    [Unnamed] public Canvas _canvas = null!;
    public ETAnimation_IdleTrigger? _etAnimation_IdleTrigger;
    public SceneObject _gmActionButtonPanel = null!;
    public Button _btnNormal = null!, _btnAuto = null!, _btnSpeakPutonghua = null!, _btnSpeakCantonese = null!;
    public SceneObject _drawPanel = null!;
    public Text _txtPhonetic = null!;
    public SceneObject _gmLeftPanel = null!, _gmRightPanel = null!;
    public ETAnimation_IdleTrigger? idleTrigger;

    public SceneObject? autoDrawPanel;
    [Unnamed] public Image? _imgDraw; // "white" of the character's scene
    public Animator? animatorDraw;
    public Animator? animatorHint;
    public SceneObject? wordOtherPanel;
    public DrawPanel? drawPanel;
    public MyPanUI? myPanUI;
    public MyPanUIValue? myPanUIValue;
    /// <summary>
    /// Gate for didButtonNormalDrawClicked: while it is false, that method only shows the guide.
    /// With auto-draw on it opens at the end of the demonstration, or in wire when there is no pen.
    /// </summary>
    public bool canNormalDraw;
    public bool animatorDrawing;
    /// <summary>
    /// Holds drawAnimation after the strokes until didAudioPlayFinished reports the last
    /// "DrawFinished" clip.
    /// </summary>
    public bool isSpeakAfter;
    public bool isTextAnimating;
    /// <summary>
    /// Set as soon as the package has arrived, which is before the scene is opened and wired.
    /// </summary>
    public bool isSceneLoaded;
    /// <summary>
    /// The clips that have arrived for the current speech. Their lengths time the next clip, and
    /// the list is counted down as clips finish.
    /// </summary>
    public List<AudioClip> _soundArray = new();

    /// <summary>The package could not give the character: the page has reported and shows no character.</summary>
    public bool isSceneMissing;
    private bool _addedDrawPanel;
    private double _speechStart;
    private string _wordHex = "";
    private string _wordPath = "";
    private string _levelText = "";

    /// <summary>
    /// Read anew at each use, so a changed setting takes effect at the next step. Without a profile
    /// a default configuration stands in.
    /// </summary>
    private static ProfileConfig config => Profile.selectedProfile?.profileConfig ?? new ProfileConfig();

    protected override void Start() => StartSequence(open());

    /// <summary>
    /// Spreads the set-up over several frames. Button visibility is settled before the layout, and
    /// the level text before the scene is requested, because wiring and speech use that text.
    /// </summary>
    private IEnumerator open()
    {
        _soundArray = new List<AudioClip>();
        _btnNormal.OnClick.AddListener(didButtonNormalDrawClicked);
        _btnAuto.OnClick.AddListener(() => didButtonAutoDrawClicked(false));
        _btnSpeakCantonese.OnClick.AddListener(() => didButtonSpeakCantoneseClicked("SpeakButton"));
        _btnSpeakPutonghua.OnClick.AddListener(() => didButtonSpeakPutonghuaClicked("SpeakButton"));
        yield return null;

        var c = config;
        if (c.writeSide == ProfileConfig.Write_Side_Left)
        {
            // For left-handed writing the two panels change sides: the left panel takes the right
            // part from 0.543 on, and the right panel starts at the left edge and ends at 0.645.
            _gmLeftPanel.Rect.SetAnchors(new Vector2(0.543f, 0), new Vector2(1, 1));
            _gmLeftPanel.Rect.Pivot = new Vector2(1, 0.5f);
            _gmRightPanel.Rect.SetAnchors(new Vector2(0, 0), new Vector2(0.645f, 1));
        }
        if (c.dualLang == ProfileConfig.DaulLanguage_Close)
        {
            // With dual language off only the button of the spoken language stays.
            var putonghua = c.speakLang == ProfileConfig.SpeakLanguage_Putonghua;
            _btnSpeakPutonghua.Owner.SetActive(putonghua);
            _btnSpeakCantonese.Owner.SetActive(!putonghua);
        }
        _btnNormal.Owner.SetActive(c.tranning == ProfileConfig.Tranning_Open);
        var autoOpen = c.autoDraw == ProfileConfig.AutoDraw_Open;
        _btnAuto.Owner.SetActive(autoOpen);
        // With auto-draw on the button row takes no touches until the demonstration has ended or
        // has turned out to be impossible.
        setRowTouches(!autoOpen);
        canNormalDraw = !autoOpen;
        yield return null;

        layoutButtons();
        yield return null;

        _levelText = GameManager.selectedBookLevel?.text ?? "";
        // Any speech language other than Putonghua gives "HK". Putonghua gives "TW" with the
        // Taiwan text and "CN" with the others.
        var code = c.speakLang != ProfileConfig.SpeakLanguage_Putonghua ? "HK"
            : c.textLang == ProfileConfig.TextLanguage_Taiwan ? "TW" : "CN";
        _txtPhonetic.Content = GameManager.currentManager?.findTextPhonetic(_levelText, code) ?? "";
        yield return null;

        loadAutoDraw(FileManager.ConvertStringToHex(_levelText));
    }

    private void setRowTouches(bool on)
    {
        var group = _gmActionButtonPanel.GetComponent<CanvasGroup>() ?? _gmActionButtonPanel.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = on;
        group.Interactable = on;
    }

    /// <summary>The active buttons in the order auto-draw, trace, Cantonese, Putonghua, centred on one line 300 apart.</summary>
    public void layoutButtons()
    {
        // The first centre is (1 - n) * 150. Four active buttons stand at -450, -150, 150 and 450,
        // two at -150 and 150, and one at 0; with none the loop does nothing.
        var active = new[] { _btnAuto, _btnNormal, _btnSpeakCantonese, _btnSpeakPutonghua }.Where(b => b.Owner.ActiveSelf).ToList();
        var x = (1 - active.Count) * 150f;
        foreach (var b in active)
        {
            b.Rect.AnchoredPosition = new Vector2(x, 0);
            x += 300;
        }
    }

    // ---- the character's scene

    public void loadAutoDraw(string wordName)
    {
        _wordHex = wordName;
        _wordPath = GameManager.getWordAnimationPath(wordName);
        var gm = GameManager.currentManager;
        // An empty name or a missing manager takes the same path as a package that was not found,
        // so the page still reports back.
        if (gm == null || wordName.Length == 0) { didSceneNotFound(_wordPath); return; }
        gm.getWordAnimationScene(this, wordName);
    }

    public void didSceneLoaded(string path)
    {
        // The answer may come after the page has been closed, and a destroyed page must not start
        // a sequence.
        if (Owner.IsDestroyed) return;
        isSceneLoaded = true;
        StartSequence(openCharacterScene());
    }

    public void didSceneNotFound(string path)
    {
        Log.Warn("GamePlay_Draw:no character package:" + path);
        characterMissing();
    }

    /// <summary>No character to show: the child can still go on to the examples.</summary>
    private void characterMissing()
    {
        // Ends the loading state and tells the delegate even though there is no character, so the
        // level does not wait for one. The flag also keeps the opening speech and the retries of
        // the demonstration from starting.
        isSceneMissing = true;
        canNormalDraw = false;
        setRowTouches(true);
        _btnAuto.Owner.SetActive(false);
        _btnNormal.Owner.SetActive(false);
        layoutButtons();
        LoadingManager.sharedManager?.setLoadLevelEnd(this);
        _delegate?.didAnimationComplete();
    }

    private IEnumerator openCharacterScene()
    {
        var scenes = Engine.Current.Scenes;
        if (!scenes.Exists(_wordHex))
        {
            Log.Warn("GamePlay_Draw:no scene " + _wordHex + " in " + _wordPath);
            characterMissing();
            yield break;
        }
        if (!scenes.IsLoaded(_wordHex)) yield return scenes.Load(_wordHex, SceneLoadMode.Additive);
        SceneObject? canvas = null;
        // Looks for the canvas about every tenth of a second for up to five seconds, at the top
        // level of the scene or deeper, since it may not be there at once after loading.
        for (var waited = 0f; waited < 5f; waited += 0.1f)
        {
            canvas = scenes.GetLoaded(_wordHex)?.RootObjects.Select(r => r.Name == "wordCanvas" ? r : r.FindDeep("wordCanvas")).FirstOrDefault(o => o != null);
            if (canvas != null) break;
            yield return Wait.Seconds(0.1f);
        }
        if (canvas == null)
        {
            Log.Warn("GamePlay_Draw:no wordCanvas in " + _wordHex);
            characterMissing();
            yield break;
        }
        // wire has to take the parts it needs before the canvas is destroyed, and the end of
        // loading is reported after both.
        wire(canvas);
        canvas.Destroy();
        LoadingManager.sharedManager?.setLoadLevelEnd(this);
    }

    /// <summary>
    /// Takes over the parts CharacterScene found; a part that is missing leaves the field as it
    /// was. The settings then decide whether the pen demonstrates or the child traces at once.
    /// </summary>
    private void wire(SceneObject canvas)
    {
        var c = config;
        var autoOpen = c.autoDraw == ProfileConfig.AutoDraw_Open;
        var scene = CharacterScene.Wire(canvas, _levelText, attachPen: autoOpen, _delegate as DrawPanel.DrawPanelDelegate);
        autoDrawPanel = scene.WordPanel ?? autoDrawPanel;
        _imgDraw = scene.White ?? _imgDraw;
        myPanUIValue = scene.PenValue ?? myPanUIValue;
        animatorDraw = scene.DrawAnimator ?? animatorDraw;
        myPanUI = scene.Pen ?? myPanUI;
        animatorHint = scene.HintAnimator ?? animatorHint;
        wordOtherPanel = scene.WordOther ?? wordOtherPanel;
        drawPanel = scene.DrawPanel ?? drawPanel;
        if (scene.AddedDrawPanel) _addedDrawPanel = true;
        if (!autoOpen && scene.PenElement != null)
        {
            // With auto-draw off the animator is disabled so that it does not draw the strokes
            // itself, and tracing is opened straight away.
            if (animatorDraw != null) animatorDraw.Enabled = false;
            canNormalDraw = true;
        }
        var grid = c.border switch
        {
            ProfileConfig.Border_9Path => "Data/9PathB",
            ProfileConfig.Border_8Path => "Data/8PathB",
            _ => null,
        };
        if (grid != null && scene.Grid?.GetComponent<Image>() is { } gridImage)
        {
            gridImage.Sprite = ETMethod.loadImageFromResource(grid);
            gridImage.Color = ColorF.White.WithAlpha(0.5f);
        }
        // Without the pen's element the character is traced without a demonstration.
        if (myPanUIValue == null && autoOpen)
        {
            Log.Warn("GamePlay_Draw:no wordDraw in " + _wordHex + ": tracing without the pen");
            // Clearing the animator makes the demonstration and stop methods return early, and the
            // row is opened here because no demonstration will end to do it.
            animatorDraw = null;
            canNormalDraw = true;
            _btnAuto.Owner.SetActive(false);
            setRowTouches(true);
            layoutButtons();
        }
        // One guide colour whichever way the character is presented.
        showGuide();
        if (_addedDrawPanel && drawPanel != null) drawPanel.hintAnimator = animatorHint;
        if (drawPanel != null)
        {
            drawPanel.StrokeEnded += onStrokeEnded;
            TracingLook.ScaleMarkers(drawPanel);
        }
        if (autoDrawPanel != null) CharacterScene.FitInto(autoDrawPanel, _drawPanel);
        animatorHint?.Play("stop");
        if (myPanUI != null) animatorDraw?.Play("stop");
        if (drawPanel != null)
        {
            // The tracing panel takes the scale of the character's pen data so both agree in size;
            // without that data the scale is 1.
            var s = myPanUIValue?.spriteScale ?? 1f;
            drawPanel.setScale(new Vector3(s, s, s));
        }
    }

    /// <summary>The cover has opened: say the character.</summary>
    public void didEndingAnimationFinished()
    {
        if (idleTrigger != null) idleTrigger.enable = false;
        if (isSceneMissing) return;
        didButtonSpeakInDefaultLanguage("StartGame");
    }

    // ---- speech

    public void didButtonSpeakInDefaultLanguage(string tag)
    {
        if (WordSpeaker.LanguageOf(config) == WordSpeaker.Cantonese) speakCantonese(tag);
        else speakPutonghua(tag);
    }

    public void didButtonSpeakCantoneseClicked(string tag) => StartSequence(WordSpeaker.AfterButtonDelay(() => speakCantonese(tag)));
    public void didButtonSpeakPutonghuaClicked(string tag) => StartSequence(WordSpeaker.AfterButtonDelay(() => speakPutonghua(tag)));

    public void speakCantonese(string tag)
    {
        // Emptying the list begins a new speech: the next clip to arrive finds it empty and sets
        // the start time again.
        _soundArray.Clear();
        speaker.SpeakWord(tag, _levelText, WordSpeaker.Cantonese);
    }

    public void speakPutonghua(string tag)
    {
        _soundArray.Clear();
        speaker.SpeakWord(tag, _levelText, WordSpeaker.Putonghua);
    }

    public void didAudioLoaded(string tag, string path, AudioClip clip)
    {
        if (Owner.IsDestroyed) return;
        var (name, volume) = WordSpeaker.Split(tag);
        // The clips play one after another with a second between them, counted from the first one's
        // arrival, so a clip that takes longer to load does not stretch the pause before it.
        var now = Engine.Current.Time;
        if (_soundArray.Count == 0) _speechStart = now;
        // Say a first clip of 2 seconds arrives at time 10 and plays at once. A second arriving at
        // 10.5 waits 10 + 3 - 10.5 = 2.5 seconds and starts at 13; arriving at 14 it would start
        // immediately.
        var delay = (float)Math.Max(0, _speechStart + _soundArray.Sum(c => c.Length + 1f) - now);
        _soundArray.Add(clip);
        StartSequence(delayPlayFile(name, clip, volume, delay));
    }

    public void didAudioNotFound(string tag, string path)
    {
        if (Owner.IsDestroyed) return;
        speaker.PlayNothing(tag);
    }

    /// <summary>
    /// Plays the clip after its delay. For "DrawFinished" the character also turns gold and back
    /// around the sound; other tags just play.
    /// </summary>
    private IEnumerator delayPlayFile(string tag, AudioClip clip, float volume, float delay)
    {
        yield return Wait.Seconds(delay);
        if (tag != "DrawFinished")
        {
            AudioManager.currentManager?.play(tag, this, clip, false, volume);
            yield break;
        }
        if (_imgDraw == null) yield break;
        // Waits for an earlier highlight to finish, so that two fades do not change the same
        // picture at once.
        yield return Wait.Until(() => !isTextAnimating);
        isTextAnimating = true;
        for (var k = 0; k <= 7; k++)
        {
            // Each step starts from the colour already reached, so the fade is quick at first and
            // then eases: about 14 percent after k = 1, 39 after k = 2, and exactly gold at k = 7.
            _imgDraw.Color = ColorF.Lerp(_imgDraw.Color, HighlightGold, k / 7f);
            if (k == 5) AudioManager.currentManager?.play(tag, this, clip, false, volume);
            yield return null;
        }
        yield return null;
        for (var k = 0; k <= 7; k++)
        {
            _imgDraw.Color = ColorF.Lerp(_imgDraw.Color, TracingLook.GuideColor, k / 7f);
            yield return null;
        }
        isTextAnimating = false;
    }

    /// <summary>
    /// Decides by tag what follows a finished clip; a tag without a case, such as "SpeakButton",
    /// leads to nothing more.
    /// </summary>
    public void didAudioPlayFinished(string tag)
    {
        if (Owner.IsDestroyed) return;
        var c = config;
        var autoOpen = c.autoDraw == ProfileConfig.AutoDraw_Open && myPanUI != null;
        switch (tag)
        {
            case "StartGame" when !autoOpen:
                if (c.tranning == ProfileConfig.Tranning_Open) StartSequence(whiteToManualDraw());
                else _delegate?.didAnimationComplete();
                break;
            case "StartGame":
                // Each finished clip removes one entry, so with two clips the demonstration starts
                // after the second.
                if (_soundArray.Count > 0) _soundArray.RemoveAt(0);
                if (_soundArray.Count == 0) didButtonAutoDrawClicked(true);
                break;
            case "DrawFinished":
                if (_soundArray.Count > 0) _soundArray.RemoveAt(0);
                if (_soundArray.Count == 0) isSpeakAfter = false;
                break;
        }
    }

    // ---- the pen's demonstration

    public void didButtonAutoDrawClicked(bool speakAfter)
    {
        showGuide();
        clearNormalDrawPanel();
        if (animatorDraw == null || myPanUI == null)
        {
            // Gives up when the character is missing or was loaded without a pen. Otherwise the
            // scene is still on its way and the call is repeated after a second.
            if (isSceneMissing || (isSceneLoaded && myPanUIValue == null)) return;
            StartSequence(WaittingDrawAnimation(true, speakAfter));
            return;
        }
        if (animatorDrawing) return;
        clearNormalDrawPanel();
        // Stopping ends all sequences and resets both flags, so it has to come before the flags
        // are set and drawAnimation is started.
        didButtonStopDrawClicked(false);
        animatorDrawing = true;
        isSpeakAfter = speakAfter;
        animatorDraw.Speed = config.drawSpeed + 2;
        StartSequence(drawAnimation());
    }

    private IEnumerator WaittingDrawAnimation(bool start, bool speakAfter)
    {
        yield return Wait.Seconds(1f);
        if (start) didButtonAutoDrawClicked(speakAfter);
        else didButtonStopDrawClicked(speakAfter);
        clearNormalDrawPanel();
    }

    /// <summary>
    /// Holds the empty character for half a second, lets the pen draw, optionally speaks, then
    /// clears up and hands over to tracing.
    /// </summary>
    private IEnumerator drawAnimation()
    {
        var pen = myPanUI!;
        var anim = animatorDraw!;
        var speed = config.drawSpeed + 2f;
        anim.Play("stop");
        anim.Enabled = true;
        anim.Speed = 0;
        yield return Wait.Seconds(0.5f);
        pen.initPosition();
        pen.isStop = false;
        pen.showPan(true);
        anim.Speed = speed;
        anim.Play("draw");
        // Gives the animator time to enter the "draw" state, whose length is read next. A length
        // of 6 at a drawSpeed of 1 plays in 6 / 3 = 2 seconds; the lower limit of 0.01 prevents a
        // division by zero.
        yield return Wait.Seconds(0.5f);
        // The state's length is in animation time: at speed s it plays in length / s seconds.
        yield return Wait.Seconds(anim.CurrentStateLength / Math.Max(0.01f, speed));
        anim.Speed = 0;
        anim.Play("stop");
        anim.Enabled = false;
        if (isSpeakAfter)
        {
            pen.showPan(false);
            didButtonSpeakInDefaultLanguage("DrawFinished");
        }
        while (isSpeakAfter || isTextAnimating) yield return Wait.Seconds(0.5f);
        pen.clearAll();
        showGuide();
        if (config.tranning == ProfileConfig.Tranning_Open) yield return Wait.Seconds(0.5f);
        // Both flags must change before didButtonNormalDrawClicked below: with the first still
        // false it would not start tracing, and with the second still true it would stop all
        // sequences, this one included.
        canNormalDraw = true;
        animatorDrawing = false;
        if (idleTrigger != null) idleTrigger.enable = true;
        pen.isStop = true;
        pen.showPan(false);
        _delegate?.didAnimationComplete();
        didButtonNormalDrawClicked();
        setRowTouches(true);
    }

    public void didButtonStopDrawClicked(bool speakAfter)
    {
        if (animatorDraw == null)
        {
            // Without an animator there is nothing to stop once the scene has loaded or is
            // missing; before that the stop is tried again in a second.
            if (isSceneMissing || isSceneLoaded) return;
            StartSequence(WaittingDrawAnimation(false, speakAfter));
            return;
        }
        isSpeakAfter = speakAfter;
        if (myPanUI == null) return;
        animatorDraw.Play("stop");
        myPanUI.clearAll();
        myPanUI.isStop = true;
        myPanUI.showPan(false);
        animatorDrawing = false;
        // Reset here because a highlight cut off by StopAllSequences can no longer do it, and the
        // next one would wait for it forever.
        isTextAnimating = false;
        StopAllSequences();
    }

    /// <summary>
    /// Shows the guide for half a second before tracing starts, or starts at once when there is no
    /// picture to show.
    /// </summary>
    private IEnumerator whiteToManualDraw()
    {
        if (_imgDraw == null) { didButtonNormalDrawClicked(); yield break; }
        showGuide();
        yield return Wait.Seconds(0.5f);
        didButtonNormalDrawClicked();
    }

    /// <summary>The character's picture as the guide the child traces over.</summary>
    private void showGuide()
    {
        if (_imgDraw == null) return;
        _imgDraw.Enabled = true;
        _imgDraw.Color = TracingLook.GuideColor;
    }

    // An accepted stroke settles into the character's own stroke; a rejected one shakes away in red.
    private void onStrokeEnded(int stroke, DrawLine? line, bool accepted)
    {
        // The stroke masks come from the pen if there is one, otherwise from the pen's data;
        // clearLook chooses the same way.
        if (drawPanel != null) _looks.Ended(this, drawPanel, myPanUI?.masks ?? myPanUIValue?.masks, stroke, line, accepted);
    }

    private readonly StrokeLooks _looks = new();

    private void clearLook() => _looks.Clear(this, drawPanel, myPanUI?.masks ?? myPanUIValue?.masks);

    /// <summary>
    /// Starts tracing from the first state again. With tracing switched off in the profile it does
    /// nothing, not even show the guide.
    /// </summary>
    public void didButtonNormalDrawClicked()
    {
        if (config.tranning == ProfileConfig.Tranning_Close) return;
        if (canNormalDraw)
        {
            AudioManager.SoundEffect.stopSoundEffect(AudioManager.SoundEffect.Type.Applause);
            clearNormalDrawPanel();
            // A demonstration still running is stopped first, so that pen and child do not draw at
            // the same time.
            if (animatorDraw != null && myPanUI != null && animatorDrawing) didButtonStopDrawClicked(false);
            drawPanel?.drawNext();
        }
        showGuide();
    }

    /// <summary>
    /// The strokes and the effects on them are cleared together, so that no effect remains from a
    /// stroke that is gone.
    /// </summary>
    public void clearNormalDrawPanel()
    {
        drawPanel?.clearDrawPanel();
        clearLook();
    }

    /// <summary>
    /// Releases the character's scene, if one was requested, and the book's running animation.
    /// Without a selected level it leaves both alone.
    /// </summary>
    protected override void OnDestroy()
    {
        if (GameManager.selectedBookLevel == null) return;
        if (_wordHex.Length > 0) GameManager.currentManager?.unloadWordAnimationScene(_wordHex);
        GameManager.selectedBook?.unloadRunningAnimation();
    }
}
