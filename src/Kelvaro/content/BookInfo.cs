using System.Text;
using System.Xml;
using Kelvaro.Platform;
using Kelvaro.Profiles;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Content;

/// <summary>
/// One book of the catalogue: its id, name and status from the book list, its description
/// (read when the book is made), its levels (read when a screen first needs them), and the
/// paths of its pictures, sounds and running animation.
/// </summary>
[ClassWideState]
public sealed class BookInfo
{
    public enum BookStatus
    {
        /// <summary>Listed as ready and its data is on the device.</summary>
        Ready = 0,
        /// <summary>Listed as in preparation.</summary>
        Preparing = 1,
        /// <summary>Listed as coming soon.</summary>
        ComingSoon = 2,
        /// <summary>Listed as ready but its data is not on the device yet (it can be fetched).</summary>
        NoFileData = 3,
    }

    /// <summary>The text language of the files read for books; the catalogue sets it on every rebuild.</summary>
    public static string loadDataLang = CatalogFiles.FallbackLanguage;

    internal static void ResetForTests() => loadDataLang = CatalogFiles.FallbackLanguage;

    /// <summary>The name of the scene that a book's running animation package holds: this, then the book id.</summary>
    public const string RunningAnimationScenePrefix = "RunningAnimation_Book_";

    /// <summary>The book's id as written in the book list; also its folder name.</summary>
    public string bookID;

    /// <summary>The book's name in the catalogue language.</summary>
    public string bookName;

    public BookStatus status;

    /// <summary>The description, read when the book is made.</summary>
    public BasicInfo basicInfo;

    /// <summary>The levels, read by <see cref="loadAdvancedInfo"/>.</summary>
    public AdvancedInfo advancedInfo;

    /// <summary>For each example of the book's levels: the level's index, "/", and the example's position in that level's list.</summary>
    public Dictionary<string, string> exampleDict;

    /// <summary>Set once the levels file has been read.</summary>
    public bool isLoadedAdvancedInfo { get; private set; }

    /// <summary>Whether the description file was found and read when the book was made.</summary>
    public bool isLoadedBasicInfo { get; private set; }

    private readonly GameManager? _catalog;

    public BookInfo(string newBookID, string newBookName, BookStatus newStatus) : this(newBookID, newBookName, newStatus, null) { }

