/*
 * Edits one profile in a form and builds that form's elements. The list screen opens it with
 * editProfile or createNewProfile, which fill the name field and the eight selection groups, and
 * until confirm nothing is written to a profile. Confirm applies the name rule, copies the groups'
 * positions into the profile's config and hands the profile to the delegate, which owns the list
 * and the saving. Cancel and delete may ask first, and the answer returns through didSelectButton.
 * While the form is open, Update fits the group list to the window's height and the name field to
 * its text.
 */
using System.Globalization;
using System.Text;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Accounts;

/// <summary>Told what the settings form did, in this order.</summary>
public interface ProfileSettingsDelegate
{
    /// <summary>
    /// Called after the user has confirmed the question, with the form already hidden. The receiver
    /// has to take the profile out of the list.
    /// </summary>
    void didProfileSettingDelete(Profile profile);

    /// <summary>
    /// Called only when the user agrees to drop changes to an existing profile. Closing an
    /// unchanged form or giving up a new profile doesn't call it.
    /// </summary>
    void didProfileSettingCancel(Profile profile);

    /// <summary>
    /// The profile already holds the new name and settings. It may be a new object that isn't in
    /// the list yet, so the receiver has to tell the two cases apart.
    /// </summary>
    void didProfileSettingConfirm(Profile profile);

    /// <summary>
    /// Follows didProfileSettingConfirm once the form is hidden, so the receiver may destroy the
    /// whole screen here.
    /// </summary>
    void didProfileSettingSavedAndGoMenuAction();
}

/// <summary>
/// The settings form of one profile: its name and the eight selection groups (the selected
/// position of a group is the setting's value), with confirm, delete and cancel and their questions.
/// </summary>
[ClassWideState]
public sealed class ProfileSettings : Component, ETButtonSelectionGroupDelegate, AlertControllerDelegate
{
    public const string AlertTag_Comfirm_Delete = "AlertTag_Comfirm_Delete";
    public const string AlertTag_Comfirm_Cancel = "AlertTag_Comfirm_Cancel";
    public const string AlertTag_UnknownName = "ABC";
    public const float inputFieldMinWidth = 450;
    public const float inputFieldMaxnWidth = 1330;
    public const float inputFieldSpaceWidth = 60;
    public const int NameWeightLimit = 16;

    /// <summary>Opened from the start button: after saving, the game starts.</summary>
    public static bool SaveAndGoMenu;

    /// <summary>Opened to name the temporary profile before the first game.</summary>
    public static bool gotoMenuForFirstTime;

    internal static void ResetForTests()
    {
        SaveAndGoMenu = false;
        gotoMenuForFirstTime = false;
    }

    /// <summary>
    /// The form's own root, which showUI switches on and off. This component sits on another
    /// object, so hiding the form doesn't disable it.
    /// </summary>
    [Unnamed] public SceneObject _myUI = null!;
    public Button _btnCross = null!, _btnCancel = null!, _btnConfirm = null!, _btnDelete = null!;
    public Text _txtTitle = null!;
    public InputField _tfName = null!;
    public Text _txtPlaceHolder = null!;
    public ETButtonSelectionGroup _groupTextLang = null!, _groupSpeakLang = null!, _groupDualLang = null!, _groupAutoDraw = null!,
        _groupTranning = null!, _groupPath = null!, _groupDrawSpeed = null!, _groupWriteSide = null!;
    /// <summary>
    /// Covers laid over the draw speed and write side rows while updateDims finds that those
    /// settings don't apply.
    /// </summary>
    public SceneObject _gmDrawSpeedDim = null!, _gmWriteSideDim = null!;

    public RectTransform _groupsViewport = null!, _groupsContent = null!;
    public Button _btnGroupsUp = null!, _btnGroupsDown = null!;

