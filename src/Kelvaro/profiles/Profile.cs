using System.Globalization;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Profiles;

/// <summary>
/// One child's profile: name, learning settings, totals, record of completed levels and play
/// history. The class-wide members are the profile store of the device, written whole to
/// "data.dat" after every change and mirrored to a registered member's account.
/// </summary>
[ClassWideState]
public sealed partial class Profile : ConnectionDelegate
{
    public const int REQUEST_UPLOAD_PROFILE = 1;
    public const int REQUEST_UPDATE_PROFILE = 2;
    public const int REQUEST_GET_HISTORY = 3;
    public const int REQUEST_GET_PROFILE = 4;
    public const string ALERT_GET_PROFILE = "GetProfileAlertTag";

    public const string ProfileEndpoint = "MemberProfile.asp";
    public const string TempProfileDisplayNameKey = "STRING_APP_StartUp_Temp_Profile_DisplayName";

    /// <summary>Seconds before a failed history download is asked for again.</summary>
    public static float HistoryRetrySeconds = 5f;

    // ---- the stored fields, in file order

    public string _profileName = "";
    public ProfileConfig profileConfig = new();
    public int star;
    public int diamand;
    public int playTime;
    public DateTime createDate = DateTime.Now;
    public bool isDeleted;
    public MissionRecordInfo? _missionRecordInfo = new();
    public bool isSavedToServer;
    public int profileKey;
    public bool isProfileUpdated;
    public bool isWaitDownloadHistory;
    public bool isTempProfile = true;
    public List<ProfileHistory>? profileHistoryArray;

    // ---- requests in flight (not stored)

    private bool _historyRetryScheduled;

    private bool requestRunning(int requestCode) => Connection._connectionManager?.isRunning(this, requestCode) == true;

    /// <summary>The name as shown: the temporary profile's display text while the stored name is empty.</summary>
    public string profileName
    {
        get => isTempProfile ? TextLocalized.getText(TempProfileDisplayNameKey) : _profileName;
        set
        {
            _profileName = value ?? "";
            isTempProfile = _profileName.Length == 0;
        }
    }

    public MissionRecordInfo missionRecordInfo
    {
        get
        {
            _missionRecordInfo ??= new MissionRecordInfo();
            _missionRecordInfo.owner = this;
            return _missionRecordInfo;
        }
    }

    // ---- completed levels and history

    public void completeMissionLevel(string missionID, string levelText, int playedTime) =>
        completeMissionLevel(missionID, levelText, playedTime, 1);

    /// <summary>
    /// Records one completed level of a book: stars (learning, quiz) or diamonds (test) grow by
    /// <paramref name="addCount"/>, the played seconds add up, a history entry is saved and sent,
    /// and the book's completed index rises. An unknown book or level records nothing.
    /// </summary>
    public void completeMissionLevel(string missionID, string levelText, int playedTime, int addCount)
    {
        var levels = MissionCatalogue.levelsOf(missionID ?? "");
        if (levels == null) { Log.Info("completeMissionLevel:no levels:" + missionID); return; }
        var index = -1;
        for (var i = 0; i < levels.Count; i++)
            if (levels[i].text == levelText) { index = i; break; }
        if (index < 0) { Log.Info("completeMissionLevel:no level:" + missionID + ":" + levelText); return; }
        if (levels[index].type == MissionLevel.Type_Test) diamand += addCount;
        else star += addCount;
        this.playTime += playedTime;
        addHistory(createHistory(missionID!, levelText, playedTime, DateTime.Now, addCount));
        missionRecordInfo.setCompletedLastLevelIndex(missionID!, index);
        save();
    }

    public ProfileHistory createHistory(string missionID, string text, int playedTime, DateTime createDate) =>
        createHistory(missionID, text, playedTime, createDate, 1);

    public ProfileHistory createHistory(string missionID, string text, int playedTime, DateTime createDate, int missionSource) => new()
    {
        missionID = missionID,
        missionText = text,
        playedTime = playedTime,
        competeDate = createDate,
        isSentToServer = false,
        missionSource = missionSource,
    };

    /// <summary>Appends the entry, saves, then uploads what the server does not have.</summary>
    public void addHistory(ProfileHistory profileHistory)
    {
        (profileHistoryArray ??= new List<ProfileHistory>()).Add(profileHistory);
        Log.Info(profileHistory.ToString());
        save();
        uploadHistory();
    }

    /// <summary>Sends every entry not yet accepted, oldest first, once the profile is on a member's account.</summary>
    public void uploadHistory()
    {
        if (profileHistoryArray == null || !isSavedToServer || !isMember) return;
        foreach (var h in profileHistoryArray.ToList())
            if (!h.isSentToServer) h.uploadHistory(profileKey);
    }

    /// <summary>Asks the server for this profile's play history ("GHistory").</summary>
    public void loadPreviousProfileHistory()
    {
        if (_historyRetryScheduled || requestRunning(REQUEST_GET_HISTORY)) return; // one download per profile at a time
        var fields = new OrderedDictionary<string, string>
        {
            ["action"] = "GHistory",
            ["ProfileKey"] = profileKey.ToString(CultureInfo.InvariantCulture),
        };
        Connection.POST(REQUEST_GET_HISTORY, this, ProfileHistory.HistoryEndpoint, fields, true);
    }

