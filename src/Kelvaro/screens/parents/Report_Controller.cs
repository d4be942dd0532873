/*
 * Fills a scrolling page with the children's learning results, taken from their play history and
 * the book list. ReportView.Build creates the page with hidden templates for a book row and a
 * chart; Report_Controller.build then clones and places them downwards with one running y, whose
 * final value sets the height of the scrolled content. The rows have to exist before the history
 * is read, because learned characters are coloured in them through _subContents. ReportProgress.Of
 * condenses each child's history into arrays by week and day, and ReportChart.show draws these as
 * bars.
 */
using System.Globalization;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Home;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;
using Kelvaro.Shell;

namespace Kelvaro.Parents;

/// <summary>
/// The report (scene "Report"): the current child's block with three figures, one row per book
/// with its single characters (the learned ones coloured), and each child's progress charts.
/// </summary>
public sealed class Report_Controller : Component, NavigationBarDelegate
{
    public const string SceneName = GameMenu.ReportScene;
    /// <summary>
    /// The vertical gap between blocks, and the space left below the last one.
    /// </summary>
    public const float bookSpacing = 100;
    public const string dateFormat = "dd-MM-yyyy";
    public const string PreviousKey = "Previous";
    /// <summary>
    /// The top of the profile block. ReportView places the block with it and build() derives the
    /// first row from it, so both stay in step.
    /// </summary>
    public const float RowStart = -70;

    public NavigationBar _navigationBar = null!;
    public ScrollView _scrContent = null!;
    public Report_User_Main_Content _userMainContent = null!;
    public Report_User_Sub_Content _userSubContent = null!;
    public ReportChart _progressChart = null!;
    /// <summary>
    /// Rows by book ID. A book that is still coming soon has no entry, and history entries for it
    /// are passed over.
    /// </summary>
    public Dictionary<string, Report_User_Sub_Content> _subContents = new();
    public List<string> _LearnedUniqueWord = new();
    /// <summary>
    /// Texts of any length that have been dealt with, so that a level played repeatedly is looked
    /// at once.
    /// </summary>
    public List<string> _LearnedUniqueOtherWord = new();
    public List<ReportChart> _charts = new();

    /// <summary>
    /// Set by the first press on the way out, so that repeated presses don't load the menu scene
    /// again.
    /// </summary>
    private bool _leaving;

    protected override void Start()
    {
        Device.logHistory("Report");
        _navigationBar._delegate = this;
        _navigationBar.enableTitle(true);
        _navigationBar.setTitle(TextLocalized.getText("Report_Title"), 80);
        // The page is complete before the loading manager is told that loading has ended.
        build();
        LoadingManager.sharedManager?.setLoadLevelEnd(null);
    }

    public void didNavigationIndexClicked(int index)
    {
        // Only index 0 or below leaves the page; higher indexes are ignored.
        if (index > 0 || _leaving) return;
        _leaving = true;
        // Stored before the menu scene is loaded, so that the value is in place when that scene
        // starts.
        AppServices.Settings.SetString(PreviousKey, HomeControl.SceneName);
        AppServices.Settings.Save();
        Engine.Current.Scenes.Load(GameMenu.SceneName);
    }

