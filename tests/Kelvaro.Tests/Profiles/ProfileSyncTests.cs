/*
 * Checks what the client sends to and takes from the account, using the harness's server, whose
 * handler picks a reply by the "action" field. A test sets up the member and the store, changes or
 * downloads profiles, lets frames run through WaitFor, Settle or Step, and then inspects the
 * requests the server has seen. New profiles go up as AProfile and receive a key; later edits and
 * removals (EProfile) and history (AHistory, GHistory) refer to that key. Downloaded profiles
 * start without earnings and wait until their history has been fetched.
 */
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Profiles;

public sealed class ProfileSyncTests : IDisposable
{
    private readonly ProfilesHarness _h = new();
    /// <summary>
    /// These follow a request's own fields. The names are compared as a sequence, so a changed
    /// order fails as well as a missing field.
    /// </summary>
    private static readonly string[] Common = ["DeviceUID", "AppVersion", "AppTextLanguage", "Culture", "Email", "Password"];

    public ProfileSyncTests()
    {
        // The indexes here are "日" 1, "月" 2 and "Test-1-2" 3.
        _h.Books["12"] = [new("start", -1), new("日", 0), new("月", 0), new("Test-1-2", 1)];
        _h.Server.Handler = Reply;
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Read when a GHistory request arrives, so a test can replace it at any time before asking for
    /// the history.
    /// </summary>
    private string _historyReply = "{\"result\":{\"code\":0,\"hasData\":\"0\"}}";
    /// <summary>
    /// How many GHistory requests still fail with 503. Starting from 2, the decrements give 1 and
    /// 0, which fail, then -1, which is answered; the default 0 gives -1 at once and fails none.
    /// </summary>
    private int _historyFailures;

    private Answer Reply(SeenRequest r)
    {
        var action = r.Fields.FirstOrDefault(f => f.Key == "action").Value;
        return action switch
        {
            "AProfile" => Answer.Json("{\"result\":{\"code\":0,\"profileKey\":41}}"),
            "GHistory" when Interlocked.Decrement(ref _historyFailures) >= 0 => Answer.Json("{}", 503),
            "GHistory" => Answer.Json(_historyReply),
            _ => Answer.Json("{\"result\":{\"code\":0}}"),
        };
    }

    /// <summary>
    /// Builds a new list on each call, so a wait condition has to call it again rather than hold on
    /// to an earlier result.
    /// </summary>
    private List<SeenRequest> Sent(string action) => _h.Server.Seen.Where(r => r.Fields.Any(f => f.Key == "action" && f.Value == action)).ToList();

    [Fact]
    public void A_members_profile_and_a_completed_level_reach_the_server_with_the_exact_fields()
    {
        _h.RegisterMember("mum@example.org", "tok-1");
        Profile.loadSave(); // the temporary profile goes up at once
        // The profile has no key yet, so this edit cannot be sent as one. It is held back until
        // the key arrives and then goes up as EProfile; a second AProfile would create a duplicate
        // on the account.
        Profile.addProfile(Profile.selectedProfile!); // an edit while it is on its way makes no second copy
        _h.WaitFor(() => Profile.selectedProfile!.isSavedToServer, what: "the profile's key");
        var p = Profile.selectedProfile!;

        var up = Assert.Single(Sent("AProfile"));
        Assert.Equal("/Kelvaro/MemberProfile.asp", up.Path);
        Assert.Equal(["action", "Name", "Config", "Star", "Diamand", "TotalTime", "MaxLevel", "CreateDate", .. Common], up.Names);
        Assert.Equal(Profile.TempProfileDisplayNameKey, up["Name"]);
        Assert.Equal("0|0|0|0|0|0|1|False|0", up["Config"]);
        // MaxLevel carries the record's text, which is empty while no level has been completed.
        Assert.Equal(("0", "0", "0", ""), (up["Star"], up["Diamand"], up["TotalTime"], up["MaxLevel"]));
        Assert.Equal(Connection.ConvertDateTime(p.createDate), up["CreateDate"]);
        Assert.Equal(("mum@example.org", "tok-1"), (up["Email"], up["Password"]));
        Assert.Equal(41, p.profileKey);
        _h.WaitFor(() => Sent("EProfile").Count == 1, what: "the edit made while the profile was on its way");

        p.completeMissionLevel("12", "月", 33);
        _h.WaitFor(() => p.profileHistoryArray![0].isSentToServer, what: "the history entry's acceptance");

        var entry = p.profileHistoryArray![0];
        var h = Assert.Single(Sent("AHistory"));
        Assert.Equal("/Kelvaro/MemberProfileHistory.asp", h.Path);
        Assert.Equal(["action", "ProfileKey", "Mission", "MissionLevel", "MissionSource", "PlayTime", "CompateDate", .. Common], h.Names);
        // MissionLevel is the level's text, not its index, and the source is 1 because no hearts
        // were passed.
        Assert.Equal(("41", "12", "月", "1", "33"), (h["ProfileKey"], h["Mission"], h["MissionLevel"], h["MissionSource"], h["PlayTime"]));
        Assert.Equal(Connection.ConvertDateTime(entry.competeDate), h["CompateDate"]);

        // The key and the sent mark must be in the file; without them the next run would upload
        // the profile and its entry again.
        _h.Restart();
        var again = Assert.Single(Profile.loadSave());
        Assert.True(again.isSavedToServer);
        Assert.Equal(41, again.profileKey);
        Assert.True(again.profileHistoryArray![0].isSentToServer);
        Assert.Equal(2, again.missionRecordInfo.completedLevel("12"));
    }

    [Fact]
    public void Edits_and_removals_of_a_server_profile_go_up_as_EProfile_until_confirmed()
    {
        _h.RegisterMember();
        Profile.loadSave();
        _h.WaitFor(() => Profile.selectedProfile!.isSavedToServer);
        var p = Profile.selectedProfile!;
        p.profileName = "Mei";
        p.missionRecordInfo.setCompletedLastLevelIndex("12", 1);
        Profile.addProfile(p);
        _h.Settle();
        // The new name and the new level index travel in one request, after addProfile has marked
        // the profile as edited.
        var edit = Assert.Single(Sent("EProfile"));
        Assert.Equal(["action", "ProfileKey", "Name", "Config", "Star", "Diamand", "TotalTime", "MaxLevel", "IsDeleted", .. Common], edit.Names);
        // MaxLevel lists book, completed index and stay index; the stay index was not set, hence
        // -1.
        Assert.Equal(("41", "Mei", "12,1,-1", "0"), (edit["ProfileKey"], edit["Name"], edit["MaxLevel"], edit["IsDeleted"]));

        Profile.removeProfile(p);
        // The profile has left the store but stays here until the server confirms, so the removal
        // is not forgotten in between.
        Assert.Equal([p], Profile.profileListDeleted!);
        _h.WaitFor(() => Profile.profileListDeleted!.Count == 0, what: "the confirmed removal");
        // A removal uses the same action as an edit and differs in IsDeleted being "1".
        Assert.Equal("1", Sent("EProfile").Last()["IsDeleted"]);
    }

    [Fact]
    public void Without_a_member_nothing_is_sent()
    {
        Profile.loadSave();
        Profile.selectedProfile!.completeMissionLevel("12", "日", 10);
        Profile.addProfile(new Profile { profileName = "B" });
        // Runs ten frames so that an upload waiting for a later frame would have shown up by now.
        _h.Host.Step(10);
        Assert.Empty(_h.Server.Seen);
        Assert.False(Profile.selectedProfile.isSavedToServer);
    }

    [Theory]
    [InlineData("{\"result\":{\"code\":2}}")]
    [InlineData("{\"result\":{\"code\":0}}")] // accepted but no key given
    [InlineData("Service Unavailable")]           // no answer at all
    public void A_refused_profile_upload_changes_nothing_and_goes_again_with_the_next_change(string reply)
    {
        _h.RegisterMember();
        _h.Server.Handler = r => Answer.Json(reply);
        Profile.loadSave();
        _h.Settle();
        var p = Profile.selectedProfile!;
        // Code 0 is not enough: without a key the profile still counts as unsent, since later
        // requests could not name it.
        Assert.False(p.isSavedToServer);
        Assert.Equal(0, p.profileKey);
        _h.Server.Handler = Reply;
        Profile.addProfile(p);
        _h.WaitFor(() => p.isSavedToServer);
        // One refused and one accepted upload. The second is AProfile again, not EProfile, because
        // the first produced no key, and Settle alone caused no repeat.
        Assert.Equal(2, Sent("AProfile").Count);
    }

    /// <summary>
    /// Mixes the forms a reply may take: keys and times as numbers or strings, an unreadable config
    /// and date, and an entry that is not an object. That last entry is skipped, leaving two
    /// profiles.
    /// </summary>
    private const string ServerProfiles = """
        [{"ProfileKey":7,"Name":"Mei","Config":"2|1|0|0|0|0|2|True|1","TotalTime":"300","CreateDate":"05-03-2024 14:07:09"},
         {"ProfileKey":"8","Name":"","Config":"garbage","TotalTime":12,"CreateDate":"yesterday-ish"},
         "not an object"]
        """;

    [Fact]
    public void Server_profiles_replace_the_store_and_wait_for_their_history()
    {
        _h.RegisterMember();
        Profile.loadSave();
        _h.Settle();
        // Counted after the temporary profile's own upload has settled, so the later comparison
        // concerns the downloaded profiles alone.
        var before = _h.Server.Seen.Count;

        Assert.True(Profile.addPreviousProfile(JsonTree.Parse(ServerProfiles)));
        // The old selection belonged to the replaced list, so nothing is selected until a profile
        // is chosen.
        Assert.Null(Profile.selectedProfile);
        var list = Profile.profileList!;
        Assert.Equal(2, list.Count);
        var (mei, temp) = (list[0], list[1]);
        Assert.Equal(("Mei", 7, 300, 0, 0), (mei.profileName, mei.profileKey, mei.playTime, mei.star, mei.diamand));
        // The word "True" in the config is not a number and reads as 0, so the demo flag comes
        // back false.
        Assert.Equal((ProfileConfig.TextLanguage_China, ProfileConfig.DrawSpeed_Fast, false), (mei.profileConfig.textLang, mei.profileConfig.drawSpeed, mei.profileConfig.storyBookDemo));
        Assert.Equal(new DateTime(2024, 3, 5, 14, 7, 9), mei.createDate);
        Assert.True(temp.isTempProfile);
        // An unreadable date becomes DateTime.MinValue rather than rejecting the profile.
        Assert.Equal((8, 12, DateTime.MinValue), (temp.profileKey, temp.playTime, temp.createDate));
        Assert.All(list, p => Assert.True(p.isSavedToServer && p.isWaitDownloadHistory && !p.isProfileUpdated));
        _h.Host.Step(5);
        Assert.Equal(before, _h.Server.Seen.Count); // already on the server: nothing goes up

        _h.Restart();
        // The waiting mark is saved too, so a restart before the histories arrive does not lose
        // track of them.
        Assert.Equal(2, Profile.loadSave().Count(p => p.isWaitDownloadHistory));
    }

    [Fact]
    public void The_devices_own_profiles_that_never_reached_the_account_are_kept_beside_the_server_ones_and_go_up()
    {
        // made before the device was registered: nothing of them is on the account
        var ling = Profile.loadSave().Single();
        ling.profileName = "Ling";
        ling.completeMissionLevel("12", "日", 30);
        Profile.addProfile(new Profile()); // a nameless profile nobody played with
        _h.Settle();
        Assert.Empty(Sent("AProfile"));
        // Registering after the play keeps Ling off the account until now, which is the situation
        // under test.
        _h.RegisterMember();

        Assert.True(Profile.addPreviousProfile(JsonTree.Parse(ServerProfiles)));
        // Server profiles come first, then the local one worth keeping; the nameless, unplayed
        // local profile is dropped. Temporary profiles are mapped to "" because their public name
        // would be the display key.
        Assert.Equal(["Mei", "", "Ling"], Profile.profileList!.Select(p => p.isTempProfile ? "" : p.profileName));
        // The kept profile is the same object, so references to it stay valid and its star
        // survives.
        Assert.Same(ling, Profile.profileList![2]);
        Assert.Equal((1, false), (ling.star, ling.isWaitDownloadHistory));
        _h.WaitFor(() => ling.isSavedToServer, what: "the kept profile's upload");
        Assert.Equal("Ling", Assert.Single(Sent("AProfile"))["Name"]);

        _h.Restart();
        Assert.Equal(["Mei", "", "Ling"], Profile.loadSave().Select(p => p.isTempProfile ? "" : p.profileName));
    }

    [Fact]
    public void A_history_download_adds_the_earnings_and_marks_the_entries_sent()
    {
        _h.RegisterMember();
        Profile.loadSave();
        _h.Settle();
        Profile.addPreviousProfile(JsonTree.Parse(ServerProfiles));
        _historyReply = """
            {"result":{"code":0,"hasData":1,"historyData":[
              {"Mission":"12","MissingLevel":"Quiz-1-2","MissionSource":2,"PlayTime":40,"CompateDate":"05-03-2024 14:07:09"},
              {"Mission":"12","MissingLevel":"Test-1-2","MissionSource":"1","PlayTime":"30","CompateDate":"06-03-2024 09:00:00"},
              {"Mission":"12","MissingLevel":"月","MissionSource":1,"PlayTime":20,"CompateDate":"??"}]}}
            """;
        var mei = Profile.profileList![0];
        Profile.loadPreviousProfilesHistory();
        _h.WaitFor(() => Profile.profileList.All(p => !p.isWaitDownloadHistory), what: "both histories");
        _h.Settle();

        Assert.Equal(2, Sent("GHistory").Count);
        // Sorted because the two requests may arrive in either order.
        Assert.Equal(["7", "8"], Sent("GHistory").Select(r => r["ProfileKey"]).Order());
        // The quiz brings 2 stars, the test 1 diamond and "月" 1 star. Play time stays at the 300
        // from the profile reply; the entries' 40, 30 and 20 are not added to it.
        Assert.Equal((3, 1, 300), (mei.star, mei.diamand, mei.playTime));
        Assert.Equal(2, mei.missionRecordInfo.getQuizFinisedID("12", "Quiz-1-2"));
        Assert.Equal(3, mei.profileHistoryArray!.Count);
        Assert.All(mei.profileHistoryArray, h => Assert.True(h.isSentToServer));
        Assert.Equal(new DateTime(2024, 3, 6, 9, 0, 0), mei.profileHistoryArray[1].competeDate);
        Assert.Equal(DateTime.MinValue, mei.profileHistoryArray[2].competeDate);
        // Downloaded entries are already on the account, so they must not go up again as new ones.
        Assert.Empty(Sent("AHistory"));
        // "Quiz-1-2" is not in the loaded book and gives no index; of the others, "Test-1-2" at 3
        // beats "月" at 2 although it comes earlier in the list.
        Assert.Equal(3, mei.missionRecordInfo.completedLevel("12")); // derived from the history

        // a late second reply is ignored
        mei.loadPreviousProfileHistory();
        _h.Settle();
        // Applying the same entries twice would have doubled the stars to 6.
        Assert.Equal(3, mei.star);
    }

    [Fact]
    public void A_history_reply_with_another_code_leaves_the_profile_waiting()
    {
        _h.RegisterMember();
        Profile.loadSave();
        _h.Settle();
        Profile.addPreviousProfile(JsonTree.Parse(ServerProfiles));
        // The reply does carry an entry, so the test shows that the code decides before the data
        // is looked at.
        _historyReply = "{\"result\":{\"code\":1,\"hasData\":\"1\",\"historyData\":[{\"Mission\":\"12\",\"MissingLevel\":\"月\"}]}}";
        var mei = Profile.profileList![0];
        mei.loadPreviousProfileHistory();
        _h.Settle();
        Assert.True(mei.isWaitDownloadHistory);
        Assert.Null(mei.profileHistoryArray);
    }

    [Fact]
    public void A_failed_history_download_is_asked_again_on_a_later_frame()
    {
        _h.RegisterMember();
        Profile.loadSave();
        _h.Settle();
        Profile.addPreviousProfile(JsonTree.Parse("[{\"ProfileKey\":7,\"Name\":\"Mei\"}]"));
        var mei = Profile.profileList![0];
        // With no delay, a retry comes due within a few frames instead of after seconds. The value
        // is static, so the finally block puts 5 back for other tests.
        Profile.HistoryRetrySeconds = 0;
        try
        {
            // without network the failure comes back before anything is sent: no loop inside a frame
            AppServices.Reachability = NetworkReachability.Fixed(false);
            // Counts attempts by their log line, because without a network no request reaches the
            // server to be counted.
            int NoConnection() => _h.LogLines.Count(l => l == "Post:No Connection");
            mei.loadPreviousProfileHistory();
            Assert.Equal(1, NoConnection());
            _h.Host.Step();
            Assert.Equal(1, NoConnection());
            _h.Host.Step(6);
            // At least 2 proves that a retry happened; at most 4 after seven frames proves that
            // attempts are spread over frames instead of looping.
            Assert.InRange(NoConnection(), 2, 4);

            // with the network back, a server error is retried too until the history arrives
            _historyFailures = 2;
            AppServices.Reachability = NetworkReachability.Fixed(true);
            _h.WaitFor(() => !mei.isWaitDownloadHistory, what: "the history after retries");
            // Two 503 replies and the one that succeeded. The attempts made without a network
            // never arrived and do not count.
            Assert.Equal(3, Sent("GHistory").Count);
        }
        finally { Profile.HistoryRetrySeconds = 5f; }
    }

    [Fact]
    public void Asking_for_the_accounts_profiles_keeps_one_download_alert_across_retries()
    {
        _h.RegisterMember();
        Profile.loadSave();
        _h.Settle();
        _h.Server.Handler = r => Answer.Json("{\"result\":{\"code\":0,\"hasData\":1,\"profileData\":" + ServerProfiles + "}}");
        var rec = new Recorder();

        // The empty name asks for a new alert, and the returned name identifies it for a later
        // call.
        var name = Profile.loadPreviousProfile(rec, "");
        _h.WaitFor(() => rec.Calls == 1 && _h.Alerts.Count == 1);
        var alert = _h.Alerts[0];
        Assert.Equal((Profile.ALERT_GET_PROFILE, name, true, true), (alert.tag, alert._myAlertName, alert._isConnecting, alert._isHiddenButton));
        var get = Assert.Single(Sent("GProfile"));
        Assert.Equal(["action", .. Common], get.Names);
        var (code, result, _) = rec.Successes[0];
        Assert.Equal(Profile.REQUEST_GET_PROFILE, code);
        Assert.True(ReplyValue.IsOne(result.result!["hasData"]));
        Assert.True(Profile.addPreviousProfile(result.result!["profileData"]));
        Assert.Equal(2, Profile.profileList!.Count);

        // Passing the name back reuses the open alert, which is how a retry avoids stacking a
        // second one on top.
        Assert.Equal(name, Profile.loadPreviousProfile(rec, name));
        _h.WaitFor(() => rec.Calls == 2);
        // Gives a second alert a few frames to appear before the count is checked.
        _h.Host.Step(5);
        Assert.Single(_h.Alerts);
    }
}
