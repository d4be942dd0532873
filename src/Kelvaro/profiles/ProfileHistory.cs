/*
 * Holds one play record in keyed storage and sends it to the server, acting as the delegate of its
 * own request. uploadHistory posts the values, and the reply comes back to didConnectionSuccess or
 * didConnectionFail on the same object. Only an accepted reply sets the sent flag, which stops
 * later uploads and is kept by saving the profile store.
 */
using System.Globalization;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.Shell;

namespace Kelvaro.Profiles;

/// <summary>One play of one level: book, level text, seconds, date, stars or diamonds earned, and whether the server has it.</summary>
public class ProfileHistory : StorageData, ConnectionDelegate
{
    /// <summary>
    /// These keys link each property to its stored value, so a getter and its setter must share one
    /// key and one type.
    /// </summary>
    public const int TAG_BookID = 0;
    public const int TAG_Text = 1;
    public const int TAG_Time = 2;
    public const int TAG_CreateDate = 3;
    public const int TAG_IsSentToServer = 4;
    public const int TAG_MissionSource = 5;

    public const int REQUEST_UPLOAD_HISTORY = 1;

    public const string HistoryEndpoint = "MemberProfileHistory.asp";

    public string? missionID { get => getData<string>(TAG_BookID); set => setData(TAG_BookID, value); }
    public string? missionText { get => getData<string>(TAG_Text); set => setData(TAG_Text, value); }
    public int playedTime { get => getData<int>(TAG_Time); set => setData(TAG_Time, value); }
    public DateTime competeDate { get => getData<DateTime>(TAG_CreateDate); set => setData(TAG_CreateDate, value); }
    public bool isSentToServer { get => getData<bool>(TAG_IsSentToServer); set => setData(TAG_IsSentToServer, value); }
    public int missionSource { get => getData<int>(TAG_MissionSource); set => setData(TAG_MissionSource, value); }

    /// <summary>Sends this entry as "AHistory" unless the server has accepted it already.</summary>
    public void uploadHistory(int profileKey)
    {
        if (isSentToServer) return;
        // A null book or level goes out as empty text, and numbers are formatted independently of
        // the device's culture.
        var fields = new OrderedDictionary<string, string>
        {
            ["action"] = "AHistory",
            ["ProfileKey"] = profileKey.ToString(CultureInfo.InvariantCulture),
            ["Mission"] = missionID ?? "",
            ["MissionLevel"] = missionText ?? "",
            ["MissionSource"] = missionSource.ToString(CultureInfo.InvariantCulture),
            ["PlayTime"] = playedTime.ToString(CultureInfo.InvariantCulture),
            ["CompateDate"] = Connection.ConvertDateTime(competeDate),
        };
        Connection.POST(REQUEST_UPLOAD_HISTORY, this, HistoryEndpoint, fields, true);
    }

    public void didConnectionSuccess(int requestCode, ConnectionResult result, IReadOnlyDictionary<string, string> header)
    {
        // A reply with a nonzero code leaves the flag unset, so the next uploadHistory call sends
        // the entry again.
        if (requestCode != REQUEST_UPLOAD_HISTORY || result.code != 0) return;
        isSentToServer = true;
        // Profile.save writes the listed profiles, so the flag reaches the file only while this
        // entry is in one's profileHistoryArray.
        Profile.save();
    }

    /// <summary>A failed upload asks again for the history of the profiles that still wait for theirs; the entry goes with the next upload.</summary>
    public void didConnectionFail(int requestCode, IReadOnlyDictionary<string, string> header) => Profile.loadPreviousProfilesHistory();

    public void didConnectionUpdate(float progress) { }

    /// <summary>
    /// Source is printed before time although it is passed after it: source 2 and 30 seconds end in
    /// "Soruce(2):Time(30)".
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Player History({0}):Mission({1}):Level({2}):Soruce({4}):Time({3})",
            competeDate.ToString(AppConfig.App_DateTimeFormat, CultureInfo.InvariantCulture), missionID, missionText, playedTime, missionSource);
}