    /// <summary>Makes the rows, colours the learned characters, fills the profile block and draws the charts.</summary>
    public void build()
    {
        var profile = Profile.selectedProfile;
        // Without a game manager there are no rows, but the profile block and the charts are still
        // filled.
        var books = GameManager.currentManager?.perviewBookList ?? new List<BookInfo>();
        var textLang = profile?.profileConfig.textLang ?? 0;
        var content = _scrContent.Content!.Owner;
        // Positions run downwards as negative values. With the block 420 high, the first row
        // starts at -70 - 420 - 100 = -590.
        var y = RowStart - _userMainContent.Rect.Height - bookSpacing;
        foreach (var book in books)
        {
            if (book.status == BookInfo.BookStatus.ComingSoon) continue;
            // The template is inactive, hence the clone has to be switched on before it shows.
            var row = _userSubContent.Owner.Clone(content, "row_" + book.bookID).GetComponent<Report_User_Sub_Content>()!;
            row.Owner.SetActive(true);
            row.Rect.AnchoredPosition = new Vector2(0, y);
            row.setPicture(book.getReportSprite(textLang));
            row.setPreparing(book.status == BookInfo.BookStatus.Preparing);
            // Only texts of length 1 get a slot; words and longer texts are left out. A book
            // without basic info gets a row with no slots.
            var singles = (book.basicInfo?.text ?? new List<string>()).Where(t => t.Length == 1).ToList();
            // Has to come before setText, which ignores an index that has no slot yet, and before
            // y moves on, because it sets the row's height.
            row.setSlotCount(singles.Count);
            for (var i = 0; i < singles.Count; i++) row.setText(i, singles[i]);
            _subContents[book.bookID] = row;
            // Uses the height just set: a row 300 high at -590 puts the next one at -990.
            y -= row.Rect.Height + bookSpacing;
        }

        if (profile != null)
        {
            // Oldest first, and a missing history counts as an empty one.
            foreach (var h in (profile.profileHistoryArray ?? new List<ProfileHistory>()).OrderBy(h => h.competeDate))
            {
                var text = h.missionText ?? "";
                // The entry's missionID is looked up among the book IDs of the rows; an entry
                // without a row is skipped, and so is a text already dealt with.
                if (!_subContents.ContainsKey(h.missionID ?? "") || _LearnedUniqueOtherWord.Contains(text)) continue;
                if (text.Length == 1 && !_LearnedUniqueWord.Contains(text))
                {
                    foreach (var book in books)
                    {
                        if (book.basicInfo?.text?.Contains(text) != true) continue;
                        // marked in every row that holds the character, the entry's own and later books' alike
                        if (_subContents.TryGetValue(book.bookID, out var row)) row.addColor(text);
                        _LearnedUniqueWord.Add(text);
                    }
                }
                // Noted for longer texts as well, though these colour nothing.
                _LearnedUniqueOtherWord.Add(text);
            }
            _userMainContent.setName(TextLocalized.getText(profile.profileName));
            _userMainContent.setContent(0, TextLocalized.getText("Report_ProfileCreateDate"), profile.createDate.ToString(dateFormat, CultureInfo.InvariantCulture));
            _userMainContent.setContent(1, TextLocalized.getText("Report_TotalPlayedTime"), intToDateTime(profile.playTime));
            _userMainContent.setContent(2, TextLocalized.getText("Report_TotalPlayedText"),
                _LearnedUniqueWord.Count.ToString(CultureInfo.InvariantCulture) + TextLocalized.getText("Report_PlayedText_Quantifier"));
        }

        // the charts: the current child first, then the others
        var children = (Profile.profileList ?? new List<Profile>()).Where(p => !p.isDeleted).OrderBy(p => p == profile ? 0 : 1).ToList();
        // Read once, so that all the charts end on the same day even if midnight passes while they
        // are drawn.
        var today = DateTime.Now.Date;
        for (var i = 0; i < children.Count; i++)
        {
            // The first child uses the template itself and the others use clones of it. By then it
            // already holds the first child's bars, which show() removes from the clone before
            // drawing new ones.
            var chart = i == 0 ? _progressChart : _progressChart.Owner.Clone(content, "progressChart_" + i).GetComponent<ReportChart>()!;
            chart.Owner.SetActive(true);
            chart.Rect.AnchoredPosition = new Vector2(0, y);
            chart.show(TextLocalized.getText(children[i].profileName), ReportProgress.Of(children[i].profileHistoryArray, today));
            _charts.Add(chart);
            y -= chart.Rect.Height + bookSpacing;
        }
        // With no child left to show, the chart takes up no room either, as y has not moved.
        if (children.Count == 0) _progressChart.Owner.SetActive(false);
        // The running y is negative, so its opposite is the full height used, with the last gap
        // included. The width is kept.
        content.Rect.SizeDelta = new Vector2(content.Rect.SizeDelta.X, -y);
    }

