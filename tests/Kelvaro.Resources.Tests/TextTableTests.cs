/*
 * Checks the two localized string tables, hk and cn, against each other, against the keys the
 * application needs and against the arguments its callers pass. The tests get their data through
 * Load, which returns both the lookup table and the raw list of keys, so that duplicates stay
 * visible. Needed keys come from two places: the fixed Required list and a scan of the
 * application's sources by KeysInSources. Tables are read afresh in each test and no mutable state
 * is shared, so the tests can run in any order.
 */
using System.Text.RegularExpressions;
using System.Xml;

namespace Kelvaro.Resources.Tests;

public partial class TextTableTests
{
    /// <summary>
    /// Resource paths carry no extension; Repo.Resolve tries those of the "text" kind in order.
    /// They are constants because InlineData accepts only constant arguments.
    /// </summary>
    const string Hk = "String/Localized/hk/string", Cn = "String/Localized/cn/string";

    /// <summary>
    /// Keys that must exist whatever the source scan finds. The scan sees only whole literals
    /// starting with "STRING_", so names such as "Alert_..." or "String_..." are covered only from
    /// here, as are the numbered "STRING_Personal_1" to "STRING_Personal_10", whose prefix the scan
    /// skips.
    /// </summary>
    static readonly string[] Required =
    [
        "STRING_APP_StartUp_Temp_Profile_DisplayName", "STRING_Format_Personal_Hint", "STRING_GamePlay_Comfirm",
        "STRING_GamePlay_Draw_Choose_CN", "STRING_GamePlay_Draw_Choose_HK", "STRING_GamePlay_Draw_Finish",
        "STRING_GamePlay_Draw_Next", "STRING_GamePlay_Draw_Replay", "STRING_GamePlay_Exit", "STRING_GamePlay_Mission",
        "STRING_GamePlay_NextQuestion", "STRING_GamePlay_TryAgain", "STRING_Game_Menu_Mission", "STRING_Game_Menu_Report",
        "STRING_Game_Menu_Vocabulary", "STRING_Gameplay_AutoDraw", "STRING_Gameplay_Cantonese", "STRING_Gameplay_NormalDraw",
        "STRING_Gameplay_Putonghua", "STRING_HOME_Alert_ForceUpdateButton", "STRING_HOME_Alert_ForceUpdateButton_cancel",
        "STRING_HOME_Alert_ForceUpdateMessage", "STRING_HOME_Alert_ForceUpdateMessage_NoData", "STRING_HOME_Alert_ForceUpdateTitle",
        "STRING_HOME_Alert_Need_Profile_Cancel", "STRING_HOME_Alert_Need_Profile_Hint", "STRING_HOME_Alert_Need_Profile_Title",
        "STRING_HOME_MuteBackgroundMusic", "STRING_Home_More_Game", "STRING_Home_Start", "STRING_Must_Register_Async",
        "STRING_Must_Register_Cancel", "STRING_Must_Register_Confirm", "STRING_Must_Register_Has_Previous_Profile",
        "STRING_Must_Register_Hint", "STRING_Must_Register_To_Create_More_Profile", "STRING_PersonalControl",
        "STRING_ProfileSetting_Cancel", "STRING_ProfileSetting_Confirm", "STRING_ProfileSetting_Delete", "STRING_ProfileSetting_Hint",
        "STRING_ProfileSetting_Message_Cancel", "STRING_ProfileSetting_Message_Delete", "STRING_ProfileSetting_Message_UnknownName",
        "STRING_Profile_Complete", "STRING_Profile_Complete_Hint", "STRING_Profile_Downloading_Hint", "STRING_Profile_Downloading_Profile",
        "STRING_Profile_Downloading_ProfileHistory", "STRING_Register_ConnectFail", "STRING_Register_Connecting",
        "STRING_Register_ConnectingConfirm", "STRING_Register_ConnectingTitle", "STRING_Register_HasRegistered", "STRING_Register_Hint",
        "STRING_Register_PlaceHolder", "STRING_Register_Register", "STRING_Register_RegisterLater", "STRING_Register_SendEmailConfirmation",
        "STRING_Register_SendEmailConfirmation_Confirm", "STRING_Register_Title", "STRING_User", "STRING_Vocabulary_Title",
        "STRING_Personal_1", "STRING_Personal_2", "STRING_Personal_3", "STRING_Personal_4", "STRING_Personal_5",
        "STRING_Personal_6", "STRING_Personal_7", "STRING_Personal_8", "STRING_Personal_9", "STRING_Personal_10",
        "String_LoadingHistoryOnHomePage", "String_LoadingHistoryOnHomePage_Hint", "String_MissionSelection_Title",
        "String_StoryBook_Button_Back", "String_StoryBook_Button_Finish", "String_StoryBook_Button_Next",
        "Alert_Finished_All_Mission_Confirm", "Alert_Finished_All_Mission_Content", "Alert_Finished_All_Mission_Title",
        "Alert_StarBall_NoPermission_Confirm", "Alert_StarBall_NoPermission_Content", "Alert_StarBall_NoPermission_Title",
        "Alert_StoryBook_Preparing_Content_Format", "Alert_StoryBook_Preparing_Title", "Animation_PurchaseNotReady_Title",
        "Connection_Internal_Error", "Connection_No_Network", "Connection_Timeout",
        "Downloader_CheckUpdate", "Downloader_CheckUpdateFinished", "Downloader_CheckUpdateTitle", "Downloader_DownloadFail",
        "Downloader_Downloading", "Downloader_Finished", "Downloader_Hint", "Downloader_Preparing", "Downloader_Title",
        "Downloader_UpdateDownloading", "Profile_New_User",
        "Report_Format_Hour_And_Minute", "Report_Format_Minute_And_Second", "Report_PlayedText_Quantifier",
        "Report_ProfileCreateDate", "Report_Title", "Report_TotalPlayedText", "Report_TotalPlayedTime",
    ];

