using System.Globalization;
using Kelvaro.Platform;
using Kelvaro.Profiles;
using Kelvaro.Shell;
using Kelvaro.Tracing;
using Kelvaro.Common;

namespace Kelvaro.Content;

/// <summary>
/// The catalogue of books and words on the object "GameManager": the books of the book list
/// with their descriptions, the dictionary of characters whose word folder is present, the
/// paths of every word picture, sound, phonetic spelling and animation package, and the
/// current selection (book, level, test range) handed from screen to screen.
/// </summary>
[ClassWideState]
public sealed class GameManager : Component
{
    public const string ObjectName = "GameManager";

    // Text language codes of the catalogue's files.
    public const string LanguageCode_HongKong = "HK";
    public const string LanguageCode_Taiwan = "TW";
    public const string LanguageCode_China = "CN";

    /// <summary>The catalogue on the object "GameManager", looked up on every call; none when there is no such object.</summary>
    public static GameManager? currentManager => SceneObject.FindByName(ObjectName)?.GetComponent<GameManager>();

    /// <summary>The same as <see cref="currentManager"/>.</summary>
    public static GameManager? sharedManager => currentManager;

    // ---- what the catalogue asks of the profile store

    private static readonly Func<int?> StoreTextLang = () => Profile.selectedProfile?.profileConfig.textLang;
    private static readonly Func<string, int> StoreCompletedLevel = id => Profile.selectedProfile?.missionRecordInfo.completedLevel(id) ?? -1;
    private static Func<int?> _profileTextLang = StoreTextLang;
    private static Func<string, int> _profileCompletedLevel = StoreCompletedLevel;

    /// <summary>
    /// The current child's text language (<see cref="ProfileConfig.textLang"/>), or none when no
    /// child is chosen; read by every <see cref="reload"/>. By default the profile store's
    /// current profile; setting none restores that.
    /// </summary>
    public static Func<int?> profileTextLang
    {
        get => _profileTextLang;
        set => _profileTextLang = value ?? StoreTextLang;
    }

    /// <summary>
    /// The current child's highest completed level index of a book (-1 for none); read by
    /// <see cref="BookInfo.isComplete"/>. By default the current profile's mission record;
    /// setting none restores that.
    /// </summary>
    public static Func<string, int> profileCompletedLevel
    {
        get => _profileCompletedLevel;
        set => _profileCompletedLevel = value ?? StoreCompletedLevel;
    }

    // ---- the selection, kept across screens

    /// <summary>The book chosen last.</summary>
    public static BookInfo? selectedBook;

    /// <summary>The level chosen last.</summary>
    public static BookLevelInfo? selectedBookLevel;

    /// <summary>The levels whose characters the current test covers: book id and level position (from 0 in the book's levels).</summary>
    public static List<(string bookID, int levelIndex)> selectedTestList = new();

    /// <summary>The test draws on every character of the dictionary; false unless set.</summary>
    public static bool selectedTestIsChooseAll;

    /// <summary>The text language code of the files read: "HK" at start, set by every <see cref="reload"/>.</summary>
    public static string loadDataLang = LanguageCode_HongKong;

    // ---- the catalogue

