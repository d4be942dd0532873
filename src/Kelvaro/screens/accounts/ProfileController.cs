/*
 * Runs the profile list screen and builds its elements. ProfileViews.Build creates the objects and
 * the controller, whose Start wires the buttons and calls reloadTable, which makes the rows anew
 * from Profile.profileList. The selection is kept in the user config as profileIndex, so a row
 * tap, a save or a delete writes it there and then calls AppConfig.saveData. Add and edit open the
 * ProfileSettings form, whose answers come back through ProfileSettingsDelegate, change the list
 * and reload it. Leaving reports the selected index first and then destroys the screen.
 */
using System.Collections;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;

namespace Kelvaro.Accounts;

/// <summary>Told which profile the list screen closed on (-1: none).</summary>
public interface ProfileControlDelegate
{
    /// <summary>
    /// Also called after a save in the form, when the list screen may stay open, so a call doesn't
    /// prove that the screen has closed.
    /// </summary>
    void didSelectedProfile(int index);
}

/// <summary>
/// The profile screen, loaded over Home as the scene "ProfileControl": the list of the device's
/// profiles, add and edit, and the settings form.
/// </summary>
public sealed class ProfileController : Component, ProfileCellDelegate, ProfileSettingsDelegate, AlertControllerDelegate, RegisterControllerDelegate
{
    public const string SceneName = "ProfileControl";
    public const string ObjectName = "ProfileController";
    public const string ALERT_REGISTER_HINT = "RegisterationHint";
    public const string ALERT_LOAD_PREVIOUS_PROFILE = "LoadPreviousProfile";
    public const string ALERT_LOAD_PREVIOUS_PROFILEHistory = "LoadPreviousProfileHistory";
    public const float RowHeight = 100;
    public const float ViewportHeight = 500;

    [Unnamed] public SceneObject _myUI = null!;
    public Button _btnBack = null!, _btnCross = null!, _btnTick = null!;
    public Text _lblTitle = null!;
    public Button _btnAddProfile = null!, _btnEditProfile = null!;
    public SceneObject _goScrollablePanel = null!;
    public RectTransform _scrollableRect = null!;
    public SceneObject _defaultCell = null!;
    public List<ProfileCell> _cells = new();
    public ProfileSettings _profileSettingControl = null!;
    public SceneObject _listGroup = null!;
    public ProfileControlDelegate? _delegate;
    /// <summary>
    /// Gets the form's answers passed on. For a delete or a confirm that happens after the list has
    /// been changed, saved and redrawn, so the receiver sees the new state.
    /// </summary>
    public ProfileSettingsDelegate? settingsDelegate;
    public string alertViewDownloadProfile = "";

    private static int profileIndex
    {
        // Without a user config this reads -1, meaning no selection, and a write is dropped
        // silently.
        get => AppConfig.userConfig?.profileIndex ?? -1;
        set { if (AppConfig.userConfig is { } c) c.profileIndex = value; }
    }

    private static int profileCount => Profile.profileList?.Count ?? 0;

    /// <summary>The list's scroll offset as the list rule states it (the content's centre less 250).</summary>
    public float listOffset => _scrollableRect.AnchoredPosition.Y - ViewportHeight / 2;

    protected override void Start()
    {
        Device.logHistory("Profile_Editing");
        _btnAddProfile.OnClick.AddListener(onAddButtonClicked);
        _btnEditProfile.OnClick.AddListener(onEditButtonClicked);
        _btnBack.OnClick.AddListener(() => onBackButtonClicked(true));
        _btnCross.OnClick.AddListener(() => onBackButtonClicked(true));
        _btnTick.OnClick.AddListener(() => onBackButtonClicked(true));
        _lblTitle.Content = TextLocalized.getText("STRING_User");
        // The form changes no list itself. Without this link a confirmed or deleted profile would
        // never reach Profile.profileList.
        _profileSettingControl._delegate = this;
        reloadTable();
    }

