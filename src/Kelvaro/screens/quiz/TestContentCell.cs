/*
 * Builds and runs one fill-the-gap question from a single text. setExampleContentCell splits the
 * text and calls initTestContentCell, which clones a slot and a tile per character, fills the
 * slots around the gap and lays out the loose tiles in random order. Touches are off from Start
 * until a sound has finished, when didAudioPlayFinished also starts the demo. Then the drag
 * callbacks take over: didFinishDragDrop tests a tile against the empty slots and keeps it or
 * sends it back, and didStringExampleComplete reports once no slot is empty. FixedUpdate fades the
 * action panel towards _actionPanelAlpha.
 */
using System.Collections;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Level;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;

namespace Kelvaro.Quiz;

/// <summary>
/// On completion the first method is called twice in a row, with CompletedAnimation and then
/// Completed. The second is called during a drop, before the tile starts its way back.
/// </summary>
public interface TestContentCellDelegate
{
    void didTestContentCellStatusChange(TestContentCell.status status);
    void didHelperFailMatch();
}

/// <summary>
/// One question of a test: an example word with one character missing, spoken; four tiles below,
/// the missing character among them. A wrong character dropped on the slot costs a heart.
/// </summary>
public sealed class TestContentCell : Component, StringDragDropHelperDelegate, StringDragDropTargetDelegate,
    FileManager.AudioDelegate, AudioManagerDelegate
{
    private WordSpeaker? _speaker;
    /// <summary>
    /// Made on first use, because a field initializer cannot refer to this.
    /// </summary>
    private WordSpeaker speaker => _speaker ??= WordSpeaker.For(this);

#pragma warning disable CS8981 // the page's status type keeps its established name
    public enum status { Playing = 0, CompletedAnimation = 1, Completed = 2 }
#pragma warning restore CS8981

    /// <summary>The word's own tiles (the right answer among them) are black like the others: the colour gives nothing away.</summary>
    public static readonly ColorF WordColor = ColorF.Black;

    public TestContentCellDelegate? _delegate;
    public CanvasGroup? _canvaGroup;
    public Image _imgBackground = null!;
    public List<StringDragDropTarget> targetObjList = new();
    public List<StringDragDropHelper> helperObjList = new();
    public List<SceneObject> borderObjList = new();
    /// <summary>
    /// Rest position of each tile by object name. The names must stay unique, which the running
    /// numbers with the _Helper and _Choose endings ensure; a tile not listed here is not sent back
    /// after a failed drop.
    /// </summary>
    public Dictionary<string, Vector2> helperObjPositionDict = new();
    public RectTransform _gamePanel = null!, _targetPanel = null!, _helperPanel = null!, _choosePanel = null!;
    public RectTransform _targetLocationPanel = null!, _chooseLocationPanel = null!;
    public SceneObject _defaultTargetCell = null!, _defaultHelperCell = null!, _defaultBorderCell = null!;
    public Sprite? _backgroundSource;
    public string _exampleString = "";
    public int _exampleStringChooseIndex;
    public string _exampleStringChoose = "";
    public Vector2 limitedPosition;
    public RectTransform _gmActionPanel = null!;
    /// <summary>
    /// The opacity aimed at, not the current one, which lives in the panel's canvas group.
    /// </summary>
    public float _actionPanelAlpha = 1f;
    public Button _btnSpeakPutonghua = null!, _btnSpeakCantonese = null!;
    /// <summary>
    /// Set by a wrong drop and not cleared in this class; until then didTargetClicked leaves the
    /// action panel alone.
    /// </summary>
    public bool isWrong;
    public bool isPlayedAudioFirst;
    public bool isEnableHelperDrag = true;
    public ETAnimation_IdleTrigger? idleTrigger;
    public TestDemo? testDemo;

    /// <summary>
    /// Keeps the completion report to one per cell; initTestContentCell does not clear it.
    /// </summary>
    private bool _reported;

    public void setDelegate(TestContentCellDelegate? @delegate, int index) => _delegate = @delegate;

    protected override void Start()
    {
        _canvaGroup = Owner.GetComponent<CanvasGroup>() ?? Owner.AddComponent<CanvasGroup>();
        // The group must be in place before this call, as takeTouches does nothing without one.
        takeTouches(false);
        Kit.SetCaption(_btnSpeakCantonese, "STRING_GamePlay_Draw_Choose_HK");
        Kit.SetCaption(_btnSpeakPutonghua, "STRING_GamePlay_Draw_Choose_CN");
        // one voice only: the shown button moves to the front and the panel shrinks to it
        if (WordSpeaker.HideOtherVoice(_btnSpeakCantonese, _btnSpeakPutonghua, idleTrigger) is { } hidden)
        {
            var shown = hidden == _btnSpeakCantonese ? _btnSpeakPutonghua : _btnSpeakCantonese;
            shown.Rect.AnchoredPosition = new Vector2(30, shown.Rect.AnchoredPosition.Y);
            _gmActionPanel.SetSizeWithCurrentAnchors(0, 180 + 40);
        }
        _btnSpeakCantonese.OnClick.AddListener(() => StartSequence(WordSpeaker.AfterButtonDelay(() => speak("Test", WordSpeaker.Cantonese))));
        _btnSpeakPutonghua.OnClick.AddListener(() => StartSequence(WordSpeaker.AfterButtonDelay(() => speak("Test", WordSpeaker.Putonghua))));
    }

    private void takeTouches(bool on)
    {
        if (_canvaGroup == null) return;
        _canvaGroup.BlocksRaycasts = on;
        _canvaGroup.Interactable = on;
    }


    public void didButtonSpeakInDefaultLanguage(string tag) => speak(tag, WordSpeaker.ChildsLanguage);

    private void speak(string tag, string lang) => speaker.SpeakExample(tag, _exampleString, lang);

    public void didAudioLoaded(string tag, string path, AudioClip clip) => speaker.Play(tag, clip);

    public void didAudioNotFound(string tag, string path) => speaker.PlayNothing(tag);

    public void didAudioPlayFinished(string tag)
    {
        // The sound can end after the cell has been removed, and its objects must not be used
        // then.
        if (Owner.IsDestroyed) return;
        testDemo?.startDemo(_exampleStringChooseIndex);
        takeTouches(true);
    }

    // ---- the question

    /// <summary>A question text: the example, "|", the position of the missing character, "|", three other characters.</summary>
    public void setExampleContentCell(string exampleString)
    {
        // ABCD|2|XYZ gives the example ABCD, the gap at C (positions count from 0) and the other
        // tiles X, Y and Z. A null text counts as empty, and a missing or unreadable position
        // becomes 0.
        var parts = (exampleString ?? "").Split('|');
        _exampleString = parts[0];
        _exampleStringChooseIndex = parts.Length > 1 && int.TryParse(parts[1], out var m) ? m : 0;
        _exampleStringChoose = parts.Length > 2 ? parts[2] : "";
        _backgroundSource = GameManager.selectedBook?.getExampleStorySprite(_exampleString);
        initTestContentCell();
    }

    public void initTestContentCell()
    {
        // ToList copies the children first, since Destroy may change the list being walked. The
        // three templates are spared because the clones below are made from them.
        foreach (var p in new[] { _targetPanel, _helperPanel, _choosePanel })
            foreach (var c in p.Owner.Children.ToList())
                if (c != _defaultTargetCell && c != _defaultHelperCell && c != _defaultBorderCell) c.Destroy();
        targetObjList.Clear();
        helperObjList.Clear();
        helperObjPositionDict.Clear();
        _imgBackground.Sprite = _backgroundSource;

        var chars = WordText.characters(_exampleString);
        var w = _defaultTargetCell.Rect.SizeDelta.X + 20;
        // Half the distance between the first and last slot centres, so that the row is centred on
        // zero. With slots 100 wide and four characters, w is 120, a is 180 and the centres are
        // -180, -60, 60 and 180.
        var a = w * (chars.Count - 1) / 2f;
        // Half the size of the whole row: in the same example X is 180 + 60 = 240.
        limitedPosition = new Vector2(a + w / 2, _defaultTargetCell.Rect.SizeDelta.Y / 2);
        // Subtracting this turns a place in the row into one measured from the game panel. With
        // the game panel at Y 100 and the location panel at Y 300 the offset is -200, so the slots
        // stand at Y 200.
        var offset = _gamePanel.AnchoredPosition - _targetLocationPanel.AnchoredPosition;
        var choices = new List<StringDragDropHelper>();
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            var at = new Vector2(w * i - a, 0) - offset;
            var slotObj = clone(_defaultTargetCell, _targetPanel, i + "_Target", at);
            var slot = slotObj.GetComponent<StringDragDropTarget>()!;
            slot.setDelegate(this, i);
            slot.text = c;
            targetObjList.Add(slot);

            var missing = i == _exampleStringChooseIndex;
            var tileObj = clone(_defaultHelperCell, missing ? _choosePanel : _helperPanel, i + "_Helper", at);
            var tile = tileObj.GetComponent<StringDragDropHelper>()!;
            tile.setDelegate(this);
            tile.text = c;
            tile.enableTouchToSpeak = false;
            tile.color = WordColor;
            helperObjList.Add(tile);
            if (missing)
            {
                // The slot of the missing character is given no helper, and that is what marks it
                // as empty. Its tile stands on the slot only for now; the layout below moves it
                // among the choices.
                tile.enableDrag = true;
                var border = clone(_defaultBorderCell, _targetPanel, i + "_TargetBorder", at);
                border.SetAsFirstSibling();
                choices.Add(tile);
            }
            else
            {
                tile.enableDrag = false;
                // Filling the slot by hand makes drops skip it and lets the completion test count
                // it as done.
                slot._helper = tile;
            }
        }
        var j = 0;
        foreach (var other in WordText.characters(_exampleStringChoose))
        {
            var tileObj = clone(_defaultHelperCell, _choosePanel, j + "_Choose", Vector2.Zero);
            var tile = tileObj.GetComponent<StringDragDropHelper>()!;
            tile.setDelegate(this);
            tile.text = other;
            tile.enableTouchToSpeak = false;
            tile.enableDrag = true;
            tile.color = ColorF.Black;
            helperObjList.Add(tile);
            choices.Add(tile);
            j++;
        }

        var random = Engine.Current.Random;
        // A shuffled list of places: choice n goes to place order[n]. With 2, 0, 3, 1 the right
        // answer, which is the first choice, stands third from the left.
        var order = Enumerable.Range(0, choices.Count).OrderBy(_ => random.Next()).ToList();
        var d = _defaultTargetCell.Rect.SizeDelta.X + 40;
        var pageHeight = Rect.Height;
        var h = _chooseLocationPanel.Height;
        for (var n = 0; n < choices.Count; n++)
        {
            var k = order[n];
            // Taking off one and a half steps centres a row of four: with d at 140 the tiles stand
            // at -210, -70, 70 and 210. Y is the middle of a band of height h along the page's
            // bottom edge, such as -400 for a page of 1000 and an h of 200.
            var at = new Vector2(d * k - d * 3 / 2f, 0) - new Vector2(0, pageHeight / 2 - h / 2);
            choices[n].position = at;
            var frame = clone(_defaultBorderCell, _targetPanel, n + "_HelperBorder", at);
            frame.SetAsFirstSibling();
        }
        // Must follow the layout: only now do the loose tiles have the places they return to.
        foreach (var tile in helperObjList) helperObjPositionDict[tile.Owner.Name] = tile.position;
    }

    private static SceneObject clone(SceneObject template, RectTransform parent, string name, Vector2 at)
    {
        var o = template.Clone(parent.Owner, name);
        o.SetActive(true);
        o.Rect.LocalScale = Vector3.One;
        o.Rect.AnchoredPosition = at;
        return o;
    }

    // ---- playing

    public void didOnDragDrop(StringDragDropHelper helper)
    {
        // Fades the action panel out and, through getAllowDragDrop, refuses another drag until
        // this one has finished.
        _actionPanelAlpha = 0;
        isEnableHelperDrag = false;
    }

    public bool getAllowDragDrop() => isEnableHelperDrag;

    /// <summary>
    /// A drop ends in one of three ways. A match stays in its slot and returns at once; a wrong
    /// character on the slot is reported as a failure and goes back; a tile let go elsewhere goes
    /// back with a different sound and no failure.
    /// </summary>
    public void didFinishDragDrop(StringDragDropHelper helper)
    {
        isEnableHelperDrag = true;
        var wrongCharacter = false;
        foreach (var slot in targetObjList)
        {
            if (slot._helper != null) continue;
            var result = slot.isComplete(helper, true);
            if (result == StringDragDropTarget.Is_Complete_Match)
            {
                helper.enableDrag = false;
                AudioManager.SoundEffect.playSoundEffect(AudioManager.SoundEffect.Type.MoveSuccess);
                return;
            }
            if (result == StringDragDropTarget.Is_complete_NotMatch)
            {
                wrongCharacter = true;
                isWrong = true;
                _delegate?.didHelperFailMatch();
            }
        }
        if (!helperObjPositionDict.TryGetValue(helper.Owner.Name, out var rest)) return;
        AudioManager.SoundEffect.playSoundEffect(wrongCharacter
            ? AudioManager.SoundEffect.Type.MoveFailWithTest
            : AudioManager.SoundEffect.Type.MoveFailWithExample);
        helper.startPosition = rest;
        helper.moveToPosition(rest, 0, wrongCharacter);
    }

    public void didFinishMoveToAction(StringDragDropHelper helper)
    {
        // If a new drag began before the returning tile arrived, the action panel must stay
        // hidden.
        if (!isEnableHelperDrag) return;
        // The position comes from the question text and may lie outside the sentence.
        if (_exampleStringChooseIndex >= 0 && _exampleStringChooseIndex < targetObjList.Count)
            didTargetClicked(targetObjList[_exampleStringChooseIndex]);
    }

    public void didTargetClicked(StringDragDropTarget target)
    {
        if (!isWrong) return;
        _gmActionPanel.AnchoredPosition = new Vector2(target.position.X, -244);
        _actionPanelAlpha = 1;
    }

    public void didStringExampleComplete(int index)
    {
        // Slots filled during setup count too, so the gap is what this waits for.
        if (_reported || targetObjList.Any(t => t._helper == null)) return;
        _reported = true;
        _delegate?.didTestContentCellStatusChange(status.CompletedAnimation);
        _delegate?.didTestContentCellStatusChange(status.Completed);
    }

    protected override void FixedUpdate()
    {
        var group = _gmActionPanel.Owner.GetComponent<CanvasGroup>();
        if (group == null) return;
        // Each step closes a fixed share of the gap. With a step of 0.02 s that is a tenth, so a
        // fade from 1 to 0 runs 0.9, 0.81, 0.729 and so on.
        var next = group.Alpha + (_actionPanelAlpha - group.Alpha) * 5f * Engine.FixedDeltaTime;
        // The easing would creep on without arriving, so alpha is no longer written once it comes
        // within 0.01 of either end.
        if (next < 0.99f && next > 0.01f) group.Alpha = next;
        // A faded-out panel takes no touches.
        group.BlocksRaycasts = _actionPanelAlpha > 0.5f;
    }
}