    /// <summary>
    /// Null while a new profile is being entered. Confirm then creates one, and cancel has nothing
    /// to report to the delegate.
    /// </summary>
    public Profile? _editingProfile;
    /// <summary>
    /// True once a group's choice has changed since the form was opened. Changes to the name aren't
    /// recorded here; onCancelClicked compares the text instead.
    /// </summary>
    public bool isEdit;
    public ProfileSettingsDelegate? _delegate;

    /// <summary>
    /// Keeps wire from adding the listeners twice, which would make one press act twice.
    /// </summary>
    private bool _wired;

    /// <summary>
    /// This order is a contract with setGroups, whose callers list their values the same way. It
    /// differs from the order on screen, where auto draw and draw speed come before tranning.
    /// </summary>
    public IEnumerable<ETButtonSelectionGroup> groups =>
        [_groupTextLang, _groupSpeakLang, _groupDualLang, _groupTranning, _groupAutoDraw, _groupPath, _groupDrawSpeed, _groupWriteSide];

    protected override void Start()
    {
        Device.logHistory("Profile_Setting");
        // Done before any early return, so that the buttons work however the form gets opened.
        wire();
        var list = Profile.profileList;
        // Opening it again here would overwrite what was filled in. Otherwise the form opens by
        // itself when there is no profile yet, or just the temporary one to be named.
        if (_myUI.ActiveSelf) return; // opened already by the list screen
        if (list == null || list.Count == 0) createNewProfile(null);
        else if (list.Count == 1 && list[0].isTempProfile) editProfile(list[0], 0);
    }

    /// <summary>
    /// Called from Start and from both opening methods, because the list screen can open the form
    /// before Start has run.
    /// </summary>
    private void wire()
    {
        if (_wired) return;
        _wired = true;
        _btnDelete.OnClick.AddListener(onDeleteClicked);
        _btnCancel.OnClick.AddListener(onCancelClicked);
        _btnCross.OnClick.AddListener(onCancelClicked);
        _btnConfirm.OnClick.AddListener(onConfirmClicked);
        foreach (var g in groups) g.setDelegate(this);
        _btnGroupsUp.OnClick.AddListener(() => pageGroups(-1));
        _btnGroupsDown.OnClick.AddListener(() => pageGroups(1));
    }

    /// <summary>Whole rows of groups that fit between the name row and the buttons.</summary>
    public int visibleGroupRows { get; private set; } = ProfileSettingsView.Groups.Length;

    /// <summary>
    /// How far the content can move up. With eight rows (1120) and four visible (560) it is 560;
    /// when all rows fit it is 0.
    /// </summary>
    private float groupsScrollMax => _groupsContent.SizeDelta.Y - _groupsViewport.SizeDelta.Y;

    /// <summary>Shows the next or the previous page of groups.</summary>
    public void pageGroups(int direction)
    {
        // Moves by a full page but stops at the ends. With five rows visible the limit is 1120 -
        // 700 = 420, so one page down from 0 asks for 700 and gets 420, showing the fourth to the
        // eighth row.
        var y = Math.Clamp(_groupsContent.AnchoredPosition.Y + direction * visibleGroupRows * ProfileSettingsView.GroupRowHeight, 0, Math.Max(0, groupsScrollMax));
        _groupsContent.AnchoredPosition = new System.Numerics.Vector2(0, y);
    }