    private void takeHistory(ConnectionResult reply)
    {
        if (!isWaitDownloadHistory || reply.code != 0) return;
        var result = reply.result!;
        var record = missionRecordInfo;
        if (ReplyValue.IsOne(result["hasData"]) && result["historyData"] is JsonList items)
        {
            profileHistoryArray ??= new List<ProfileHistory>();
            foreach (var item in items)
            {
                if (item is not JsonMap entry) continue;
                var mission = ReplyValue.Text(entry["Mission"]);
                var level = ReplyValue.Text(entry["MissingLevel"]);
                var source = ReplyValue.Int(entry["MissionSource"]) ?? 1;
                var h = createHistory(mission, level, ReplyValue.Int(entry["PlayTime"]) ?? 0,
                    ReplyValue.Date(entry["CompateDate"]) ?? DateTime.MinValue, source);
                h.isSentToServer = true;
                profileHistoryArray.Add(h);
                if (level.Contains("Quiz", StringComparison.Ordinal))
                {
                    record.quizFinishedDict[mission + "|" + level] = source;
                    star += source;
                }
                else if (level.Contains("Test", StringComparison.Ordinal)) diamand += 1;
                else star += 1;
            }
        }
        isWaitDownloadHistory = false;
        save();
    }

    // ---- server copy of the profile

    /// <summary>Sends "AProfile" while the profile is not on the server, else an edit that is pending.</summary>
    public void uploadProfile()
    {
        if (!isSavedToServer)
        {
            if (requestRunning(REQUEST_UPLOAD_PROFILE)) return; // one copy on the server, not two
            var fields = new OrderedDictionary<string, string>
            {
                ["action"] = "AProfile",
                ["Name"] = profileName,
                ["Config"] = profileConfig.toServerString(),
                ["Star"] = star.ToString(CultureInfo.InvariantCulture),
                ["Diamand"] = diamand.ToString(CultureInfo.InvariantCulture),
                ["TotalTime"] = playTime.ToString(CultureInfo.InvariantCulture),
                ["MaxLevel"] = missionRecordInfo.ToString(),
                ["CreateDate"] = Connection.ConvertDateTime(createDate),
            };
            Connection.POST(REQUEST_UPLOAD_PROFILE, this, ProfileEndpoint, fields, true);
        }
        else if (isProfileUpdated) updateProfile();
    }

    /// <summary>Sends "EProfile" for a profile on the server that was edited or removed.</summary>
    public void updateProfile()
    {
        if (!isProfileUpdated || !isSavedToServer) return;
        var fields = new OrderedDictionary<string, string>
        {
            ["action"] = "EProfile",
            ["ProfileKey"] = profileKey.ToString(CultureInfo.InvariantCulture),
            ["Name"] = profileName,
            ["Config"] = profileConfig.toServerString(),
            ["Star"] = star.ToString(CultureInfo.InvariantCulture),
            ["Diamand"] = diamand.ToString(CultureInfo.InvariantCulture),
            ["TotalTime"] = playTime.ToString(CultureInfo.InvariantCulture),
            ["MaxLevel"] = missionRecordInfo.ToString(),
            ["IsDeleted"] = isDeleted ? "1" : "0",
        };
        Connection.POST(REQUEST_UPDATE_PROFILE, this, ProfileEndpoint, fields, true);
    }

    public void didConnectionSuccess(int requestCode, ConnectionResult result, IReadOnlyDictionary<string, string> header)
    {
        switch (requestCode)
        {
            case REQUEST_UPLOAD_PROFILE:
                if (result.code != 0) return;
                if (ReplyValue.Int(result.result?["profileKey"]) is not { } key || key <= 0)
                {
                    Log.Warn("AProfile:reply without a usable profileKey; the profile stays local");
                    return;
                }
                profileKey = key;
                isSavedToServer = true;
                save();
                if (isProfileUpdated && isMember) updateProfile(); // edited while its upload was on the way
                break;
            case REQUEST_UPDATE_PROFILE:
                if (result.code == 0) removed(this);
                break;
            case REQUEST_GET_HISTORY:
                takeHistory(result);
                break;
        }
    }

    public void didConnectionFail(int requestCode, IReadOnlyDictionary<string, string> header)
    {
        switch (requestCode)
        {
            case REQUEST_GET_HISTORY:
                // asked again later: a failure without network arrives before anything is sent
                var holder = Connection._connectionManager;
                if (holder == null || _historyRetryScheduled) return;
                _historyRetryScheduled = true;
                holder.runLater(HistoryRetrySeconds, () =>
                {
                    _historyRetryScheduled = false;
                    if (isWaitDownloadHistory && profileList?.Contains(this) == true) loadPreviousProfileHistory();
                });
                break;
        }
    }

    public void didConnectionUpdate(float progress) { }

    private static bool isMember => AppConfig.userConfig?.hasRegistered == true;
}