    /// <summary>The characters whose folder exists in the words directory, each to its folder name.</summary>
    public Dictionary<string, string> wordDictionary { get; private set; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> wordDict => wordDictionary;

    /// <summary>The books in the order of the book list.</summary>
    public List<BookInfo> perviewBookList { get; private set; } = new();

    private static string P => FileManager.DefaultPreviewDirectory;
    private static string B => FileManager.DefaultBooksDirectory;
    private static string W => FileManager.DefaultWordsDirectory;

    /// <summary>
    /// Adds the catalogue to the object "GameManager" (made, and kept across scenes, when the
    /// scene has none). Call from the first scene's builder.
    /// </summary>
    public static GameManager Install()
    {
        var o = Engine.Current.Scenes.FindObjectIncludingInactive(ObjectName);
        if (o is not { IsDestroyed: false })
        {
            o = new SceneObject(ObjectName);
            o.KeepAcrossScenes();
        }
        return o.GetComponent<GameManager>() ?? o.AddComponent<GameManager>();
    }

    protected override void Awake()
    {
        // the tracing engine finds a word's stroke files, and the records a book's levels, through the catalogue
        TracingContent.WordFolder = text => currentManager?.WordFolderOf(text);
        MissionCatalogue.levelsOf = id => currentManager?.MissionLevelsOf(id);
    }

    /// <summary>The read levels of a listed book as the records need them; none when the book is unknown or its levels are not read.</summary>
    public IReadOnlyList<MissionLevel>? MissionLevelsOf(string bookID) =>
        getBook(bookID) is { isLoadedAdvancedInfo: true } book
            ? book.advancedInfo.levels.Select(l => new MissionLevel(l.text, (int)l.type)).ToList()
            : null;

    /// <summary>The folder of a word of the dictionary (no closing "/"), or none.</summary>
    public string? WordFolderOf(string text) =>
        text != null && wordDictionary.TryGetValue(text, out var hex) ? W + hex : null;

    /// <summary>The catalogue language of a profile text language: "CN", "TW", else (and for none) "HK".</summary>
    public static string LanguageCodeOf(int? textLang) => textLang switch
    {
        ProfileConfig.TextLanguage_China => LanguageCode_China,
        ProfileConfig.TextLanguage_Taiwan => LanguageCode_Taiwan,
        _ => LanguageCode_HongKong,
    };

    /// <summary>
    /// Rebuilds the whole catalogue for the current child: the language, a cleared selection,
    /// the word dictionary and the book list with the books' descriptions.
    /// </summary>
    public void reload()
    {
        var lang = LanguageCodeOf(profileTextLang());
        loadDataLang = lang;
        BookInfo.loadDataLang = lang;
        selectedBook = null;
        selectedBookLevel = null;
        selectedTestList = new List<(string bookID, int levelIndex)>();
        loadWords();
        loadBooks();
        Log.Info("GameManager:reload:" + lang + ":" + perviewBookList.Count + ":" + wordDictionary.Count);
    }

    /// <summary>Rebuilds the word dictionary from the folders of the words directory (kept as it is when there is no such directory).</summary>
    public void loadWords()
    {
        if (!FileManager.isDirectoryExist(W)) return;
        var words = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var dir in FileManager.listDirectory(W, false, true, true))
        {
            var name = dir[(Math.Max(dir.LastIndexOf('/'), dir.LastIndexOf(Path.DirectorySeparatorChar)) + 1)..];
            if (!IsCharacterCode(name))
            {
                Log.Warn("loadWords:not a character folder:" + name);
                continue;
            }
            var word = FileManager.ConvertHexToString(name);
            if (words.TryGetValue(word, out var other))
            {
                // the lower-case name is the one every other path is built with; it wins, else the first
                var keep = name == FileManager.ConvertStringToHex(word) ? name : other;
                Log.Warn("loadWords:two folders for one character:" + other + ":" + name + ":kept " + keep);
                words[word] = keep;
                continue;
            }
            words.Add(word, name);
        }
        wordDictionary = words;
    }

    /// <summary>The same as <see cref="loadWords"/>; called after new word folders have been unpacked.</summary>
    public void reloadWords() => loadWords();

    /// <summary>Hexadecimal digits only (either case), of a value up to FFFF.</summary>
    private static bool IsCharacterCode(string name)
    {
        if (name.Length == 0) return false;
        foreach (var c in name)
            if (!char.IsAsciiHexDigit(c)) return false;
        return int.TryParse(name, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code) && code <= 0xFFFF;
    }

