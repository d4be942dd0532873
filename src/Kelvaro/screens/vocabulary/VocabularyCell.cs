using System.Globalization;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Level;
using Kelvaro.Profiles;
using Kelvaro.Quiz;
using Kelvaro.ScreenParts;

namespace Kelvaro.Vocabulary;

public interface VocabularyCellDelegate
{
    void didButtonClicked(BookInfo? mission, int status);
    void didButtonLevelClciked(BookInfo mission, string text);
    void didButtonStoryBookClciked(BookInfo mission);
}

/// <summary>What a card button opens, and whether the result is recorded.</summary>
public sealed class VocabularyButton : Component
{
    public string text = "";
    public bool updateHistory;

    /// <summary>The picture whose colour marks a button that opens without recording.</summary>
    public Image? tint;

    /// <summary>Whether the button opens anything.</summary>
    public bool isWired => text.Length > 0;
}

/// <summary>
/// One book's card on the vocabulary strip: the vocabulary picture with a button over each
/// character and quiz, the diamond (the book's last level) and, for a finished book, the story book.
/// </summary>
public sealed class VocabularyCell : Component
{
    public const int Status_Ready = 0;
    public const int Status_ComingSoon = 1;
    public const int Status_Preparing = 2;

    /// <summary>
    /// The colour of a button that opens without recording: the picture's own cell is drawn again
    /// over itself in this colour, so its paper turns pale yellow and its ink stays dark.
    /// </summary>
    public static readonly ColorF UnrecordedTint = new(1f, 246 / 255f, 137 / 255f, 1f);

    /// <summary>The same, laid over a cell the picture does not cover.</summary>
    public static readonly ColorF UnrecordedOverlay = new(1f, 246 / 255f, 137 / 255f, 0.45f);

    public const string DiamondSlotPicture = "Data/Vocabulary/VocabularyDiamond_slot";
    public const string StarBallPicture = "Data/DragBall/starBall_played_";
    public const string FinalQuizPicture = "Kit/Map/starball";
    public const string RoundVeilPicture = "Kit/Screen/vocabulary_char";

    // The vocabulary picture's layout: one cell per level after the start, six to a row.
    public const int Columns = 6;
    public const float CellSize = 220, CellGap = 30, CellMargin = 60;

    public VocabularyCellDelegate? _delegate;
    public SceneObject _gmMainContentPanel = null!;
    public SceneObject _gmStarBallPanel = null!;
    public Image _imgContent = null!;
    public List<Button> _btnTextList = new();
    public List<Button> _btnQuizList = new();
    public List<Image> _imgQuizLockList = new();
    public Button _btnDiamond = null!;
    public Button _btnBook = null!;
    public SceneObject _gmFullDimPanel = null!;
    public Button _btnPreparingLock = null!;
    public SceneObject _gmOtherFullDimPanel = null!;
    public Button _btnComingSoon = null!;
    public Text _txtBookName = null!;

    public int status = Status_Ready;
    public BookInfo? _mission;
    public int bookIndex = -1;

    private bool _wired;

    protected override void Start()
    {
        if (bookIndex >= 0 && _mission == null)
        {
            _mission = GameManager.currentManager?.getBook(bookIndex);
            if (_mission != null) initCell();
        }
        wireButtons();
    }

    private void wireButtons()
    {
        if (_wired) return;
        _wired = true;
        _btnPreparingLock.OnClick.AddListener(didButtonClicked);
        _btnComingSoon.OnClick.AddListener(didButtonClicked);
        _btnDiamond.OnClick.AddListener(() =>
        {
            var texts = _mission?.basicInfo.text;
            if (texts is { Count: > 0 }) didButtonLevelClicked(texts[^1], true);
        });
        _btnBook.OnClick.AddListener(didStoryBookClicked);
        foreach (var b in _btnTextList.Concat(_btnQuizList))
        {
            var target = b.GetComponent<VocabularyButton>()!;
            b.OnClick.AddListener(() =>
            {
                if (target.isWired && status == Status_Ready) didButtonLevelClicked(target.text, target.updateHistory);
            });
        }
    }

    public void setContentWithMission(BookInfo m)
    {
        _mission = m;
        initCell();
    }

    /// <summary>c: the highest completed level of the card's book for the current child.</summary>
    private int completed => _mission == null ? -1 : Profile.selectedProfile?.missionRecordInfo.completedLevel(_mission.bookID) ?? -1;

