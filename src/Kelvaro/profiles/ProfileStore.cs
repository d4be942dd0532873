using System.Globalization;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;

namespace Kelvaro.Profiles;

public sealed partial class Profile
{
    public const string ProfileFileShortName = "data.dat";
    private const string RecordTypeName = "Profile";

    /// <summary>The current child, or none.</summary>
    public static Profile? selectedProfile;

    /// <summary>The profiles of the device in display order; none until the store is loaded.</summary>
    public static List<Profile>? profileList;

    /// <summary>Removed profiles whose removal the server has not confirmed yet (memory only).</summary>
    public static List<Profile>? profileListDeleted;

    private static string? _profileFileName;

    /// <summary>Set once the list has been read (or replaced by the server's); a store never read is never written.</summary>
    private static bool _storeLoaded;

    /// <summary>Full path of the profile file; the start-up fixes it before the store is loaded.</summary>
    public static string profileFileName
    {
        get => string.IsNullOrEmpty(_profileFileName) ? AppManager.ProfileFileName : _profileFileName;
        set => _profileFileName = value;
    }

    public static List<Profile> profiles => profileList ??= new List<Profile>();

    /// <summary>The listed profiles that are not removed.</summary>
    public static int count => profileList?.Count(p => !p.isDeleted) ?? 0;

    /// <summary>Position of the current profile (user settings); -1 when there are no settings.</summary>
    private static int profileIndex
    {
        get => AppConfig.userConfig?.profileIndex ?? -1;
        set { if (AppConfig.userConfig is { } c) c.profileIndex = value; }
    }

    // ---- loading and saving

    /// <summary>
    /// Reads the profile file. A file that cannot be read as a list of profiles is moved aside
    /// (kept, never overwritten) and the store starts fresh. An empty store gets the temporary
    /// profile, and the current profile follows the stored position.
    /// </summary>
    public static List<Profile> loadSave()
    {
        profileList = null;
        selectedProfile = null;
        var path = profileFileName;
        if (string.IsNullOrEmpty(path)) Log.Error("Profile:loadSave:no profile file path");
        else if (File.Exists(path))
        {
            if (SaveFile.TryRead(path, out var value) && readList(value) is { } list) profileList = list;
            else keepAside(path);
        }
        profileList ??= new List<Profile>();
        _storeLoaded = true;
        if (profileList.Count == 0)
        {
            var temp = new Profile { profileName = "", isDeleted = false };
            addProfile(temp);
            profileIndex = 0;
        }
        if (profileIndex < 0 && count > 0) profileIndex = 0;
        var index = profileIndex;
        if (index >= 0 && profileList.Count > 0) selectedProfile = index < profileList.Count ? profileList[index] : profileList[0];
        Log.Info("Profile:loadSave:" + profileList.Count + ":" + index);
        return profileList;
    }

    /// <summary>Writes the whole list to the profile file (replaced atomically).</summary>
    public static bool save()
    {
        var path = profileFileName;
        if (string.IsNullOrEmpty(path)) { Log.Error("Profile:save:no profile file path"); return false; }
        if (!_storeLoaded) { Log.Warn("Profile:save:the store has not been loaded; the file is left as it is"); return false; }
        var list = new SaveList();
        foreach (var p in profiles) list.Add(p.toSaveRecord());
        return SaveFile.Write(path, list);
    }

    private static List<Profile>? readList(SaveValue value)
    {
        if (value is not SaveList items) { Log.Warn("Profile:loadSave:the profile file holds " + value.Kind + ", not a list of profiles"); return null; }
        var list = new List<Profile>(items.Count);
        foreach (var item in items)
        {
            if (fromSaveRecord(item) is not { } p) { Log.Warn("Profile:loadSave:the profile file holds something other than a profile"); return null; }
            list.Add(p);
        }
        return list;
    }