    /// <summary>Rebuilds the book list from the book list file and the books' descriptions (kept as it is when there is no preview directory).</summary>
    public void loadBooks()
    {
        if (!FileManager.isDirectoryExist(P)) return;
        var books = new List<BookInfo>();
        perviewBookList = books;
        var root = CatalogFiles.LoadLocalized(P, "DescriptionBook_", loadDataLang, "Books", out _, out var exists);
        if (root == null)
        {
            Log.Warn("loadBooks:" + (exists ? "no readable book list" : "no book list") + ":" + loadDataLang);
            return;
        }
        foreach (var group in CatalogFiles.Children(root))
        {
            BookInfo.BookStatus listed;
            switch (group.Name)
            {
                case "Ready": listed = BookInfo.BookStatus.Ready; break;
                case "Preparing": listed = BookInfo.BookStatus.Preparing; break;
                case "ComingSoon": listed = BookInfo.BookStatus.ComingSoon; break;
                default: continue;
            }
            foreach (var item in CatalogFiles.Children(group))
            {
                if (item.Name != "Item") continue;
                var text = CatalogFiles.Text(item);
                var parts = text.Split('-');
                if (parts.Length < 2 || !IsBookId(parts[0].Trim()))
                {
                    Log.Warn("loadBooks:not a book entry:" + group.Name + ":" + text);
                    continue;
                }
                var id = parts[0].Trim();
                var status = listed == BookInfo.BookStatus.Ready && !isBooksDataExist(id) ? BookInfo.BookStatus.NoFileData : listed;
                var book = new BookInfo(id, parts[1].Trim(), status, this);
                if (!book.isLoadedBasicInfo)
                {
                    Log.Warn("loadBooks:book left out, no description:" + id);
                    continue;
                }
                if (getBookIndex(id) >= 0) Log.Warn("loadBooks:book listed twice:" + id);
                books.Add(book);
            }
        }
    }

    /// <summary>A book id is also a folder name: not empty, no separators, not "." or "..".</summary>
    private static bool IsBookId(string id) =>
        id.Length > 0 && id != "." && id != ".." && id.IndexOfAny(['/', '\\', '\0']) < 0;

    // ---- words

    public bool isWordExist(string word) => word != null && wordDictionary.ContainsKey(word);

    /// <summary>The entries of <paramref name="words"/>, in order, that are in the dictionary (or, with <paramref name="findExist"/> false, that are not).</summary>
    public List<string> findWords(IEnumerable<string> words, bool findExist)
    {
        var found = new List<string>();
        foreach (var w in words)
            if (isWordExist(w) == findExist) found.Add(w);
        return found;
    }

    /// <summary>The picture of the first character of <paramref name="word"/>, or none (<paramref name="size"/> is not used).</summary>
    public Sprite? getWordSprite(string word, float size) =>
        string.IsNullOrEmpty(word) ? null : LoadSprite(P + "/Words/" + FileManager.ConvertStringToHex(word) + ".png");

    /// <summary>The background of the tracing panel of a word of the dictionary, or none.</summary>
    public Sprite? getDrawBG(string word) =>
        WordFolderOf(word) is { } folder ? LoadSprite(folder + "/DrawBG.png") : null;

    /// <summary>Loads the word spoken in a voice ("HK" or "CN"); for a word that is not in the dictionary nothing happens.</summary>
    public void getWordClip(FileManager.AudioDelegate audioDelegate, string tag, string word, string lang)
    {
        if (WordFolderOf(word) is not { } folder) return;
        LoadClip(audioDelegate, tag, folder + "/Audio_" + VoiceCode(lang) + ".mp3");
    }

    /// <summary>
    /// Loads the word spoken in a voice and then each of its numbered further forms that exists
    /// (Audio_0_, Audio_1_, ... up to 98, stopping at the first missing one); each answers on
    /// its own. For a word that is not in the dictionary nothing happens.
    /// </summary>
    public void getWordClipDemo(FileManager.AudioDelegate audioDelegate, string tag, string word, string lang)
    {
        if (WordFolderOf(word) is not { } folder) return;
        var voice = VoiceCode(lang);
        LoadClip(audioDelegate, tag, folder + "/Audio_" + voice + ".mp3");
        for (var n = 0; n <= 98; n++)
        {
            var path = folder + "/Audio_" + n.ToString(CultureInfo.InvariantCulture) + "_" + voice + ".mp3";
            if (!FileManager.isFileExist(path)) break;
            LoadClip(audioDelegate, tag, path);
        }
    }

    /// <summary>The path of a character's animation package.</summary>
    public static string getWordAnimationPath(string wordHex) => W + wordHex + "/iAnimation" + AssetPackage.Extension;