    public void initCell()
    {
        if (_mission == null) return;
        var m = _mission;
        _txtBookName.Content = m.bookName;
        initCellStatus(m);
        var texts = m.basicInfo.text;
        var c = completed;
        // The diamond (the last level) waits as a grey slot until the level before it is done.
        var diamondLocked = c < texts.Count - 2;
        var diamondImage = _btnDiamond.Owner.GetComponent<Image>()!;
        diamondImage.Sprite = diamondLocked ? Engine.Current.Resources.LoadSprite(DiamondSlotPicture) : null;
        diamondImage.Color = diamondLocked ? ColorF.White : ColorF.Clear;
        diamondImage.PreserveAspect = true;
        diamondImage.RaycastTarget = !diamondLocked;
        _btnDiamond.Interactable = !diamondLocked && status == Status_Ready;
        placeOnCell(_btnDiamond.Rect, cellOf(texts.Count - 1));

        _btnBook.Owner.SetActive(c >= texts.Count - 1 && bookIndex == -1 && status == Status_Ready);
        if (status != Status_ComingSoon)
        {
            setContent(m.getVocabularySprite(Profile.selectedProfile?.profileConfig.textLang ?? ProfileConfig.TextLanguage_HongKong));
            setText(m);
        }
        // A card that is being prepared takes no presses; its dim says so, without the tints.
        foreach (var b in _btnTextList.Concat(_btnQuizList))
        {
            var target = b.GetComponent<VocabularyButton>()!;
            b.Interactable = status == Status_Ready && target.isWired;
            if (status == Status_Preparing && target.tint != null) target.tint.Color = ColorF.Clear;
        }
    }

    public void initCellStatus(BookInfo m)
    {
        _gmMainContentPanel.SetActive(true);
        _gmFullDimPanel.SetActive(false);
        _gmOtherFullDimPanel.SetActive(false);
        _gmStarBallPanel.SetActive(true);
        _btnDiamond.Owner.SetActive(true);
        _btnPreparingLock.Owner.SetActive(false);
        status = Status_Ready;
        if (m.status == BookInfo.BookStatus.ComingSoon)
        {
            _gmMainContentPanel.SetActive(false);
            _gmOtherFullDimPanel.SetActive(true);
            status = Status_ComingSoon;
        }
        else if (m.status == BookInfo.BookStatus.Preparing)
        {
            _gmFullDimPanel.SetActive(true);
            _btnDiamond.Owner.SetActive(false);
            _btnPreparingLock.Owner.SetActive(true);
            _gmStarBallPanel.SetActive(false);
            status = Status_Preparing;
        }
        if (m.basicInfo.getPreviousMission is { } previous
            && (Profile.selectedProfile?.missionRecordInfo.completedLevel(previous.bookID) ?? -1) < previous.basicInfo.text.Count)
            _btnPreparingLock.Owner.SetActive(false);
    }

    /// <summary>The vocabulary picture at its own size; none leaves the card empty with its buttons.</summary>
    public void setContent(Sprite? sprite)
    {
        _imgContent.Sprite = sprite;
        _imgContent.Color = sprite == null ? ColorF.Clear : ColorF.White;
        if (sprite != null) _imgContent.Rect.SizeDelta = sprite.NativeSize;
    }

    public void setText(BookInfo m)
    {
        var characters = m.basicInfo.text.Where(t => WordText.characters(t).Count <= 1).ToList();
        setText(characters, completed - 1);
    }

    /// <summary>Wires the character buttons (those up to the reached character record) and then the quiz buttons.</summary>
    public void setText(List<string> textList, int completedLevel)
    {
        var m = _mission;
        if (m == null) return;
        var texts = m.basicInfo.text;
        var c = completedLevel + 1;
        var k = completedLevel;

        // The reached character: the last completed level's, or the one before a completed quiz.
        var reached = -1;
        if (k >= 0 && k + 1 < texts.Count)
        {
            reached = k + 1;
            if (WordText.characters(texts[reached]).Count >= 2) reached = k;
        }
        else if (k >= 0) reached = texts.Count - 1;

        // Character buttons in level order, over their cells.
        var positions = new List<int>();
        for (var i = 0; i < texts.Count; i++)
            if (WordText.characters(texts[i]).Count <= 1 && i >= firstCellLevel(texts)) positions.Add(i);
        for (var n = 0; n < _btnTextList.Count; n++)
        {
            var b = _btnTextList[n];
            if (n >= positions.Count || n >= textList.Count)
            {
                unwire(b);
                continue;
            }
            var position = positions[n];
            wire(b, textList[n], reached >= 0 && position <= reached, cellOf(position));
        }

        // Quiz buttons: each takes the next quiz of the book; past the last, the final quiz over the levels after it.
        var h = 0;
        var g = 0;
        var finalTaken = false;
        for (var l = 0; l < _btnQuizList.Count; l++)
        {
            var b = _btnQuizList[l];
            var picture = l < _imgQuizLockList.Count ? _imgQuizLockList[l] : null;
            if (finalTaken || h >= texts.Count)
            {
                unwire(b);
                if (picture != null) picture.Owner.SetActive(false);
                continue;
            }
            string? quiz = null;
            var quizPosition = -1;
            for (var i = h; i < texts.Count; i++)
            {
                if (texts[i].Contains("Quiz", StringComparison.Ordinal))
                {
                    quiz = texts[i];
                    quizPosition = i;
                    h = i + 1;
                    break;
                }
                if (WordText.characters(texts[i]).Count == 1) g = i;
            }
            int last;
            Vector2 cell;
            if (quiz == null)
            {
                quiz = "Quiz-" + h.ToString(CultureInfo.InvariantCulture) + "-" + g.ToString(CultureInfo.InvariantCulture);
                last = g;
                finalTaken = true;
                // The picture has no cell for this quiz: it takes the first free cell after the book's own.
                cell = cellOf(texts.Count);
            }
            else
            {
                last = quizLastLevel(quiz);
                cell = cellOf(quizPosition);
            }
            var result = Profile.selectedProfile?.missionRecordInfo.getQuizFinisedID(m.bookID, quiz) ?? 0;
            if (picture != null)
            {
                picture.Owner.SetActive(true);
                placeOnCell(picture.Rect, cell);
                var path = result >= 1 ? StarBallPicture + result.ToString(CultureInfo.InvariantCulture) : finalTaken ? FinalQuizPicture : null;
                picture.Sprite = path == null ? null : Engine.Current.Resources.LoadSprite(path);
                picture.Color = picture.Sprite == null ? ColorF.Clear : ColorF.White;
            }
            wire(b, quiz, result >= 1 || c >= last, cell, round: true);
        }
    }