    /// <summary>A duration: hours and minutes from an hour on, else minutes and seconds.</summary>
    public static string intToDateTime(int seconds)
    {
        // A negative duration counts as 0. 3725 seconds give 1 hour and 2 minutes, the remaining 5
        // seconds being dropped; 3599 still gives 59 minutes and 59 seconds.
        seconds = Math.Max(0, seconds);
        var inv = CultureInfo.InvariantCulture;
        return seconds >= 3600
            ? TextLocalized.getText("Report_Format_Hour_And_Minute").Replace("{0}", (seconds / 3600).ToString(inv)).Replace("{1}", (seconds % 3600 / 60).ToString(inv))
            : TextLocalized.getText("Report_Format_Minute_And_Second").Replace("{0}", (seconds / 60).ToString(inv)).Replace("{1}", (seconds % 60).ToString(inv));
    }

    public static void Build(Scene scene) => ReportView.Build();
}

/// <summary>The profile block: the name and three lines of title and figure.</summary>
public sealed class Report_User_Main_Content : Component
{
    public Text _txtName = null!;
    public Text[] _txtTitle = [];
    public Text[] _txtContent = [];

    public void setName(string name) => _txtName.Content = name;

    public void setContent(int index, string title, string content)
    {
        // An index outside either array is ignored, so a title can't be written without its
        // figure.
        if (index < 0 || index >= _txtTitle.Length || index >= _txtContent.Length) return;
        _txtTitle[index].Content = title;
        _txtContent[index].Content = content;
    }
}

/// <summary>One book row: the book's picture and a slot per single character of the book.</summary>
public sealed class Report_User_Sub_Content : Component
{
    /// <summary>
    /// Also serves as the mark itself: isLearned compares the plate's colour with this value, so it
    /// has to differ from SlotColor.
    /// </summary>
    public static readonly ColorF LearnedColor = new(0.9490196f, 0.4117647f, 0.4f, 1);
    public static readonly ColorF SlotColor = Palette.White;
    /// <summary>
    /// The slot area in ReportView is 9 * 144 wide, that is this number times SlotSize plus
    /// SlotGap. Change them together.
    /// </summary>
    public const int SlotsPerLine = 9;
    public const float SlotSize = 130, SlotGap = 14, PictureWidth = 300, TopPadding = 40;

    public Image _imgBackground = null!, _imgDim = null!;
    public SceneObject _gmPreparing = null!, _gmFullDim = null!;
    public SceneObject _slotArea = null!;
    public Image _slotTemplate = null!;
    public List<Text> _txtText = new();
    /// <summary>
    /// The slot for each text, through which addColor and isLearned find their plate.
    /// </summary>
    public Dictionary<string, Text> _textDictionary = new();

    public void setPicture(Sprite? picture)
    {
        _imgBackground.Sprite = picture;
        _imgDim.Sprite = picture;
        // Without a picture both images become plain grey areas.
        if (picture == null) { _imgBackground.Color = Palette.Grey; _imgDim.Color = Palette.Grey; }
    }

    public void setPreparing(bool preparing)
    {
        _gmPreparing.SetActive(preparing);
        _gmFullDim.SetActive(preparing);
    }

