/*
 * Covers the profile store on disk, its handling of unreadable files, and the text form of a
 * profile's settings. The store is static, so Restart followed by loadSave plays the part of a new
 * application run, and whatever is asserted afterwards came from the file. No member is registered
 * here, which keeps the server out of these tests.
 */
using System.Text;
using Kelvaro.Platform;
using Kelvaro.Profiles;

namespace Kelvaro.Tests.Profiles;

public sealed class ProfileStoreTests : IDisposable
{
    private readonly ProfilesHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void First_start_makes_the_temporary_profile_current_and_saves_it()
    {
        Assert.False(File.Exists(_h.ProfileFile));
        var list = Profile.loadSave();

        var temp = Assert.Single(list);
        // The stored name is empty, which is what makes the profile temporary; the public name
        // then yields the display key instead.
        Assert.Equal("", temp._profileName);
        Assert.True(temp.isTempProfile);
        Assert.Equal(Profile.TempProfileDisplayNameKey, temp.profileName);
        Assert.Same(temp, Profile.selectedProfile);
        Assert.Equal(0, _h.Settings.profileIndex);
        Assert.True(File.Exists(_h.ProfileFile));
        Assert.Empty(_h.Server.Seen); // no member: nothing is sent
    }

    [Fact]
    public void Profiles_survive_a_restart_of_the_application()
    {
        Profile.loadSave();
        // The book has to be filled before the levels are completed below, because an unknown
        // level records nothing.
        _h.Books["12"] = [new("start", -1), new("日", 0), new("Test-0-1", 1)];
        var temp = Profile.selectedProfile!;
        temp.profileName = "Mei";
        temp.profileConfig.textLang = ProfileConfig.TextLanguage_China;
        temp.profileConfig.storyBookDemo = true;
        temp.profileConfig.drawSpeed = ProfileConfig.DrawSpeed_Fast;
        temp.completeMissionLevel("12", "日", 40);
        temp.completeMissionLevel("12", "Test-0-1", 25);
        temp.missionRecordInfo.setStay("12", 2);
        // This quiz is not among the book's levels, yet its result is kept, as the 3 read after
        // the restart shows.
        temp.missionRecordInfo.completeQuizWithBookID("12", "Quiz-0-1", 3);
        var second = new Profile { profileName = "Kit" };
        Profile.addProfile(second);
        // Taken before the restart and compared exactly, so the file must not round the creation
        // date.
        var created = temp.createDate;

        _h.Restart();
        var list = Profile.loadSave();

        Assert.Equal(["Mei", "Kit"], list.Select(p => p.profileName));
        var mei = list[0];
        Assert.Same(mei, Profile.selectedProfile);
        Assert.False(mei.isTempProfile);
        // "日" earned the star, "Test-0-1" the diamond, and 40 + 25 gives 65.
        Assert.Equal((1, 1, 65), (mei.star, mei.diamand, mei.playTime));
        Assert.Equal(created, mei.createDate);
        Assert.Equal(ProfileConfig.TextLanguage_China, mei.profileConfig.textLang);
        Assert.True(mei.profileConfig.storyBookDemo);
        Assert.Equal(ProfileConfig.DrawSpeed_Fast, mei.profileConfig.drawSpeed);
        Assert.Equal(2, mei.missionRecordInfo.completedLevel("12"));
        Assert.Equal(2, mei.missionRecordInfo.stayLevel("12"));
        Assert.Equal(3, mei.missionRecordInfo.getQuizFinisedID("12", "Quiz-0-1"));
        Assert.Equal(["日", "Test-0-1"], mei.profileHistoryArray!.Select(h => h.missionText));
        Assert.Equal([40, 25], mei.profileHistoryArray!.Select(h => h.playedTime));
        // A profile without play comes back with a null history, not an empty list.
        Assert.Null(list[1].profileHistoryArray);
    }