    /// <summary>The viewport holds whole rows only; the arrows show when some rows are out of view.</summary>
    private void fitGroups()
    {
        // Update calls this on each frame while the form is open, so a changed window height is
        // followed at once. At a height of 1080, 670 units are left, which hold four rows of 140.
        var available = _myUI.Rect.Height - ProfileSettingsView.TopArea - ProfileSettingsView.BottomArea;
        var total = ProfileSettingsView.Groups.Length;
        // At least one row is shown however low the window is, and at most as many as there are
        // groups.
        visibleGroupRows = Math.Clamp((int)(available / ProfileSettingsView.GroupRowHeight), 1, total);
        var height = visibleGroupRows * ProfileSettingsView.GroupRowHeight;
        // Has to come before the scroll limit is used below, since groupsScrollMax is computed
        // from the viewport's size. The half unit tolerance avoids setting the size anew on each
        // frame.
        if (Math.Abs(_groupsViewport.SizeDelta.Y - height) > 0.5f) _groupsViewport.SizeDelta = new System.Numerics.Vector2(_groupsViewport.SizeDelta.X, height);
        var paging = visibleGroupRows < total;
        var y = _groupsContent.AnchoredPosition.Y;
        // rows stay whole: the list rests on a row's edge
        var snapped = Math.Clamp(MathF.Round(y / ProfileSettingsView.GroupRowHeight) * ProfileSettingsView.GroupRowHeight, 0, Math.Max(0, groupsScrollMax));
        // Snapping waits while the user drags, or the list would be pulled from under the finger.
        // Once released, a position of 300 rounds to two rows and rests at 280.
        if (_groupsViewport.Owner.GetComponent<ScrollView>() is not { IsDragging: true } && Math.Abs(snapped - y) > 0.5f)
            _groupsContent.AnchoredPosition = new System.Numerics.Vector2(0, snapped);
        _btnGroupsUp.Owner.SetActive(paging);
        _btnGroupsDown.Owner.SetActive(paging);
        var half = height / 2;
        // both at the rows' lower end, clear of the close button above
        var bottomY = _groupsViewport.AnchoredPosition.Y - half + 75;
        _btnGroupsDown.Rect.AnchoredPosition = new System.Numerics.Vector2(_btnGroupsDown.Rect.AnchoredPosition.X, bottomY);
        _btnGroupsUp.Rect.AnchoredPosition = new System.Numerics.Vector2(_btnGroupsUp.Rect.AnchoredPosition.X, bottomY + 175);
        // An arrow is disabled at its end of the list. Half a unit of tolerance absorbs rounding
        // in the position.
        _btnGroupsUp.Interactable = _groupsContent.AnchoredPosition.Y > 0.5f;
        _btnGroupsDown.Interactable = _groupsContent.AnchoredPosition.Y < groupsScrollMax - 0.5f;
    }

    /// <summary>
    /// Opening starts at the first group with the name field active. Hiding leaves _editingProfile
    /// as it is, and didSelectButton relies on that when it hides the form before reporting.
    /// </summary>
    public void showUI(bool enable)
    {
        _myUI.SetActive(enable);
        if (!enable) return;
        _groupsContent.AnchoredPosition = System.Numerics.Vector2.Zero;
        _tfName.ActivateInputField();
    }

    /// <summary>Opens the form on a listed profile.</summary>
    public void editProfile(Profile profile, int index)
    {
        wire();
        showUI(true);
        // The last remaining profile can't be deleted; the label is greyed to match.
        var deletable = (Profile.profileList?.Count ?? 0) > 1;
        _btnDelete.Interactable = deletable;
        if (Kit.LabelOf(_btnDelete) is { } label) label.Color = deletable ? ColorF.White : new ColorF(0.8f, 0.8f, 0.8f, 0.6f);
        var c = profile.profileConfig;
        // The values must come in the order of the groups property, so border belongs to
        // _groupPath.
        setGroups(c.textLang, c.speakLang, c.dualLang, c.tranning, c.autoDraw, c.border, c.drawSpeed, c.writeSide);
        // The temporary profile's stored name is not shown. The field starts empty, and as confirm
        // refuses an empty name, the user has to type one.
        _tfName.Value = profile.isTempProfile ? "" : profile.profileName;
        _editingProfile = profile;
        // Cleared last, so that a change reported while the groups are being filled doesn't count
        // as the user's edit.
        isEdit = false;
    }