    /// Formats and the placeholders the callers fill.
    static readonly (string Key, string[] Placeholders)[] Formats =
    [
        ("STRING_Format_Personal_Hint", ["{0}", "{1}", "{2}"]),
        ("STRING_ProfileSetting_Message_Cancel", ["{0}"]),
        ("STRING_Register_UserCode", ["{0}"]),
        ("STRING_Register_TooManyRequests", ["{0}"]),
        ("STRING_ProfileSetting_Message_Delete", ["{0}"]),
        ("Alert_StoryBook_Preparing_Content_Format", ["{0}"]),
        ("Report_Format_Hour_And_Minute", ["{0}", "{1}"]),
        ("Report_Format_Minute_And_Second", ["{0}", "{1}"]),
    ];

    /// Reads a table the way the application does: DTDs prohibited, first entry of a key counts.
    public static (Dictionary<string, string> Table, List<string> Keys) Load(string path)
    {
        // Resolve returns null when no candidate file exists; throwing here names the resource
        // path instead of failing later on a null file.
        var file = Repo.Resolve(path, "text") ?? throw new FileNotFoundException(path);
        // With Prohibit, a DOCTYPE in the table makes the reader throw, which fails the calling
        // test. The null resolver keeps external resources from being fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(file, settings);
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        // A document without a root element already fails in doc.Load, so DocumentElement is not
        // null here.
        var root = doc.DocumentElement!;
        Assert.Equal("String", root.Name);
        var table = new Dictionary<string, string>();
        var keys = new List<string>();
        // Only direct child elements count as entries; comments and whitespace between them are
        // filtered out by type.
        foreach (var el in root.ChildNodes.OfType<XmlElement>())
        {
            // GetAttribute gives an empty string for an absent attribute, so one check rejects
            // both a missing and a blank Name.
            var key = el.GetAttribute("Name");
            Assert.False(string.IsNullOrWhiteSpace(key), $"{path}: an entry without a Name");
            // The list takes each occurrence while TryAdd keeps the first value. Entries A, B, A
            // give three keys but a table of two, which is how a caller can detect the repeat.
            keys.Add(key);
            table.TryAdd(key, el.InnerText);
        }
        return (table, keys);
    }

