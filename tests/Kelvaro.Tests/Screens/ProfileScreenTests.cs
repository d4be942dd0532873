/*
 * Drives the profile list and its form by simulated taps in a headless run of the application,
 * then compares what the screen shows with what the static Profile.profileList and
 * AppConfig.userConfig hold. Most tests start from TwoChildren, which leaves the list open with
 * two named profiles and the second one current; the first test keeps the profile a plain start
 * gives. As that state is static, each test owns one harness, whose construction and disposal both
 * call ClassState.ResetAll.
 */
using Kelvaro.Platform;
using Kelvaro.Accounts;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Screens;

/// <summary>The profile list and form: adding, cancelling, deleting and their questions.</summary>
public class ProfileScreenTests
{
    /// <summary>
    /// Fills in the registration and both profiles before the list is opened, so the screen comes
    /// up on finished data. The caller owns the returned harness and has to dispose of it.
    /// </summary>
    private static ScreensHarness TwoChildren()
    {
        var h = new ScreensHarness();
        h.StartToHome();
        var c = AppConfig.userConfig!;
        c.registerDeviceID = AppServices.Device.UniqueIdentifier;
        c.registerEmail = "parent@example.org";
        c.registerPassword = "token";
        Profile.profileList![0].profileName = "Mei";
        Profile.profileList.Add(new Profile { profileName = "Ka Ho" });
        Profile.save();
        // The index counts from zero: 1 is "Ka Ho", the last entry, which is the profile the edit
        // button then opens.
        c.profileIndex = 1;
        h.Tap("btnManageProfile");
        h.Until(() => h.Profiles != null, "the profile screen");
        return h;
    }

    [Fact]
    public void With_one_temporary_profile_add_is_not_usable_and_edit_is_hidden()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        h.Tap("btnManageProfile");
        h.Until(() => h.Profiles != null, "the profile screen");
        h.Host.Step(2);
        Assert.False(h.Profiles!._btnAddProfile.IsInteractable());
        Assert.False(h.Profiles._btnEditProfile.Owner.ActiveSelf);
        Assert.True(h.Form!._myUI.ActiveSelf); // the temporary profile is named first
    }

    [Fact]
    public void Deleting_the_current_last_profile_asks_first_then_makes_the_new_last_one_current()
    {
        using var h = TwoChildren();
        h.Tap("btnEditProfile");
        // The pattern is false both while there is no form and while its UI is hidden, so one wait
        // covers the two states.
        h.Until(() => h.Form is { _myUI.ActiveSelf: true }, "the form");
        Assert.Equal("Ka Ho", h.Form!._editingProfile!.profileName);
        Assert.True(h.Form._btnDelete.IsInteractable());
        h.Tap("btnDelete");
        h.Until(() => h.Alerts.Count == 1, "the question");
        Assert.Equal(ProfileSettings.AlertTag_Comfirm_Delete, h.Alerts[0].tag);
        Assert.Contains("Ka Ho", h.Alerts[0]._message);
        h.Tap("btnCancel2"); // no: the form stays
        Assert.True(h.Form._myUI.ActiveSelf);
        h.Tap("btnDelete");
        h.Until(() => h.Alerts.Count == 1, "the question again");
        h.Tap("btnConfirm2");
        Assert.False(h.Form._myUI.ActiveSelf);
        Assert.Equal(["Mei"], Profile.profileList!.Select(p => p.profileName));
        // Removing entry 1 of two leaves only entry 0; an index still at 1 would point past the
        // end of the list.
        Assert.Equal(0, AppConfig.userConfig!.profileIndex);
        Assert.Single(h.Profiles!._cells);
    }

    [Theory]
    [InlineData("group", true)]   // only a group changed
    [InlineData("name", true)]    // the name changed
    [InlineData("nothing", false)]
    public void Cancelling_an_edit_asks_only_when_something_would_be_lost(string change, bool asks)
    {
        using var h = TwoChildren();
        h.Tap("btnEditProfile");
        h.Until(() => h.Form is { _myUI.ActiveSelf: true }, "the form");
        if (change == "group") h.Tap("groupWriteSide_1");
        if (change == "name") { h.Tap("tfName"); h.Host.TypeText("!"); }
        h.Tap("btnCancel");
        h.Host.Step(3);
        // Both outcomes are checked by the same pair of lines: a change gives one alert with the
        // form still open behind it, no change gives no alert and a closed form.
        Assert.Equal(asks, h.Alerts.Count == 1);
        Assert.Equal(asks, h.Form!._myUI.ActiveSelf);
        if (asks)
        {
            Assert.Equal(ProfileSettings.AlertTag_Comfirm_Cancel, h.Alerts[0].tag);
            h.Tap("btnConfirm2");
            Assert.False(h.Form._myUI.ActiveSelf);
        }
        Assert.Equal(ProfileConfig.Write_Side_Right, Profile.profileList![1].profileConfig.writeSide); // nothing was saved
        Assert.Equal("Ka Ho", Profile.profileList[1].profileName);
    }

    [Fact]
    public void Switching_demonstration_off_dims_the_speed_group_and_training_off_dims_the_writing_side()
    {
        using var h = TwoChildren();
        h.Tap("btnEditProfile");
        h.Until(() => h.Form is { _myUI.ActiveSelf: true }, "the form");
        var form = h.Form!;
        Assert.False(form._gmDrawSpeedDim.ActiveSelf);
        h.Tap("groupAutoDraw_1");
        Assert.True(form._gmDrawSpeedDim.ActiveSelf);
        Assert.False(form._gmWriteSideDim.ActiveSelf);
        h.Tap("groupTranning_1");
        Assert.True(form._gmWriteSideDim.ActiveSelf);
        Assert.True(form.isEdit);
        h.Tap("btnConfirm");
        // Read from the profile list only after btnConfirm, so the values show what was stored and
        // not just what the form displayed.
        var saved = Profile.profileList![1].profileConfig;
        Assert.Equal((ProfileConfig.AutoDraw_Close, ProfileConfig.Tranning_Close), (saved.autoDraw, saved.tranning));
    }
}