    /// <summary>Makes the slots, ten to a line; the row grows with the lines.</summary>
    public void setSlotCount(int count)
    {
        // A second call starts afresh; both collections are emptied as well, since they would
        // otherwise keep pointing to destroyed slots.
        foreach (var t in _txtText) t.Owner.Destroy();
        _txtText.Clear();
        _textDictionary.Clear();
        for (var i = 0; i < count; i++)
        {
            var slot = _slotTemplate.Owner.Clone(_slotArea, "txtText" + i);
            slot.SetActive(true);
            slot.Rect.AnchoredPosition = new Vector2(i % SlotsPerLine * (SlotSize + SlotGap), -(i / SlotsPerLine) * (SlotSize + SlotGap));
            _txtText.Add(slot.GetComponentInChildren<Text>()!);
        }
        // Rounds up: 9 slots give 17 / 9 = 1 line, 10 give 18 / 9 = 2. No slots still count as one
        // line.
        var lines = Math.Max(1, (count + SlotsPerLine - 1) / SlotsPerLine);
        // One line would need 144 + 80 = 224 and is raised to 300; two lines give 368, three give
        // 512.
        Rect.SetSizeWithCurrentAnchors(1, Math.Max(300, lines * (SlotSize + SlotGap) + 2 * TopPadding));
    }

    public void setText(int index, string text)
    {
        if (index < 0 || index >= _txtText.Count) return;
        _txtText[index].Content = text;
        // If a text comes twice, the first slot stays the one that is found by it.
        _textDictionary.TryAdd(text, _txtText[index]);
    }

    /// <summary>Colours the slot of a learned character.</summary>
    public void addColor(string text)
    {
        if (_txtText.Count == 0 || !_textDictionary.TryGetValue(text, out var t)) return;
        // The text sits inside the slot's panel, so the colour goes to the image of its parent. An
        // unknown text was already turned away above.
        if (t.Owner.Parent?.GetComponent<Image>() is { } plate) plate.Color = LearnedColor;
    }

    /// <summary>
    /// An unknown text or a missing plate gives false.
    /// </summary>
    public bool isLearned(string text) =>
        _textDictionary.TryGetValue(text, out var t) && t.Owner.Parent?.GetComponent<Image>()?.Color == LearnedColor;
}

/// <summary>A child's progress over the last eight weeks, from the play history.</summary>
public sealed record ReportProgress(int[] CharactersPerWeek, int[] MinutesPerDay, DateTime FirstDay)
{
    public const int Weeks = 8;
    public const int Days = Weeks * 7;

    /// <summary>
    /// Characters learned per week (a one-character level text counted in the week it was first
    /// finished) and minutes played per day, oldest first, the last day being <paramref name="today"/>.
    /// </summary>
    public static ReportProgress Of(IEnumerable<ProfileHistory>? history, DateTime today)
    {
        // Today is the last of the 56 days, so the first lies 55 days back.
        var first = today.Date.AddDays(-(Days - 1));
        var weeks = new int[Weeks];
        var seconds = new int[Days];
        var seen = new HashSet<string>();
        // The order by date matters: the first entry of a character decides the week it is counted
        // in.
        foreach (var h in (history ?? []).OrderBy(h => h.competeDate))
        {
            var text = h.missionText ?? "";
            // Checked before the window below, so a character first finished earlier than eight
            // weeks ago is remembered and not counted as new when it is repeated.
            var isNew = text.Length == 1 && seen.Add(text);
            var day = (int)(h.competeDate.Date - first).TotalDays;
            // Drops entries before the window and also those dated after today.
            if (day < 0 || day >= Days) continue;
            seconds[day] += Math.Max(0, h.playedTime);
            // Days 0 to 6 fall into week 0 and days 49 to 55 into week 7, the current one. The
            // weeks are counted back from today, not by the calendar.
            if (isNew) weeks[day / 7]++;
        }
        // Rounded to the nearest minute after the day's seconds are summed: two games of 20
        // seconds give 40 and thus 1 minute, while 29 seconds give 0.
        return new ReportProgress(weeks, seconds.Select(s => (s + 30) / 60).ToArray(), first);
    }
}

/// <summary>Two bar charts of one child: characters per week and minutes per day.</summary>
public sealed class ReportChart : Component
{
    /// <summary>
    /// Shared by the bar areas in ReportView and the scaling in bars(), so that the tallest bar
    /// just fills its area.
    /// </summary>
    public const float BarAreaHeight = 300;

