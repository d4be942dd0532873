/*
 * Shows one profile as a tappable row: the list screen fills the row in with its name, index and
 * selection, and a tap goes back to the screen through the delegate with that index.
 */
using Kelvaro.Platform;
using Kelvaro.ScreenKit;

namespace Kelvaro.Accounts;

/// <summary>Told which row of the profile list was tapped.</summary>
public interface ProfileCellDelegate
{
    void didSelectProfile(int index);
}

/// <summary>One row of the profile list: a button with the profile's name.</summary>
public sealed class ProfileCell : Component
{
    public const string ChosenPicture = "Data/ProfileSetting/WhiteCircleButton78H";
    public const string OtherPicture = "Data/ProfileSetting/WhiteCircleButton101H";

    public ProfileCellDelegate? _delegate;
    public ProfileController? _profileController;
    public Button _btnProfileName = null!;
    public Image _imgProfileBG = null!;
    public int _index;

    /// <summary>
    /// Both _delegate and _index are read at the moment of the tap, so they may be set after this
    /// runs; without a delegate a tap does nothing.
    /// </summary>
    protected override void Start() => _btnProfileName.OnClick.AddListener(() => _delegate?.didSelectProfile(_index));

    /// <summary>
    /// Look and tappability are separate because a selected row can still be tappable when it is
    /// the sole one.
    /// </summary>
    public void setSelected(bool isSelect, bool isEnable)
    {
        _imgProfileBG.Sprite = Engine.Current.Resources.LoadSprite(isSelect ? ChosenPicture : OtherPicture);
        _btnProfileName.Interactable = isEnable;
        if (_btnProfileName.Owner.GetComponentInChildren<Text>(true) is { } t)
            t.Color = isSelect ? Palette.DeepPurple : Palette.Ink;
    }

    public void setProfileName(string name)
    {
        if (_btnProfileName.Owner.GetComponentInChildren<Text>(true) is { } t) t.Content = name ?? "";
    }

    public void setIndex(int index) => _index = index;
}