    /// <summary>Opens the form on a new profile, its settings copied from <paramref name="refProfileInfo"/> when given.</summary>
    public void createNewProfile(Profile? refProfileInfo)
    {
        wire();
        showUI(true);
        _btnDelete.Interactable = false;
        if (Kit.LabelOf(_btnDelete) is { } label) label.Color = new ColorF(0.8f, 0.8f, 0.8f, 0.6f);
        // Only the settings are taken over, never the name, and only into the form's controls; the
        // reference profile itself stays unchanged. Without one, each group starts at its first
        // position except draw speed, which starts at normal.
        if (refProfileInfo?.profileConfig is { } c)
            setGroups(c.textLang, c.speakLang, c.dualLang, c.tranning, c.autoDraw, c.border, c.drawSpeed, c.writeSide);
        else setGroups(0, 0, 0, 0, 0, 0, ProfileConfig.DrawSpeed_Normal, 0);
        _tfName.Value = "";
        _editingProfile = null;
        isEdit = false;
    }

    /// <summary>
    /// Expects one value for each group, in the order of the groups property; with fewer values the
    /// indexing would throw.
    /// </summary>
    private void setGroups(params int[] values)
    {
        var i = 0;
        foreach (var g in groups)
        {
            // A stored value outside the group's buttons is pulled to the nearest position: 5 in a
            // group of two becomes 1, and -1 becomes 0. The inner Math.Max keeps the bounds valid
            // for a group without buttons.
            g.selectedIndex = Math.Clamp(values[i++], 0, Math.Max(0, g.buttonGroup.Count - 1));
            showSelection(g);
        }
        updateDims();
    }

    /// <summary>The chosen button of a group is green, the others white.</summary>
    private static void showSelection(ETButtonSelectionGroup g)
    {
        var res = Engine.Current.Resources;
        for (var i = 0; i < g.buttonGroup.Count; i++)
        {
            var b = g.buttonGroup[i];
            var chosen = i == g.selectedIndex;
            var picture = chosen ? "Kit/Button/btn_m_green" : "Kit/Button/btn_m_white";
            // The normal and pressed pictures change together, otherwise a chosen button would
            // flash in the other colour when pressed. A button lacking one of these children just
            // skips it.
            if (b.Owner.Find("normal")?.GetComponent<Image>() is { } normal) normal.Sprite = res.LoadSprite(picture);
            if (b.Owner.Find("pressed")?.GetComponent<Image>() is { } pressed) pressed.Sprite = res.LoadSprite(picture + "_pressed");
            if (Kit.LabelOf(b) is { } label) Kit.ApplyLook(label, (chosen ? ButtonStyle.MediumGreen : ButtonStyle.MediumWhite).Label);
        }
    }

    /// <summary>
    /// Draw speed applies only while auto draw isn't closed, and write side only while tranning
    /// isn't closed. A covered group keeps its position, and confirm still stores it.
    /// </summary>
    private void updateDims()
    {
        _gmDrawSpeedDim.SetActive(_groupAutoDraw.selectedIndex == ProfileConfig.AutoDraw_Close);
        _gmWriteSideDim.SetActive(_groupTranning.selectedIndex == ProfileConfig.Tranning_Close);
    }

    /// <summary>
    /// All groups are repainted from their own selectedIndex, so it doesn't matter here which of
    /// them changed. The dims follow, because the change may have been in auto draw or tranning.
    /// </summary>
    public void didButtonSelectionGroupChange(int index)
    {
        isEdit = true;
        foreach (var g in groups) showSelection(g);
        updateDims();
    }

    protected override void Update()
    {
        if (!_myUI.ActiveSelf || _tfName.TextComponent == null) return;
        fitGroups();
        // The field grows with its text between 450 and 1330. A text 500 wide gives 560 with the
        // added space, while one 300 wide would give 360 and is held at 450.
        var width = Math.Clamp(_tfName.TextComponent.PreferredWidth + inputFieldSpaceWidth, inputFieldMinWidth, inputFieldMaxnWidth);
        _tfName.Rect.SetSizeWithCurrentAnchors(0, width);
    }

    // ---- the name rule