    public Text _txtChartName = null!;
    public Text _txtWeeksTitle = null!, _txtDaysTitle = null!;
    public Text _txtWeeksMax = null!, _txtDaysMax = null!;
    public SceneObject _gmWeekBars = null!, _gmDayBars = null!;
    public ReportProgress? progress;

    public void show(string name, ReportProgress p)
    {
        progress = p;
        _txtChartName.Content = name;
        bars(_gmWeekBars, p.CharactersPerWeek, Palette.DeepPink, _txtWeeksMax, TextLocalized.getText("Report_Chart_Characters_Unit"));
        bars(_gmDayBars, p.MinutesPerDay, Palette.DeepBlue, _txtDaysMax, TextLocalized.getText("Report_Chart_Minutes_Unit"));
    }

    private static void bars(SceneObject area, int[] values, ColorF colour, Text max, string unit)
    {
        // Iterates over a copy, because destroying a child can change the list being walked
        // through.
        foreach (var child in area.Children.ToList()) child.Destroy();
        // At least 1, so that a history without any play doesn't divide by zero below. The arrays
        // must not be empty; ReportProgress.Of makes them 8 and 56 long.
        var top = Math.Max(1, values.Max());
        max.Content = top.ToString(CultureInfo.InvariantCulture) + unit;
        var width = area.Rect.Width / values.Length;
        for (var i = 0; i < values.Length; i++)
        {
            var o = new SceneObject("bar" + i, area);
            o.Rect.SetAnchors(Vector2.Zero, Vector2.Zero);
            o.Rect.Pivot = Vector2.Zero;
            // Each bar takes 70 percent of its column with 15 percent free on either side. Eight
            // weeks across 780 give columns of 97.5 and bars of 68.25.
            o.Rect.AnchoredPosition = new Vector2(i * width + width * 0.15f, 0);
            // Scaled to the highest value: 3 out of 12 gives 75. The minimum of 6 keeps a stub
            // visible for a value of 0, which the next step turns grey.
            o.Rect.SizeDelta = new Vector2(width * 0.7f, Math.Max(6, BarAreaHeight * values[i] / top));
            var image = o.AddComponent<Image>();
            image.Color = values[i] > 0 ? colour : Palette.Grey;
            image.RaycastTarget = false;
        }
    }
}

/// <summary>The report's elements: the bar, the scrolling page, the profile block, the row and chart templates.</summary>
public static class ReportView
{
    public const float PageWidth = 1800;

    public static Report_Controller Build()
    {
        var root = Kit.Screen("ReportCanvas");
        Kit.Background(root, "Kit/Background/bg_menu");
        var view = new SceneObject("scrContent", root);
        view.Rect.Stretch();
        // The view is shortened by the bar's height plus 120 and moved down by half of that, so
        // the whole gap opens at the top and the lower edge stays in place.
        view.Rect.SizeDelta = new Vector2(0, -(NavigationBar.BarHeight + 120));
        view.Rect.AnchoredPosition = new Vector2(0, -(NavigationBar.BarHeight + 120) / 2);
        view.AddComponent<Image>().Color = ColorF.Clear;
        view.AddComponent<RectMask>();
        var content = new SceneObject("content", view);
        // Anchored and pivoted at the top centre, so that the content grows downwards and the
        // negative positions from build() count from its upper edge.
        content.Rect.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        content.Rect.Pivot = new Vector2(0.5f, 1);
        // The height stays 0 until build() knows how much it has placed.
        content.Rect.SizeDelta = new Vector2(PageWidth, 0);
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content.Rect;
        scroll.Viewport = view.Rect;
        scroll.Horizontal = false;
        scroll.Movement = ScrollMovement.Clamped;

        mainBlock(content);
        var row = bookRow(content);
        var chart = chartBlock(content);
        var bar = NavigationBar.Create(root, "navigationBar");

        // Added once the blocks exist, as Bind has to find them. Their element names equal the
        // controller's field names without the underscore, so rename both together.
        var c = root.AddComponent<Report_Controller>();
        KitBinding.Bind(c, root);
        return c;
    }

