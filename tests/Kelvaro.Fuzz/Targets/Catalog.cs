/*
 * Fuzzes the XML readers of the catalogue and of the tracing panel by overwriting one file among
 * shipped content and then reading it through the application. CatalogTarget takes the file and a
 * read action as arguments, and All pairs them up. TracingTarget builds a new DrawPanel for each
 * input over a words folder of its own. In both, Setup must run before Run, because it creates the
 * fixture and the surrounding files.
 */
using CsCheck;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Tracing;

namespace Kelvaro.Fuzz.Targets;

/// <summary>
/// The catalogue's XML files read through the catalogue itself, over a storage directory that
/// holds the shipped content of book 1 and character 一 with one file replaced by the input.
/// </summary>
public sealed class CatalogTarget(string name, string description, string file, Action<AppFixture> read) : FuzzTarget
{
    private static readonly string[] XmlTokens = ["<Item>", "</Item>", "<Ready>", "</Ready>", "<Text>", "</Text>", "<Index>", "<Type>", "<Style>", "<Position>", "<Curve>", "<Example>", "<Page>", "<HK>", "<CN>", "-", "|", "1-", "Quiz-1-6", "Test-2-1"];
    private AppFixture? _app;

    public override string Name => name;
    public override string Description => description;
    /// <summary>
    /// Evaluated at construction, so the seeds are loaded before Setup and without a fixture.
    /// </summary>
    public override Gen<byte[]> Inputs { get; } = Mutator.Standard(SeedsOf(file), XmlTokens);

    private static List<byte[]> SeedsOf(string file)
    {
        var leaf = Path.GetFileName(file);
        // Seeds come from the whole family of a file: "Preview/1/Levels_HK.xml" gives the prefix
        // "Levels", which also matches its other language versions. "Phonetic.xml" has no
        // underscore, so its prefix is the full name.
        var prefix = leaf.Split('_')[0];
        return Seeds.ShippedFiles(n => Path.GetFileName(n).StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".xml", StringComparison.Ordinal), 12);
    }

    public override void Setup()
    {
        _app = new AppFixture(name);
        _app.Unpack("Preview/");
        _app.Unpack("Words/4e00/");
        TracingContent.UseWordsDirectory(FileManager.DefaultWordsDirectory);
    }

    public override void Run(byte[] input)
    {
        // The input lands where the reader looks for the file, and the other unpacked files stay
        // as shipped. The fixture is kept from one input to the next.
        AppFixture.Write(FileManager.AddAppStoragePath("Resource/AppData/" + file), input);
        read(_app!);
    }

    public override void Dispose() => _app?.Dispose();

    public static IEnumerable<FuzzTarget> All()
    {
        // The actions below read properties and drop the results, because the check is only that
        // nothing throws.
        yield return new CatalogTarget("booklist", "the book list (DescriptionBook_HK.xml): GameManager.reload", "Preview/DescriptionBook_HK.xml", app =>
        {
            app.Catalog.reload();
            foreach (var b in app.Catalog.getBookList()) _ = b.bookName + b.status + b.basicInfo.getPreviousMission;
        });
        yield return new CatalogTarget("description", "book descriptions (Word_HK.xml): GameManager.reload, BookInfo", "Preview/1/Word_HK.xml", app =>
        {
            app.Catalog.reload();
            // A damaged description may leave no book "1", and then there is nothing more to
            // check.
            if (app.Catalog.getBook("1") is { } b) _ = b.findMissionWord() + b.getMissingText() + b.isComplete + b.basicInfo.getPreviousMission;
        });
        yield return new CatalogTarget("levels", "level files (Levels_HK.xml): BookInfo.loadAdvancedInfo", "Preview/1/Levels_HK.xml", app =>
        {
            // a book reads its levels once: a new one for every input
            var b = new BookInfo("1", "Book", BookInfo.BookStatus.Ready, app.Catalog);
            b.loadAdvancedInfo();
            // Levels and curves are used as well as loaded, so a value that parses but breaks its
            // consumer also shows up.
            foreach (var l in b.advancedInfo.levels) _ = l.positionVector2 + new System.Numerics.Vector2(l.examples.Count, (int)l.type);
            foreach (var c in b.advancedInfo.curves1) new BezierCurve().setCurve(c);
            _ = b.exampleDict.Count;
        });
        yield return new CatalogTarget("phonetic", "phonetic spellings (Phonetic.xml): GameManager.findTextPhonetic", "Words/4e00/Phonetic.xml", app =>
        {
            // The word list is loaded only while the character is missing from it; the lookups run
            // for every input.
            if (!app.Catalog.isWordExist("一")) app.Catalog.loadWords();
            foreach (var lang in (string[])["HK", "CN", "TW"]) _ = app.Catalog.findTextPhonetic("一", lang);
        });
        yield return new TracingTarget("outline", "stroke outlines (Outline.xml): DrawPanel.loadDrawOutlinePosition", "Outline.xml");
        yield return new TracingTarget("config", "word drawing settings (Config.xml): DrawPanel.loadWordConfig", "Config.xml");
    }
}

/// <summary>A character's Outline.xml or Config.xml read by a new tracing panel, which then lays out its first stroke.</summary>
public sealed class TracingTarget(string name, string description, string file) : FuzzTarget
{
    private AppFixture? _app;
    private string _folder = "";

    public override string Name => name;
    public override string Description => description;
    /// <summary>
    /// The leading slash makes the whole file name match, so "/Config.xml" does not pick up a name
    /// that merely ends in "Config.xml".
    /// </summary>
    public override Gen<byte[]> Inputs { get; } = Mutator.Standard(
        Seeds.ShippedFiles(n => n.EndsWith("/" + file, StringComparison.Ordinal), 8),
        ["<Stroke>", "</Stroke>", "<Dot>", "</Dot>", "<DrawScale>", "</DrawScale>", "<Text>", "<Config>", ",", "-", "0"]);

    public override void Setup()
    {
        _app = new AppFixture(name);
        _folder = Path.Combine(_app.Dir.Path, "words", "4e00");
        Directory.CreateDirectory(_folder);
        // Only the XML files are copied, flattened to their leaf names in one folder, so the file
        // not under test is still the shipped one.
        foreach (var (n, data) in Seeds.ShippedUnder("AppData/Words/4e00/"))
            if (n.EndsWith(".xml", StringComparison.Ordinal)) File.WriteAllBytes(Path.Combine(_folder, Path.GetFileName(n)), data);
        // The parent is passed, not _folder: each character has a subfolder named by its code
        // point in hex, and 一 is U+4E00.
        TracingContent.UseWordsDirectory(Path.Combine(_app.Dir.Path, "words"));
    }

    public override void Run(byte[] input)
    {
        File.WriteAllBytes(Path.Combine(_folder, file), input);
        var o = new SceneObject("panel");
        try
        {
            var panel = o.AddComponent<DrawPanel>();
            if (file == "Config.xml") panel.loadWordConfig("一");
            else panel.loadDrawOutlinePosition("一");
            // Scaling comes after loading, so it works on whatever the damaged file produced.
            panel.setScale(System.Numerics.Vector3.One);
            _ = panel.drawOutline.Count;
        }
        finally
        {
            // In the finally block, so an input that throws also gets its panel destroyed and a
            // frame run before the next one.
            o.Destroy();
            _app!.Host.Step();
        }
    }

    public override void Dispose() => _app?.Dispose();
}
