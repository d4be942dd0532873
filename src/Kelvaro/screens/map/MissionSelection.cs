/*
 * Shows the books of GameManager's catalogue as a scrolling grid and turns a tap on one into an
 * alert, the map scene or a download that leads to the map. reloadTable clones the template tile
 * for each book and passes itself as delegate; a tap comes back through didMissionExampleSelected,
 * which branches on the book's status. When files are missing, the downloader's callbacks carry on
 * and end in the same map scene. isOpeningBook is the shared latch: while it is set, tile taps and
 * the navigation bar are ignored.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Home;
using Kelvaro.Online;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;
using Kelvaro.Shell;
using Kelvaro.Story;

namespace Kelvaro.Map;

/// <summary>Told which book tile was tapped.</summary>
public interface MissionExampleDelegate
{
    void didMissionExampleSelected(BookInfo m);
}

/// <summary>One book tile: its name, its small map, and the complete, preparing and coming-soon marks.</summary>
public sealed class MissionExample : Component
{
    public static readonly ColorF Grey = new(0.5f, 0.5f, 0.5f, 1);

    public BookInfo? _mInfo;
    [Unnamed] public Button _btnSelf = null!;
    public Text _txtTitle = null!;
    public Image _imgContent = null!;
    public SceneObject _imgComplete = null!;
    public Image? _imgLockImage;
    public SceneObject _imgComingSoon = null!, _imgPreparing = null!;
    public MissionExampleDelegate? _delegate;

    private bool _wired;

    public void setDelegate(MissionExampleDelegate? @delegate) => _delegate = @delegate;

    public void setContent(BookInfo info)
    {
        _mInfo = info;
        loadContent();
    }

    /// <summary>
    /// Resets marks and tint before applying the book, so it must run before setMissionIsComingSoon
    /// and setIsComplete; called after them it would wipe their result. reloadTable keeps that
    /// order. Without a book it leaves the tile untouched.
    /// </summary>
    public void loadContent()
    {
        if (_mInfo == null) return;
        _txtTitle.Content = _mInfo.bookName;
        _imgComingSoon.SetActive(false);
        _imgPreparing.SetActive(false);
        _imgComplete.SetActive(false);
        _imgContent.Color = ColorF.White;
        // These two statuses hide the picture and return before getBookMiniMapSprite is called; a
        // Preparing book still gets its map, which setMissionIsComingSoon then greys.
        if (_mInfo.status is BookInfo.BookStatus.ComingSoon or BookInfo.BookStatus.NoFileData)
        {
            _imgContent.Owner.SetActive(false);
            return;
        }
        _imgContent.Owner.SetActive(true);
        _imgContent.Sprite = _mInfo.getBookMiniMapSprite();
    }

    public void setIsComplete(bool isComplete) => _imgComplete.SetActive(isComplete);

    public void setMissionIsComingSoon(bool isComingSoon, string title)
    {
        _imgContent.Color = Grey;
        _imgComingSoon.SetActive(isComingSoon);
        _imgPreparing.SetActive(!isComingSoon);
    }

    protected override void Start()
    {
        // Keeps a second Start from adding the listeners twice, which would report one tap two
        // times. The handlers read _mInfo at tap time, so a later setContent needs no rewiring.
        if (_wired) return;
        _wired = true;
        _btnSelf.OnClick.AddListener(() => { if (_mInfo != null) _delegate?.didMissionExampleSelected(_mInfo); });
        if (_imgComplete.GetComponent<Button>() is { } story)
            story.OnClick.AddListener(() => { if (_mInfo != null) MissionSelection.openStory(_mInfo.bookID); });
    }
}

/// <summary>The book selection: every book of the catalogue as a tile, four to a row; a ready book opens its map.</summary>
public sealed class MissionSelection : CheckUpdateBase, MissionExampleDelegate, NavigationBarDelegate, LoadingManagerDelegate
{
    public const string SceneName = "MissionSelection";
    public const string TAG_ContinueNextMission = "ContinueNextMission";
    public const string SelectMissionAlert = "SelectMissionAlert";
    public const string StoryBookScene = "StoryBook";

    /// <summary>Where the finger sits on a tile (from its top-left corner): its tip on the small map.</summary>
    public static readonly Vector2 FingerOffset = new(240, -250);

    public NavigationBar _navigationBar = null!;
    [Unnamed] public SceneObject _canvas = null!;
    public ScrollView _scrollRect = null!;
    public SceneObject _defaultCell = null!;
    public List<SceneObject> _cells = new();
    public SceneObject _scrollablePanel = null!;
    public SceneObject _gmFinger = null!;
    /// <summary>
    /// Hides the inherited member of the same name, so base class code does not see the value set
    /// in Start. While it is null, a tap falls back to the shared downloader.
    /// </summary>
    public new AppFileDownloader? downloader;
    public GridLayoutGroup? gridLayoutGroup;

    /// <summary>A map is being opened (or its book fetched): further taps change nothing.</summary>
    public bool isOpeningBook { get; private set; }

    /// <summary>Real time of the tap that opened a book.</summary>
    public double tappedAt;

    /// <summary>Opens the story book of a finished book; it returns here.</summary>
    public static void openStory(string bookID) => StoryBook.loadScene(bookID, SceneName, true);

    protected override void Start()
    {
        Device.logHistory("Book_List");
        AudioManager.BackgroundMusic.PlayDefaultBackgroundMusic(0);
        _navigationBar._delegate = this;
        _navigationBar.enableTitle(true);
        _navigationBar.setTitle(TextLocalized.getText("String_MissionSelection_Title"));
        _navigationBar.enableScore(true);
        _navigationBar.reloadScore(0, 0);
        reloadTable();
        LoadingManager.sharedManager?.setLoadLevelEnd(this);
        downloader = AppManager.sharedManager?._dataDownloader ?? AppFileDownloader.sharedDownloader;
    }

    /// <summary>Builds a tile per book, four to a row, with the finger on the last book that can be opened.</summary>
    public void reloadTable()
    {
        // Old tiles go before the manager check, so a call without a manager leaves an empty grid
        // rather than stale tiles.
        foreach (var c in _cells) c.Destroy();
        _cells = new List<SceneObject>();
        var gm = GameManager.currentManager;
        if (gm == null) return;
        var canvasWidth = _canvas.Rect.Width;
        var w = _defaultCell.Rect.SizeDelta.X;
        // Six gaps share the width left by four tiles: three between them and one and a half at
        // either side. A 2200 wide canvas with 400 wide tiles gives a gap of 100, so x runs 150,
        // 650, 1150, 1650 and the last tile ends 150 short of the edge.
        var gap = (canvasWidth - 4 * w) / 6;
        var x = 1.5f * gap;
        var y = -150f;
        // Rows step by the tile's width, not its height: 400 gives 500, which leaves 30 below a
        // 470 high tile.
        var rowStep = w + 100;
        for (var i = 0; i < gm.getBookCount(); i++)
        {
            var book = gm.getBook(i)!;
            var cell = _defaultCell.Clone(_scrollablePanel, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            cell.SetActive(true);
            cell.Rect.LocalScale = Vector3.One;
            cell.Rect.AnchoredPosition = new Vector2(x, y);
            if ((i + 1) % 4 != 0) x += gap + w;
            else { x = 1.5f * gap; y -= rowStep; }
            var tile = cell.GetComponent<MissionExample>()!;
            tile.setDelegate(this);
            tile.setContent(book);
            switch (book.status)
            {
                case BookInfo.BookStatus.Preparing: tile.setMissionIsComingSoon(false, book.bookName); tile.setIsComplete(false); break;
                case BookInfo.BookStatus.ComingSoon: tile.setMissionIsComingSoon(true, book.bookName); tile.setIsComplete(false); break;
                default:
                    tile.setIsComplete(book.isComplete);
                    // Each tile that reaches this case moves the finger, so the last one keeps it.
                    // A tile at (150, -150) puts it at (390, -400).
                    _gmFinger.Rect.AnchoredPosition = cell.Rect.AnchoredPosition + FingerOffset;
                    break;
            }
            _cells.Add(cell);
        }
        // After a full row the loop has already stepped y down; a part-filled row needs that step
        // here. With 400 wide tiles, five books and eight books both end at y = -1150, so the
        // panel becomes 1150 high.
        if (gm.getBookCount() % 4 != 0) y -= rowStep;
        _scrollablePanel.Rect.SizeDelta = _scrollablePanel.Rect.SizeDelta with { Y = -y };
        // The clones were added after the finger; making it the last sibling draws it above them.
        _gmFinger.SetAsLastSibling();
    }

    public void didMissionExampleSelected(BookInfo m)
    {
        if (isOpeningBook) return;
        // Stored before the status check, so selectedBook changes even when the tap ends in an
        // alert or in nothing.
        GameManager.selectedBook = m;
        switch (m.status)
        {
            case BookInfo.BookStatus.NoFileData:
                showNeedUpdateAlert();
                return;
            case BookInfo.BookStatus.ComingSoon:
                return;
            case BookInfo.BookStatus.Preparing:
                AlertController.showAlert(null, SelectMissionAlert, TextLocalized.getText("Alert_StoryBook_Preparing_Title"),
                    string.Format(TextLocalized.getText("Alert_StoryBook_Preparing_Content_Format"), m.bookName), false, false, "OK", "");
                return;
        }
        if (!m.isLoadedAdvancedInfo) m.loadAdvancedInfo();
        MissionMap.finishedLevel = -1;
        // Stays set while the map or the download takes over. Two paths below clear it: a missing
        // downloader, and the download failure alert in didSelectButton.
        isOpeningBook = true;
        tappedAt = Engine.Current.RealTime;
        if (m.isDownloadedAdvancedInfo && m.getMissingText() == "")
        {
            LoadingManager.sharedManager?.loadLevel(MissionMap.SceneName);
            return;
        }
        var d = downloader ?? AppFileDownloader.sharedDownloader;
        if (d == null) { isOpeningBook = false; return; }
        d.setDelegate(this);
        d.show();
        d.isOBBFileInclude = !(AppManager.sharedManager?.obbFileDownloaded ?? true);
        d.isDisableConfirmButton = true; // the map opens by itself once the book is unpacked
        d.setDownloadBookID(m.bookID);
    }

    public void didNavigationIndexClicked(int index)
    {
        if (index > 0 || isOpeningBook) return;
        isOpeningBook = true;
        StoredSettings.SetStringAndSave("Previous", "Home");
        Engine.Current.Scenes.Load(GameMenu.SceneName);
    }

    // ---- the downloader of a book's local archives

    public override void didAppFileDownloaderHasNewFiles(IUpdateDownloader d, bool hasFile)
    {
        // With nothing new to fetch, the end callback is called directly, so both outcomes close
        // the panel, reload the words and open the map.
        if (hasFile) d.startDownload();
        else didAppFileDownloaderEnd(d);
    }

    public override void didAppFileDownloaderEnd(IUpdateDownloader d)
    {
        d.showPanel(false);
        GameManager.currentManager?.reloadWords();
        MissionMap.finishedLevel = -1;
        LoadingManager.sharedManager?.loadLevel(MissionMap.SceneName);
    }

    public override void didSelectButton(AlertController alert, int index)
    {
        base.didSelectButton(alert, index);
        // a failed book run leaves the screen usable
        if (alert.tag == AppFileDownloader.ALERT_Download_Fail) isOpeningBook = false;
    }

    public override void didCheckUpdateFinished() { }

    public override void didDownloadUpdateFinished() { }

    public void didEndingAnimationFinished() { }
}