    /// <summary>
    /// The name as stored: trimmed, then cut before the first character at which the running
    /// weight (1 below code 256, else 2) passes 16. Characters are whole code points.
    /// </summary>
    public static string nameRule(string? typed)
    {
        // Trimming comes first so that leading blanks use up none of the weight. Null is treated
        // as empty and gives an empty name.
        var text = (typed ?? "").Trim();
        var kept = new StringBuilder();
        var weight = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            AppConsloe.log("InputString(" + rune + "):" + rune.Value.ToString(CultureInfo.InvariantCulture), false);
            // Sixteen Latin letters weigh 16 and are all kept, and so are eight Chinese
            // characters. Three letters and seven Chinese characters weigh 17, so the last
            // character is dropped.
            weight += rune.Value < 256 ? 1 : 2;
            // The first character that doesn't fit ends the name, even if a lighter one after it
            // would still fit.
            if (weight > NameWeightLimit) break;
            kept.Append(rune.ToString());
        }
        return kept.ToString();
    }

    // ---- buttons

    public void onConfirmClicked()
    {
        var name = nameRule(_tfName.Value);
        // Tested after the rule, so a name of blanks alone is refused as well. The alert has no
        // delegate because its answer changes nothing; the form stays open with its contents.
        if (name.Length == 0)
        {
            AlertController.showAlert(null, AlertTag_UnknownName, TextLocalized.getText("STRING_ProfileSetting_Hint"),
                TextLocalized.getText("STRING_ProfileSetting_Message_UnknownName"), false, false, TextLocalized.getText("STRING_ProfileSetting_Confirm"), "");
            return;
        }
        // An existing profile is changed in place, so the list's own object has the new values
        // before the delegate is told. A new one reaches the list only through the delegate.
        var profile = _editingProfile ?? new Profile();
        profile.profileName = name;
        var c = profile.profileConfig;
        // A group's position is stored directly as the setting's value, so the order of the
        // buttons in ProfileSettingsView.Groups fixes the meaning of saved data.
        c.textLang = _groupTextLang.selectedIndex;
        c.speakLang = _groupSpeakLang.selectedIndex;
        c.dualLang = _groupDualLang.selectedIndex;
        c.tranning = _groupTranning.selectedIndex;
        c.autoDraw = _groupAutoDraw.selectedIndex;
        c.border = _groupPath.selectedIndex;
        c.drawSpeed = _groupDrawSpeed.selectedIndex;
        c.writeSide = _groupWriteSide.selectedIndex;
        // The order matters: the delegate first stores the profile, then the form is hidden, and
        // the last call may close the screen, by which time everything has been saved.
        _delegate?.didProfileSettingConfirm(profile);
        showUI(false);
        _delegate?.didProfileSettingSavedAndGoMenuAction();
    }

    /// <summary>
    /// The name used in the questions. It is the stored name, not the text in the field, so a
    /// rename in progress doesn't show; a new profile gets a general label.
    /// </summary>
    private string displayName => _editingProfile?.profileName ?? TextLocalized.getText("Profile_New_User");

    public void onCancelClicked()
    {
        // For a new profile only typed text counts, so changed groups alone are dropped without a
        // question. For an existing one the raw text must equal what editProfile put in the field,
        // and no group may have changed; an added blank counts as a change.
        var unchanged = _editingProfile == null
            ? _tfName.Value.Length == 0
            : _tfName.Value == (_editingProfile.isTempProfile ? "" : _editingProfile.profileName) && !isEdit;
        if (unchanged) { close(); return; }
        AlertController.showAlert(this, AlertTag_Comfirm_Cancel, TextLocalized.getText("STRING_ProfileSetting_Hint"),
            string.Format(CultureInfo.InvariantCulture, TextLocalized.getText("STRING_ProfileSetting_Message_Cancel"), displayName), false, false,
            TextLocalized.getText("STRING_ProfileSetting_Cancel"), TextLocalized.getText("STRING_ProfileSetting_Confirm"));
    }

    public void onDeleteClicked()
    {
        // Checks the button's state itself, so that a direct call can't delete when the form
        // doesn't allow it.
        if (!_btnDelete.IsInteractable()) return;
        if (_editingProfile == null && !isEdit) { showUI(false); return; }
        AlertController.showAlert(this, AlertTag_Comfirm_Delete, TextLocalized.getText("STRING_ProfileSetting_Hint"),
            string.Format(CultureInfo.InvariantCulture, TextLocalized.getText("STRING_ProfileSetting_Message_Delete"), displayName), false, false,
            TextLocalized.getText("STRING_ProfileSetting_Cancel"), TextLocalized.getText("STRING_ProfileSetting_Delete"));
    }

    /// <summary>Closed at once: nothing would be lost.</summary>
    private void close() => showUI(false);

    public void didSelectButton(AlertController alert, int index)
    {
        // Any other answer leaves the form open with its contents untouched.
        if (index != AlertController.Confirm) return;
        // The tag tells which question was answered, as both come here. The form is hidden before
        // the delegate is called, since the list screen may reload or destroy itself during the
        // call.
        switch (alert.tag)
        {
            case AlertTag_Comfirm_Delete:
                showUI(false);
                if (_editingProfile != null) _delegate?.didProfileSettingDelete(_editingProfile);
                break;
            case AlertTag_Comfirm_Cancel:
                showUI(false);
                // Giving up a new profile only hides the form, because there is no profile to pass
                // on.
                if (_editingProfile != null) _delegate?.didProfileSettingCancel(_editingProfile);
                break;
        }
    }
}

