/*
 * Shows four picture pages about the game over the home screen and remembers in the settings that
 * they have been closed. AboutView builds the elements, binds the controller to them and leaves
 * the view inactive. showView and showViewWithNonClose both connect the buttons and go through
 * open to loadPage, which picks the picture and the keys for the current page. The keys lead back
 * into loadPage or to showView(false), where the view is hidden, the listener told and the
 * settings key written.
 */
using System.Globalization;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;

namespace Kelvaro.Home;

/// <summary>
/// The four pages about the game over Home: shown once by themselves at the very first start
/// (finish being the only way out), later on demand.
/// </summary>
public sealed class root_banner_info_controller : Component
{
    /// <summary>
    /// Settings key written when the pages are closed. The first start's check asks whether the key
    /// exists, not what its value is.
    /// </summary>
    public const string AboutGameTag = "AboutGameTag";
    public const string PagePicture = "Animation/banner_info/sprite/tutorial_";
    public const int PageCount = 4;
    public const float SideKeyX = 175;

    [Unnamed] public SceneObject _view = null!;
    public Image _imgContent = null!;
    public Button _btnPrevious = null!, _btnNext = null!, _btnFinish = null!, _btnClose = null!, _btnBackground = null!;
    public CanvasGroup _animator = null!;
    public ButtonOnClickListener? onClickListener;
    /// <summary>
    /// From 1 to PageCount while the pages are open, and -1 while no page is loaded.
    /// </summary>
    public int page = -1;

    private bool _connected;
    private const string PageName = "AboutGame";
    /// <summary>
    /// Keeps what logOverlayOpened returned until the close hands it back to logOverlayClosed.
    /// </summary>
    private string _pageUnder = "";

    /// <summary>
    /// Called from Start and from both ways of showing, since the view is built inactive and may be
    /// shown before Start has run. The flag keeps the listeners from being added twice, which would
    /// make one press of next advance two pages.
    /// </summary>
    private void connect()
    {
        if (_connected) return;
        _connected = true;
        _btnPrevious.OnClick.AddListener(() => loadPage(Math.Max(1, page - 1)));
        _btnNext.OnClick.AddListener(() => loadPage(Math.Min(PageCount, page + 1)));
        _btnFinish.OnClick.AddListener(() => showView(false));
        _btnClose.OnClick.AddListener(() => showView(false));
        _btnBackground.OnClick.AddListener(() => { if (_btnBackground.Interactable) showView(false); });
    }

    protected override void Start() => connect();

    public void showView(bool isShowView)
    {
        connect();
        if (isShowView)
        {
            _btnClose.Owner.SetActive(true);
            _btnBackground.Interactable = true;
            _pageUnder = Device.logOverlayOpened(PageName); // a visit asked for; the first start's showing is not one
            open();
            return;
        }
        // A close while the view is already hidden ends here, so the listener is not called again
        // and nothing is saved.
        if (!_view.ActiveSelf) return;
        Device.logOverlayClosed(PageName, _pageUnder);
        _pageUnder = "";
        _view.SetActive(false);
        _animator.Alpha = 0;
        page = -1;
        // The listener runs before the key is stored, so at the very first closing it still finds
        // the key missing.
        onClickListener?.didButtonClicked(0);
        AppServices.Settings.SetString(AboutGameTag, "1");
        AppServices.Settings.Save();
    }

    /// <summary>The first start's showing: only finish leaves the pages.</summary>
    public void showViewWithNonClose()
    {
        connect();
        // Does nothing once the pages have been closed before, or when the selected profile
        // already has play time. Having no profile counts as zero play time.
        if (AppServices.Settings.HasKey(AboutGameTag) || (Profile.selectedProfile?.playTime ?? 0) > 0) return;
        _btnClose.Owner.SetActive(false);
        _btnBackground.Interactable = false;
        open();
    }

    private void open()
    {
        _view.SetActive(true);
        _animator.Alpha = 1;
        // Without the reset, loadPage(1) would return early if page 1 were still recorded, and the
        // old picture would stay.
        page = -1; // always from the first page, in the current text variant
        loadPage(1);
    }

