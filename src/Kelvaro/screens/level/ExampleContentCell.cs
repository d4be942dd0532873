using System.Collections;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;

namespace Kelvaro.Level;

public interface ExampleContentCellDelegate
{
    void didExampleContentCellStatusChange(ExampleContentCell.status status);
    void didExampleContentCellPlaySoundFinished(string tag);
}

/// <summary>
/// One example page of a learning level: the example's tiles over their slots, spoken; the running
/// figure knocks the tiles away and the child drags each one back. The story picture fades in when
/// every slot is filled.
/// </summary>
public sealed class ExampleContentCell : Component, StringDragDropHelperDelegate, StringDragDropTargetDelegate,
    FileManager.AudioDelegate, AudioManagerDelegate
{
    private WordSpeaker? _speaker;
    private WordSpeaker speaker => _speaker ??= WordSpeaker.For(this);

#pragma warning disable CS8981 // the page's status type keeps its established name
    public enum status { Playing = 0, CompletedAnimation = 1, Completed = 2 }
#pragma warning restore CS8981

    public static readonly ColorF LearnedCharacterColor = new(0.5019608f, 0, 0, 1);

    /// <summary>How many random spots are tried before a tile may overlap a taken one.</summary>
    public const int SpotAttempts = 200;

    public ExampleContentCellDelegate? _delegate;
    public Image _imgBackground = null!;
    public List<StringDragDropTarget> targetObjList = new();
    public List<StringDragDropHelper> helperObjList = new();
    public Button _btnSpeakPutonghua = null!, _btnSpeakCantonese = null!;
    public RectTransform _topImagePanel = null!;
    public RectTransform _gamePanel = null!;
    public RectTransform _targetPanel = null!, _helperPanel = null!;
    public SceneObject _defaultTargetCell = null!, _defaultHelperCell = null!;
    public ETAnimation_IdleTrigger? idleTrigger;
    public Sprite? _backgroundSource;
    public string _exampleString = "";
    public List<string> _exampleStringList = new();
    public Vector4 limitedPosition; // right, top, left, bottom
    public BookInfo? levelInfo;
    public DrawDemo? drawDemo;
    public List<Vector2> savedPosition = new();
    public bool _isComplete;
    public bool _isRunningCompleteAnimation;
    public SceneObject? lookingGameObject;
    public bool isCompleteAnimation;
    public List<StringDragDropHelper> completeAnimationHelper = new();

    private bool _started;

    public void setDelegate(ExampleContentCellDelegate? @delegate, int index) => _delegate = @delegate;

    protected override void Start() => startPage();

    private void startPage()
    {
        if (_started) return;
        _started = true;
        completeAnimationHelper = new List<StringDragDropHelper>();
        Kit.SetCaption(_btnSpeakCantonese, "STRING_GamePlay_Draw_Choose_HK");
        Kit.SetCaption(_btnSpeakPutonghua, "STRING_GamePlay_Draw_Choose_CN");
        // one voice only: the Cantonese button takes the place of the hidden Putonghua one
        if (WordSpeaker.HideOtherVoice(_btnSpeakCantonese, _btnSpeakPutonghua, idleTrigger) == _btnSpeakPutonghua)
            _btnSpeakCantonese.Rect.AnchoredPosition = _btnSpeakPutonghua.Rect.AnchoredPosition;
        _btnSpeakCantonese.OnClick.AddListener(() => StartSequence(WordSpeaker.AfterButtonDelay(() => speak("GamePlay", WordSpeaker.Cantonese))));
        _btnSpeakPutonghua.OnClick.AddListener(() => StartSequence(WordSpeaker.AfterButtonDelay(() => speak("GamePlay", WordSpeaker.Putonghua))));
    }


    public void setExampleContentCell(Sprite? spriteSource, string exampleString)
    {
        _backgroundSource = GameManager.selectedBook?.getExampleStorySprite(exampleString);
        _exampleString = exampleString ?? "";
        initExampleContentCell();
    }

    public void didButtonSpeakInDefaultLanguage(string tag) => speak(tag, WordSpeaker.ChildsLanguage);

    private void speak(string tag, string lang) => speaker.SpeakExample(tag, _exampleString, lang);

    public void didAudioLoaded(string tag, string path, AudioClip clip) => speaker.Play(tag, clip);

    // Without a sound the page still reports the end, so the activity goes on.
    public void didAudioNotFound(string tag, string path) => speaker.PlayNothing(tag);

    public void didAudioPlayFinished(string tag) => _delegate?.didExampleContentCellPlaySoundFinished(tag);

    // ---- layout

    public void initExampleContentCell()
    {
        foreach (var t in _targetPanel.Owner.Children.ToList()) if (t != _defaultTargetCell) t.Destroy();
        foreach (var h in _helperPanel.Owner.Children.ToList()) if (h != _defaultHelperCell) h.Destroy();
        targetObjList.Clear();
        helperObjList.Clear();
        _exampleStringList.Clear();
        _imgBackground.Sprite = _backgroundSource;

        var cellSize = _defaultTargetCell.Rect.SizeDelta;
        var a = cellSize.X + 20;
        var lines = _exampleString.Split('|');
        var b = a * (WordText.characters(lines[0]).Count - 1) / 2f;
        limitedPosition = new Vector4(a + b, a, -(a + b), -a);
        var y = 0f;
        var learned = GameManager.selectedBookLevel?.text ?? "";
        var p = 0;
        var column = 0;
        var lineIndex = 0;
        foreach (var c in WordText.characters(_exampleString))
        {
            if (c == "|")
            {
                lineIndex++;
                var length = lineIndex < lines.Length ? WordText.characters(lines[lineIndex]).Count : 0;
                b = a * (length - 1) / 2f;
                if (limitedPosition.X < a + b) { limitedPosition.X = a + b; limitedPosition.Z = -(a + b); }
                limitedPosition.W -= a;
                y -= cellSize.Y + 20;
                column = 0;
                p++;
                continue;
            }
            var at = new Vector2(a * column - b, y);
            var slotObj = _defaultTargetCell.Clone(_targetPanel.Owner, p + "_Target");
            slotObj.SetActive(true);
            slotObj.Rect.AnchoredPosition = at;
            var slot = slotObj.GetComponent<StringDragDropTarget>()!;
            slot.setDelegate(this, p);
            slot.text = c;

            var tileObj = _defaultHelperCell.Clone(_helperPanel.Owner, p + "_Helper");
            tileObj.SetActive(true);
            tileObj.Rect.AnchoredPosition = at;
            var tile = tileObj.GetComponent<StringDragDropHelper>()!;
            tile.setDelegate(this);
            tile.text = c;
            tile.enableTouchToSpeak = true;
            tile.color = c == learned ? LearnedCharacterColor : ColorF.Black;
            if (!WordText.isPunctuation(c))
            {
                _exampleStringList.Add(c);
                targetObjList.Add(slot);
                helperObjList.Add(tile);
            }
            else
            {
                // A punctuation mark keeps its place and takes no part in the game.
                tile.enableDrag = false;
                slot.enablePartBorder(false);
            }
            column++;
            p++;
        }
        foreach (var tile in helperObjList) tile.Owner.SetAsLastSibling();

        _topImagePanel.SetSizeWithCurrentAnchors(1, lines.Length == 1 ? 1010 : 755);
        if (_exampleString.Replace("|", "").Length >= 15)
        {
            var r = _imgBackground.Rect;
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.LocalScale = r.LocalScale * 0.8f;
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, -216);
        }
    }

    private bool isLongExample => _exampleString.Replace("|", "").Length >= 15;

    // ---- knocking the tiles away

    protected override void Update()
    {
        var dt = Engine.Current.DeltaTime;
        if (lookingGameObject != null)
        {
            var figureX = lookingGameObject.Rect.Position.X;
            foreach (var tile in helperObjList)
                if (tile.Rect.Position.X > figureX) knockAway(tile);
        }

        if (_isComplete && _isRunningCompleteAnimation)
        {
            _imgBackground.Alpha = _imgBackground.Alpha + dt;
            var targetY = _exampleString.Contains('|') ? -275f : -523f;
            bool done;
            if (!isLongExample)
            {
                var pos = _gamePanel.AnchoredPosition;
                var next = Vector2.Lerp(pos, new Vector2(0, targetY), Math.Min(1f, 3f * dt));
                _gamePanel.AnchoredPosition = next;
                done = _imgBackground.Alpha >= 1 && Vector2.Distance(next, new Vector2(0, targetY)) < 0.1f;
            }
            else done = _imgBackground.Alpha >= 1;
            if (done)
            {
                _imgBackground.Alpha = 1;
                _isRunningCompleteAnimation = false;
                _delegate?.didExampleContentCellStatusChange(status.Completed);
            }
        }
    }

    /// <summary>Sends every tile not yet knocked away to a spot of its own (the figure has crossed the page).</summary>
    public void knockAwayAll()
    {
        foreach (var tile in helperObjList) knockAway(tile);
    }

    /// <summary>Sends one tile to a spot of its own, once; a tile the child holds or has put in its slot stays.</summary>
    private void knockAway(StringDragDropHelper tile)
    {
        if (completeAnimationHelper.Contains(tile)) return;
        completeAnimationHelper.Add(tile);
        if (isHeldOrPlaced(tile)) return;
        var (x, y, rotation) = getRandomPosition();
        tile.moveToPosition(new Vector2(x, y), rotation);
        tile.enableDrag = true;
    }

    /// <summary>A tile the child already holds or has put in its slot before the figure reached it stays where the child put it.</summary>
    private bool isHeldOrPlaced(StringDragDropHelper tile) => tile.isOnDrag || targetObjList.Any(slot => slot._helper == tile);

    /// <summary>Whether a tile at a spot of this size would cover a spot already taken.</summary>
    public bool isCoverPosition(Vector2 newPosition)
    {
        var size = _defaultHelperCell.Rect.SizeDelta;
        return savedPosition.Any(t => MathF.Abs(newPosition.X - t.X) < size.X / 2 && MathF.Abs(newPosition.Y - t.Y) < size.Y / 2);
    }

    /// <summary>A free spot away from the words and the controls in the top corners, and a tilt between -65 and +64 degrees.</summary>
    public (float X, float Y, float Rotation) getRandomPosition()
    {
        var random = Engine.Current.Random;
        var page = Rect.Size;
        var tileSize = _defaultHelperCell.Rect.SizeDelta;
        var halfW = Math.Max(0, (page.X - tileSize.X) / 2);
        var halfH = Math.Max(0, (page.Y - tileSize.Y) / 2);
        Vector2 spot = default;
        Vector2? fallback = null;
        for (var attempt = 0; attempt < SpotAttempts; attempt++)
        {
            spot = new Vector2((float)(random.NextDouble() * 2 - 1) * halfW, (float)(random.NextDouble() * 2 - 1) * halfH);
            var inWords = spot.X < limitedPosition.X && spot.X > limitedPosition.Z && spot.Y < limitedPosition.Y && spot.Y > limitedPosition.W;
            // nor in the corner of the speak buttons, nor in the one of the back button and the book's name,
            // where a press would leave the page instead of picking the tile up
            if (inWords || (spot.X > 450 && spot.Y > 415) || (spot.X < -450 && spot.Y > 415)) continue;
            fallback ??= spot;
            if (isCoverPosition(spot)) continue;
            fallback = null;
            break;
        }
        // The page is crowded: accept a spot that overlaps rather than search for ever.
        if (fallback is { } f) spot = f;
        savedPosition.Add(spot);
        var rotation = random.Next(295, 425) % 360;
        return (spot.X, spot.Y, rotation);
    }

    // ---- drops

    public void didOnDragDrop(StringDragDropHelper helper) { }
    public void didTargetClicked(StringDragDropTarget target) { }
    public void didFinishMoveToAction(StringDragDropHelper helper) { }
    public bool getAllowDragDrop() => true;

    public void didFinishDragDrop(StringDragDropHelper helper)
    {
        var wrong = false;
        foreach (var slot in targetObjList)
        {
            var result = slot.isComplete(helper, true);
            if (result == StringDragDropTarget.Is_Complete_Match)
            {
                helper.enableDrag = false;
                AudioManager.SoundEffect.playSoundEffect(AudioManager.SoundEffect.Type.MoveSuccess);
                return;
            }
            if (result is StringDragDropTarget.Is_complete_NotMatch or StringDragDropTarget.Is_Complete_PositionReachButCompeleted) wrong = true;
        }
        if (wrong)
        {
            AudioManager.SoundEffect.playSoundEffect(AudioManager.SoundEffect.Type.MoveFailWithTest);
            helper.moveToStartPosition(true);
            return;
        }
        AudioManager.SoundEffect.playSoundEffect(AudioManager.SoundEffect.Type.MoveFailWithExample);
        var p = helper.position;
        // under the bar's buttons (speak buttons right, back button and book name left) no finger can pick it up again
        var inCorner = MathF.Abs(p.X) > 430 && p.Y > 420;
        var onAnother = helperObjList.Any(other => other != helper && other.isPositionReach(helper));
        var inWords = p.X < limitedPosition.X && p.X > limitedPosition.Z && p.Y < limitedPosition.Y && p.Y > limitedPosition.W;
        if (inCorner || onAnother || inWords) helper.moveToStartPosition();
    }

    public void didStringExampleComplete(int index)
    {
        if (targetObjList.Any(t => t._helper == null || t.autoMoveHelper)) return;
        AudioManager.SoundEffect.playSoundEffect(AudioManager.SoundEffect.Type.Applause);
        _isComplete = true;
        _isRunningCompleteAnimation = true;
        _delegate?.didExampleContentCellStatusChange(status.CompletedAnimation);
    }

    public void resetGameClicked()
    {
        drawDemo?.stopDemo();
        _isComplete = false;
        _isRunningCompleteAnimation = false;
        if (idleTrigger != null) idleTrigger.enable = false;
        _imgBackground.Alpha = 0;
        _gamePanel.AnchoredPosition = Vector2.Zero;
        for (var i = 0; i < helperObjList.Count; i++)
        {
            var tile = helperObjList[i];
            tile.stopMove();
            tile.enableDrag = true;
            if (i < targetObjList.Count) tile.position = targetObjList[i].position;
            tile.Rect.Rotation = 0;
        }
        foreach (var slot in targetObjList) slot.clearHelper();
        isCompleteAnimation = false;
        completeAnimationHelper.Clear();
        // Spots are found afresh on the next run; keeping them would crowd the page after a few replays.
        savedPosition.Clear();
    }

    public void startDemo() => drawDemo?.startDemo();
}