    /// <summary>The list grows with the window's height so that rows stay large targets.</summary>
    protected override void Update()
    {
        var h = _myUI.Rect.Height;
        // 170 units are kept off 90% of the height before the rest is measured against the 500
        // unit viewport. A height of 900 gives (810 - 170) / 500 = 1.28; at 1080 the result of
        // about 1.6 is held at 1.4.
        var scale = Math.Clamp((h * 0.9f - 170) / ViewportHeight, 1.2f, 1.4f);
        _listGroup.Rect.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>
    /// Rebuilds all rows, the scroll position and the button column from the profile list and
    /// profileIndex. Call it after the list changes, since each row keeps the index it was built
    /// with. A missing list counts as empty.
    /// </summary>
    public void reloadTable()
    {
        foreach (var c in _cells) c.Owner.Destroy();
        _cells.Clear();
        var list = Profile.profileList ?? new List<Profile>();
        var height = RowHeight * list.Count;
        _scrollableRect.SizeDelta = new Vector2(_scrollableRect.SizeDelta.X, height);
        for (var j = 0; j < list.Count; j++)
        {
            var row = _defaultCell.Clone(_scrollableRect.Owner, "cell_" + j);
            // The template is inactive, so a copy has to be switched on.
            row.SetActive(true);
            // This is the row's top edge, measured from the content's centre. With three rows the
            // height is 300 and the tops lie at 150, 50 and -50, so the last row ends at -150, the
            // content's lower edge.
            row.Rect.AnchoredPosition = new Vector2(0, height / 2 - RowHeight * j);
            var cell = row.GetComponent<ProfileCell>()!;
            cell._delegate = this;
            cell._profileController = this;
            cell.setIndex(j);
            cell.setProfileName(list[j].profileName);
            _cells.Add(cell);
        }
        var scroll = _goScrollablePanel.GetComponent<ScrollView>();
        var offset = -height / 2; // the first row at the top
        // A stored index can be -1 or lie past the end of the list; then no row is marked and the
        // list starts at the top.
        if (profileIndex >= 0 && profileIndex < list.Count)
        {
            selectProfileIndex(profileIndex);
            // Puts the selected row's top at the viewport's centre, as far as the list's ends
            // allow. With eight rows and index 5 the offset is -250 - (400 - 500) = -150, within
            // -400 and -100. The height test also keeps the clamp's lower bound from passing its
            // upper one, which would throw.
            if (height > ViewportHeight)
                offset = Math.Clamp(-ViewportHeight / 2 - (height / 2 - RowHeight * profileIndex), -height / 2, height / 2 - ViewportHeight);
        }
        // Adding half the viewport turns the offset into the content's centre. Three rows give
        // -150 + 250 = 100, which places the content's top at 250, the viewport's upper edge.
        _scrollableRect.AnchoredPosition = new Vector2(0, offset + ViewportHeight / 2);
        if (scroll != null) scroll.Vertical = height > ViewportHeight;

        var count = list.Count;
        // With fewer than two profiles the edit button is hidden and the other two close the gap.
        // A single profile is edited by tapping its row instead.
        if (count < 2)
        {
            _btnEditProfile.Owner.SetActive(false);
            place(_btnAddProfile, -75);
            place(_btnTick, 75);
            // While the one profile is still the temporary one, it has to be named before another
            // can be added.
            _btnAddProfile.Interactable = count == 0 || !list[0].isTempProfile;
        }
        else
        {
            _btnEditProfile.Owner.SetActive(true);
            place(_btnAddProfile, -150);
            place(_btnEditProfile, 0);
            place(_btnTick, 150);
            _btnAddProfile.Interactable = true;
        }
        _btnEditProfile.Interactable = profileIndex >= 0 && profileIndex < count;
    }

    /// <summary>Buttons sit in a column beside the list, in the order of the row rule (its x positions, turned upright and spread).</summary>
    private static void place(Button b, float x) => b.Rect.AnchoredPosition = new Vector2(0, -x * 1.4f);

    /// <summary>
    /// Only marks the rows; profileIndex is left alone, so reloadTable can use it to show the
    /// stored selection.
    /// </summary>
    public void selectProfileIndex(int index)
    {
        // The selected row is normally disabled, since tapping it again would change nothing. A
        // lone row stays tappable because didSelectProfile opens its form.
        var single = _cells.Count == 1;
        for (var i = 0; i < _cells.Count; i++)
            _cells[i].setSelected(i == index, i != index || single);
    }

    public void didSelectProfile(int index)
    {
        profileIndex = index;
        selectProfileIndex(index);
        AppConfig.saveData();
        _btnEditProfile.Interactable = true;
        if (profileCount == 1) _profileSettingControl.editProfile(Profile.profileList![0], 0);
    }

    public void onEditButtonClicked()
    {
        var list = Profile.profileList;
        // The stored index is checked again here, so a stale one opens nothing instead of
        // throwing.
        if (list == null || profileIndex < 0 || profileIndex >= list.Count) return;
        _profileSettingControl.editProfile(list[profileIndex], profileIndex);
    }

    public void onAddButtonClicked()
    {
        var list = Profile.profileList;
        var config = AppConfig.userConfig;
        if (list == null || list.Count == 0) { _profileSettingControl.createNewProfile(null); return; }
        // An unregistered user may add profiles while the count is below maxCreateProfile, or
        // below 1 without a config. The form then starts from the last profile's settings.
        if (config?.hasRegistered == true || list.Count < (config?.maxCreateProfile ?? 1))
        {
            _profileSettingControl.createNewProfile(list[^1]);
            return;
        }
        AlertController.showAlert(this, ALERT_REGISTER_HINT, TextLocalized.getText("STRING_Must_Register_Hint"),
            TextLocalized.getText("STRING_Must_Register_To_Create_More_Profile"), false, false,
            TextLocalized.getText("STRING_Must_Register_Cancel"), TextLocalized.getText("STRING_Must_Register_Confirm"));
    }

    /// <summary>
    /// Reports the selection, then closes if canDestroy is set or the form was opened to name the
    /// first profile. With false and no such flag the screen stays open.
    /// </summary>
    public void onBackButtonClicked(bool canDestroy)
    {
        _delegate?.didSelectedProfile(profileIndex);
        if (ProfileSettings.gotoMenuForFirstTime || canDestroy)
        {
            // The flag is static and outlives this screen, so it is cleared here; otherwise the
            // next save on a later screen would close it too.
            ProfileSettings.gotoMenuForFirstTime = false;
            destroyMe();
        }
    }

    public void destroyMe()
    {
        // A second call finds the UI destroyed and stops, so closing twice does no harm.
        if (_myUI.IsDestroyed) return;
        // The scene is read before the UI is destroyed, as it is needed afterwards to decide on
        // unloading.
        var scene = _myUI.Scene;
        _myUI.Destroy();
        // The scene is unloaded only when nothing else lives in it. Its own root is left out of
        // that test by identity, whether or not it already counts as destroyed, and a persistent
        // scene is kept.
        if (scene is { IsLoaded: true, IsPersistent: false } && scene.RootObjects.All(r => r == _myUI || r.IsDestroyed))
            Engine.Current.Scenes.Unload(scene);
    }

    // ---- the form's answers

    public void didProfileSettingDelete(Profile profile)
    {
        Profile.removeProfile(profile);
        // Moves the selection to the new last profile if it fell off the end: with index 2 and two
        // profiles left it becomes 1, and with none left it becomes -1.
        if (profileIndex >= profileCount) profileIndex = profileCount - 1;
        AppConfig.saveData();
        reloadTable();
        settingsDelegate?.didProfileSettingDelete(profile);
    }

    public void didProfileSettingCancel(Profile profile)
    {
        settingsDelegate?.didProfileSettingCancel(profile);
        // With a single profile there is nothing to choose from in the list, so giving up the form
        // leaves the whole screen.
        if (profileCount == 1) onBackButtonClicked(true);
    }

    public void didProfileSettingConfirm(Profile profile)
    {
        // A profile not yet in the list becomes the selected one. The count must be read before
        // addProfile: with two profiles it is 2, the position of a third one added at the end. An
        // edited profile keeps the current selection.
        if (Profile.profileList?.Contains(profile) != true) profileIndex = profileCount;
        Profile.addProfile(profile);
        AppConfig.saveData();
        reloadTable();
        settingsDelegate?.didProfileSettingConfirm(profile);
    }

    public void didProfileSettingSavedAndGoMenuAction()
    {
        settingsDelegate?.didProfileSettingSavedAndGoMenuAction();
        // Passing false keeps the list open after an ordinary save; only gotoMenuForFirstTime
        // makes this close the screen.
        onBackButtonClicked(false);
    }

    public void didSelectButton(AlertController alert, int index)
    {
        // Cancelling the hint does nothing. Confirming starts registration, with this controller
        // as the receiver of its result.
        if (alert.tag == ALERT_REGISTER_HINT && index == AlertController.Confirm)
            StartSequence(ControllerLoader.loadRegisterationController(this));
    }

    /// <summary>
    /// Created when registration first closes and then reused, so later calls reach the same
    /// object.
    /// </summary>
    private MemberRegister? _memberRegister;

    /// <summary>Registration closed: a new profile's form, or the question about the account's earlier profiles.</summary>
    public void didRegisterControllerClosed(bool isShowNewProfile) => (_memberRegister ??= new MemberRegister(this)).didRegisterControllerClosed(isShowNewProfile);

    // ---- the scene

    public static void Build(Scene scene) => ProfileViews.Build();
}

/// <summary>The profile screen's elements, built with the screen kit.</summary>
public static class ProfileViews
{
    public static ProfileController Build()
    {
        var root = Kit.Screen(ProfileController.ObjectName, SortingOrders.Overlay);
        Kit.Background(root, "Kit/Background/bg_profiles");
        var header = Kit.Panel(root, "header", "Kit/Panel/panel_header", new Vector2(760, 130), Edge.Top, new Vector2(0, -70)).Owner;
        Kit.Label(header, "lblTitle", LabelStyle.Title, anchor: Edge.Fill, size: new Vector2(-80, -20));
        Kit.IconButton(root, "btnBack", "round_back", Edge.TopLeft, new Vector2(110, -90));
        // Kept in a variable because _btnCross is set by hand below, while the form built under
        // the same root has a btnCross of its own.
        var cross = Kit.IconButton(root, "btnCross", "round_close", Edge.TopRight, new Vector2(-110, -90));

        // the list, drawn in list units (rows 100 high, a viewport of 500) and scaled up to the screen
        var listGroup = Kit.Group(root, "listGroup", new Vector2(1300, 560), offset: new Vector2(0, -70));
        var plate = Kit.Panel(listGroup, "listPlate", "Kit/Panel/panel_cream", new Vector2(1040, 560), offset: new Vector2(-160, 0));
        var viewport = Kit.Group(plate.Owner, "goScrollablePanel", new Vector2(960, ProfileController.ViewportHeight));
        viewport.AddComponent<Image>().Color = ColorF.Clear;
        viewport.AddComponent<RectMask>();
        var content = Kit.Group(viewport, "scrollableRect", new Vector2(960, 0));
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Content = content.Rect;
        scroll.Viewport = viewport.Rect;
        scroll.Horizontal = false;
        scroll.Movement = ScrollMovement.Clamped;

        var cellTemplate = new SceneObject("defaultCell", content);
        cellTemplate.Rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // The pivot at the top edge is what reloadTable's row positions count on; with another
        // pivot all rows would shift.
        cellTemplate.Rect.Pivot = new Vector2(0.5f, 1);
        cellTemplate.Rect.SizeDelta = new Vector2(900, ProfileController.RowHeight);
        var rowButton = new SceneObject("btnProfileName", cellTemplate);
        rowButton.Rect.Stretch();
        // Makes the button 92 high in its 100 unit row, which leaves a gap of 8 between
        // neighbours.
        rowButton.Rect.SizeDelta = new Vector2(0, -8);
        var bg = rowButton.AddComponent<Image>();
        bg.Sprite = Engine.Current.Resources.LoadSprite(ProfileCell.OtherPicture);
        bg.Type = ImageType.Sliced;
        var b = rowButton.AddComponent<Button>();
        b.TargetGraphic = bg;
        b.Colors = new ColorBlock(ColorF.White, ColorF.White, new ColorF(0.9f, 0.9f, 0.9f), ColorF.White);
        rowButton.AddComponent<ETButtonSoundEffect>();
        var name = Kit.Label(rowButton, "txtProfileName", LabelStyle.Body, text: "", anchor: Edge.Fill, size: new Vector2(-80, 0));
        name.Wrap = false;
        var cell = cellTemplate.AddComponent<ProfileCell>();
        cell._imgProfileBG = bg;
        KitBinding.Bind(cell, cellTemplate);
        // The template stays hidden in the scrolled content. It is never put in _cells, so
        // reloadTable doesn't destroy it with the old rows.
        cellTemplate.SetActive(false);

        var column = Kit.Group(listGroup, "buttonColumn", new Vector2(200, 560), offset: new Vector2(520, 0));
        var add = Kit.IconButton(column, "btnAddProfile", "round_add");
        var edit = Kit.IconButton(column, "btnEditProfile", "round_edit");
        Kit.IconButton(column, "btnTick", "round_ok");

        var form = ProfileSettingsView.Build(root);

        var c = root.AddComponent<ProfileController>();
        c._myUI = root;
        c._btnCross = cross;
        // Fields not set by hand, such as _btnBack, _listGroup and _profileSettingControl, are
        // left to this call. The objects carry the fields' names without the underscore, so rename
        // both together.
        KitBinding.Bind(c, root);
        return c;
    }
}