    /// <summary>
    /// The first two cases are not complete save files. The last two are properly encoded but hold
    /// the wrong content, so decoding alone cannot reject them.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not a save file", Encoding.UTF8.GetBytes("<profiles/>") },
        { "cut short", SaveFile.Encode(new SaveList([new SaveRecord("Profile")]))[..20] },
        { "a foreign record", SaveFile.Encode(new SaveRecord("UserConfig")) },
        { "a list of something else", SaveFile.Encode(new SaveList([SaveValue.Of(1), SaveValue.Of("x")])) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_foreign_or_damaged_file_is_kept_aside_and_the_store_starts_fresh(string what, byte[] bytes)
    {
        // Nothing has been saved yet, so the data folder may not exist.
        Directory.CreateDirectory(_h.DataDir);
        File.WriteAllBytes(_h.ProfileFile, bytes);

        var list = Profile.loadSave();

        Assert.True(Assert.Single(list).isTempProfile, what);
        Assert.Equal(bytes, File.ReadAllBytes(_h.ProfileFile + ".damaged"));
        Assert.True(SaveFile.TryRead(_h.ProfileFile, out _)); // the new store is a good file
        // a second damaged file does not replace the first one kept aside
        File.WriteAllBytes(_h.ProfileFile, [1, 2, 3]);
        // The name ending in ".damaged" is already taken, so this copy gets the suffix "-1" and
        // the first copy keeps its bytes.
        Profile.loadSave();
        Assert.Equal(bytes, File.ReadAllBytes(_h.ProfileFile + ".damaged"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_h.ProfileFile + ".damaged-1"));
    }

    [Fact]
    public void A_stored_position_past_the_end_makes_the_first_profile_current_without_changing_the_position()
    {
        Profile.loadSave();
        Profile.addProfile(new Profile { profileName = "B" });
        // The store holds two profiles, at positions 0 and 1, so 7 points past the end.
        _h.Settings.profileIndex = 7;
        Profile.loadSave();
        Assert.Same(Profile.profileList![0], Profile.selectedProfile);
        // The fallback to the first profile applies in memory; the stored setting is not
        // rewritten.
        Assert.Equal(7, _h.Settings.profileIndex);
    }

    [Fact]
    public void Renaming_to_and_from_the_empty_name_switches_the_temporary_profile()
    {
        var p = new Profile();
        Assert.True(p.isTempProfile);
        p.profileName = "Ann";
        Assert.False(p.isTempProfile);
        Assert.Equal("Ann", p.profileName);
        p.profileName = "";
        Assert.True(p.isTempProfile);
        Assert.Equal(Profile.TempProfileDisplayNameKey, p.profileName);
        // Null counts as the empty name, so it also makes the profile temporary.
        p.profileName = null!;
        Assert.True(p.isTempProfile);
    }

    /// <summary>
    /// Nine fields are separated by "|". Missing, empty or unreadable ones become 0, spaces around
    /// a number are ignored and extra fields are dropped: "x||-1| 3 " gives 0, 0, -1, 3 and zeros.
    /// The eighth field is a flag, written back as True or False.
    /// </summary>
    [Theory]
    [InlineData("2|1", "2|1|0|0|0|0|0|False|0")]
    [InlineData("0|0|0|0|0|0|1|False|0", "0|0|0|0|0|0|1|False|0")] // the flag's "False" reads as 0 as well
    [InlineData("1|1|1|1|1|2|2|1|1|9|9", "1|1|1|1|1|2|2|True|1")]
    [InlineData("x||-1| 3 ", "0|0|-1|3|0|0|0|False|0")]
    [InlineData("", "0|0|0|0|0|0|0|False|0")]
    public void Settings_texts_are_read_field_by_field(string text, string readBack)
    {
        Assert.Equal(readBack, ProfileConfig.fromString(text).toServerString());
    }

    [Fact]
    public void New_settings_hold_the_defaults_and_two_fields_leave_the_rest_at_zero()
    {
        var defaults = new ProfileConfig();
        Assert.Equal("0|0|0|0|0|0|1|False|0", defaults.toServerString());
        Assert.Equal(ProfileConfig.DrawSpeed_Normal, defaults.drawSpeed);
        var read = ProfileConfig.fromString("2|1");
        Assert.Equal((2, 1), (read.textLang, read.speakLang));
        // The seventh field is the draw speed. New settings start it at 1, Normal, but a text that
        // stops earlier leaves it at 0, Slow, so reading a short text is not the same as taking
        // the defaults.
        Assert.Equal(ProfileConfig.DrawSpeed_Slow, read.drawSpeed);
        Assert.False(ProfileConfig.fromString(defaults.toServerString()).storyBookDemo);
    }

    [Fact]
    public void Adding_a_listed_profile_marks_it_edited_and_removing_keeps_only_server_profiles_for_the_server()
    {
        Profile.loadSave();
        var local = new Profile { profileName = "Local" };
        var onServer = new Profile { profileName = "Remote", isSavedToServer = true, profileKey = 5 };
        Profile.addProfile(local);
        Profile.addProfile(onServer);
        // The second add finds the profile already listed: the count stays at 3, the temporary
        // profile included, and the profile is marked as edited instead.
        Profile.addProfile(local);
        Assert.Equal(3, Profile.profileList!.Count);
        Assert.True(local.isProfileUpdated);
        Assert.False(onServer.isProfileUpdated);

        Profile.removeProfile(local);
        Profile.removeProfile(onServer);
        Assert.True(local.isDeleted && onServer.isDeleted);
        // A removed profile the server knows must stay listed until the server has been told; a
        // purely local one can go at once. Profile.removed below is the confirmation that ends the
        // wait.
        Assert.Equal([onServer], Profile.profileListDeleted!);
        Assert.Equal(1, Profile.count);
        Profile.removed(onServer);
        Assert.Empty(Profile.profileListDeleted!);

        _h.Restart();
        Assert.Single(Profile.loadSave());
    }

    [Fact]
    public void A_change_before_the_store_is_loaded_leaves_the_file_alone()
    {
        Profile.loadSave();
        Profile.addProfile(new Profile { profileName = "B" });
        var bytes = File.ReadAllBytes(_h.ProfileFile);

        _h.Restart();
        // After the restart no profile list is in memory. If a change could save now, it would
        // replace the two stored profiles with nothing; save returns false instead and the file's
        // bytes stay the same.
        new MissionRecordInfo().completeQuizWithBookID("12", "Quiz-1-5", 2);
        Assert.False(Profile.save());
        Assert.Equal(bytes, File.ReadAllBytes(_h.ProfileFile));
        Assert.Equal(2, Profile.loadSave().Count);
    }
}
