using System.Collections;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Level;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;

namespace Kelvaro.Story;

public interface StoryBookCellDelegate
{
    void didPlaySoundFinished(string tag);
}

/// <summary>
/// One page of the story book: the example's story picture, the sentence as rows of character
/// tiles (the learning character in dark red), and the two speak buttons.
/// </summary>
public sealed class StoryBookCell : Component, FileManager.AudioDelegate, AudioManagerDelegate
{
    private WordSpeaker? _speaker;
    private WordSpeaker speaker => _speaker ??= WordSpeaker.For(this);

    /// <summary>The colour of the learning character's tiles.</summary>
    public static readonly ColorF LearningColor = new(128 / 255f, 0, 0, 1);

    /// <summary>Top panel height taken away (and tile rows moved up by) for a sentence of two lines or more.</summary>
    public const float TwoLineShift = 225f;

    /// <summary>From this many characters (line breaks aside) the picture is drawn smaller and the rows start higher.</summary>
    public const int LongSentence = 15;

    /// <summary>The widest a row of tiles may be before the rows are scaled down to fit between the page buttons.</summary>
    public const float MaxRowWidth = 1200f;

    public StoryBookCellDelegate? _delegate;
    public BookInfo? _bookInfo;
    public Image _topImage = null!;
    public RectTransform _topPanel = null!;
    public RectTransform _bottomPanel = null!;
    public Button _btnSpeakPutonghua = null!, _btnSpeakCantonese = null!;
    public SceneObject _helperCell = null!;
    public ETAnimation_IdleTrigger? idleTrigger;
    public string _storyText = "";
    public List<StringDragDropHelper> _helperList = new();

    private float _topHeight = -1;
    private Vector2 _bottomPosition;
    private Vector2 _picturePosition;
    private Vector3 _pictureScale = Vector3.One;
    private bool _started;

    /// <summary>The learning character this page colours.</summary>
    public string learningText { get; private set; } = "";

    private void remember()
    {
        if (_topHeight >= 0) return;
        _topHeight = _topPanel.SizeDelta.Y;
        _bottomPosition = _bottomPanel.AnchoredPosition;
        _picturePosition = _topImage.Rect.AnchoredPosition;
        _pictureScale = _topImage.Rect.LocalScale;
    }

    protected override void Start() => startPage();

    private void startPage()
    {
        if (_started) return;
        _started = true;
        Kit.SetCaption(_btnSpeakCantonese, "STRING_GamePlay_Draw_Choose_HK");
        Kit.SetCaption(_btnSpeakPutonghua, "STRING_GamePlay_Draw_Choose_CN");
        // one voice only: the Cantonese button takes the place of the hidden Putonghua one
        if (WordSpeaker.HideOtherVoice(_btnSpeakCantonese, _btnSpeakPutonghua, idleTrigger) == _btnSpeakPutonghua)
            _btnSpeakCantonese.Rect.AnchoredPosition = _btnSpeakPutonghua.Rect.AnchoredPosition;
        _btnSpeakCantonese.OnClick.AddListener(() => didButtonSpeakCantoneseClicked("GamePlay"));
        _btnSpeakPutonghua.OnClick.AddListener(() => didButtonSpeakPutonghuaClicked("GamePlay"));
    }


    // ---- filling

    public void clear()
    {
        remember();
        foreach (var h in _helperList) h.Owner.Destroy();
        _helperList.Clear();
        _topImage.Sprite = null;
        _topImage.Alpha = 0;
        _storyText = "";
        _topPanel.SizeDelta = _topPanel.SizeDelta with { Y = _topHeight };
        _bottomPanel.AnchoredPosition = _bottomPosition;
        _bottomPanel.LocalScale = Vector3.One;
        _topImage.Rect.AnchoredPosition = _picturePosition;
        _topImage.Rect.LocalScale = _pictureScale;
    }

    /// <summary>Lays out the sentence ("|" breaks a line) and colours every occurrence of <paramref name="learning"/>.</summary>
    public void initWithText(string text, string learning)
    {
        clear();
        _storyText = text ?? "";
        learningText = learning ?? "";
        var sprite = GameManager.selectedBook?.getExampleStorySprite(_storyText);
        _topImage.Sprite = sprite;
        _topImage.Alpha = sprite != null ? 1 : 0;

        var template = _helperCell.Rect.SizeDelta;
        float w = template.X, h = template.Y;
        var chars = WordText.characters(_storyText);
        var lines = _storyText.Split('|').Select(WordText.characters).ToList();
        var rowY = 0f;
        if (chars.Count(c => c != "|") >= LongSentence)
        {
            _topImage.Rect.LocalScale = _pictureScale * 0.8f;
            rowY = h;
        }

        var line = 0;
        var s = 0;
        var x0 = w * (lines[0].Count - 1) / 2f;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c == "|")
            {
                line++;
                rowY -= h;
                x0 = w * (lines[line].Count - 1) / 2f;
                s = i + 1;
                continue;
            }
            var o = _helperCell.Clone(_bottomPanel.Owner, i + "_Helper");
            o.SetActive(true);
            o.Rect.LocalScale = Vector3.One;
            o.Rect.AnchoredPosition = new Vector2((i - s) * w - x0, rowY);
            var tile = o.GetComponent<StringDragDropHelper>()!;
            tile.text = c;
            tile.color = c == learningText ? LearningColor : ColorF.Black;
            tile.enableTouchToSpeak = false;
            tile.enableDrag = false;
            _helperList.Add(tile);
        }

        if (lines.Count >= 2)
        {
            _topPanel.SizeDelta = _topPanel.SizeDelta with { Y = _topHeight - TwoLineShift };
            _bottomPanel.AnchoredPosition = _bottomPosition + new Vector2(0, TwoLineShift);
            // The picture keeps its shape and shrinks with the panel.
            _topImage.Rect.LocalScale = _topImage.Rect.LocalScale * ((_topHeight - TwoLineShift) / Math.Max(1, _topHeight));
        }
        // A long line would run under the page buttons: the rows shrink to fit.
        var widest = lines.Max(l => l.Count) * w;
        if (widest > MaxRowWidth) _bottomPanel.LocalScale = new Vector3(MaxRowWidth / widest, MaxRowWidth / widest, 1);
    }

    // ---- speaking

    public void didButtonSpeakInDefaultLanguage(string tag) => speak(tag, WordSpeaker.ChildsLanguage);

    public void didButtonSpeakCantoneseClicked(string tag) => StartSequence(WordSpeaker.AfterButtonDelay(() => speakCantonese(tag)));

    public void didButtonSpeakPutonghuaClicked(string tag) => StartSequence(WordSpeaker.AfterButtonDelay(() => speakPutonghua(tag)));

    public void speakCantonese(string tag) => speak(tag, WordSpeaker.Cantonese);

    public void speakPutonghua(string tag) => speak(tag, WordSpeaker.Putonghua);

    private void speak(string tag, string lang) => speaker.SpeakExample(tag, _storyText, lang);

    public void didAudioLoaded(string tag, string path, AudioClip clip) => speaker.Play(tag, clip);

    public void didAudioNotFound(string tag, string path) => speaker.PlayNothing(tag);

    public void didAudioPlayFinished(string tag) => _delegate?.didPlaySoundFinished(tag);
}