    [Fact]
    public void Both_tables_parse_with_dtds_prohibited_and_hold_the_same_keys_once()
    {
        var (hk, hkKeys) = Load(Hk);
        var (cn, cnKeys) = Load(Cn);
        // The raw key lists are compared here, since the dictionaries have already dropped repeats
        // and could not reveal them.
        Assert.Equal(hkKeys.Count, hkKeys.Distinct().Count());
        Assert.Equal(cnKeys.Count, cnKeys.Distinct().Count());
        // Except works in one direction only, so both calls are needed to prove the key sets
        // equal, and a failure shows which table has the extra key.
        Assert.Empty(hk.Keys.Except(cn.Keys));
        Assert.Empty(cn.Keys.Except(hk.Keys));
        Assert.All(hk, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), $"hk {e.Key} is empty"));
        Assert.All(cn, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), $"cn {e.Key} is empty"));
    }

    [Theory]
    [InlineData(Hk)]
    [InlineData(Cn)]
    public void Table_holds_every_key_the_screens_use(string path)
    {
        var (table, _) = Load(path);
        // Keys found in both places are checked once, and the misses are collected so that a
        // failure lists them together. If the source directory is absent, the scan yields nothing
        // and only Required is checked.
        var missing = Required.Concat(KeysInSources()).Distinct().Where(k => !table.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, $"{path} lacks: {string.Join(", ", missing)}");
    }

    [Fact]
    public void Placeholders_match_between_the_tables_and_the_callers()
    {
        var (hk, _) = Load(Hk);
        var (cn, _) = Load(Cn);
        // Indexing cn by hk's keys relies on equal key sets; a key absent from cn ends this test
        // with a KeyNotFoundException. Word order may differ between the languages, because
        // Placeholders returns sorted, distinct items.
        foreach (var key in hk.Keys)
            Assert.True(Placeholders(hk[key]).SequenceEqual(Placeholders(cn[key])),
                $"{key}: hk has {string.Join(" ", Placeholders(hk[key]))}, cn has {string.Join(" ", Placeholders(cn[key]))}");
        // Agreement between the tables is not enough: if both lost "{1}", the loop above would
        // still pass. This one ties them to what the callers fill, and the expected arrays must be
        // in ordinal order to match.
        foreach (var (key, wanted) in Formats)
        {
            Assert.Equal(wanted, Placeholders(hk[key]));
            Assert.Equal(wanted, Placeholders(cn[key]));
        }
    }

    [Fact]
    public void Texts_are_written_in_their_own_script()
    {
        // a few characters that differ between the scripts, in texts both tables carry
        var (hk, _) = Load(Hk);
        var (cn, _) = Load(Cn);
        Assert.Contains("學", hk["STRING_Game_Menu_Mission"]);
        Assert.Contains("学", cn["STRING_Game_Menu_Mission"]);
        // The two strings pair up by position, one form of a character in each. Add only
        // characters whose forms differ between the scripts; one shared by both would make correct
        // text fail.
        const string simplifiedOnly = "学说这们国话语书关钻测题报记设网连载页";
        const string traditionalOnly = "學說這們國話語書關鑽測題報記設網連載頁";
        // IndexOfAny returns -1 when none of the characters occurs, so any index from 0 up is a
        // failure.
        foreach (var (key, text) in hk)
            Assert.True(text.IndexOfAny(simplifiedOnly.ToCharArray()) < 0, $"hk {key} has simplified characters: {text}");
        foreach (var (key, text) in cn)
            Assert.True(text.IndexOfAny(traditionalOnly.ToCharArray()) < 0, $"cn {key} has traditional characters: {text}");
    }

    /// <summary>
    /// Reduces a text to its set of placeholders in a fixed order: "{1} of {0}, {1}" gives "{0}",
    /// "{1}". The order is ordinal, not numeric, so "{10}" would come before "{2}".
    /// </summary>
    static List<string> Placeholders(string text) =>
        PlaceholderRegex().Matches(text).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal).ToList();

    /// Text keys written as literals in the application's sources; prefixes such as "STRING_Personal_" are skipped.
    static IEnumerable<string> KeysInSources()
    {
        var src = Path.Combine(Repo.Root, "src", "Kelvaro");
        if (!Directory.Exists(src)) yield break;
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Build output is skipped. The separators on both sides make the match a whole folder
            // name, so a folder called "objects" is still scanned.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") ||
                file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in KeyRegex().Matches(File.ReadAllText(file)))
            {
                // Group 1 is the key without its surrounding quotes. A trailing underscore marks a
                // prefix that is completed at run time and is no key itself.
                var key = m.Groups[1].Value;
                if (!key.EndsWith('_')) yield return key;
            }
        }
    }

    /// <summary>
    /// Only bare numbers between braces match: "{0}" and "{12}" count, "{0:D2}" does not.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderRegex();

    /// <summary>
    /// Both quotes belong to the pattern, so the whole literal must be a key; one with a space or a
    /// dot in it is not picked up. The match is case-sensitive.
    /// </summary>
    [GeneratedRegex("\"(STRING_[A-Za-z0-9_]+)\"")]
    private static partial Regex KeyRegex();
}
