using System.Globalization;
using Kelvaro.Shell;

namespace Kelvaro.Profiles;

/// <summary>
/// Per profile: the highest completed level of each book, the cell where the child last stood
/// on each book's map, and the last result of each quiz. Three maps from text to int32.
/// </summary>
public class MissionRecordInfo : StorageData
{
    public const int TAG_CompleteLevelDict = 0;
    public const int TAG_StayLevelDict = 1;
    public const int TAG_QuizFinishedDict = 3;

    /// <summary>The profile whose history fills in completed levels; not stored.</summary>
    internal Profile? owner;

    public Dictionary<string, int> completeLevelDict => map(TAG_CompleteLevelDict);
    public Dictionary<string, int> stayLevelDict => map(TAG_StayLevelDict);
    public Dictionary<string, int> quizFinishedDict => map(TAG_QuizFinishedDict);

    private Dictionary<string, int> map(int key)
    {
        if (getData<Dictionary<string, int>>(key) is { } m) return m;
        m = new Dictionary<string, int>(StringComparer.Ordinal);
        setData(key, m);
        return m;
    }

    /// <summary>Maps read from a file come back with boxed values; keep the int32 entries.</summary>
    protected override void OnLoaded()
    {
        foreach (var key in new[] { TAG_CompleteLevelDict, TAG_StayLevelDict, TAG_QuizFinishedDict })
        {
            if (!dataDict.TryGetValue(key, out var stored) || stored is Dictionary<string, int>) continue;
            var m = new Dictionary<string, int>(StringComparer.Ordinal);
            if (stored is Dictionary<string, object?> boxed)
                foreach (var (k, v) in boxed)
                    if (v is int i) m[k] = i;
            dataDict[key] = m;
        }
    }

    /// <summary>Raises the completed index of the book to <paramref name="level"/>; never lowers it.</summary>
    public void setCompletedLastLevelIndex(string missionID, int level)
    {
        var d = completeLevelDict;
        if (!d.TryGetValue(missionID, out var current) || level > current) d[missionID] = level;
    }

    /// <summary>
    /// The highest completed level index of the book, or -1. A book the map does not know yet is
    /// derived once from the profile's history (downloaded history arrives that way).
    /// </summary>
    public int completedLevel(string missionID)
    {
        var d = completeLevelDict;
        if (d.TryGetValue(missionID, out var known)) return known;
        var levels = MissionCatalogue.levelsOf(missionID);
        var history = (owner ?? Profile.selectedProfile)?.profileHistoryArray;
        if (levels == null || history == null) return -1;
        var indexOf = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < levels.Count; i++) indexOf.TryAdd(levels[i].text ?? "", i);
        var best = -1;
        foreach (var h in history)
            if (h.missionID == missionID && indexOf.TryGetValue(h.missionText ?? "", out var i) && i > best) best = i;
        if (best < 0) return -1;
        d[missionID] = best;
        return best;
    }

    /// <summary>Where the child stands on the book's map.</summary>
    public void setStay(string missionID, int level) => stayLevelDict[missionID] = level;

    public int stayLevel(string missionID) => stayLevelDict.TryGetValue(missionID, out var v) ? v : -1;

    /// <summary>Stores the result of the quiz, replacing the earlier one, and saves the store.</summary>
    public void completeQuizWithBookID(string bookID, string quizName, int finishedStar)
    {
        quizFinishedDict[quizKey(bookID, quizName)] = finishedStar;
        Profile.save();
    }

    /// <summary>The stored result of the quiz, or 0.</summary>
    public int getQuizFinisedID(string bookID, string quizName) =>
        quizFinishedDict.TryGetValue(quizKey(bookID, quizName), out var v) ? v : 0;

    private static string quizKey(string bookID, string quizName) => bookID + "|" + quizName;

    /// <summary>"id,completed,stay" per completed book, joined by "|".</summary>
    public override string ToString() =>
        string.Join("|", completeLevelDict.Select(e =>
            e.Key + "," + e.Value.ToString(CultureInfo.InvariantCulture) + "," + stayLevel(e.Key).ToString(CultureInfo.InvariantCulture)));
}