    internal BookInfo(string newBookID, string newBookName, BookStatus newStatus, GameManager? catalog)
    {
        bookID = newBookID ?? "";
        bookName = newBookName ?? "";
        status = newStatus;
        _catalog = catalog;
        basicInfo = new BasicInfo { catalog = catalog };
        loadBasicInfo();
        advancedInfo = new AdvancedInfo();
        exampleDict = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    private static string P => FileManager.DefaultPreviewDirectory;
    private static string B => FileManager.DefaultBooksDirectory;

    private string PreviewFolder => P + bookID + "/";

    // ---- reading

    /// <summary>
    /// Reads the description file of the catalogue language (or its Hong Kong version) into
    /// <see cref="basicInfo"/>. A book without a readable description stays empty and is
    /// left out of the catalogue.
    /// </summary>
    public void loadBasicInfo()
    {
        var root = CatalogFiles.LoadLocalized(PreviewFolder, "Word_", loadDataLang, "BookWordInfo", out var path, out var exists);
        if (root == null)
        {
            Log.Warn("loadBasicInfo:" + (exists ? "no readable description:" : "no description file:") + bookID);
            isLoadedBasicInfo = false;
            return;
        }
        foreach (var c in CatalogFiles.Children(root))
        {
            switch (c.Name)
            {
                case "Text":
                    basicInfo.text = CatalogFiles.Text(c).Split('|').ToList();
                    break;
                case "Requirement":
                    basicInfo.requirement = CharactersOf(CatalogFiles.Text(c));
                    break;
                case "PreviousMission":
                    basicInfo.previousMission = CatalogFiles.Text(c);
                    break;
                case "Version":
                    if (CatalogFiles.TryInt(CatalogFiles.Text(c), path, "Version", out var v)) basicInfo.version = v;
                    break;
            }
        }
        isLoadedBasicInfo = true;
    }

    /// <summary>The requirement text without its separators (and without layout white space, which names no character).</summary>
    private static string CharactersOf(string requirement)
    {
        var sb = new StringBuilder(requirement.Length);
        foreach (var ch in requirement)
            if (ch != '|' && !char.IsWhiteSpace(ch)) sb.Append(ch);
        return sb.ToString();
    }

    /// <summary>
    /// Reads the levels file once: the map curves, the levels with their examples, the story
    /// pages and the version. When no levels file can be read nothing changes and a later call
    /// tries again.
    /// </summary>
    public void loadAdvancedInfo()
    {
        if (isLoadedAdvancedInfo) return;
        var root = CatalogFiles.LoadLocalized(PreviewFolder, "Levels_", loadDataLang, "LevelInfo", out var path, out var exists);
        if (root == null)
        {
            Log.Info("loadAdvancedInfo:" + (exists ? "no readable levels file:" : "no levels file:") + bookID);
            return;
        }
        foreach (var c in CatalogFiles.Children(root))
        {
            switch (c.Name)
            {
                case "Curve1":
                    advancedInfo.curves1.AddRange(CatalogFiles.ChildTexts(c));
                    break;
                case "Level":
                    foreach (var l in CatalogFiles.Children(c))
                    {
                        var level = ReadLevel(l, path, advancedInfo.levels.Count);
                        advancedInfo.levels.Add(level);
                        AddExamples(level);
                    }
                    break;
                case "Story":
                    advancedInfo.storys.AddRange(CatalogFiles.ChildTexts(c));
                    break;
                case "Version":
                    advancedInfo.version = CatalogFiles.Text(c);
                    break;
            }
        }
        isLoadedAdvancedInfo = true;
    }

    /// <summary>
    /// One level. A kind or style that is not a number is left at None (logged): the level
    /// keeps its place, so the positions that tests, stories and records count stay right.
    /// </summary>
    private static BookLevelInfo ReadLevel(XmlElement l, string path, int position)
    {
        var level = new BookLevelInfo();
        foreach (var f in CatalogFiles.Children(l))
        {
            switch (f.Name)
            {
                case "Index":
                    level.index = CatalogFiles.Text(f);
                    break;
                case "Type":
                    if (CatalogFiles.TryInt(CatalogFiles.Text(f), path, "Level " + position + " Type", out var t)) level.type = (LevelType)t;
                    break;
                case "Style":
                    if (CatalogFiles.TryInt(CatalogFiles.Text(f), path, "Level " + position + " Style", out var s)) level.style = (LevelStyle)s;
                    break;
                case "Text":
                    level.text = CatalogFiles.Text(f);
                    break;
                case "Example":
                    level.examples.AddRange(CatalogFiles.ChildTexts(f));
                    break;
                case "Position":
                    level.position = CatalogFiles.Text(f);
                    if (!level.HasReadablePosition()) Log.Warn("catalogue:not a position:" + path + ":Level " + position + ":" + level.position);
                    break;
            }
        }
        return level;
    }

    /// <summary>Each example of the level points to its folder; a text the book already uses keeps its first folder.</summary>
    private void AddExamples(BookLevelInfo level)
    {
        foreach (var example in level.examples)
        {
            var folder = level.index + "/" + level.examples.IndexOf(example);
            if (exampleDict.TryAdd(example, folder)) continue;
            if (exampleDict[example] != folder)
                Log.Warn("loadAdvancedInfo:example used twice:" + bookID + ":" + example + ":" + exampleDict[example] + ":" + folder);
        }
    }

    // ---- state

    /// <summary>Whether the book's content directory exists.</summary>
    public bool isDownloadedAdvancedInfo => FileManager.isDirectoryExist(B + bookID);

    /// <summary>Whether the current child has completed the book's last level.</summary>
    public bool isComplete => GameManager.profileCompletedLevel(bookID) >= basicInfo.text.Count - 1;

    /// <summary>The characters of the book's requirement, in order and with repeats, that have no word folder.</summary>
    public string findMissionWord() => MissingOf(basicInfo.requirement);

    /// <summary>The same as <see cref="findMissionWord"/> for the catalogue's book with this id (this book's own when the catalogue has none).</summary>
    public string getMissingText()
    {
        var listed = GameManager.CatalogOf(_catalog)?.getBook(bookID);
        return MissingOf((listed ?? this).basicInfo.requirement);
    }

    private string MissingOf(string requirement)
    {
        var words = GameManager.CatalogOf(_catalog)?.wordDictionary;
        var sb = new StringBuilder();
        foreach (var ch in requirement)
            if (words == null || !words.ContainsKey(ch.ToString())) sb.Append(ch);
        return sb.ToString();
    }

    // ---- pictures, sounds, packages

    /// <summary>The path of the book's running animation package.</summary>
    public string getRunningAnimationPath() => B + bookID + "/iAnimation" + AssetPackage.Extension;

    /// <summary>Starts loading the book's running animation package and names the scene it holds.</summary>
    public string getRunningAnimation(FileManager.SceneLoaderDelegate sceneLoaderDelegate)
    {
        var path = getRunningAnimationPath();
        var fm = FileManager.currentManager;
        if (fm == null)
        {
            Log.Warn("getRunningAnimation:no file manager:" + path);
            sceneLoaderDelegate.didSceneNotFound(path);
        }
        else fm.loadSceneFromPath(sceneLoaderDelegate, path);
        return RunningAnimationScenePrefix + bookID;
    }

    public void unloadRunningAnimation() => FileManager.currentManager?.unloadSceneFromPath(getRunningAnimationPath());

    /// <summary>The example's folder below "Example/", reading the levels first when they have not been read.</summary>
    private string? ExampleFolder(string example)
    {
        if (example == null) return null;
        if (!isLoadedAdvancedInfo) loadAdvancedInfo();
        return exampleDict.TryGetValue(example, out var folder) ? folder : null;
    }

    /// <summary>Loads the spoken example in a voice ("HK" or "CN"); an example the book does not have is answered as not found.</summary>
    public void getExampleClip(FileManager.AudioDelegate audioDelegate, string tag, string example, string lang)
    {
        var folder = ExampleFolder(example);
        if (folder == null)
        {
            Log.Warn("getExampleClip:not an example of book " + bookID + ":" + example);
            audioDelegate.didAudioNotFound(tag, "");
            return;
        }
        var path = B + bookID + "/Example/" + folder + "/Audio_" + GameManager.VoiceCode(lang) + ".mp3";
        var fm = FileManager.currentManager;
        if (fm == null)
        {
            Log.Warn("getExampleClip:no file manager:" + path);
            audioDelegate.didAudioNotFound(tag, path);
            return;
        }
        fm.loadAudioClipFromPath(audioDelegate, tag, path);
    }

    /// <summary>The picture of an example, or none.</summary>
    public Sprite? getExampleStorySprite(string example)
    {
        var folder = ExampleFolder(example);
        return folder == null ? null : GameManager.LoadSprite(B + bookID + "/Example/" + folder + "/Story_Full.png");
    }

    /// <summary>The book's picture in the book list, or none.</summary>
    public Sprite? getBookMiniMapSprite() => GameManager.LoadSprite(PreviewFolder + "MiniMap.png");

    /// <summary>The parts of the mission map in order, up to the first one that is missing (or not a picture).</summary>
    public List<Sprite> getFullMap()
    {
        var parts = new List<Sprite>();
        for (var n = 0; n <= 98; n++)
        {
            var path = PreviewFolder + "FullMap_" + n + ".png";
            if (!FileManager.isFileExist(path)) break;
            var sprite = GameManager.LoadSprite(path);
            if (sprite == null) break; // the parts below would be stacked out of place
            parts.Add(sprite);
        }
        return parts;
    }

    /// <summary>The vocabulary picture of a text language (profile values), else the Hong Kong one, else none.</summary>
    public Sprite? getVocabularySprite(int textLanguage) => LocalizedPicture("Vocabulary", textLanguage);

    /// <summary>The report picture of a text language (profile values), else the Hong Kong one, else none.</summary>
    public Sprite? getReportSprite(int textLanguage) => LocalizedPicture("Report", textLanguage);

    private Sprite? LocalizedPicture(string name, int textLanguage)
    {
        var suffix = textLanguage switch
        {
            ProfileConfig.TextLanguage_China => "_cn",
            ProfileConfig.TextLanguage_Taiwan => "_tw",
            _ => "",
        };
        if (suffix.Length > 0 && GameManager.LoadSprite(PreviewFolder + name + suffix + ".png") is { } own) return own;
        return GameManager.LoadSprite(PreviewFolder + name + ".png");
    }

    public override string ToString() => "BookInfo(" + bookID + ", " + bookName + ", " + status + ")";
}