/// <summary>The settings form's elements, built with the screen kit: the name, eight groups in a scrolling list, and the buttons.</summary>
public static class ProfileSettingsView
{
    /// <summary>
    /// Shared by the layout below and by the paging in ProfileSettings, so that snapping and page
    /// steps match the rows' real spacing.
    /// </summary>
    public const float GroupRowHeight = 140;
    /// <summary>
    /// Height kept free for the name row, which starts 60 below the top edge and is 130 high, so it
    /// ends at 190.
    /// </summary>
    public const float TopArea = 200;
    /// <summary>
    /// Height kept free for the button row: 60 up from the lower edge plus 140 makes 200. As this
    /// is 10 more than TopArea, the viewport's centre is moved up by 5 to sit in the middle of the
    /// room left.
    /// </summary>
    public const float BottomArea = 210;
    public const float ViewportWidth = 1500;

    /// <summary>The groups in the order of the form, each with its title and the labels of its positions (position i is value i).</summary>
    public static readonly (string Name, string Title, string[] Options)[] Groups =
    [
        ("groupTextLang", "STRING_ProfileSetting_Group_TextLang", ["STRING_ProfileSetting_TextLang_HK", "STRING_ProfileSetting_TextLang_TW", "STRING_ProfileSetting_TextLang_CN"]),
        ("groupSpeakLang", "STRING_ProfileSetting_Group_SpeakLang", ["STRING_Gameplay_Cantonese", "STRING_Gameplay_Putonghua"]),
        ("groupDualLang", "STRING_ProfileSetting_Group_DualLang", ["STRING_ProfileSetting_On", "STRING_ProfileSetting_Off"]),
        ("groupAutoDraw", "STRING_ProfileSetting_Group_AutoDraw", ["STRING_ProfileSetting_On", "STRING_ProfileSetting_Off"]),
        ("groupDrawSpeed", "STRING_ProfileSetting_Group_DrawSpeed", ["STRING_ProfileSetting_Speed_Slow", "STRING_ProfileSetting_Speed_Normal", "STRING_ProfileSetting_Speed_Fast"]),
        ("groupTranning", "STRING_ProfileSetting_Group_Tranning", ["STRING_ProfileSetting_On", "STRING_ProfileSetting_Off"]),
        ("groupWriteSide", "STRING_ProfileSetting_Group_WriteSide", ["STRING_ProfileSetting_WriteSide_Right", "STRING_ProfileSetting_WriteSide_Left"]),
        ("groupPath", "STRING_ProfileSetting_Group_Path", ["STRING_ProfileSetting_Path_8", "STRING_ProfileSetting_Path_9", "STRING_ProfileSetting_Path_None"]),
    ];