    /// <summary>
    /// Compares the index before clamping it, so asking for the current page changes nothing.
    /// Previous shows from page 2, next up to page 3, and finish on page 4 alone.
    /// </summary>
    public void loadPage(int index)
    {
        if (index == page) return;
        page = Math.Clamp(index, 1, PageCount);
        var cn = Profile.selectedProfile?.profileConfig.textLang == ProfileConfig.TextLanguage_China;
        _imgContent.Sprite = Engine.Current.Resources.LoadSprite(pictureOf(page, cn));
        _btnPrevious.Owner.SetActive(page >= 2);
        _btnNext.Owner.SetActive(page <= 3);
        _btnFinish.Owner.SetActive(page == PageCount);
        var y = _btnNext.Rect.AnchoredPosition.Y;
        // On page 1 next stands alone in the centre; from page 2 it moves to 175, opposite
        // previous at -175. The heights are left as they were built.
        _btnNext.Rect.AnchoredPosition = new Vector2(page == 1 ? 0 : SideKeyX, y);
        _btnPrevious.Rect.AnchoredPosition = new Vector2(-SideKeyX, _btnPrevious.Rect.AnchoredPosition.Y);
    }

    /// <summary>
    /// For example, page 2 in the Chinese variant gives
    /// "Animation/banner_info/sprite/tutorial_2_cn", and the other variant the same path without
    /// "_cn".
    /// </summary>
    public static string pictureOf(int page, bool china) =>
        PagePicture + page.ToString(CultureInfo.InvariantCulture) + (china ? "_cn" : "");
}

/// <summary>The about pages' elements: a dark surround, the page picture, the page keys and close.</summary>
public static class AboutView
{
    /// <summary>
    /// Binds while the tree is complete and hides the view last. The first picture and the key
    /// positions are only starting values, since loadPage sets them at each opening.
    /// </summary>
    public static root_banner_info_controller Build(SceneObject parent)
    {
        var view = Kit.Group(parent, "gmCompleteBlock_About", Vector2.Zero, Edge.Fill);
        var surround = new SceneObject("btnBackground", view);
        surround.Rect.Stretch();
        var dim = surround.AddComponent<Image>();
        dim.Color = new ColorF(0.12f, 0.09f, 0.2f, 0.75f);
        var background = surround.AddComponent<Button>();
        background.TargetGraphic = dim;
        // All four state colours are white, so pressing the surround does not change its tint.
        background.Colors = new ColorBlock(ColorF.White, ColorF.White, ColorF.White, ColorF.White);

        var animated = Kit.Group(view, "animator", new Vector2(1600, 1100), offset: new Vector2(0, 60));
        animated.AddComponent<FitToHeight>();
        animated.AddComponent<CanvasGroup>();
        var picture = Kit.Picture(animated, "imgContent", root_banner_info_controller.pictureOf(1, false), Edge.Fill);
        picture.PreserveAspect = true;

        var keys = Kit.Group(view, "pageKeys", new Vector2(700, 180), Edge.Bottom, new Vector2(0, 40));
        Kit.IconButton(keys, "btnPrevious", "round_prev", offset: new Vector2(-root_banner_info_controller.SideKeyX, 0));
        Kit.IconButton(keys, "btnNext", "round_next");
        var finish = Kit.Button(keys, "btnFinish", ButtonStyle.LargeGreen, "STRING_About_Finish", offset: new Vector2(root_banner_info_controller.SideKeyX + 40, 0));
        // The pivot is on the left edge, so the button grows to the right from 175 + 40 = 215
        // whatever the length of its text.
        finish.Rect.Pivot = new Vector2(0, 0.5f);
        var close = Kit.IconButton(view, "btnClose", "round_close", Edge.TopRight, new Vector2(-110, -90));

        var c = view.AddComponent<root_banner_info_controller>();
        c._view = view;
        KitBinding.Bind(c, view);
        view.SetActive(false);
        return c;
    }
}