    /// <summary>Moves a file that is not ours, or is damaged, out of the way under a new name.</summary>
    private static void keepAside(string path)
    {
        var aside = path + ".damaged";
        for (var n = 1; File.Exists(aside); n++) aside = path + ".damaged-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            Log.Warn("Profile:loadSave:unreadable profile file kept as " + aside + "; starting with a new store");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Profile:loadSave:cannot keep the unreadable profile file aside: " + e.Message);
            try { File.Copy(path, aside); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { Log.Error("Profile:loadSave:cannot copy it either: " + e2.Message); }
        }
    }

    internal SaveRecord toSaveRecord()
    {
        var r = new SaveRecord(RecordTypeName);
        r["_profileName"] = SaveValue.Of(_profileName ?? "");
        r["profileConfig"] = profileConfig.ToSaveRecord();
        r["star"] = SaveValue.Of(star);
        r["diamand"] = SaveValue.Of(diamand);
        r["playTime"] = SaveValue.Of(playTime);
        r["createDate"] = SaveValue.Of(createDate);
        r["isDeleted"] = SaveValue.Of(isDeleted);
        r["_missionRecordInfo"] = _missionRecordInfo?.ToSaveRecord() ?? SaveValue.Null;
        r["isSavedToServer"] = SaveValue.Of(isSavedToServer);
        r["profileKey"] = SaveValue.Of(profileKey);
        r["isProfileUpdated"] = SaveValue.Of(isProfileUpdated);
        r["isWaitDownloadHistory"] = SaveValue.Of(isWaitDownloadHistory);
        r["isTempProfile"] = SaveValue.Of(isTempProfile);
        r["profileHistoryArray"] = profileHistoryArray == null
            ? SaveValue.Null
            : new SaveList(profileHistoryArray.Select(h => (SaveValue)h.ToSaveRecord()));
        return r;
    }

    /// <summary>A profile from its stored record; a field that is missing or of another type keeps its default.</summary>
    internal static Profile? fromSaveRecord(SaveValue value)
    {
        if (value is not SaveRecord { TypeName: RecordTypeName } r) return null;
        var p = new Profile();
        if (r["_profileName"] is SaveText name) p._profileName = name.Value;
        if (r["profileConfig"] is { } pc && StorageData.FromSaveValue(pc) is ProfileConfig config) p.profileConfig = config;
        if (r["star"] is SaveInt s) p.star = s.Value;
        if (r["diamand"] is SaveInt d) p.diamand = d.Value;
        if (r["playTime"] is SaveInt t) p.playTime = t.Value;
        if (r["createDate"] is SaveDateTime cd) p.createDate = cd.Value;
        if (r["isDeleted"] is SaveBool del) p.isDeleted = del.Value;
        p._missionRecordInfo = r["_missionRecordInfo"] is { } mr ? StorageData.FromSaveValue(mr) as MissionRecordInfo : null;
        if (r["isSavedToServer"] is SaveBool saved) p.isSavedToServer = saved.Value;
        if (r["profileKey"] is SaveInt key) p.profileKey = key.Value;
        if (r["isProfileUpdated"] is SaveBool upd) p.isProfileUpdated = upd.Value;
        if (r["isWaitDownloadHistory"] is SaveBool wait) p.isWaitDownloadHistory = wait.Value;
        // the flag follows the name, as every rename keeps it
        p.isTempProfile = p._profileName.Length == 0;
        if (r["profileHistoryArray"] is SaveList history)
            p.profileHistoryArray = history.Items.Select(StorageData.FromSaveValue).OfType<ProfileHistory>().ToList();
        return p;
    }

    // ---- adding, removing, synchronising

    /// <summary>Adds a new profile (saved at once), or records an edit of a listed one; then synchronises.</summary>
    public static void addProfile(Profile profile)
    {
        if (profile == null) return;
        var list = profiles;
        if (list.Contains(profile)) profile.isProfileUpdated = true;
        else
        {
            profile.isDeleted = false;
            list.Add(profile);
        }
        save();
        asyncProfile();
    }

    /// <summary>Removes a listed profile (kept for the server until it confirms), saves, then synchronises.</summary>
    public static void removeProfile(Profile profile)
    {
        if (profile != null && profileList != null && profileList.Remove(profile))
        {
            profile.isDeleted = true;
            profile.isProfileUpdated = true;
            if (profile.isSavedToServer) (profileListDeleted ??= new List<Profile>()).Add(profile);
            save();
        }
        asyncProfile();
    }

    /// <summary>The server has confirmed the removal of <paramref name="profile"/>.</summary>
    public static void removed(Profile profile)
    {
        if (profileListDeleted != null && profileListDeleted.Remove(profile)) save();
    }

    /// <summary>Sends every pending profile change to a registered member's account.</summary>
    public static void asyncProfile()
    {
        if (!isMember) return;
        foreach (var p in profiles.ToList()) p.uploadProfile();
        foreach (var p in profileListDeleted?.ToList() ?? [])
            if (p.isSavedToServer) p.uploadProfile();
    }

    /// <summary>
    /// Replaces the store by the profiles of the server's reply, each waiting for its history. The
    /// device's own profiles that never reached the account are kept after them and go up to it;
    /// an untouched nameless profile is dropped.
    /// </summary>
    public static bool addPreviousProfile(JsonTreeNode? profilesData)
    {
        var own = (profileList ?? []).Where(p => !p.isSavedToServer && !untouched(p)).ToList();
        profileList = new List<Profile>();
        _storeLoaded = true;
        selectedProfile = null;
        if (profilesData is JsonList items)
        {
            foreach (var item in items)
            {
                if (item is not JsonMap data) continue;
                var p = new Profile
                {
                    profileKey = ReplyValue.Int(data["ProfileKey"]) ?? 0,
                    playTime = ReplyValue.Int(data["TotalTime"]) ?? 0,
                    profileName = ReplyValue.Text(data["Name"]),
                    profileConfig = ProfileConfig.fromString(ReplyValue.Text(data["Config"])),
                    createDate = ReplyValue.Date(data["CreateDate"]) ?? DateTime.MinValue,
                    isWaitDownloadHistory = true,
                    isSavedToServer = true,
                };
                addProfile(p);
            }
        }
        foreach (var p in own) addProfile(p);
        if (own.Count > 0) Log.Info("Profile:addPreviousProfile:kept " + own.Count + " profile(s) of this device");
        save();
        return true;
    }

    private static bool untouched(Profile p) =>
        p.isTempProfile && p.star == 0 && p.diamand == 0 && p.playTime == 0 && (p.profileHistoryArray?.Count ?? 0) == 0;

    /// <summary>
    /// Asks the server for the member's profiles ("GProfile"), answered to <paramref name="delegate"/>.
    /// The download alert named <paramref name="alert"/> is kept while it is on screen, so retries
    /// share one alert; otherwise a new one is shown. Returns the alert's name.
    /// </summary>
    public static string loadPreviousProfile(ConnectionDelegate? @delegate, string? alert)
    {
        var fields = new OrderedDictionary<string, string> { ["action"] = "GProfile" };
        var name = !string.IsNullOrEmpty(alert) && AlertController.getAlert(alert) != null
            ? alert
            : AlertController.showAlert(@delegate as AlertControllerDelegate, ALERT_GET_PROFILE,
                TextLocalized.getText("STRING_Profile_Downloading_Hint"), TextLocalized.getText("STRING_Profile_Downloading_Profile"),
                true, true, TextLocalized.getText("STRING_Profile_Complete"), "");
        Connection.POST(REQUEST_GET_PROFILE, @delegate, ProfileEndpoint, fields, true);
        return name;
    }

    /// <summary>Asks for the play history of every profile that waits for it, in list order.</summary>
    public static void loadPreviousProfilesHistory()
    {
        foreach (var p in profiles.ToList())
            if (p.isWaitDownloadHistory) p.loadPreviousProfileHistory();
    }

    /// <summary>Class-wide state back to the start (tests).</summary>
    internal static void ResetForTests()
    {
        selectedProfile = null;
        profileList = null;
        profileListDeleted = null;
        _profileFileName = null;
        _storeLoaded = false;
        HistoryRetrySeconds = 5f;
    }
}
