/*
 * Hands made-up server replies to the connection layer, with no comparison of results: an
 * exception is the only sign of trouble Run itself gives. Run resets the static state of Profile
 * and Connection, puts one known profile in the store and adds a WWWConnection to the connection
 * manager's owner. The input's first byte sets the request code, the address and the delegate that
 * gets the answer, and the remaining bytes go to finished as the body. Engine steps follow, and
 * leftover alerts are destroyed before the next input, because the fixture made in Setup is shared
 * by the runs.
 */
using CsCheck;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;

namespace Kelvaro.Fuzz.Targets;

/// <summary>
/// Server replies of every endpoint the application calls, through the connection layer's
/// reply reading (WWWConnection.finished) into the requester that asked: profile upload
/// (AProfile), edit (EProfile), history download (GHistory), history upload (AHistory) and the
/// member's profiles (GProfile, taken by Profile.addPreviousProfile). The first byte picks the
/// endpoint, the rest is the reply body.
/// </summary>
public sealed class RepliesTarget : FuzzTarget
{
    private AppFixture? _app;

    public override string Name => "replies";
    public override string Description => "JSON replies of every endpoint: WWWConnection.finished into Profile and ProfileHistory";

    /// <summary>
    /// Both bounds are inclusive, so the generated endpoint byte is 0 to 4. It is put in front
    /// after the body has been mutated, which keeps the choice of endpoint apart from the damage to
    /// the JSON.
    /// </summary>
    public override Gen<byte[]> Inputs { get; } = Gen.Select(Gen.Byte[0, 4], Mutator.Standard(SimpleTargets.ReplySeeds(),
        ["\"code\":", "\"result\":", "\"profileKey\":", "\"hasData\":", "\"historyData\":", "\"profileData\":", "\"Mission\":", "\"MissingLevel\":", "\"MissionSource\":", "\"PlayTime\":", "\"CompateDate\":", "\"ProfileKey\":", "\"Config\":", "\"CreateDate\":", "\"showServerErrMsg\":", "\"Quiz\"", "\"Test\""]),
        (endpoint, body) => (byte[])[endpoint, .. body]);

    public override void Setup()
    {
        _app = new AppFixture("replies");
        AlertController.RegisterScene(_app.Host.Engine);
        AppConfig.currentAppConfig!.load();
    }

    public override void Run(byte[] input)
    {
        if (input.Length == 0) return;
        Profile.ResetForTests();
        Connection.ResetForTests();
        Profile.profileFileName = Path.Combine(_app!.Storage, Profile.ProfileFileShortName);
        var profile = new Profile { profileName = "小明", isSavedToServer = true, profileKey = 7, isWaitDownloadHistory = true, isProfileUpdated = true };
        Profile.loadSave();
        Profile.addProfile(profile);
        var history = new ProfileHistory { missionID = "1", missionText = "一" };
        ConnectionDelegate requester = input[0] == 3 ? history : profile;
        var code = input[0] switch { 0 => Profile.REQUEST_UPLOAD_PROFILE, 1 => Profile.REQUEST_UPDATE_PROFILE, 2 => Profile.REQUEST_GET_HISTORY, 3 => ProfileHistory.REQUEST_UPLOAD_HISTORY, _ => Profile.REQUEST_GET_PROFILE };
        var gprofile = new ProfileListRequester();
        var holder = Connection._connectionManager!;
        var www = holder.Owner.AddComponent<WWWConnection>();
        // Bytes 0 to 2 answer to the profile, 3 to the history entry, 4 and above to the list
        // requester; the request code above has to agree with this choice.
        www._delegate = input[0] >= 4 ? gprofile : requester;
        www.requestCode = code;
        www.url = "http://127.0.0.1:9/Kelvaro/" + (input[0] == 3 || input[0] == 2 ? ProfileHistory.HistoryEndpoint : Profile.ProfileEndpoint);
        www.finished(new HttpResponse(www.url, 200, new Dictionary<string, string>(), input[1..]));
        _ = Profile.profiles.Sum(p => p.star + p.diamand + p.profileHistoryArray?.Count ?? 0);
        _app.Host.Step(2);
        // The search includes inactive alerts, since one left behind would still be in the shared
        // engine when the next input runs.
        foreach (var a in _app.Host.Engine.Scenes.FindAll<AlertController>(includeInactive: true)) a.Owner.Destroy();
        _app.Host.Step();
    }

    /// <summary>What the profile download's screen does with the reply: the profiles replace the store.</summary>
    private sealed class ProfileListRequester : ConnectionDelegate
    {
        public void didConnectionSuccess(int requestCode, ConnectionResult result, IReadOnlyDictionary<string, string> header)
        {
            // The shape of profileData is not checked here, so with code 0 and an accepted hasData
            // a missing or wrongly typed value goes straight into addPreviousProfile.
            if (result.code == 0 && ReplyValue.IsOne(result.result?["hasData"])) Profile.addPreviousProfile(result.result?["profileData"]);
        }

        public void didConnectionFail(int requestCode, IReadOnlyDictionary<string, string> header) { }
        public void didConnectionUpdate(float progress) { }
    }

    public override void Dispose() => _app?.Dispose();
}