    /// <summary>Loads a character's animation package; the answer names the package's path.</summary>
    public void getWordAnimationScene(FileManager.SceneLoaderDelegate sceneLoaderDelegate, string wordHex)
    {
        var path = getWordAnimationPath(wordHex);
        var fm = FileManager.currentManager;
        if (fm == null)
        {
            Log.Warn("getWordAnimationScene:no file manager:" + path);
            sceneLoaderDelegate.didSceneNotFound(path);
            return;
        }
        fm.loadSceneFromPath(sceneLoaderDelegate, path);
    }

    public void unloadWordAnimationScene(string wordHex) => FileManager.currentManager?.unloadSceneFromPath(getWordAnimationPath(wordHex));

    /// <summary>The spelling of a word of the dictionary under a phonetic code ("HK", "CN", "TW"), or "".</summary>
    public string findTextPhonetic(string text, string language)
    {
        if (WordFolderOf(text) is not { } folder) return "";
        var exists = false;
        var root = CatalogFiles.LoadRoot(folder + "/Phonetic.xml", "Phonetic", ref exists);
        if (root == null) return "";
        foreach (var c in CatalogFiles.Children(root))
            if (c.Name == language) return CatalogFiles.Text(c);
        return "";
    }

    // ---- books

    /// <summary>Whether a book's animation package is unpacked, or its local archive is waiting to be unpacked.</summary>
    public bool isBooksDataExist(string bookID) =>
        FileManager.isFileExist(B + bookID + "/iAnimation" + AssetPackage.Extension)
        || FileManager.isFileExist(FileManager.AddAppStoragePath("download") + "/Books/" + bookID + ".zip");

    /// <summary>The first listed book with this id, or none.</summary>
    public BookInfo? getBook(string bookID)
    {
        foreach (var b in perviewBookList)
            if (b.bookID == bookID) return b;
        return null;
    }

    /// <summary>The book at a position of the list, or none.</summary>
    public BookInfo? getBook(int index) => index >= 0 && index < perviewBookList.Count ? perviewBookList[index] : null;

    public int getBookIndex(BookInfo bookInfo) => perviewBookList.IndexOf(bookInfo);

    public int getBookIndex(string bookID) => perviewBookList.FindIndex(b => b.bookID == bookID);

    public List<BookInfo> getBookList() => perviewBookList;

    public int getBookCount() => perviewBookList.Count;

    // ---- shared helpers

    /// <summary>A voice or language code as the file names write it ("hk" reads as "HK").</summary>
    internal static string VoiceCode(string lang) => (lang ?? "").ToUpperInvariant();

    /// <summary>The catalogue a book belongs to, or the one on the object "GameManager".</summary>
    internal static GameManager? CatalogOf(GameManager? catalog) => catalog is { IsDestroyed: false } ? catalog : currentManager;

    internal static Sprite? LoadSprite(string path)
    {
        if (!FileManager.isFileExist(path)) return null;
        var fm = FileManager.currentManager;
        if (fm != null) return fm.loadSpriteFromPath(path);
        Log.Warn("catalogue:no file manager for picture:" + path);
        return null;
    }

    private static void LoadClip(FileManager.AudioDelegate audioDelegate, string tag, string path)
    {
        var fm = FileManager.currentManager;
        if (fm != null) fm.loadAudioClipFromPath(audioDelegate, tag, path);
        else
        {
            Log.Warn("catalogue:no file manager for sound:" + path);
            audioDelegate.didAudioNotFound(tag, path);
        }
    }

    /// <summary>Class-wide state back to the start (tests).</summary>
    internal static void ResetForTests()
    {
        selectedBook = null;
        selectedBookLevel = null;
        selectedTestList = new List<(string bookID, int levelIndex)>();
        selectedTestIsChooseAll = false;
        loadDataLang = LanguageCode_HongKong;
        BookInfo.loadDataLang = LanguageCode_HongKong;
        _profileTextLang = StoreTextLang;
        _profileCompletedLevel = StoreCompletedLevel;
    }
}