    private static Report_User_Main_Content mainBlock(SceneObject content)
    {
        var panel = Kit.Panel(content, "userMainContent", "Kit/Panel/panel_cream", new Vector2(PageWidth, 420), Edge.Top, new Vector2(0, Report_Controller.RowStart)).Owner;
        var name = Kit.Label(panel, "txtName", LabelStyle.Title, text: "", anchor: Edge.Top, offset: new Vector2(0, -30), size: new Vector2(1600, 120));
        var titles = new Text[3];
        var figures = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            // Three columns, centred at -560, 0 and 560.
            var x = (i - 1) * 560f;
            titles[i] = Kit.Label(panel, "txtTitle" + i, LabelStyle.Heading, text: "", anchor: Edge.Top, offset: new Vector2(x, -170), size: new Vector2(540, 90));
            figures[i] = Kit.Label(panel, "txtContent" + i, LabelStyle.Body, text: "", anchor: Edge.Top, offset: new Vector2(x, -270), size: new Vector2(540, 90));
            // Long figures such as a playing time shrink to fit their 540 wide column, but not
            // below the size set next.
            figures[i].BestFit = true;
            figures[i].MinFontSize = 45;
        }
        var c = panel.AddComponent<Report_User_Main_Content>();
        // The two arrays are set by hand, in the index order setContent uses; the name label is
        // left to Bind.
        c._txtTitle = titles;
        c._txtContent = figures;
        KitBinding.Bind(c, panel);
        return c;
    }

    private static Report_User_Sub_Content bookRow(SceneObject content)
    {
        var row = Kit.Panel(content, "userSubContent", "Kit/Panel/panel_cream", new Vector2(PageWidth, 300), Edge.Top).Owner;
        var picture = Kit.Picture(row, "imgBackground", "Kit/Panel/panel_cream", Edge.Left, new Vector2(40, 0), new Vector2(Report_User_Sub_Content.PictureWidth, 220));
        picture.PreserveAspect = true;
        // Lies over the picture and gets the same sprite from setPicture.
        var dimPicture = Kit.Picture(picture.Owner, "imgDim", "Kit/Panel/panel_cream", Edge.Fill);
        dimPicture.PreserveAspect = true;
        dimPicture.Alpha = 0.35f;
        var area = Kit.Group(row, "slotArea", new Vector2(9 * 144, 0), Edge.TopLeft, new Vector2(Report_User_Sub_Content.PictureWidth + 80, -Report_User_Sub_Content.TopPadding));
        // Stretched over the row's height, so that the area follows when setSlotCount makes the
        // row taller. The negative height set below leaves 40 free at the top and the bottom.
        area.Rect.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        area.Rect.Pivot = new Vector2(0, 1);
        area.Rect.SizeDelta = new Vector2(9 * 144, -2 * Report_User_Sub_Content.TopPadding);
        var slot = Kit.Panel(area, "slotTemplate", "Kit/Panel/input_field", new Vector2(Report_User_Sub_Content.SlotSize, Report_User_Sub_Content.SlotSize), Edge.TopLeft, fallback: Palette.White);
        slot.Color = Report_User_Sub_Content.SlotColor;
        var slotText = Kit.Label(slot.Owner, "txtSlot", LabelStyle.Title, text: "", anchor: Edge.Fill);
        slotText.Color = Palette.Ink;
        // Only a pattern for setSlotCount, which switches its copies on.
        slot.Owner.SetActive(false);
        // the preparing cover lies over the characters
        var fullDim = Kit.Group(row, "gmFullDim", Vector2.Zero, Edge.Fill);
        var dimImage = fullDim.AddComponent<Image>();
        dimImage.Color = new ColorF(1, 1, 1, 0.55f);
        dimImage.RaycastTarget = false;
        var preparing = Kit.Panel(row, "gmPreparing", "Kit/Panel/panel_header", new Vector2(560, 120), Edge.Center, new Vector2(180, 0), Palette.Yellow).Owner;
        Kit.Label(preparing, "txtPreparing", LabelStyle.Heading, "Report_Book_Preparing", anchor: Edge.Fill, size: new Vector2(-40, -10));
        var c = row.AddComponent<Report_User_Sub_Content>();
        KitBinding.Bind(c, row);
        // The row itself is never shown; build() clones it for each book and activates the copy.
        row.SetActive(false);
        return c;
    }

    private static ReportChart chartBlock(SceneObject content)
    {
        var panel = Kit.Panel(content, "progressChart", "Kit/Panel/panel_cream", new Vector2(PageWidth, 720), Edge.Top).Owner;
        var name = Kit.Label(panel, "txtChartName", LabelStyle.Heading, text: "", anchor: Edge.Top, offset: new Vector2(0, -24), size: new Vector2(1600, 90));
        Text title(string n, string key, float x) => Kit.Label(panel, n, LabelStyle.Body, key, anchor: Edge.Top, offset: new Vector2(x, -130), size: new Vector2(820, 80));
        var weeks = title("txtWeeksTitle", "Report_Chart_Characters_Per_Week", -440);
        title("txtDaysTitle", "Report_Chart_Minutes_Per_Day", 440);
        // Two areas 780 wide, centred at -440 and 440, so the left one reaches from -830 to -50.
        // The names are those of the chart's fields and are needed for binding.
        SceneObject area(string n, float x) => Kit.Group(panel, n, new Vector2(780, ReportChart.BarAreaHeight), Edge.Bottom, new Vector2(x, 150));
        area("gmWeekBars", -440);
        area("gmDayBars", 440);
        Text caption(string n, string? key, float x, TextAnchor align)
        {
            // Each caption covers half of a bar area: 390 wide at -635 and -245, they meet at -440
            // under the middle of the left chart.
            var t = Kit.Label(panel, n, LabelStyle.Small, key, key == null ? "" : null, Edge.Bottom, new Vector2(x, 60), new Vector2(390, 70));
            t.Alignment = align;
            return t;
        }
        caption("txtWeeksFrom", "Report_Chart_Eight_Weeks_Ago", -635, TextAnchor.MiddleLeft);
        caption("txtWeeksTo", "Report_Chart_This_Week", -245, TextAnchor.MiddleRight);
        caption("txtDaysFrom", "Report_Chart_Eight_Weeks_Ago", 245, TextAnchor.MiddleLeft);
        caption("txtDaysTo", "Report_Chart_Today", 635, TextAnchor.MiddleRight);
        // Placed just above the bars, at 150 + 300 + 4 = 454 from the panel's lower edge; bars()
        // writes the highest value here.
        var weeksMax = Kit.Label(panel, "txtWeeksMax", LabelStyle.Small, text: "", anchor: Edge.Bottom, offset: new Vector2(-440, 150 + ReportChart.BarAreaHeight + 4), size: new Vector2(780, 64));
        var daysMax = Kit.Label(panel, "txtDaysMax", LabelStyle.Small, text: "", anchor: Edge.Bottom, offset: new Vector2(440, 150 + ReportChart.BarAreaHeight + 4), size: new Vector2(780, 64));
        weeksMax.Alignment = TextAnchor.MiddleLeft;
        daysMax.Alignment = TextAnchor.MiddleLeft;
        var c = panel.AddComponent<ReportChart>();
        KitBinding.Bind(c, panel);
        // Hidden until build() has a child to show in it.
        panel.SetActive(false);
        return c;
    }
}