    /// <summary>The level position of the picture's first cell: the map's starting point has none.</summary>
    public static int firstCellLevel(List<string> texts) =>
        texts.Count > 0 && WordText.characters(texts[0]).Count > 1 && !texts[0].Contains('-') ? 1 : 0;

    private Vector2 cellOf(int levelPosition)
    {
        var texts = _mission?.basicInfo.text ?? new List<string>();
        var k = Math.Max(0, levelPosition - firstCellLevel(texts));
        int col = k % Columns, row = k / Columns;
        return new Vector2(CellMargin + col * (CellSize + CellGap), CellMargin + row * (CellSize + CellGap));
    }

    /// <summary>Puts a button over a cell of the picture (top-left corner, in picture pixels from the top-left).</summary>
    private static void placeOnCell(RectTransform rect, Vector2 topLeft)
    {
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        rect.SizeDelta = new Vector2(CellSize, CellSize);
    }

    private static int quizLastLevel(string quiz)
    {
        var parts = quiz.Split('-');
        return parts.Length >= 3 && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : int.MaxValue;
    }

    private void wire(Button b, string text, bool updateHistory, Vector2 cell, bool round = false)
    {
        var target = b.GetComponent<VocabularyButton>()!;
        target.text = text;
        target.updateHistory = updateHistory;
        if (target.tint is { } tint)
        {
            tint.Type = ImageType.Simple;
            // A quiz's cell is round: a round veil, under its star ball.
            tint.Sprite = updateHistory ? null : round ? Engine.Current.Resources.LoadSprite(RoundVeilPicture) : cellPicture(cell);
            tint.Color = updateHistory ? ColorF.Clear : tint.Sprite != null && !round ? UnrecordedTint : UnrecordedOverlay;
        }
        b.Owner.SetActive(true);
        placeOnCell(b.Rect, cell);
    }

    /// <summary>The part of the vocabulary picture under a cell, or none where the picture does not reach.</summary>
    private Sprite? cellPicture(Vector2 topLeft)
    {
        if (_imgContent.Sprite is not { } picture) return null;
        var ppu = picture.PixelsPerUnit;
        var r = picture.PixelRect;
        var x = r.X + topLeft.X * ppu;
        var y = r.Y + topLeft.Y * ppu;
        var size = CellSize * ppu;
        if (x < r.X || y < r.Y || x + size > r.X + r.Width || y + size > r.Y + r.Height) return null;
        return new Sprite(picture.Texture, picture.Name + "#cell", default, ppu, new RectF(x, y, size, size));
    }

    private static void unwire(Button b)
    {
        var target = b.GetComponent<VocabularyButton>()!;
        target.text = "";
        target.updateHistory = false;
        b.Owner.SetActive(false);
    }

    // ---- presses

    public void didButtonLevelClicked(string text, bool updateHistory)
    {
        if (_mission == null || status != Status_Ready) return;
        GamePlay_DrawController.DisableUpdateScore = !updateHistory;
        GamePlay_TestController.DisableUpdateScore = !updateHistory;
        _delegate?.didButtonLevelClciked(_mission, text);
    }

    public void didStoryBookClicked()
    {
        if (_mission != null) _delegate?.didButtonStoryBookClciked(_mission);
    }

    public void didButtonClicked() => _delegate?.didButtonClicked(_mission, status);

    /// <summary>The button that opens <paramref name="text"/>, or none.</summary>
    public Button? buttonFor(string text) =>
        _btnTextList.Concat(_btnQuizList).FirstOrDefault(b => b.Owner.ActiveSelf && b.GetComponent<VocabularyButton>()!.text == text);
}