    public static ProfileSettings Build(SceneObject root)
    {
        var form = Kit.Group(root, "settingsForm", System.Numerics.Vector2.Zero, Edge.Fill);
        Kit.Background(form, "Kit/Background/bg_profiles");
        var cross = Kit.IconButton(form, "btnCross", "round_close", Edge.TopRight, new System.Numerics.Vector2(-110, -90));

        var nameRow = Kit.Group(form, "nameRow", new System.Numerics.Vector2(1700, 130), Edge.Top, new System.Numerics.Vector2(0, -60));
        var title = Kit.Label(nameRow, "txtTitle", LabelStyle.Heading, "STRING_ProfileSetting_Name", anchor: Edge.Left, offset: new System.Numerics.Vector2(60, 0), size: new System.Numerics.Vector2(300, 110));
        title.Alignment = TextAnchor.MiddleRight;
        var field = Kit.Input(nameRow, "tfName", "STRING_ProfileSetting_Name_PlaceHolder", new System.Numerics.Vector2(ProfileSettings.inputFieldMinWidth, 120),
            Edge.Left, new System.Numerics.Vector2(400, 0));
        ((Text)field.Placeholder!).Owner.Name = "txtPlaceHolder";

        // the groups scroll when the window is too low for all of them
        // as many whole rows as the window's height holds; the arrows beside them page through the rest
        var viewport = Kit.Group(form, "groupsViewport", new System.Numerics.Vector2(ViewportWidth, GroupRowHeight * Groups.Length),
            offset: new System.Numerics.Vector2(0, (BottomArea - TopArea) / 2));
        viewport.AddComponent<Image>().Color = ColorF.Clear;
        viewport.AddComponent<RectMask>();
        // Fixed to the viewport's top, so position 0 shows the first row and a growing y brings up
        // the later ones. pageGroups and fitGroups count on this.
        var content = Kit.Group(viewport, "groupsContent", new System.Numerics.Vector2(ViewportWidth, GroupRowHeight * Groups.Length), Edge.Top);
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Content = content.Rect;
        scroll.Viewport = viewport.Rect;
        scroll.Horizontal = false;
        scroll.Movement = ScrollMovement.Clamped;

        // Collects the groups by name, so that the covers and the fields below don't depend on the
        // order of Groups. Changing a name there means changing the lookups too.
        var built = new Dictionary<string, (ETButtonSelectionGroup group, SceneObject row)>();
        for (var i = 0; i < Groups.Length; i++)
        {
            var (name, groupTitle, options) = Groups[i];
            // Each row hangs 140 below the one before it, so the eighth starts at -980 and ends at
            // -1120, the content's full height.
            var row = Kit.Group(content, name + "Row", new System.Numerics.Vector2(ViewportWidth, GroupRowHeight), Edge.Top, new System.Numerics.Vector2(0, -GroupRowHeight * i));
            var label = Kit.Label(row, name + "Title", LabelStyle.Body, groupTitle, anchor: Edge.Left, size: new System.Numerics.Vector2(360, 110));
            label.Alignment = TextAnchor.MiddleRight;
            label.Wrap = false;
            var buttons = Kit.Group(row, name, new System.Numerics.Vector2(1100, 120), Edge.Left, new System.Numerics.Vector2(400, 0));
            var group = buttons.AddComponent<ETButtonSelectionGroup>();
            for (var j = 0; j < options.Length; j++)
            {
                // Buttons are 340 wide at steps of 370, which leaves gaps of 30. Three of them end
                // at 2 * 370 + 340 = 1080, within the 1100 of their strip; a fourth would not fit.
                var b = Kit.Button(buttons, name + "_" + j, ButtonStyle.MediumWhite, options[j], anchor: Edge.Left, offset: new System.Numerics.Vector2(j * 370, 0), width: 340);
                // Added in the order of the options, so a button's position in the group equals
                // the value that is saved.
                group.buttonGroup.Add(b);
            }
            built[name] = (group, row);
        }
        // Makes a half clear cover over a row's buttons. It starts 10 before the button strip at
        // 400 and is 20 wider, so the title on the left stays uncovered.
        SceneObject dim(string groupName, string dimName)
        {
            var d = Kit.Panel(built[groupName].row, dimName, "Kit/Panel/panel_white", new System.Numerics.Vector2(1120, 130), Edge.Left, new System.Numerics.Vector2(390, 0));
            d.Color = new ColorF(1, 1, 1, 0.7f);
            // Lets the cover catch the taps, so the buttons beneath it can't be pressed while it
            // is shown.
            d.RaycastTarget = true;
            return d.Owner;
        }
        // Made after all rows are complete, so each cover comes later in its row than the buttons
        // and lies over them.
        var speedDim = dim("groupDrawSpeed", "gmDrawSpeedDim");
        var sideDim = dim("groupWriteSide", "gmWriteSideDim");

        // Only the x position, 840 right of the centre, lasts; fitGroups sets the height of both
        // arrows while the form is open.
        var up = Kit.IconButton(form, "btnGroupsUp", "round_next", offset: new System.Numerics.Vector2(ViewportWidth / 2 + 90, 0), size: new System.Numerics.Vector2(140, 147));
        // Both arrows use the same picture, turned a quarter either way.
        up.Rect.Rotation = 90;
        var down = Kit.IconButton(form, "btnGroupsDown", "round_next", offset: new System.Numerics.Vector2(ViewportWidth / 2 + 90, 0), size: new System.Numerics.Vector2(140, 147));
        down.Rect.Rotation = -90;

        var bottom = Kit.Group(form, "formButtons", new System.Numerics.Vector2(1700, 140), Edge.Bottom, new System.Numerics.Vector2(0, 60));
        var delete = Kit.Button(bottom, "btnDelete", ButtonStyle.LargePink, "STRING_ProfileSetting_Delete", offset: new System.Numerics.Vector2(-560, 0), width: 420);
        var cancel = Kit.Button(bottom, "btnCancel", ButtonStyle.LargeOrange, "STRING_ProfileSetting_Cancel", offset: new System.Numerics.Vector2(0, 0), width: 420);
        var confirm = Kit.Button(bottom, "btnConfirm", ButtonStyle.LargeGreen, "STRING_ProfileSetting_Confirm", offset: new System.Numerics.Vector2(560, 0), width: 420);

        // the form's controller sits on an object of its own that is active while the form is hidden
        var s = Kit.Group(root, "profileSettingControl", System.Numerics.Vector2.Zero).AddComponent<ProfileSettings>();
        // The fields are set by hand here, not bound by name, so a new element needs a line of its
        // own in this list.
        s._myUI = form;
        s._btnCross = cross;
        s._btnCancel = cancel;
        s._btnConfirm = confirm;
        s._btnDelete = delete;
        s._txtTitle = title;
        s._tfName = field;
        s._txtPlaceHolder = (Text)field.Placeholder!;
        s._groupTextLang = built["groupTextLang"].group;
        s._groupSpeakLang = built["groupSpeakLang"].group;
        s._groupDualLang = built["groupDualLang"].group;
        s._groupAutoDraw = built["groupAutoDraw"].group;
        s._groupTranning = built["groupTranning"].group;
        s._groupPath = built["groupPath"].group;
        s._groupDrawSpeed = built["groupDrawSpeed"].group;
        s._groupWriteSide = built["groupWriteSide"].group;
        s._gmDrawSpeedDim = speedDim;
        s._gmWriteSideDim = sideDim;
        s._groupsViewport = viewport.Rect;
        s._groupsContent = content.Rect;
        s._btnGroupsUp = up;
        s._btnGroupsDown = down;
        // The form starts hidden. ProfileSettings.Start takes an active form to mean that the list
        // screen has already opened it.
        form.SetActive(false);
        return s;
    }
}
